using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// One running level: the board built from the level's layout, the score, combo and clock, and the
/// operations the gaming screen and the tiles call. The rules themselves live in
/// <see cref="MahjongRules"/>, <see cref="MahjongDealer"/>, <see cref="MahjongHint"/> and
/// <see cref="MahjongScore"/>; this class applies them to the tiles, has
/// <see cref="MahjongBoardEffects"/> move them on screen, and raises events for the score, combo,
/// clock and star marks, which the gaming screen follows.
/// </summary>
public class MPlayGame : VLogic
{
    /// <summary>Vertical overlap between a tile and the tile one full row below it.</summary>
    public const float ROW_SPACE = MahjongGeometry.ROW_SPACE;

    /// <summary>Upward shift of each layer above layer 0.</summary>
    public const float ORDER_SPACE = MahjongGeometry.ORDER_SPACE;

    /// <summary>Width of the board area.</summary>
    public const float LAYOUT_WIDTH = MahjongGeometry.LAYOUT_WIDTH;

    /// <summary>Height of the board area.</summary>
    public const float LAYOUT_HEIGHT = MahjongGeometry.LAYOUT_HEIGHT;

    private static MPlayGame _instance;

    /// <summary>The game's random generator for faces, hints and deal sounds; tests may seed it.</summary>
    public static Random random { get; set; } = new(Environment.TickCount);

    /// <summary>Raised with the new combo number when it changes.</summary>
    public event Action<int> onComboNumChange;

    /// <summary>Raised with the new score when it changes.</summary>
    public event Action<int> onScoreNumChange;

    /// <summary>The level being played.</summary>
    public MLevelDynamicData levelDynamicData;

    /// <summary>Rows of the level's layout by row key.</summary>
    public Dictionary<int, LayoutRowData> currentLayoutData = new();

    private MArchiveModule _archive;
    private MGuideModule _guideModule;
    private MLevelModule _levelModule;
    private MGamingPanel _gamingPanel;
    private MGuidePanel _guidePanel;

    /// <summary>Tiles still on the board, in layout row order.</summary>
    public List<MahjongItem> mahjongList = new();

    /// <summary>Tiles of the hand-made pairs, two per pair number.</summary>
    public List<MahjongItem> manualConnectedList = new();

    /// <summary>The tile the player has selected, or none.</summary>
    public MahjongItem selectedMahjong;

    /// <summary>Tiles already removed, in removal order.</summary>
    public List<MahjongItem> EliminatedMahjongList = new();

    /// <summary>Tiles the board started with.</summary>
    public int mahjongSum;

    /// <summary>The tile at each cell (x, y, layer), or none.</summary>
    public MahjongItem[,,] map = MahjongRules.CreateGrid<MahjongItem>();

    /// <summary>Set by the first removal; from then on removals start the clock.</summary>
    public bool isGameBegin;

    /// <summary>Raised when <see cref="timing"/> changes.</summary>
    public event Action<bool> onTimingChange;

    private bool _timing;
    private float _gamingTime;

    /// <summary>Seconds since the last removal while the clock runs.</summary>
    public float freezeTime;

    /// <summary>Idle seconds after which a booster button shakes.</summary>
    public float freezeConstTime;

    private bool _isItemFreezeAnim;
    private Dictionary<int, ConstanceRowData> _constanceSheetData = new();
    private int _currentComboNum = -1;
    private int _score;

    /// <summary>Score marks of one, two and three stars.</summary>
    public int[] starScore = new int[3];

    private float _nextComboCountDown;
    private readonly List<MahjongItem> _promptedMahjongList = new();

    /// <summary>The picture piece lying on this board, or none.</summary>
    public CollectionPatchItem patchItem;

    /// <summary>The deal animation runs; shuffling and restarting wait for it.</summary>
    public bool isInDealCardsAnim;

    /// <summary>Raised with the whole seconds the clock shows when they change: the time played, or the count-down after a win.</summary>
    public event Action<int> onGamingTimeChange;

    /// <summary>Raised with the part of the combo window left (0..1; 1 when a play starts) while it runs.</summary>
    public event Action<float> onComboCountDownChange;

    /// <summary>Raised when a play starts and the star marks are set; the score bar starts empty.</summary>
    public event Action onStarScoreChange;

    private int _shownSecond = -1;
    private MahjongBoardEffects _effects;
    private Func<int> _comboNumNow;

    /// <summary>The running game, or none.</summary>
    public static MPlayGame current => _instance;

    /// <summary>Starts a game of <paramref name="levelData"/>; none while another game still runs.</summary>
    public static MPlayGame CreateGame(MLevelDynamicData levelData)
    {
        if (_instance != null && !_instance.isDestroyed)
        {
            Log.Error("上一次的游戏还在继续,无法创建新游戏......");
            return null;
        }
        _instance = null;
        var game = new MPlayGame();
        _instance = game;
        game.Setup(levelData);
        return game;
    }

    /// <summary>Destroys the current game and the tiles still on its board.</summary>
    public static void DestroyGame()
    {
        var game = _instance;
        if (game == null) return;
        game.RemovePatchDrive();
        for (int i = 0; i < game.mahjongList.Count; i++)
        {
            var tile = game.mahjongList[i];
            if (tile != null && !tile.isDestroyed) tile.DoDestroy();
        }
        game.mahjongList.Clear();
        if (!game.isDestroyed) game.DoDestroy();
        _instance = null;
    }

    private MPlayGame() { }

    /// <summary>The Level row of the level played, or none.</summary>
    public LevelRowData levelRowData => levelDynamicData?.rowData;

    /// <summary>The clock runs.</summary>
    public bool timing
    {
        get => _timing;
        set
        {
            if (_timing == value) return;
            _timing = value;
            onTimingChange?.Invoke(value);
        }
    }

    /// <summary>Seconds played.</summary>
    public float gamingTime => _gamingTime;

    /// <summary>The whole seconds the clock shows: the time played, or the count-down after a win.</summary>
    public int shownSeconds => _shownSecond;

    /// <summary>The combo, 0..7 (higher values are stored as 7).</summary>
    public int currentComboNum
    {
        get => _currentComboNum;
        set
        {
            if (value > MahjongScore.MAX_COMBO) value = MahjongScore.MAX_COMBO;
            if (_currentComboNum == value) return;
            _currentComboNum = value;
            onComboNumChange?.Invoke(value);
        }
    }

    /// <summary>The score.</summary>
    public int score
    {
        get => _score;
        set
        {
            if (_score == value) return;
            _score = value;
            onScoreNumChange?.Invoke(value);
        }
    }

    /// <summary>Seconds left in the combo window.</summary>
    public float nextComboCountDown => _nextComboCountDown;

    /// <summary>The two tiles of the hint on show.</summary>
    public List<MahjongItem> promptedMahjongList => _promptedMahjongList;

    private RectTransform layoutParent => _gamingPanel?.view?.layout_parent_recttransform;

    private int Constance(int key) => _constanceSheetData.TryGetValue(key, out var row) ? row.value : 0;

    /// <summary>Anchored position of a tile at cell <paramref name="pos"/>.</summary>
    public Vector2 GetAnchorPositonByPos(Vector3 pos) => MahjongGeometry.GetAnchorPositonByPos(pos);

    private void Setup(MLevelDynamicData levelData)
    {
        levelDynamicData = levelData;
        _gamingPanel = V.Panel<MGamingPanel>();
        _guidePanel = V.Panel<MGuidePanel>();
        foreach (var row in V.SheetData<ConstanceSheetData>("").rows) _constanceSheetData[row.key] = row;
        _archive = V.ArchiveModule<MArchiveModule>();
        _guideModule = V.Module<MGuideModule>();
        _levelModule = V.Module<MLevelModule>();
        _effects = new MahjongBoardEffects(_gamingPanel);
        _comboNumNow = () => currentComboNum;
        freezeConstTime = Constance(10013);
        // A new game has played no time: the clock of the screen (perhaps still showing the
        // previous game's time, as after a restart) reads zero from the first frame.
        ShowClock(0);

        var level = levelRowData;
        if (level == null)
        {
            Log.Error("MPlayGame: 没有关卡数据,无法创建棋盘");
            return;
        }
        string layoutName = level.prefabName.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var layout = V.Pool<VSheetDataPool>()?.GetSheet<LayoutSheetData>(layoutName);
        if (layout == null || layout.rows.Count == 0)
        {
            Log.Error("MPlayGame: 关卡 " + level.key + " 的布局表 " + layoutName + " 没有加载");
            return;
        }
        foreach (var row in layout.rows) currentLayoutData[row.key] = row;
        mahjongSum = layout.rows.Count;

        var parent = layoutParent;
        foreach (var row in layout.rows)
        {
            var tile = new MahjongItem(parent, row.pos, (MahjongType)row.type, row.connected, GetAnchorPositonByPos(row.pos));
            mahjongList.Add(tile);
            MahjongRules.SetCell(map, row.pos, tile);
        }
        manualConnectedList = MahjongPairing.BuildManualConnectedList(mahjongList);

        LayoutAdjustment();
        UpdateMahjongCanOperate(mahjongList, map, false);
        AutoMahjongColors(true);
        UpdateMahjongCanOperate(mahjongList, map, true);

        DOVirtual.DelayedCall(0.5f, InitUI);
        DealCardsAnim();
        DOVirtual.DelayedCall(2f, InitCollectionPatch);
    }

    /// <summary>
    /// Scales the board area and moves it so the block of tiles is centred in, and fits inside, the
    /// rectangle the area lies in: in the gaming screen the space between its top and bottom bars.
    /// </summary>
    public void LayoutAdjustment()
    {
        float scale = FitBoard(mahjongList, layoutParent);
        if (scale <= 0f) return;
        for (int i = 0; i < mahjongList.Count; i++) mahjongList[i].ChangeParticleSystemSize(scale);
    }

    /// <summary>
    /// Fits <paramref name="tiles"/> into the parent rectangle of the board area <paramref name="area"/>
    /// (the area's own size when it has none) and gives the scale; 0 for an empty board. Without an
    /// area only the scale is worked out.
    /// </summary>
    public static float FitBoard<T>(List<T> tiles, RectTransform area) where T : IMahjongTile
    {
        var room = area?.parent as RectTransform;
        // A screen opened for the first time has not been laid out on the screen yet: place the
        // canvases now rather than fit the board into a rectangle of no size.
        if (room != null && !HasSize(room)) Canvas.ForceUpdateCanvases();
        if (room != null && !HasSize(room)) room = null;
        Vector2 roomSize = room != null ? room.rect.size : new Vector2(LAYOUT_WIDTH, LAYOUT_HEIGHT);
        if (!MahjongGeometry.LayoutAdjustment(tiles, roomSize, out var at, out float scale)) return 0f;
        if (area == null) return scale;
        // Anchored positions count from the area's anchor point; the block goes to the room's centre.
        if (room != null && area.anchorMin == area.anchorMax)
        {
            var r = room.rect;
            at += r.center - (r.min + r.size * area.anchorMin);
        }
        area.anchoredPosition = at;
        area.localScale = new Vector3(scale, scale, scale);
        return scale;
    }

    private static bool HasSize(RectTransform rt)
    {
        var r = rt.rect;
        return r.width > 0f && r.height > 0f;
    }

    private void InitUI()
    {
        if (isDestroyed) return;
        timing = false;
        _gamingTime = 0;
        ShowClock(0);
        currentComboNum = 0;
        _nextComboCountDown = 0;
        onComboCountDownChange?.Invoke(1f);
        var level = levelRowData;
        if (level != null)
        {
            starScore[0] = MahjongScore.StarMark(level.star1, Constance(10001), mahjongSum);
            starScore[1] = MahjongScore.StarMark(level.star2, Constance(10001), mahjongSum);
            starScore[2] = MahjongScore.StarMark(level.star3, Constance(10001), mahjongSum);
        }
        score = 0;
        onStarScoreChange?.Invoke();
    }

    private void ShowClock(int seconds)
    {
        _shownSecond = seconds;
        onGamingTimeChange?.Invoke(seconds);
    }

    /// <summary>Redraws every tile still on the board in tile style <paramref name="style"/>, from the gaming screen's atlas of that style.</summary>
    public void ChangeMahjongStyle(int style)
    {
        for (int i = 0; i < mahjongList.Count; i++) mahjongList[i].ChangeStyle(style);
    }

    // ---- free tiles -------------------------------------------------------------------------

    /// <summary>Writes which tiles of <paramref name="list"/> are free against <paramref name="grid"/>, locks included when asked.</summary>
    public void UpdateMahjongCanOperate(List<MahjongItem> list, MahjongItem[,,] grid, bool decideLock) =>
        MahjongRules.UpdateMahjongCanOperate(list, grid, decideLock);

    /// <summary>The tile at the cell of <paramref name="pos"/> on this board, or none.</summary>
    public MahjongItem GetMahjongWithPos(Vector3 pos) => MahjongRules.GetMahjongWithPos(pos, map);

    // ---- picks and pairs --------------------------------------------------------------------

    /// <summary>One pick of a tile: select it, move the selection, or remove a pair.</summary>
    public void DealWithMahjongClick(MahjongItem mahjong, MahjongEliminateType eliminateType)
    {
        if (mahjong == null || mahjong.inEliminateAnim || isDestroyed) return;
        ClearPrompt();
        if (selectedMahjong == null)
        {
            mahjong.isSelected = true;
            selectedMahjong = mahjong;
            return;
        }
        var selected = selectedMahjong;
        if (selected == mahjong || selected.inEliminateAnim) return;
        if (!MahjongRules.IsPair(selected, mahjong))
        {
            selected.isSelected = false;
            mahjong.isSelected = true;
            selectedMahjong = mahjong;
            return;
        }
        selected.isSelected = false;
        selectedMahjong = null;
        EliminateMahjong(selected, mahjong, eliminateType);
        UpdateMahjongCanOperate(mahjongList, map, true);
    }

    private void ClearPrompt()
    {
        for (int i = 0; i < _promptedMahjongList.Count; i++) _promptedMahjongList[i].isPrompt = false;
        _promptedMahjongList.Clear();
    }

    /// <summary>Removes a matched pair (a stone pair only turns plain) and scores it.</summary>
    public void EliminateMahjong(MahjongItem m1, MahjongItem m2, MahjongEliminateType eliminateType)
    {
        freezeTime = 0;
        isGameBegin = true;
        if (m1.currentType == MahjongType.Stone && m2.currentType == MahjongType.Stone)
        {
            m1.StoneToNormal();
            m2.StoneToNormal();
            return;
        }
        m1.inEliminateAnim = true;
        m2.inEliminateAnim = true;
        EliminatedMahjongList.Add(m1);
        EliminatedMahjongList.Add(m2);
        mahjongList.Remove(m1);
        mahjongList.Remove(m2);
        ClearCell(m1);
        ClearCell(m2);

        if (m1.currentType != MahjongType.BackSide && m2.currentType != MahjongType.BackSide) CompleteGuideIfOpen();
        _effects.Remove(m1, m2, eliminateType, _comboNumNow);

        currentComboNum = currentComboNum + 1;
        _nextComboCountDown = ComboWindow();
        score = score + Constance(10001) * currentComboNum;
        if (isGameBegin) timing = true;
        DecideGameWin();
        DecideCollectionPatchIsBare();
    }

    private int ComboWindow() => MahjongScore.ComboWindow(currentComboNum, Constance(10004), Constance(10005), Constance(10006));

    private void ClearCell(MahjongItem m)
    {
        if (MahjongRules.GetMahjongWithPos(m.pos, map) == m) MahjongRules.SetCell<MahjongItem>(map, m.pos, null);
    }

    private void CompleteGuideIfOpen()
    {
        if (_guidePanel != null && _guidePanel.isOpened) _guidePanel.CompleteThisGuide();
    }

    /// <summary>A tap on a blocked tile: a sound, and the tile shakes with the tiles that block it.</summary>
    public void CantOperateMahjongFeedback(MahjongItem m)
    {
        V.AudioModule()?.Play(10014);
        MahjongBoardEffects.ShakeWithBlockers(m, map);
    }

    /// <summary>Flight path point: where a flying pair meets.</summary>
    public Vector2 GetBezierEndPos(Vector2 pos1, Vector2 pos2) => MahjongGeometry.GetBezierEndPos(pos1, pos2);

    /// <summary>Flight path point: the bulge of one tile's flight.</summary>
    public Vector2 GetBezierMiddlePos(Vector2 first, Vector2 second) => MahjongGeometry.GetBezierMiddlePos(first, second);

    // ---- faces, deal, shuffle, hint ---------------------------------------------------------

    /// <summary>Deals faces to the board; hand-made pairs only with <paramref name="manualPairing"/> on a level not yet won.</summary>
    public void AutoMahjongColors(bool manualPairing)
    {
        var level = levelRowData;
        if (level == null) return;
        bool hasPlayed = levelDynamicData != null && levelDynamicData.hasPlayed;
        MahjongDealer.AutoMahjongColors(mahjongList, manualConnectedList, manualPairing && !hasPlayed,
            level.tileNum, level.tileRepetNum, random, level.key.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i < mahjongList.Count; i++) mahjongList[i].ResetSelectImage();
    }

    /// <summary>The deal animation: tiles fall in from the bottom-left of each layer; the tutorial checks follow it.</summary>
    public void DealCardsAnim()
    {
        isInDealCardsAnim = true;
        DOVirtual.DelayedCall(MahjongBoardEffects.DEAL_SECONDS, EndDeal);
        _effects.DealIn(mahjongList);
    }

    private void EndDeal()
    {
        if (isDestroyed) return;
        isInDealCardsAnim = false;
        var guide = _guideModule;
        if (guide == null) return;
        if (guide.DecideGuide(10001, true, () =>
            {
                _archive?.ModifyItemNum(EItem.prompt, 1);
                Prompt();
            }))
        {
            for (int i = 0; i < mahjongList.Count; i++)
                if (mahjongList[i].connected == 3) mahjongList[i].isPrompt = true;
        }
        guide.DecideGuide(10003, true, null);
        guide.DecideGuide(10008, true, null);
        guide.DecideGuide(10009, true, null);
        guide.DecideGuide(10010, true, null);
        guide.DecideGuide(10012, true, null);
        guide.DecideGuide(10013, true, null);
        guide.DecideGuide(10014, true, () => guide.DecideGuide(10015, true, null));
        guide.DecideGuide(10016, true, null);
    }

    /// <summary>The shuffle booster: new faces for the tiles left (after moving a stacked last pair apart).</summary>
    public void ShuffleCards()
    {
        if (isInDealCardsAnim || isDestroyed) return;
        if (MahjongDealer.FindStackedPairMove(mahjongList, out var upper, out var to))
        {
            ClearCell(upper);
            upper.pos = to;
            MahjongRules.SetCell(map, to, upper);
            if (upper.recttransform != null) upper.recttransform.anchoredPosition = GetAnchorPositonByPos(to);
            upper.ChangeOrder(upper.isSelected ? MahjongGeometry.TOP_ORDER : -1);
            DecideCollectionPatchIsBare();
        }
        UpdateMahjongCanOperate(mahjongList, map, true);
        AutoMahjongColors(false);
        UpdateMahjongCanOperate(mahjongList, map, true);
        DealCardsAnim();
        _effects.HideDuringDeal(patchItem);
        _archive?.ModifyItemNum(EItem.shuffle, -1);
        if (_gamingPanel != null) _gamingPanel.shuffleUseNum++;
    }

    /// <summary>The hint booster: tints one free pair of equal faces (never stones); takes a prompt only when it shows one.</summary>
    public void Prompt()
    {
        if (isDestroyed) return;
        if (!MahjongHint.FindPromptPair(mahjongList, _promptedMahjongList, random, out var a, out var b)) return;
        ClearPrompt();
        _promptedMahjongList.Add(a);
        _promptedMahjongList.Add(b);
        a.isPrompt = true;
        b.isPrompt = true;
        _archive?.ModifyItemNum(EItem.prompt, -1);
        if (_gamingPanel != null) _gamingPanel.promptUseNum++;
        _guideModule?.DecideGuide(10004, true, null);
    }

    /// <summary>Whether a hint-able pair is left: two free tiles with equal faces, not both the hint on show.</summary>
    public bool HaveMahjongCanEliminate() => MahjongHint.HaveMahjongCanEliminate(mahjongList, _promptedMahjongList);

    // ---- frame step -------------------------------------------------------------------------

    /// <summary>The frame: developer keys, the clock, the combo countdown and the idle hint.</summary>
    public override void DoUpdate()
    {
        base.DoUpdate();
        if (isDestroyed) return;
        if (V.GameConfig() is { dev_keys: true })
        {
            if (Input.GetKeyDown(KeyCode.Space)) AutoEliminate();
            if (Input.GetKeyDown(KeyCode.A)) GetAllItems();
            if (Input.GetKeyDown(KeyCode.S)) AutoEliminateMax();
        }

        float dt = Time.deltaTime;
        if (_timing)
        {
            _gamingTime += dt;
            int whole = (int)_gamingTime;
            if (whole != _shownSecond) ShowClock(whole);
        }
        if (_nextComboCountDown > 0)
        {
            _nextComboCountDown -= dt;
            onComboCountDownChange?.Invoke(_nextComboCountDown / ComboWindow());
            if (_nextComboCountDown <= 0) currentComboNum = 0;
        }
        if (_timing)
        {
            freezeTime += dt;
            if (freezeTime > freezeConstTime && !_isItemFreezeAnim) ItemFreezeAnim();
        }
    }

    /// <summary>The idle hint: shakes the stick button, or the prompt button before sticks are unlocked.</summary>
    public void ItemFreezeAnim()
    {
        freezeTime = 0;
        _isItemFreezeAnim = true;
        int latest = _levelModule != null ? _levelModule.LastestLevelIndex : 0;
        RectTransform button = null;
        if (_guideModule != null && latest >= _guideModule.DecideItemIsUnlocked(EItem.stick)) button = _gamingPanel?.view?.stick_recttransform;
        else if (_guideModule != null && latest >= _guideModule.DecideItemIsUnlocked(EItem.prompt)) button = _gamingPanel?.view?.prompt_recttransform;
        if (button == null)
        {
            _isItemFreezeAnim = false;
            return;
        }
        LeftAndRightShakeAnim(button, () => _isItemFreezeAnim = false);
    }

    /// <summary>A wobble of <paramref name="rect"/> about the view axis, then <paramref name="callback"/>.</summary>
    public void LeftAndRightShakeAnim(RectTransform rect, Action callback) => MahjongBoardEffects.LeftAndRightShake(rect, callback);

    // ---- boosters ---------------------------------------------------------------------------

    /// <summary>The largest layer of the tiles on the board, at least 0.</summary>
    public int FindHighestGrade()
    {
        int h = 0;
        for (int i = 0; i < mahjongList.Count; i++)
            if ((int)mahjongList[i].pos.Z > h) h = (int)mahjongList[i].pos.Z;
        return h;
    }

    /// <summary>The stick booster: up to two pairs of equal plain tiles, one of each from the top layer.</summary>
    public void Stick()
    {
        if (isDestroyed) return;
        bool fed = false;
        for (int pass = 0; pass < 2; pass++)
        {
            int h = FindHighestGrade();
            MahjongItem a = null, b = null;
            for (int i = 0; i < mahjongList.Count && b == null; i++)
            {
                var candidate = mahjongList[i];
                if ((int)candidate.pos.Z != h || candidate.currentType != MahjongType.Normal || candidate.isBeLocked) continue;
                for (int j = 0; j < mahjongList.Count; j++)
                {
                    var other = mahjongList[j];
                    if (other == candidate || other.currentType != MahjongType.Normal || other.isBeLocked || other.color != candidate.color) continue;
                    a = candidate;
                    b = other;
                    break;
                }
            }
            if (b == null) break;
            DealWithMahjongClick(a, MahjongEliminateType.stick);
            DealWithMahjongClick(b, MahjongEliminateType.stick);
            fed = true;
        }
        if (!fed) return;
        _archive?.ModifyItemNum(EItem.stick, -1);
        if (_gamingPanel != null) _gamingPanel.stickUseNum++;
    }

    /// <summary>The clean booster: every special tile of the first special kind on the board becomes plain.</summary>
    public void Clean()
    {
        if (isDestroyed) return;
        MahjongItem first = null;
        for (int i = 0; i < mahjongList.Count; i++)
        {
            if (mahjongList[i].currentType == MahjongType.Normal) continue;
            first = mahjongList[i];
            break;
        }
        if (first == null) return;
        var kind = first.currentType;
        switch (kind)
        {
            case MahjongType.BackSide:
                for (int i = 0; i < mahjongList.Count; i++) mahjongList[i].BackSideToNormal();
                break;
            case MahjongType.Stone:
                for (int i = 0; i < mahjongList.Count; i++)
                    if (mahjongList[i].currentType == MahjongType.Stone) mahjongList[i].StoneToNormal();
                break;
            case MahjongType.Colorful_Blue:
            case MahjongType.Colorful_Orange:
                for (int i = 0; i < mahjongList.Count; i++)
                {
                    var t = mahjongList[i].currentType;
                    if (t == MahjongType.Colorful_Blue || t == MahjongType.Colorful_Orange) mahjongList[i].ColorToNormal();
                }
                break;
            default:
                ClearLockKey();
                break;
        }
        _archive?.ModifyItemNum(EItem.clean, -1);
        if (_gamingPanel != null) _gamingPanel.cleanUseNum++;
        if (kind == MahjongType.Lock || kind == MahjongType.Key) UpdateMahjongCanOperate(mahjongList, map, true);
    }

    /// <summary>Removes every lock and key at once; the combo rises by their pairs and scores once.</summary>
    public void ClearLockKey()
    {
        isGameBegin = true;
        var taken = new List<MahjongItem>();
        for (int i = 0; i < mahjongList.Count; i++)
        {
            var t = mahjongList[i];
            if (t.currentType == MahjongType.Lock || t.currentType == MahjongType.Key) taken.Add(t);
        }
        for (int i = 0; i < taken.Count; i++)
        {
            var t = taken[i];
            if (t == selectedMahjong) selectedMahjong = null;
            _promptedMahjongList.Remove(t);
            EliminatedMahjongList.Add(t);
            mahjongList.Remove(t);
            ClearCell(t);
            t.DoDestroy();
        }
        currentComboNum = currentComboNum + taken.Count / 2;
        _nextComboCountDown = ComboWindow();
        score = score + Constance(10001) * currentComboNum;
        if (isGameBegin) timing = true;
        DecideGameWin();
        DecideCollectionPatchIsBare();
    }

    // ---- the end of a level -----------------------------------------------------------------

    /// <summary>When the board is cleared: stars, records, statistics, the clock counted down, the bonus and the result screen.</summary>
    public void DecideGameWin()
    {
        if (EliminatedMahjongList.Count != mahjongSum || isDestroyed) return;
        int stars = MahjongScore.Stars(score, starScore);
        var record = levelDynamicData;
        if (record != null)
        {
            record.isPass = true;
            if (stars > record.star) record.star = stars;
            _archive?.ModityLevelPlayTime(record.key);
        }
        SendJSStatistics(true, stars);
        timing = false;
        int seconds = (int)_gamingTime;
        _nextComboCountDown = 0;
        DOVirtual.Float(seconds, 0, 1f, v => ShowClock((int)v)).SetEase(Ease.Linear).OnComplete(() => FinishWin(seconds, stars));
    }

    private void FinishWin(int seconds, int stars)
    {
        if (isDestroyed) return;
        int normal = 0, backSide = 0, stone = 0, lockKey = 0, colourful = 0;
        for (int i = 0; i < mahjongList.Count; i++)
        {
            switch (mahjongList[i].currentType)
            {
                case MahjongType.Normal: normal++; break;
                case MahjongType.BackSide: backSide++; break;
                case MahjongType.Stone: stone++; break;
                case MahjongType.Lock:
                case MahjongType.Key: lockKey++; break;
                default: colourful++; break;
            }
        }
        score += MahjongScore.WinBonus(Constance(10007), Constance(10003), Constance(10010), Constance(10009), Constance(10011), Constance(10012),
            normal, backSide, stone, lockKey, colourful, seconds);
        if (_archive != null) _archive.todayLevelWinNum = _archive.todayLevelWinNum + 1;
        var record = levelDynamicData;
        var ui = V.UIModule();
        if (ui == null) return;
        ui.OpenPanel<MBalancePanel>(false, opened =>
        {
            if (opened != null) ui.ClosePanel<MGamingPanel>(false, null, false);
        }, record, stars);
    }

    /// <summary>Hands the level result (won or lost, stars, time band, boosters used, plays) to the statistics queue.</summary>
    public void SendJSStatistics(bool winOrLose, int starNum)
    {
        var level = levelRowData;
        if (level == null) return;
        var info = new MPlayStatisticsLevelInfo
        {
            levelID = level.key,
            winOrLose = winOrLose ? 1 : 2,
            starNum = winOrLose ? starNum : 0,
            timeRange = GetLevelTimeRange((int)_gamingTime),
            version = Application.version,
            levelVer = "1.0.1",
            promptNum = _gamingPanel?.promptUseNum ?? 0,
            shuffleNum = _gamingPanel?.shuffleUseNum ?? 0,
            stickNum = _gamingPanel?.stickUseNum ?? 0,
            CleanNum = _gamingPanel?.cleanUseNum ?? 0,
            retryNum = _archive?.GetLevelPlayTime(level.key) ?? 0,
        };
        MPlayStatistics.Send(info);
    }

    /// <summary>Band of the whole seconds played.</summary>
    public int GetLevelTimeRange(int time) => MahjongScore.GetLevelTimeRange(time);

    // ---- the picture piece ------------------------------------------------------------------

    /// <summary>Lays the level's picture piece under the tiles, unless the level is already passed or has none.</summary>
    public void InitCollectionPatch()
    {
        if (isDestroyed || levelDynamicData == null || levelDynamicData.isPass) return;
        var level = levelRowData;
        if (level == null || !currentLayoutData.TryGetValue(level.prefabName * 100 + 1, out var first)) return;
        if (first.patchPos == Vector2.Zero) return;
        var area = layoutParent;
        if (area == null) return;
        var piece = new CollectionPatchItem(area);
        if (piece.recttransform == null)
        {
            piece.DoDestroy();
            return;
        }
        patchItem = piece;
        AddToDirveList(piece);
        var areaSize = area.sizeDelta;
        piece.recttransform.anchoredPosition = MahjongGeometry.PatchAnchoredPosition(first.patchPos, areaSize, piece.recttransform.sizeDelta);
        piece.ChangeOrder(first.patchOrder);
        DecideCollectionPatchIsBare();
    }

    /// <summary>Marks the piece bare (and lets it glow) once no tile of a higher layer lies over it.</summary>
    public void DecideCollectionPatchIsBare()
    {
        var piece = patchItem;
        if (piece == null || piece.isDestroyed || piece.recttransform == null || piece.isBare) return;
        var area = layoutParent;
        if (area == null) return;
        var picture = piece.pictureSize;
        if (MahjongGeometry.IsPatchCovered(mahjongList, piece.order, area.sizeDelta, piece.recttransform.anchoredPosition, picture))
        {
            piece.isBare = false;
            return;
        }
        piece.isBare = true;
        piece.ShowFlash();
        _guideModule?.DecideGuide(10002, true, null);
    }

    /// <summary>Removes the picture piece from the board, destroying it.</summary>
    public void RemovePatchDrive()
    {
        var piece = patchItem;
        if (piece == null || piece.isDestroyed)
        {
            return;
        }
        RemoveFromDirveList(new List<VLogic> { piece }, false, true);
    }

    // ---- developer keys ---------------------------------------------------------------------

    /// <summary>Developer: shows a hint and plays it.</summary>
    public void AutoEliminate()
    {
        Prompt();
        if (_promptedMahjongList.Count != 2) return;
        var a = _promptedMahjongList[0];
        var b = _promptedMahjongList[1];
        DealWithMahjongClick(a, MahjongEliminateType.normal);
        DealWithMahjongClick(b, MahjongEliminateType.normal);
    }

    /// <summary>Developer: 99 of each booster.</summary>
    public void GetAllItems()
    {
        if (_archive == null) return;
        _archive.ModifyItemNum(EItem.prompt, 99, true);
        _archive.ModifyItemNum(EItem.shuffle, 99, true);
        _archive.ModifyItemNum(EItem.stick, 99, true);
        _archive.ModifyItemNum(EItem.clean, 99, true);
    }

    /// <summary>Developer: ten sticks.</summary>
    public void AutoEliminateMax()
    {
        for (int i = 0; i < 10; i++) Stick();
    }

    /// <summary>Ends the game: tiles left are destroyed by <see cref="DestroyGame"/>.</summary>
    public override void DoDestroy()
    {
        if (_instance == this && !isDestroyed)
        {
            onComboNumChange = null;
            onScoreNumChange = null;
            onTimingChange = null;
            onGamingTimeChange = null;
            onComboCountDownChange = null;
            onStarScoreChange = null;
        }
        base.DoDestroy();
    }
}
