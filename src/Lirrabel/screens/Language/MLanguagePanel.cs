using Kelto;

namespace Lirrabel;

/// <summary>Choice of the game language: one item per language, English first. Opened with no arguments.</summary>
public class MLanguagePanel : VPanel
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "language_panel";

    public const string COMMON_ATLAS = "common";

    /// <summary>Template of one language row.</summary>
    public const string LANGUAGE_ITEM = "language_item";

    private const int TEXT_TITLE = 10005;

    private LanguagePanelView _view;

    public MLanguagePanel() : base(MUIModule.GetUIAssetShortPath(PREFAB_NAME, EUIAsset.Panel)) { }

    /// <summary>The bound elements.</summary>
    public LanguagePanelView view => _view;

    public override void DoStart()
    {
        bool bound = gameobject != null;
        base.DoStart();
        if (bound) return;
        _view = BindView<LanguagePanelView>();
        if (_view == null) return;
        MScreenText.Set(_view.title_recttransform, VTools.GetLanguageText(TEXT_TITLE));
        _view.close_button?.onClick.AddListener(OnCloseBtnClick);
    }

    protected override List<string> PreLoadSpriteAtlas(params object[] args)
    {
        var list = base.PreLoadSpriteAtlas(args);
        list.Add(MUIModule.GetUIAssetShortPath(COMMON_ATLAS, EUIAsset.Atlas));
        return list;
    }

    protected override List<string> PreLoadComponents(params object[] args)
    {
        var list = base.PreLoadComponents(args);
        list.Add(MUIModule.GetUIAssetShortPath(LANGUAGE_ITEM, EUIAsset.Component));
        return list;
    }

    /// <summary>Closes the panel.</summary>
    public void OnCloseBtnClick() => uiModule?.ClosePanel(this);
}
