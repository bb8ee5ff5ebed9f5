using Kelto;

namespace Lirrabel;

/// <summary>Offer when the board has no removable pair left: a shuffle for a video, a shuffle from stock, or a restart. Opened with no arguments.</summary>
public class MFailVideoPanel : VPanel
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "fail_video_panel";

    public const string COMMON_ATLAS = "common";

    private const int TEXT_TITLE = 10028;
    private const int TEXT_MESSAGE = 10029;

    private FailVideoPanelView _view;

    public MFailVideoPanel() : base(MUIModule.GetUIAssetShortPath(PREFAB_NAME, EUIAsset.Panel)) { }

    /// <summary>The bound elements.</summary>
    public FailVideoPanelView view => _view;

    public override void DoStart()
    {
        bool bound = gameobject != null;
        base.DoStart();
        if (bound) return;
        _view = BindView<FailVideoPanelView>();
        if (_view == null) return;
        MScreenText.Set(_view.title_recttransform, VTools.GetLanguageText(TEXT_TITLE));
        MScreenText.Set(_view.msg_recttransform, VTools.GetLanguageText(TEXT_MESSAGE));
    }

    protected override List<string> PreLoadSpriteAtlas(params object[] args)
    {
        var list = base.PreLoadSpriteAtlas(args);
        list.Add(MUIModule.GetUIAssetShortPath(COMMON_ATLAS, EUIAsset.Atlas));
        return list;
    }
}
