using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The level map: a vertical strip of route boards with their level buttons, the chapter
/// background behind it, coins, shop, menu and plane buttons. args[0] = the panel that opens it.
/// The map is laid out for the reference width, so its scaler matches width.
/// </summary>
public class MLevelPanel : MPanel<LevelPanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "level_panel";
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

    public MLevelPanel() : base(PREFAB_NAME, null, new[] { CHAPTER_HEAD_ITEM, LEVEL_ITEM, ROUTE_ITEM, LEVEL_ARROW_ITEM })
    {
        // Boards are 1080 wide pictures: a taller window shows more of the map, never cut boards.
        if (canvasScale != null) canvasScale.matchWidthOrHeight = 0f;
    }

    protected override void DoBind()
    {
        MScreenText.Set(_view.coming_soon_recttransform, VTools.GetLanguageText(TEXT_COMING_SOON));
        // The default UI material has no blur; the amount is kept for a blur that may come later.
        if (_view.blur_image != null) _view.blur_image.material = null;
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
