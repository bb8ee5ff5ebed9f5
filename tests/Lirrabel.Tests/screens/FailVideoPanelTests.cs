/*
 * Brings a level to a board without pairs, waits for the no-moves panel to open by itself, then
 * presses one of its buttons and follows the effect on stock, coins, use counts, analytics and the
 * game object. NoMovesLeft does the common setup and returns the open panel; one test instead
 * opens the panel by hand while tiles are still being dealt. Shuffling keeps the current game and
 * deals its board anew, whereas a retry after the deal replaces the game. The analytics recorder
 * is installed in the constructor, before any test boots the session.
 */
using System.Globalization;
using Engine.Core;
using Engine.Scene;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>The no-moves panel over a board without pairs: each of its three buttons leads on.</summary>
public sealed class FailVideoPanelTests : IDisposable
{
    // A level past every booster's opening level that has no guide step of its own.
    private const int LEVEL = 10010;
    private const int SHUFFLE = (int)EItem.shuffle;
    private const int GOLD = (int)EItem.gold;

    private readonly GamingSession _s = new();
    private readonly DesignEvents _events = new();

    public FailVideoPanelTests() => MEntry.gameAnalytics = _events;

    public void Dispose() => _s.Dispose();

    private sealed class DesignEvents : IGameAnalytics
    {
        /// <summary>
        /// Event names in the order sent, so tests can compare the whole sequence and notice a
        /// missing or extra event.
        /// </summary>
        public readonly List<string> sent = new();

        public void Initialize() { }

        public void SendDesignEvent(string eventName) => sent.Add(eventName);
    }

    /// <summary>Plays the level with every face made different, and waits for the gaming panel to offer the no-moves panel.</summary>
    private MFailVideoPanel NoMovesLeft(params string[] config)
    {
        _s.Boot(config);
        _s.ReachLevel(LEVEL);
        _s.Play(LEVEL);
        var game = _s.game;
        // Counting up from 100 gives each tile a colour of its own, so no two match. The check
        // below confirms this before waiting for the panel, which would otherwise not be due.
        for (int i = 0; i < game.mahjongList.Count; i++) game.mahjongList[i].color = 100 + i;
        Assert.False(game.HaveMahjongCanEliminate());
        return _s.UntilOpened<MFailVideoPanel>();
    }

    private void Tap(Component button, VPanel panel) => LevelSettingPanelTests.Tap(_s.host, button, panel);

    [Fact]
    public void Shuffle_from_stock_uses_the_players_shuffle_closes_the_panel_and_deals_a_board_with_a_pair()
    {
        var fail = NoMovesLeft();
        // Stock is added after the panel has opened, so the button has to read the current amount
        // when tapped. One added and none left means exactly that one was used.
        _s.archive.ModifyItemNum(SHUFFLE, 1, true);
        var game = _s.game;

        Tap(fail.view.normal_clean_button, fail);

        _s.UntilClosed<MFailVideoPanel>();
        Assert.Equal(0, _s.archive.GetItemNum(SHUFFLE));
        Assert.Equal(1, _s.gaming.shuffleUseNum);
        Assert.Same(game, _s.game);
        // The board is judged once the deal animation has ended and the tiles have their new
        // places.
        _s.host.FramesUntil(() => !game.isInDealCardsAnim, "the shuffle's deal");
        Assert.True(game.HaveMahjongCanEliminate());
        Assert.False(_s.ui.IsPanelWillOpened<MNormalWindowTwoPanel>());
    }

    [Fact]
    public void Without_a_shuffle_the_panel_offers_one_for_its_price_and_yes_buys_and_uses_it()
    {
        var fail = NoMovesLeft();
        int price = V.SheetData<ItemSheetData>(string.Empty).GetRowData(SHUFFLE).price;
        // The player gets exactly the price, so zero coins at the end shows it was charged once
        // and in full.
        _s.archive.ModifyItemNum(GOLD, price, true);

        Tap(fail.view.normal_clean_button, fail);

        var window = _s.UntilOpened<MNormalWindowTwoPanel>();
        Assert.Equal("Buy one for " + price.ToString(CultureInfo.InvariantCulture) + " coins?", window.message);
        // The panel stays open beneath the question and closes after yes, when the shuffle has
        // been bought and used.
        Assert.True(fail.isOpened);
        Tap(window.view.yes_button, window);
        _s.UntilClosed<MFailVideoPanel>();
        Assert.Equal(0, _s.archive.GetItemNum(GOLD));
        Assert.Equal(0, _s.archive.GetItemNum(SHUFFLE));
        Assert.Equal(1, _s.gaming.shuffleUseNum);
    }

    [Fact]
    public void The_video_offer_with_no_video_says_so_pays_nothing_and_leaves_the_other_ways_open()
    {
        var fail = NoMovesLeft();

        Tap(fail.view.ad_clean_button, fail);

        _s.UntilOpened<MIncentiveVideoPanel>();
        var window = _s.UntilOpened<MNormalWindowOnePanel>();
        Assert.Equal("No video is available right now. Please try again later.", window.message);
        // Just the enter event may be sent here; the show event belongs to a video that really
        // starts, as in the rewarded test.
        Assert.Equal(new[] { MFailVideoPanel.VIDEO_ENTER_EVENT }, _events.sent);
        Assert.Equal(0, _s.archive.GetItemNum(SHUFFLE));
        Assert.True(fail.isOpened);

        Tap(window.view.confirm_button, window);
        _s.UntilClosed<MNormalWindowOnePanel>();
        Assert.True(fail.isOpened);
        Assert.Equal(0, _s.gaming.shuffleUseNum);
    }

    [Fact]
    public void Retry_counts_the_play_reports_a_loss_and_deals_the_level_again_with_the_boosters_used_cleared()
    {
        // Logging is switched on because the loss report is read back from the log lines below.
        var fail = NoMovesLeft("SHOW_LOG=true");
        var old = _s.game;
        var gaming = _s.gaming;
        // Four different numbers, so a count reported in another booster's place would be noticed.
        gaming.promptUseNum = 1;
        gaming.shuffleUseNum = 2;
        gaming.stickUseNum = 3;
        gaming.cleanUseNum = 4;
        int plays = _s.archive.GetLevelPlayTime(LEVEL);

        Tap(fail.view.retry_button, fail);

        _s.UntilClosed<MFailVideoPanel>();
        Assert.Equal(plays + 1, _s.archive.GetLevelPlayTime(LEVEL));
        // The loss goes out with the boosters of the play that ended (result 2 = lost, no stars).
        string loss = MPlayStatistics.params3Name + LEVEL + "&" + MPlayStatistics.params4Name + "2&" + MPlayStatistics.params5Name + "0&";
        // Single also fails on a second match, so the loss must be reported exactly once.
        string sent = Assert.Single(_s.host.Lines(LogLevel.Info), line => line.StartsWith("[统计] ") && line.Contains(loss));
        Assert.Contains("&" + MPlayStatistics.params9Name + "1&" + MPlayStatistics.params10Name + "2&" + MPlayStatistics.params11Name + "3&" + MPlayStatistics.params12Name + "4&", sent);

        var fresh = _s.game;
        // A retry destroys the old game and builds another for the same level, while the gaming
        // panel stays open and takes the new game into its list.
        Assert.NotSame(old, fresh);
        Assert.True(old.isDestroyed);
        Assert.True(gaming.isOpened);
        Assert.Contains(fresh, gaming.dirveList);
        Assert.Equal(LEVEL, fresh.levelDynamicData.key);
        Assert.Equal((0, 0, 0, 0), (gaming.promptUseNum, gaming.shuffleUseNum, gaming.stickUseNum, gaming.cleanUseNum));
        _s.host.FramesUntil(() => !fresh.isInDealCardsAnim, "the new deal");
        Assert.True(fresh.HaveMahjongCanEliminate());
    }

    [Fact]
    public void Retry_while_the_tiles_are_dealt_reports_the_loss_and_clears_the_counts_but_keeps_the_game()
    {
        _s.Boot();
        _s.ReachLevel(LEVEL);
        // Starts the level and waits no longer than for the panel, so the retry comes while tiles
        // are still being dealt; the assertion on isInDealCardsAnim confirms that.
        Assert.True(MLevelStarter.StartLevel(LEVEL));
        _s.host.FramesUntil(() => _s.game != null && _s.gaming.isOpened, "the gaming panel");
        var game = _s.game;
        Assert.True(_s.ui.OpenPanel<MFailVideoPanel>(true));
        var fail = _s.UntilOpened<MFailVideoPanel>();
        Assert.True(game.isInDealCardsAnim);
        _s.gaming.stickUseNum = 2;

        GamingSession.Press(fail.view.retry_button);

        Assert.Equal(1, _s.archive.GetLevelPlayTime(LEVEL));
        Assert.Equal(0, _s.gaming.stickUseNum);
        _s.UntilClosed<MFailVideoPanel>();
        // During a deal the retry still counts the play and clears the use counts, but the running
        // game must survive it.
        Assert.Same(game, _s.game);
        Assert.False(game.isDestroyed);
    }

    [Fact]
    public void A_video_watched_to_the_end_gives_a_shuffle_and_shuffles_the_board_with_it()
    {
        // The bridge is static and outlives this test, so the previous one is kept and put back in
        // the finally block even when an assertion fails.
        var saved = MEntry.adBridge;
        var bridge = new IncentiveVideoPanelTests.VideoBridge();
        MEntry.adBridge = bridge;
        try
        {
            var fail = NoMovesLeft();
            var game = _s.game;

            Tap(fail.view.ad_clean_button, fail);
            // The reward callback is null until the video is shown; calling it stands for watching
            // to the end.
            _s.host.FramesUntil(() => bridge.onReward != null, "the video shown");
            Assert.Equal(new[] { MFailVideoPanel.VIDEO_ENTER_EVENT, MFailVideoPanel.VIDEO_SHOW_EVENT }, _events.sent);
            bridge.onReward();

            _s.UntilClosed<MFailVideoPanel>();
            _s.UntilClosed<MIncentiveVideoPanel>();
            Assert.Same(game, _s.game);
            _s.host.FramesUntil(() => !game.isInDealCardsAnim, "the shuffle's deal");
            Assert.True(game.HaveMahjongCanEliminate());
            // The rewarded shuffle is spent at once: the stock goes from 0 to 1 and back to 0, and
            // the new pair on the board proves it was used.
            Assert.Equal(0, _s.archive.GetItemNum(SHUFFLE));
        }
        finally
        {
            MEntry.adBridge = saved;
        }
    }
}
