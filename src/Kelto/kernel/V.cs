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

    /// <summary>The live entry's game machine, or none before it has initialised.</summary>
    public static VGameMachine GameMachine() => VEntry.instance?.gameMachine;

    /// <summary>The live entry's game machine as a <typeparamref name="T"/>, or none when it is not one.</summary>
    public static T GameMachine<T>() where T : VGameMachine => GameMachine() as T;

    /// <summary>The live entry's configuration (created on first use), or none without an entry.</summary>
    public static VConfig GameConfig() => VEntry.instance?.config;

    /// <summary>The live entry's configuration as a <typeparamref name="T"/>, or none when it is not one.</summary>
    public static T GameConfig<T>() where T : VConfig => GameConfig() as T;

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

    public static VSceneModule SceneMudule() => Cached(ref _sceneModule);

    public static T SceneMudule<T>() where T : VSceneModule => SceneMudule() as T;

    public static VSceneLoadModule SceneLoaderModule() => Cached(ref _sceneLoaderModule);

    public static T SceneLoaderModule<T>() where T : VSceneLoadModule => SceneLoaderModule() as T;

    public static VArchiveModule ArchiveModule() => Cached(ref _dataModule);

    public static T ArchiveModule<T>() where T : VArchiveModule => ArchiveModule() as T;

    private static T Cached<T>(ref T cache) where T : VModule
    {
        if (cache == null || cache.isDestroyed) cache = Module<T>();
        return cache;
    }
}
