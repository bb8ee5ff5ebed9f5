using System.Globalization;
using System.Reflection;
using Engine.Core;
using Engine.Purchasing;

namespace Kelto;

/// <summary>
/// The framework's wrapper around the store purchasing package. It builds the catalogue from the
/// Product table, initialises the store (and keeps trying every second while it fails), queues
/// purchase requests and runs them one at a time, and turns the store's answers into events. What a
/// purchase gives is the game's: a subclass overrides <see cref="DoConsumeProduct"/>.
/// </summary>
public class VEngineIAP : IStoreListener
{
    /// <summary>Logged when the build names no store.</summary>
    public const string NO_STORE_LOG = "无法确定面向的应用商店,IAP 无法使用……";

    /// <summary>Seconds of game time between a failed initialisation and the next try.</summary>
    public const float INIT_RETRY_SECONDS = 1f;

    /// <summary>Raised when initialisation ends: success, the store controller and its extensions (none on failure).</summary>
    public event Action<bool, IStoreController, IExtensionProvider> onInitialized;

    /// <summary>Raised when a purchase ends: success, the Product key and, on failure, the store's reason.</summary>
    public event Action<bool, int, PurchaseFailureReason> onPurchaseResult;

    /// <summary>Raised when a restore of earlier purchases ends.</summary>
    public event Action<bool> onRestoreTransactions;

    protected IStoreController _storeController;
    protected IExtensionProvider _extensionProvider;
    protected readonly AppStore _currentAppStore;
    protected readonly Dictionary<ProductType, Dictionary<int, ProductDefinition>> _productType2Key2ProductDefDict = new();
    protected readonly Dictionary<int, ProductDefinition> _key2ProductDefinitionDict = new();
    protected readonly Dictionary<string, ProductDefinition> _nativeAppStoreID2ProductDefinitionDict = new(StringComparer.Ordinal);
    protected bool _inited;
    protected bool _initing;
    protected ProductDefinition _inPurchasingProductDef;
    protected readonly List<int> _waitingPurchaseProductkeyList = new();

    private readonly List<ProductDefinition> _catalogue = new();
    private readonly RegisterEvent _retryInit;
    private IStore _store;
    private FieldInfo _storeColumn;
    private bool _released;

    /// <summary>A wrapper selling through <paramref name="targetAppStore"/>, with the store the platform provides.</summary>
    public VEngineIAP(AppStore targetAppStore) : this(targetAppStore, null) { }

    /// <summary>A wrapper selling through <paramref name="targetAppStore"/> with <paramref name="store"/> (none: the platform's).</summary>
    public VEngineIAP(AppStore targetAppStore, IStore store)
    {
        _currentAppStore = targetAppStore;
        _store = store;
        _retryInit = RetryInit;
        if (targetAppStore == AppStore.NotSpecified) Log.Error(NO_STORE_LOG);
    }

    public AppStore currentAppStore => _currentAppStore;

    /// <summary>The store is ready to sell.</summary>
    public bool inited => _inited;

    /// <summary>An initialisation is under way.</summary>
    public bool initing => _initing;

    /// <summary>The store package in use, made on first use.</summary>
    public IStore store => _store ??= CreateStore();

    /// <summary>The Product keys waiting to be bought, in request order (the one in progress first).</summary>
    public IReadOnlyList<int> waitingPurchaseProductKeys => _waitingPurchaseProductkeyList;

    /// <summary>The Product key of the purchase in progress; 0 when none.</summary>
    public int inPurchasingProductKey => _inPurchasingProductDef != null && TryKey(_inPurchasingProductDef.id, out int key) ? key : 0;

    /// <summary>The catalogue, in the order of the Product table.</summary>
    public IReadOnlyList<ProductDefinition> catalogue => _catalogue;

    /// <summary>
    /// The store package of a build with a real store (<see cref="StorePurchasing.storeFactory"/>),
    /// otherwise the test store answering as the configuration says.
    /// </summary>
    protected virtual IStore CreateStore() =>
        StorePurchasing.storeFactory?.Invoke() ?? new TestStore(V.GameConfig()?.test_store);

    /// <summary>Builds the catalogue (once) from the Product table and starts initialising the store.</summary>
    public void RequestInit()
    {
        if (_released) return;
        if (_currentAppStore == AppStore.NotSpecified)
        {
            Log.Error(NO_STORE_LOG);
            return;
        }
        if (_inited)
        {
            Log.Error("IAP 已经初始化完成!");
            return;
        }
        if (_initing)
        {
            Log.Warning("IAP 正在初始化……");
            return;
        }
        if (_catalogue.Count == 0) BuildCatalogue();
        string storeName = _currentAppStore.ToString();
        if (_catalogue.Count == 0)
        {
            Log.Error("Product 配置表没有 " + storeName + " 的可购买商品,无法初始化!");
            return;
        }
        var target = store;
        if (target == null)
        {
            Log.Error("IAP 没有可用的商店组件,无法初始化!");
            return;
        }
        _initing = true;
        target.Initialize(this, _catalogue);
        if (V.logEnable) Log.Info("成功发起IAP初始化!");
    }

    /// <summary>The store's product (with its localized price) of a Product key; none before initialisation or for a key not on sale.</summary>
    public Product GetStoreProduct(int key)
    {
        if (!_inited || _storeController == null) return null;
        if (!_key2ProductDefinitionDict.TryGetValue(key, out var definition)) return null;
        return _storeController.products?.WithStoreSpecificID(definition.storeSpecificId);
    }

    /// <summary>Asks to buy one product. Before initialisation the request waits (once per key) and initialisation is asked for.</summary>
    public void RequestPurchasing(int productKey)
    {
        if (_released) return;
        if (_inited)
        {
            _waitingPurchaseProductkeyList.Add(productKey);
            RequestPurchasing();
            return;
        }
        if (!_waitingPurchaseProductkeyList.Contains(productKey)) _waitingPurchaseProductkeyList.Add(productKey);
        RequestInit();
    }

    /// <summary>Starts the first waiting purchase, unless one is in progress.</summary>
    public void RequestPurchasing()
    {
        if (_inPurchasingProductDef != null)
        {
            Log.Warning("上一笔订单正在进行,本次请求进入排队……");
            return;
        }
        // Requests made before the store is ready wait for it.
        if (!_inited || _storeController == null) return;
        while (_waitingPurchaseProductkeyList.Count > 0)
        {
            int key = _waitingPurchaseProductkeyList[0];
            string id = key.ToString(CultureInfo.InvariantCulture);
            Product product = null;
            if (_key2ProductDefinitionDict.TryGetValue(key, out var definition))
            {
                product = _storeController.products?.WithStoreSpecificID(definition.storeSpecificId);
            }
            if (product == null)
            {
                Log.Error("无法找到 " + id + " 的可购买商品配置!");
                _waitingPurchaseProductkeyList.RemoveAt(0);
                continue;
            }
            if (!product.availableToPurchase)
            {
                Log.Error("商品 " + id + " 当前处于不可购买状态!");
                _waitingPurchaseProductkeyList.RemoveAt(0);
                continue;
            }
            _inPurchasingProductDef = definition;
            _storeController.InitiatePurchase(product);
            return;
        }
    }

    /// <summary>Asks the store to hand earlier purchases over again; the game does not use it.</summary>
    public void RequestRestoreTransactions()
    {
        if (!_inited) return;
        var restore = _extensionProvider?.GetExtension<IRestoreExtension>();
        if (restore == null)
        {
            Log.Warning("当前商店不支持恢复购买");
            StorePurchasing.Post(() => RestoreTransactionsCallBack(false));
            return;
        }
        restore.RestoreTransactions(RestoreTransactionsCallBack);
    }

    /// <summary>The end of a restore: raises <see cref="onRestoreTransactions"/>.</summary>
    protected void RestoreTransactionsCallBack(bool success)
    {
        if (_released) return;
        try { onRestoreTransactions?.Invoke(success); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Gives the player what a purchase of <paramref name="productKey"/> buys. True once it is given
    /// (and kept where a crash cannot lose it); false leaves the purchase pending in the store, which
    /// hands it over again later. The framework gives nothing.
    /// </summary>
    protected virtual bool DoConsumeProduct(int productKey, PurchaseEventArgs e) => false;

    /// <summary>The entry is going away: the store tells this wrapper nothing more, and no retry runs.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        _store?.Release(this);
        _storeController = null;
        _extensionProvider = null;
        _inited = false;
        _initing = false;
        _inPurchasingProductDef = null;
    }

    // ------------------------------------------------------------------ store listener

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        if (_released) return;
        _storeController = controller;
        _extensionProvider = extensions;
        _inited = true;
        _initing = false;
        RaiseInitialized(true, controller, extensions);
        if (V.logEnable) Log.Info("IAP 初始化成功!");
        RequestPurchasing();
    }

    public void OnInitializeFailed(InitializationFailureReason error)
    {
        if (_released) return;
        _inited = false;
        _initing = false;
        _storeController = null;
        _extensionProvider = null;
        RaiseInitialized(false, null, null);
        Log.Warning("IAP 初始化失败,error " + error + "," + INIT_RETRY_SECONDS.ToString(CultureInfo.InvariantCulture) + " 秒后重新初始化……");
        var callbacks = V.CallBackModule();
        if (callbacks != null) callbacks.AddCallBack(INIT_RETRY_SECONDS, _retryInit, null);
        else Log.Error("IAP 没有回调模块,无法重新初始化");
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        if (_released) return;
        string id = product?.definition?.id ?? string.Empty;
        if (_inPurchasingProductDef == null)
        {
            Log.Error("商品 " + id + " 购买失败,没有请求的交易哦! error " + reason);
            return;
        }
        if (string.Equals(id, _inPurchasingProductDef.id, StringComparison.Ordinal))
        {
            Log.Error("商品 " + id + " 购买失败,error " + reason);
            if (TryKey(id, out int failedKey)) _waitingPurchaseProductkeyList.Remove(failedKey);
            else Log.Error("异常,无法解析的商品ID " + id);
            _inPurchasingProductDef = null;
        }
        else
        {
            Log.Error("商品 " + id + " 购买失败,没有请求的交易哦! error " + reason);
        }
        TryKey(id, out int key);
        RaisePurchaseResult(false, key, reason);
        RequestPurchasing();
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        var product = args?.purchasedProduct;
        if (_released || product == null) return PurchaseProcessingResult.Pending;
        string id = product.definition.id;
        if (_inPurchasingProductDef != null && string.Equals(_inPurchasingProductDef.id, id, StringComparison.Ordinal)) _inPurchasingProductDef = null;
        if (!TryKey(id, out int key))
        {
            Log.Error("异常,无法解析的商品ID " + id);
            return PurchaseProcessingResult.Pending;
        }
        _waitingPurchaseProductkeyList.Remove(key);
        if (V.logEnable) Log.Info("商品 " + key + " 购买成功,请求处理……" + Describe(product));

        bool consumed;
        try { consumed = DoConsumeProduct(key, args); }
        catch (Exception e)
        {
            // Nothing given is nothing lost: the store keeps the purchase and hands it over again.
            Log.Exception(e);
            consumed = false;
        }
        if (!consumed)
        {
            if (V.logEnable) Log.Info("商品 " + key + " 购买成功,处理失败,下一次游戏启动将会执行处理请求……");
            return PurchaseProcessingResult.Pending;
        }
        if (V.logEnable) Log.Info("商品 " + key + " 购买成功,处理成功,订单顺利完成.");
        RaisePurchaseResult(true, key, PurchaseFailureReason.Unknown);
        return PurchaseProcessingResult.Complete;
    }

    // ------------------------------------------------------------------ inside

    private void BuildCatalogue()
    {
        var sheet = V.Pool<VSheetDataPool>()?.GetSheet<ProductSheetData>(string.Empty);
        if (sheet == null)
        {
            Log.Error("当前没有 ProductSheetData 数据!");
            return;
        }
        string storeName = _currentAppStore.ToString();
        string column = storeName.ToLowerInvariant();
        var rows = sheet.rows;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row == null) continue;
            _storeColumn ??= StoreColumn(column);
            if (_storeColumn == null)
            {
                Log.Error("要支持 " + storeName + " 商店," + typeof(ProductRowData).Name + " 并需定于 " + column + " 字段……");
                continue;
            }
            string storeId = _storeColumn.GetValue(row) as string;
            string key = row.key.ToString(CultureInfo.InvariantCulture);
            if (string.IsNullOrEmpty(storeId))
            {
                if (V.logEnable) Log.Info("配置的Product " + key + " 不在 " + storeName + " 商店出售?");
                continue;
            }
            if (_key2ProductDefinitionDict.ContainsKey(row.key) || _nativeAppStoreID2ProductDefinitionDict.ContainsKey(storeId))
            {
                Log.Warning("Product " + key + " 与已有商品重复 (" + storeId + "),只保留第一项");
                continue;
            }
            var type = Enum.IsDefined(typeof(ProductType), row.productType) ? (ProductType)row.productType : ProductType.Consumable;
            var definition = new ProductDefinition(key, storeId, type);
            if (!_productType2Key2ProductDefDict.TryGetValue(type, out var byKey))
            {
                byKey = new Dictionary<int, ProductDefinition>();
                _productType2Key2ProductDefDict.Add(type, byKey);
            }
            byKey.Add(row.key, definition);
            _key2ProductDefinitionDict.Add(row.key, definition);
            _nativeAppStoreID2ProductDefinitionDict.Add(storeId, definition);
            _catalogue.Add(definition);
        }
    }

    private static FieldInfo StoreColumn(string column)
    {
        var field = typeof(ProductRowData).GetField(column, BindingFlags.Public | BindingFlags.Instance);
        return field != null && field.FieldType == typeof(string) ? field : null;
    }

    private void RetryInit(object[] args)
    {
        if (!_released && !_inited && !_initing) RequestInit();
    }

    private void RaiseInitialized(bool success, IStoreController controller, IExtensionProvider extensions)
    {
        try { onInitialized?.Invoke(success, controller, extensions); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void RaisePurchaseResult(bool success, int key, PurchaseFailureReason reason)
    {
        try { onPurchaseResult?.Invoke(success, key, reason); }
        catch (Exception e) { Log.Exception(e); }
    }

    // The receipt is the store's proof of payment: the log only says whether there is one.
    private static string Describe(Product product)
    {
        var text = " 可购买 " + product.availableToPurchase + ", " + product.definition +
            ", 收据 " + (product.hasReceipt ? "有 (" + product.receipt.Length + " 字符,不写入日志)" : "无") +
            ", 交易 " + product.transactionID;
        if (product.metadata != null) text += ", " + product.metadata;
        return text;
    }

    private static bool TryKey(string id, out int key) =>
        NumberText.TryInt(id, out key);
}
