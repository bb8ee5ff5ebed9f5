using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The level map: a vertical strip of route boards with their level buttons, the chapter
/// background behind it, coins, shop, menu and plane buttons. args[0] = the panel that opens it.
/// The map is laid out for the reference width, so its scaler matches width.
/// </summary>
public class MLevelPanel : VPanel
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "level_panel";

    public const string COMMON_ATLAS = "common";
    public const string ROUTE_ITEM = "route_item";
    public const string LEVEL_ITEM = "level_item";
    public const string CHAPTER_HEAD_ITEM = "chapter_head_item";
    public const string LEVEL_ARROW_ITEM = "level_arrow_item";
    public const string BACKGROUND_FOLDER = "level_bg/";
    public const string CHAPTER_HEAD_FOLDER = "chapter_head_bg/";
    public const string ROUTE_FOLDER = "route_bg/";

    /// <summary>Board items alive at a time; they are re-targeted while the map scrolls.</summary>
    public const int ROUTE_ITEM_NUM = 3;

    private const int TEXT_COMING_SOON = 10027;

    private LevelPanelView _view;

    public MLevelPanel() : base(MUIModule.GetUIAssetShortPath(PREFAB_NAME, EUIAsset.Panel))
    {
        // Boards are 1080 wide pictures: a taller window shows more of the map, never cut boards.
        if (canvasScale != null) canvasScale.matchWidthOrHeight = 0f;
    }

    /// <summary>The bound elements.</summary>
    public LevelPanelView view => _view;

    public override void DoStart()
    {
        bool bound = gameobject != null;
        base.DoStart();
        if (bound) return;
        _view = BindView<LevelPanelView>();
        if (_view == null) return;
        MScreenText.Set(_view.coming_soon_recttransform, VTools.GetLanguageText(TEXT_COMING_SOON));
        // The default UI material has no blur; the amount is kept for a blur that may come later.
        if (_view.blur_image != null) _view.blur_image.material = null;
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
        list.Add(MUIModule.GetUIAssetShortPath(CHAPTER_HEAD_ITEM, EUIAsset.Component));
        list.Add(MUIModule.GetUIAssetShortPath(LEVEL_ITEM, EUIAsset.Component));
        list.Add(MUIModule.GetUIAssetShortPath(ROUTE_ITEM, EUIAsset.Component));
        list.Add(MUIModule.GetUIAssetShortPath(LEVEL_ARROW_ITEM, EUIAsset.Component));
        return list;
    }

    /// <summary>Every chapter's background and head banner and every route's board picture.</summary>
    protected override List<string> PreLoadTextures(params object[] args)
    {
        var list = base.PreLoadTextures(args);
        var chapters = V.SheetData<ChapterSheetData>(string.Empty).rows;
        for (int i = 0; i < chapters.Count; i++)
        {
            if (!string.IsNullOrEmpty(chapters[i].bg))
                list.Add(MUIModule.GetUIAssetShortPath(BACKGROUND_FOLDER + chapters[i].bg, EUIAsset.Texture));
            if (!string.IsNullOrEmpty(chapters[i].chapterHeadBg))
                list.Add(MUIModule.GetUIAssetShortPath(CHAPTER_HEAD_FOLDER + chapters[i].chapterHeadBg, EUIAsset.Texture));
        }
        var routes = V.SheetData<RouteSheetData>(string.Empty).rows;
        for (int i = 0; i < routes.Count; i++)
        {
            if (!string.IsNullOrEmpty(routes[i].sprite))
                list.Add(MUIModule.GetUIAssetShortPath(ROUTE_FOLDER + routes[i].sprite, EUIAsset.Texture));
        }
        return list;
    }
}
