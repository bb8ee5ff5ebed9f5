/*
 * Exercises the entry's life from module registration through configuration, language choice and
 * version check to saving on pause and quit. Most tests prepare PlayerPrefs, config lines or
 * ProbeEntry's static fields first, then add the entry and step GameHost frames until it is
 * initialised. That order matters, because the entry reads these inputs while starting. Results
 * are read from the entry, the V accessors, PlayerPrefs and the host's captured log lines.
 */
using Engine.Core;
using Engine.Device;
using Engine.Scene;
using Engine.Storage;
using Kelto;

namespace Lirrabel.Tests;

public class MEntryTests : IDisposable
{
    private readonly GameHost _host = new();

    /// <summary>
    /// The probe's settings are static and outlive a test, so they are reset both before and after
    /// each one.
    /// </summary>
    public MEntryTests() => ProbeEntry.ResetProbe();

    public void Dispose()
    {
        _host.Dispose();
        ProbeEntry.ResetProbe();
    }

    private static ProbeEntry NewEntry() => new GameObject("Entry").AddComponent<ProbeEntry>();

    [Fact]
    public void The_game_modules_replace_the_framework_ones_and_dispatch_in_the_final_order()
    {
        NewEntry();
        var entry = _host.UntilInitialised();

        // Compared element by element, so moving a module in the registration order fails the test
        // just as a missing one does.
        var expected = new[]
        {
            typeof(VLoadModule), typeof(VCallBackModule), typeof(VPoolModule), typeof(VAudioModule), typeof(VSceneModule),
            typeof(MArchiveModule), typeof(MUIModule), typeof(MLevelModule), typeof(MGuideModule), typeof(MSceneLoadModule),
        };
        Assert.Equal(expected, entry.typesList);
        // Asking for the framework type must yield the game's subclass, so framework code that
        // knows only VUIModule still reaches the game's module.
        Assert.IsType<MUIModule>(entry.GetModule<VUIModule>());
        Assert.IsType<MSceneLoadModule>(V.SceneLoaderModule());
        Assert.IsType<MArchiveModule>(V.ArchiveModule());
        Assert.Same(entry.GetModule<MUIModule>(), V.UIModule<MUIModule>());
        Assert.NotNull(V.GameMachine());
        Assert.Same(entry.config, V.GameConfig());
    }

    [Fact]
    public void A_replaced_module_is_destroyed_a_late_base_class_is_refused_and_a_duplicate_is_logged()
    {
        var entry = new GameObject("Entry").AddComponent<RegistrationEntry>();
        _host.UntilInitialised();

        Assert.True(entry.frameworkUiModule.isDestroyed);
        Assert.True(entry.replacedByGame);
        Assert.False(entry.baseAfterSubclassAccepted);
        Assert.False(entry.duplicateAccepted);
        // Matches the framework type and its subclasses alike, so an old module left beside its
        // replacement would be counted as a second one.
        Assert.Single(entry.typesList, t => typeof(VUIModule).IsAssignableFrom(t));
        Assert.Equal(typeof(MUIModule), entry.typesList[^1]);
        Assert.Contains("重复添加" + typeof(MUIModule) + "!", _host.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(false, false)] // the first run of this version clears the asset-validity keys and the bundle cache
    [InlineData(true, true)]   // a second run of the same version keeps them
    public void The_first_run_of_an_app_version_starts_from_the_package_assets(bool versionRanBefore, bool keysKept)
    {
        // The version string is itself the PlayerPrefs key under which the mark is kept, so
        // "3.1.4" counts as run before only if that key holds VERSION_MARK.
        Application.version = "3.1.4";
        if (versionRanBefore) PlayerPrefs.SetString("3.1.4", VEntry.VERSION_MARK);
        PlayerPrefs.SetInt(nameof(EPlayerPrefs.Valid_full_manifest_version_code), 12);
        PlayerPrefs.SetInt(nameof(EPlayerPrefs.Valid_asset_batch_from_server), 1);
        PlayerPrefs.SetInt(nameof(EPlayerPrefs.Valid_asset_batch_index), 2);
        PlayerPrefs.SetInt(nameof(EPlayerPrefs.Pre_manifest_version_code), 12);
        string cachedBundle = Path.Combine(VBundleCache.cacheFolder, "kelto", "ui.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(cachedBundle));
        // The content is not a real bundle; only whether the file survives is checked.
        File.WriteAllText(cachedBundle, "bundle");

        NewEntry();
        // One frame is enough here: the version check has done its work by then, without waiting
        // for the entry to be initialised.
        _host.Frames(1);

        Assert.Equal(VEntry.VERSION_MARK, PlayerPrefs.GetString("3.1.4"));
        Assert.Equal(keysKept, PlayerPrefs.HasKey(nameof(EPlayerPrefs.Valid_full_manifest_version_code)));
        Assert.Equal(keysKept, PlayerPrefs.HasKey(nameof(EPlayerPrefs.Valid_asset_batch_from_server)));
        Assert.Equal(keysKept, PlayerPrefs.HasKey(nameof(EPlayerPrefs.Valid_asset_batch_index)));
        Assert.Equal(keysKept, File.Exists(cachedBundle));
        // Manifest numbers keep rising across versions.
        Assert.Equal(12, PlayerPrefs.GetInt(nameof(EPlayerPrefs.Pre_manifest_version_code)));
    }

    [Fact]
    public void Clean_cache_clears_the_asset_keys_and_forgets_the_version_on_every_start()
    {
        Application.version = "3.1.4";
        // With the mark present the version counts as already run, so the batch index would be
        // kept; its removal below is therefore down to CLEAN_CACHE alone.
        PlayerPrefs.SetString("3.1.4", VEntry.VERSION_MARK);
        PlayerPrefs.SetInt(nameof(EPlayerPrefs.Valid_asset_batch_index), 2);
        _host.WriteConfig("UPDATE_MODE=off", "CLEAN_CACHE=true");

        NewEntry();
        _host.UntilInitialised();

        Assert.False(PlayerPrefs.HasKey(nameof(EPlayerPrefs.Valid_asset_batch_index)));
        // With the mark gone, the next start is treated as a first run again.
        Assert.False(PlayerPrefs.HasKey("3.1.4"));
    }

    /// <summary>
    /// A null column list keeps the entry's own columns, which lack French, so French falls back to
    /// English with a warning. Given "english,french" the same device stays on French.
    /// ChineseSimplified is turned into Chinese before the columns are checked, so it is no
    /// fallback.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.French, null, SystemLanguage.English, true)]
    [InlineData(SystemLanguage.Unknown, null, SystemLanguage.English, true)]
    [InlineData(SystemLanguage.ChineseSimplified, null, SystemLanguage.Chinese, false)]
    [InlineData(SystemLanguage.Chinese, null, SystemLanguage.Chinese, false)]
    [InlineData(SystemLanguage.English, null, SystemLanguage.English, false)]
    [InlineData(SystemLanguage.French, "english,french", SystemLanguage.French, false)]
    public void The_game_runs_in_English_when_the_text_table_has_no_column_for_the_language(
        SystemLanguage device, string columns, SystemLanguage expected, bool fellBack)
    {
        ProbeEntry.deviceLanguage = device;
        ProbeEntry.languageColumns = columns?.Split(',');
        // SHOW_LOG=true lets the Info lines checked below through; with false the log filter
        // stands at Warning.
        _host.WriteConfig("UPDATE_MODE=off", "SHOW_LOG=true");

        NewEntry();
        var entry = _host.UntilInitialised();

        Assert.Equal(expected, entry.config.currentLanguage);
        // The warning names the language after the Chinese mapping, while the "系统语言" line below
        // names the device's own value.
        string fallback = "当前语言配置表不包含," + (device == SystemLanguage.ChineseSimplified ? SystemLanguage.Chinese : device) + "游戏使用English运行";
        Assert.Equal(fellBack, _host.Lines(LogLevel.Warning).Contains(fallback));
        Assert.Contains("系统语言 " + device, _host.Lines(LogLevel.Info));
        Assert.Contains("游戏语言 " + expected, _host.Lines(LogLevel.Info));
    }

    /// <summary>
    /// Minimising the window is how the host makes the game pause.
    /// </summary>
    [Fact]
    public void Pausing_before_the_launch_has_loaded_saves_nothing_and_after_it_saves_the_record()
    {
        var entry = NewEntry();
        _host.UntilInitialised();

        _host.window.isMinimized = true;
        _host.Frames(1);
        Assert.False(PlayerPrefs.HasKey(VArchiveModule.ARCHIVE_KEY));

        // Restoring the window for a frame makes the second minimise a new change of state, and so
        // a new pause.
        _host.window.isMinimized = false;
        _host.Frames(1);
        V.ArchiveModule().request_asset_batch_index = 4;
        // Reports the launch loading as successful, which is what allows the record to be saved
        // from here on.
        entry.FinishLaunchLoading(true);
        _host.window.isMinimized = true;
        _host.Frames(1);

        // The whole text is compared, so renaming, adding or reordering a saved field fails here.
        // Only the batch index, 4, was set by the test; the rest are the values of a fresh record.
        Assert.Equal("{\"bind_platform_name\":\"\",\"bind_platform_id\":\"\",\"_request_asset_batch_index\":4," +
            "\"allLevelDynamicData\":{\"dynamicDataList\":[]},\"allLevelPlayTime\":{\"list\":[]},\"_itemDataList\":[]," +
            "\"_mahjongStyle\":0,\"_unlockedMahjongStyle\":\"\",\"_completedGudie\":\"\",\"lastWinInfo\":{\"winNum\":0,\"timeTicks\":0}}",
            PlayerPrefs.GetString(VArchiveModule.ARCHIVE_KEY));
    }

    [Fact]
    public void Quitting_saves_the_record_once_the_launch_has_loaded_and_tears_the_modules_down()
    {
        var entry = NewEntry();
        _host.UntilInitialised();
        // Fetched before quitting, because V.UIModule() returns null once the entry is gone.
        var ui = V.UIModule();
        V.ArchiveModule().request_asset_batch_index = 9;
        entry.FinishLaunchLoading(true);

        Application.Quit();
        _host.Frames(1);

        Assert.Contains("\"_request_asset_batch_index\":9", PlayerPrefs.GetString(VArchiveModule.ARCHIVE_KEY));
        Assert.True(ui.isDestroyed);
        Assert.Null(VEntry.instance);
        Assert.Null(V.UIModule());
    }

    [Fact]
    public void Update_mode_off_reads_no_server_file_and_updates_stay_off()
    {
        // An address is configured on purpose, so that only the update mode can keep the server
        // file from being read.
        _host.WriteConfig("CDN=http://127.0.0.1:9/", "UPDATE_MODE=off");

        NewEntry();
        var entry = _host.UntilInitialised();

        Assert.False(entry.config.hotFixEnable);
        // A failed read would log an error with this prefix, so its absence shows that no failed
        // attempt was made.
        Assert.DoesNotContain(_host.Lines(LogLevel.Error), l => l.StartsWith("服务器配置文件", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_local_file_is_logged_and_the_defaults_stand()
    {
        // Must be deleted before the entry starts, since the local file is read during
        // initialisation.
        File.Delete(Path.Combine(_host.packageFolder, VDefine.config_file));
        Application.internetReachability = NetworkReachability.NotReachable;

        NewEntry();
        var entry = _host.UntilInitialised();

        Assert.Contains(_host.Lines(LogLevel.Error), l => l.StartsWith("本地配置文件 " + entry.config.local_config_file_path + " 加载失败,error ", StringComparison.Ordinal));
        // The default update mode has no content address to use, so updates are off rather than
        // looking for content at "/android/" on the disk's root.
        Assert.Equal(EUpdateMode.Off, entry.config.assets_update_mode);
        Assert.Contains(_host.Lines(LogLevel.Warning), l => l.StartsWith("没有配置CDN地址", StringComparison.Ordinal));
        Assert.Equal(string.Empty, entry.config.cdn_url);
    }

    [Fact]
    public void Command_line_overrides_win_over_the_files_and_show_log_sets_the_log_filter()
    {
        // The file and the overrides disagree on purpose: SHOW_LOG true against false, and
        // WWW_SYNC_NUM 30 against 55.
        _host.WriteConfig("UPDATE_MODE=off", "SHOW_LOG=true", "WWW_SYNC_NUM=30");
        VEntry.configOverrides.Add("SHOW_LOG=false");
        // The lower-case key must match the setting written in capitals in the file.
        VEntry.configOverrides.Add("www_sync_num=55");
        // This line is rejected whole and reported as invalid, so cdn_url stays empty and does not
        // take a part of the address.
        VEntry.configOverrides.Add("CDN=http://a.example/?x=1");

        NewEntry();
        var entry = _host.UntilInitialised();

        Assert.False(V.logEnable);
        Assert.Equal(LogLevel.Warning, Log.filterLevel);
        Assert.Equal(55, entry.config.www_max_num);
        Assert.Equal(string.Empty, entry.config.cdn_url);
        Assert.Contains("无效配置,CDN=http://a.example/?x=1", _host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_second_entry_removes_itself_and_the_first_keeps_running()
    {
        var first = NewEntry();
        // Covers both ways to get a duplicate, a second component on the same object and one on
        // another object; each has its own warning.
        var sameObject = first.gameObject.AddComponent<ProbeEntry>();
        var other = NewEntry();
        _host.UntilInitialised();
        _host.Frames(1);

        Assert.Same(first, VEntry.instance);
        // Uses == because Assert.Null looks only at the reference and would miss a component that
        // its own operator reports as gone.
        Assert.True(sameObject == null);
        Assert.True(other == null);
        Assert.True(first != null);
        Assert.Contains("只允许挂载一个 ProbeEntry", _host.Lines(LogLevel.Warning));
        Assert.Contains("只允许存在一个 ProbeEntry", _host.Lines(LogLevel.Warning));
        // A duplicate that registered its modules before leaving would show up as a second archive
        // module.
        Assert.Single(first.typesList, t => t == typeof(MArchiveModule));
    }

    [Fact]
    public void The_entry_sets_the_frame_rate_physics_and_multi_touch_and_starts_analytics()
    {
        Physics.IgnoreLayerCollision(3, 4, false);
        NewEntry();
        _host.Frames(1);

        Assert.Equal(60, Time.targetFrameRate);
        // Two sample pairs, a layer with itself and two different layers, check that collisions
        // are ignored.
        Assert.True(Physics.GetIgnoreLayerCollision(0, 0));
        Assert.True(Physics.GetIgnoreLayerCollision(31, 5));
        Assert.False(Engine.Input.Input.multiTouchEnabled);
        Assert.Equal(1, _host.analytics.initializeCount);
    }

    /// <summary>Registers the framework modules, then tries every replacement rule with the real classes.</summary>
    private sealed class RegistrationEntry : VEntry
    {
        public VUIModule frameworkUiModule;
        public bool replacedByGame;
        public bool baseAfterSubclassAccepted;
        public bool duplicateAccepted;

        protected override void AddAllModules()
        {
            base.AddAllModules();
            // Must be fetched before the next line, after which the same call would return the
            // MUIModule and the destroyed one could not be checked.
            frameworkUiModule = GetModule<VUIModule>();
            // The three calls depend on their order: the subclass replaces the framework module,
            // then the base class is refused because the subclass is there, then the same type is
            // refused as a duplicate.
            replacedByGame = AddModule(new MUIModule());
            baseAfterSubclassAccepted = AddModule(new VUIModule());
            duplicateAccepted = AddModule(new MUIModule());
        }
    }
}
