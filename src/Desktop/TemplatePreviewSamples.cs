/*
 * Gives a previewed panel contents by matching its runtime type to one filler. Each filler reads
 * table rows, has Item place pooled component instances under the panel's view, and then writes
 * pictures, texts and visibility straight into the item's fields. Missing views, rows or instances
 * end a filler early or skip an item instead of throwing. Atlas and texture look-ups are given
 * back at once, so the pictures rely on the open panel keeping its own use of them.
 */
using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Device;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel.Desktop;

/// <summary>
/// Sample contents for previewed panels whose lists are filled by their screen at run time: the
/// shop's packs, the styles, the two languages and one board of the map. Everything comes from
/// the first rows of the tables, so a preview shows what the content holds now. These are pictures for looking at, not the screens' behaviour: nothing
/// here reacts to taps.
/// </summary>
internal static class TemplatePreviewSamples
{
    /// <summary>Levels of the sample board shown as passed, with these stars.</summary>
    private static readonly int[] _sampleStars = { 3, 2, 3 };

    /// <summary>Fills <paramref name="panel"/>; every asset use taken is added to <paramref name="held"/>.</summary>
    public static void Fill(VPanel panel, List<KeyValuePair<VNoneInstancePool, string>> held)
    {
        // An exception midway leaves the items placed so far on the panel; nothing is rolled back.
        try
        {
            // A panel of another type, or null, matches no case and is left as it is.
            switch (panel)
            {
                case MStylePanel style: FillStyles(style); break;
                case MLanguagePanel language: FillLanguages(language); break;
                case MLevelPanel level: FillMap(level, held); break;
            }
        }
        catch (Exception e)
        {
            // A sample that does not fit the content any more must not take the preview down.
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Null means there was no pool, no instance, or no T on the instance. In the last case the
    /// object is still parented and active, which FillMap relies on for the board.
    /// </summary>
    private static T Item<T>(string template, Transform parent) where T : VView
    {
        var path = MUIModule.GetUIAssetShortPath(template, EUIAsset.Component);
        var go = V.Pool<VComponentPool>()?.GetInstance(path);
        if (go == null) return null;
        // The parent is set first without keeping the world position; the position and scale below
        // then replace whatever placement the instance came with.
        go.transform.SetParent(parent, false);
        VTools.SetLayer(go, parent.gameObject.layer);
        if (go.transform is RectTransform rect)
        {
            rect.anchoredPosition = Vector2.Zero;
            rect.localScale = Vector3.One;
        }
        go.SetActive(true);
        var view = go.GetComponent<T>();
        if (view != null) ViewBinder.Bind(view, go, template);
        return view;
    }

    private static string T(int key) => VTools.GetLanguageText(key);

    /// <summary>
    /// Invariant culture keeps the text the same under every system locale: 2.5 gives "2.5", never
    /// "2,5".
    /// </summary>
    private static string N(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static void FillStyles(MStylePanel panel)
    {
        var parent = panel.view?.rect_recttransform;
        if (parent == null) return;
        var archive = V.ArchiveModule<MArchiveModule>();
        // Without an archive the current style is 0, so only a row with key 0 would be ticked.
        int current = archive != null ? archive.mahjongStyle : 0;
        var rows = V.SheetData<Mahjong_skinSheetData>(string.Empty).rows;
        var atlases = V.Pool<VSpriteAtlasPool>();
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var item = Item<StyleItemView>(MStylePanel.STYLE_ITEM, parent);
            // One missing instance ends the whole fill, while the rows already placed stay.
            if (item == null) return;
            // The panel's preload holds every style atlas while it is open; this look-up's use goes straight back.
            var atlasPath = MUIModule.GetUIAssetShortPath(row.atlasName, EUIAsset.Atlas);
            var atlas = atlases?.GetAsset<SpriteAtlas>(atlasPath);
            // Given back only when the look-up succeeded, so takes and returns stay paired.
            if (atlas != null) atlases.RetrieveAsset(atlasPath);
            var faces = new[] { row.usePic.X, row.usePic.Y, row.usePic.Z };
            // Faces, samples and bodies are read with the same index below, so their order and
            // length must match.
            var samples = new[] { item.style_1_image, item.style_2_image, item.style_3_image };
            var bodies = new[] { item.unlick_1_image, item.unlick_2_image, item.unlick_3_image };
            var body = panel.GetSprite(row.isSpherical ? "mahjong_white_1" : "mahjong_white_2");
            for (int f = 0; f < samples.Length; f++)
            {
                // The table holds the face as a float but sprites are named by whole numbers: 12.0
                // becomes "12". Where no sprite is found, the template's own picture stays.
                var face = atlas?.GetSprite(((int)faces[f]).ToString(CultureInfo.InvariantCulture));
                if (face != null) samples[f].sprite = face;
                if (body != null) bodies[f].sprite = body;
            }
            // Only the price and the current style decide this. A row priced 500 shows lock, coin
            // and price unless it is the current one; a row priced 0 shows no lock.
            bool locked = row.price != 0 && row.key != current;
            item.check_image.gameObject.SetActive(row.key == current);
            item.unlock_recttransform.gameObject.SetActive(locked);
            item.coin_image.gameObject.SetActive(locked);
            MScreenText.Set(item.price_recttransform, N(row.price));
            item.new_image.gameObject.SetActive(row.key == 10004);
        }
    }

    private static void FillLanguages(MLanguagePanel panel)
    {
        var parent = panel.view?.rect_recttransform;
        if (parent == null) return;
        // English stands in when there is no configuration; a current language outside the two
        // listed here leaves both unticked.
        var current = V.GameConfig()?.currentLanguage ?? SystemLanguage.English;
        var languages = new[] { SystemLanguage.English, SystemLanguage.Chinese };
        for (int i = 0; i < languages.Length; i++)
        {
            var item = Item<LanguageItemView>(MLanguagePanel.LANGUAGE_ITEM, parent);
            if (item == null) return;
            // Each language writes its own name in itself.
            MScreenText.Set(item.language_recttransform, VTools.GetLanguageText(10000, languages[i]));
            item.check_image.gameObject.SetActive(languages[i] == current);
        }
    }

    private static void FillMap(MLevelPanel panel, List<KeyValuePair<VNoneInstancePool, string>> held)
    {
        var view = panel.view;
        var chapters = V.SheetData<ChapterSheetData>(string.Empty).rows;
        if (view == null || chapters.Count == 0) return;
        var chapter = chapters[0];
        // Only the chapter's first route is drawn; a missing or empty path group gives null and
        // ends the fill below.
        var route = chapter.pathGroup != null && chapter.pathGroup.Count > 0
            ? V.SheetData<RouteSheetData>(string.Empty).GetRowData(chapter.pathGroup[0], true)
            : null;
        if (route == null) return;

        var textures = V.Pool<VTexturePool>();
        var bg = Preloaded(textures, MLevelPanel.BACKGROUND_FOLDER + chapter.bg);
        view.bg_back_rawimage.texture = bg;
        view.bg_front_rawimage.texture = bg;
        // The board's bottom edge at the bottom of the screen: the whole first board in view.
        view.rect_recttransform.anchoredPosition = new Vector2(0f, -960f);

        Item<VView>(MLevelPanel.ROUTE_ITEM, view.rect_recttransform);
        // The board is found as the last child, which Item has just added, and not through Item's
        // result, because that is null for a board without a VView.
        var boardObject = view.rect_recttransform.childCount > 0 ? view.rect_recttransform.GetChild(view.rect_recttransform.childCount - 1) : null;
        if (boardObject == null) return;
        var picture = boardObject.gameObject.GetComponent<RawImage>();
        if (picture != null) picture.texture = Preloaded(textures, MLevelPanel.ROUTE_FOLDER + route.sprite);

        // The list is read as x then y, so a shorter one leaves the chapter head out.
        if (route.chapterHead != null && route.chapterHead.Count >= 2)
        {
            var head = Item<ChapterHeadItemView>(MLevelPanel.CHAPTER_HEAD_ITEM, boardObject);
            if (head != null)
            {
                ((RectTransform)head.transform).anchoredPosition = new Vector2(route.chapterHead[0], route.chapterHead[1]);
                head.bg_animator.enabled = false;
                head.bg_rawimage.texture = Preloaded(textures, MLevelPanel.CHAPTER_HEAD_FOLDER + chapter.chapterHeadBg);
            }
        }

        // Index of the first level not yet passed. With three sample stars it is 3: indexes 0 to 2
        // show 3, 2 and 3 stars, index 3 (numbered 4) is open without stars, and later ones are
        // closed.
        int latest = _sampleStars.Length;
        for (int i = 0; i < route.levels.Count; i++)
        {
            var point = route.levels[i]?.list;
            var level = Item<LevelItemView>(MLevelPanel.LEVEL_ITEM, boardObject);
            // A skipped entry still uses up its index, so the numbers and stars of later levels do
            // not shift.
            if (level == null || point == null || point.Count < 2) continue;
            ((RectTransform)level.transform).anchoredPosition = new Vector2(point[0], point[1]);
            bool open = i <= latest;
            level.enable_image.gameObject.SetActive(open);
            level.disenable_image.gameObject.SetActive(!open);
            level.disenable_animator.enabled = false;
            MScreenText.Set(level.level_num_recttransform, (i + 1).ToString(CultureInfo.InvariantCulture));
            int stars = i < _sampleStars.Length ? _sampleStars[i] : 0;
            level.star_1_image.gameObject.SetActive(stars >= 1);
            level.star_2_image.gameObject.SetActive(stars >= 2);
            level.star_3_image.gameObject.SetActive(stars >= 3);
        }

        // The arrow uses the entry at the same index as the open level, so with latest at 3 the
        // list needs at least four entries; otherwise no arrow appears.
        if (route.arrowPos != null && latest < route.arrowPos.Count && route.arrowPos[latest]?.list != null && route.arrowPos[latest].list.Count >= 2)
        {
            var arrow = Item<LevelArrowItemView>(MLevelPanel.LEVEL_ARROW_ITEM, boardObject);
            if (arrow != null)
            {
                var rect = (RectTransform)arrow.transform;
                rect.anchoredPosition = new Vector2(route.arrowPos[latest].list[0], route.arrowPos[latest].list[1]);
                var animator = arrow.GetComponent<Engine.Animation.Animator>();
                // An animator left running could overwrite the pose set below.
                if (animator != null) animator.enabled = false;
                float angle = route.arrowRotation != null && latest < route.arrowRotation.Count ? route.arrowRotation[latest] : 0f;
                rect.localEulerAngles = new Vector3(0f, 0f, angle);
                // The number is turned back by the arrow's angle to stay upright: 90 on the arrow
                // and -90 here add up to 0.
                arrow.level_recttransform.localEulerAngles = new Vector3(0f, 0f, -angle);
                MScreenText.Set(arrow.level_recttransform, (latest + 1).ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    // Textures the level panel preloads: the look-up's use goes straight back, the preload keeps its own.
    private static Texture2D Preloaded(VTexturePool pool, string subPath)
    {
        // Null, for a missing pool or texture, is passed on, and callers assign it as the picture.
        if (pool == null) return null;
        var path = MUIModule.GetUIAssetShortPath(subPath, EUIAsset.Texture);
        var texture = pool.GetAsset<Texture2D>(path);
        if (texture != null) pool.RetrieveAsset(path);
        return texture;
    }
}
