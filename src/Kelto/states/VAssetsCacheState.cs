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
/// </summary>
public class VAssetsCacheState : VProgressState
{
    /// <summary>Attempts per content-server download outside update mode Request.</summary>
    public const int SERVER_RETRY_COUNT = 10;

    /// <summary>Attempts per content-server download in update mode Request.</summary>
    public const int REQUEST_RETRY_COUNT = 9999;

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

        int maxInFlight = Math.Max(1, VBundle.Config().www_max_num);
        while (_waitingCacheList.Count > 0 && _inCachingList.Count < maxInFlight)
        {
            var unit = _waitingCacheList[0];
            _waitingCacheList.RemoveAt(0);
            if (unit.cacheCount <= 0)
            {
                _isValidAssetBatch = false;
                Log.Error(unit.url + " 一直缓存失败,放弃……");
                continue;
            }
            unit.DoCahe();
            if (V.logEnable) Log.Info("Start Cache " + unit.url + " hash128 " + unit.hash128);
            _inCachingList.Add(unit);
        }

        _currentCheckInLoadingProgress = 0f;
        int index = 0;
        while (index < _inCachingList.Count)
        {
            var unit = _inCachingList[index];
            if (unit.webRequest == null || !unit.isDone)
            {
                _currentCheckInLoadingProgress += unit.progress;
                index++;
                continue;
            }
            if (!unit.isNetError && _checkState == ECheckState.CachingAssets)
            {
                Finish(index, unit);
                continue;
            }
            if (!unit.isNetError && unit.HasBundle())
            {
                if (_checkState == ECheckState.CachingBatchInfo)
                {
                    var info = unit.GetAsset<VAssetsBatchInfo>();
                    if (info == null) Log.Error(GetType().Name + "> " + unit.manifestFolder + " 加载不到资源分批信息……");
                    _folder2BatchinfoDict[unit.manifestFolder] = info;
                }
                else
                {
                    var manifest = unit.GetAsset<AssetBundleManifest>();
                    if (manifest == null) Log.Error(GetType().Name + "> " + unit.manifestFolder + " 加载不到 AssetBundleManifest……");
                    _folder2ManifestDict[unit.manifestFolder] = manifest;
                    if (!_manifestFolderOrder.Contains(unit.manifestFolder)) _manifestFolderOrder.Add(unit.manifestFolder);
                }
                Finish(index, unit);
                continue;
            }
            if (V.logEnable) Log.Warning(GetType().Name + "> 重新加载 " + unit.url);
            // A failed attempt is done with; the unit goes round again with one attempt fewer.
            unit.Dispose();
            _inCachingList.RemoveAt(index);
            _waitingCacheList.Add(unit);
            _currentCheckTotalProgress += 1f;
            _currentCheckLoadedProgress += 1f;
        }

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

    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            DisposeAll(_waitingCacheList);
            DisposeAll(_inCachingList);
        }
        base.DoDestroy();
    }

    private void Finish(int index, VCacheUnit unit)
    {
        unit.Dispose();
        _inCachingList.RemoveAt(index);
        _currentCheckLoadedProgress += 1f;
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
                _waitingCacheList.Add(new VCacheUnit(folder, VBundle.MANIFEST_ASSET_NAME, url, _retryCount, version));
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
            _waitingCacheList.Add(new VCacheUnit(folder, assetName, url, _retryCount, manifest.GetAssetBundleHash(_batch_asset_bundle_name)));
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
                if (VBundleCache.IsVersionCached(url, hash)) continue;
                _waitingCacheList.Add(new VCacheUnit(folder, MainAssetName(names[j]), url, _retryCount, hash));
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
        _checkState = ECheckState.Complete;
        long cost = (long)(DateTime.UtcNow - _enterStartDTime).TotalMilliseconds;
        Log.Info("Cache path:" + root + ",index:" + batch + ",cost:" + cost + " millisecond……");
    }

    private void StartStage(ECheckState stage, int queued)
    {
        _checkState = stage;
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
