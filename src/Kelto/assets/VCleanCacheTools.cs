using Engine.Json;
using Engine.Scene;
using Engine.Storage;
using Engine.UI;

namespace Kelto;

/// <summary>
/// The maintenance screen's behaviour: one button empties the bundle cache, another deletes every
/// preference; the label shows the space the cache takes.
/// </summary>
public class VCleanCacheTools : Behaviour
{
    // Bound from the screen's template when it is instantiated.
    [SerializeField] private Text _label = null;
    [SerializeField] private Button _cache_btn = null;
    [SerializeField] private Button _data_btn = null;

    protected override void Start()
    {
        _cache_btn?.onClick.AddListener(CleanCache);
        _data_btn?.onClick.AddListener(CleanData);
        Refresh();
    }

    /// <summary>The label text for <paramref name="occupied"/>: the figure × 0.125 / 1024 / 1024, rounded, then "Mb".</summary>
    public static string CacheLabel(long occupied) =>
        "当前缓存:" + ((long)Math.Round(occupied * 0.125 / 1024 / 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "Mb";

    private void CleanCache()
    {
        VBundleCache.ClearCache();
        Refresh();
    }

    private static void CleanData()
    {
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
    }

    private void Refresh()
    {
        if (_label != null) _label.text = CacheLabel(VBundleCache.spaceOccupied);
    }
}
