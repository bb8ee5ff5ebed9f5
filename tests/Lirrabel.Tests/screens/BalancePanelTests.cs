/*
 * Drives the result panel inside a booted GamingSession and checks what it pays, shows and asks
 * for as time passes. Most tests go through OpenResult, which prepares the level record and
 * returns when the panel's Open has run; they then advance the session with Seconds and inspect
 * the view, so the waits of a test add up to a point on the timeline. Recorders for adverts and
 * analytics take the place of the ones on MEntry before each test. Payments are checked in the
 * live archive and often again in the record parsed from the preference file.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Json;
using Engine.Storage;
using Engine.UI;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// The result screen on the shipped game: the star coins and the save record, the opening
/// timeline, the chapter picture, the advert and rating hooks, the video offer and continue.
/// </summary>
public sealed class BalancePanelTests : IDisposable
{
    /// <summary>
    /// Coins paid for one star. It is a constant because the InlineData arguments below are built
    /// from it and must be compile-time values; OpenResult compares it with the game's own figure.
    /// </summary>
    private const int C = 10; // Constance 10002 of the shipped table, checked below

    private readonly GamingSession _s = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still catches the bridge that
    /// was in place before the recorder replaces it.
    /// </summary>
    private readonly IAdBridge _savedBridge = MEntry.adBridge;
    private readonly RecordingAdBridge _bridge = new();
    private readonly RecordingAnalytics _analytics = new();

    public BalancePanelTests()
    {
        // Set before any test boots the game or opens the panel, so that no request goes past the
        // recorder.
        MEntry.adBridge = _bridge;
        MEntry.gameAnalytics = _analytics; // the host puts its own back when it is disposed
    }

    public void Dispose()
    {
        // The bridge is static and would otherwise stay the recorder for later tests.
        MEntry.adBridge = _savedBridge;
        _s.Dispose();
    }

    /// <summary>
    /// Counts the requests instead of showing anything. ShowVideo goes straight to onClosed and
    /// never calls onReward, so this bridge cannot be the source of any coins.
    /// </summary>
    internal sealed class RecordingAdBridge : IAdBridge
    {
        /// <summary>
        /// Holds level indexes, not keys: the rating test adds 2 and then wins level 10002.
        /// </summary>
        public readonly HashSet<int> rateLevels = new();
        public int interstitials;
        public int storePages;

        public void ShowInterstitial() => interstitials++;

        public bool MShowRateBoard(int levelIndex) => rateLevels.Contains(levelIndex);

        public void OpenAppStoreURL() => storePages++;

        public bool HasVideo() => false;

        public void ShowVideo(Action onReward, Action onClosed) => onClosed?.Invoke();
    }

    internal sealed class RecordingAnalytics : IGameAnalytics
    {
        /// <summary>
        /// Events in the order they were sent; the video test compares the whole list, so an extra
        /// event fails it as well.
        /// </summary>
        public readonly List<string> events = new();

        public void Initialize() { }

        public void SendDesignEvent(string eventName) => events.Add(eventName);
    }

    /// <summary>
    /// The panel object can be fetched before it is opened, which lets a test hold it and poll for
    /// its opening.
    /// </summary>
    private MBalancePanel Result => _s.ui.GetPanel<MBalancePanel>();

    /// <summary>
    /// Boots, makes <paramref name="latestKey"/> the latest level and opens the result of
    /// <paramref name="wonKey"/> with <paramref name="stars"/> as the game does (the record already
    /// holds the win); returns once the panel's Open has run, the moment its timeline counts from.
    /// </summary>
    private MBalancePanel OpenResult(int wonKey, int stars, int latestKey, bool hasPlayed = false, int bestStars = 0, int winsToday = 1)
    {
        _s.Boot();
        // Every expected amount rests on C, so a changed table fails here with a clear cause and
        // not later in some sum.
        Assert.Equal(C, MBalancePanel.CoinsPerStar());
        // Comes before the record is filled in, so the values set below are the ones that stand
        // when the panel opens.
        _s.ReachLevel(latestKey);
        var record = _s.levels.GetLevelDynamicData(wonKey);
        record.isPass = true;
        // The record keeps the best result while the panel gets this play's stars as an argument:
        // with stars 2 and bestStars 3 the record says 3 and the panel is told 2.
        record.star = Math.Max(stars, bestStars);
        // This flag separates a first win, which is paid on opening, from a repeat, which is not.
        record.hasPlayed = hasPlayed;
        _s.archive.todayLevelWinNum = winsToday;
        var panel = Result;
        // True means the request was accepted. The record and the star count travel as the panel's
        // open arguments, in this order.
        Assert.True(_s.ui.OpenPanel<MBalancePanel>(false, null, record, stars));
        _s.host.FramesUntil(() => panel.requestOpened || panel.isOpened, "the result opening");
        return panel;
    }

    private static string Label(Engine.Scene.RectTransform rect) => MScreenText.LabelOf(rect).text;

    /// <summary>
    /// Looks at the whole parent chain, so an element that is active itself but sits under a hidden
    /// parent counts as not shown.
    /// </summary>
    private static bool Shown(Engine.Scene.RectTransform rect) => rect.gameObject.activeInHierarchy;

    private static int GoldIn(MArchiveModule record) => record.GetItemNum(EItem.gold);

    /// <summary>The save record as the preference file on disk holds it now.</summary>
    private static MArchiveModule RecordOnDisk()
    {
        // Reads the file and not the PlayerPrefs in memory, since only the file proves that the
        // write took place. The record is JSON held as a string inside the file's own JSON, hence
        // two parses.
        using var doc = JsonDocument.Parse(File.ReadAllText(PlayerPrefs.filePath));
        foreach (var entry in doc.RootElement.GetProperty("entries").EnumerateArray())
        {
            if (entry.GetProperty("key").GetString() != VArchiveModule.ARCHIVE_KEY) continue;
            Assert.True(JsonUtility.TryFromJson(entry.GetProperty("value").GetString(), out MArchiveModule saved, out string error), error);
            return saved;
        }
        // Fail throws, so the return below is there only to satisfy the compiler.
        Assert.Fail("no save record in " + PlayerPrefs.filePath);
        return null;
    }

    [Fact]
    public void A_first_win_pays_its_stars_as_the_result_opens_and_the_paid_win_is_on_disk()
    {
        _s.Boot();
        // A fixed seed, set before the level starts, keeps the played level and its star count the
        // same from run to run.
        MPlayGame.random = new Random(5);
        _s.Play(10001);
        var record = _s.game.levelDynamicData;
        var panel = Result;
        // Hints taken in quick succession keep the combo up: three stars.
        int frame = 0;
        _s.host.FramesUntil(() =>
        {
            // Asks for a hint on every third step, at counts 0, 3, 6 and so on. The count moves
            // only while a game is running, because the second operand is skipped without one.
            if (MPlayGame.current is { } game && frame++ % 3 == 0) game.AutoEliminate();
            return panel.requestOpened || panel.isOpened;
        }, "the result of level 1");

        Assert.Equal(3, record.star);
        // Three stars at 10 coins each give 30, already paid although the panel may still be
        // opening.
        Assert.Equal(3 * C, _s.archive.GetItemNum(EItem.gold));
        Assert.True(record.hasPlayed);
        Assert.Equal("x" + 3 * C, Label(panel.view.coin_recttransform));
        // A first win shows the paid coins and the offer to double them; the third group, checked
        // last, belongs to repeat wins.
        Assert.True(panel.view.coin_parent_recttransform.gameObject.activeSelf);
        Assert.True(panel.view.double_coin_parent_recttransform.gameObject.activeSelf);
        Assert.False(panel.view.add_coin_parent_recttransform.gameObject.activeSelf);

        // What a process killed now would find at its next start.
        var saved = RecordOnDisk();
        Assert.Equal(3 * C, GoldIn(saved));
        var level = saved.allLevelDynamicData.dynamicDataList.Find(d => d.key == 10001);
        Assert.True(level.isPass && level.hasPlayed);
        Assert.Equal(3, level.star);

        // Nothing more is paid while the screen finishes opening.
        _s.UntilOpened<MBalancePanel>();
        Assert.Equal(3 * C, _s.archive.GetItemNum(EItem.gold));
    }

    [Fact]
    public void A_repeat_win_pays_nothing_and_offers_this_plays_stars_for_a_video()
    {
        // The best result is 3 stars and this play has 2, so an offer of x20 shows that the amount
        // follows this play.
        var panel = OpenResult(10002, 2, 10005, hasPlayed: true, bestStars: 3);

        Assert.Equal(0, _s.archive.GetItemNum(EItem.gold));
        Assert.Equal("x" + 2 * C, Label(panel.view.add_coin_recttransform));
        Assert.True(panel.view.add_coin_parent_recttransform.gameObject.activeSelf);
        Assert.False(panel.view.coin_parent_recttransform.gameObject.activeSelf);
        Assert.False(panel.view.double_coin_parent_recttransform.gameObject.activeSelf);
        Assert.Equal(0, GoldIn(RecordOnDisk()));
    }

    /// <summary>
    /// A first win with 3 stars gets 30 on opening and 30 more from the video; a repeat with 2
    /// stars gets 0 and then 20. The last argument is the common start of the two analytics event
    /// names.
    /// </summary>
    [Theory]
    [InlineData(false, 3 * C, 3 * C, "AD:LevelCoinDouble")]
    [InlineData(true, 0, 2 * C, "AD:OldLevelCoin")]
    public void The_video_pays_the_star_coins_once_more_and_goes_on_to_the_map(bool repeat, int paidAtOpen, int paidByVideo, string events)
    {
        var panel = OpenResult(10002, repeat ? 2 : 3, 10005, hasPlayed: repeat, bestStars: 3);
        _s.UntilOpened<MBalancePanel>();
        _s.Seconds(3f);
        Assert.Equal(paidAtOpen, _s.archive.GetItemNum(EItem.gold));

        GamingSession.Press(panel.view.watch_ad_button);
        var video = _s.ui.GetPanel<MIncentiveVideoPanel>();
        // The arguments of the request still waiting to open. The test takes the callbacks from
        // here and plays the video panel's part itself.
        var args = _s.WaitingArgs(video);
        Assert.NotNull(args);
        // Pressing the button reports only the entry; the second event follows when the start
        // callback runs.
        Assert.Equal(new[] { events + "_Enter" }, _analytics.events);
        var reward = Assert.IsType<Action>(args[0]);
        var start = Assert.IsType<Action>(args[1]);
        Assert.Equal(paidAtOpen, _s.archive.GetItemNum(EItem.gold));

        // The reward is called twice on purpose and must pay once: a first win ends at 60 coins,
        // not 90.
        start();
        reward();
        reward();

        Assert.Equal(new[] { events + "_Enter", events + "_Show" }, _analytics.events);
        Assert.Equal(paidAtOpen + paidByVideo, _s.archive.GetItemNum(EItem.gold));
        Assert.Equal(paidAtOpen + paidByVideo, GoldIn(RecordOnDisk()));
        Assert.True(panel.requestClosed);
        // The map is handed the result panel as its first open argument.
        Assert.Same(panel, _s.WaitingArgs(_s.ui.GetPanel<MLevelPanel>())?[0]);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_star_result_shows_this_plays_stars_and_three_bring_confetti(int stars, bool confetti)
    {
        // The level was once won with three stars: the badge shows this play, not the best.
        var panel = OpenResult(10002, stars, 10003, hasPlayed: true, bestStars: 3);
        var v = panel.view;
        // State at the very start of the timeline: only the line effect is visible.
        Assert.False(Shown(v.star_recttransform));
        Assert.False(Shown(v.circle_recttransform));
        Assert.False(Shown(v.vertical_recttransform));
        Assert.True(Shown(v.effect_line_recttransform));

        // At 0.95 seconds the circle is up, with confetti for three stars only, and the star badge
        // has yet to come.
        _s.Seconds(0.95f);
        Assert.True(Shown(v.circle_recttransform));
        Assert.Equal(confetti, Shown(v.effect_paper_flower_recttransform));
        Assert.False(Shown(v.star_recttransform));

        // Now at 1.65 seconds. The sprite name carries this play's stars, although the record
        // holds 3 in every case.
        _s.Seconds(0.7f);
        Assert.True(Shown(v.star_recttransform));
        Assert.Equal("balance_star_" + stars, v.star_image.sprite.name);
        Assert.False(Shown(v.congratulate_recttransform));

        // At 2.15 seconds the congratulation and the vertical group have joined.
        _s.Seconds(0.5f);
        Assert.True(Shown(v.congratulate_recttransform));
        Assert.True(Shown(v.vertical_recttransform));
    }

    [Fact]
    public void Continue_can_be_pressed_only_once_its_text_has_faded_in_and_then_leads_to_the_map()
    {
        // Replaces the recorder with the desktop bridge before the panel opens. Five wins today
        // would call for an interstitial, so the run also covers that case on the desktop.
        MEntry.adBridge = new MDesktopAdBridge();
        var panel = OpenResult(10002, 2, 10003, winsToday: 5);
        var button = panel.view.continue_button;
        var label = MScreenText.LabelOf(panel.view.continue_recttransform);

        // This check at 3.4 seconds and the next at 3.6 bracket the moment when the button and the
        // blinking are switched on together.
        _s.Seconds(3.4f);
        Assert.False(button.interactable);
        Assert.False(panel.continueTextCouldFlash);
        Assert.True(label.color.a < 1f);

        _s.Seconds(0.2f);
        Assert.True(button.interactable);
        Assert.True(panel.continueTextCouldFlash);
        Assert.Equal(1f, label.color.a, 3);
        // The desktop has no adverts and no rating prompt.
        Assert.False(_s.ui.IsPanelWillOpened<MNormalWindowTwoPanel>());

        // It blinks: out, then in again.
        float lowest = 1f, highestAfter = 0f;
        for (int i = 0; i < 200; i++)
        {
            _s.host.Frames();
            if (label.color.a < lowest) lowest = label.color.a;
            else if (lowest < 0.05f) highestAfter = Math.Max(highestAfter, label.color.a);
        }
        Assert.True(lowest < 0.05f, "the continue text never faded out");
        Assert.True(highestAfter > 0.95f, "the continue text never came back");

        // A tap on the text itself, through the input path.
        _s.host.Click(new System.Numerics.Vector2(540f, 960f - panel.view.continue_recttransform.anchoredPosition.Y));
        _s.host.FramesUntil(() => panel.requestClosed, "the tap on continue");
        Assert.Same(panel, _s.WaitingArgs(_s.ui.GetPanel<MLevelPanel>())?[0]);
        _s.UntilClosed<MBalancePanel>();
        // Closing has to stop the blinking and hide the line effect too.
        Assert.False(panel.continueTextCouldFlash);
        Assert.False(Shown(panel.view.effect_line_recttransform));
    }

    /// <summary>
    /// Multiples of five ask for an advert, except 0, which divides evenly but means no win today.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(15, 1)]
    public void An_interstitial_is_asked_for_at_two_and_a_half_seconds_on_every_fifth_win_of_the_day(int winsToday, int expected)
    {
        OpenResult(10002, 3, 10003, winsToday: winsToday);

        // Checks at 2.4 and 2.6 seconds bracket the request, so one that comes too early fails as
        // well as one that never comes.
        _s.Seconds(2.4f);
        Assert.Equal(0, _bridge.interstitials);
        _s.Seconds(0.2f);

        Assert.Equal(expected, _bridge.interstitials);
        // The analytics event goes out as often as the advert is asked for, so neither can happen
        // without the other.
        Assert.Equal(expected, _analytics.events.FindAll(e => e == MBalancePanel.INTERSTITIAL_EVENT).Count);
    }

    [Fact]
    public void A_result_left_before_its_timeline_ends_asks_for_nothing_afterwards()
    {
        // Five wins make an interstitial due at 2.5 seconds, so the test would notice a timeline
        // that runs on after the panel is closed.
        var panel = OpenResult(10002, 3, 10003, winsToday: 5);
        _s.UntilOpened<MBalancePanel>();
        _s.Seconds(1f);

        // The completed picture's tap closes the result this early.
        _s.ui.ClosePanel(panel, false, null, false);
        // Long enough to pass both the advert's moment and the one at which the continue text
        // would begin to blink.
        _s.Seconds(3f);

        Assert.Equal(0, _bridge.interstitials);
        Assert.False(panel.continueTextCouldFlash);
        Assert.False(_s.ui.IsPanelWillOpened<MNormalWindowTwoPanel>());
    }

    [Fact]
    public void A_level_on_the_rating_list_asks_for_a_rating_and_yes_opens_the_store_page()
    {
        // Has to be listed before the result opens. The number is the index of level 10002, the
        // level won below.
        _bridge.rateLevels.Add(2);
        OpenResult(10002, 3, 10003);

        var window = _s.UntilOpened<MNormalWindowTwoPanel>();
        Assert.Equal(VTools.GetLanguageText(10058), window.title);
        Assert.Equal(VTools.GetLanguageText(10037), window.message);
        Assert.Equal(VTools.GetLanguageText(10038), window.yesLabel);
        Assert.Equal(VTools.GetLanguageText(10039), window.noLabel);
        // Answering yes opens one store page and also closes the window.
        window.OnYesBtnClick();

        Assert.Equal(1, _bridge.storePages);
        _s.UntilClosed<MNormalWindowTwoPanel>();
    }

    /// <summary>Levels 1 to 3 come before the picture guide's level 4: the picture first shows once level 4 is won.</summary>
    [Theory]
    [InlineData(10001, 10002, false)]
    [InlineData(10003, 10004, false)]
    [InlineData(10004, 10005, true)]
    public void The_picture_stays_hidden_while_the_latest_level_is_not_above_the_picture_guides_level(int won, int latest, bool shown)
    {
        // The latest level decides, not the one won: winning 10003 with 10004 as the latest still
        // hides the picture, and it takes 10005 to show it.
        var panel = OpenResult(won, 3, latest);
        _s.Seconds(2.6f);
        var v = panel.view;

        Assert.Equal(shown, Shown(v.collection_4_recttransform));
        // The six-piece picture and the coming soon text stay hidden in all three cases, also
        // where the four-piece picture is shown.
        Assert.False(Shown(v.collection_6_recttransform));
        Assert.False(Shown(v.coming_soon_recttransform));
        Assert.Equal(shown, Shown(v.collection_frame_recttransform));
    }

    [Fact]
    public void The_picture_shows_owned_pieces_in_colour_missing_ones_dim_and_drops_in_the_piece_just_earned()
    {
        // Winning 10013 earns the third of four pieces: the first two are owned already and the
        // fourth is still missing.
        var panel = OpenResult(10013, 2, 10014);
        var v = panel.view;
        var pieces = new[] { v.collection_4_1_rawimage, v.collection_4_2_rawimage, v.collection_4_3_rawimage, v.collection_4_4_rawimage };
        // The resting places are noted right after opening, before the drop moves the third piece;
        // taken later they could already include its offset.
        var homes = Array.ConvertAll(pieces, p => p.rectTransform.anchoredPosition);

        _s.Seconds(2.1f);
        Assert.True(Shown(v.collection_4_recttransform));
        Assert.All(pieces, p => Assert.NotNull(p.texture));
        Assert.Equal(Color.white, pieces[0].color);
        Assert.Equal(Color.white, pieces[1].color);
        // At 2.1 seconds the new piece is fully transparent and waits 80 units above its place.
        Assert.Equal(0f, pieces[2].color.a, 3);
        Assert.Equal(homes[2].Y + 80f, pieces[2].rectTransform.anchoredPosition.Y, 1);
        Assert.Equal(MBalancePanel.MISSING_PIECE, pieces[3].color);

        // By 2.9 seconds the drop is over: the piece has full colour, sits exactly at home and the
        // picture is opaque.
        _s.Seconds(0.8f);
        Assert.Equal(Color.white, pieces[2].color);
        Assert.Equal(homes[2], pieces[2].rectTransform.anchoredPosition);
        Assert.Equal(1f, v.collection_4_canvasgroup.alpha, 3);
    }

    [Fact]
    public void A_later_chapter_shows_its_six_piece_picture()
    {
        // Level 10023 brings the first of this chapter's six pieces, so the other five must be
        // dim.
        var panel = OpenResult(10023, 3, 10024);
        var v = panel.view;
        var pieces = new[] { v.collection_6_1_rawimage, v.collection_6_2_rawimage, v.collection_6_3_rawimage, v.collection_6_4_rawimage, v.collection_6_5_rawimage, v.collection_6_6_rawimage };

        _s.Seconds(3f);

        Assert.True(Shown(v.collection_6_recttransform));
        Assert.False(Shown(v.collection_4_recttransform));
        Assert.Equal(Color.white, pieces[0].color);
        for (int i = 1; i < 6; i++) Assert.Equal(MBalancePanel.MISSING_PIECE, pieces[i].color);
        Assert.All(pieces, p => Assert.NotNull(p.texture));
        // With pieces still missing, the panel for a completed picture must not even be waiting to
        // open.
        Assert.Null(_s.WaitingArgs(_s.ui.GetPanel<MCollectionComposePanel>()));
    }

    [Fact]
    public void A_chapter_without_pieces_shows_coming_soon_and_never_the_completed_picture()
    {
        // Opens the result by hand and not through OpenResult, because the table has to be changed
        // after booting and before the panel reads it.
        _s.Boot();
        var patches = V.SheetData<Collection_patchSheetData>(string.Empty).rows;
        // A copy of the list, since the removal below works on the loaded table itself.
        var kept = new List<Collection_patchRowData>(patches);
        patches.RemoveAll(row => row.chapter == 1001);
        try
        {
            _s.ReachLevel(10021);
            var record = _s.levels.GetLevelDynamicData(10020);
            record.star = 2;
            var panel = Result;
            Assert.True(_s.ui.OpenPanel<MBalancePanel>(false, null, record, 2));
            _s.host.FramesUntil(() => panel.requestOpened || panel.isOpened, "the result opening");
            var v = panel.view;

            // The frame is there at 2.1 seconds without the text, which follows by 2.4 seconds.
            _s.Seconds(2.1f);
            Assert.True(Shown(v.collection_frame_recttransform));
            Assert.False(Shown(v.coming_soon_recttransform));
            _s.Seconds(0.3f);
            Assert.True(Shown(v.coming_soon_recttransform));
            Assert.Equal(VTools.GetLanguageText(10041), Label(v.coming_soon_recttransform));
            Assert.False(Shown(v.collection_4_recttransform));
            Assert.False(Shown(v.collection_6_recttransform));

            // Waits until 4.4 seconds, because having no pieces could be mistaken for having none
            // missing, and the completed picture might then open late.
            _s.Seconds(2f);
            var compose = _s.ui.GetPanel<MCollectionComposePanel>();
            Assert.False(_s.ui.IsPanelWillOpened(compose) || compose.isOpened, "the completed picture was opened");
        }
        finally
        {
            // Refills the same list object in its old order, so whatever holds the table sees all
            // its rows again, even when an assertion failed.
            patches.Clear();
            patches.AddRange(kept);
        }
    }

    [Fact]
    public void The_pieces_are_held_only_while_the_result_is_open()
    {
        var panel = OpenResult(10013, 2, 10014);
        var textures = V.Pool<VTexturePool>();
        var paths = new List<string>();
        // Collects the texture path of each piece of chapter 1001, the chapter whose picture this
        // result shows.
        foreach (var row in V.SheetData<Collection_patchSheetData>(string.Empty).rows)
            if (row.chapter == 1001) paths.Add(CollectionPatchItem.TexturePath(row.textureName));
        _s.Seconds(2.2f);
        // The path is passed as the message, so a failure names the texture that was not held.
        Assert.All(paths, path => Assert.True(textures.GetAssetUseCount(path) > 0, path));

        _s.ui.ClosePanel(panel, true);
        _s.UntilClosed<MBalancePanel>();

        // A count of exactly 0 means every use taken while the panel was open has been given back;
        // one missed release would keep its texture in use.
        Assert.All(paths, path => Assert.Equal(0, textures.GetAssetUseCount(path)));
    }
}
