/*
 * Runs a VEngineIAP subclass in a headless host, with the test acting as both the game and the
 * store. The constructor loads a four-row product table; Make, StoreReady and Ready then bring a
 * wrapper to the stage a test needs. From there the test calls the Request methods as the game
 * would, and OnInitialized, OnPurchaseFailed or ProcessPurchase as the store would. HandStore
 * records what the wrapper asked for, _results what it reported, and the host log its messages.
 * StoreReady needs an earlier initialisation request, because it builds the products from the last
 * catalogue received.
 */
using Engine.Core;
using Engine.Purchasing;
using Xunit;

namespace Kelto.Tests;

/// <summary>
/// The store wrapper against a store the test plays by hand: the catalogue it builds from the
/// Product table (and what it logs), the queue that runs purchases one at a time, failures of the
/// purchase in progress and of others, the retry of a failed initialisation, and pending purchases.
/// </summary>
public sealed class IAPWrapperTests : IDisposable
{
    private readonly KeltoHost _host = new();
    private readonly HandStore _store = new();

    public IAPWrapperTests()
    {
        var module = new SheetPoolModule();
        _host.registry.AddModule(module);
        // Initialize is what adds the sheet pool, so it has to run before V.Pool is asked for that
        // pool.
        module.Initialize();
        _host.AddCallBackModule();
        var pool = V.Pool<VSheetDataPool>();
        var loader = new InstantLoader();
        pool.assetLoader = loader;
        // Row 10003 has an empty googleplay id, which makes it the product that the table lists
        // but the store does not sell. The rows set no id for another store.
        var table = new ProductSheetData { name = "product" };
        table.rows.Add(new ProductRowData { key = 10001, coinNum = 300, price = 0.99f, googleplay = "coins.300" });
        table.rows.Add(new ProductRowData { key = 10002, coinNum = 1000, price = 2.99f, googleplay = "coins.1000" });
        table.rows.Add(new ProductRowData { key = 10003, coinNum = 1800, price = 4.99f, googleplay = "" });
        table.rows.Add(new ProductRowData { key = 10004, coinNum = 4000, price = 9.99f, googleplay = "coins.4000" });
        const string path = "kelto/assets/vbundles/xlsxassets/product.asset";
        // GetAsset makes the pool call the loader, which only keeps the callback; invoking it on
        // the next line hands over the table. In the other order pending would still be null.
        pool.GetAsset(path, null);
        loader.pending(path, table);
    }

    public void Dispose() => _host.Dispose();

    private sealed class SheetPoolModule : VPoolModule
    {
        public override void Initialize() => AddPool(new VSheetDataPool());
    }

    private sealed class InstantLoader : IPoolAssetLoader
    {
        /// <summary>
        /// Holds the callback of the latest load only; a second load before delivery would replace
        /// the first.
        /// </summary>
        public Action<string, object> pending;

        public void LoadAsset(string shortPath, Action<string, object> loadBack) => pending = loadBack;

        public void UnUseAsset(string shortPath, bool keepAssets) { }

        public void GCUnUseBundle(string shortPath) { }
    }

    /// <summary>A store that only writes down what it is asked; the test answers for it.</summary>
    private sealed class HandStore : IStore, IStoreController, IExtensionProvider
    {
        /// <summary>
        /// One entry per Initialize call, so the count is the number of attempts and the last entry
        /// is the newest catalogue.
        /// </summary>
        public readonly List<IReadOnlyList<ProductDefinition>> initializations = new();
        public readonly List<string> bought = new();
        public ProductCollection collection = new(null);

        public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products) => initializations.Add(products);

        public void Release(IStoreListener listener) { }

        public ProductCollection products => collection;

        /// <summary>
        /// Only notes the catalogue id. The purchase stays in progress until the test answers with
        /// OnPurchaseFailed or ProcessPurchase.
        /// </summary>
        public void InitiatePurchase(Product product) => bought.Add(product.definition.id);

        public void ConfirmPendingPurchase(Product product) { }

        /// <summary>
        /// Offers no extension of any type, which makes this the store without a restore function
        /// that the restore test needs.
        /// </summary>
        public T GetExtension<T>() where T : class => null;
    }

    /// <summary>A wrapper whose purchases give what the test says.</summary>
    private sealed class Wrapper : VEngineIAP
    {
        /// <summary>
        /// Decides the answer to the store: true makes ProcessPurchase return Complete, false makes
        /// it return Pending.
        /// </summary>
        public bool consumes = true;
        public readonly List<int> consumed = new();

        public Wrapper(AppStore store, IStore package) : base(store, package) { }

        protected override bool DoConsumeProduct(int productKey, PurchaseEventArgs e)
        {
            // Noted before the answer is given, so a refused purchase is listed too and an empty
            // list means the game was not asked at all.
            consumed.Add(productKey);
            return consumes;
        }
    }

    private readonly List<string> _results = new();

    private Wrapper Make(AppStore store = AppStore.GooglePlay)
    {
        var iap = new Wrapper(store, _store);
        // Turns each outcome into one text, such as "bought 10001" or "failed 10001
        // UserCancelled", so order and content can be compared together.
        iap.onPurchaseResult += (ok, key, reason) => _results.Add((ok ? "bought " : "failed ") + key + (ok ? "" : " " + reason));
        return iap;
    }

    /// <summary>The store comes up with every catalogue product (those in <paramref name="unavailable"/> not for sale).</summary>
    private void StoreReady(Wrapper iap, params string[] unavailable)
    {
        // Takes the newest catalogue, since a retry adds another. The unavailable ids are
        // catalogue ids such as "10004", not store ids such as "coins.4000".
        var products = new List<Product>();
        foreach (var d in _store.initializations[^1]) products.Add(new Product(d, null, !unavailable.Contains(d.id)));
        // The collection must be in place before OnInitialized, because the wrapper may look up
        // and start a waiting purchase within that very call.
        _store.collection = new ProductCollection(products);
        iap.OnInitialized(_store, _store);
    }

    private Wrapper Ready()
    {
        var iap = Make();
        iap.RequestInit();
        StoreReady(iap);
        return iap;
    }

    /// <summary>
    /// Looks up by catalogue id, the product key as text. It finds only what StoreReady has put in
    /// the collection.
    /// </summary>
    private Product InStore(string id) => _store.collection.WithID(id);

    private List<string> Errors() => _host.Lines(LogLevel.Error);

    private List<string> Warnings() => _host.Lines(LogLevel.Warning);

    [Fact]
    public void The_catalogue_holds_the_rows_sold_in_the_store_and_says_which_are_not()
    {
        V.logEnable = true;
        var iap = Make();

        iap.RequestInit();

        var catalogue = Assert.Single(_store.initializations);
        // Each definition pairs the row key as text with the row's googleplay id; 10003 drops out
        // because that id is empty.
        Assert.Equal(new[] { ("10001", "coins.300"), ("10002", "coins.1000"), ("10004", "coins.4000") },
            catalogue.Select(d => (d.id, d.storeSpecificId)));
        Assert.All(catalogue, d => Assert.Equal(ProductType.Consumable, d.type));
        var info = _host.Lines(LogLevel.Info);
        Assert.Contains("配置的Product 10003 不在 GooglePlay 商店出售?", info);
        Assert.Contains("成功发起IAP初始化!", info);
        Assert.True(iap.initing);
        Assert.Empty(Errors());

        StoreReady(iap);
        Assert.True(iap.inited);
        Assert.Null(iap.GetStoreProduct(10003));
        Assert.Same(InStore("10004"), iap.GetStoreProduct(10004));
    }

    /// <summary>
    /// The error repeats once for each of the four rows, then a final one says that nothing is left
    /// to sell. The store is not contacted, and the wrapper does not stay in the initialising
    /// state.
    /// </summary>
    [Fact]
    public void A_store_the_table_has_no_column_for_gets_no_catalogue_and_no_initialisation()
    {
        var iap = Make(AppStore.AppleAppStore);

        iap.RequestInit();

        Assert.Empty(_store.initializations);
        var errors = Errors();
        Assert.Equal(4, errors.Count(e => e == "要支持 AppleAppStore 商店,ProductRowData 并需定于 appleappstore 字段……"));
        Assert.Equal("Product 配置表没有 AppleAppStore 的可购买商品,无法初始化!", errors[^1]);
        Assert.False(iap.initing);
    }

    [Fact]
    public void Without_a_store_nothing_initialises()
    {
        var iap = Make(AppStore.NotSpecified);
        iap.RequestInit();

        Assert.Empty(_store.initializations);
        // The same message appears twice over building the wrapper and one request, so a single
        // line here would mean that one of the reports was lost.
        Assert.Equal(new[] { VEngineIAP.NO_STORE_LOG, VEngineIAP.NO_STORE_LOG }, Errors());
    }

    [Fact]
    public void Asking_again_while_initialising_or_once_ready_is_refused_with_its_log()
    {
        var iap = Make();
        iap.RequestInit();
        iap.RequestInit();
        // Asking during initialisation is a warning, asking after it an error; neither reaches the
        // store, whose count stays at one.
        Assert.Equal(new[] { "IAP 正在初始化……" }, Warnings());

        StoreReady(iap);
        iap.RequestInit();
        Assert.Equal(new[] { "IAP 已经初始化完成!" }, Errors());
        Assert.Single(_store.initializations);
    }

    /// <summary>
    /// No RequestInit is called here: the first purchase request starts the initialisation itself.
    /// The second finds its key already waiting and adds neither a queue entry nor another
    /// initialisation.
    /// </summary>
    [Fact]
    public void A_product_asked_for_twice_before_initialisation_waits_once_and_starts_when_the_store_is_ready()
    {
        var iap = Make();

        iap.RequestPurchasing(10002);
        iap.RequestPurchasing(10002);

        Assert.Equal(new[] { 10002 }, iap.waitingPurchaseProductKeys);
        Assert.Single(_store.initializations);
        Assert.Empty(_store.bought);
        StoreReady(iap);
        Assert.Equal(new[] { "10002" }, _store.bought);
        Assert.Equal(10002, iap.inPurchasingProductKey);
    }

    [Fact]
    public void A_failed_initialisation_is_tried_again_a_second_later_until_it_succeeds()
    {
        var iap = Make();
        var heard = new List<bool>();
        iap.onInitialized += (ok, controller, extensions) => heard.Add(ok);
        iap.RequestPurchasing(10001);

        iap.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
        Assert.False(iap.inited || iap.initing);
        Assert.Contains(Warnings(), w => w.StartsWith("IAP 初始化失败,error PurchasingUnavailable"));
        // No retry has come after 50 frames, but one has after 70, so it falls between frames 51
        // and 70. Changing the delay or the host's frame length means adjusting both numbers.
        _host.Frames(50);
        Assert.Single(_store.initializations);
        _host.Frames(20);
        Assert.Equal(2, _store.initializations.Count);

        StoreReady(iap);
        // Listeners hear of the failure as well as the later success, and the purchase queued
        // before the failure is kept and started.
        Assert.Equal(new[] { false, true }, heard);
        Assert.Equal(new[] { "10001" }, _store.bought);
    }

    [Fact]
    public void Purchases_run_one_at_a_time_and_a_failure_starts_the_next()
    {
        var iap = Ready();

        iap.RequestPurchasing(10001);
        iap.RequestPurchasing(10002);

        Assert.Equal(new[] { "10001" }, _store.bought);
        Assert.Equal(new[] { "上一笔订单正在进行,本次请求进入排队……" }, Warnings());
        // The next purchase starts inside this call, with no frame in between.
        iap.OnPurchaseFailed(InStore("10001"), PurchaseFailureReason.UserCancelled);
        Assert.Equal(new[] { "10001", "10002" }, _store.bought);
        Assert.Equal(new[] { "failed 10001 UserCancelled" }, _results);
        Assert.Equal("商品 10001 购买失败,error UserCancelled", Errors()[^1]);
        // 10002 has started and is still in the waiting list: a key stays there while its purchase
        // runs, and the failure removed only 10001.
        Assert.Equal(new[] { 10002 }, iap.waitingPurchaseProductKeys);
    }

    [Fact]
    public void After_a_success_the_next_waiting_purchase_starts_only_with_the_next_request()
    {
        var iap = Ready();
        iap.RequestPurchasing(10001);
        iap.RequestPurchasing(10002);

        // Success clears the purchase in progress to 0 but, unlike a failure, does not start the
        // next one, so the store has still been asked for 10001 only.
        Assert.Equal(PurchaseProcessingResult.Complete, iap.ProcessPurchase(new PurchaseEventArgs(InStore("10001"))));
        Assert.Equal(new[] { "bought 10001" }, _results);
        Assert.Equal(new[] { "10001" }, _store.bought);
        Assert.Equal(0, iap.inPurchasingProductKey);

        // The new request joins the end of the queue and sets it going again, so the older 10002
        // is bought first, not 10004.
        iap.RequestPurchasing(10004);
        Assert.Equal(new[] { "10001", "10002" }, _store.bought);
        Assert.Equal(new[] { 10002, 10004 }, iap.waitingPurchaseProductKeys);
    }

    /// <summary>
    /// The failed key differs from the one in progress. Listeners are told, but 10001 keeps its
    /// place and still awaits its own answer.
    /// </summary>
    [Fact]
    public void A_failure_of_another_product_is_reported_and_leaves_the_purchase_in_progress()
    {
        var iap = Ready();
        iap.RequestPurchasing(10001);

        iap.OnPurchaseFailed(InStore("10004"), PurchaseFailureReason.PaymentDeclined);

        Assert.Equal("商品 10004 购买失败,没有请求的交易哦! error PaymentDeclined", Errors()[^1]);
        Assert.Equal(new[] { "failed 10004 PaymentDeclined" }, _results);
        Assert.Equal(10001, iap.inPurchasingProductKey);
    }

    /// <summary>
    /// With no purchase in progress the log text is the same as for a foreign product, but no
    /// result is raised.
    /// </summary>
    [Fact]
    public void A_failure_with_nothing_in_progress_is_only_logged()
    {
        var iap = Ready();

        iap.OnPurchaseFailed(InStore("10002"), PurchaseFailureReason.Unknown);

        Assert.Equal(new[] { "商品 10002 购买失败,没有请求的交易哦! error Unknown" }, Errors());
        Assert.Empty(_results);
    }

    [Fact]
    public void A_product_the_store_lacks_or_cannot_sell_is_dropped_from_the_queue_with_its_log()
    {
        var iap = Make();
        iap.RequestPurchasing(10003);
        iap.RequestPurchasing(10004);
        iap.RequestPurchasing(10002);

        // Within this one call the queue passes over 10003, which is missing from the catalogue,
        // and 10004, which is in it but not for sale, and then starts 10002. A bad entry must not
        // block those behind it.
        StoreReady(iap, "10004");

        Assert.Equal(new[] { "无法找到 10003 的可购买商品配置!", "商品 10004 当前处于不可购买状态!" }, Errors());
        Assert.Equal(new[] { "10002" }, _store.bought);
    }

    [Fact]
    public void A_purchase_the_game_cannot_give_stays_pending_and_raises_nothing()
    {
        V.logEnable = true;
        var iap = Ready();
        iap.consumes = false;
        iap.RequestPurchasing(10002);

        var result = iap.ProcessPurchase(new PurchaseEventArgs(InStore("10002")));

        // Pending tells the store that the purchase is not finished. The wrapper raises neither
        // success nor failure, yet frees its place by setting the key in progress to 0.
        Assert.Equal(PurchaseProcessingResult.Pending, result);
        Assert.Empty(_results);
        Assert.Equal(new[] { 10002 }, iap.consumed);
        Assert.Contains("商品 10002 购买成功,处理失败,下一次游戏启动将会执行处理请求……", _host.Lines(LogLevel.Info));
        Assert.Equal(0, iap.inPurchasingProductKey);
    }

    [Fact]
    public void The_log_of_a_purchase_never_holds_its_receipt()
    {
        V.logEnable = true;
        var iap = Ready();
        var product = InStore("10001");
        // Sets a transaction id and a receipt; the log may show the first, which helps in tracing
        // an order, but not the second, which is the proof of payment.
        product.SetPurchase("T-1", "{\"Payload\":\"secret-proof-of-payment\"}");

        iap.ProcessPurchase(new PurchaseEventArgs(product));

        var info = _host.Lines(LogLevel.Info);
        Assert.Contains(info, l => l.StartsWith("商品 10001 购买成功,请求处理……") && l.Contains("T-1"));
        Assert.DoesNotContain(info, l => l.Contains("secret-proof-of-payment"));
        Assert.Contains("商品 10001 购买成功,处理成功,订单顺利完成.", info);
    }

    [Fact]
    public void A_restore_asked_of_a_store_without_one_reports_failure_in_the_next_frame()
    {
        var iap = Ready();
        var restored = new List<bool>();
        iap.onRestoreTransactions += restored.Add;

        iap.RequestRestoreTransactions();
        // The answer must not come inside the request, so a caller can finish its own work before
        // the callback runs.
        Assert.Empty(restored);
        _host.Frames(1);

        Assert.Equal(new[] { false }, restored);
        Assert.Equal(new[] { "当前商店不支持恢复购买" }, Warnings());
    }

    [Fact]
    public void A_released_wrapper_takes_no_more_answers_and_does_not_retry()
    {
        var iap = Make();
        iap.RequestInit();
        // Fails first so that a retry is due; releasing the wrapper has to cancel it. The 120
        // frames below go well past the 70 within which the retry test sees a second attempt.
        iap.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);

        iap.Release();
        _host.Frames(120);

        Assert.Single(_store.initializations);
        // The product is made by hand because StoreReady was not called and the store's collection
        // has no entry for it. Pending leaves the purchase open with the store, and the empty
        // consumed list shows the game was not asked to give it.
        Assert.Equal(PurchaseProcessingResult.Pending, iap.ProcessPurchase(new PurchaseEventArgs(new Product(new ProductDefinition("10001", "coins.300", ProductType.Consumable), null, true))));
        Assert.Empty(iap.consumed);
    }
}
