namespace Kelto;

/// <summary>
/// Static access to the live entry's modules, configuration and game machine. Module references
/// are cached so that a lookup from a hot path costs one comparison; a cached module that has been
/// destroyed (after a restart) is looked up again on first use.
/// </summary>
public static class V
{
    /// <summary>Master switch for informational log lines; warnings and errors are written regardless.</summary>
    public static bool logEnable;

    private static IModuleHost _host;
    private static VLoadModule _loadModule;
    private static VCallBackModule _callBackModule;
    private static VAudioModule _audioModule;
    private static VPoolModule _poolModule;
    private static VUIModule _uiModule;
    private static VSceneModule _sceneModule;
    private static VSceneLoadModule _sceneLoaderModule;
    private static VArchiveModule _dataModule;

    /// <summary>The live entry that owns the modules; set by the entry when it becomes the one instance.</summary>
    public static IModuleHost host
    {
        get => _host;
        set
        {
            if (ReferenceEquals(_host, value)) return;
            _host = value;
            _loadModule = null;
            _callBackModule = null;
            _audioModule = null;
            _poolModule = null;
            _uiModule = null;
            _sceneModule = null;
            _sceneLoaderModule = null;
            _dataModule = null;
        }
    }

    /// <summary>The entry's module of type <typeparamref name="T"/> (or a registered subclass), not cached.</summary>
    public static T Module<T>() where T : VModule => _host?.GetModule<T>();

    /// <summary>
    /// The live entry's game machine, or none before it has initialised. Without an entry, the game
    /// machine of a bare module registry that stands in as the host (tools and tests).
    /// </summary>
    public static VGameMachine GameMachine() => VEntry.instance?.gameMachine ?? (_host as VModuleRegistry)?.gameMachine as VGameMachine;

    /// <summary>The live entry's game machine as a <typeparamref name="T"/>, or none when it is not one.</summary>
    public static T GameMachine<T>() where T : VGameMachine => GameMachine() as T;

    /// <summary>The live entry's configuration (created on first use), or none without an entry.</summary>
    public static VConfig GameConfig() => VEntry.instance?.config;

    /// <summary>The live entry's configuration as a <typeparamref name="T"/>, or none when it is not one.</summary>
    public static T GameConfig<T>() where T : VConfig => GameConfig() as T;

    /// <summary>The live entry's store-purchase wrapper (created on first use), or none without an entry.</summary>
    public static VEngineIAP IAP() => VEntry.instance?.iap;

    /// <summary>The live entry's store-purchase wrapper as a <typeparamref name="T"/>, or none when it is not one.</summary>
    public static T IAP<T>() where T : VEngineIAP => IAP() as T;

    public static VLoadModule LoadModule() => Cached(ref _loadModule);

    public static T LoadModule<T>() where T : VLoadModule => LoadModule() as T;

    /// <summary>The callback module (or the registered subclass of it), or none when none is registered.</summary>
    public static VCallBackModule CallBackModule() => Cached(ref _callBackModule);

    public static T CallBackModule<T>() where T : VCallBackModule => CallBackModule() as T;

    public static VAudioModule AudioModule() => Cached(ref _audioModule);

    public static T AudioModule<T>() where T : VAudioModule => AudioModule() as T;

    public static VPoolModule PoolModule() => Cached(ref _poolModule);

    public static T PoolModule<T>() where T : VPoolModule => PoolModule() as T;

    /// <summary>The pool module's pool of class <typeparamref name="T"/> (or a subclass), or none.</summary>
    public static T Pool<T>() where T : VNoneInstancePool => PoolModule()?.GetPool<T>();

    /// <summary>
    /// The loaded table of type <typeparamref name="T"/> named <paramref name="xlsxName"/> (empty for a
    /// table that exists once). Never none: a missing table is logged and reads as a new empty one.
    /// </summary>
    public static T SheetData<T>(string xlsxName) where T : Engine.Assets.ScriptableObject, new()
    {
        var sheet = Pool<VSheetDataPool>()?.GetSheet<T>(xlsxName);
        if (sheet != null) return sheet;
        Engine.Core.Log.Error("无法获取数据表 " + typeof(T).FullName);
        return new T();
    }

    public static VUIModule UIModule() => Cached(ref _uiModule);

    public static T UIModule<T>() where T : VUIModule => UIModule() as T;

    /// <summary>The UI module's registered panel of <typeparamref name="T"/>, or none.</summary>
    public static T Panel<T>() where T : VPanel => UIModule()?.GetPanel<T>();

    public static VSceneModule SceneMudule() => Cached(ref _sceneModule);

    public static T SceneMudule<T>() where T : VSceneModule => SceneMudule() as T;

    public static VSceneLoadModule SceneLoaderModule() => Cached(ref _sceneLoaderModule);

    public static T SceneLoaderModule<T>() where T : VSceneLoadModule => SceneLoaderModule() as T;

    public static VArchiveModule ArchiveModule() => Cached(ref _dataModule);

    public static T ArchiveModule<T>() where T : VArchiveModule => ArchiveModule() as T;

    /// <summary>
    /// Opens the other loading panel and, once it is open, runs <paramref name="loader"/> on the whole
    /// bar; <paramref name="scene"/> (when given) becomes current after it. <paramref name="cb"/> hears
    /// whether the loading completed.
    /// </summary>
    public static void Loading2Scene(VMultBatchLoader loader, VScene scene, Action<bool> cb)
    {
        var ui = UIModule();
        if (ui == null)
        {
            Engine.Core.Log.Error("没有UI模块,无法打开 " + nameof(VOtherLoadingPanel));
            ReportLater(cb, false);
            return;
        }
        ui.OpenPanel<VOtherLoadingPanel>(false, _ =>
        {
            var machine = GameMachine();
            if (machine == null) ReportLater(cb, false);
            else machine.Enter<VLoadingState>(new LoadingStateArgs(loader, scene, cb, 0f, 1f));
        });
    }

    /// <summary>
    /// Runs <paramref name="loader"/> at once at the end of the launch bar, so the first loading panel
    /// stays at 100 % while it runs.
    /// </summary>
    public static void Launch2Scene(VMultBatchLoader loader, VScene scene, Action<bool> cb)
    {
        var entry = VEntry.instance;
        var machine = GameMachine();
        if (entry == null || machine == null)
        {
            ReportLater(cb, false);
            return;
        }
        float start = entry.packAssetProgressTotal + entry.cdnAssetProgressTotal + entry.launchLoaderProgressTotal;
        machine.Enter<VLoadingState>(new LoadingStateArgs(loader, scene, cb, start, 1f));
    }

    /// <summary>
    /// Makes sure asset batch <paramref name="index"/> is cached: an asset pass when updates are on and
    /// the valid batch is lower, otherwise <paramref name="callback"/> hears true on the next callback step.
    /// </summary>
    public static void RequestAssetBatch(int index, Action<bool> callback, float progressStart, float progressEnd)
    {
        var config = GameConfig() ?? VBundle.Config();
        var archive = ArchiveModule();
        int valid = archive != null
            ? archive.valid_asset_batch_index
            : !config.hotFixEnable ? VArchiveModule.ALL_ASSET_BATCHES
            : Engine.Storage.PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_asset_batch_index), -1);
        var machine = GameMachine();
        if (config.hotFixEnable && valid < index && machine != null)
        {
            string root = config.canHotFixs ? config.server_asset_root_path : config.pack_asset_root_path;
            machine.Enter<VAssetsCacheState>(new VAssetsCacheStateArgs(root, index, callback, progressStart, progressEnd));
            return;
        }
        ReportLater(callback, true);
    }

    // Completion callbacks never run inside the call that asked for them.
    private static void ReportLater(Action<bool> callback, bool result)
    {
        if (callback != null) VState.Report(new VStateArgs(callback), result);
    }

    private static T Cached<T>(ref T cache) where T : VModule
    {
        if (cache == null || cache.isDestroyed) cache = Module<T>();
        return cache;
    }
}
