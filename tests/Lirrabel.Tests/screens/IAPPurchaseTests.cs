/*
 * Plays purchases against the desktop test store and compares what each one leaves in three
 * places: the coins in memory, the coins and pending purchases on disk, and the analytics events.
 * A test boots a StoreSession, whose settings can force the store's answer, then buys through the
 * shop windows or calls RequestPurchasing directly. It runs frames until an effect shows and
 * checks the rest against the coin count read just after the boot. The tests of a killed game copy
 * the data folder with Snapshot and start again from the copy with StartAgainFrom, so handlers
 * that take the copy must be attached before the purchase is requested.
 */
using Engine.Core;
using Engine.Purchasing;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// Buying coins in the shipped game with the desktop test store: the question it asks, the coins
/// given and written at once, forced outcomes, and what a new start finds after the process was
/// killed at each moment of a purchase: the coins saved or the purchase handed over again, never
/// both lost and never both given.
/// </summary>
public sealed class IAPPurchaseTests : IDisposable
{
    private const int PACK = 10002; // 1000 coins for 2.99
    private const int PACK_COINS = 1000;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no coins, windows or pending
    /// purchases carry over from one case to the next.
    /// </summary>
    private readonly StoreSession _t = new();

    public void Dispose() => _t.Dispose();

    private MNormalWindowOnePanel ThanksWindow() => _t.ui.GetPanel<MNormalWindowOnePanel>();

    [Fact]
    public void The_store_starts_with_the_launch_and_knows_every_pack_at_the_tables_price()
    {
        _t.Boot();

        var iap = _t.iap;
        Assert.Equal(AppStore.GooglePlay, iap.currentAppStore);
        foreach (var row in V.SheetData<ProductSheetData>(string.Empty).rows)
        {
            var product = iap.GetStoreProduct(row.key);
            Assert.Equal(row.googleplay, product.definition.storeSpecificId);
            // The invariant culture keeps the decimal point whatever the machine's locale: a price
            // of 2.99 must read "$2.99", not "$2,99".
            Assert.Equal("$" + row.price.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), product.metadata.localizedPriceString);
        }
    }

    [Fact]
    public void Confirming_the_test_purchase_adds_the_coins_at_once_writes_them_to_disk_and_says_thank_you()
    {
        _t.Boot();
        int before = _t.coins;
        var shop = _t.OpenShopFromHome();

        var question = _t.Buy(shop, PACK);
        Assert.Equal(("Test Purchase", "This is a test purchase and no money will be charged. Buy 1000 coins for $2.99?", "Buy", "Cancel"),
            (question.title, question.message, question.yesLabel, question.noLabel));
        // An open question gives nothing yet; the coins may come only after the yes.
        Assert.Equal(before, _t.coins);
        _t.Tap(question.view.yes_button, question);

        // No frame runs between this wait and the disk checks below, so the record must hold the
        // new total, and the pending list must be empty, by the time the coins are seen.
        _t.host.FramesUntil(() => _t.coins == before + PACK_COINS, "the coins");
        Assert.Equal(before + PACK_COINS, StoreSession.CoinsOnDisk(_t.host.dataFolder));
        Assert.Empty(StoreSession.PendingOnDisk(_t.host.dataFolder));
        var thanks = _t.s.UntilOpened<MNormalWindowOnePanel>();
        Assert.Equal("Thank you! Your coins have been added.", thanks.message);
        _t.s.UntilClosed<MNormalWindowTwoPanel>();
        Assert.True(_t.archive.haveBoughtProductInThisTime);

        var business = Assert.Single(_t.analytics.business);
        // The amount is in whole cents: 2.99 dollars are reported as 299.
        Assert.Equal(("USD", 299, "IAP", "lirrabel.coins.1000", "undefine", ""), (business.currency, business.amount, business.itemType, business.itemId, business.cartType, business.signature));
        Assert.Contains("\"productId\":\"lirrabel.coins.1000\"", business.receipt);
    }

    [Fact]
    public void A_pack_of_9_99_reports_999_cents()
    {
        // With success forced, the test answers no question window; the request alone leads to the
        // coins.
        _t.Boot("TEST_STORE_PURCHASE=succeed");
        int before = _t.coins;

        _t.iap.RequestPurchasing(10004);
        _t.host.FramesUntil(() => _t.analytics.business.Count == 1, "the business event");

        // 9.99 × 100 must come out as 999; a conversion that cut off a product slightly below that
        // would report 998.
        Assert.Equal(999, _t.analytics.business[0].amount);
        Assert.Equal(before + 4000, _t.coins);
    }

    [Fact]
    public void The_buy_button_pressed_twice_in_one_frame_asks_once_and_yes_pressed_twice_buys_once()
    {
        _t.Boot();
        int before = _t.coins;
        var shop = _t.OpenShopFromHome();
        var buy = StoreSession.Pack(shop, PACK).view.buy_button;

        // No frame runs between the two presses, so the second one comes before any window has had
        // a frame to open and cover the button.
        GamingSession.Press(buy);
        GamingSession.Press(buy);
        var question = _t.s.UntilOpened<MNormalWindowTwoPanel>();
        // The second press reaches the window's action as the first one is still being answered.
        GamingSession.Press(question.view.yes_button);
        question.OnYesBtnClick();
        _t.s.UntilClosed<MNormalWindowTwoPanel>();
        // These frames give a second payment time to show itself; had both answers counted, the
        // total would be before + 2000.
        _t.host.Frames(30);

        Assert.Equal(before + PACK_COINS, _t.coins);
        Assert.Single(_t.analytics.business);
        // The second press waits in the queue; it is the player's next purchase that starts it.
        Assert.Equal(new[] { PACK }, _t.iap.waitingPurchaseProductKeys);
    }

    /// <summary>
    /// Each row holds the boot settings and the button to press. The empty settings leave the
    /// question to be answered by hand with "no"; in the other two rows the settings decide the
    /// outcome, so there is nothing to press.
    /// </summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        { new string[0], "no" },
        { new[] { "TEST_STORE_PURCHASE=cancel" }, null },
        { new[] { "TEST_STORE_PURCHASE=fail", "TEST_STORE_FAIL_REASON=PaymentDeclined" }, null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_purchase_said_no_to_cancelled_or_failed_gives_nothing_and_says_it_could_not_be_completed(string[] config, string press)
    {
        _t.Boot(config);
        int before = _t.coins;
        var shop = _t.OpenShopFromHome();

        _t.Tap(StoreSession.Pack(shop, PACK).view.buy_button, shop);
        if (press == "no")
        {
            var question = _t.s.UntilOpened<MNormalWindowTwoPanel>();
            _t.Tap(question.view.no_button, question);
        }
        var window = _t.s.UntilOpened<MNormalWindowOnePanel>();

        Assert.Equal("The purchase couldn't be completed. Please try again later.", window.message);
        Assert.Equal(before, _t.coins);
        Assert.Empty(_t.analytics.business);
        Assert.False(_t.archive.haveBoughtProductInThisTime);
        // Zero means that no purchase is under way. A key left here would make the refused
        // purchase look as if it were still running.
        Assert.Equal(0, _t.iap.inPurchasingProductKey);
        Assert.Empty(StoreSession.PendingOnDisk(_t.host.dataFolder));
    }

    [Fact]
    public void A_store_that_fails_to_start_twice_is_ready_after_the_retries()
    {
        // Passing false lets the boot return while the store is still not ready, which the next
        // line confirms; the waiting is left to the test.
        _t.Boot(false, "TEST_STORE_INIT_FAILURES=2");
        Assert.False(_t.iap.inited);

        _t.host.FramesUntil(() => _t.iap.inited, "the third initialisation");

        // One warning belongs to each failed attempt: two forced failures log two, and the third
        // attempt succeeds without one.
        Assert.Equal(2, _t.host.Lines(LogLevel.Warning).Count(w => w.StartsWith("IAP 初始化失败")));
    }

    [Fact]
    public void A_purchase_asked_for_before_the_store_is_ready_starts_once_it_is()
    {
        _t.Boot(false, "TEST_STORE_INIT_FAILURES=1", "TEST_STORE_PURCHASE=succeed");
        int before = _t.coins;
        Assert.False(_t.iap.inited);

        // The request is made once, while the store cannot take it, so it has to be kept and
        // started by the game itself after the retry.
        _t.iap.RequestPurchasing(PACK);
        _t.host.FramesUntil(() => _t.coins == before + PACK_COINS, "the coins of the waiting purchase");
        Assert.True(_t.iap.inited);
    }

    /// <summary>
    /// The points between giving the coins and telling the store at which the test copies the data
    /// folder. The copy stands for what a process killed there would leave behind.
    /// </summary>
    public enum KilledAt
    {
        /// <summary>The coins are given in memory; the record on disk is the old one.</summary>
        CoinsGivenNotWritten,

        /// <summary>The record with the coins is on disk; the store has not heard "complete".</summary>
        WrittenNotComplete,
    }

    [Theory]
    [InlineData(KilledAt.CoinsGivenNotWritten)]
    [InlineData(KilledAt.WrittenNotComplete)]
    public void Killed_between_the_coins_and_complete_the_next_start_pays_the_coins_exactly_once(KilledAt moment)
    {
        _t.Boot("TEST_STORE_PURCHASE=succeed");
        int before = _t.coins;
        string snapshot = null;
        if (moment == KilledAt.CoinsGivenNotWritten)
        {
            // The handler runs during the change itself, before the record is written. A change of
            // another item yields null, so ??= stays open for the gold, and once a copy exists
            // later changes no longer replace it.
            _t.archive.onItemChange += (key, old, now) => snapshot ??= key == (int)EItem.gold ? _t.Snapshot() : null;
        }
        else
        {
            // The purchase result is raised after the record is written and before the store is told.
            _t.iap.onPurchaseResult += (ok, key, reason) => snapshot ??= _t.Snapshot();
        }

        _t.iap.RequestPurchasing(PACK);
        _t.host.FramesUntil(() => snapshot != null, "the moment of the kill");
        // At both moments the purchase must still be listed as pending, or the next start would
        // have nothing to be handed over.
        Assert.Single(StoreSession.PendingOnDisk(snapshot));
        Assert.Equal(moment == KilledAt.CoinsGivenNotWritten ? before : before + PACK_COINS, StoreSession.CoinsOnDisk(snapshot));

        // The first run may have finished the purchase after the copy was taken; starting from the
        // copy discards that and keeps only the state at the kill.
        _t.StartAgainFrom(snapshot, "TEST_STORE_PURCHASE=succeed");

        // An empty pending list shows that the purchase was handed over and completed. If the
        // coins were already on disk, this must not add them again: before + 1000 is right, before
        // + 2000 would be paying twice.
        _t.host.FramesUntil(() => StoreSession.PendingOnDisk(_t.host.dataFolder).Count == 0, "the purchase handed over again");
        Assert.Equal(before + PACK_COINS, _t.coins);
        Assert.Equal(before + PACK_COINS, StoreSession.CoinsOnDisk(_t.host.dataFolder));
        // Reported to analytics once, by the run that paid.
        Assert.Equal(moment == KilledAt.CoinsGivenNotWritten ? 1 : 0, _t.analytics.business.Count);
    }

    [Fact]
    public void Coins_that_cannot_be_written_are_taken_back_and_the_purchase_is_handed_over_at_the_next_start()
    {
        _t.Boot("TEST_STORE_PURCHASE=succeed");
        int before = _t.coins;
        // The preference file cannot be replaced while a folder sits where its temporary file goes.
        string blocker = Path.Combine(_t.host.dataFolder, Engine.Storage.PlayerPrefs.FILE_NAME + ".tmp");
        Directory.CreateDirectory(blocker);
        var results = new List<bool>();
        _t.iap.onPurchaseResult += (ok, key, reason) => results.Add(ok);

        _t.iap.RequestPurchasing(PACK);
        _t.host.FramesUntil(() => _t.host.Lines(LogLevel.Error).Any(e => e.StartsWith("MIAP: 存档写盘失败")), "the failed write");
        // Extra frames, so that a result or an analytics event arriving late would still be caught
        // by the checks below.
        _t.host.Frames(10);

        Assert.Equal(before, _t.coins);
        // Neither success nor failure is announced, because the purchase is still open and will be
        // settled at a later start.
        Assert.Empty(results);
        Assert.Empty(_t.analytics.business);
        // No word of a purchase: the only window is the one that says progress could not be saved.
        var window = _t.ui.GetPanel<MNormalWindowOnePanel>();
        _t.host.FramesUntil(() => window.isOpened, "the notice of the failed save");
        Assert.Equal(VTools.GetLanguageText(10117), window.message);
        Assert.Single(StoreSession.PendingOnDisk(_t.host.dataFolder));

        // The folder goes before the copy is made, so the next start can write its preference file
        // again.
        Directory.Delete(blocker);
        // No purchase is requested after this start, so the coins can come only from the one still
        // pending.
        _t.StartAgainFrom(_t.Snapshot());

        _t.host.FramesUntil(() => _t.coins == before + PACK_COINS, "the coins at the next start");
        Assert.Equal(before + PACK_COINS, StoreSession.CoinsOnDisk(_t.host.dataFolder));
        Assert.Empty(StoreSession.PendingOnDisk(_t.host.dataFolder));
        Assert.Equal("Thank you! Your coins have been added.", _t.s.UntilOpened<MNormalWindowOnePanel>().message);
    }

    [Fact]
    public void The_purchase_window_closed_without_an_answer_cancels_the_purchase()
    {
        _t.Boot();
        var shop = _t.OpenShopFromHome();
        _t.Buy(shop, PACK);

        // Closes the window from code, so neither yes nor no is pressed; the purchase must still
        // end instead of staying under way for good.
        _t.ui.ClosePanel<MNormalWindowTwoPanel>();

        _t.host.FramesUntil(() => _t.iap.inPurchasingProductKey == 0, "the purchase ended");
        Assert.Equal("商品 10002 购买失败,error UserCancelled", _t.host.Lines(LogLevel.Error)[^1]);
    }

    [Fact]
    public void A_restart_while_the_question_is_open_charges_nothing_and_the_next_entry_sells_again()
    {
        _t.Boot();
        int before = _t.coins;
        var shop = _t.OpenShopFromHome();
        var question = _t.Buy(shop, PACK);
        // Kept so that the wait below can tell the new entry's store from this one.
        var oldIap = _t.iap;

        VLaunchManager.instance.ReStart(true);
        // During the restart the store may be missing or still be the old one, so both are ruled
        // out before inited is trusted.
        _t.host.FramesUntil(() => V.IAP() != null && !ReferenceEquals(V.IAP(), oldIap) && V.IAP().inited, "the new entry's store");
        // The old window's button can no longer buy anything.
        question.OnYesBtnClick();
        _t.host.Frames(10);

        Assert.Equal(before, _t.coins);
        Assert.Empty(StoreSession.PendingOnDisk(_t.host.dataFolder));
    }
}
