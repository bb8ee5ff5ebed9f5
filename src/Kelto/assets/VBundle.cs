using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Scene;
using Engine.Storage;

namespace Kelto;

/// <summary>
/// One asset bundle as the load module drives it: fetched through the bundle cache at its version,
/// retried up to three attempts, its main asset loaded once wanted (one main asset per frame across
/// all bundles), and its completion callbacks delivered at least one frame after they were asked for
/// and in the order they were asked for across every bundle. Shared by a count of users.
/// </summary>
public abstract class VBundle : VLogic
{
    /// <summary>The name of a manifest bundle's main asset.</summary>
    public const string MANIFEST_ASSET_NAME = AssetBundleManifest.ASSET_NAME;

    private const int MAX_FAIL_COUNT = 3;

    /// <summary>Main assets are loaded synchronously.</summary>
    public static bool syncLoadAsset = true;

    /// <summary>Frame number of the last main-asset load started by any bundle.</summary>
    public static int loadAssetFrame = int.MinValue;

    // Every callback of every bundle, in request order; a bundle delivers only the head.
    private static readonly Queue<CallBackEntry> _bundleLoadBackQueue = new();
    private static readonly Queue<CallBackEntry> _assetLoadBackQueue = new();

    /// <summary>
    /// Tests give bundles a configuration without a running entry; the live entry's one wins.
    /// </summary>
    internal static VConfig configWithoutEntry;

    protected string _folderName;
    protected string _bundleName;
    protected string _configPath;
    protected string _fullUrlPath;
    protected Hash128 _hash128;
    protected BundleRequest _webRequest;
    protected AssetBundle _assetbundle;
    protected object _asset;

    private readonly List<int> _asyncLoadBundleFrameIndexList = new();
    private readonly Dictionary<int, List<CallBackEntry>> _asyncLoadBundleCallBackDict = new();
    private readonly List<int> _asyncLoadAssetFrameIndexList = new();
    private readonly Dictionary<int, List<CallBackEntry>> _asyncLoadAssetCallBackDict = new();
    private List<CallBackEntry> _asyncLoadBundleTempCallBackList;
    private List<CallBackEntry> _asyncLoadAssetTempCallBackList;

    protected bool _inValidBundle;
    protected bool _requestAsset;
    protected int _refCount = 1;
    protected int _faiCount;
    protected bool _keepAssetsWhenUnloadBundle;

    /// <summary>A queued callback; its identity keeps two requests with the same delegate apart.</summary>
    private sealed class CallBackEntry
    {
        public readonly Action<VBundle> callBack;

        public CallBackEntry(Action<VBundle> callBack) => this.callBack = callBack;
    }

    protected VBundle(string folderName, string bundleName, Action<VBundle> loadedBundleCallBack, Hash128 hash128)
    {
        _folderName = folderName ?? string.Empty;
        _bundleName = bundleName ?? string.Empty;
        _configPath = _folderName + VDefine.BREAK + _bundleName;
        _hash128 = hash128;
        bool fromServer = PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_asset_batch_from_server), 0) > 0;
        var config = Config();
        _fullUrlPath = GetUrl(fromServer ? config.server_asset_root_path : config.pack_asset_root_path, _folderName, _bundleName);
        if (loadedBundleCallBack != null) LoadBundle(loadedBundleCallBack);
    }

    public string folderName => _folderName;

    public string bundleName => _bundleName;

    public string configPath => _configPath;

    /// <summary>The address the bundle is fetched from.</summary>
    public string fullUrlPath => _fullUrlPath;

    public Hash128 hash128 => _hash128;

    public int refCount => _refCount;

    /// <summary>The bundle or its main asset could not be loaded; it counts as finished.</summary>
    public bool inValidBundle => _inValidBundle;

    /// <summary>A download is in flight.</summary>
    internal bool hasRequest => _webRequest != null;

    /// <summary>Failed download attempts so far.</summary>
    public int failCount => _faiCount;

    /// <summary>
    /// The address of a bundle under an asset root: root + folder + "/" + bundle name, with each
    /// path part URI-escaped when the root is a web address.
    /// </summary>
    public static string GetUrl(string root, string folderName, string bundleName)
    {
        root ??= string.Empty;
        string path = folderName + VDefine.BREAK + bundleName;
        if (!root.Contains("http", StringComparison.Ordinal)) return root + path;
        var parts = path.Split('/');
        for (int i = 0; i < parts.Length; i++) parts[i] = Uri.EscapeDataString(parts[i]);
        return root + string.Join('/', parts);
    }

    /// <summary>The version of a manifest bundle: the manifest version number of the preference store in the first word.</summary>
    public static Hash128 ManifestVersion()
    {
        int code = PlayerPrefs.HasKey(nameof(EPlayerPrefs.Valid_full_manifest_version_code))
            ? PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_full_manifest_version_code), 0)
            : PlayerPrefs.GetInt(nameof(EPlayerPrefs.Pre_manifest_version_code), 0);
        return new Hash128((uint)code, 0, 0, 0);
    }

    internal static VConfig Config() => V.GameConfig() ?? configWithoutEntry ?? new VConfig();

    /// <summary>The name of the main asset inside the bundle.</summary>
    public abstract string MainAssetName();

    /// <summary>Whether the bundle may start its own download now.</summary>
    public virtual bool loadAble => true;

    /// <summary>One more user.</summary>
    public virtual void Depend() => _refCount++;

    /// <summary>One user less (never below 0); a true <paramref name="keepAssets"/> is remembered for the unload.</summary>
    public virtual void RemoveDepend(bool keepAssets)
    {
        if (keepAssets) _keepAssetsWhenUnloadBundle = true;
        if (_refCount > 0) _refCount--;
    }

    /// <summary>Starts the download when nothing is loaded or in flight, then queues <paramref name="callback"/> (when given) for when the bundle is loaded.</summary>
    public void LoadBundle(Action<VBundle> callback)
    {
        if (_assetbundle == null && _asset == null && _webRequest == null && !_inValidBundle) StartRequest();
        if (callback != null) Queue(callback, _asyncLoadBundleFrameIndexList, _asyncLoadBundleCallBackDict, _bundleLoadBackQueue);
    }

    /// <summary>Queues <paramref name="callback"/> for when the main asset is loaded and marks the asset as wanted; ignored without a callback.</summary>
    public void AsyncLoadAsset(Action<VBundle> callback)
    {
        if (callback == null) return;
        Queue(callback, _asyncLoadAssetFrameIndexList, _asyncLoadAssetCallBackDict, _assetLoadBackQueue);
        _requestAsset = true;
    }

    /// <summary>The loaded main asset (or loaded scene), or none.</summary>
    public object GetAsset() => _asset;

    /// <summary>The loaded main asset as a <typeparamref name="T"/>, or none.</summary>
    public T GetAsset<T>() where T : class => _asset as T;

    /// <summary>
    /// The main asset as a <typeparamref name="T"/>, loaded now when the bundle is loaded and the asset
    /// is not (a scene bundle loads its scene in place of the current one). The bundle becomes invalid
    /// when nothing could be loaded.
    /// </summary>
    public T SyncLoadAsset<T>() where T : class
    {
        if (_asset == null && _assetbundle != null)
        {
            if (_assetbundle.isStreamedSceneAssetBundle)
            {
                var scenes = _assetbundle.GetAllScenePaths();
                if (scenes.Length > 0) _asset = SceneManager.LoadScene(scenes[0]);
            }
            else
            {
                _asset = _assetbundle.LoadAsset(MainAssetName(), typeof(EngineObject));
            }
            if (_asset == null) _inValidBundle = true;
        }
        return _asset as T;
    }

    /// <summary>Download share of the work: 1 once loaded (0.99 while bundle callbacks wait).</summary>
    public float bundleProgress
    {
        get
        {
            if (_assetbundle != null || _asset != null || _inValidBundle)
                return _asyncLoadBundleFrameIndexList.Count > 0 ? 0.99f : 1f;
            if (_webRequest != null)
            {
                if (_webRequest.isDone) return 0.99f;
                float p = _webRequest.progress;
                return p > 0.99f ? 0.99f : Math.Clamp(p, 0f, 1f);
            }
            return 0f;
        }
    }

    /// <summary>Main-asset share of the work: 1 once loaded (0.99 while asset callbacks wait).</summary>
    public float assetProgress
    {
        get
        {
            if (_asset != null || _inValidBundle) return _asyncLoadAssetFrameIndexList.Count > 0 ? 0.99f : 1f;
            return 0f;
        }
    }

    /// <summary>Exactly 1 only when all that was asked is loaded and every queued callback delivered.</summary>
    public float progress => _requestAsset ? (bundleProgress + assetProgress) * 0.5f : bundleProgress;

    /// <summary>Empties both global callback queues (when the load module goes).</summary>
    public static void ResetAsyncQueue()
    {
        _bundleLoadBackQueue.Clear();
        _assetLoadBackQueue.Clear();
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (_assetbundle == null && _asset == null && _webRequest == null && !_inValidBundle)
        {
            if (loadAble && _faiCount < MAX_FAIL_COUNT) LoadBundle(null);
            return;
        }

        if (_webRequest != null && (Time.frameCount & 1) == 0 && _webRequest.isDone)
        {
            if (_webRequest.isNetworkError || _webRequest.isHttpError)
            {
                Log.Error("bundle laod fail,path=" + _configPath + ",error=" + _webRequest.error);
                CountFailure();
            }
            else
            {
                _assetbundle = _webRequest.assetBundle;
                ReleaseRequest();
                if (_assetbundle == null) _inValidBundle = true;
            }
        }

        bool bundleReady = _assetbundle != null || _asset != null || _inValidBundle;
        if (_asyncLoadBundleFrameIndexList.Count > 0)
        {
            if (bundleReady) Deliver(_asyncLoadBundleFrameIndexList, _asyncLoadBundleCallBackDict, ref _asyncLoadBundleTempCallBackList, _bundleLoadBackQueue);
            return;
        }
        if (_asset != null || _inValidBundle)
        {
            Deliver(_asyncLoadAssetFrameIndexList, _asyncLoadAssetCallBackDict, ref _asyncLoadAssetTempCallBackList, _assetLoadBackQueue);
            return;
        }
        if (_requestAsset && _assetbundle != null && loadAssetFrame < Time.frameCount)
        {
            loadAssetFrame = Time.frameCount;
            SyncLoadAsset<object>();
        }
    }

    /// <summary>
    /// Unloads the bundle and, unless keep-assets was asked for, destroys its loaded main asset.
    /// Refused (logged) while the bundle is still loading or has callbacks to deliver.
    /// </summary>
    public override void DoDestroy()
    {
        if (isDestroyed)
        {
            base.DoDestroy();
            return;
        }
        if (progress != 1f)
        {
            Log.Error("加载中的Bundle不允许中途释放,path = " + _bundleName);
            return;
        }
        if (!_keepAssetsWhenUnloadBundle && _asset != null)
        {
            if (_asset is Scene scene)
            {
                if (scene.isLoaded)
                {
                    var roots = scene.GetRootGameObjects();
                    for (int i = 0; i < roots.Length; i++) EngineObject.DestroyImmediate(roots[i]);
                }
            }
            else if (_asset is EngineObject asset)
            {
                EngineObject.DestroyImmediate(asset);
            }
        }
        _asset = null;
        if (_assetbundle != null)
        {
            _assetbundle.Unload(!_keepAssetsWhenUnloadBundle);
            _assetbundle = null;
        }
        ReleaseRequest();
        base.DoDestroy();
    }

    /// <summary>A fresh request for the bundle's bytes; an ordinary bundle is asked for at its content hash.</summary>
    protected virtual BundleRequest NewRequest() => BundleRequest.Get(_fullUrlPath, _hash128);

    /// <summary>The most bytes the bundle's download may bring.</summary>
    protected virtual long maxDownloadBytes => VDefine.BUNDLE_MAX_BYTES;

    private void StartRequest()
    {
        _webRequest = NewRequest();
        _webRequest.maxBytes = maxDownloadBytes;
        _webRequest.timeout = VCacheUnit.DownloadTimeout(_fullUrlPath);
        _webRequest.SendWebRequest();
    }

    private void CountFailure()
    {
        _faiCount++;
        ReleaseRequest();
        if (_faiCount >= MAX_FAIL_COUNT) _inValidBundle = true;
    }

    private void ReleaseRequest()
    {
        if (_webRequest == null) return;
        _webRequest.Dispose();
        _webRequest = null;
    }

    private static void Queue(Action<VBundle> callback, List<int> frames, Dictionary<int, List<CallBackEntry>> groups, Queue<CallBackEntry> global)
    {
        int frame = Time.frameCount;
        if (!groups.TryGetValue(frame, out var group))
        {
            group = new List<CallBackEntry>();
            groups.Add(frame, group);
            frames.Add(frame);
        }
        var entry = new CallBackEntry(callback);
        group.Add(entry);
        global.Enqueue(entry);
    }

    private void Deliver(List<int> frames, Dictionary<int, List<CallBackEntry>> groups, ref List<CallBackEntry> temp, Queue<CallBackEntry> global)
    {
        int now = Time.frameCount;
        while (frames.Count > 0)
        {
            int frame = frames[0];
            // Groups are kept in request order, so no later group can be older than this one.
            if (frame >= now) return;
            temp = groups[frame];
            while (temp.Count > 0)
            {
                var entry = temp[0];
                // An older request of another bundle must be answered first.
                if (global.Count > 0 && !ReferenceEquals(global.Peek(), entry)) return;
                temp.RemoveAt(0);
                if (global.Count > 0) global.Dequeue();
                try { entry.callBack(this); }
                catch (Exception e) { Log.Exception(e); }
                if (isDestroyed) return;
            }
            temp = null;
            groups.Remove(frame);
            frames.RemoveAt(0);
        }
    }
}
