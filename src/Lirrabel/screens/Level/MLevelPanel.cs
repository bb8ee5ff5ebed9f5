using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Device;
using Engine.Input;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The level map: a vertical strip of route boards with their level buttons, the chapter
/// background behind it, coins, shop, menu and plane buttons. args[0] = the panel that opens it
/// (the home screen, the result screen, the completed picture or the pause menu of a level); it
/// decides how the map comes in. Only three board items exist; they are re-targeted to other
/// boards as the map scrolls. The map is laid out for the reference width, so its scaler matches width.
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

    /// <summary>Height of one board, and of the screen, in map units.</summary>
    public const float ROUTE_HEIGHT = 1920f;

    /// <summary>Half the height of a map item, for telling whether it shows on screen.</summary>
    public const float HALF_ITEM_HEIGHT = 57.5f;

    /// <summary>The blur amount over the background of a chapter not reached yet.</summary>
    public const float MAX_BLUR = 7f;

    /// <summary>The coming-soon mark is checked on frames whose count is a multiple of this.</summary>
    public const int COMING_SOON_CHECK_FRAMES = 30;

    /// <summary>How close to the end of the map, in map units, the coming-soon mark shows.</summary>
    public const float COMING_SOON_DISTANCE = 10f;

    /// <summary>Seconds the coin label takes to count to a new amount.</summary>
    public const float COIN_COUNT_SECONDS = 1f;

    /// <summary>The guide step asked for once the map has opened.</summary>
    public const int MAP_GUIDE = 10005;

    public const string SHOP_SPRITE = "btn_purchase_green_small";
    public const string SHOP_PRESS_SPRITE = "btn_purchase_green_small_press";

    private const int TEXT_COMING_SOON = 10027;
    private const int AUDIO_SHOP = 10003;
    private const int AUDIO_ITEM_POP = 10006;

    // The entry from the home screen, in seconds after the open.
    private const float ENTRY_FADE_DELAY = 0.5f;
    private const float ENTRY_FADE_SECONDS = 0.25f;
    private const float ENTRY_POP_AT = 0.75f;
    private const float ENTRY_POP_INTERVAL = 0.1f;
    private const float ENTRY_ARROW_AT = 2f;

    // After a result, the new latest level's padlock breaks first; after a completed picture the chapter head lights up.
    private const float AFTER_RESULT_ARROW_AT = 2f;
    private const float AFTER_PICTURE_ARROW_AT = 2.5f;
    private const float PICTURE_SHRINK_SECONDS = 0.5f;

    // The walk of the arrow starts this long after it is placed on the level just won and lasts about this long.
    private const float ARROW_WALK_DELAY = 0.75f;
    private const float ARROW_WALK_SECONDS = 2f;

    private const float BACKGROUND_FADE_SECONDS = 0.5f;
    private const float PLANE_SLIDE_SECONDS = 0.5f;

    private readonly List<RouteItem> _routeItemList = new(ROUTE_ITEM_NUM);
    private RouteItem _centerRoute;
    private int _centerHead;
    private int _lastRouteChapterKey;
    private LevelArrowItem _levelArrowItem;
    private bool _isPlayingLevelArrowAnim;

    private Text _coin_textLabel;
    private MArchiveModule _archive;
    private MLevelModule _levelModule;
    private MGuideModule _guideModule;
    private MGuidePanel _guidePanel;
    private Dictionary<int, LevelRowData> _levelSheetData;
    private Dictionary<int, ChapterRowData> _chapterSheetData;
    private Dictionary<int, RouteRowData> _routeSheetData;
    private int _firstLevelKey;
    private int _boardCount;
    private readonly Dictionary<int, int> _headOfBoardNumber = new();

    private VPanel _fromPanel;
    private bool _startingLevel;
    private int _shownCoins;
    private Tween _coinTween;
    private float _blurAmount;
    private Tween _blurTween;
    private Tween _frontFadeTween;

    // Reused so that scrolling, which runs every frame the map moves, allocates nothing.
    private readonly List<RaycastResult> _raycastResults = new();
    private readonly List<RouteItem> _sortedRoutes = new(ROUTE_ITEM_NUM);
    private readonly List<VPoolUIComponent> _entryItems = new();
    private readonly List<VLogic> _arrowToRemove = new(1);

    private static readonly Comparison<RouteItem> _byHead = static (a, b) => a.headLevelKey.CompareTo(b.headLevelKey);

    private readonly Action<Vector2> _onScrollRectValueChange;
    private readonly Action<int, int, int> _onGoldChange;
    private readonly Func<int> _getShownCoins;
    private readonly Action<int> _setShownCoins;
    private readonly Func<float> _getBlur;
    private readonly Action<float> _setBlur;
    private readonly Action<VPanel> _closeAfterLevelOpened;
    private readonly Action _decideLevelArrow;
    private readonly Action _runEntryAnimation;
    private readonly Action _playItemPop;

    public MLevelPanel() : base(PREFAB_NAME, null, new[] { CHAPTER_HEAD_ITEM, LEVEL_ITEM, ROUTE_ITEM, LEVEL_ARROW_ITEM })
    {
        // Boards are 1080 wide pictures: a taller window shows more of the map, never cut boards.
        if (canvasScale != null) canvasScale.matchWidthOrHeight = 0f;
        _onScrollRectValueChange = OnScrollRectValueChange;
        _onGoldChange = OnGoldChange;
        _getShownCoins = () => _shownCoins;
        _setShownCoins = ShowCoins;
        _getBlur = () => _blurAmount;
        _setBlur = value => _blurAmount = value;
        _closeAfterLevelOpened = _ => uiModule?.ClosePanel(this);
        _decideLevelArrow = DecideLevelArrow;
        _runEntryAnimation = RunEntryAnimation;
        _playItemPop = () => V.AudioModule()?.Play(AUDIO_ITEM_POP);
    }

    // ------------------------------------------------------------------ what the items and tests read

    /// <summary>The three board items (fewer only on a map of fewer boards).</summary>
    public List<RouteItem> routeItemList => _routeItemList;

    /// <summary>The board at the centre of the screen, once the map has found it.</summary>
    public RouteItem centerRoute => _centerRoute;

    /// <summary>The arrow over the latest level, or none.</summary>
    public LevelArrowItem levelArrowItem => _levelArrowItem;

    /// <summary>Whether the arrow is walking to a new level now.</summary>
    public bool isPlayingLevelArrowAnim => _isPlayingLevelArrowAnim;

    /// <summary>The blur over the background: 0 clear, 7 fully blurred (the default material draws no blur).</summary>
    public float blurAmount => _blurAmount;

    /// <summary>The coins the label shows right now (during a count, the amount reached so far).</summary>
    public int shownCoins => _shownCoins;

    /// <summary>The panel that opened the map this time.</summary>
    public VPanel fromPanel => _fromPanel;

    /// <summary>The level progress.</summary>
    public MLevelModule levelModule => _levelModule ??= V.Module<MLevelModule>();

    /// <summary>The Level rows by key.</summary>
    public Dictionary<int, LevelRowData> levelRows => _levelSheetData ??= V.SheetData<LevelSheetData>(string.Empty).key2RowDataDict;

    /// <summary>The Chapter rows by key.</summary>
    public Dictionary<int, ChapterRowData> chapterRows => _chapterSheetData ??= V.SheetData<ChapterSheetData>(string.Empty).key2RowDataDict;

    /// <summary>The Route rows by key.</summary>
    public Dictionary<int, RouteRowData> routeRows => _routeSheetData ??= V.SheetData<RouteSheetData>(string.Empty).key2RowDataDict;

    /// <summary>Key of the first level of the map.</summary>
    public int firstLevelKey => _firstLevelKey;

    /// <summary>The first level of a board of ten holding <paramref name="levelKey"/>.</summary>
    public static int HeadOfBoard(int levelKey) => (levelKey - 1) / MLevelModule.LEVELS_PER_BOARD * MLevelModule.LEVELS_PER_BOARD + 1;

    /// <summary>The slot of <paramref name="levelKey"/> on its board: 0 for a key ending in 1 up to 9 for one ending in 0.</summary>
    public static int SlotOfLevel(int levelKey)
    {
        int rest = levelKey % MLevelModule.LEVELS_PER_BOARD;
        return rest == 0 ? MLevelModule.LEVELS_PER_BOARD - 1 : rest - 1;
    }

    /// <summary>The Route row of board <paramref name="board"/> of chapter <paramref name="chapterKey"/>, or none.</summary>
    public RouteRowData RouteOfBoard(int chapterKey, int board)
    {
        if (!chapterRows.TryGetValue(chapterKey, out var chapter) || chapter.pathGroup == null) return null;
        if (board < 0 || board >= chapter.pathGroup.Count) return null;
        return routeRows.TryGetValue(chapter.pathGroup[board], out var route) ? route : null;
    }

    /// <summary>
    /// A texture the map preloaded (<paramref name="subPath"/> under the texture folder, e.g.
    /// "route_bg/route_1.png"). The preload holds it while the map is open, so the look-up's own use
    /// goes straight back: re-targeting boards never piles up uses that would keep textures loaded.
    /// </summary>
    public Texture2D PreloadedTexture(string subPath)
    {
        var pool = V.Pool<VTexturePool>();
        if (pool == null) return null;
        string path = MUIModule.GetUIAssetShortPath(subPath, EUIAsset.Texture);
        if (!pool.IsAssetExists(path))
        {
            Log.Warning("MLevelPanel: 贴图未加载 " + path);
            return null;
        }
        var texture = pool.GetAsset<Texture2D>(path);
        pool.RetrieveAsset(path);
        return texture;
    }

    /// <summary>
    /// Starts level <paramref name="levelKey"/> (an unlocked button was tapped): its layout loads, the
    /// gaming panel opens and the map closes once it has. A second tap while that is under way is
    /// ignored, so one start never holds two layouts or opens two levels.
    /// </summary>
    public void StartLevel(int levelKey)
    {
        if (_startingLevel || requestClosed || (!isOpened && !requestOpened)) return;
        if (MLevelStarter.StartLevel(levelKey, _closeAfterLevelOpened)) _startingLevel = true;
    }

    // ------------------------------------------------------------------ life cycle

    protected override void DoBind()
    {
        _archive = V.ArchiveModule<MArchiveModule>();
        _levelModule = V.Module<MLevelModule>();
        _guideModule = V.Module<MGuideModule>();
        _guidePanel = V.Panel<MGuidePanel>();
        _levelSheetData = V.SheetData<LevelSheetData>(string.Empty).key2RowDataDict;
        _chapterSheetData = V.SheetData<ChapterSheetData>(string.Empty).key2RowDataDict;
        _routeSheetData = V.SheetData<RouteSheetData>(string.Empty).key2RowDataDict;
        var levelTable = V.SheetData<LevelSheetData>(string.Empty).rows;
        _firstLevelKey = levelTable.Count > 0 ? levelTable[0].key : 0;
        _headOfBoardNumber.Clear();
        for (int i = 0; i < levelTable.Count; i++)
        {
            int key = levelTable[i].key;
            if (HeadOfBoard(key) == key) _headOfBoardNumber.TryAdd(levelTable[i].index / MLevelModule.LEVELS_PER_BOARD, key);
        }
        var chapters = V.SheetData<ChapterSheetData>(string.Empty).rows;
        _boardCount = 0;
        for (int i = 0; i < chapters.Count; i++) _boardCount += chapters[i].pathGroup?.Count ?? 0;

        _coin_textLabel = MScreenText.LabelOf(_view.coin_recttransform);
        MScreenText.Set(_view.coming_soon_recttransform, VTools.GetLanguageText(TEXT_COMING_SOON));
        // The default UI material has no blur; the amount is kept for a blur that may come later.
        if (_view.blur_image != null) _view.blur_image.material = null;

        _view.route_scrollrect.onValueChanged.AddListener(_onScrollRectValueChange);
        _view.menu_button.onClick.AddListener(OnMenuBtnClick);
        _view.shop_button.onClick.AddListener(OnShopBtnClick);
        _view.plane_button.onClick.AddListener(OnPlaneBtnClick);
        var shop = VEventTriggerListener.Get(_view.shop_button.gameObject);
        shop.onDown += _ => SetShopSprite(SHOP_PRESS_SPRITE);
        shop.onUp += _ => SetShopSprite(SHOP_SPRITE);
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

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        // The base refuses an open that did not come through the UI module, or a second one.
        if (!requestOpened || _view == null) return;
        _fromPanel = args != null && args.Length > 0 ? args[0] as VPanel : null;
        _startingLevel = false;
        _isPlayingLevelArrowAnim = false;
        _archive ??= V.ArchiveModule<MArchiveModule>();

        StopCoinCount();
        ShowCoins(_archive != null ? _archive.GetItemNum(EItem.gold) : 0);
        _view.coming_soon_recttransform.gameObject.SetActive(false);
        if (_archive != null)
        {
            _archive.onItemChange -= _onGoldChange;
            _archive.onItemChange += _onGoldChange;
        }
        KillTween(ref _blurTween);
        _blurAmount = 0f;

        int k = LevelToShow();
        InitRoute(k);
        FillRoutes(_fromPanel);
        ShowLevelOnCenter(k);
        DecidePlaneButtonOnOpen();

        switch (_fromPanel)
        {
            case MHomePanel:
                for (int i = 0; i < _routeItemList.Count; i++) _routeItemList[i].FadePictureIn(ENTRY_FADE_DELAY, ENTRY_FADE_SECONDS);
                Later(ENTRY_POP_AT, _runEntryAnimation);
                Later(ENTRY_ARROW_AT, _decideLevelArrow);
                break;
            case MCollectionComposePanel picture:
                ShowRoutesAtOnce();
                ShrinkAndClose(picture);
                LightLatestChapterHead();
                Later(AFTER_PICTURE_ARROW_AT, _decideLevelArrow);
                break;
            case MBalancePanel:
                ShowRoutesAtOnce();
                var latest = levelModule?.GetLastestLevelDynamicData();
                if (latest != null && !latest.hasPlayedUnlockAnim) Later(AFTER_RESULT_ARROW_AT, _decideLevelArrow);
                else DecideLevelArrow();
                break;
            default:
                ShowRoutesAtOnce();
                DecideLevelArrow();
                break;
        }
    }

    public override void Opened()
    {
        base.Opened();
        (_guideModule ??= V.Module<MGuideModule>())?.DecideGuide(MAP_GUIDE, false, null);
    }

    public override void Close(bool direct = false, bool releaseAtlasWhenClosed = false)
    {
        base.Close(direct, releaseAtlasWhenClosed);
        if (!requestClosed) return;
        // Nothing timed from this open may act on the map once it is going.
        Tweens.Kill(this);
        StopCoinCount();
        KillTween(ref _blurTween);
        KillTween(ref _frontFadeTween);
        if (_archive != null) _archive.onItemChange -= _onGoldChange;
    }

    public override void Closed()
    {
        // The arrow stands on a board, so it goes first and is never parked inside a pooled board.
        DestroyArrow();
        DestroyRoutes();
        if (_archive != null) _archive.onItemChange -= _onGoldChange;
        _fromPanel = null;
        base.Closed();
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (_view == null || isDestroyed || !isOpened) return;
        if (Time.frameCount % COMING_SOON_CHECK_FRAMES == 0) DecideComingSoon();
        if (V.GameConfig() is { dev_keys: true }) ReadTestKeys();
    }

    // ------------------------------------------------------------------ building the boards

    /// <summary>The level the map opens on: the level started last from the map, else the latest level.</summary>
    private int LevelToShow()
    {
        int opened = _archive != null ? _archive.openedLevelKey : -1;
        if (opened != -1 && levelRows.ContainsKey(opened)) return opened;
        var latest = levelModule?.GetLastestLevelDynamicData();
        return latest != null ? latest.key : _firstLevelKey;
    }

    /// <summary>Makes the three board items around the board of <paramref name="levelKey"/> and the content they scroll in.</summary>
    private void InitRoute(int levelKey)
    {
        var content = _view.rect_recttransform;
        content.sizeDelta = new Vector2(content.sizeDelta.X, levelRows.Count / MLevelModule.LEVELS_PER_BOARD * ROUTE_HEIGHT);
        _view.route_scrollrect.StopMovement();
        _centerRoute = null;
        _centerHead = 0;
        _lastRouteChapterKey = 0;

        int head = HeadOfBoard(levelKey);
        AddRoutesAround(head);
        int index = levelRows.TryGetValue(head, out var row) ? row.index / MLevelModule.LEVELS_PER_BOARD : 0;
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, -index * ROUTE_HEIGHT);

        int chapterKey = levelModule != null ? levelModule.GetChapterOfTheLevel(head) : 0;
        var bg = chapterRows.TryGetValue(chapterKey, out var chapter) ? PreloadedTexture(BACKGROUND_FOLDER + chapter.bg) : null;
        _view.bg_front_rawimage.texture = bg;
        _view.bg_front_rawimage.color = Color.white;
        // The back layer only shows through a cross-fade; it must never show last open's picture.
        _view.bg_back_rawimage.texture = bg;
    }

    /// <summary>Board items for <paramref name="head"/> and the boards nearest to it, below first, until three exist.</summary>
    private void AddRoutesAround(int head)
    {
        for (int n = 0; _routeItemList.Count < ROUTE_ITEM_NUM && n <= levelRows.Count; n++)
        {
            int below = head - n * MLevelModule.LEVELS_PER_BOARD;
            int above = head + n * MLevelModule.LEVELS_PER_BOARD;
            if (levelRows.ContainsKey(below)) AddRoute(below);
            if (n > 0 && _routeItemList.Count < ROUTE_ITEM_NUM && levelRows.ContainsKey(above)) AddRoute(above);
        }
    }

    private void AddRoute(int head)
    {
        var route = new RouteItem(this, _view.rect_recttransform);
        if (route.gameobject == null)
        {
            Log.Error("MLevelPanel: 路线模板未加载");
            route.DoDestroy();
            return;
        }
        route.UpdateData(head);
        _routeItemList.Add(route);
    }

    private void FillRoutes(VPanel fromPanel)
    {
        for (int i = 0; i < _routeItemList.Count; i++) _routeItemList[i].InitLevelItemAndChapterItem(fromPanel);
    }

    private void ShowRoutesAtOnce()
    {
        for (int i = 0; i < _routeItemList.Count; i++)
        {
            _routeItemList[i].SetPictureAlpha(1f);
            _routeItemList[i].ShowContents();
        }
    }

    private void DestroyRoutes()
    {
        for (int i = 0; i < _routeItemList.Count; i++)
            if (!_routeItemList[i].isDestroyed) _routeItemList[i].DoDestroy();
        _routeItemList.Clear();
        _centerRoute = null;
        _centerHead = 0;
    }

    /// <summary>Scrolls the map so that level <paramref name="levelKey"/> is at the centre of the screen.</summary>
    private void ShowLevelOnCenter(int levelKey)
    {
        var levels = levelModule;
        if (levels == null) return;
        int chapterKey = levels.GetChapterOfTheLevel(levelKey);
        if (!chapterRows.TryGetValue(chapterKey, out var chapter)) return;
        int board = levels.GetBoardOfTheLevel(levelKey);
        int before = 0;
        foreach (var other in chapterRows.Values)
            if (other.chapterNum < chapter.chapterNum) before += other.pathGroup?.Count ?? 0;
        var route = RouteOfBoard(chapterKey, board);
        int slot = SlotOfLevel(levelKey);
        var point = route?.levels != null && slot < route.levels.Count ? route.levels[slot]?.list : null;
        float y = point != null && point.Count >= 2 ? point[1] : 0f;
        var content = _view.rect_recttransform;
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, -((board + before) * ROUTE_HEIGHT + y));
    }

    /// <summary>How high an item stands on the screen, 0 at the bottom and 1920 at the top of a reference screen.</summary>
    private float ScreenHeight(RectTransform item, RouteItem route) =>
        item.anchoredPosition.Y + ROUTE_HEIGHT * 0.5f + route.recttransform.anchoredPosition.Y + _view.rect_recttransform.anchoredPosition.Y;

    private static bool OnScreen(float h) => h + HALF_ITEM_HEIGHT > 0f && h - HALF_ITEM_HEIGHT < ROUTE_HEIGHT;

    private RouteItem FindRoute(int head)
    {
        for (int i = 0; i < _routeItemList.Count; i++)
            if (_routeItemList[i].headLevelKey == head) return _routeItemList[i];
        return null;
    }

    private LevelItem FindLevelItem(int levelKey, out RouteItem route)
    {
        for (int i = 0; i < _routeItemList.Count; i++)
        {
            var item = _routeItemList[i].FindLevelItem(levelKey);
            if (item == null) continue;
            route = _routeItemList[i];
            return item;
        }
        route = null;
        return null;
    }

    // ------------------------------------------------------------------ coming in

    /// <summary>From the home screen the items on screen pop in one after another, board by board from the bottom.</summary>
    private void RunEntryAnimation()
    {
        if (!isOpened && !requestOpened) return;
        _sortedRoutes.Clear();
        _sortedRoutes.AddRange(_routeItemList);
        _sortedRoutes.Sort(_byHead);
        _entryItems.Clear();
        for (int r = 0; r < _sortedRoutes.Count; r++)
        {
            var route = _sortedRoutes[r];
            for (int i = 0; i < route.chapterHeadItemList.Count; i++) CollectOrShow(route.chapterHeadItemList[i], route);
            for (int i = 0; i < route.levelItemList.Count; i++) CollectOrShow(route.levelItemList[i], route);
        }
        for (int i = 0; i < _entryItems.Count; i++)
        {
            var rect = _entryItems[i].recttransform;
            var pop = Tweens.Sequence();
            pop.AppendInterval(i * ENTRY_POP_INTERVAL);
            pop.Append(rect.DOScale(1.1f, 0.15f));
            pop.AppendCallback(_playItemPop);
            pop.Append(rect.DOScale(0.95f, 0.15f));
            pop.Append(rect.DOScale(1f, 0.1f));
            pop.SetUpdate(true).SetTarget(rect);
        }
        _entryItems.Clear();
        _sortedRoutes.Clear();
    }

    private void CollectOrShow(VPoolUIComponent item, RouteItem route)
    {
        if (item.recttransform == null) return;
        if (OnScreen(ScreenHeight(item.recttransform, route))) _entryItems.Add(item);
        else RouteItem.ShowAtOnce(item);
    }

    /// <summary>The completed picture shrinks away over the map and closes; it is put back as it was for its next showing.</summary>
    private void ShrinkAndClose(MCollectionComposePanel picture)
    {
        var ui = uiModule;
        if (ui == null || !ui.IsPanelWillOpened(picture)) return;
        var root = picture.rectTransform;
        var animator = picture.animator;
        if (animator != null) animator.enabled = false;
        if (root == null)
        {
            uiModule?.ClosePanel(picture, true, p => { if (animator != null) animator.enabled = true; });
            return;
        }
        // Not tied to the map's own timers: the picture is put back even when the map closes first.
        root.DOScale(0f, PICTURE_SHRINK_SECONDS).SetUpdate(true).OnComplete(() =>
        {
            uiModule?.ClosePanel(picture, true, p =>
            {
                root.localScale = Vector3.One;
                if (animator != null) animator.enabled = true;
            });
        });
    }

    /// <summary>The head of the chapter just reached lights up on its first board.</summary>
    private void LightLatestChapterHead()
    {
        var latest = levelModule?.GetLastestLevelDynamicData();
        if (latest == null) return;
        int chapterKey = levelModule.GetChapterOfTheLevel(latest.key);
        for (int i = 0; i < _routeItemList.Count; i++)
        {
            var route = _routeItemList[i];
            if (route.chapterKey != chapterKey || route.board != 0) continue;
            for (int h = 0; h < route.chapterHeadItemList.Count; h++) route.chapterHeadItemList[h].PlayOpen();
        }
    }

    private void Later(float seconds, Action call) => DOVirtual.DelayedCall(seconds, call, true).SetId(this);

    // ------------------------------------------------------------------ the arrow

    /// <summary>
    /// Puts the arrow over the latest level, or, when the map has not yet shown the walk to it, puts
    /// it over the level before and walks it there.
    /// </summary>
    public void DecideLevelArrow()
    {
        if (_view == null || (!isOpened && !requestOpened)) return;
        var levels = levelModule;
        var latest = levels?.GetLastestLevelDynamicData();
        if (latest == null) return;
        int k = latest.key;
        if (latest.hasPlayedUnlockAnim || k == _firstLevelKey)
        {
            var route = FindRoute(HeadOfBoard(k));
            if (route == null) return;
            DestroyArrow();
            SetArrow(new LevelArrowItem(this, route, route.rowData, k));
            return;
        }

        var from = FindRoute(HeadOfBoard(k - 1));
        var to = FindRoute(HeadOfBoard(k));
        // Without both boards there is no path to walk; the walk waits until the map shows them.
        if (from == null || to == null) return;
        _isPlayingLevelArrowAnim = true;
        DestroyArrow();
        var arrow = new LevelArrowItem(this, from, from.rowData, k - 1);
        SetArrow(arrow);
        DOVirtual.DelayedCall(ARROW_WALK_DELAY, () =>
        {
            if (arrow.isDestroyed || to.isDestroyed) return;
            arrow.MoveToNextLevel(to, to.rowData, k);
            DOVirtual.DelayedCall(ARROW_WALK_SECONDS, () => _isPlayingLevelArrowAnim = false, true).SetId(this);
        }, true).SetId(this);
        latest.hasPlayedUnlockAnim = true;
        MAllLevelDynamicData.isDirty = true;
    }

    private void SetArrow(LevelArrowItem arrow)
    {
        _levelArrowItem = arrow;
        AddToDirveList(arrow);
    }

    private void DestroyArrow()
    {
        var arrow = _levelArrowItem;
        _levelArrowItem = null;
        if (arrow == null) return;
        _arrowToRemove.Clear();
        _arrowToRemove.Add(arrow);
        RemoveFromDirveList(_arrowToRemove, false, false);
        _arrowToRemove.Clear();
        if (!arrow.isDestroyed) arrow.DoDestroy();
    }

    // ------------------------------------------------------------------ scrolling

    private void OnScrollRectValueChange(Vector2 position)
    {
        if (_view == null || (!isOpened && !requestOpened)) return;
        FindCenterRoute();
        DecidePlaneButton();
    }

    private void FindCenterRoute()
    {
        _raycastResults.Clear();
        UIRaycaster.RaycastAll(new Vector2(Screen.width / 2, Screen.height / 2), _raycastResults);
        RouteItem found = null;
        for (int i = 0; i < _raycastResults.Count && found == null; i++)
        {
            var hit = _raycastResults[i].gameObject;
            for (int r = 0; r < _routeItemList.Count; r++)
            {
                if (!ReferenceEquals(_routeItemList[r].gameobject, hit)) continue;
                found = _routeItemList[r];
                break;
            }
        }
        _raycastResults.Clear();
        if (found == null)
        {
            RebuildAtCenter();
            return;
        }
        if (_centerRoute == null)
        {
            SetCenter(found);
            return;
        }
        if (found == _centerRoute && found.headLevelKey == _centerHead) return;
        SetCenter(found);
        UpdateRoute();
        _lastRouteChapterKey = found.chapterKey;
    }

    /// <summary>
    /// The map moved further in one frame than the boards reach (a fast fling over a long frame):
    /// the boards are built again around the board now at the centre of the screen, which then
    /// becomes the centre.
    /// </summary>
    private void RebuildAtCenter()
    {
        if (_boardCount <= 0 || (!isOpened && !requestOpened)) return;
        int number = (int)MathF.Floor(-_view.rect_recttransform.anchoredPosition.Y / ROUTE_HEIGHT);
        number = Math.Clamp(number, 0, _boardCount - 1);
        if (!_headOfBoardNumber.TryGetValue(number, out int head) || FindRoute(head) != null) return;
        DestroyArrow();
        _isPlayingLevelArrowAnim = false;
        DestroyRoutes();
        AddRoutesAround(head);
        FillRoutes(this);
        ShowRoutesAtOnce();
        var center = FindRoute(head);
        if (center == null) return;
        if (_lastRouteChapterKey == 0) _lastRouteChapterKey = center.chapterKey;
        _centerRoute = center;
        _centerHead = head;
        UpdateRoute();
        _lastRouteChapterKey = center.chapterKey;
    }

    private void SetCenter(RouteItem route)
    {
        bool first = _centerRoute == null;
        _centerRoute = route;
        _centerHead = route.headLevelKey;
        // The first centre of an open is where the map starts: no chapter change from there.
        if (first) _lastRouteChapterKey = route.chapterKey;
    }

    /// <summary>The centre board changed: background, blur, the boards around it and the arrow follow.</summary>
    private void UpdateRoute()
    {
        if (_centerRoute == null || (!isOpened && !requestOpened)) return;
        int centerChapter = _centerRoute.chapterKey;

        if (chapterRows.TryGetValue(centerChapter, out var chapter))
        {
            var bg = PreloadedTexture(BACKGROUND_FOLDER + chapter.bg);
            _view.bg_back_rawimage.texture = bg;
            var front = _view.bg_front_rawimage;
            KillTween(ref _frontFadeTween);
            _frontFadeTween = front.DOFade(0f, BACKGROUND_FADE_SECONDS).SetUpdate(true).OnComplete(() =>
            {
                _frontFadeTween = null;
                front.texture = bg;
                front.color = Color.white;
            });
        }

        var latest = levelModule?.GetLastestLevelDynamicData();
        int latestChapter = latest != null ? levelModule.GetChapterOfTheLevel(latest.key) : 0;
        UpdateBlur(latestChapter >= centerChapter, centerChapter != _lastRouteChapterKey);

        int head = _centerRoute.headLevelKey;
        var farBelow = FindRoute(head - 2 * MLevelModule.LEVELS_PER_BOARD);
        if (farBelow != null && levelRows.ContainsKey(head + MLevelModule.LEVELS_PER_BOARD)) Retarget(farBelow, head + MLevelModule.LEVELS_PER_BOARD);
        var farAbove = FindRoute(head + 2 * MLevelModule.LEVELS_PER_BOARD);
        if (farAbove != null && levelRows.ContainsKey(head - MLevelModule.LEVELS_PER_BOARD)) Retarget(farAbove, head - MLevelModule.LEVELS_PER_BOARD);

        if (!_isPlayingLevelArrowAnim)
        {
            DestroyArrow();
            DecideLevelArrow();
        }
    }

    private void UpdateBlur(bool chapterOpened, bool chapterChanged)
    {
        float b = _blurAmount;
        if (chapterOpened)
        {
            if (Mathf.Approximately(b, MAX_BLUR))
            {
                BlurTo(MAX_BLUR, 0f, 0.5f);
            }
            else if (chapterChanged && Mathf.Approximately(b, 0f))
            {
                // A new chapter that is open: the background blurs for a moment as it changes.
                KillTween(ref _blurTween);
                _blurAmount = 0f;
                var blink = Tweens.Sequence();
                blink.Append(Tween.To(_getBlur, _setBlur, MAX_BLUR, 0.25f));
                blink.Append(Tween.To(_getBlur, _setBlur, 0f, 0.25f));
                blink.SetUpdate(true);
                _blurTween = blink;
            }
        }
        else if (Mathf.Approximately(b, 0f))
        {
            BlurTo(0f, MAX_BLUR, 0.5f);
        }
    }

    private void BlurTo(float from, float to, float seconds)
    {
        KillTween(ref _blurTween);
        _blurAmount = from;
        _blurTween = Tween.To(_getBlur, _setBlur, to, seconds).SetUpdate(true);
    }

    private void Retarget(RouteItem route, int head)
    {
        // The arrow stands on the board being moved away: it is placed again below.
        if (_levelArrowItem != null && _levelArrowItem.recttransform != null && route.recttransform != null &&
            _levelArrowItem.recttransform.parent == route.recttransform)
        {
            DestroyArrow();
            _isPlayingLevelArrowAnim = false;
        }
        route.UpdateData(head);
        route.InitLevelItemAndChapterItem(this);
        route.ShowContents();
    }

    private void DecidePlaneButton()
    {
        var latest = levelModule?.GetLastestLevelDynamicData();
        if (latest == null) return;
        var item = FindLevelItem(latest.key, out var route);
        if (item?.recttransform == null) return;
        SetPlaneShown(!OnScreen(ScreenHeight(item.recttransform, route)));
    }

    // The plane shows the way back whenever the latest level is not in view, also when it is not on the boards built now.
    private void DecidePlaneButtonOnOpen()
    {
        var latest = levelModule?.GetLastestLevelDynamicData();
        if (latest == null) return;
        var item = FindLevelItem(latest.key, out var route);
        SetPlaneShown(item?.recttransform == null || !OnScreen(ScreenHeight(item.recttransform, route)));
    }

    private void SetPlaneShown(bool shown)
    {
        var plane = _view.plane_button.gameObject;
        if (plane.activeSelf != shown) plane.SetActive(shown);
    }

    /// <summary>
    /// The plane button: the map is built again around the latest level and slides it into view
    /// from the side where it was.
    /// </summary>
    public void OnPlaneBtnClick()
    {
        if (_view == null || (!isOpened && !requestOpened)) return;
        var levels = levelModule;
        var latest = levels?.GetLastestLevelDynamicData();
        if (latest == null) return;
        var before = FindLevelItem(latest.key, out var beforeRoute);
        float h0 = before?.recttransform != null ? ScreenHeight(before.recttransform, beforeRoute) : 0f;

        DestroyArrow();
        DestroyRoutes();
        // The map leaves wherever it was; the end-of-map mark is decided again when it gets there.
        _view.coming_soon_recttransform.gameObject.SetActive(false);
        InitRoute(latest.key);
        FillRoutes(this);
        ShowRoutesAtOnce();
        DecideLevelArrow();

        var item = FindLevelItem(latest.key, out var route);
        if (item?.recttransform == null) return;
        var content = _view.rect_recttransform;
        float h = ScreenHeight(item.recttransform, route);
        float y = content.anchoredPosition.Y;
        float start = y - (h - HALF_ITEM_HEIGHT - ROUTE_HEIGHT);
        if (h0 <= 0f) start = start - ROUTE_HEIGHT - 2f * HALF_ITEM_HEIGHT;
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, start);
        float end = h0 > 0f ? start - ROUTE_HEIGHT * 0.5f : start + ROUTE_HEIGHT * 0.5f;
        content.DOAnchorPosY(end, PLANE_SLIDE_SECONDS).SetUpdate(true).SetId(this);
    }

    /// <summary>The coming-soon mark shows only while the map is scrolled up to its end, over the last board.</summary>
    private void DecideComingSoon()
    {
        var view = _view.route_scrollrect.viewRect;
        float viewHeight = view != null ? view.rect.height : ROUTE_HEIGHT;
        float end = viewHeight * 0.5f - _boardCount * ROUTE_HEIGHT;
        bool shown = MathF.Abs(_view.rect_recttransform.anchoredPosition.Y - end) <= COMING_SOON_DISTANCE;
        var mark = _view.coming_soon_recttransform.gameObject;
        if (mark.activeSelf != shown) mark.SetActive(shown);
    }

    // ------------------------------------------------------------------ buttons

    /// <summary>Opens the booster and settings menu; a guide pointing at the button is done by the tap.</summary>
    public void OnMenuBtnClick()
    {
        _guidePanel ??= V.Panel<MGuidePanel>();
        _guidePanel?.CompleteThisGuide();
        uiModule?.OpenPanel<MLevelSettingPanel>();
    }

    /// <summary>Plays the button sound and opens the shop over the map.</summary>
    public void OnShopBtnClick()
    {
        V.AudioModule()?.Play(AUDIO_SHOP);
        uiModule?.OpenPanel<MShopPanel>(false, null, this);
    }

    /// <summary>Coins changed: the label counts from the old amount to the new one.</summary>
    public void OnGoldChange(int key, int oldNum, int newNum)
    {
        if (key != (int)EItem.gold) return;
        StopCoinCount();
        ShowCoins(oldNum);
        _coinTween = Tween.To(_getShownCoins, _setShownCoins, newNum, COIN_COUNT_SECONDS).SetUpdate(true);
    }

    private void ShowCoins(int coins)
    {
        _shownCoins = coins;
        if (_coin_textLabel != null) _coin_textLabel.text = coins.ToString(CultureInfo.InvariantCulture);
    }

    private void StopCoinCount() => KillTween(ref _coinTween);

    private void SetShopSprite(string spriteName)
    {
        var sprite = GetSprite(spriteName);
        if (_view?.shop_image != null && sprite != null) _view.shop_image.sprite = sprite;
    }

    // ------------------------------------------------------------------ developer keys

    // Up passes the latest level and walks the arrow on; down takes the last pass back.
    private void ReadTestKeys()
    {
        var levels = levelModule;
        if (levels == null) return;
        if (Input.GetKeyDown(KeyCode.UpArrow))
        {
            DestroyArrow();
            levels.GetLastestLevelDynamicData().isPass = true;
            levels.GetLastestLevelDynamicData().hasPlayedUnlockAnim = false;
            MAllLevelDynamicData.isDirty = true;
            DecideLevelArrow();
        }
        else if (Input.GetKeyDown(KeyCode.DownArrow))
        {
            int latest = levels.GetLastestLevelDynamicData().key;
            if (latest < _firstLevelKey + 1) return;
            DestroyArrow();
            var before = levels.GetLevelDynamicData(latest - 1);
            if (before != null) before.isPass = false;
            int now = levels.GetLastestLevelDynamicData().key;
            var beforeNow = levels.GetLevelDynamicData(now - 1);
            if (beforeNow != null) beforeNow.hasPlayedUnlockAnim = false;
            MAllLevelDynamicData.isDirty = true;
            DecideLevelArrow();
        }
    }

    private static void KillTween(ref Tween tween)
    {
        if (tween == null) return;
        var t = tween;
        tween = null;
        if (t.IsActive()) t.Kill();
    }
}
