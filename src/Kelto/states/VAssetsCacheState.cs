using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Storage;

namespace Kelto;

/// <summary>
/// Brings the bundle cache up to date for one asset root (the package or the content server) and one
/// asset batch: every folder's manifest, then its batch information, then each bundle of the batch
/// that is not cached at its version yet, with a cap on downloads in flight and a number of attempts
/// per download. A pass in which nothing was given up records itself in the preference store as the
/// valid set of assets and completes; otherwise it breaks off and the previous record stands.
/// <para>
/// The previous set stays whole until then: the new manifests enter the cache only when the pass
/// completes, and new bundles are stored beside the versions in use, which go once the pass has
/// completed. With a content server, a failed download is tried again after a back-off that doubles
/// up to a ceiling; an answer that was refused (wrong hash, not a bundle, too long) is not asked for
/// again; and a server that brings nothing for <see cref="serverStallLimit"/> seconds, or has not
/// finished after <see cref="serverPassLimit"/>, is given up, so the launch goes on without it.
/// </para>
/// </summary>
public class VAssetsCacheState : VProgressState
{
    /// <summary>Attempts per content-server download outside update mode Request.</summary>
    public const int SERVER_RETRY_COUNT = 10;

    /// <summary>Attempts per content-server download in update mode Request.</summary>
    public const int REQUEST_RETRY_COUNT = 9999;

    /// <summary>Seconds before the second attempt of a content-server download; each further failure doubles it.</summary>
    public const float FIRST_RETRY_DELAY = 1f;

    /// <summary>The longest wait between two attempts of a content-server download.</summary>
    public const float MAX_RETRY_DELAY = 8f;

    /// <summary>Seconds a content server may bring nothing at all before the pass gives it up.</summary>
    public const float SERVER_STALL_SECONDS = 15f;

    /// <summary>Seconds a content-server pass may take in all before it is given up.</summary>
    public const float SERVER_PASS_SECONDS = 120f;

    /// <summary>Seconds without a byte after which the loading panel says that the server is not answering.</summary>
    public const float NOT_ANSWERING_SECONDS = 3f;

    private const float MANIFEST_WEIGHT = 0.1f;
    private const float BATCH_INFO_WEIGHT = 0.1f;

    /// <summary>The manifest version number of the latest manifest download in this process.</summary>
    public static uint _pre_manifest_version_code;

    /// <summary>The batch-information bundle name.</summary>
    public static readonly string _batch_asset_bundle_name = "Assets/VBundles/AssetBatchInfo.asset".ToLowerInvariant();

    protected ECheckState _checkState = ECheckState.Complete;
    protected VAssetsCacheStateArgs _thisArgs;
    protected bool _isServerPath;
    protected int _retryCount;
    protected bool _isValidAssetBatch;
    protected List<VCacheUnit> _waitingCacheList = new();
    protected List<VCacheUnit> _inCachingList = new();
    protected Dictionary<string, AssetBundleManifest> _folder2ManifestDict = new();
    protected Dictionary<string, VAssetsBatchInfo> _folder2BatchinfoDict = new();
    protected float _heapProgress;
    protected float _currentCheckTotalProgress;
    protected float _currentCheckLoadedProgress;
    protected float _currentCheckInLoadingProgress;
    protected string _currentCheckStateDes = "开始验证资源信息……";
    protected DateTime _enterStartDTime;

    // The folders are walked in their configured order, not in the order the maps were filled.
    private readonly List<string> _manifestFolderOrder = new();

    // Manifests of this pass, stored only once it completes: until then the cache keeps the ones in use.
    private readonly List<(string url, Hash128 version, byte[] bytes)> _manifestsToStore = new();

    // Every bundle of the batch at the version this pass wants; their other versions go once it completes.
    private readonly List<(string url, Hash128 hash)> _batchBundles = new();

    private float _enterRealTime;
    private float _lastArrivalTime;
    private ulong _lastDownloaded;
    private bool _serverWaiting;
    private int _retriesInStage;
    private bool _gaveUpServer;
    private int _statusKind = -1;
    private int _statusA;
    private int _statusB;
    private string _statusText;
    public VAssetsCacheState(VStateMachine machine) : base(machine)
    {
        // Batch-information files must be readable before the first pass opens one.
        VAssetsBatchInfo.Register();
    }

    /// <summary>Status text of the current stage.</summary>
    public string currentCheckStateDes => _currentCheckStateDes;

    /// <summary>The current stage.</summary>
    public ECheckState checkState => _checkState;

    /// <summary>Attempts each download of this pass gets.</summary>
    public int retryCount => _retryCount;

    /// <summary>Downloads waiting to start.</summary>
    public int waitingCount => _waitingCacheList.Count;

    /// <summary>Downloads in flight.</summary>
    public int inCachingCount => _inCachingList.Count;

    /// <summary>The pass has not given up any download.</summary>
    public bool isValidAssetBatch => _isValidAssetBatch;

    /// <summary>The pass gave up its content server as hanging or too slow.</summary>
    public bool gaveUpServer => _gaveUpServer;

    /// <summary>Seconds before the second attempt of a failed content-server download (doubling up to <see cref="maxRetryDelay"/>).</summary>
    public float firstRetryDelay { get; set; } = FIRST_RETRY_DELAY;

    /// <summary>The longest wait between two attempts of a content-server download.</summary>
    public float maxRetryDelay { get; set; } = MAX_RETRY_DELAY;

    /// <summary>Seconds of real time in which a content server must bring some bytes, or the pass gives it up.</summary>
    public float serverStallLimit { get; set; } = SERVER_STALL_SECONDS;

    /// <summary>Seconds of real time a content-server pass may take in all.</summary>
    public float serverPassLimit { get; set; } = SERVER_PASS_SECONDS;

    /// <summary>
    /// For the loading panel: checking the package, checking for updates, downloading them, a server
    /// that does not answer (with the seconds until the launch goes on without it), and once a
    /// content-server pass has broken off, that the game starts with what it has.
    /// </summary>
    public override string statusText
    {
        get
        {
            int kind, a = 0, b = 0;
            float now = Time.realtimeSinceStartup;
            if (_checkState == ECheckState.Complete) kind = _isServerPath && !_isValidAssetBatch ? 5 : 0;
            else if (!_isServerPath) kind = 1;
            else if (_serverWaiting || now - _lastArrivalTime >= NOT_ANSWERING_SECONDS)
            {
                kind = 4;
                float left = Math.Min(_lastArrivalTime + serverStallLimit, _enterRealTime + serverPassLimit) - now;
                a = Math.Max(0, (int)MathF.Ceiling(left));
            }
            else if (_checkState == ECheckState.CachingAssets)
            {
                kind = 3;
                a = (int)_currentCheckLoadedProgress - _retriesInStage;
                b = (int)_currentCheckTotalProgress - _retriesInStage;
            }
            else kind = 2;
            if (kind != _statusKind || a != _statusA || b != _statusB || _statusText == null)
            {
                _statusKind = kind;
                _statusA = a;
                _statusB = b;
                _statusText = kind switch
                {
                    1 => VLoadingTexts.checkingFiles,
                    2 => VLoadingTexts.checkingForUpdates,
                    3 => VLoadingTexts.DownloadingUpdates(Math.Max(0, a), Math.Max(0, b)),
                    4 => VLoadingTexts.ServerNotAnswering(a),
                    5 => VLoadingTexts.startingWithoutUpdates,
                    _ => string.Empty,
                };
            }
            return _statusText;
        }
    }

    /// <summary>
    /// Share of the pass done (manifests 0.1, batch information 0.1, bundles 0.8) placed on this
    /// state's span of the bar.
    /// </summary>
    public override float progress
    {
        get
        {
            float share;
            if (_checkState == ECheckState.Complete) share = 1f;
            else
            {
                share = _heapProgress;
                if (_currentCheckTotalProgress > 0f)
                {
                    float done = (_currentCheckLoadedProgress + _currentCheckInLoadingProgress) / _currentCheckTotalProgress;
                    share += Math.Clamp(done, 0f, 1f) * StageWeight(_checkState);
                }
                share = Math.Clamp(share, 0f, 1f);
            }
            return progressStart + progressTotal * share;
        }
    }

    public override bool DoEnter(VState preState, VStateArgs stateArgs)
    {
        if (stateArgs is not VAssetsCacheStateArgs args)
        {
            Log.Error("参数错误");
            DoComplete(stateArgs, false);
            return false;
        }
        if (!base.DoEnter(preState, stateArgs)) return false;

        _thisArgs = args;
        string root = args.path ?? string.Empty;
        _isServerPath = root.Contains("http", StringComparison.Ordinal);
        if (!_isServerPath) _retryCount = 1;
        else _retryCount = VBundle.Config().assets_update_mode == EUpdateMode.Request ? REQUEST_RETRY_COUNT : SERVER_RETRY_COUNT;

        DisposeAll(_waitingCacheList);
        DisposeAll(_inCachingList);
        _isValidAssetBatch = true;
        _waitingCacheList = new List<VCacheUnit>();
        _inCachingList = new List<VCacheUnit>();
        _folder2ManifestDict = new Dictionary<string, AssetBundleManifest>();
        _folder2BatchinfoDict = new Dictionary<string, VAssetsBatchInfo>();
        _manifestFolderOrder.Clear();
        _manifestsToStore.Clear();
        _batchBundles.Clear();
        _enterRealTime = Time.realtimeSinceStartup;
        _lastArrivalTime = _enterRealTime;
        _lastDownloaded = 0;
        _serverWaiting = false;
        _gaveUpServer = false;
        _statusText = null;
        _heapProgress = 0f;
        _currentCheckTotalProgress = 0f;
        _currentCheckLoadedProgress = 0f;
        _currentCheckInLoadingProgress = 0f;
        _enterStartDTime = DateTime.UtcNow;

        CacheManifest();
        return true;
    }

    /// <summary>Refused until the pass has finished.</summary>
    public override bool DoLeave(VState nextState)
    {
        if (_checkState != ECheckState.Complete) return false;
        return base.DoLeave(nextState);
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (_phase != EStatePhase.Doing || _checkState == ECheckState.Complete) return;

        float now = Time.realtimeSinceStartup;
        StartDue(now);
        Collect(now);
        if (_isServerPath && ServerGivenUp(now)) return;

        if (_inCachingList.Count > 0 || _waitingCacheList.Count > 0) return;

        switch (_checkState)
        {
            case ECheckState.CachingManifest:
                CacheBatchInfo();
                break;
            case ECheckState.CachingBatchInfo:
                CacheAssets();
                break;
            case ECheckState.CachingAssets:
                FinishPass();
                break;
        }
    }

    /// <summary>Starts waiting downloads, in order, while there is room; a unit still in its back-off waits its turn.</summary>
    private void StartDue(float now)
    {
        int maxInFlight = Math.Max(1, VBundle.Config().www_max_num);
        int index = 0;
        while (index < _waitingCacheList.Count && _inCachingList.Count < maxInFlight)
        {
            var unit = _waitingCacheList[index];
            if (unit.cacheCount <= 0)
            {
                _waitingCacheList.RemoveAt(index);
                _isValidAssetBatch = false;
                Log.Error(unit.url + " 一直缓存失败,放弃……");
                continue;
            }
            if (unit.nextAttemptTime > now)
            {
                index++;
                continue;
            }
            _waitingCacheList.RemoveAt(index);
            unit.DoCahe();
            if (V.logEnable) Log.Info("Start Cache " + unit.url + " hash128 " + unit.hash128);
            _inCachingList.Add(unit);
        }
        _serverWaiting = _isServerPath && _inCachingList.Count == 0 && _waitingCacheList.Count > 0;
    }

    private void Collect(float now)
    {
        _currentCheckInLoadingProgress = 0f;
        ulong downloaded = 0;
        int index = 0;
        while (index < _inCachingList.Count)
        {
            var unit = _inCachingList[index];
            if (unit.webRequest == null || !unit.isDone)
            {
                _currentCheckInLoadingProgress += unit.progress;
                if (unit.webRequest != null) downloaded += unit.webRequest.downloadedBytes;
                index++;
                continue;
            }
            if (!unit.isNetError && _checkState == ECheckState.CachingAssets)
            {
                Keep(unit, storeNow: true);
                Finish(index, unit, now);
                continue;
            }
            if (!unit.isNetError && unit.HasBundle())
            {
                if (_checkState == ECheckState.CachingBatchInfo)
                {
                    var info = unit.GetAsset<VAssetsBatchInfo>();
                    if (info == null)
                    {
                        Log.Error(GetType().Name + "> " + unit.manifestFolder + " 加载不到资源分批信息……");
                        // Without it the folder's bundles are never checked; the pass cannot stand for a whole set.
                        _isValidAssetBatch = false;
                    }
                    else Keep(unit, storeNow: true);
                    _folder2BatchinfoDict[unit.manifestFolder] = info;
                }
                else
                {
                    var manifest = unit.GetAsset<AssetBundleManifest>();
                    if (manifest == null)
                    {
                        Log.Error(GetType().Name + "> " + unit.manifestFolder + " 加载不到 AssetBundleManifest……");
                        _isValidAssetBatch = false;
                    }
                    else Keep(unit, storeNow: false);
                    _folder2ManifestDict[unit.manifestFolder] = manifest;
                    if (!_manifestFolderOrder.Contains(unit.manifestFolder)) _manifestFolderOrder.Add(unit.manifestFolder);
                }
                Finish(index, unit, now);
                continue;
            }
            if (unit.isRefused && unit.cacheCount > 0)
            {
                // The server answered, and wrongly: it would answer the same to every further attempt.
                Log.Warning(GetType().Name + "> " + unit.url + " 内容校验失败,不再重试 error " + unit.webRequest.error);
                unit.cacheCount = 0;
            }
            else if (V.logEnable) Log.Warning(GetType().Name + "> 重新加载 " + unit.url);
            unit.failCount++;
            if (_isServerPath) unit.nextAttemptTime = now + Engine.Net.RetryBackOff.Delay(unit.failCount, firstRetryDelay, maxRetryDelay);
            // A failed attempt is done with; the unit goes round again with one attempt fewer.
            unit.Dispose();
            _inCachingList.RemoveAt(index);
            _waitingCacheList.Add(unit);
            _currentCheckTotalProgress += 1f;
            _currentCheckLoadedProgress += 1f;
            _retriesInStage++;
        }
        if (downloaded != _lastDownloaded)
        {
            // Bytes are still coming: a slow server is not a hanging one.
            _lastDownloaded = downloaded;
            _lastArrivalTime = now;
        }
    }

    /// <summary>Whether the content server has been given up now, for bringing nothing for too long or taking too long in all.</summary>
    private bool ServerGivenUp(float now)
    {
        bool stalled = now - _lastArrivalTime > serverStallLimit;
        bool overdue = now - _enterRealTime > serverPassLimit;
        if (!stalled && !overdue) return false;
        Log.Warning(GetType().Name + "> " + _thisArgs.path + (stalled ? " 长时间没有响应" : " 更新超时") + ",放弃本次更新,使用已有的资源……");
        DisposeAll(_waitingCacheList);
        DisposeAll(_inCachingList);
        _isValidAssetBatch = false;
        _gaveUpServer = true;
        _serverWaiting = false;
        FinishPass();
        return true;
    }

    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            DisposeAll(_waitingCacheList);
            DisposeAll(_inCachingList);
        }
        base.DoDestroy();
    }

    private void Finish(int index, VCacheUnit unit, float now)
    {
        unit.Dispose();
        _inCachingList.RemoveAt(index);
        _currentCheckLoadedProgress += 1f;
        _lastArrivalTime = now;
    }

    /// <summary>
    /// Puts an accepted download into the cache beside the versions in use (bundles and batch
    /// information), or keeps it for the end of the pass (manifests).
    /// </summary>
    private void Keep(VCacheUnit unit, bool storeNow)
    {
        var bytes = unit.webRequest?.bytes;
        // The package's own bundles are on the disk already: only downloads take cache space.
        if (bytes == null || unit.webRequest.fromCache || !BundleCache.IsWorthCaching(unit.url)) return;
        if (storeNow) BundleCache.Store(unit.url, unit.hash128, bytes, dropOtherVersions: false);
        else _manifestsToStore.Add((unit.url, unit.hash128, bytes));
    }

    private void CacheManifest()
    {
        var folders = BundleFolders();
        var pool = V.Pool<VManifestPool>();
        int queued = 0;
        if (pool != null && pool.folder2manifestDict.Count > 0)
        {
            // The manifests of this run are already loaded; the pass works from the same ones.
            for (int i = 0; i < folders.Length; i++)
            {
                var manifest = pool.GetManifest(folders[i]);
                if (manifest == null) continue;
                _folder2ManifestDict[folders[i]] = manifest;
                _manifestFolderOrder.Add(folders[i]);
            }
        }
        else
        {
            int code = PlayerPrefs.GetInt(nameof(EPlayerPrefs.Pre_manifest_version_code), 0) + 1;
            _pre_manifest_version_code = (uint)code;
            PlayerPrefs.SetInt(nameof(EPlayerPrefs.Pre_manifest_version_code), code);
            _currentCheckStateDes = "正在读取Manifest……";
            // A number that is new on every pass makes each pass fetch the manifests afresh.
            var version = new Hash128(_pre_manifest_version_code, 0, 0, 0);
            for (int i = 0; i < folders.Length; i++)
            {
                string folder = folders[i];
                if (string.IsNullOrEmpty(folder)) continue;
                string url = VBundle.GetUrl(_thisArgs.path, folder, folder);
                _waitingCacheList.Add(new VCacheUnit(folder, VBundle.MANIFEST_ASSET_NAME, url, _retryCount, version)
                {
                    versioned = true,
                    maxBytes = VDefine.MANIFEST_MAX_BYTES,
                });
                queued++;
            }
        }
        _heapProgress = queued > 0 ? 0f : MANIFEST_WEIGHT;
        StartStage(ECheckState.CachingManifest, queued);
    }

    private void CacheBatchInfo()
    {
        _currentCheckStateDes = "Getting AssetsBatchinfo……";
        string assetName = MainAssetName(_batch_asset_bundle_name);
        int queued = 0;
        for (int i = 0; i < _manifestFolderOrder.Count; i++)
        {
            string folder = _manifestFolderOrder[i];
            var manifest = _folder2ManifestDict[folder];
            if (manifest == null)
            {
                Log.Error(GetType().Name + "> 缺少 " + folder + " 工程的AssetBundleManifest……");
                continue;
            }
            string url = VBundle.GetUrl(_thisArgs.path, folder, _batch_asset_bundle_name);
            long size = manifest.GetAssetBundleSize(_batch_asset_bundle_name);
            _batchBundles.Add((url, manifest.GetAssetBundleHash(_batch_asset_bundle_name)));
            _waitingCacheList.Add(new VCacheUnit(folder, assetName, url, _retryCount, manifest.GetAssetBundleHash(_batch_asset_bundle_name))
            {
                maxBytes = size > 0 ? size : VDefine.BATCH_INFO_MAX_BYTES,
            });
            queued++;
        }
        _heapProgress = queued > 0 ? MANIFEST_WEIGHT : MANIFEST_WEIGHT + BATCH_INFO_WEIGHT;
        StartStage(ECheckState.CachingBatchInfo, queued);
    }

    private void CacheAssets()
    {
        _currentCheckStateDes = "正在缓存资源……";
        var folders = BundleFolders();
        int queued = 0;
        for (int i = 0; i < folders.Length; i++)
        {
            string folder = folders[i];
            if (!_folder2ManifestDict.TryGetValue(folder, out var manifest) || manifest == null) continue;
            if (!_folder2BatchinfoDict.TryGetValue(folder, out var info) || info == null) continue;
            var names = info.GetBundleNames(_thisArgs.index);
            for (int j = 0; j < names.Count; j++)
            {
                string url = VBundle.GetUrl(_thisArgs.path, folder, names[j]);
                var hash = manifest.GetAssetBundleHash(names[j]);
                _batchBundles.Add((url, hash));
                if (VBundleCache.IsVersionCached(url, hash)) continue;
                long size = manifest.GetAssetBundleSize(names[j]);
                _waitingCacheList.Add(new VCacheUnit(folder, MainAssetName(names[j]), url, _retryCount, hash)
                {
                    maxBytes = size > 0 ? size : VDefine.BUNDLE_MAX_BYTES,
                });
                queued++;
            }
        }
        _heapProgress = queued > 0 ? MANIFEST_WEIGHT + BATCH_INFO_WEIGHT : 1f;
        StartStage(ECheckState.CachingAssets, queued);
    }

    private void FinishPass()
    {
        string root = _thisArgs.path;
        int batch = _thisArgs.index;
        if (_isValidAssetBatch)
        {
            bool inUseFromServer = PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_asset_batch_from_server), 0) > 0;
            // A package pass must not take the place of content-server assets already in use.
            if (_isServerPath || !inUseFromServer)
            {
                // The new set replaces the old one in the cache only now that it is whole.
                for (int i = 0; i < _manifestsToStore.Count; i++)
                {
                    var (url, version, bytes) = _manifestsToStore[i];
                    BundleCache.Store(url, version, bytes);
                }
                for (int i = 0; i < _batchBundles.Count; i++) BundleCache.DropOtherVersions(_batchBundles[i].url, _batchBundles[i].hash);
                PlayerPrefs.SetInt(nameof(EPlayerPrefs.Valid_asset_batch_from_server), _isServerPath ? 1 : 0);
                PlayerPrefs.SetInt(nameof(EPlayerPrefs.Valid_full_manifest_version_code), (int)_pre_manifest_version_code);
                PlayerPrefs.SetInt(nameof(EPlayerPrefs.Valid_asset_batch_index), batch);
                PlayerPrefs.Save();
                Log.Info("Save valid assetmanifest version code " + _pre_manifest_version_code);
            }
            _phase = EStatePhase.Complete;
        }
        else
        {
            Log.Warning(root + " 没有缓存到,Batch index =" + batch + " 所有的资源……");
            _phase = EStatePhase.Break;
        }
        _manifestsToStore.Clear();
        _batchBundles.Clear();
        _checkState = ECheckState.Complete;
        long cost = (long)(DateTime.UtcNow - _enterStartDTime).TotalMilliseconds;
        Log.Info("Cache path:" + root + ",index:" + batch + ",cost:" + cost + " millisecond……");
    }

    private void StartStage(ECheckState stage, int queued)
    {
        _checkState = stage;
        _retriesInStage = 0;
        _currentCheckTotalProgress = queued;
        _currentCheckLoadedProgress = 0f;
        _currentCheckInLoadingProgress = 0f;
    }

    private static float StageWeight(ECheckState stage) => stage switch
    {
        ECheckState.CachingManifest => MANIFEST_WEIGHT,
        ECheckState.CachingBatchInfo => BATCH_INFO_WEIGHT,
        ECheckState.CachingAssets => 1f - MANIFEST_WEIGHT - BATCH_INFO_WEIGHT,
        _ => 0f,
    };

    private static string[] BundleFolders() => VClientSetting.instance?.bundleFolders ?? Array.Empty<string>();

    private static string MainAssetName(string bundleName)
    {
        int slash = bundleName.LastIndexOf('/');
        string file = slash >= 0 ? bundleName.Substring(slash + 1) : bundleName;
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file.Substring(0, dot) : file;
    }

    private static void DisposeAll(List<VCacheUnit> units)
    {
        if (units == null) return;
        for (int i = 0; i < units.Count; i++) units[i].Dispose();
        units.Clear();
    }
}
