using Engine.Core;
using Engine.Device;
using Engine.Purchasing;
using Engine.Storage;

namespace Kelto;

/// <summary>
/// The run-time switches of the game. Values start from the defaults below, are overwritten by the
/// configuration file shipped in the app package and then, when updates are allowed, by the one on
/// the content server. Subclasses add keys through <see cref="OnGetOneConfig"/>.
/// </summary>
public class VConfig
{
    private static readonly Dictionary<string, EConfig> _configKeys = BuildConfigKeys();

    private string _pack_asset_root_path = string.Empty;
    private string _server_asset_root_path = string.Empty;
    private readonly string _local_config_file_path;
    private string _server_config_file_path = string.Empty;
    private readonly SystemLanguage _deviceLanguage;

    /// <summary>Key/value separator of the configuration file.</summary>
    public string separator = "=";

    /// <summary>Base address of the content server.</summary>
    public string cdn_url = string.Empty;

    /// <summary>Where the cloud archive server listens unless the configuration names another address.</summary>
    public const string DEFAULT_CLOUD_URL = "http://127.0.0.1:5180/archive";

    /// <summary>Where play statistics go unless the configuration names another address; ends in "/?".</summary>
    public const string DEFAULT_STATISTICS_URL = "http://127.0.0.1:5180/statistics/?";

    /// <summary>The most initialisations a test store can be told to fail before one succeeds.</summary>
    public const int MAX_TEST_STORE_INIT_FAILURES = 1000;

    /// <summary>Base address of the cloud archive server (key CLOUD_URL).</summary>
    public string cloud_url = DEFAULT_CLOUD_URL;

    /// <summary>Address prefix of the play statistics endpoint, ending in "/?" (key STATISTICS_URL).</summary>
    public string statistics_url = DEFAULT_STATISTICS_URL;

    public EUpdateMode assets_update_mode = EUpdateMode.Wifi;

    /// <summary>Most asset downloads in flight during an asset pass.</summary>
    public int www_max_num = 20;

    /// <summary>Informational logging; the entry copies it to <see cref="V.logEnable"/>.</summary>
    public bool show_log;

    /// <summary>Whether immediate-mode GUI passes are dispatched.</summary>
    public bool show_gui;

    /// <summary>
    /// Whether the developer keys of a running level (auto-pairing, free boosters) answer. Every
    /// desktop player has a keyboard, so they stay off unless a developer switches them on.
    /// </summary>
    public bool dev_keys;

    /// <summary>
    /// How the desktop's test store answers (keys TEST_STORE_*): ask the player, or force a purchase
    /// to succeed, fail or be cancelled, fail the first initialisations, or be unreachable.
    /// </summary>
    public readonly TestStoreSettings test_store = new();

    /// <summary>The advertising host of a build without the publisher's app around it: no adverts at all.</summary>
    public const string AD_HOST_NONE = "none";

    /// <summary>The advertising host that plays adverts of its own, for trying the reward paths on a desktop.</summary>
    public const string AD_HOST_SIMULATED = "simulated";

    /// <summary>
    /// Which advertising host serves the game's adverts (key AD_HOST): <see cref="AD_HOST_NONE"/>, the
    /// shipped desktop, or <see cref="AD_HOST_SIMULATED"/> for testers.
    /// </summary>
    public string ad_host = AD_HOST_NONE;

    /// <summary>The engine's time scale, applied the moment its line is read (0…<see cref="MAX_TIME_SCALE"/>).</summary>
    public float time_scale = 1f;

    /// <summary>
    /// The fastest the game may run. Faster, one frame would stand for minutes of game time, and the
    /// effects and timers that catch up on it would stall the frame.
    /// </summary>
    public const float MAX_TIME_SCALE = 100f;

    /// <summary>Clear the bundle cache and the asset-validity keys at every start.</summary>
    public bool clean_cache;

    /// <summary>The language the game shows.</summary>
    public SystemLanguage currentLanguage;

    /// <summary>Every device language and its name in lower case, as configuration files and text columns name it.</summary>
    public readonly Dictionary<SystemLanguage, string> systemLanguage2StringDict = new();

    /// <summary>A configuration for the language the device reports.</summary>
    public VConfig() : this(SystemInfo.systemLanguage) { }

    /// <summary>A configuration for a device set to <paramref name="deviceLanguage"/>.</summary>
    public VConfig(SystemLanguage deviceLanguage)
    {
        _deviceLanguage = deviceLanguage;
        foreach (SystemLanguage language in Enum.GetValues<SystemLanguage>())
        {
            systemLanguage2StringDict.TryAdd(language, language.ToString().ToLowerInvariant());
        }

        _local_config_file_path = defaultLocalConfigFilePath;
        if (V.logEnable) Log.Info("本机config.ini文件地址:" + _local_config_file_path);

        currentLanguage = StartLanguage();
    }

    /// <summary>The language the device reports.</summary>
    public SystemLanguage deviceLanguage => _deviceLanguage;

    /// <summary>Root of the assets inside the app package.</summary>
    public string pack_asset_root_path
    {
        get
        {
            if (string.IsNullOrEmpty(_pack_asset_root_path))
            {
                _pack_asset_root_path = Application.streamingAssetsPath + "/android/";
                if (V.logEnable) Log.Info("安装包自带资源目录:" + _pack_asset_root_path);
            }
            return _pack_asset_root_path;
        }
    }

    /// <summary>Root of the assets on the content server; recomputed after each change of <see cref="cdn_url"/>.</summary>
    public string server_asset_root_path
    {
        get
        {
            if (string.IsNullOrEmpty(_server_asset_root_path))
            {
                string root = cdn_url ?? string.Empty;
                if (!root.EndsWith("/", StringComparison.Ordinal)) root += "/";
                _server_asset_root_path = root + "android/";
                if (V.logEnable) Log.Info("CDN资源目录:" + _server_asset_root_path);
            }
            return _server_asset_root_path;
        }
    }

    /// <summary>Where the configuration file inside the app package is read from.</summary>
    public string local_config_file_path => _local_config_file_path;

    /// <summary>Where a configuration made now looks for the local configuration file (in the app package).</summary>
    public static string defaultLocalConfigFilePath => Application.streamingAssetsPath + "/" + VDefine.config_file;

    /// <summary>Where the content server's configuration file is read from.</summary>
    public string server_config_file_path
    {
        get
        {
            if (string.IsNullOrEmpty(_server_config_file_path))
            {
                _server_config_file_path = server_asset_root_path + VDefine.config_file;
                if (V.logEnable) Log.Info("服务器config.ini文件地址:" + _server_config_file_path);
            }
            return _server_config_file_path;
        }
    }

    /// <summary>Whether the launch checks for asset updates at all.</summary>
    public bool hotFixEnable => assets_update_mode != EUpdateMode.Off;

    /// <summary>Whether the network may be used for updates right now.</summary>
    public bool canHotFixs => assets_update_mode switch
    {
        EUpdateMode.Request => true,
        EUpdateMode.Auto => Application.internetReachability != NetworkReachability.NotReachable,
        EUpdateMode.Wifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => false,
    };

    /// <summary>
    /// Applies the entries of one configuration file in file order; later values overwrite earlier
    /// ones. <paramref name="fromRemote"/> marks the content server's file.
    /// </summary>
    public void AttachConfigs(string configs, bool fromRemote)
    {
        if (configs == null) return;
        // A file saved with a byte-order mark would otherwise hide its first key.
        if (configs.Length > 0 && configs[0] == '\uFEFF') configs = configs.Substring(1);
        var lines = configs.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.StartsWith("//", StringComparison.Ordinal)) continue;
            try
            {
                var parts = line.Trim().Split(separator);
                if (parts.Length != 2)
                {
                    Log.Warning("无效配置," + line);
                    continue;
                }
                string key = parts[0].Trim();
                string value = parts[1].Trim();
                if (V.logEnable)
                {
                    Log.Info((fromRemote ? "读取服务器游戏配置 key: " : "读取本地游戏配置 key: ") + key + " value: " + value);
                }
                if (value.Length == 0) continue;
                OnGetOneConfig(key, value, fromRemote);
            }
            catch (Exception)
            {
                Log.Warning("解析配置失败," + line);
            }
        }
    }

    /// <summary>
    /// Sets the language the game shows and remembers the choice in the preference store (written
    /// by the next save). The caller restarts the game so that every text is rebuilt.
    /// </summary>
    public void ChangeLanguage(SystemLanguage targetLanguage)
    {
        if (targetLanguage == currentLanguage) return;
        currentLanguage = targetLanguage;
        PlayerPrefs.SetInt(nameof(EPlayerPrefs.Pre_language), (int)targetLanguage);
    }

    /// <summary>
    /// Switches asset updates off, with a warning, when the update mode needs the content server but
    /// no content address is set: the content root would otherwise be "/android/" at the disk's root.
    /// The entry calls it once the configuration files have been read.
    /// </summary>
    public void CheckUpdateAddress()
    {
        if (assets_update_mode == EUpdateMode.Off || !string.IsNullOrWhiteSpace(cdn_url)) return;
        Log.Warning("没有配置CDN地址,资源更新模式 " + assets_update_mode + " 无法使用,已关闭资源更新");
        assets_update_mode = EUpdateMode.Off;
    }

    /// <summary>
    /// Applies one entry; false when the key is unknown, ignored here, or applying it failed. A key
    /// this class does not know is warned of; a subclass handles its own keys before calling it. The
    /// content server's file may not set the local-only keys (where saves and statistics go, the
    /// developer keys, whether updates run at all).
    /// </summary>
    protected virtual bool OnGetOneConfig(string key, string value, bool fromRemote)
    {
        try
        {
            if (key == null || value == null) return false;
            if (!_configKeys.TryGetValue(key.ToUpperInvariant(), out var config))
            {
                Log.Warning("未知的配置项 " + key + ",已忽略");
                return false;
            }
            if (fromRemote && config is EConfig.CLOUD_URL or EConfig.STATISTICS_URL or EConfig.DEV_KEYS or EConfig.AD_HOST
                    or EConfig.TEST_STORE_PURCHASE or EConfig.TEST_STORE_FAIL_REASON or EConfig.TEST_STORE_INIT_FAILURES or EConfig.TEST_STORE_UNAVAILABLE)
            {
                // A content server must not send the player's save uploads or statistics elsewhere.
                Log.Warning("服务器配置不能设置本地配置项 " + key + ",已忽略");
                return false;
            }
            switch (config)
            {
                case EConfig.CDN:
                    cdn_url = value;
                    _server_asset_root_path = string.Empty;
                    _server_config_file_path = string.Empty;
                    return true;
                case EConfig.UPDATE_MODE:
                    // Only the package may decide whether the network is used at all.
                    if (fromRemote) return false;
                    return ApplyUpdateMode(value);
                case EConfig.WWW_SYNC_NUM:
                    if (!NumberText.TryInt(value, out int count)) count = 0;
                    www_max_num = Math.Clamp(count, 10, 100);
                    return true;
                case EConfig.SHOW_LOG:
                    show_log = ParseBool(value);
                    return true;
                case EConfig.SHOW_GUI:
                    show_gui = ParseBool(value);
                    return true;
                case EConfig.DEV_KEYS:
                    dev_keys = ParseBool(value);
                    return true;
                case EConfig.AD_HOST:
                    // Adverts that pay without a real advert are for testers; a content server never switches them on.
                    if (fromRemote) return false;
                    return ApplyAdHost(value);
                case EConfig.TIME_SCALE:
                    if (!NumberText.TryFloat(value, out float scale)) scale = 1f;
                    time_scale = Math.Clamp(scale, 0f, MAX_TIME_SCALE);
                    Time.timeScale = time_scale;
                    return true;
                case EConfig.CLEAN_CACHE:
                    clean_cache = ParseBool(value);
                    return true;
                case EConfig.CLOUD_URL:
                    cloud_url = value;
                    return true;
                case EConfig.STATISTICS_URL:
                    statistics_url = value;
                    return true;
                case EConfig.FORCE_LANGUAGE:
                    ApplyForcedLanguage(value);
                    return true;
                case EConfig.TEST_STORE_PURCHASE:
                case EConfig.TEST_STORE_FAIL_REASON:
                case EConfig.TEST_STORE_INIT_FAILURES:
                case EConfig.TEST_STORE_UNAVAILABLE:
                    // How purchases are answered is the tester's choice on this machine, never a content server's.
                    if (fromRemote) return false;
                    return ApplyTestStore(config, value);
                default:
                    return true;
            }
        }
        catch (Exception)
        {
            return false;
        }
    }

    private bool ApplyUpdateMode(string value)
    {
        if (string.Equals(value, "request", StringComparison.OrdinalIgnoreCase)) assets_update_mode = EUpdateMode.Request;
        else if (string.Equals(value, "auto", StringComparison.OrdinalIgnoreCase)) assets_update_mode = EUpdateMode.Auto;
        else if (string.Equals(value, "wifi", StringComparison.OrdinalIgnoreCase)) assets_update_mode = EUpdateMode.Wifi;
        else if (string.Equals(value, "off", StringComparison.OrdinalIgnoreCase)) assets_update_mode = EUpdateMode.Off;
        else
        {
            Log.Warning("无效的资源更新模式配置 " + value);
            return false;
        }
        return true;
    }

    private bool ApplyTestStore(EConfig config, string value)
    {
        switch (config)
        {
            case EConfig.TEST_STORE_PURCHASE:
                if (!TryParseName(value, out TestStoreOutcome outcome))
                {
                    Log.Warning("无效的测试商店购买结果配置 " + value);
                    return false;
                }
                test_store.purchaseOutcome = outcome;
                return true;
            case EConfig.TEST_STORE_FAIL_REASON:
                if (!TryParseName(value, out PurchaseFailureReason reason))
                {
                    Log.Warning("无效的测试商店失败原因配置 " + value);
                    return false;
                }
                test_store.failureReason = reason;
                return true;
            case EConfig.TEST_STORE_INIT_FAILURES:
                if (!NumberText.TryInt(value, out int failures)) failures = 0;
                test_store.initFailures = Math.Clamp(failures, 0, MAX_TEST_STORE_INIT_FAILURES);
                return true;
            default:
                test_store.unavailable = ParseBool(value);
                return true;
        }
    }

    // One member's name only: a number or a list ("fail,cancel") would pick a member nobody wrote.
    private static bool TryParseName<T>(string value, out T result) where T : struct, Enum
    {
        result = default;
        if (string.IsNullOrEmpty(value)) return false;
        for (int i = 0; i < value.Length; i++)
        {
            if (!char.IsAsciiLetter(value[i])) return false;
        }
        return Enum.TryParse(value, true, out result) && Enum.IsDefined(result);
    }

    private bool ApplyAdHost(string value)
    {
        if (string.Equals(value, AD_HOST_NONE, StringComparison.OrdinalIgnoreCase)) ad_host = AD_HOST_NONE;
        else if (string.Equals(value, AD_HOST_SIMULATED, StringComparison.OrdinalIgnoreCase)) ad_host = AD_HOST_SIMULATED;
        else
        {
            Log.Warning("无效的广告宿主配置 " + value);
            return false;
        }
        return true;
    }

    private void ApplyForcedLanguage(string value)
    {
        // The player's own choice outranks what the file forces.
        if (PlayerPrefs.HasKey(nameof(EPlayerPrefs.Pre_language))) return;
        string wanted = value.ToLowerInvariant();
        foreach (var pair in systemLanguage2StringDict)
        {
            if (pair.Value == wanted)
            {
                currentLanguage = pair.Key;
                return;
            }
        }
        // Falls back the way a fresh start would, so a simplified-Chinese device still gets Chinese.
        currentLanguage = DeviceDefaultLanguage();
        Log.Error("配置的语言 " + value + " 无效,将使用系统语言 " + currentLanguage);
    }

    private SystemLanguage StartLanguage()
    {
        string key = nameof(EPlayerPrefs.Pre_language);
        if (PlayerPrefs.HasKey(key))
        {
            var stored = (SystemLanguage)PlayerPrefs.GetInt(key, (int)_deviceLanguage);
            if (Enum.IsDefined(stored)) return stored;
        }
        return DeviceDefaultLanguage();
    }

    private SystemLanguage DeviceDefaultLanguage() =>
        _deviceLanguage == SystemLanguage.ChineseSimplified ? SystemLanguage.Chinese : _deviceLanguage;

    private static bool ParseBool(string value) => string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);

    private static Dictionary<string, EConfig> BuildConfigKeys()
    {
        var keys = new Dictionary<string, EConfig>(StringComparer.Ordinal);
        foreach (EConfig config in Enum.GetValues<EConfig>()) keys[config.ToString()] = config;
        return keys;
    }
}
