using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The result screen after a won level. args[0] = the won level's <see cref="MLevelDynamicData"/>,
/// args[1] = the stars of this play (boxed int). On opening it pays the star coins of a first win
/// and writes the save record, then plays its timeline: badge, stars, congratulation, the chapter
/// picture with the piece just earned, the coin rows and the video offer, and last the continue
/// text, which leads back to the level map. After a chapter's last level the completed picture
/// comes up over it.
/// </summary>
public class MBalancePanel : MPanel<BalancePanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "balance_panel";

    /// <summary>Folder of the picture pieces among the textures.</summary>
    public const string PATCH_FOLDER = CollectionPatchItem.PATCH_FOLDER;

    /// <summary>Constance row of the coins paid per star.</summary>
    public const int COINS_PER_STAR_CONSTANCE = 10002;

    /// <summary>Design event sent with every interstitial the screen asks for.</summary>
    public const string INTERSTITIAL_EVENT = "AD:InsertScreen_Show";

    /// <summary>Every this many wins of a day an interstitial is asked for.</summary>
    public const int INTERSTITIAL_EVERY_WINS = 5;

    /// <summary>Seconds after opening at which the continue text starts to fade in; it takes <see cref="CONTINUE_FADE"/> more before it can be pressed.</summary>
    public const float CONTINUE_AT = 2.5f;

    /// <summary>Seconds the continue text takes to fade in.</summary>
    public const float CONTINUE_FADE = 1f;

    /// <summary>Seconds after opening at which the completed picture comes up after a chapter's last level.</summary>
    public const float COMPOSE_AT = 2.25f;

    /// <summary>Sprite of the star result for one, two or three stars: this prefix and the count.</summary>
    public const string STAR_SPRITE_PREFIX = "balance_star_";

    /// <summary>The guide step whose level first shows the picture; before it the picture stays hidden.</summary>
    public const int PICTURE_GUIDE = 10002;

    /// <summary>The guide step that points at the picture.</summary>
    public const int COLLECTION_GUIDE = 10011;

    /// <summary>Chapter whose picture has four pieces; every other one has six.</summary>
    public const int FOUR_PIECE_CHAPTER = 1001;

    /// <summary>Frames between two fades of the blinking continue text.</summary>
    public const int BLINK_FRAMES = 70;

    /// <summary>Colour of a piece not yet owned (alpha included).</summary>
    public static readonly Color MISSING_PIECE = new(50f / 255f, 50f / 255f, 50f / 255f, 150f / 255f);

    private static readonly Color CONTINUE_COLOUR = new(134f / 255f, 134f / 255f, 134f / 255f, 0f);
    private static readonly Color CONGRATULATE_COLOUR = new(80f / 255f, 94f / 255f, 201f / 255f, 0f);

    private const int TEXT_CONGRATULATE = 10010;
    private const int TEXT_CONTINUE = 10011;
    private const int TEXT_COINS = 10012;
    private const int TEXT_TIMES = 10019;
    private const int TEXT_DOUBLE_TIMES = 10020;
    private const int TEXT_COMING_SOON = 10041;
    private const int TEXT_RATE_TITLE = 10058;
    private const int TEXT_RATE_MESSAGE = 10037;
    private const int TEXT_RATE_YES = 10038;
    private const int TEXT_RATE_NO = 10039;

    private const int AUDIO_WIN = 10016;
    private const int AUDIO_CONFETTI = 10009;
    private const int AUDIO_STAR = 10008;
    private const int AUDIO_TAP = 10005;
    private const int AUDIO_BACK_TO_MAP = 10001;

    // A piece just earned drops into its place from this far above it.
    private const float PIECE_DROP = 80f;

    private MLevelDynamicData _levelDynamicData;
    private int _starNum;
    private MLevelModule _levelModule;
    private MGuideModule _guideModule;
    private MArchiveModule _archive;
    private bool _continueTextCouldFlash;
    private bool _continueFlashUp;
    private bool _videoRewardPaid;
    private Action _onBlinkDone;
    private Text _continueLabel;
    private Text _congratulateLabel;
    private RawImage[] _pieces4;
    private RawImage[] _pieces6;
    private Vector2[] _homes4;
    private Vector2[] _homes6;
    private readonly MHeldPatchTextures _heldTextures = new();

    public MBalancePanel() : base(PREFAB_NAME) { }

    /// <summary>The won level shown, or none before the first opening.</summary>
    public MLevelDynamicData levelDynamicData => _levelDynamicData;

    /// <summary>Stars of this play (1..3).</summary>
    public int starNum => _starNum;

    /// <summary>The continue text has faded in and blinks; the continue button can be pressed from then on.</summary>
    public bool continueTextCouldFlash => _continueTextCouldFlash;

    /// <summary>Coins paid for one star (the Constance row's value).</summary>
    public static int CoinsPerStar() => V.SheetData<ConstanceSheetData>(string.Empty).GetRowData(COINS_PER_STAR_CONSTANCE)?.value ?? 0;

    protected override void DoBind()
    {
        _continueLabel = MScreenText.LabelOf(_view.continue_recttransform);
        _congratulateLabel = MScreenText.LabelOf(_view.congratulate_recttransform);
        MScreenText.Set(_view.congratulate_recttransform, VTools.GetLanguageText(TEXT_CONGRATULATE));
        MScreenText.Set(_view.continue_recttransform, VTools.GetLanguageText(TEXT_CONTINUE));
        MScreenText.Set(_view.double_coin_recttransform, VTools.GetLanguageText(TEXT_COINS) + VTools.GetLanguageText(TEXT_DOUBLE_TIMES) + "2");
        MScreenText.Set(_view.coming_soon_recttransform, VTools.GetLanguageText(TEXT_COMING_SOON));
        _view.continue_button.onClick.AddListener(OnContinueBtnClick);
        _view.watch_ad_button.onClick.AddListener(OnWatchAdBtnClick);
        _pieces4 = new[] { _view.collection_4_1_rawimage, _view.collection_4_2_rawimage, _view.collection_4_3_rawimage, _view.collection_4_4_rawimage };
        _pieces6 = new[]
        {
            _view.collection_6_1_rawimage, _view.collection_6_2_rawimage, _view.collection_6_3_rawimage,
            _view.collection_6_4_rawimage, _view.collection_6_5_rawimage, _view.collection_6_6_rawimage,
        };
        _homes4 = Homes(_pieces4);
        _homes6 = Homes(_pieces6);
        _onBlinkDone = () => _continueFlashUp = !_continueFlashUp;
    }

    /// <summary>The pieces of the won level's chapter (the level opened last when none is given).</summary>
    protected override List<string> PreLoadTextures(params object[] args)
    {
        var list = base.PreLoadTextures(args);
        var levels = V.Module<MLevelModule>();
        if (levels == null) return list;
        int levelKey = args != null && args.Length > 0 && args[0] is MLevelDynamicData record
            ? record.key
            : V.ArchiveModule<MArchiveModule>()?.openedLevelKey ?? 0;
        MScreenText.AddPatchTextures(list, levels.GetChapterOfTheLevel(levelKey));
        return list;
    }

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        // The base refuses an open that did not come through the UI module, or a second one.
        if (!requestOpened) return;
        V.AudioModule()?.Play(AUDIO_WIN);
        _levelModule = V.Module<MLevelModule>();
        _guideModule = V.Module<MGuideModule>();
        _archive = V.ArchiveModule<MArchiveModule>();
        _levelDynamicData = args != null && args.Length > 0 ? args[0] as MLevelDynamicData : null;
        _starNum = args != null && args.Length > 1 && args[1] is int stars ? Math.Clamp(stars, 1, 3) : 1;
        _videoRewardPaid = false;
        if (_levelDynamicData == null) Log.Error("MBalancePanel: 打开时没有关卡记录");
        ClearEliminateEffects();
        if (_view == null) return;
        Tweens.Kill(this);
        _heldTextures.GiveBack();
        _view.circle_recttransform.localScale = Vector3.Zero;
        PayStarCoins();
        PlayOpening();
    }

    public override void Close(bool direct = false, bool releaseAtlasWhenClosed = false)
    {
        _continueTextCouldFlash = false;
        // Nothing of the timeline may arrive once the screen has gone: no interstitial, rating
        // window or picture over the map.
        Tweens.Kill(this);
        if (_view != null)
        {
            _view.effect_paper_flower_recttransform.gameObject.SetActive(false);
            _view.effect_line_recttransform.gameObject.SetActive(false);
        }
        base.Close(direct, releaseAtlasWhenClosed);
    }

    public override void Closed()
    {
        V.AudioModule()?.Play(AUDIO_BACK_TO_MAP);
        base.Closed();
        _heldTextures.GiveBack();
    }

    /// <summary>While allowed, the continue text fades out and in again, one fade every <see cref="BLINK_FRAMES"/> frames.</summary>
    public override void DoUpdate()
    {
        base.DoUpdate();
        if (!_continueTextCouldFlash || _continueLabel == null || Time.frameCount % BLINK_FRAMES != 0) return;
        _continueLabel.DOFade(_continueFlashUp ? 1f : 0f, 1f).SetId(this).OnComplete(_onBlinkDone);
    }

    /// <summary>Back to the level map, which then unlocks the new latest level.</summary>
    public void OnContinueBtnClick()
    {
        var ui = V.UIModule();
        if (ui == null || requestClosed || isClosed) return;
        ui.ClosePanel(this, false, null, false);
        ui.ClosePanel<MGamingPanel>(false, null, false);
        ui.OpenPanel<MLevelPanel>(false, null, this);
    }

    /// <summary>
    /// Offers a reward video: after a first win it pays the star coins once more, after a repeat
    /// win it pays this play's star coins; either way the player then goes on to the map.
    /// </summary>
    public void OnWatchAdBtnClick()
    {
        var ui = V.UIModule();
        if (ui == null || _view == null || requestClosed || isClosed || _videoRewardPaid) return;
        if (ui.IsPanelWillOpened<MIncentiveVideoPanel>()) return;
        V.AudioModule()?.Play(AUDIO_TAP);
        var record = _levelDynamicData;
        bool doubling = _view.double_coin_parent_recttransform.gameObject.activeSelf;
        int coins = (doubling ? FirstWinStars() : _starNum) * CoinsPerStar();
        string enter = doubling ? "AD:LevelCoinDouble_Enter" : "AD:OldLevelCoin_Enter";
        string show = doubling ? "AD:LevelCoinDouble_Show" : "AD:OldLevelCoin_Show";
        MEntry.gameAnalytics?.SendDesignEvent(enter);
        Action reward = () =>
        {
            // One video pays once, however often its panel reports the reward.
            if (_videoRewardPaid) return;
            _videoRewardPaid = true;
            var archive = V.ArchiveModule<MArchiveModule>();
            if (archive != null)
            {
                archive.ModifyItemNum(EItem.gold, coins);
                archive.SaveAfterLevelWin(record);
            }
            OnContinueBtnClick();
        };
        Action start = () => MEntry.gameAnalytics?.SendDesignEvent(show);
        ui.OpenPanel<MIncentiveVideoPanel>(false, null, reward, start);
    }

    // ---- opening -------------------------------------------------------------------------------

    // The stars a first win pays for: the record's best, which already holds this play's stars
    // when the game opens the screen.
    private int FirstWinStars() => Math.Max(_levelDynamicData?.star ?? 0, _starNum);

    // A first win pays its stars and says so; a repeat win pays nothing and shows what a video
    // would pay. Either way the result counts as shown from now on, and the record is written so
    // that a killed process keeps what was paid.
    private void PayStarCoins()
    {
        var record = _levelDynamicData;
        int perStar = CoinsPerStar();
        string times = VTools.GetLanguageText(TEXT_TIMES);
        bool firstWin = record != null && !record.hasPlayed;
        if (firstWin)
        {
            int coins = FirstWinStars() * perStar;
            MScreenText.Set(_view.coin_recttransform, times + coins.ToString(CultureInfo.InvariantCulture));
            _archive?.ModifyItemNum(EItem.gold, coins);
        }
        else
        {
            MScreenText.Set(_view.add_coin_recttransform, times + (_starNum * perStar).ToString(CultureInfo.InvariantCulture));
        }
        _view.coin_parent_recttransform.gameObject.SetActive(firstWin);
        _view.double_coin_parent_recttransform.gameObject.SetActive(firstWin);
        _view.add_coin_parent_recttransform.gameObject.SetActive(!firstWin);
        if (record != null)
        {
            record.hasPlayed = true;
            MAllLevelDynamicData.isDirty = true;
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(_view.coin_parent_recttransform);
        if (record != null) _archive?.SaveAfterLevelWin(record);
    }

    private void PlayOpening()
    {
        var v = _view;
        v.circle_recttransform.gameObject.SetActive(false);
        v.star_recttransform.gameObject.SetActive(false);
        v.congratulate_recttransform.gameObject.SetActive(false);
        v.collection_frame_recttransform.gameObject.SetActive(false);
        v.collection_4_recttransform.gameObject.SetActive(false);
        v.collection_6_recttransform.gameObject.SetActive(false);
        v.coming_soon_recttransform.gameObject.SetActive(false);
        v.vertical_recttransform.gameObject.SetActive(false);
        v.effect_paper_flower_recttransform.gameObject.SetActive(false);
        v.effect_line_recttransform.gameObject.SetActive(true);
        _continueTextCouldFlash = false;
        _continueFlashUp = false;
        if (_continueLabel != null) _continueLabel.color = CONTINUE_COLOUR;
        v.continue_button.interactable = false;

        After(0.25f, ShowBadge);
        if (_starNum == 3) After(0.9f, ShowConfetti);
        After(1f, () => After(0.5f, ShowStars));
        After(2f, ShowCongratulationAndCoins);
        After(COMPOSE_AT, OpenComposeAfterChapter);
        After(CONTINUE_AT, AskForInterstitialAndShowContinue);
        After(CONTINUE_AT, AskForRating);
    }

    // Every step of the timeline runs on real time, so a changed time scale cannot hold it back.
    private void After(float seconds, Action step) => DOVirtual.DelayedCall(seconds, step, true).SetId(this);

    private void ShowBadge()
    {
        var circle = _view.circle_recttransform;
        circle.localScale = new Vector3(0.1f);
        circle.gameObject.SetActive(true);
        Tweens.Sequence()
            .Append(circle.DOScale(0.05f, 0.2f))
            .Append(circle.DOScale(1.2f, 0.3f).SetEase(Ease.Linear))
            .Append(circle.DOScale(1f, 0.2f))
            .SetId(this);
    }

    private void ShowConfetti()
    {
        V.AudioModule()?.Play(AUDIO_CONFETTI);
        _view.effect_paper_flower_recttransform.gameObject.SetActive(true);
    }

    private void ShowStars()
    {
        var star = _view.star_recttransform;
        var sprite = GetSprite(STAR_SPRITE_PREFIX + _starNum.ToString(CultureInfo.InvariantCulture));
        if (sprite != null) _view.star_image.sprite = sprite;
        star.localScale = Vector3.Zero;
        star.gameObject.SetActive(true);
        V.AudioModule()?.Play(AUDIO_STAR);
        Tweens.Sequence()
            .Append(star.DOScale(1.1f, 0.15f))
            .Append(star.DOScale(0.95f, 0.15f))
            .Append(star.DOScale(1f, 0.1f))
            .SetId(this);
    }

    private void ShowCongratulationAndCoins()
    {
        var v = _view;
        if (_congratulateLabel != null)
        {
            _congratulateLabel.color = CONGRATULATE_COLOUR;
            _congratulateLabel.DOFade(1f, 0.25f).SetDelay(0.2f).SetId(this);
        }
        v.congratulate_recttransform.gameObject.SetActive(true);
        ShowCollection();
        v.coin_parent_canvasgroup.alpha = 0f;
        v.watch_ad_canvasgroup.alpha = 0f;
        v.vertical_recttransform.gameObject.SetActive(true);
        v.coin_parent_canvasgroup.DOFade(1f, 0.25f).SetDelay(0.5f).SetId(this);
        v.watch_ad_canvasgroup.DOFade(1f, 0.25f).SetDelay(0.75f).SetId(this);
    }

    private void OpenComposeAfterChapter()
    {
        var record = _levelDynamicData;
        if (record == null || _levelModule == null) return;
        int chapterKey = _levelModule.GetChapterOfTheLevel(record.key);
        var chapter = V.SheetData<ChapterSheetData>(string.Empty).GetRowData(chapterKey, true);
        if (chapter?.levels == null || chapter.levels.Count < 2 || chapter.levels[1] != record.key) return;
        if (!ChapterHasPieces(chapterKey)) return;
        V.UIModule()?.OpenPanel<MCollectionComposePanel>(true, null, record);
    }

    private void AskForInterstitialAndShowContinue()
    {
        int wins = _archive?.todayLevelWinNum ?? 0;
        if (wins > 0 && wins % INTERSTITIAL_EVERY_WINS == 0)
        {
            MEntry.gameAnalytics?.SendDesignEvent(INTERSTITIAL_EVENT);
            MEntry.adBridge?.ShowInterstitial();
        }
        if (_continueLabel == null)
        {
            AllowContinue();
            return;
        }
        _continueLabel.DOFade(1f, CONTINUE_FADE).SetId(this).OnComplete(AllowContinue);
    }

    private void AllowContinue()
    {
        _continueTextCouldFlash = true;
        _view.continue_button.interactable = true;
    }

    private void AskForRating()
    {
        var bridge = MEntry.adBridge;
        var level = _levelDynamicData?.rowData;
        if (bridge == null || level == null || !bridge.MShowRateBoard(level.index)) return;
        var ui = V.UIModule();
        if (ui == null) return;
        Action close = () => ui.ClosePanel<MNormalWindowTwoPanel>(false, null, false);
        Action yes = () =>
        {
            MEntry.adBridge?.OpenAppStoreURL();
            close();
        };
        ui.OpenPanel<MNormalWindowTwoPanel>(false, null,
            VTools.GetLanguageText(TEXT_RATE_TITLE), VTools.GetLanguageText(TEXT_RATE_MESSAGE),
            VTools.GetLanguageText(TEXT_RATE_YES), VTools.GetLanguageText(TEXT_RATE_NO), yes, close);
    }

    // ---- the chapter picture -------------------------------------------------------------------

    // The chapter's picture with the pieces owned in full colour, the missing ones dim and the
    // piece this level earned dropping into place; nothing before the level that first shows the
    // picture, and a coming-soon mark for a chapter that has no picture.
    private void ShowCollection()
    {
        var v = _view;
        var record = _levelDynamicData;
        int latestIndex = _levelModule?.LastestLevelIndex ?? 0;
        var guide = V.SheetData<GuideSheetData>(string.Empty).GetRowData(PICTURE_GUIDE, true);
        if (record == null || guide == null || guide.appearLevel >= latestIndex)
        {
            v.collection_4_recttransform.gameObject.SetActive(false);
            v.collection_6_recttransform.gameObject.SetActive(false);
            return;
        }
        v.collection_frame_recttransform.gameObject.SetActive(true);
        int chapterKey = _levelModule.GetChapterOfTheLevel(record.key);
        if (!ChapterHasPieces(chapterKey))
        {
            v.collection_4_recttransform.gameObject.SetActive(false);
            v.collection_6_recttransform.gameObject.SetActive(false);
            v.coming_soon_recttransform.gameObject.SetActive(false);
            After(0.25f, () => v.coming_soon_recttransform.gameObject.SetActive(true));
            AskForCollectionGuide();
            return;
        }

        bool four = chapterKey == FOUR_PIECE_CHAPTER;
        var shown = four ? v.collection_4_recttransform : v.collection_6_recttransform;
        var group = four ? v.collection_4_canvasgroup : v.collection_6_canvasgroup;
        var pieces = four ? _pieces4 : _pieces6;
        var homes = four ? _homes4 : _homes6;
        group.alpha = 0f;
        shown.gameObject.SetActive(true);
        (four ? v.collection_6_recttransform : v.collection_4_recttransform).gameObject.SetActive(false);
        group.DOFade(1f, 0.25f).SetDelay(0.25f).SetId(this);

        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i].texture = null;
            pieces[i].color = MISSING_PIECE;
            pieces[i].rectTransform.anchoredPosition = homes[i];
        }
        var levelSheet = V.SheetData<LevelSheetData>(string.Empty);
        var patches = V.SheetData<Collection_patchSheetData>(string.Empty).rows;
        for (int i = 0; i < patches.Count; i++)
        {
            var row = patches[i];
            if (row.chapter != chapterKey || row.index < 1 || row.index > pieces.Length) continue;
            var piece = pieces[row.index - 1];
            piece.texture = _heldTextures.Take(row.textureName);
            var pieceLevel = levelSheet.GetRowData(row.level, true);
            piece.color = pieceLevel != null && pieceLevel.index < latestIndex ? Color.white : MISSING_PIECE;
            if (row.level != record.key) continue;
            var home = homes[row.index - 1];
            var rect = piece.rectTransform;
            piece.color = new Color(1f, 1f, 1f, 0f);
            rect.anchoredPosition = new Vector2(home.X, home.Y + PIECE_DROP);
            rect.DOAnchorPosY(home.Y, 0.25f).SetDelay(0.5f).SetId(this);
            piece.DOFade(1f, 0.25f).SetDelay(0.5f).SetId(this);
        }
        AskForCollectionGuide();
    }

    private void AskForCollectionGuide() => _guideModule?.DecideGuide(COLLECTION_GUIDE, false, null);

    private static bool ChapterHasPieces(int chapterKey)
    {
        var patches = V.SheetData<Collection_patchSheetData>(string.Empty).rows;
        for (int i = 0; i < patches.Count; i++)
            if (patches[i].chapter == chapterKey) return true;
        return false;
    }

    private static Vector2[] Homes(RawImage[] pieces)
    {
        var homes = new Vector2[pieces.Length];
        for (int i = 0; i < pieces.Length; i++) homes[i] = pieces[i].rectTransform.anchoredPosition;
        return homes;
    }

    // Stars still flying to the score bar would go on drawing over the result.
    private static void ClearEliminateEffects()
    {
        var effects = V.Panel<MGamingPanel>()?.mahjongEliminaEffectList;
        if (effects == null) return;
        for (int i = 0; i < effects.Count; i++)
            if (effects[i] != null && !effects[i].isDestroyed) effects[i].DoDestroy();
        effects.Clear();
    }
}
