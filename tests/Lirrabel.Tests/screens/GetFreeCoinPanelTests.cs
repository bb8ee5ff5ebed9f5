/*
 * Checks what the free-coin offer pays and when, starting from Offer(), which reaches it through a
 * shop visit. Where a video is played out, a VideoBridge replaces the static MEntry.adBridge
 * before the offer opens; pressing watch leads through MIncentiveVideoPanel to that bridge, and
 * the test answers by calling onReward or onClosed itself. Payments are measured against the
 * balance read just before the press.
 */
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// The free-coin offer after a shop visit: its texts, a video watched to the end paying the
/// Constance table's coins once (written to disk at once), and no second video or second payment
/// from pressing or answering twice.
/// </summary>
public sealed class GetFreeCoinPanelTests : IDisposable
{
    private readonly StoreSession _t = new();
    /// <summary>
    /// The bridge is static and would outlive the test, so the one in place is remembered before a
    /// test body swaps it and put back in Dispose.
    /// </summary>
    private readonly IAdBridge _savedBridge = MEntry.adBridge;

    public void Dispose()
    {
        MEntry.adBridge = _savedBridge;
        _t.Dispose();
    }

    private static string Label(Engine.Scene.RectTransform rect) => MScreenText.LabelOf(rect).text;

    /// <summary>The offer as a player meets it: the shop opened from home and closed without buying.</summary>
    private MGetFreeCoinPanel Offer()
    {
        _t.Boot();
        var shop = _t.OpenShopFromHome();
        _t.CloseShop(shop);
        return _t.s.UntilOpened<MGetFreeCoinPanel>();
    }

    [Fact]
    public void The_offer_names_the_coins_of_the_constance_table()
    {
        var offer = Offer();
        // Read from the table, so the expected text follows the data: a row value of 50 must give
        // "Get 50 coins".
        int amount = V.SheetData<ConstanceSheetData>(string.Empty).GetRowData(MGetFreeCoinPanel.FREE_COIN_CONSTANCE).value;

        Assert.Equal(amount, MGetFreeCoinPanel.freeCoinAmount);
        Assert.Equal(("Watch a short video to get free coins!", "Get " + amount + " coins", "No, thanks"),
            (Label(offer.view.msg_recttransform), Label(offer.view.watch_ad_recttransform), Label(offer.view.no_recttransform)));
    }

    [Fact]
    public void A_video_watched_to_the_end_pays_the_coins_once_writes_them_and_closes_the_offer()
    {
        var bridge = new IncentiveVideoPanelTests.VideoBridge();
        MEntry.adBridge = bridge;
        var offer = Offer();
        int before = _t.coins;

        _t.Tap(offer.view.watch_ad_button, offer);
        // The callback stays null until the video is requested, so a value here means the request
        // has reached the bridge.
        _t.host.FramesUntil(() => bridge.onReward != null, "the video");
        bridge.onReward();
        _t.s.UntilClosed<MGetFreeCoinPanel>();

        Assert.Equal(before + MGetFreeCoinPanel.freeCoinAmount, _t.coins);
        // The saved file is read as well as the balance in memory, so a payment that waits for
        // some later save fails here.
        Assert.Equal(before + MGetFreeCoinPanel.freeCoinAmount, StoreSession.CoinsOnDisk(_t.host.dataFolder));
        // Compares the whole list, so a repeated, missing or swapped event fails too.
        Assert.Equal(new[] { MGetFreeCoinPanel.EVENT_ENTER, MGetFreeCoinPanel.EVENT_SHOW }, _t.analytics.design);
    }

    [Fact]
    public void The_offers_reward_run_twice_pays_once()
    {
        var offer = Offer();
        int before = _t.coins;

        GamingSession.Press(offer.view.watch_ad_button);
        // Takes the reward from the arguments waiting for the video panel, so it can be run
        // without playing a video.
        var args = _t.s.WaitingArgs(_t.ui.GetPanel<MIncentiveVideoPanel>());
        var reward = Assert.IsType<Action>(args[0]);
        // Both calls go straight to the same delegate, so the guard against double payment has to
        // hold inside the reward itself, not in the video panel or the bridge.
        reward();
        reward();

        Assert.Equal(before + MGetFreeCoinPanel.freeCoinAmount, _t.coins);
    }

    [Fact]
    public void The_watch_button_pressed_twice_asks_for_one_video()
    {
        var bridge = new IncentiveVideoPanelTests.VideoBridge();
        MEntry.adBridge = bridge;
        var offer = Offer();
        int before = _t.coins;

        GamingSession.Press(offer.view.watch_ad_button);
        // No frames are run between the presses, so the second arrives before the video panel has
        // had time to cover the offer.
        GamingSession.Press(offer.view.watch_ad_button);
        _t.host.FramesUntil(() => bridge.onReward != null, "the video");
        bridge.onReward();
        _t.s.UntilClosed<MGetFreeCoinPanel>();

        // One enter event shows that the second press was dropped, which the balance alone could
        // not tell from a second video left unanswered.
        Assert.Equal(1, _t.analytics.design.Count(e => e == MGetFreeCoinPanel.EVENT_ENTER));
        Assert.Equal(before + MGetFreeCoinPanel.freeCoinAmount, _t.coins);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_offer_can_be_taken_again()
    {
        var bridge = new IncentiveVideoPanelTests.VideoBridge();
        MEntry.adBridge = bridge;
        var offer = Offer();
        int before = _t.coins;

        _t.Tap(offer.view.watch_ad_button, offer);
        _t.host.FramesUntil(() => bridge.onClosed != null, "the video");
        // Answers as a video broken off would: closed, with no reward call.
        bridge.onClosed();
        _t.s.UntilClosed<MIncentiveVideoPanel>();
        Assert.True(offer.isOpened);
        Assert.Equal(before, _t.coins);

        // The first video left its callback here. Without clearing it, the wait below would end at
        // once and the test would run the old video's reward.
        bridge.onReward = null;
        _t.Tap(offer.view.watch_ad_button, offer);
        _t.host.FramesUntil(() => bridge.onReward != null, "the second video");
        bridge.onReward();
        _t.s.UntilClosed<MGetFreeCoinPanel>();
        Assert.Equal(before + MGetFreeCoinPanel.freeCoinAmount, _t.coins);
    }

    [Fact]
    public void No_thanks_closes_the_offer_and_pays_nothing()
    {
        var offer = Offer();
        int before = _t.coins;

        _t.Tap(offer.view.no_button, offer);
        _t.s.UntilClosed<MGetFreeCoinPanel>();

        Assert.Equal(before, _t.coins);
        // Checks that declining has not queued the video panel either, which an unchanged balance
        // would not reveal.
        Assert.False(_t.ui.IsPanelWillOpened<MIncentiveVideoPanel>());
    }
}
