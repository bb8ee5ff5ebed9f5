/*
 * Drives TestStore through a listener that plays the game and a host whose frames are stepped by
 * hand. The store's answers arrive while _host.Frames runs, so a test makes a call, steps some
 * frames and then compares what the listener wrote down. A purchase the game has not completed
 * stays in a pending file in the temporary folder, and a new store on the same folder stands for
 * the next start of the game.
 */
using Engine.Core;
using Engine.Json;
using Engine.Purchasing;
using Xunit;

namespace Engine.Tests.Services;

/// <summary>
/// The desktop's test store: it answers later on the frame thread, as the settings say, and keeps a
/// purchase on disk until the game has answered that it gave it, so nothing bought is lost.
/// </summary>
public sealed class StoreTestStoreTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly TempDataFolder _folder = new();
    private readonly MemoryLogSink _log = new();

    public StoreTestStoreTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _folder.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The first text is the id the game uses, the second the store's own. WithID finds the one,
    /// WithStoreSpecificID the other, and the receipt carries the store's.
    /// </summary>
    private static readonly ProductDefinition[] Catalogue =
    {
        new("10001", "coins.300", ProductType.Consumable),
        new("10002", "coins.1000", ProductType.Consumable),
    };

    /// <summary>A listener that writes down what it hears and answers purchases as told.</summary>
    private sealed class Listener : IStoreListener
    {
        /// <summary>
        /// Kept in order of arrival, so comparing the whole list checks what was heard, how often
        /// and in which order.
        /// </summary>
        public readonly List<string> heard = new();
        public readonly List<Product> processed = new();
        public IStoreController controller;
        public PurchaseProcessingResult answer = PurchaseProcessingResult.Complete;
        /// <summary>
        /// Makes ProcessPurchase throw after the purchase is noted, so the test still has the
        /// product though the store gets no answer.
        /// </summary>
        public bool crash;
        /// <summary>
        /// Runs inside ProcessPurchase, which lets a test look at the disk while the purchase is
        /// being handed over.
        /// </summary>
        public Action<Product> during;

        public void OnInitialized(IStoreController c, IExtensionProvider e)
        {
            controller = c;
            heard.Add("ready");
        }

        public void OnInitializeFailed(InitializationFailureReason error) => heard.Add("init failed " + error);

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
        {
            heard.Add("bought " + args.purchasedProduct.definition.id);
            processed.Add(args.purchasedProduct);
            during?.Invoke(args.purchasedProduct);
            if (crash) throw new InvalidOperationException("the game fell over");
            return answer;
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => heard.Add("failed " + product.definition.id + " " + reason);
    }

    /// <summary>
    /// Prices are built from the id, such as "$10001", so tests can predict them. Without settings
    /// a purchase waits for the player's answer, which is why tests that buy that way set confirm.
    /// </summary>
    private TestStore Store(TestStoreSettings settings = null) => new(settings)
    {
        describe = d => new ProductMetadata("$" + d.id, 1m, "USD", "coins " + d.id, string.Empty),
    };

    /// <summary>
    /// Brings a store to the point where it can sell. The listener comes back with "ready" already
    /// in its record, so tests that compare the whole record afterwards clear it first.
    /// </summary>
    private Listener Ready(TestStore store)
    {
        var listener = new Listener();
        store.Initialize(listener, Catalogue);
        _host.Frames(2);
        Assert.Contains("ready", listener.heard);
        return listener;
    }

    /// <summary>
    /// Asks TestStore for the path, so the tests look at the same file the store writes.
    /// </summary>
    private string PendingFile => TestStore.PendingFilePath(_folder.path);

    [Fact]
    public void The_store_answers_in_a_later_frame_with_every_product_priced_and_available()
    {
        var store = Store();
        var listener = new Listener();

        store.Initialize(listener, Catalogue);
        // Initialize must return before the listener hears anything; the answer comes with the
        // next frame.
        Assert.Empty(listener.heard);
        _host.Frames(1);

        Assert.Equal(new[] { "ready" }, listener.heard);
        Assert.Same(store, listener.controller);
        var p = store.products.WithStoreSpecificID("coins.1000");
        Assert.Equal(("10002", "$10002", true), (p.definition.id, p.metadata.localizedPriceString, p.availableToPurchase));
        Assert.Same(p, store.products.WithID("10002"));
        // An unknown id gives null and not an exception.
        Assert.Null(store.products.WithID("99999"));
    }

    /// <summary>
    /// What the player replies; None is for outcomes where the store asks nothing.
    /// </summary>
    public enum Answer { None, Yes, No, YesTwice }

    /// <summary>
    /// DuplicateTransaction is the reason set in the test's settings. It is set for the other rows
    /// too, so these also show that a cancelled or declined purchase reports UserCancelled whatever
    /// that setting says.
    /// </summary>
    public static TheoryData<TestStoreOutcome, Answer, string> Outcomes => new()
    {
        { TestStoreOutcome.Succeed, Answer.None, "bought 10001" },
        { TestStoreOutcome.Fail, Answer.None, "failed 10001 DuplicateTransaction" },
        { TestStoreOutcome.Cancel, Answer.None, "failed 10001 UserCancelled" },
        { TestStoreOutcome.Ask, Answer.Yes, "bought 10001" },
        { TestStoreOutcome.Ask, Answer.No, "failed 10001 UserCancelled" },
        { TestStoreOutcome.Ask, Answer.YesTwice, "bought 10001" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_purchase_ends_once_as_the_settings_or_the_player_say(TestStoreOutcome outcome, Answer answer, string expected)
    {
        var store = Store(new TestStoreSettings { purchaseOutcome = outcome, failureReason = PurchaseFailureReason.DuplicateTransaction });
        var questions = new List<TestPurchaseQuestion>();
        // Collects the questions without answering, so the test decides when and how often to
        // reply.
        store.confirm = questions.Add;
        var listener = Ready(store);
        listener.heard.Clear();

        store.InitiatePurchase(store.products.WithID("10001"));
        _host.Frames(1);
        Assert.Equal(outcome == TestStoreOutcome.Ask ? 1 : 0, questions.Count);
        if (answer != Answer.None)
        {
            // The question is out but still open, so the listener must not have heard of any
            // result.
            Assert.Empty(listener.heard);
            Assert.Equal("$10001", questions[0].product.metadata.localizedPriceString);
            // The result tells whether the reply was accepted, not what it was: a No given first
            // returns true as well.
            Assert.True(questions[0].Answer(answer != Answer.No));
            // The confirm button pressed again before the store has heard the first press.
            if (answer == Answer.YesTwice) Assert.False(questions[0].Answer(true));
        }
        // More frames than one answer needs, so that a second result would have time to appear.
        _host.Frames(3);

        Assert.Equal(new[] { expected }, listener.heard);
        // With nothing left in progress the store can take another purchase.
        Assert.Null(store.purchasing);
    }

    [Fact]
    public void A_purchase_carries_a_receipt_shaped_like_a_phone_stores()
    {
        var store = Store(new TestStoreSettings { purchaseOutcome = TestStoreOutcome.Succeed });
        var listener = Ready(store);

        store.InitiatePurchase(store.products.WithID("10002"));
        _host.Frames(1);

        var bought = Assert.Single(listener.processed);
        Assert.StartsWith(TestStore.TRANSACTION_PREFIX, bought.transactionID);
        // The receipt is JSON whose Payload is again JSON held as text, so it has to be parsed
        // twice.
        var receipt = JsonUtility.FromJson<ReceiptShape>(bought.receipt);
        Assert.Equal((TestStore.STORE_NAME, bought.transactionID), (receipt.Store, receipt.TransactionID));
        var payload = JsonUtility.FromJson<PayloadShape>(receipt.Payload);
        Assert.Contains("\"productId\":\"coins.1000\"", payload.json);
        Assert.Equal(string.Empty, payload.signature);
    }

    /// <summary>
    /// The field names spell the receipt's JSON keys, including their capitals; renaming one would
    /// leave it at its initial value.
    /// </summary>
    [Serializable]
    private sealed class ReceiptShape
    {
        public string Store = "";
        public string TransactionID = "";
        public string Payload = "";
    }

    [Serializable]
    private sealed class PayloadShape
    {
        public string json = "";
        public string signature = "";
    }

    [Fact]
    public void A_second_purchase_while_one_waits_for_the_player_fails_as_pending_and_the_first_still_goes_through()
    {
        var store = Store();
        var questions = new List<TestPurchaseQuestion>();
        store.confirm = questions.Add;
        var listener = Ready(store);
        listener.heard.Clear();

        store.InitiatePurchase(store.products.WithID("10001"));
        // Asked for before any frame has run, while the first purchase still holds the store.
        store.InitiatePurchase(store.products.WithID("10002"));
        _host.Frames(1);
        questions[0].Answer(true);
        _host.Frames(1);

        // The failure comes first because it needs no reply, while the first purchase waits for
        // the player's answer in the frame after.
        Assert.Equal(new[] { "failed 10002 ExistingPurchasePending", "bought 10001" }, listener.heard);
        Assert.Single(questions);
    }

    /// <summary>
    /// A readyOnTry of 0 means never. With two failures set, tries 1 and 2 fail and try 3 is ready.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(2, false, 3)]
    [InlineData(0, true, 0)]
    public void Initialisation_fails_as_often_as_set_then_succeeds_unless_the_store_is_unavailable(int failures, bool unavailable, int readyOnTry)
    {
        var store = Store(new TestStoreSettings { initFailures = failures, unavailable = unavailable });
        var listener = new Listener();
        // Four tries are one more than the largest expected count, so the unavailable store is
        // seen to fail beyond the point where the others succeed.
        for (int attempt = 1; attempt <= 4; attempt++)
        {
            listener.heard.Clear();
            store.Initialize(listener, Catalogue);
            _host.Frames(1);
            bool ready = readyOnTry != 0 && attempt >= readyOnTry;
            Assert.Equal(new[] { ready ? "ready" : "init failed PurchasingUnavailable" }, listener.heard);
            if (ready) break;
        }
        Assert.Equal(readyOnTry != 0, store.initialized);
    }

    [Fact]
    public void A_purchase_answered_pending_is_handed_over_again_by_the_next_store_before_it_reports_ready_and_then_forgotten()
    {
        var first = Store(new TestStoreSettings { purchaseOutcome = TestStoreOutcome.Succeed });
        var listener = Ready(first);
        // Pending tells the store that the game has not finished giving the purchase, so the store
        // must keep it.
        listener.answer = PurchaseProcessingResult.Pending;
        first.InitiatePurchase(first.products.WithID("10002"));
        _host.Frames(1);
        string transaction = Assert.Single(listener.processed).transactionID;
        Assert.Equal(new[] { transaction }, first.pendingTransactions);
        Assert.True(File.Exists(PendingFile));

        // The next start: a new store on the same data folder.
        var second = Store();
        var next = new Listener();
        second.Initialize(next, Catalogue);
        _host.Frames(1);
        // The old purchase comes before "ready", so the game has settled it by the time it learns
        // that the store is open.
        Assert.Equal(new[] { "bought 10002", "ready" }, next.heard);
        // The transaction id is the same as in the first run, so the game can recognise the
        // purchase.
        Assert.Equal(transaction, next.processed[0].transactionID);
        // This listener keeps the default answer, Complete, and that removes the purchase.
        Assert.Empty(second.pendingTransactions);

        // A third store reads the disk afresh and so proves that the removal was saved, not just
        // made in memory.
        var third = Store();
        var last = new Listener();
        third.Initialize(last, Catalogue);
        _host.Frames(1);
        Assert.Equal(new[] { "ready" }, last.heard);
    }

    [Fact]
    public void A_purchase_is_on_disk_while_the_game_gives_it_so_a_crash_there_keeps_it()
    {
        var store = Store(new TestStoreSettings { purchaseOutcome = TestStoreOutcome.Succeed });
        var listener = Ready(store);
        string onDisk = null;
        // Reads the file at the moment of handing over; a store that saved only after the answer
        // would fail here.
        listener.during = p => onDisk = File.ReadAllText(PendingFile);
        listener.crash = true;

        store.InitiatePurchase(store.products.WithID("10001"));
        // The listener's exception does not come out of this call, so the checks below still run.
        _host.Frames(1);

        Assert.Contains(listener.processed[0].transactionID, onDisk);
        // An exception counts as no answer: the purchase stays pending in memory and on disk.
        Assert.Single(store.pendingTransactions);
        Assert.Contains(listener.processed[0].transactionID, File.ReadAllText(PendingFile));
    }

    [Fact]
    public void A_pending_purchase_confirmed_later_is_forgotten()
    {
        var store = Store(new TestStoreSettings { purchaseOutcome = TestStoreOutcome.Succeed });
        var listener = Ready(store);
        listener.answer = PurchaseProcessingResult.Pending;
        store.InitiatePurchase(store.products.WithID("10001"));
        _host.Frames(1);

        store.ConfirmPendingPurchase(listener.processed[0]);

        Assert.Empty(store.pendingTransactions);
        // The file still exists after the last purchase is confirmed, but holds no transaction any
        // more.
        Assert.DoesNotContain(TestStore.TRANSACTION_PREFIX, File.ReadAllText(PendingFile));
    }

    [Fact]
    public void A_restore_hands_the_pending_purchases_over_again_and_reports_success_later()
    {
        var store = Store(new TestStoreSettings { purchaseOutcome = TestStoreOutcome.Succeed });
        var listener = Ready(store);
        listener.answer = PurchaseProcessingResult.Pending;
        store.InitiatePurchase(store.products.WithID("10001"));
        _host.Frames(1);
        listener.heard.Clear();
        // The first answer left the purchase pending; this one lets the restore finish it.
        listener.answer = PurchaseProcessingResult.Complete;
        var restored = new List<bool>();

        store.GetExtension<IRestoreExtension>().RestoreTransactions(restored.Add);
        // The callback must not run within the call itself, only once a frame has passed.
        Assert.Empty(restored);
        _host.Frames(1);

        Assert.Equal(new[] { true }, restored);
        Assert.Equal(new[] { "bought 10001" }, listener.heard);
        Assert.Empty(store.pendingTransactions);
    }

    [Fact]
    public void An_unreadable_pending_file_is_moved_aside_and_the_store_still_starts()
    {
        // JSON cut off in the middle, in place before the store is initialised.
        File.WriteAllText(PendingFile, "{\"purchases\": [ broken");
        var store = Store();
        var listener = Ready(store);

        Assert.Equal(new[] { "ready" }, listener.heard);
        Assert.False(File.Exists(PendingFile));
        // The broken file is kept under another name, so its content can still be looked at.
        Assert.Single(Directory.GetFiles(_folder.path, TestStore.PENDING_FILE + ".unreadable-*"));
        Assert.Contains(_log.lines, l => l.level == LogLevel.Error && l.message.Contains("cannot be read"));
    }

    [Fact]
    public void A_released_listener_hears_nothing_more_and_its_open_question_buys_nothing()
    {
        var store = Store();
        var questions = new List<TestPurchaseQuestion>();
        store.confirm = questions.Add;
        var listener = Ready(store);
        listener.heard.Clear();
        store.InitiatePurchase(store.products.WithID("10001"));
        _host.Frames(1);

        // Released while the question is still open, so the Yes that follows comes too late.
        store.Release(listener);
        questions[0].Answer(true);
        _host.Frames(2);

        Assert.Empty(listener.heard);
        // Nothing may be left pending either, or a later start would hand over a purchase that
        // never took place.
        Assert.Empty(store.pendingTransactions);
    }
}
