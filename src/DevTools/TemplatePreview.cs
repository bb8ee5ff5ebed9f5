using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel.DevTools;

/// <summary>
/// The developer option that shows one object template alone, so that its art can be looked at
/// before (or without) the flow that leads to its screen. It waits until the launch has opened
/// the home screen, so the tables, the language and the pools are up. A panel template is opened
/// through the UI module like the game opens it, with the arguments the game would pass, and
/// fills itself in its own Open from the player's data; every other panel is closed; a list item template is taken from the component pool
/// and shown in the middle of a canvas of its own, over a plain backdrop, with its atlases loaded
/// first and a few sample pictures set where the item would get them from its screen.
/// </summary>
public sealed class TemplatePreview : Behaviour
{
    /// <summary>Sorting order of the item canvas: above every panel.</summary>
    public const int CANVAS_SORTING_ORDER = 30000;

    /// <summary>Level used where a sample needs one.</summary>
    public const int SAMPLE_LEVEL = 10001;

    /// <summary>
    /// The level under panels the game shows only over a running level: one without a tutorial
    /// step, whose window would come over the panel.
    /// </summary>
    public const int BOARD_LEVEL = 10002;

    // Panels the game shows only over a running level, the no-moves offer and the pause panel: they
    // are opened over a level's dealt board, which stays open under them.
    private static readonly string[] _overALevel = { "fail_video_panel", "gaming_setting_panel" };

    /// <summary>Template name (for example "shop_panel" or "shop_item").</summary>
    public string templateName;

    /// <summary>The template has been asked for (a panel) or is on screen (a list item).</summary>
    public bool shown { get; private set; }

    private bool _asked;
    private VPanel _afterTheDeal;
    private string _componentPath;
    private readonly List<KeyValuePair<VNoneInstancePool, string>> _held = new();

    /// <summary>Creates the preview's object, kept across scene changes, for <paramref name="name"/>.</summary>
    public static TemplatePreview Create(string name)
    {
        var go = new GameObject("TemplatePreview");
        EngineObject.DontDestroyOnLoad(go);
        var preview = go.AddComponent<TemplatePreview>();
        preview.templateName = name;
        return preview;
    }

    /// <summary>
    /// Whether the package under <paramref name="packageFolder"/> holds a panel or component
    /// template named <paramref name="name"/> in any of its bundle folders.
    /// </summary>
    public static bool PackageHasTemplate(string packageFolder, string name)
    {
        string android = Path.Combine(packageFolder, "android");
        if (!Directory.Exists(android)) return false;
        foreach (var folder in Directory.GetDirectories(android))
        {
            string bundles = Path.Combine(folder, "assets", "vbundles");
            if (File.Exists(Path.Combine(bundles, "uipanels", name + ".prefab")) ||
                File.Exists(Path.Combine(bundles, "uicomponents", name + ".prefab")))
                return true;
        }
        return false;
    }

    protected override void Update()
    {
        if (_afterTheDeal != null)
        {
            var game = MPlayGame.current;
            if (game == null || game.isInDealCardsAnim) return;
            var over = _afterTheDeal;
            _afterTheDeal = null;
            if (!V.UIModule().OpenPanel(over, true, CloseAllButTheLevel)) Log.Error("TemplatePreview: " + templateName + " 无法打开");
            return;
        }
        if (_asked) return;
        var entry = VEntry.instance;
        var ui = V.UIModule();
        if (entry == null || entry.stage != EEntryStage.Running || ui == null) return;
        // The home screen closes the loading panel; once it is up the game is ready to show anything.
        var home = ui.GetPanel<MHomePanel>();
        if (home == null || !home.isOpened) return;
        _asked = true;
        Log.Info("TemplatePreview: " + templateName);

        if (templateName == "gaming_panel")
        {
            // The board needs its layout table first, exactly as the level map loads it.
            MLevelStarter.StartLevel(SAMPLE_LEVEL, CloseOthers);
            shown = true;
            return;
        }
        var panel = FindPanel(ui, templateName);
        if (panel != null && Array.IndexOf(_overALevel, templateName) >= 0)
        {
            // Opened, as the game opens it, over a board whose tiles have been dealt.
            if (!MLevelStarter.StartLevel(BOARD_LEVEL, gaming => _afterTheDeal = panel)) Log.Error("TemplatePreview: " + templateName + " 无法打开");
            shown = true;
            return;
        }
        if (panel != null)
        {
            // The home screen is already up: it only has to be left alone.
            if (ui.IsPanelWillOpened(panel)) CloseOthers(panel);
            else if (!ui.OpenPanel(panel, true, CloseOthers, SampleArgs(templateName))) Log.Error("TemplatePreview: " + templateName + " 无法打开");
            shown = true;
            return;
        }
        _componentPath = MUIModule.GetUIAssetShortPath(templateName, EUIAsset.Component);
        ui.ClosePanel(Type.EmptyTypes, true);
        var pool = V.Pool<VComponentPool>();
        if (pool == null)
        {
            Log.Error("TemplatePreview: 缺少组件对象池");
            return;
        }
        pool.GetAsset(_componentPath, OnComponentTemplate, Array.Empty<object>());
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _held.Count; i++) _held[i].Key?.RetrieveAsset(_held[i].Value);
        _held.Clear();
        base.OnDestroy();
    }

    private static VPanel FindPanel(VUIModule ui, string name)
    {
        var all = ui.allLogicList;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is VPanel panel && panel.prefabName == name) return panel;
        return null;
    }

    private void CloseOthers(VPanel shownPanel)
    {
        var ui = V.UIModule();
        if (ui == null || shownPanel == null) return;
        ui.ClosePanel(new[] { shownPanel.GetType() }, true);
        Log.Info("TemplatePreview: shown " + templateName);
    }

    private void CloseAllButTheLevel(VPanel shownPanel)
    {
        var ui = V.UIModule();
        if (ui == null || shownPanel == null) return;
        ui.ClosePanel(new[] { shownPanel.GetType(), typeof(MGamingPanel) }, true);
        Log.Info("TemplatePreview: shown " + templateName);
    }

    /// <summary>The arguments the game would pass when it opens the panel of <paramref name="name"/>.</summary>
    private static object[] SampleArgs(string name)
    {
        var ui = V.UIModule();
        var levels = V.Module<MLevelModule>();
        var record = levels?.GetLevelDynamicData(SAMPLE_LEVEL);
        switch (name)
        {
            case "balance_panel": return new object[] { WonRecord(), 3 };
            case "level_panel":
            case "shop_panel": return new object[] { ui?.GetPanel<MHomePanel>() };
            case "collection_compose_panel": return new object[] { record };
            case "guide_panel":
                var guides = V.SheetData<GuideSheetData>(string.Empty).rows;
                return new object[] { guides.Count > 0 ? guides[0] : null, null };
            case "normal_window_one_panel": return new object[] { VTools.GetLanguageText(10025), null };
            case "normal_window_two_panel":
                return new object[]
                {
                    VTools.GetLanguageText(10015), VTools.GetLanguageText(10016),
                    VTools.GetLanguageText(10013), VTools.GetLanguageText(10014), null, null,
                };
            default: return Array.Empty<object>();
        }
    }

    /// <summary>
    /// A won level whose result the player has seen: the result screen then pays nothing and
    /// changes no record, as on a repeat win. A first-win record would have the preview pay its
    /// coins into the player's save and mark a level never won as paid for, so that its real
    /// first win would pay nothing. The latest such record of the player's, or a record of its
    /// own when the player has none.
    /// </summary>
    internal static MLevelDynamicData WonRecord()
    {
        var records = V.ArchiveModule<MArchiveModule>()?.allLevelDynamicData?.dynamicDataList;
        for (int i = (records?.Count ?? 0) - 1; i >= 0; i--)
        {
            var record = records[i];
            if (record != null && record.isPass && record.hasPlayed) return record;
        }
        return new MLevelDynamicData(SAMPLE_LEVEL) { isPass = true, star = 3, hasPlayed = true };
    }

    private void OnComponentTemplate(string shortPath, object asset, object[] args)
    {
        if (asset == null)
        {
            Log.Error("TemplatePreview: 找不到模板 " + shortPath);
            return;
        }
        _held.Add(new KeyValuePair<VNoneInstancePool, string>(V.Pool<VComponentPool>(), shortPath));
        var canvas = MakeCanvas();
        var item = V.Pool<VComponentPool>().GetInstance(shortPath);
        if (item == null)
        {
            Log.Error("TemplatePreview: 模板 " + shortPath + " 无法实例化");
            return;
        }
        item.transform.SetParent(canvas.transform, false);
        VTools.SetLayer(item, canvas.gameObject.layer);
        if (item.transform is RectTransform rect)
        {
            rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
            rect.pivot = new Vector2(0.5f, 0.5f);
            rect.anchoredPosition = Vector2.Zero;
            // Small items are hard to judge at their true size in a 540 x 960 window.
            float side = MathF.Max(rect.sizeDelta.X, rect.sizeDelta.Y);
            float scale = side > 0 && side < 300 ? 2f : 1f;
            rect.localScale = new Vector3(scale, scale, 1f);
        }
        item.SetActive(true);
        FillSamples(item);
        shown = true;
        Log.Info("TemplatePreview: shown " + templateName);
    }

    private static Canvas MakeCanvas()
    {
        var go = GameObject.CreateUI("template_preview_canvas");
        EngineObject.DontDestroyOnLoad(go);
        VTools.SetLayer(go, VDefine.Layer_UI);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = CANVAS_SORTING_ORDER;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080f, 1920f);
        scaler.matchWidthOrHeight = 0.5f;
        var backdrop = GameObject.CreateUI("backdrop", go.transform);
        VTools.SetLayer(backdrop, VDefine.Layer_UI);
        var rect = (RectTransform)backdrop.transform;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        var image = backdrop.AddComponent<Image>();
        // Parchment: the ground most items sit on in their screens.
        image.color = new Color(0xF3 / 255f, 0xE2 / 255f, 0xBF / 255f, 1f);
        image.raycastTarget = false;
        return canvas;
    }

    /// <summary>Pictures an item gets from its screen at run time, taken from the first rows of the tables.</summary>
    private void FillSamples(GameObject item)
    {
        switch (templateName)
        {
            case "route_item":
            {
                var routes = V.SheetData<RouteSheetData>(string.Empty).rows;
                var raw = item.GetComponent<RawImage>();
                if (routes.Count > 0 && raw != null) HoldTexture("route_bg/" + routes[0].sprite, t => raw.texture = t);
                break;
            }
            case "chapter_head_item":
            {
                var chapters = V.SheetData<ChapterSheetData>(string.Empty).rows;
                var view = item.GetComponent<ChapterHeadItemView>();
                if (chapters.Count > 0 && view != null && ViewBinder.Bind(view, item, templateName))
                    HoldTexture("chapter_head_bg/" + chapters[0].chapterHeadBg, t => view.bg_rawimage.texture = t);
                break;
            }
            case "style_item":
            {
                var skins = V.SheetData<Mahjong_skinSheetData>(string.Empty).rows;
                var view = item.GetComponent<StyleItemView>();
                if (skins.Count == 0 || view == null || !ViewBinder.Bind(view, item, templateName)) break;
                var atlasPath = MUIModule.GetUIAssetShortPath(skins[0].atlasName, EUIAsset.Atlas);
                var atlasPool = V.Pool<VSpriteAtlasPool>();
                atlasPool?.GetAsset(atlasPath, (path, asset, a) =>
                {
                    if (!(asset is SpriteAtlas atlas)) return;
                    _held.Add(new KeyValuePair<VNoneInstancePool, string>(atlasPool, path));
                    var use = skins[0].usePic;
                    var faces = new[] { use.X, use.Y, use.Z };
                    var images = new[] { view.style_1_image, view.style_2_image, view.style_3_image };
                    for (int i = 0; i < images.Length; i++)
                        images[i].sprite = atlas.GetSprite(((int)faces[i]).ToString(CultureInfo.InvariantCulture));
                }, Array.Empty<object>());
                break;
            }
        }
    }

    private void HoldTexture(string subPath, Action<Texture2D> show)
    {
        var pool = V.Pool<VTexturePool>();
        if (pool == null) return;
        pool.GetAsset(MUIModule.GetUIAssetShortPath(subPath, EUIAsset.Texture), (path, asset, args) =>
        {
            if (!(asset is Texture2D texture))
            {
                Log.Warning("TemplatePreview: 示例图片未加载 " + path);
                return;
            }
            _held.Add(new KeyValuePair<VNoneInstancePool, string>(pool, path));
            show(texture);
        }, Array.Empty<object>());
    }
}
