using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Curves;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The screen a level is played on. Opening it creates the running game (<see cref="MPlayGame"/>)
/// and drives it each frame; closing it destroys the game. Around the board it shows the level,
/// the clock, the score bar with its star markers, the combo ring, the coins and the four
/// boosters with their counts, plus badges and lock covers.
/// args[0] = the level key (boxed int).
/// </summary>
public class MGamingPanel : VPanel
{
    /// <summary>Item keys of the four boosters, in their display order.</summary>
    private static readonly int[] BOOSTER_ITEMS = { (int)EItem.prompt, (int)EItem.shuffle, (int)EItem.stick, (int)EItem.clean };

    /// <summary>Guide steps whose <c>appearLevel</c> unlocks each booster, in the same order.</summary>
    private static readonly int[] BOOSTER_GUIDES = { 10003, 10008, 10009, 10010 };

    /// <summary>Alpha of a booster icon while none is owned (160 / 255).</summary>
    public const float EMPTY_BOOSTER_ALPHA = 0.627451f;

    /// <summary>The no-moves check runs on frames whose count is a multiple of this.</summary>
    public const int NO_MOVES_CHECK_FRAMES = 30;

    /// <summary>Seconds the shuffle button stays disabled after a shuffle.</summary>
    public const float SHUFFLE_COOL_DOWN = 3f;

    private const int TEXT_LEVEL = 10009;
    private const int TEXT_COMBO = 10020;
    private const int TEXT_BUY_TITLE = 10017;
    private const int TEXT_BUY_MESSAGE = 10018;
    private const int TEXT_YES = 10013;
    private const int TEXT_NO = 10014;
    private const int TEXT_LOCKED = 10056;
    private const int AUDIO_BOOSTER = 10011;
    private const int AUDIO_COMBO_RUNNING_OUT = 10012;
    private const int AUDIO_BUTTON = 10003;

    private const string SHOP_SPRITE = "btn_purchase_green_small";
    private const string SHOP_SPRITE_PRESSED = "btn_purchase_green_small_press";
    private const string STAR_EMPTY_SPRITE = "img_star_empty_01";
    private const string STAR_FULL_SPRITE = "img_star_01";
    private const string CLOCK_ANIMATION = "clock";

    // Where the elimination stars start around the tile, one per star (at most eight).
    private static readonly Vector2[] _starOffsets =
    {
        new(-100, 0), new(100, 0), new(0, 100), new(0, -100),
        new(70.5f, 70.5f), new(70.5f, -70.5f), new(-70.5f, -70.5f), new(-70.5f, 70.5f),
    };

    private GamingPanelView _view;
    private MArchiveModule _archive;
    private MLevelModule _levelModule;
    private MGuidePanel _guidePanel;
    private Dictionary<int, ItemRowData> _itemSheetData;
    private Dictionary<int, LevelRowData> _levelSheetData;
    private Dictionary<int, ChapterRowData> _chapterSheetData;
    private Dictionary<int, Mahjong_skinRowData> _skinSheetData;
    private Dictionary<int, GuideRowData> _guideSheetData;

    /// <summary>Key of the level being played.</summary>
    public int levelKey;

    /// <summary>The sprite atlas of the current tile style; tiles take their faces and backs from it.</summary>
    public SpriteAtlas mahjongStyleAtlas;

    private Text _coin_textLabel;

    /// <summary>The elapsed-time label "mm:ss", following the running game's clock.</summary>
    public Text _time_textLabel;

    private Text _combo_textLabel;
    private Tween _scoreTween;
    private Tween _comboTween;
    private Vector2 _comboParentOrignPos;

    /// <summary>The elimination stars still flying; each removes itself when it lands.</summary>
    public List<EffectMahjongEliminateItem> mahjongEliminaEffectList = new();

    /// <summary>Boosters used in the current play, read by the level statistics.</summary>
    public int promptUseNum;

    /// <summary>Shuffles used in the current play.</summary>
    public int shuffleUseNum;

    /// <summary>Sticks used in the current play.</summary>
    public int stickUseNum;

    /// <summary>Cleans used in the current play.</summary>
    public int cleanUseNum;

    // Uses this panel took on the style atlas and the background beyond its preload, given back on close.
    private string _styleAtlasPath;
    private string _bgTexturePath;
    private Tween _coinTween;
    private int _shownCoins;

    // Booster elements by display index, so the four handlers share one body.
    private Button[] _boosterButtons;
    private RectTransform[] _boosterBodies;
    private Image[] _boosterIcons;
    private Button[] _boosterLocks;
    private RectTransform[] _boosterLeftBadges;
    private Text[] _boosterLeftLabels;
    private Image[] _boosterAddBadges;
    private Action[] _boosterOperations;

    private readonly Action<int> _onComboNumChange;
    private readonly Action<int> _onScoreNumChange;
    private readonly Action<bool> _onTimingChange;
    private readonly Action<int> _onGamingTimeChange;
    private readonly Action<float> _onComboCountDownChange;
    private readonly Action _onStarScoreChange;
    private readonly Action<int> _onMahjongStyleChange;
    private readonly Action<int, int, int> _onGoldChange;
    private readonly Action<int, int, int> _onPromptChange;
    private readonly Action<int, int, int> _onShuffleChange;
    private readonly Action<int, int, int> _onStickChange;
    private readonly Action<int, int, int> _onCleanChange;
    private readonly List<VLogic> _gameToRemove = new(1);

    public MGamingPanel() : base(MUIModule.GetUIAssetShortPath("gaming_panel", EUIAsset.Panel))
    {
        // The board is laid out for the reference width; taller screens get more room above and below.
        if (canvasScale != null) canvasScale.matchWidthOrHeight = 0f;
        _onComboNumChange = OnComboNumChange;
        _onScoreNumChange = OnScoreNumChange;
        _onTimingChange = OnTimingChange;
        _onGamingTimeChange = OnGamingTimeChange;
        _onComboCountDownChange = ChangeComboUI;
        _onStarScoreChange = OnStarScoreChange;
        _onMahjongStyleChange = OnMahjongStyleChange;
        _onGoldChange = OnGoldChange;
        _onPromptChange = OnPromptChange;
        _onShuffleChange = OnShuffleChange;
        _onStickChange = OnStickChange;
        _onCleanChange = OnCleanChange;
    }

    /// <summary>The bound elements.</summary>
    public GamingPanelView view => _view;

    /// <summary>The coin count label.</summary>
    public Text coinTextLabel => _coin_textLabel;

    /// <summary>The combo label.</summary>
    public Text comboTextLabel => _combo_textLabel;

    /// <summary>The Mahjong_skin rows by key (tile items read their style from it).</summary>
    public Dictionary<int, Mahjong_skinRowData> skinSheetData => _skinSheetData;

    // ------------------------------------------------------------------ preloads

    protected override List<string> PreLoadSpriteAtlas(params object[] args)
    {
        var list = base.PreLoadSpriteAtlas(args);
        var skins = V.SheetData<Mahjong_skinSheetData>(string.Empty).rows;
        for (int i = 0; i < skins.Count; i++)
            list.Add(MUIModule.GetUIAssetShortPath(skins[i].atlasName, EUIAsset.Atlas));
        // The shared atlas holds the coin, the plus and the window frames the template names.
        list.Add(MUIModule.GetUIAssetShortPath(MUIModule.COMMON_ATLAS, EUIAsset.Atlas));
        return list;
    }

    protected override List<string> PreLoadComponents(params object[] args)
    {
        var list = base.PreLoadComponents(args);
        list.Add(MUIModule.GetUIAssetShortPath("collection_patch_item", EUIAsset.Component));
        list.Add(MUIModule.GetUIAssetShortPath("mahjong_item", EUIAsset.Component));
        list.Add(MUIModule.GetUIAssetShortPath("effect_mahjong_eliminate_item", EUIAsset.Component));
        list.Add(MUIModule.GetUIAssetShortPath("effect_stick_star_item", EUIAsset.Component));
        return list;
    }

    protected override List<string> PreLoadTextures(params object[] args)
    {
        var list = base.PreLoadTextures(args);
        var archive = V.ArchiveModule<MArchiveModule>();
        if (archive != null)
        {
            var patches = V.SheetData<Collection_patchSheetData>(string.Empty).rows;
            for (int i = 0; i < patches.Count; i++)
            {
                if (patches[i].level != archive.openedLevelKey) continue;
                list.Add(MUIModule.GetUIAssetShortPath("collection_patch/" + patches[i].textureName, EUIAsset.Texture));
                break;
            }
        }
        // The chapter background is loaded with the panel so the board never shows on a blank screen.
        if (args != null && args.Length > 0 && args[0] is int key)
        {
            string bg = BackgroundPath(key);
            if (bg != null) list.Add(bg);
        }
        return list;
    }

    // ------------------------------------------------------------------ life cycle

    public override void DoStart()
    {
        base.DoStart();
        _view = BindView<GamingPanelView>();
        _archive = V.ArchiveModule<MArchiveModule>();
        _levelModule = V.Module<MLevelModule>();
        _guidePanel = V.Panel<MGuidePanel>();
        _itemSheetData = V.SheetData<ItemSheetData>(string.Empty).key2RowDataDict;
        _levelSheetData = V.SheetData<LevelSheetData>(string.Empty).key2RowDataDict;
        _chapterSheetData = V.SheetData<ChapterSheetData>(string.Empty).key2RowDataDict;
        _skinSheetData = V.SheetData<Mahjong_skinSheetData>(string.Empty).key2RowDataDict;
        _guideSheetData = V.SheetData<GuideSheetData>(string.Empty).key2RowDataDict;
        if (_view == null) return;

        _coin_textLabel = LabelOf(_view.coin_recttransform);
        _time_textLabel = LabelOf(_view.time_recttransform);
        _combo_textLabel = LabelOf(_view.combo_recttransform);

        _boosterButtons = new[] { _view.prompt_button, _view.shuffle_button, _view.stick_button, _view.clean_button };
        _boosterBodies = new[] { _view.prompt_recttransform, _view.shuffle_recttransform, _view.stick_recttransform, _view.clean_recttransform };
        _boosterIcons = new[] { _view.prompt_image, _view.shuffle_image, _view.stick_image, _view.clean_image };
        _boosterLocks = new[] { _view.prompt_lock_button, _view.shuffle_lock_button, _view.stick_lock_button, _view.clean_lock_button };
        _boosterLeftBadges = new[] { _view.prompt_left_recttransform, _view.shuffle_left_recttransform, _view.stick_left_recttransform, _view.clean_left_recttransform };
        _boosterLeftLabels = new[]
        {
            LabelOf(_view.prompt_left_num_recttransform), LabelOf(_view.shuffle_left_num_recttransform),
            LabelOf(_view.stick_left_num_recttransform), LabelOf(_view.clean_left_num_recttransform),
        };
        _boosterAddBadges = new[] { _view.prompt_add_image, _view.shuffle_add_image, _view.stick_add_image, _view.clean_add_image };
        _boosterOperations = new Action[] { PromptNow, ShuffleNow, StickNow, CleanNow };

        _view.menu_button.onClick.AddListener(OnMenuBtnClick);
        _view.shop_button.onClick.AddListener(OnShopBtnClick);
        _view.prompt_button.onClick.AddListener(OnPromptBtnClick);
        _view.shuffle_button.onClick.AddListener(OnShuffleBtnClick);
        _view.stick_button.onClick.AddListener(OnStickBtnClick);
        _view.clean_button.onClick.AddListener(OnCleanBtnClick);
        _view.prompt_lock_button.onClick.AddListener(OnPromptLockBtnClick);
        _view.shuffle_lock_button.onClick.AddListener(OnShuffleLockBtnClick);
        _view.stick_lock_button.onClick.AddListener(OnStickLockBtnClick);
        _view.clean_lock_button.onClick.AddListener(OnCleanLockBtnClick);

        LoadClockAnimation();
        _comboParentOrignPos = _view.combo_parent_recttransform.anchoredPosition;
        var levelConst = LabelOf(_view.level_const_recttransform);
        if (levelConst != null) levelConst.text = VTools.GetLanguageText(TEXT_LEVEL);

        var shop = VEventTriggerListener.Get(_view.shop_button.gameObject);
        shop.onDown += _ => SetSprite(_view.shop_image, SHOP_SPRITE_PRESSED);
        shop.onUp += _ => SetSprite(_view.shop_image, SHOP_SPRITE);
        for (int i = 0; i < _boosterButtons.Length; i++)
        {
            var body = _boosterBodies[i];
            var listener = VEventTriggerListener.Get(_boosterButtons[i].gameObject);
            listener.onDown += _ => body.localScale = new Vector3(0.9f, 0.9f, 0.9f);
            listener.onUp += _ => body.DOScale(1.1f, 0.15f).OnComplete(() => body.DOScale(1f, 0.15f));
        }
    }

    public override void Open(bool direct, params object[] args)
    {
        base.Open(direct, args);
        // The base refuses an open that did not come through the UI module, or a second one.
        if (!requestOpened) return;
        if (_view == null) return;
        levelKey = args != null && args.Length > 0 && args[0] is int key ? key : 0;
        var levelRow = LevelRow(levelKey);
        if (levelRow == null) Log.Error("MGamingPanel: 关卡不存在 " + levelKey);

        TakeStyleAtlas(_archive != null ? _archive.mahjongStyle : 0);

        _bgTexturePath = BackgroundPath(levelKey);
        if (_bgTexturePath != null) _view.bg_rawimage.texture = V.Pool<VTexturePool>()?.GetAsset<Texture2D>(_bgTexturePath);

        var levelLabel = LabelOf(_view.level_recttransform);
        if (levelLabel != null) levelLabel.text = levelRow != null ? levelRow.index.ToString() : string.Empty;
        _view.points_slider.value = 0f;

        var game = MPlayGame.CreateGame(_levelModule?.GetLevelDynamicData(levelKey));
        if (game != null)
        {
            AddToDirveList(game);
            SubscribeGame(game);
        }
        if (_archive != null) _archive.onMahjongStyleChange += _onMahjongStyleChange;

        promptUseNum = shuffleUseNum = stickUseNum = cleanUseNum = 0;
        if (_view.clock_animator != null) _view.clock_animator.speed = 0f;

        _shownCoins = GetItemNum((int)EItem.gold);
        if (_coin_textLabel != null) _coin_textLabel.text = _shownCoins.ToString();
        if (_archive != null) _archive.onItemChange += _onGoldChange;

        var countHandlers = new[] { _onPromptChange, _onShuffleChange, _onStickChange, _onCleanChange };
        for (int i = 0; i < BOOSTER_ITEMS.Length; i++)
        {
            int n = GetItemNum(BOOSTER_ITEMS[i]);
            countHandlers[i](BOOSTER_ITEMS[i], n, n);
            if (_archive != null) _archive.onItemChange += countHandlers[i];
        }

        int latest = _levelModule != null ? _levelModule.LastestLevelIndex : 0;
        for (int i = 0; i < BOOSTER_ITEMS.Length; i++)
        {
            int unlockLevel = UnlockLevel(i);
            if (latest < unlockLevel)
            {
                _boosterLocks[i].gameObject.SetActive(true);
                _boosterLeftBadges[i].gameObject.SetActive(false);
                _boosterAddBadges[i].gameObject.SetActive(false);
                continue;
            }
            _boosterLocks[i].gameObject.SetActive(false);
            // The level that introduces a booster hands out one to try, once, until its guide is done.
            if (levelRow != null && levelRow.index == unlockLevel && _archive != null &&
                !_archive.GetCompletedGuideKey().Contains(BOOSTER_GUIDES[i]) && GetItemNum(BOOSTER_ITEMS[i]) <= 0)
                _archive.ModifyItemNum(BOOSTER_ITEMS[i], 1, false);
        }
    }

    public override void Close(bool direct, bool releaseAtlasWhenClosed)
    {
        base.Close(direct, releaseAtlasWhenClosed);
        if (!requestClosed) return;
        var game = MPlayGame.current;
        if (game != null) UnsubscribeGame(game);
        if (_archive != null)
        {
            _archive.onMahjongStyleChange -= _onMahjongStyleChange;
            _archive.onItemChange -= _onGoldChange;
            _archive.onItemChange -= _onPromptChange;
            _archive.onItemChange -= _onShuffleChange;
            _archive.onItemChange -= _onStickChange;
            _archive.onItemChange -= _onCleanChange;
        }
        KillTween(ref _scoreTween, false);
        KillTween(ref _coinTween, false);
        if (_comboTween != null) StopComboShake();
        if (game != null)
        {
            RemoveGame(game);
            MPlayGame.DestroyGame();
        }
    }

    public override void Closed()
    {
        var levelRow = LevelRow(levelKey);
        // The level was started with one use of its layout table; the next collection may unload it.
        string layout = MLevelStarter.LayoutShortPath(levelRow);
        if (layout != null) V.Pool<VSheetDataPool>()?.RetrieveAsset(layout);
        ReleaseStyleAtlas();
        if (_bgTexturePath != null)
        {
            V.Pool<VTexturePool>()?.RetrieveAsset(_bgTexturePath);
            _bgTexturePath = null;
        }
        base.Closed();
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (Time.frameCount % NO_MOVES_CHECK_FRAMES != 0) return;
        var game = MPlayGame.current;
        if (game == null || game.isDestroyed || game.mahjongList.Count == 0) return;
        // The any-pair test leaves out the hint on show, but that pair is free and can still be
        // played: telling the player there are no moves while the board shows one would be wrong.
        if (game.promptedMahjongList.Count >= 2) return;
        var ui = V.UIModule();
        if (ui == null || ui.IsPanelWillOpened<MFailVideoPanel>()) return;
        if (!game.HaveMahjongCanEliminate()) ui.OpenPanel<MFailVideoPanel>(false, null);
    }

    // ------------------------------------------------------------------ what follows the game

    /// <summary>Sets the combo ring's fill (the part of the combo window left) and lets the combo group warn when the window is nearly over.</summary>
    public void ChangeComboUI(float f)
    {
        if (_view == null) return;
        _view.combo_count_down_image.fillAmount = f;
        OnComboImgValueChanged(f);
    }

    /// <summary>A play starts with its star marks: the score bar empty, the markers placed and empty.</summary>
    private void OnStarScoreChange()
    {
        if (_view?.points_slider != null) _view.points_slider.value = 0;
        InitStarUI();
    }

    /// <summary>The clock label shows <paramref name="seconds"/> as "mm:ss".</summary>
    private void OnGamingTimeChange(int seconds)
    {
        if (_time_textLabel != null) _time_textLabel.text = MahjongScore.ClockText(seconds);
    }

    /// <summary>Places the second star marker by the game's thresholds and empties all three.</summary>
    public void InitStarUI()
    {
        var game = MPlayGame.current;
        if (_view == null || game == null) return;
        int t1 = game.starScore[0], t2 = game.starScore[1], t3 = game.starScore[2];
        float x1 = _view.star_1_recttransform.anchoredPosition.X;
        float x3 = _view.star_3_recttransform.anchoredPosition.X;
        // Equal first and third marks would divide by zero; the second marker then sits on the first.
        float fraction = t3 != t1 ? (float)(t2 - t1) / (t3 - t1) : 0f;
        _view.star_2_recttransform.anchoredPosition = new Vector2(x1 + (x3 - x1) * fraction, 0f);
        SetSprite(_view.star_1_image, STAR_EMPTY_SPRITE);
        SetSprite(_view.star_2_image, STAR_EMPTY_SPRITE);
        SetSprite(_view.star_3_image, STAR_EMPTY_SPRITE);
    }

    /// <summary>Flies <paramref name="num"/> stars (at most eight) from a removed tile to the end of the score bar's fill.</summary>
    public void MahjongEliminateAnim(Vector3 startWorldPos, int num)
    {
        if (_view == null || rectTransform == null) return;
        if (num > _starOffsets.Length) num = _starOffsets.Length;
        var cam = camera;
        Vector2 s = RectTransformUtility.WorldToScreenPoint(cam, startWorldPos) + new Vector2(50f, -77f);
        var slider = _view.points_slider;
        float width = ((RectTransform)slider.transform).rect.width;
        _view.slider_progress_recttransform.anchoredPosition = new Vector2(slider.value * width, 0f);
        Vector2 e = RectTransformUtility.WorldToScreenPoint(cam, _view.slider_progress_recttransform.position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, s, cam, out var o);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, e, cam, out var end);
        for (int i = 0; i < num; i++)
        {
            Vector2 screenB = s + _starOffsets[i];
            RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenB, cam, out var b);
            Vector3 handle1, handle2;
            if (screenB.X > e.X)
            {
                handle1 = new Vector3(50f, -70f, 0f);
                handle2 = new Vector3(-50f, 70f, 0f);
            }
            else
            {
                handle1 = new Vector3(-80f, -100f, 0f);
                handle2 = new Vector3(80f, 100f, 0f);
            }
            var curve = gameobject.AddComponent<BezierCurve>();
            var d = end - b;
            var middle = new Vector3(b.X + d.X * 0.5f, b.Y + d.Y * 0.1f, 0f);
            curve.path.closed = false;
            curve.path.AddPoint(new BezierPoint(new Vector3(b, 0f), Vector3.Zero, Vector3.Zero));
            curve.path.AddPoint(new BezierPoint(middle, handle1, handle2));
            curve.path.AddPoint(new BezierPoint(new Vector3(end, 0f), Vector3.Zero, Vector3.Zero));
            var effect = new EffectMahjongEliminateItem(curve.path, rectTransform, o, b);
            mahjongEliminaEffectList.Add(effect);
            // The star keeps the path itself, so a last step of its flight in this same frame still
            // finds the points; only the curve's component goes.
            DOVirtual.DelayedCall(1f, () =>
            {
                if (curve != null) EngineObject.Destroy(curve);
            }, true);
        }
    }

    // ------------------------------------------------------------------ event handlers

    private void OnComboNumChange(int num)
    {
        if (_combo_textLabel == null) return;
        _combo_textLabel.text = VTools.GetLanguageText(TEXT_COMBO) + (num == 0 ? "1" : num.ToString());
    }

    private void OnScoreNumChange(int num)
    {
        var game = MPlayGame.current;
        if (_view == null || game == null) return;
        KillTween(ref _scoreTween, true);
        float v = ScoreBarValue(num, game.starScore[0], game.starScore[2]);
        int score = num;
        _scoreTween = _view.points_slider.DOValue(v, 0.25f).SetDelay(1.5f).OnComplete(() =>
        {
            _scoreTween = null;
            UpdateStar(score);
        });
    }

    private void OnTimingChange(bool b)
    {
        if (_view?.clock_animator != null) _view.clock_animator.speed = b ? 1f : 0f;
    }

    private void OnMahjongStyleChange(int key)
    {
        ReleaseStyleAtlas();
        TakeStyleAtlas(key);
        MPlayGame.current?.ChangeMahjongStyle(key);
    }

    private void OnGoldChange(int key, int old, int now)
    {
        if (key != (int)EItem.gold || _coin_textLabel == null) return;
        KillTween(ref _coinTween, false);
        _shownCoins = old;
        _coinTween = Tween.To(() => _shownCoins, value =>
        {
            _shownCoins = value;
            _coin_textLabel.text = value.ToString();
        }, now, 1f).OnComplete(() => _coinTween = null);
    }

    private void OnPromptChange(int key, int old, int now) => ShowBoosterCount(0, key, now);

    private void OnShuffleChange(int key, int old, int now) => ShowBoosterCount(1, key, now);

    private void OnStickChange(int key, int old, int now) => ShowBoosterCount(2, key, now);

    private void OnCleanChange(int key, int old, int now) => ShowBoosterCount(3, key, now);

    private void ShowBoosterCount(int index, int key, int now)
    {
        if (key != BOOSTER_ITEMS[index] || _view == null) return;
        if (now > 0)
        {
            _boosterIcons[index].color = new Color(1f, 1f, 1f, 1f);
            // A booster still locked keeps its count hidden under the cover, also when stock arrives mid-level.
            _boosterLeftBadges[index].gameObject.SetActive(IsBoosterUnlocked(index));
            if (_boosterLeftLabels[index] != null) _boosterLeftLabels[index].text = now.ToString();
            _boosterAddBadges[index].gameObject.SetActive(false);
        }
        else
        {
            _boosterIcons[index].color = new Color(1f, 1f, 1f, EMPTY_BOOSTER_ALPHA);
            _boosterLeftBadges[index].gameObject.SetActive(false);
            _boosterAddBadges[index].gameObject.SetActive(IsBoosterUnlocked(index));
        }
    }

    private void OnComboImgValueChanged(float f)
    {
        if (f > 0f && f < 0.25f && _comboTween == null)
        {
            V.AudioModule()?.Play(AUDIO_COMBO_RUNNING_OUT);
            _comboTween = _view.combo_parent_recttransform.DOShakeAnchorPos(3f, 3f, 15, 45f, false, false).OnComplete(() =>
            {
                _comboTween = null;
                _view.combo_parent_recttransform.anchoredPosition = _comboParentOrignPos;
                V.AudioModule()?.Stop(AUDIO_COMBO_RUNNING_OUT);
            });
        }
        else if (!(f > 0f && f < 0.25f) && _comboTween != null)
        {
            StopComboShake();
        }
    }

    private void StopComboShake()
    {
        V.AudioModule()?.Stop(AUDIO_COMBO_RUNNING_OUT);
        var tween = _comboTween;
        _comboTween = null;
        tween.Kill(true);
        _view.combo_parent_recttransform.anchoredPosition = _comboParentOrignPos;
    }

    /// <summary>Lights the marker of the highest threshold <paramref name="score"/> reached; only that one changes.</summary>
    public void UpdateStar(int score)
    {
        var game = MPlayGame.current;
        if (_view == null || game == null) return;
        Image star = score >= game.starScore[2] ? _view.star_3_image
            : score >= game.starScore[1] ? _view.star_2_image
            : score >= game.starScore[0] ? _view.star_1_image : null;
        if (star == null) return;
        if (star.sprite == null || star.sprite.name != STAR_FULL_SPRITE) SetSprite(star, STAR_FULL_SPRITE);
    }

    /// <summary>
    /// Where the score bar stands for <paramref name="num"/>: the first third spans 0..t1, the rest
    /// t1..t3. Above 1 is a full bar.
    /// </summary>
    public static float ScoreBarValue(int num, int t1, int t3)
    {
        if (num <= t1) return t1 > 0 ? (float)num / t1 / 3f : 0f;
        if (t3 <= t1) return 1f;
        return (float)(num - t1) / (t3 - t1) * 0.6666667f + 0.33333334f;
    }

    // ------------------------------------------------------------------ buttons

    private void OnMenuBtnClick()
    {
        var game = MPlayGame.current;
        if (game != null) game.freezeTime = 0f;
        V.UIModule()?.OpenPanel<MGamingSettingPanel>(false, null);
        if (game != null) game.timing = false;
    }

    private void OnShopBtnClick()
    {
        var game = MPlayGame.current;
        if (game != null) game.freezeTime = 0f;
        V.AudioModule()?.Play(AUDIO_BUTTON);
        V.UIModule()?.OpenPanel<MShopPanel>(false, null, this);
        if (game != null) game.timing = false;
    }

    /// <summary>The hint booster button.</summary>
    public void OnPromptBtnClick() => UseBooster(0);

    /// <summary>The shuffle booster button; the no-moves panel's shuffle from stock runs it too.</summary>
    public void OnShuffleBtnClick() => UseBooster(1);

    /// <summary>The stick booster button.</summary>
    public void OnStickBtnClick() => UseBooster(2);

    /// <summary>The clean booster button.</summary>
    public void OnCleanBtnClick() => UseBooster(3);

    private void OnPromptLockBtnClick() => ShowLockedBooster(0);

    private void OnShuffleLockBtnClick() => ShowLockedBooster(1);

    private void OnStickLockBtnClick() => ShowLockedBooster(2);

    private void OnCleanLockBtnClick() => ShowLockedBooster(3);

    private void UseBooster(int index)
    {
        var game = MPlayGame.current;
        if (game != null) game.freezeTime = 0f;
        if (_guidePanel != null && _guidePanel.isOpened) _guidePanel.CompleteThisGuide();
        V.AudioModule()?.Play(AUDIO_BOOSTER);
        if (GetItemNum(BOOSTER_ITEMS[index]) >= 1)
        {
            _boosterOperations[index]();
            return;
        }
        OfferBooster(index);
    }

    /// <summary>None owned: the two-button window offers one for its price in coins.</summary>
    private void OfferBooster(int index)
    {
        var ui = V.UIModule();
        if (ui == null) return;
        int item = BOOSTER_ITEMS[index];
        int price = Price(item);
        ui.ClosePanel<MNormalWindowTwoPanel>(true, null, false);
        Action yes = () =>
        {
            if (GetItemNum((int)EItem.gold) < price)
            {
                ui.ClosePanel<MNormalWindowTwoPanel>(false, null, false);
                ui.OpenPanel<MShopPanel>(false, null, this);
                return;
            }
            _archive.ModifyItemNum(item, 1, false);
            _archive.ModifyItemNum((int)EItem.gold, -price, false);
            ui.ClosePanel<MNormalWindowTwoPanel>(false, null, false);
            _boosterOperations[index]();
        };
        Action no = () => ui.ClosePanel<MNormalWindowTwoPanel>(false, null, false);
        ui.OpenPanel<MNormalWindowTwoPanel>(false, null,
            VTools.GetLanguageText(TEXT_BUY_TITLE),
            VTools.GetLanguageText(TEXT_BUY_MESSAGE).Replace("%d", price.ToString()),
            VTools.GetLanguageText(TEXT_YES),
            VTools.GetLanguageText(TEXT_NO),
            yes, no);
    }

    private void ShowLockedBooster(int index)
    {
        var ui = V.UIModule();
        if (ui == null) return;
        Action close = () => ui.ClosePanel<MNormalWindowOnePanel>(false, null, false);
        ui.OpenPanel<MNormalWindowOnePanel>(false, null,
            VTools.GetLanguageText(TEXT_LOCKED).Replace("%d", UnlockLevel(index).ToString()), close);
    }

    private void PromptNow() => MPlayGame.current?.Prompt();

    private void StickNow() => MPlayGame.current?.Stick();

    private void CleanNow() => MPlayGame.current?.Clean();

    private void ShuffleNow()
    {
        V.UIModule()?.ClosePanel<MFailVideoPanel>(false, null, false);
        var button = _view.shuffle_button;
        button.interactable = false;
        MPlayGame.current?.ShuffleCards();
        DOVirtual.DelayedCall(SHUFFLE_COOL_DOWN, () =>
        {
            if (button != null) button.interactable = true;
        }, true);
    }

    // ------------------------------------------------------------------ the running game

    /// <summary>
    /// Moves the combo, score, timing, clock and star handlers onto <paramref name="game"/>. The
    /// clock shows the new game's time at once (a restarted level reads zero from its first frame).
    /// </summary>
    public void SubscribeGame(MPlayGame game)
    {
        if (game == null) return;
        game.onComboNumChange += _onComboNumChange;
        game.onScoreNumChange += _onScoreNumChange;
        game.onTimingChange += _onTimingChange;
        game.onGamingTimeChange += _onGamingTimeChange;
        game.onComboCountDownChange += _onComboCountDownChange;
        game.onStarScoreChange += _onStarScoreChange;
        if (game.shownSeconds >= 0) OnGamingTimeChange(game.shownSeconds);
    }

    /// <summary>Takes the combo, score and timing handlers off <paramref name="game"/>.</summary>
    public void UnsubscribeGame(MPlayGame game)
    {
        if (game == null) return;
        game.onComboNumChange -= _onComboNumChange;
        game.onScoreNumChange -= _onScoreNumChange;
        game.onTimingChange -= _onTimingChange;
        game.onGamingTimeChange -= _onGamingTimeChange;
        game.onComboCountDownChange -= _onComboCountDownChange;
        game.onStarScoreChange -= _onStarScoreChange;
    }

    /// <summary>Stops driving <paramref name="game"/> without destroying it.</summary>
    public void RemoveGame(MPlayGame game)
    {
        _gameToRemove.Clear();
        _gameToRemove.Add(game);
        RemoveFromDirveList(_gameToRemove, false, false);
        _gameToRemove.Clear();
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Whether the latest level has reached the booster's unlock level.</summary>
    public bool IsBoosterUnlocked(int index) => (_levelModule != null ? _levelModule.LastestLevelIndex : 0) >= UnlockLevel(index);

    private int UnlockLevel(int index)
    {
        if (_guideSheetData != null && _guideSheetData.TryGetValue(BOOSTER_GUIDES[index], out var row)) return row.appearLevel;
        return 0;
    }

    private int Price(int item) => _itemSheetData != null && _itemSheetData.TryGetValue(item, out var row) ? row.price : 0;

    private int GetItemNum(int item) => _archive != null ? _archive.GetItemNum(item) : 0;

    private LevelRowData LevelRow(int key)
    {
        var rows = _levelSheetData ?? V.SheetData<LevelSheetData>(string.Empty).key2RowDataDict;
        return rows.TryGetValue(key, out var row) ? row : null;
    }

    private string BackgroundPath(int key)
    {
        var levels = V.Module<MLevelModule>();
        if (levels == null) return null;
        var chapter = V.SheetData<ChapterSheetData>(string.Empty).GetRowData(levels.GetChapterOfTheLevel(key), true);
        if (chapter == null || string.IsNullOrEmpty(chapter.bg)) return null;
        var folders = VClientSetting.instance?.bundleFolders;
        if (folders == null || folders.Length < 2) return null;
        return (folders[1] + "/assets/vbundles/texture/level_bg/" + chapter.bg).ToLowerInvariant();
    }

    private void TakeStyleAtlas(int styleKey)
    {
        var skins = _skinSheetData ?? V.SheetData<Mahjong_skinSheetData>(string.Empty).key2RowDataDict;
        if (!skins.TryGetValue(styleKey, out var skin))
        {
            Log.Error("MGamingPanel: 牌面风格不存在 " + styleKey);
            return;
        }
        _styleAtlasPath = MUIModule.GetUIAssetShortPath(skin.atlasName, EUIAsset.Atlas);
        mahjongStyleAtlas = V.Pool<VSpriteAtlasPool>()?.GetAsset<SpriteAtlas>(_styleAtlasPath);
    }

    private void ReleaseStyleAtlas()
    {
        if (_styleAtlasPath == null) return;
        V.Pool<VSpriteAtlasPool>()?.RetrieveAsset(_styleAtlasPath);
        _styleAtlasPath = null;
    }

    private void SetSprite(Image image, string name)
    {
        if (image == null) return;
        var sprite = GetSprite(name);
        if (sprite != null) image.sprite = sprite;
    }

    // The clock's tick lives in its own animation set; the panel keeps it for as long as it lives.
    private void LoadClockAnimation()
    {
        var clock = _view.clock_animator;
        var folders = VClientSetting.instance?.bundleFolders;
        if (clock == null || clock.controller != null || folders == null || folders.Length < 2) return;
        string path = (folders[1] + "/assets/vbundles/animations/" + CLOCK_ANIMATION + ".controller").ToLowerInvariant();
        V.Pool<VAssetPool>()?.GetAsset(path, (shortPath, asset, args) =>
        {
            if (isDestroyed || _view?.clock_animator == null) return;
            if (asset is AnimatorController controller) _view.clock_animator.controller = controller;
            else Log.Warning("MGamingPanel: 时钟动画加载失败 " + shortPath);
        });
    }

    private static Text LabelOf(RectTransform rect) => rect != null ? rect.gameObject.GetComponentInChildren<Text>(true) : null;

    private static void KillTween(ref Tween tween, bool complete)
    {
        if (tween == null) return;
        var t = tween;
        tween = null;
        t.Kill(complete);
    }
}
