using System.Text.Json;
using Engine.Json;
using Engine.Purchasing;
using Engine.Scene;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// The shipped game with its desktop test store, for the shop and purchase tests: boot, the shop
/// opened from the home screen by a tap, buying a pack by taps, what the disk holds, and a new
/// start of the game on a copy of the data folder as it was at some moment (a killed process).
/// </summary>
public sealed class StoreSession : IDisposable
{
    private readonly List<string> _snapshots = new();

    public StoreSession() => Renew();

    public GamingSession s { get; private set; }

    public RecordingAnalytics analytics { get; private set; }

    public GameHost host => s.host;

    public VUIModule ui => s.ui;

    public MArchiveModule archive => s.archive;

    public MIAP iap => V.IAP<MIAP>();

    public int coins => archive.GetItemNum(EItem.gold);

    /// <summary>Design and business events, in order.</summary>
    public sealed class RecordingAnalytics : IGameAnalytics
    {
        public readonly List<string> design = new();
        public readonly List<(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature)> business = new();

        public void Initialize() { }

        public void SendDesignEvent(string eventName) => design.Add(eventName);

        public void SendBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature) =>
            business.Add((currency, amount, itemType, itemId, cartType, receipt, signature));
    }

    public void Dispose()
    {
        s.Dispose();
        foreach (var folder in _snapshots)
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private void Renew()
    {
        s = new GamingSession();
        analytics = new RecordingAnalytics();
        MEntry.gameAnalytics = analytics;
    }

    /// <summary>Boots the game and waits until the store is ready (unless <paramref name="waitForStore"/> is off).</summary>
    public void Boot(bool waitForStore, params string[] config)
    {
        s.Boot(config);
        Assert.IsType<MIAP>(V.IAP());
        if (waitForStore) host.FramesUntil(() => V.IAP().inited, "the store ready");
    }

    public void Boot(params string[] config) => Boot(true, config);

    public void Tap(Component element, VPanel panel) => LevelSettingPanelTests.Tap(host, element, panel);

    /// <summary>Taps the home screen's shop button and waits until every pack has scaled in.</summary>
    public MShopPanel OpenShopFromHome()
    {
        var home = V.Panel<MHomePanel>();
        Tap(home.view.shop_button, home);
        return UntilPacksShown();
    }

    /// <summary>Waits for the shop and for every one of its packs at full size.</summary>
    public MShopPanel UntilPacksShown()
    {
        var shop = s.UntilOpened<MShopPanel>();
        int rows = V.SheetData<ProductSheetData>(string.Empty).rows.Count;
        host.FramesUntil(() => shop.shopItems.Count == rows && shop.shopItems.All(i => i.recttransform.localScale.X == 1f && !Engine.Tweening.Tweens.IsTweening(i)),
            "every pack scaled in");
        return shop;
    }

    public static ShopItem Pack(MShopPanel shop, int key) => shop.shopItems.Single(i => i.data.key == key);

    /// <summary>Taps the pack's buy button and waits for the test store's question.</summary>
    public MNormalWindowTwoPanel Buy(MShopPanel shop, int key)
    {
        Tap(Pack(shop, key).view.buy_button, shop);
        return s.UntilOpened<MNormalWindowTwoPanel>();
    }

    /// <summary>Closes the shop with its close button and waits until it is closed.</summary>
    public void CloseShop(MShopPanel shop)
    {
        Tap(shop.view.close_button, shop);
        s.UntilClosed<MShopPanel>();
    }

    /// <summary>A copy of the data folder as it is now, as a killed process would leave it.</summary>
    public string Snapshot()
    {
        string copy = Path.Combine(Path.GetTempPath(), "lirrabel-snapshot-" + Guid.NewGuid().ToString("N"));
        CopyFolder(host.dataFolder, copy);
        _snapshots.Add(copy);
        return copy;
    }

    /// <summary>Ends this run (whatever it would write on quitting goes to its own folder) and starts the game afresh on <paramref name="snapshot"/>.</summary>
    public void StartAgainFrom(string snapshot, params string[] config)
    {
        s.Dispose();
        Renew();
        CopyFolder(snapshot, host.dataFolder);
        Boot(config);
    }

    /// <summary>The coins of the save record in the data folder's preference file.</summary>
    public static int CoinsOnDisk(string dataFolder)
    {
        string record = PrefOnDisk(dataFolder, VArchiveModule.ARCHIVE_KEY);
        if (string.IsNullOrEmpty(record)) return 0;
        return JsonUtility.FromJson<MArchiveModule>(record).GetItemNum(EItem.gold);
    }

    /// <summary>The string value of <paramref name="key"/> in the data folder's preference file; none when absent.</summary>
    public static string PrefOnDisk(string dataFolder, string key)
    {
        string path = Path.Combine(dataFolder, Engine.Storage.PlayerPrefs.FILE_NAME);
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var entry in doc.RootElement.GetProperty("entries").EnumerateArray())
        {
            if (entry.GetProperty("key").GetString() == key) return entry.GetProperty("value").GetString();
        }
        return null;
    }

    /// <summary>Transaction ids the test store still holds in the data folder.</summary>
    public static List<string> PendingOnDisk(string dataFolder)
    {
        var ids = new List<string>();
        string path = TestStore.PendingFilePath(dataFolder);
        if (!File.Exists(path)) return ids;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var p in doc.RootElement.GetProperty("purchases").EnumerateArray()) ids.Add(p.GetProperty("transactionID").GetString());
        return ids;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Copy(file, target, true);
        }
    }
}
