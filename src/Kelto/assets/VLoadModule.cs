using Engine.Assets.Bundles;
using Engine.Core;

namespace Kelto;

/// <summary>
/// Owns the asset bundles and shares them by reference count. Every asset request ends here: the
/// bundle of a configuration path is found or created (with its dependencies from the folder's
/// manifest), driven every frame, and destroyed by a collection once nobody uses it. Registered first
/// and destroyed last, because every other module loads through it.
/// </summary>
public class VLoadModule : VModule
{
    private static readonly Dictionary<string, Dictionary<string, VBundle>> _folderName2BundleName2BundleDict = new();
    private static readonly List<VBundle> _loadingBundleList = new();

    /// <summary>How deep dependencies are followed; a real chain is a few bundles (a template, its atlas, its texture).</summary>
    public const int MAX_DEPENDENCY_DEPTH = 32;

    // The bundles whose dependencies are being created, outermost first.
    private readonly List<string> _creating = new();

    private float _progress = 1f;
    private VManifestPool _manifestPool;

    // Reused by the collections so that a collection of every bundle allocates only its key copies.
    private readonly List<string> _folderKeys = new();
    private readonly List<string> _bundleKeys = new();

    public VLoadModule()
    {
        // A fresh module starts from a clean registry, whatever an earlier run left behind.
        _folderName2BundleName2BundleDict.Clear();
        _loadingBundleList.Clear();
        VBundle.ResetAsyncQueue();
        VBundle.loadAssetFrame = int.MinValue;
        VAssetsBatchInfo.Register();
        VSheetDataTypes.Register();
    }

    /// <summary>Raised when loading starts after an idle period.</summary>
    public event Action onEnterLoading;

    /// <summary>Raised each frame while loading, with the mean progress of the bundles still loading.</summary>
    public event Action<float> onLoadingProgress;

    /// <summary>Raised when everything asked for is loaded.</summary>
    public event Action onExitLoading;

    /// <summary>Every live bundle, by manifest folder and bundle name.</summary>
    public static Dictionary<string, Dictionary<string, VBundle>> folderName2BundleName2BundleDict => _folderName2BundleName2BundleDict;

    /// <summary>Bundles whose main asset was asked for and is not yet delivered.</summary>
    public static List<VBundle> loadingBundleList => _loadingBundleList;

    /// <summary>Loading progress; 1 when idle.</summary>
    public float progress => _progress;

    /// <summary>
    /// Asks for the main asset of <paramref name="configPath"/>: the bundle is found or created (one
    /// more user) and <paramref name="loadedAssetCallBack"/> is queued for when its asset is loaded.
    /// Without a callback nothing happens and none is returned.
    /// </summary>
    public VBundle GetAsset(string configPath, Action<VBundle> loadedAssetCallBack)
    {
        if (loadedAssetCallBack == null) return null;
        string folder = VTools.GetManifestFolderName(configPath);
        string bundleName = VTools.GetBundleNameByShortPath(configPath);
        var bundle = CreateBundle(folder, folder, bundleName, null);
        bundle.AsyncLoadAsset(loadedAssetCallBack);
        if (bundle.GetAsset() == null)
        {
            if (!_loadingBundleList.Contains(bundle)) _loadingBundleList.Add(bundle);
            OfferToRunningLoader(bundle);
        }
        return bundle;
    }

    /// <summary>The live bundle of <paramref name="configPath"/>, or none.</summary>
    public VBundle GetBundle(string configPath)
    {
        if (string.IsNullOrEmpty(configPath)) return null;
        return Find(VTools.GetManifestFolderName(configPath), VTools.GetBundleNameByShortPath(configPath));
    }

    /// <summary>One user less for the bundle of <paramref name="configPath"/>, when it exists and has users.</summary>
    public void UnUseAsset(string configPath, bool keepAssets)
    {
        var bundle = GetBundle(configPath);
        if (bundle != null && bundle.refCount > 0) bundle.RemoveDepend(keepAssets);
    }

    /// <summary>Destroys the bundle of <paramref name="configPath"/> when it has no users and has finished.</summary>
    public void GCUnUseBundle(string configPath) => DestroyBundle(GetBundle(configPath));

    /// <summary>Destroys every bundle that has no users and has finished (shaders excepted).</summary>
    public void GCUnUseBundle()
    {
        _folderKeys.Clear();
        _folderKeys.AddRange(_folderName2BundleName2BundleDict.Keys);
        for (int i = 0; i < _folderKeys.Count; i++)
        {
            if (!_folderName2BundleName2BundleDict.TryGetValue(_folderKeys[i], out var bundles)) continue;
            _bundleKeys.Clear();
            _bundleKeys.AddRange(bundles.Keys);
            for (int j = 0; j < _bundleKeys.Count; j++)
                if (bundles.TryGetValue(_bundleKeys[j], out var bundle)) DestroyBundle(bundle);
        }
        _folderKeys.Clear();
        _bundleKeys.Clear();
    }

    /// <summary>
    /// The manifest of <paramref name="manifestFolderName"/>: the one the manifest pool holds (none
    /// before it arrived); without a pool module, the asset of the folder's manifest bundle while loaded.
    /// </summary>
    protected virtual AssetBundleManifest GetManifest(string manifestFolderName)
    {
        if (_manifestPool == null || _manifestPool.isDestroyed) _manifestPool = V.Pool<VManifestPool>();
        if (_manifestPool != null) return _manifestPool.GetManifest(manifestFolderName);
        // Without a pool module (tools, tests of the load module alone) the loaded manifest bundle serves.
        return Find(manifestFolderName, manifestFolderName)?.GetAsset<AssetBundleManifest>();
    }

    public override void DoUpdate()
    {
        if (_loadingBundleList.Count > 0 && _progress == 1f)
        {
            _progress = 0f;
            onEnterLoading?.Invoke();
        }
        base.DoUpdate();
        if (_loadingBundleList.Count == 0) return;
        float sum = 0f;
        for (int i = _loadingBundleList.Count - 1; i >= 0; i--)
        {
            float p = _loadingBundleList[i].progress;
            if (p == 1f) _loadingBundleList.RemoveAt(i);
            else sum += p;
        }
        _progress = _loadingBundleList.Count > 0 ? sum / _loadingBundleList.Count : 1f;
        onLoadingProgress?.Invoke(_progress);
        if (_progress == 1f) onExitLoading?.Invoke();
    }

    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            _folderName2BundleName2BundleDict.Clear();
            _loadingBundleList.Clear();
            VBundle.ResetAsyncQueue();
        }
        base.DoDestroy();
    }

    private VBundle CreateBundle(string manifestFolderName, string folderName, string bundleName, Action<VBundle> callback)
    {
        var existing = Find(manifestFolderName, bundleName);
        if (existing != null)
        {
            existing.Depend();
            return existing;
        }
        VBundle bundle;
        var manifest = GetManifest(manifestFolderName);
        if (manifest != null)
        {
            var names = manifest.GetDirectDependencies(bundleName);
            var depends = new List<VBundle>(names.Length);
            _creating.Add(bundleName);
            try
            {
                for (int i = 0; i < names.Length; i++)
                {
                    // A manifest read from a file never has a circle (it is refused), but one made in
                    // code may; following it would recurse until the process dies.
                    if (_creating.Contains(names[i]))
                    {
                        Log.Error("VLoadModule: " + manifestFolderName + " 的Bundle依赖成环,跳过 " + string.Join(" -> ", _creating) + " -> " + names[i]);
                        continue;
                    }
                    if (_creating.Count >= MAX_DEPENDENCY_DEPTH)
                    {
                        Log.Error("VLoadModule: " + manifestFolderName + " 的Bundle依赖层级超过 " + MAX_DEPENDENCY_DEPTH + ",跳过 " + names[i]);
                        continue;
                    }
                    depends.Add(CreateBundle(manifestFolderName, folderName, names[i], null));
                }
            }
            finally
            {
                _creating.Remove(bundleName);
            }
            bundle = new VAssetBundle(manifest, depends, folderName, bundleName, callback);
        }
        else
        {
            bundle = new VManifestBundle(folderName, bundleName, callback, VBundle.ManifestVersion());
        }
        if (!_folderName2BundleName2BundleDict.TryGetValue(manifestFolderName, out var bundles))
        {
            bundles = new Dictionary<string, VBundle>();
            _folderName2BundleName2BundleDict.Add(manifestFolderName, bundles);
        }
        bundles[bundleName] = bundle;
        AddToDirveList(bundle);
        _loadingBundleList.Add(bundle);
        OfferToRunningLoader(bundle);
        return bundle;
    }

    private void DestroyBundle(VBundle bundle)
    {
        if (bundle == null || bundle.isDestroyed || bundle.refCount > 0 || bundle.progress != 1f) return;
        string name = bundle.bundleName;
        if (name.EndsWith(VDefine.SHADER_SUFFIX, StringComparison.Ordinal) ||
            name.EndsWith(VDefine.SHADER_VARTIANS_SUFFIX, StringComparison.Ordinal)) return;
        if (bundle is VAssetBundle assetBundle)
        {
            var depends = assetBundle.depends;
            for (int i = 0; i < depends.Length; i++) DestroyBundle(depends[i]);
        }
        if (_folderName2BundleName2BundleDict.TryGetValue(ManifestFolderOf(bundle), out var bundles) &&
            bundles.TryGetValue(name, out var registered) && ReferenceEquals(registered, bundle))
        {
            bundles.Remove(name);
        }
        _loadingBundleList.Remove(bundle);
        RemoveOne(bundle);
        bundle.DoDestroy();
    }

    private static string ManifestFolderOf(VBundle bundle)
    {
        foreach (var (folder, bundles) in _folderName2BundleName2BundleDict)
            if (bundles.TryGetValue(bundle.bundleName, out var b) && ReferenceEquals(b, bundle)) return folder;
        return bundle.folderName;
    }

    private static VBundle Find(string manifestFolderName, string bundleName)
    {
        if (manifestFolderName == null || bundleName == null) return null;
        return _folderName2BundleName2BundleDict.TryGetValue(manifestFolderName, out var bundles) &&
               bundles.TryGetValue(bundleName, out var bundle) ? bundle : null;
    }

    private static void OfferToRunningLoader(VBundle bundle)
    {
        var loader = V.SceneLoaderModule()?.currentLoader;
        if (loader != null && loader.currentState == EWMultBatchLoaderState.Loading) loader.AddBundle(bundle);
    }
}
