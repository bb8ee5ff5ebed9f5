using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Json;
using Engine.Storage;

namespace Engine.Purchasing;

/// <summary>
/// A store in which no money changes hands, for the desktop and for testing. Every product of the
/// catalogue can be bought; a purchase asks the player first (through <see cref="confirm"/>) unless
/// the settings force an outcome. A purchase that went through stays in a file of the user's data
/// folder until the game answers that it has given what was bought, so a purchase left pending
/// (or cut off by a crash) is handed over again when the store next starts, as a real store does.
/// </summary>
public sealed class TestStore : IStore, IStoreController, IExtensionProvider, IRestoreExtension
{
    /// <summary>The file in the user's data folder that holds the purchases not yet given.</summary>
    public const string PENDING_FILE = "test_store_pending.json";

    /// <summary>The store's name in its receipts.</summary>
    public const string STORE_NAME = "TestStore";

    /// <summary>Start of every transaction id of this store.</summary>
    public const string TRANSACTION_PREFIX = "TEST-";

    private readonly TestStoreSettings _settings;
    private readonly List<PendingPurchase> _pending = new();
    private IStoreListener _listener;
    private ProductCollection _products = new(null);
    private Product _purchasing;
    private string _pendingPath;
    private int _initAttempts;

    /// <param name="settings">The answers to give; copied, so later changes do not reach this store.</param>
    public TestStore(TestStoreSettings settings = null)
    {
        _settings = (settings ?? new TestStoreSettings()).Clone();
    }

    /// <summary>Prices and texts of a product (the game's own table); none leaves the product without metadata.</summary>
    public Func<ProductDefinition, ProductMetadata> describe { get; set; }

    /// <summary>Asks the player to confirm a test purchase; without it every purchase is confirmed.</summary>
    public Action<TestPurchaseQuestion> confirm { get; set; }

    /// <summary>The answers this store gives.</summary>
    public TestStoreSettings settings => _settings;

    /// <summary>The store has reported ready.</summary>
    public bool initialized { get; private set; }

    /// <summary>How many times the game asked to initialise.</summary>
    public int initializeCount => _initAttempts;

    /// <summary>The purchase waiting for the player's answer or about to be answered; none between purchases.</summary>
    public Product purchasing => _purchasing;

    /// <summary>Transaction ids of the purchases not yet given, oldest first.</summary>
    public IReadOnlyList<string> pendingTransactions => _pending.ConvertAll(p => p.transactionID);

    /// <summary>Where the purchases not yet given are kept.</summary>
    public static string PendingFilePath(string dataFolder) => Path.Combine(dataFolder, PENDING_FILE);

    public ProductCollection products => _products;

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> definitions)
    {
        _listener = listener;
        int attempt = ++_initAttempts;
        var catalogue = definitions != null ? new List<ProductDefinition>(definitions) : new List<ProductDefinition>();
        // The data folder of the moment: a test or a restart may point the game at another one later.
        _pendingPath = PendingFilePath(Application.persistentDataPath);
        StorePurchasing.Post(() => FinishInitialize(listener, catalogue, attempt));
    }

    public void Release(IStoreListener listener)
    {
        if (!ReferenceEquals(_listener, listener)) return;
        // A question still open dies with its listener; the player was never charged for it.
        _listener = null;
        _purchasing = null;
    }

    public T GetExtension<T>() where T : class => this as T;

    public void InitiatePurchase(Product product)
    {
        var listener = _listener;
        if (listener == null) return;
        if (!initialized || product == null || !ReferenceEquals(_products.WithID(product.definition.id), product) || !product.availableToPurchase)
        {
            var failed = product;
            StorePurchasing.Post(() => Tell(listener, l => l.OnPurchaseFailed(failed, PurchaseFailureReason.ProductUnavailable)));
            return;
        }
        if (_purchasing != null)
        {
            StorePurchasing.Post(() => Tell(listener, l => l.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending)));
            return;
        }
        _purchasing = product;
        switch (_settings.purchaseOutcome)
        {
            case TestStoreOutcome.Succeed:
                StorePurchasing.Post(() => Approve(product));
                break;
            case TestStoreOutcome.Fail:
                var reason = _settings.failureReason;
                StorePurchasing.Post(() => Decline(product, reason));
                break;
            case TestStoreOutcome.Cancel:
                StorePurchasing.Post(() => Decline(product, PurchaseFailureReason.UserCancelled));
                break;
            default:
                var ask = confirm;
                if (ask == null)
                {
                    StorePurchasing.Post(() => Approve(product));
                    break;
                }
                var question = new TestPurchaseQuestion(product, OnAnswer);
                StorePurchasing.Post(() =>
                {
                    if (!ReferenceEquals(_purchasing, product)) return;
                    try { ask(question); }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                        question.Answer(false);
                    }
                });
                break;
        }
    }

    public void ConfirmPendingPurchase(Product product)
    {
        if (product == null || !product.hasReceipt) return;
        if (_pending.RemoveAll(p => p.transactionID == product.transactionID) > 0) SavePending();
    }

    public void RestoreTransactions(Action<bool> callback)
    {
        var listener = _listener;
        StorePurchasing.Post(() =>
        {
            bool ok = initialized && listener != null && ReferenceEquals(listener, _listener);
            if (ok) HandOverPending(listener);
            callback?.Invoke(ok);
        });
    }

    private void FinishInitialize(IStoreListener listener, List<ProductDefinition> catalogue, int attempt)
    {
        if (!ReferenceEquals(listener, _listener)) return;
        if (_settings.unavailable || attempt <= _settings.initFailures)
        {
            Tell(listener, l => l.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable));
            return;
        }
        if (catalogue.Count == 0)
        {
            Tell(listener, l => l.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable));
            return;
        }
        var list = new List<Product>(catalogue.Count);
        for (int i = 0; i < catalogue.Count; i++)
        {
            var definition = catalogue[i];
            if (definition == null) continue;
            ProductMetadata metadata = null;
            try { metadata = describe?.Invoke(definition); }
            catch (Exception e) { Log.Exception(e); }
            list.Add(new Product(definition, metadata, true));
        }
        _products = new ProductCollection(list);
        LoadPending();
        initialized = true;
        // Purchases left over from an earlier run come first, while nothing new can be under way.
        HandOverPending(listener);
        if (ReferenceEquals(listener, _listener)) Tell(listener, l => l.OnInitialized(this, this));
    }

    private void OnAnswer(TestPurchaseQuestion question, bool buy)
    {
        if (buy) Approve(question.product);
        else Decline(question.product, PurchaseFailureReason.UserCancelled);
    }

    private void Approve(Product product)
    {
        // Only the purchase under way can go through, and only once.
        if (product == null || !ReferenceEquals(_purchasing, product)) return;
        _purchasing = null;
        var listener = _listener;
        if (listener == null) return;
        var purchase = NewPurchase(product);
        // Kept before the game hears of it: a crash while the game gives what was bought leaves it here.
        _pending.Add(purchase);
        SavePending();
        HandOver(listener, purchase);
    }

    private void Decline(Product product, PurchaseFailureReason reason)
    {
        if (product == null || !ReferenceEquals(_purchasing, product)) return;
        _purchasing = null;
        var listener = _listener;
        if (listener != null) Tell(listener, l => l.OnPurchaseFailed(product, reason));
    }

    private void HandOverPending(IStoreListener listener)
    {
        // A copy: answers remove entries as they come.
        var waiting = new List<PendingPurchase>(_pending);
        for (int i = 0; i < waiting.Count; i++)
        {
            if (!ReferenceEquals(listener, _listener)) return;
            HandOver(listener, waiting[i]);
        }
    }

    private void HandOver(IStoreListener listener, PendingPurchase purchase)
    {
        var product = _products.WithID(purchase.productId);
        if (product == null)
        {
            Log.Warning("TestStore: the pending purchase " + purchase.transactionID + " is of the unknown product " + purchase.productId + "; it is kept");
            return;
        }
        product.SetPurchase(purchase.transactionID, purchase.receipt);
        var result = PurchaseProcessingResult.Pending;
        try { result = listener.ProcessPurchase(new PurchaseEventArgs(product)); }
        catch (Exception e)
        {
            // Whatever went wrong, the purchase is not lost: it comes again at the next start.
            Log.Exception(e);
        }
        if (result == PurchaseProcessingResult.Complete && _pending.Remove(purchase)) SavePending();
    }

    private static void Tell(IStoreListener listener, Action<IStoreListener> call)
    {
        try { call(listener); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static PendingPurchase NewPurchase(Product product)
    {
        string transaction = TRANSACTION_PREFIX + Guid.NewGuid().ToString("N");
        var order = new TestOrder
        {
            orderId = transaction,
            productId = product.definition.storeSpecificId,
            purchaseTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            purchaseToken = Guid.NewGuid().ToString("N"),
        };
        // Shaped like a phone store's receipt; a test purchase carries no signature.
        var payload = new TestPayload { json = JsonUtility.ToJson(order), signature = string.Empty };
        var receipt = new TestReceipt { Store = STORE_NAME, TransactionID = transaction, Payload = JsonUtility.ToJson(payload) };
        return new PendingPurchase
        {
            transactionID = transaction,
            productId = product.definition.id,
            receipt = JsonUtility.ToJson(receipt),
        };
    }

    private void LoadPending()
    {
        _pending.Clear();
        string path = _pendingPath;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e)
        {
            Log.Error("TestStore: could not read the pending purchases '" + path + "': " + e.Message);
            return;
        }
        if (JsonUtility.TryFromJson(text, out PendingFile file, out string error, PENDING_FILE) && file != null)
        {
            if (file.purchases == null) return;
            for (int i = 0; i < file.purchases.Count; i++)
            {
                var p = file.purchases[i];
                if (p != null && !string.IsNullOrEmpty(p.transactionID) && !string.IsNullOrEmpty(p.productId)) _pending.Add(p);
            }
            return;
        }
        // Kept aside rather than overwritten by the next purchase, so nothing a player bought is thrown away.
        string aside = path + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        Log.Error("TestStore: the pending purchases cannot be read (" + error + "); moved to '" + aside + "'");
        try { File.Move(path, aside, overwrite: true); }
        catch (Exception e) { Log.Error("TestStore: could not move '" + path + "': " + e.Message); }
    }

    private void SavePending()
    {
        if (string.IsNullOrEmpty(_pendingPath)) return;
        var file = new PendingFile { purchases = new List<PendingPurchase>(_pending) };
        AtomicFile.Write(_pendingPath, Encoding.UTF8.GetBytes(JsonUtility.ToJson(file)), "the test store's pending purchases");
    }

    [Serializable]
    private sealed class PendingFile
    {
        public List<PendingPurchase> purchases = new();
    }

    [Serializable]
    private sealed class PendingPurchase
    {
        public string transactionID = string.Empty;
        public string productId = string.Empty;
        public string receipt = string.Empty;
    }

    [Serializable]
    private sealed class TestReceipt
    {
        public string Store = string.Empty;
        public string TransactionID = string.Empty;
        public string Payload = string.Empty;
    }

    [Serializable]
    private sealed class TestPayload
    {
        public string json = string.Empty;
        public string signature = string.Empty;
    }

    [Serializable]
    private sealed class TestOrder
    {
        public string orderId = string.Empty;
        public string productId = string.Empty;
        public long purchaseTime;
        public string purchaseToken = string.Empty;
    }
}
