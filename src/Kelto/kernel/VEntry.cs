using System.Collections;
using Engine.Assets;
using Engine.Core;
using Engine.Device;
using Engine.Net;
using Engine.Purchasing;
using Engine.Scene;
using Engine.Storage;

namespace Kelto;

/// <summary>
/// The single root of the running game. It reads the configuration, registers and initialises the
/// modules, creates the game machine and then forwards every frame, physics step, late frame and
/// GUI pass to the game machine and to each module in dispatch order. It stays alive across scene
/// changes; a restart destroys it and creates a new one.
/// </summary>
public class VEntry : Behaviour, IModuleHost
{
    /// <summary>The preference value that marks an app version as having run before.</summary>
    public const string VERSION_MARK = "标记这个版本是否运行过";

    /// <summary>The panel that covers the launch from the first frame until the home screen opens.</summary>
    public const string FIRST_LOADING_PANEL = "VFirstLoadingPanel";

    private static readonly string[] _assetValidityKeys =
    {
        nameof(EPlayerPrefs.Valid_full_manifest_version_code),
        nameof(EPlayerPrefs.Valid_asset_batch_from_server),
        nameof(EPlayerPrefs.Valid_asset_batch_index),
    };

    // The framework modules go last, in this order, after the game's own modules: the ones
    // everything leans on (callbacks, then loading) must outlive the rest.
    private static readonly Type[] _frameworkDestroyOrder =
    {
        typeof(VCallBackModule),
        typeof(VSceneModule),
        typeof(VSceneLoadModule),
        typeof(VUIModule),
        typeof(VAudioModule),
        typeof(VPoolModule),
        typeof(VLoadModule),
    };

    // The Text table's row type has one text column per language the game ships.
    private static readonly string[] _defaultLanguageColumns = typeof(TextRowData)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(string) && f.DeclaringType == typeof(TextRowData))
        .Select(f => f.Name)
        .ToArray();
    private static readonly List<string> _configOverrides = new();

    /// <summary>Seconds the content server's configuration file may take outside update mode Request.</summary>
    public const int SERVER_CONFIG_TIMEOUT = 2;

    /// <summary>Seconds it may take in update mode Request.</summary>
    public const int SERVER_CONFIG_REQUEST_TIMEOUT = 10;

    private static VEntry _instance;

    private readonly VModuleRegistry _modules = new();
    private VGameMachine _gameMachine;
    private VConfig _config;
    private VEngineIAP _iap;
    protected VArchiveModule _archiveModule;
    protected bool _kelto_start_up;
    protected bool _inPaused;
    private bool _refused;
    private readonly Action<VPanel> _onFirstLoadingPanelOpen;
    private readonly Action<bool> _onPackAssetCachedComplete;
    private readonly Action<bool> _onCDNAssetCachedComplete;
    private readonly Action<bool> _onLaunchLoaded;
    private EEntryStage _stage = EEntryStage.Created;
    // The local configuration file, asked for as the entry wakes so that the disk has answered by
    // the time the start-up reads it; none where file reads end on a fixed frame (the frame the
    // answer comes in stays the one after the start-up asked).
    private WebRequest _earlyLocalConfig;
    private bool _startUpInUpdate;

    public VEntry()
    {
        _onFirstLoadingPanelOpen = p => OnFirstLoadingPanelOpen(p);
        _onPackAssetCachedComplete = ok => OnPackAssetCachedComplete(ok);
        _onCDNAssetCachedComplete = ok => OnCDNAssetCachedComplete(ok);
        _onLaunchLoaded = _LaunchComplete;
    }

    /// <summary>Whether start-up waits for the launch video.</summary>
    public bool _playLaunchVideo = true;

    /// <summary>The launch video component set in the entry template; may be absent.</summary>
    public VLaunchVideo _launchVideoPlayer;

    /// <summary>The one live entry, or none.</summary>
    public static VEntry instance => _instance;

    /// <summary>
    /// "KEY=VALUE" lines applied after the local and server configuration files, with the same rules
    /// as a line of the file (the executable's --config options). Every entry applies them, also
    /// after a restart.
    /// </summary>
    public static List<string> configOverrides => _configOverrides;

    /// <summary>The game state machine; none before <see cref="Initialize"/>.</summary>
    public VGameMachine gameMachine => _gameMachine;

    /// <summary>The run-time configuration, created on first use.</summary>
    public VConfig config
    {
        get
        {
            if (_config == null) _config = CreateConfig() ?? new VConfig();
            return _config;
        }
    }

    /// <summary>The store-purchase wrapper, created on first use for a store "not specified" (the game's entry picks its own).</summary>
    public VEngineIAP iap
    {
        get
        {
            if (_iap == null && !_refused) _iap = CreateIAP(AppStore.NotSpecified);
            return _iap;
        }
    }

    /// <summary>True for an entry that found another one live and removed itself; it does nothing at all.</summary>
    protected bool isRefused => _refused;

    /// <summary>Where the entry is in its start-up and life.</summary>
    public EEntryStage stage => _stage;

    /// <summary>The registered module types in dispatch order.</summary>
    public IReadOnlyList<Type> typesList => _modules.typesList;

    /// <summary>Share of the launch progress bar spent on the assets inside the app package.</summary>
    public virtual float packAssetProgressTotal => 0.3f;

    /// <summary>Share of the launch progress bar spent on updating assets from the content server.</summary>
    public virtual float cdnAssetProgressTotal => 0.3f;

    /// <summary>Share of the launch progress bar spent on loading the launch data.</summary>
    public virtual float launchLoaderProgressTotal => 0.4f;

    /// <summary>
    /// The text columns the Text table has, one per supported language, named after the language in
    /// lower case. The game runs in English when the current language has none.
    /// </summary>
    protected virtual IReadOnlyList<string> supportedLanguageColumns => _defaultLanguageColumns;

    protected override bool wantsGUI => _gameMachine != null && _config != null && _config.show_gui;

    /// <summary>The first registered module whose type is <typeparamref name="T"/> or derives from it, or none.</summary>
    public T GetModule<T>() where T : VModule => _modules.GetModule<T>();

    protected override void Awake()
    {
        var live = _instance;
        if (live != null && live != this)
        {
            _refused = true;
            if (live.gameObject == gameObject)
            {
                Log.Warning("只允许挂载一个 " + GetType().Name);
                DestroyImmediate(this);
            }
            else
            {
                Log.Warning("只允许存在一个 " + GetType().Name);
                Destroy(gameObject);
            }
            return;
        }
        _instance = this;
        V.host = this;
        DontDestroyOnLoad(gameObject);

        if (!_playLaunchVideo)
        {
            if (_launchVideoPlayer != null) Destroy(_launchVideoPlayer.gameObject);
        }
        else if (_launchVideoPlayer == null)
        {
            _playLaunchVideo = false;
        }

        if (!WebRequest.filesEndOnFixedFrame) _earlyLocalConfig = SendLocalConfigRequest(VConfig.defaultLocalConfigFilePath);
    }

    protected override void Start()
    {
        if (_refused) return;
        // The phone-only frame-rate step does not apply: a desktop is never a phone or tablet.
        string version = Application.version;
        if (!PlayerPrefs.HasKey(version))
        {
            // A new app version always starts from the assets in its own package. The mark is written
            // with the next save (the launch's end, or the quit) rather than synced to disk here: a run
            // that stops before then finds no mark and does the same again, which loses nothing.
            PlayerPrefs.SetString(version, VERSION_MARK);
            DeleteAssetValidityKeys();
            VBundleCache.ClearCache();
        }

        if (_playLaunchVideo)
        {
            _stage = EEntryStage.WaitingForLaunchVideo;
            return;
        }
        // With the configuration asked for early, the start-up runs at the head of this frame's
        // update, once every start has run: read by then, it initialises the modules in time for
        // them to run this same frame.
        if (_earlyLocalConfig != null) _startUpInUpdate = true;
        else StartUp();
    }

    protected override void Update()
    {
        if (_refused) return;
        if (_startUpInUpdate)
        {
            _startUpInUpdate = false;
            StartUp();
        }
        if (_playLaunchVideo && !_kelto_start_up)
        {
            // The video removes its own object once it has played; the start-up waits for both.
            if (_launchVideoPlayer is not null && _launchVideoPlayer.isVedioComplete && _launchVideoPlayer == null) StartUp();
        }
        if (_gameMachine != null) _modules.DoUpdate();
    }

    protected override void FixedUpdate()
    {
        if (_gameMachine != null) _modules.DoFixedUpdate();
    }

    protected override void LateUpdate()
    {
        if (_gameMachine != null) _modules.DoLateUpdate();
    }

    protected override void OnGUI()
    {
        if (_gameMachine != null && config.show_gui) _modules.DoOnGUI();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_refused) return;
        _inPaused = paused;
        // The save module is only known once the launch has loaded; before that there is nothing to save.
        if (!paused || _archiveModule == null || _archiveModule.isDestroyed) return;
        _archiveModule.SaveAll();
        _archiveModule.UploadArchive2Cloud(null);
    }

    protected override void OnApplicationQuit()
    {
        if (_refused) return;
        if (!_inPaused && _archiveModule != null && !_archiveModule.isDestroyed) _archiveModule.SaveAll();
        DestroyImmediate(gameObject);
    }

    protected override void OnDestroy()
    {
        if (_refused) return;
        _refused = true;
        _stage = EEntryStage.Destroyed;
        // The store must not hand a purchase to a wrapper whose modules are gone; it keeps the purchase for the next entry.
        _iap?.Release();
        _iap = null;
        _earlyLocalConfig?.Dispose();
        _earlyLocalConfig = null;
        _modules.DestroyAll(_frameworkDestroyOrder);
        _gameMachine = null;
        _archiveModule = null;
        if (_instance == this)
        {
            _instance = null;
            if (ReferenceEquals(V.host, this)) V.host = null;
        }
        AssetStore.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>
    /// The second half of start-up: logging, cache cleaning, module registration and
    /// initialisation, the game machine, the language, then the first loading panel.
    /// </summary>
    public virtual void Initialize()
    {
        var cfg = config;
        V.logEnable = cfg.show_log;
        if (!cfg.show_log) Log.filterLevel = LogLevel.Warning;

        if (cfg.clean_cache)
        {
            DeleteAssetValidityKeys();
            PlayerPrefs.DeleteKey(Application.version);
            PlayerPrefs.Save();
            VBundleCache.ClearCache();
        }

        AddAllModules();
        _modules.InitializeAll();

        _gameMachine = CreateGameMachine() ?? new VGameMachine();
        _modules.gameMachine = _gameMachine;
        _gameMachine.Initialize();
        _stage = EEntryStage.Initialised;

        if (V.logEnable) Log.Info("系统语言 " + cfg.deviceLanguage);
        string column = cfg.currentLanguage.ToString().ToLowerInvariant();
        if (!HasLanguageColumn(column))
        {
            Log.Warning("当前语言配置表不包含," + cfg.currentLanguage + "游戏使用" + SystemLanguage.English + "运行");
            cfg.currentLanguage = SystemLanguage.English;
        }
        if (V.logEnable) Log.Info("游戏语言 " + cfg.currentLanguage);

        var ui = V.UIModule();
        if (ui == null) Log.Error("VEntry: 没有注册UI模块,无法打开 " + FIRST_LOADING_PANEL);
        else if (!ui.OpenPanel<VFirstLoadingPanel>(true, _onFirstLoadingPanelOpen) && ui.GetPanel<VFirstLoadingPanel>() == null)
        {
            // Without its panel the launch still has to run; the bar is simply not shown.
            OnFirstLoadingPanelOpen(null);
        }
    }

    /// <summary>Called once the launch loading has finished; empty in the framework.</summary>
    public virtual void LaunchComplete() { }

    /// <summary>Registers the framework modules, in their dispatch order.</summary>
    protected virtual void AddAllModules()
    {
        AddModule(new VLoadModule());
        AddModule(new VCallBackModule());
        AddModule(new VPoolModule());
        AddModule(new VAudioModule());
        AddModule(new VUIModule());
        AddModule(new VSceneLoadModule());
        AddModule(new VSceneModule());
    }

    /// <summary>
    /// Registers one module. One whose base class is registered replaces it (and moves to the end of
    /// the dispatch order); a base class added after its subclass, and a type added twice, are refused.
    /// </summary>
    protected bool AddModule(VModule module) => _modules.AddModule(module);

    protected virtual VConfig CreateConfig() => new VConfig();

    /// <summary>
    /// Seconds the content server's configuration file may take in <paramref name="mode"/>. Request mode
    /// waits longer, but not for ever: a server that hangs would keep the game from starting at all.
    /// </summary>
    protected virtual int ServerConfigTimeout(EUpdateMode mode) =>
        mode == EUpdateMode.Request ? SERVER_CONFIG_REQUEST_TIMEOUT : SERVER_CONFIG_TIMEOUT;

    protected virtual VGameMachine CreateGameMachine() => new VGameMachine();

    /// <summary>The store-purchase wrapper for <paramref name="storeKind"/>.</summary>
    protected virtual VEngineIAP CreateIAP(AppStore storeKind) => new VEngineIAP(storeKind);

    /// <summary>
    /// The first loading panel is open (none when there is no such panel): the asset passes start,
    /// unless updates are off, and the launch loading follows them.
    /// </summary>
    protected virtual void OnFirstLoadingPanelOpen(VPanel panel)
    {
        _stage = EEntryStage.UpdatingAssets;
        var cfg = config;
        if (!cfg.hotFixEnable)
        {
            OnAssetsUpdateComplete();
            return;
        }
        // The assets in use already came from the content server: the package has nothing newer.
        if (PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_asset_batch_from_server), 0) > 0)
        {
            OnPackAssetCachedComplete(true);
            return;
        }
        EnterGameState<VAssetsCacheState>(new VAssetsCacheStateArgs(cfg.pack_asset_root_path, 0,
            _onPackAssetCachedComplete, 0f, packAssetProgressTotal));
    }

    /// <summary>The package pass has finished; the content-server pass follows whatever its outcome.</summary>
    protected virtual void OnPackAssetCachedComplete(bool success)
    {
        if (!success) Log.Error("游戏安装包内没有读取到一套完整的资源……");
        int batch = V.ArchiveModule()?.request_asset_batch_index ?? 0;
        EnterGameState<VAssetsCacheState>(new VAssetsCacheStateArgs(config.server_asset_root_path, batch,
            _onCDNAssetCachedComplete, packAssetProgressTotal, packAssetProgressTotal + cdnAssetProgressTotal));
    }

    /// <summary>The content-server pass has finished; the launch loading follows whatever its outcome.</summary>
    protected virtual void OnCDNAssetCachedComplete(bool success)
    {
        if (!success) Log.Error("CDN服务器没有更新到一套完整的资源……");
        OnAssetsUpdateComplete();
    }

    /// <summary>The assets are as up to date as they will get: the launch loading runs on the rest of the bar.</summary>
    protected virtual void OnAssetsUpdateComplete()
    {
        if (PlayerPrefs.HasKey(nameof(EPlayerPrefs.Valid_full_manifest_version_code)))
        {
            Log.Info("游戏使用的有效资源本本号," + PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_full_manifest_version_code), 0) +
                ",是服务器资源吗 " + (PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_asset_batch_from_server), 0) > 0));
        }
        else
        {
            Log.Info("当前采用运行时缓存资源策略……");
        }
        _stage = EEntryStage.LaunchLoading;
        var loader = V.SceneLoaderModule()?.launchLoader;
        float start = packAssetProgressTotal + cdnAssetProgressTotal;
        EnterGameState<VLoadingState>(new LoadingStateArgs(loader, _onLaunchLoaded, start, start + launchLoaderProgressTotal));
    }

    // A refused entry reports false through the record, so the chain goes on from its callback.
    private void EnterGameState<T>(VStateArgs args) where T : VState
    {
        if (_gameMachine == null || _gameMachine.isDestroyed)
        {
            Log.Error("VEntry: 没有游戏状态机,无法进入 " + typeof(T).Name);
            return;
        }
        _gameMachine.Enter<T>(args);
    }

    /// <summary>
    /// The launch loading has finished: from now on the save module is known (and saved on pause and
    /// quit); on success the launch completes.
    /// </summary>
    protected void _LaunchComplete(bool success)
    {
        _archiveModule = V.ArchiveModule();
        if (!success) return;
        _stage = EEntryStage.Running;
        LaunchComplete();
    }

    private void StartUp()
    {
        _kelto_start_up = true;
        _stage = EEntryStage.ReadingConfiguration;
        StartCoroutine(LoadLocalConfig());
    }

    private IEnumerator LoadLocalConfig()
    {
        var cfg = config;
        string path = cfg.local_config_file_path;
        var request = _earlyLocalConfig;
        _earlyLocalConfig = null;
        bool early = request != null && request.url == path;
        if (!early)
        {
            request?.Dispose();
            request = SendLocalConfigRequest(path);
        }
        // Asked for early, it has mostly been read by now: then it is taken up at once.
        if (!early || !request.isDone) yield return request;
        if (request.error == null) cfg.AttachConfigs(request.text, false);
        else Log.Error("本地配置文件 " + path + " 加载失败,error " + request.error);
        request.Dispose();
        cfg.CheckUpdateAddress();

        if (cfg.canHotFixs) StartCoroutine(LoadServerConfig());
        else InitializeWithOverrides();
    }

    private static WebRequest SendLocalConfigRequest(string path)
    {
        var request = WebRequest.Get(path);
        request.maxBytes = VDefine.CONFIG_MAX_BYTES;
        request.SendWebRequest();
        return request;
    }

    private IEnumerator LoadServerConfig()
    {
        var cfg = config;
        string path = cfg.server_config_file_path;
        var request = WebRequest.Get(path);
        request.timeout = ServerConfigTimeout(cfg.assets_update_mode);
        request.maxBytes = VDefine.CONFIG_MAX_BYTES;
        request.SendWebRequest();
        yield return request;
        if (request.error == null) cfg.AttachConfigs(request.text, true);
        else Log.Error("服务器配置文件 " + path + " 加载失败,error " + request.error);
        request.Dispose();
        InitializeWithOverrides();
    }

    private void InitializeWithOverrides()
    {
        if (_configOverrides.Count > 0)
        {
            config.AttachConfigs(string.Join("\n", _configOverrides), false);
            config.CheckUpdateAddress();
        }
        Initialize();
    }

    private bool HasLanguageColumn(string column)
    {
        var columns = supportedLanguageColumns;
        if (columns == null) return false;
        for (int i = 0; i < columns.Count; i++)
        {
            if (string.Equals(columns[i], column, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static void DeleteAssetValidityKeys()
    {
        for (int i = 0; i < _assetValidityKeys.Length; i++) PlayerPrefs.DeleteKey(_assetValidityKeys[i]);
    }
}
