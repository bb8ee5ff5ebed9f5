using System.Globalization;
using Engine.Core;
using Engine.Json;
using Engine.Purchasing;
using Engine.Storage;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The game's store purchases: a coin pack gives its coins. The coins and the purchase's
/// transaction are written to disk before the store hears that the purchase is complete, so a
/// crash or a killed process at any moment leaves either the coins saved or the purchase still in
/// the store, which hands it over again at the next start; a purchase handed over again whose
/// coins were saved already is completed without paying twice.
/// </summary>
public class MIAP : VEngineIAP
{
    /// <summary>Preference key of the transactions whose coins have been given, newest last.</summary>
    public const string CONSUMED_TRANSACTIONS_KEY = "IAP_consumed_transactions";

    /// <summary>How many given transactions are remembered.</summary>
    public const int MAX_CONSUMED_TRANSACTIONS = 200;

    /// <summary>The message after a purchase: the coins have been added.</summary>
    public const int TEXT_THANKS = 10035;

    /// <summary>The currency sign before a table price.</summary>
    public const int TEXT_PRICE_PREFIX = 10022;

    private static readonly Action _closeThanksWindow = () => V.UIModule()?.ClosePanel<MNormalWindowOnePanel>();

    public MIAP(AppStore targetAppStore) : base(targetAppStore) { }

    /// <summary>A wrapper with its own store package (tests, a build with a real store).</summary>
    public MIAP(AppStore targetAppStore, IStore store) : base(targetAppStore, store) { }

    /// <summary>The price of a Product row as the table gives it, after the currency sign of the current language.</summary>
    public static string TablePrice(ProductRowData row) =>
        VTools.GetLanguageText(TEXT_PRICE_PREFIX) + row.price.ToString(CultureInfo.InvariantCulture);

    /// <summary>The transactions whose coins have been given, oldest first.</summary>
    public static List<string> ConsumedTransactions()
    {
        string text = PlayerPrefs.GetString(CONSUMED_TRANSACTIONS_KEY, string.Empty);
        if (string.IsNullOrEmpty(text)) return new List<string>();
        if (JsonUtility.TryFromJson(text, out ConsumedList list, out string error, CONSUMED_TRANSACTIONS_KEY) && list?.ids != null) return list.ids;
        Log.Error("MIAP: 已发放的交易记录无法读取 " + error);
        return new List<string>();
    }

    protected override IStore CreateStore()
    {
        var store = base.CreateStore();
        if (store is TestStore test)
        {
            // The test store sells at the table's prices and asks the player in the game's own window.
            test.describe ??= Describe;
            test.confirm ??= MTestPurchaseWindow.Ask;
        }
        return store;
    }

    protected override bool DoConsumeProduct(int productKey, PurchaseEventArgs e)
    {
        var product = e?.purchasedProduct;
        if (V.logEnable) Log.Info("DoConsumeProduct:" + productKey + " " + e);
        var row = V.SheetData<ProductSheetData>(string.Empty).GetRowData(productKey, true);
        if (row == null)
        {
            Log.Error("MIAP: 没有 Product " + productKey + " 的配置,订单留到下次启动处理");
            return false;
        }
        var archive = V.ArchiveModule<MArchiveModule>();
        if (archive == null || archive.isDestroyed)
        {
            Log.Error("MIAP: 没有存档模块,订单留到下次启动处理");
            return false;
        }

        string transaction = product?.transactionID ?? string.Empty;
        var consumed = ConsumedTransactions();
        if (transaction.Length > 0 && consumed.Contains(transaction))
        {
            // The coins were saved, but the store never heard "complete" (the game was cut off in between).
            Log.Warning("MIAP: 交易 " + transaction + " 的金币已经发放过,不再重复发放");
            return true;
        }

        bool boughtBefore = archive.haveBoughtProductInThisTime;
        archive.ModifyItemNum(EItem.gold, row.coinNum);
        archive.haveBoughtProductInThisTime = true;
        if (transaction.Length > 0)
        {
            consumed.Add(transaction);
            if (consumed.Count > MAX_CONSUMED_TRANSACTIONS) consumed.RemoveRange(0, consumed.Count - MAX_CONSUMED_TRANSACTIONS);
            StoreConsumed(consumed);
        }
        // The record and the list of given transactions are one preference file, written in one step.
        bool saved = !string.IsNullOrEmpty(archive.SaveAll()) && PlayerPrefs.Save();
        if (!saved)
        {
            // Coins that are not on disk would be given a second time when the store hands the purchase
            // over again; they are taken back and the purchase stays pending.
            archive.ModifyItemNum(EItem.gold, -row.coinNum);
            archive.haveBoughtProductInThisTime = boughtBefore;
            if (transaction.Length > 0)
            {
                consumed.Remove(transaction);
                StoreConsumed(consumed);
            }
            archive.SaveAll();
            Log.Error("MIAP: 存档写盘失败,商品 " + productKey + " 的金币暂不发放,下次启动再处理");
            return false;
        }

        SendBusinessEvent(row, product);
        V.UIModule()?.OpenPanel<MNormalWindowOnePanel>(false, null, VTools.GetLanguageText(TEXT_THANKS), _closeThanksWindow);
        return true;
    }

    // Prices and texts of the test store: the table's price in US dollars, shown as the game shows prices.
    private static ProductMetadata Describe(ProductDefinition definition)
    {
        if (!NumberText.TryInt(definition.id, out int key)) return null;
        var row = V.SheetData<ProductSheetData>(string.Empty).GetRowData(key, true);
        if (row == null) return null;
        decimal price = decimal.Round((decimal)row.price, 2);
        string priceText = VTools.GetLanguageText(TEXT_PRICE_PREFIX) + price.ToString("0.00", CultureInfo.InvariantCulture);
        string title = VTools.GetLanguageText(10019) + row.coinNum.ToString(CultureInfo.InvariantCulture);
        return new ProductMetadata(priceText, price, "USD", title, string.Empty);
    }

    private static void SendBusinessEvent(ProductRowData row, Product product)
    {
        var analytics = MEntry.gameAnalytics;
        if (analytics == null) return;
        // Cents through decimal: 9.99 as a float times 100 lies just below 999.
        int cents = (int)decimal.Truncate((decimal)row.price * 100m);
        ReadReceipt(product, out string data, out string signature);
        try
        {
            analytics.SendBusinessEvent("USD", cents, "IAP", product?.definition.storeSpecificId ?? row.googleplay, "undefine", data, signature);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void ReadReceipt(Product product, out string data, out string signature)
    {
        data = string.Empty;
        signature = string.Empty;
        if (product == null || !product.hasReceipt) return;
        if (!JsonUtility.TryFromJson(product.receipt, out Receipt receipt, out string error, "receipt") || receipt == null)
        {
            Log.Warning("MIAP: 收据无法解析 " + error);
            return;
        }
        if (string.IsNullOrEmpty(receipt.Payload)) return;
        if (!JsonUtility.TryFromJson(receipt.Payload, out PayloadAndroid payload, out error, "receipt payload") || payload == null)
        {
            Log.Warning("MIAP: 收据内容无法解析 " + error);
            return;
        }
        data = payload.json ?? string.Empty;
        signature = payload.signature ?? string.Empty;
    }

    private static void StoreConsumed(List<string> consumed) =>
        PlayerPrefs.SetString(CONSUMED_TRANSACTIONS_KEY, JsonUtility.ToJson(new ConsumedList { ids = consumed }));

    [Serializable]
    private sealed class ConsumedList
    {
        public List<string> ids = new();
    }
}
