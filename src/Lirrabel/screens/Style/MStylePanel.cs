using Kelto;

namespace Lirrabel;

/// <summary>Choice of the tile style: one item per Mahjong_skin row with three sample tiles of that style. Opened with no arguments.</summary>
public class MStylePanel : MPanel<StylePanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "style_panel";

    /// <summary>Template of one style.</summary>
    public const string STYLE_ITEM = "style_item";

    private const int TEXT_TITLE = 10007;

    public MStylePanel() : base(PREFAB_NAME, null, new[] { STYLE_ITEM }) { }

    protected override void DoBind()
    {
        MScreenText.Set(_view.title_recttransform, VTools.GetLanguageText(TEXT_TITLE));
        _view.close_button?.onClick.AddListener(OnCloseBtnClick);
    }

    protected override List<string> PreLoadSpriteAtlas(params object[] args)
    {
        var list = base.PreLoadSpriteAtlas(args);
        // Every style's own atlas: the items draw their sample faces from it.
        var skins = V.SheetData<Mahjong_skinSheetData>(string.Empty).rows;
        for (int i = 0; i < skins.Count; i++)
            if (!string.IsNullOrEmpty(skins[i].atlasName)) list.Add(MUIModule.GetUIAssetShortPath(skins[i].atlasName, EUIAsset.Atlas));
        return list;
    }

    /// <summary>Closes the panel.</summary>
    public void OnCloseBtnClick() => uiModule?.ClosePanel(this);
}
