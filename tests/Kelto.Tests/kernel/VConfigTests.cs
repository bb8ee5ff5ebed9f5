/*
 * Checks how VConfig reads lines of keys and values, which source may set which key, and what the
 * values do to the engine, the update mode and the language. A test creates a config for a device
 * language, feeds it text as either the local or the server's file, and compares properties and
 * logged messages. The Local helper covers the common case of the local file. Time scale, stored
 * preferences, network state and the current culture are global, so a test sets the ones it
 * depends on.
 */
using System.Globalization;
using Engine.Core;
using Engine.Device;
using Engine.Storage;
using Xunit;

namespace Kelto.Tests;

public class VConfigTests : IDisposable
{
    private readonly KeltoHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Warnings raised while parsing go to the host's log, so a test that cares only about later
    /// messages clears the log first.
    /// </summary>
    private static VConfig Local(string text, SystemLanguage device = SystemLanguage.English)
    {
        var config = new VConfig(device);
        config.AttachConfigs(text, false);
        return config;
    }

    /// <summary>A game's own configuration with one extra key, and one key whose handler fails.</summary>
    private class GameConfig : VConfig
    {
        public GameConfig() : base(SystemLanguage.English) { }

        public string level;

        /// <summary>
        /// Returning true marks the key as handled; other keys go to the base, which still reads
        /// built-in ones such as WWW_SYNC_NUM. PLAY_LEVEL is matched regardless of case, EXPLODE
        /// only as written.
        /// </summary>
        protected override bool OnGetOneConfig(string key, string value, bool fromRemote)
        {
            if (key.ToUpperInvariant() == "PLAY_LEVEL") { level = value; return true; }
            if (key == "EXPLODE") throw new InvalidOperationException("handler failed");
            return base.OnGetOneConfig(key, value, fromRemote);
        }
    }

    /// <summary>
    /// hotFixEnable is true although no content address is set, because it looks at the mode alone;
    /// CheckUpdateAddress is the step that takes the address into account.
    /// </summary>
    [Fact]
    public void A_fresh_configuration_holds_the_defaults()
    {
        var config = new VConfig(SystemLanguage.English);
        Assert.Equal(("", EUpdateMode.Wifi, 20, false, false, 1f, false, "="),
            (config.cdn_url, config.assets_update_mode, config.www_max_num, config.show_log, config.show_gui,
             config.time_scale, config.clean_cache, config.separator));
        Assert.Equal(Application.streamingAssetsPath + "/config.ini", config.local_config_file_path);
        Assert.Equal(Application.streamingAssetsPath + "/android/", config.pack_asset_root_path);
        Assert.Equal("chinesesimplified", config.systemLanguage2StringDict[SystemLanguage.ChineseSimplified]);
        Assert.True(config.hotFixEnable);
    }

    /// <summary>
    /// The default is 20, so the 10 expected for lots shows that an unreadable number does not
    /// leave the default in place: it becomes 0 and is then raised to the lower bound. In the same
    /// way 500 is lowered to 100.
    /// </summary>
    [Theory]
    [InlineData("5", 10)]
    [InlineData("500", 100)]
    [InlineData("lots", 10)]
    [InlineData("10", 10)]
    [InlineData("37", 37)]
    [InlineData("100", 100)]
    [InlineData("-3", 10)]
    public void Download_count_is_clamped_to_10_to_100_and_a_non_number_counts_as_0(string value, int expected)
    {
        Assert.Equal(expected, Local("WWW_SYNC_NUM=" + value).www_max_num);
    }

    /// <summary>
    /// The switch is turned on by the first line, so a case that expects false proves that its line
    /// was read and turned the switch off, not that it was ignored.
    /// </summary>
    [Theory]
    [InlineData("show_log=TRUE", true)]
    [InlineData("SHOW_LOG = true", true)]
    [InlineData("Show_Log=True", true)]
    [InlineData("SHOW_LOG=yes", false)]
    [InlineData("SHOW_LOG=1", false)]
    public void Booleans_and_keys_are_read_regardless_of_case_and_anything_but_true_is_false(string line, bool expected)
    {
        var config = Local("SHOW_LOG=true\n" + line);
        Assert.Equal(expected, config.show_log);
    }

    [Fact]
    public void Show_gui_and_clean_cache_read_booleans_too()
    {
        var config = Local("SHOW_GUI=true\nCLEAN_CACHE=TRUE");
        Assert.True(config.show_gui);
        Assert.True(config.clean_cache);
    }

    [Fact]
    public void Developer_keys_are_off_unless_the_local_file_switches_them_on()
    {
        Assert.False(new VConfig(SystemLanguage.English).dev_keys);
        var config = Local("DEV_KEYS=true");
        Assert.True(config.dev_keys);

        // The local file says false and the server then says true; the server must not win.
        var served = Local("DEV_KEYS=false");
        served.AttachConfigs("DEV_KEYS=true", true);
        Assert.False(served.dev_keys);
    }

    /// <summary>
    /// The last two cases differ in what follows a valid choice: another valid name replaces it,
    /// while an invalid one is warned about and leaves it in place.
    /// </summary>
    [Theory]
    [InlineData("", "none", null)]
    [InlineData("AD_HOST=simulated", "simulated", null)]
    [InlineData("ad_host=Simulated", "simulated", null)]
    [InlineData("AD_HOST=simulated\nAD_HOST=NONE", "none", null)]
    [InlineData("AD_HOST=simulated\nAD_HOST=real", "simulated", "无效的广告宿主配置 real")]
    public void The_ad_host_is_none_unless_the_local_file_names_the_simulated_one(string lines, string expected, string warning)
    {
        // The case without lines gets a neutral one, because a blank line draws a warning of its
        // own and would spoil the comparison of warnings.
        var config = Local(lines.Length == 0 ? "SHOW_LOG=false" : lines);
        Assert.Equal(expected, config.ad_host);
        Assert.Equal(warning == null ? Array.Empty<string>() : new[] { warning }, _host.Lines(LogLevel.Warning));

        // Sends the opposite of the expected choice as the server's file, so an accepted line
        // would be noticed.
        config.AttachConfigs("AD_HOST=" + (expected == "none" ? "simulated" : "none"), true);
        Assert.Equal(expected, config.ad_host);
    }

    /// <summary>
    /// The separator must occur exactly once in a line. An address with a query such as ?x=1 holds
    /// a second one and is refused as a whole, and the earlier address stays. The indented comment
    /// is refused too, because slashes mark a comment only at the very start of a line.
    /// </summary>
    [Theory]
    [InlineData("CDN=http://cdn.example/base?x=1")]
    [InlineData("  // a comment behind spaces")]
    [InlineData("")]
    [InlineData("CDN")]
    [InlineData("CDN==http://cdn.example/")]
    public void Lines_that_do_not_split_into_exactly_two_parts_are_rejected_with_a_warning(string line)
    {
        var config = Local("CDN=http://kept.example\n" + line);
        Assert.Equal("http://kept.example", config.cdn_url);
        Assert.Equal(new[] { "无效配置," + line }, _host.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Unlike malformed lines, these pass in silence. A value that is blank after trimming does not
    /// erase the earlier address. The line break with a carriage return also checks that the return
    /// does not stick to the first value.
    /// </summary>
    [Theory]
    [InlineData("// CDN=http://commented.example")]
    [InlineData("CDN=")]
    [InlineData("CDN =   ")]
    public void Comments_and_empty_values_change_nothing_and_say_nothing(string line)
    {
        var config = Local("CDN=http://kept.example\r\n" + line);
        Assert.Equal("http://kept.example", config.cdn_url);
        Assert.Empty(_host.Lines(LogLevel.Warning));
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The key 1 must not be taken for the number of a known key. The warning is the same whichever
    /// source the line came from.
    /// </summary>
    [Theory]
    [InlineData("UNKNOWN_KEY=1", "UNKNOWN_KEY", false)]
    [InlineData("1=http://by-number.example", "1", false)]
    [InlineData("CDN_URL=http://misspelt.example", "CDN_URL", true)]
    public void Unknown_keys_change_nothing_and_are_warned_of(string line, string key, bool fromRemote)
    {
        var config = new VConfig(SystemLanguage.English);
        config.AttachConfigs("CDN=http://kept.example\r\n" + line, fromRemote);
        Assert.Equal("http://kept.example", config.cdn_url);
        Assert.Equal(new[] { "未知的配置项 " + key + ",已忽略" }, _host.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("CLOUD_URL=http://elsewhere.example/archive")]
    [InlineData("STATISTICS_URL=http://elsewhere.example/statistics/?")]
    [InlineData("DEV_KEYS=true")]
    public void The_content_servers_file_cannot_set_the_local_only_keys(string line)
    {
        // The key is cut from the test line, and the switch picks the property to watch: an
        // address counts as changed when it differs from its built-in default, DEV_KEYS when its
        // flag is on.
        string key = line.Substring(0, line.IndexOf('='));
        Func<VConfig, bool> changed = key switch
        {
            "CLOUD_URL" => c => c.cloud_url != VConfig.DEFAULT_CLOUD_URL,
            "STATISTICS_URL" => c => c.statistics_url != VConfig.DEFAULT_STATISTICS_URL,
            _ => c => c.dev_keys,
        };
        // The same config gets the line twice, first as the server's and then as the local file's,
        // so a refusal must not block the key for later.
        var config = new VConfig(SystemLanguage.English);
        config.AttachConfigs(line, true);

        Assert.False(changed(config));
        Assert.Equal(new[] { "服务器配置不能设置本地配置项 " + key + ",已忽略" }, _host.Lines(LogLevel.Warning));

        // The game's own file (and --config) may.
        config.AttachConfigs(line, false);
        Assert.True(changed(config));
    }

    /// <summary>
    /// The value read is the mode right after parsing, the settled one is the mode after
    /// CheckUpdateAddress; parsing alone never switches updates off for want of an address. The
    /// word sometimes leaves the default, Wifi, and a blank address counts as none. Off needs no
    /// address and so causes no warning.
    /// </summary>
    [Theory]
    [InlineData("", EUpdateMode.Wifi, EUpdateMode.Off, true)]
    [InlineData("UPDATE_MODE=auto", EUpdateMode.Auto, EUpdateMode.Off, true)]
    [InlineData("UPDATE_MODE=sometimes\nCDN=   ", EUpdateMode.Wifi, EUpdateMode.Off, true)]
    [InlineData("UPDATE_MODE=auto\nCDN=http://cdn.example/", EUpdateMode.Auto, EUpdateMode.Auto, false)]
    [InlineData("UPDATE_MODE=off", EUpdateMode.Off, EUpdateMode.Off, false)]
    public void An_update_mode_that_needs_a_content_address_without_one_is_off_with_a_warning(
        string text, EUpdateMode read, EUpdateMode settled, bool warned)
    {
        var config = Local(text);
        Assert.Equal(read, config.assets_update_mode);
        _host.log.Clear();

        config.CheckUpdateAddress();

        Assert.Equal(settled, config.assets_update_mode);
        Assert.Equal(warned, _host.Lines(LogLevel.Warning).Exists(l => l.StartsWith("没有配置CDN地址", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The last entry read wins: 30, then 40 from the same file, then 50 from the server. All three
    /// lie within 10 to 100, so clamping plays no part.
    /// </summary>
    [Fact]
    public void Entries_apply_in_file_order_and_the_server_file_overrides_the_local_one()
    {
        var config = Local("WWW_SYNC_NUM=30\r\nWWW_SYNC_NUM=40\r\nCDN=http://local.example\r\n");
        config.AttachConfigs("WWW_SYNC_NUM=50\nCDN=http://server.example", true);
        Assert.Equal(50, config.www_max_num);
        Assert.Equal("http://server.example", config.cdn_url);
    }

    /// <summary>
    /// Trimming white space does not remove this mark in .NET, so it has to be handled separately,
    /// or the first key would count as unknown.
    /// </summary>
    [Fact]
    public void A_byte_order_mark_does_not_hide_the_first_key()
    {
        Assert.Equal("http://bom.example", Local("\uFEFFCDN=http://bom.example").cdn_url);
    }

    /// <summary>
    /// The slash is added only where it is missing. The root is kept once computed, so a new
    /// address from the server's file must discard the kept value; the second half reads both paths
    /// again to prove it.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example/game")]
    [InlineData("http://cdn.example/game/")]
    public void The_content_server_root_ends_in_android_with_or_without_a_trailing_slash(string cdn)
    {
        var config = Local("CDN=" + cdn);
        Assert.Equal("http://cdn.example/game/android/", config.server_asset_root_path);
        Assert.Equal("http://cdn.example/game/android/config.ini", config.server_config_file_path);

        config.AttachConfigs("CDN=http://other.example", true);
        Assert.Equal("http://other.example/android/", config.server_asset_root_path);
        Assert.Equal("http://other.example/android/config.ini", config.server_config_file_path);
    }

    /// <summary>
    /// Values ignore case. From the server even a valid mode leaves the default, Wifi, and does so
    /// without a warning, unlike the local-only keys tested above.
    /// </summary>
    [Theory]
    [InlineData("off", false, EUpdateMode.Off, false)]
    [InlineData("REQUEST", false, EUpdateMode.Request, false)]
    [InlineData("Auto", false, EUpdateMode.Auto, false)]
    [InlineData("wifi", false, EUpdateMode.Wifi, false)]
    [InlineData("off", true, EUpdateMode.Wifi, false)]
    [InlineData("request", true, EUpdateMode.Wifi, false)]
    [InlineData("sometimes", false, EUpdateMode.Wifi, true)]
    public void The_update_mode_comes_only_from_the_package_file(string value, bool fromRemote, EUpdateMode expected, bool warned)
    {
        var config = new VConfig(SystemLanguage.English);
        config.AttachConfigs("UPDATE_MODE=" + value, fromRemote);
        Assert.Equal(expected, config.assets_update_mode);
        Assert.Equal(warned ? new[] { "无效的资源更新模式配置 " + value } : Array.Empty<string>(), _host.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// hotFixEnable follows the mode alone, while canHotFixs also weighs the connection. A carrier
    /// network is enough for Auto but not for Wifi, and Request is allowed even with no connection.
    /// </summary>
    [Theory]
    [InlineData(EUpdateMode.Request, NetworkReachability.NotReachable, true)]
    [InlineData(EUpdateMode.Auto, NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(EUpdateMode.Auto, NetworkReachability.NotReachable, false)]
    [InlineData(EUpdateMode.Wifi, NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(EUpdateMode.Wifi, NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    [InlineData(EUpdateMode.Off, NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    public void Updates_may_use_the_network_as_the_mode_and_the_connection_allow(EUpdateMode mode, NetworkReachability network, bool allowed)
    {
        Application.internetReachability = network;
        var config = new VConfig(SystemLanguage.English) { assets_update_mode = mode };
        Assert.Equal(allowed, config.canHotFixs);
        Assert.Equal(mode != EUpdateMode.Off, config.hotFixEnable);
    }

    /// <summary>
    /// Text that is no number, and NaN, give 1; a negative scale is raised to 0; large ones stop at
    /// the maximum, even 1e40, which is beyond the range of a float.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("2", 2f)]
    [InlineData("slow", 1f)]
    [InlineData("NaN", 1f)]
    [InlineData("-1", 0f)]
    [InlineData("100", 100f)]
    [InlineData("1e9", VConfig.MAX_TIME_SCALE)]
    [InlineData("1e40", VConfig.MAX_TIME_SCALE)]
    public void The_time_scale_reaches_the_engine_the_moment_its_line_is_read(string value, float expected)
    {
        // Differs from each expected value, so the engine's scale can match only if reading the
        // line wrote it.
        Time.timeScale = 3f;
        var config = Local("TIME_SCALE=" + value);
        Assert.Equal(expected, config.time_scale);
        Assert.Equal(expected, Time.timeScale);
    }

    /// <summary>
    /// Numbers are read without regard to the player's culture and without group separators. So 1,5
    /// is no number and gives a scale of 1, and both 1.000 and 1,000 fail as a download count,
    /// become 0 and are raised to 10. The 20 in the scale cases is the untouched default.
    /// </summary>
    [Theory]
    [InlineData("invariant", "TIME_SCALE=0.5", 0.5f, 20)]
    [InlineData("decimal comma", "TIME_SCALE=0.5", 0.5f, 20)]
    [InlineData("invariant", "TIME_SCALE=1,5", 1f, 20)]
    [InlineData("decimal comma", "TIME_SCALE=1,5", 1f, 20)]
    [InlineData("invariant", "WWW_SYNC_NUM=1.000", 1f, 10)]
    [InlineData("decimal comma", "WWW_SYNC_NUM=1.000", 1f, 10)]
    [InlineData("decimal comma", "WWW_SYNC_NUM=1,000", 1f, 10)]
    [InlineData("decimal comma", "WWW_SYNC_NUM=35", 1f, 35)]
    public void Configuration_numbers_read_the_same_whatever_the_players_culture(string culture, string line, float scale, int downloads)
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = culture == "invariant" ? CultureInfo.InvariantCulture : CellGetterTests.DecimalComma();
            var config = Local(line);
            Assert.Equal((scale, downloads), (config.time_scale, config.www_max_num));
        }
        finally
        {
            // Restored even when an assertion fails, so that the changed culture does not leak
            // into other tests on this thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Counts the frames that the same delay of 0.25 s takes before and after the scale is halved,
    /// about 15 and 30 at 60 frames a second. Two frames either way are allowed, because a callback
    /// fires on whole frames only.
    /// </summary>
    [Fact]
    public void Half_time_scale_makes_a_game_time_delay_last_twice_as_long_in_frames()
    {
        var callBacks = _host.AddCallBackModule();
        _host.Frames(1);
        int normal = FramesUntilFired(callBacks, 0.25f);
        // The returned config is not needed: reading the line already sets the engine's time
        // scale.
        Local("TIME_SCALE=0.5");
        int halved = FramesUntilFired(callBacks, 0.25f);
        Assert.InRange(halved, 2 * normal - 2, 2 * normal + 2);
    }

    private int FramesUntilFired(VCallBackModule callBacks, float delay)
    {
        bool fired = false;
        callBacks.AddCallBack(delay, _ => fired = true, null);
        int frames = 0;
        // The cap ends the loop when the callback never fires; the method then returns 1000 and
        // the test fails instead of hanging.
        while (!fired && frames < 1000) { _host.Frames(1); frames++; }
        return frames;
    }

    /// <summary>
    /// A stored 6 stands for Chinese and 10 for English. A device set to ChineseSimplified counts
    /// as Chinese, while a forced chinesesimplified is kept as it is. An unknown forced name logs
    /// an error and falls back to the device's language, with the same mapping.
    /// </summary>
    [Theory]
    // device language, stored choice (-1: none), forced language (null: none), expected, error logged
    [InlineData(SystemLanguage.English, -1, null, SystemLanguage.English, false)]
    [InlineData(SystemLanguage.ChineseSimplified, -1, null, SystemLanguage.Chinese, false)]
    [InlineData(SystemLanguage.ChineseTraditional, -1, null, SystemLanguage.ChineseTraditional, false)]
    [InlineData(SystemLanguage.French, 6, null, SystemLanguage.Chinese, false)]
    [InlineData(SystemLanguage.Chinese, 10, "chinese", SystemLanguage.English, false)]
    [InlineData(SystemLanguage.French, -1, "Chinese", SystemLanguage.Chinese, false)]
    [InlineData(SystemLanguage.English, -1, "chinesesimplified", SystemLanguage.ChineseSimplified, false)]
    [InlineData(SystemLanguage.French, -1, "klingon", SystemLanguage.French, true)]
    [InlineData(SystemLanguage.ChineseSimplified, -1, "klingon", SystemLanguage.Chinese, true)]
    public void The_language_is_the_players_choice_else_the_forced_one_else_the_devices(
        SystemLanguage device, int stored, string forced, SystemLanguage expected, bool error)
    {
        // Stored before the config is created, as on a later start of the game; -1 leaves the
        // preference unset.
        if (stored >= 0) PlayerPrefs.SetInt("Pre_language", stored);
        var config = new VConfig(device);
        if (forced != null) config.AttachConfigs("FORCE_LANGUAGE=" + forced, false);

        Assert.Equal(expected, config.currentLanguage);
        var errors = _host.Lines(LogLevel.Error);
        if (error) Assert.Equal(new[] { "配置的语言 " + forced + " 无效,将使用系统语言 " + expected }, errors);
        else Assert.Empty(errors);
    }

    /// <summary>
    /// Choosing the language already in use stores nothing, so the device still decides at the next
    /// start. A real change is stored, here as 6, and a new config for an English device then
    /// starts in Chinese.
    /// </summary>
    [Fact]
    public void Changing_the_language_remembers_it_for_the_next_start()
    {
        var config = new VConfig(SystemLanguage.English);
        config.ChangeLanguage(SystemLanguage.English);
        Assert.False(PlayerPrefs.HasKey("Pre_language"));

        config.ChangeLanguage(SystemLanguage.Chinese);
        Assert.Equal(SystemLanguage.Chinese, config.currentLanguage);
        Assert.Equal(6, PlayerPrefs.GetInt("Pre_language", -1));
        Assert.Equal(SystemLanguage.Chinese, new VConfig(SystemLanguage.English).currentLanguage);
    }

    /// <summary>
    /// The failing key stands between two good ones, so the 55 shows that reading goes on after the
    /// exception. The exception does not reach the caller; the warning quotes the whole line.
    /// </summary>
    [Fact]
    public void A_subclass_adds_keys_and_a_failing_handler_only_costs_its_own_line()
    {
        var config = new GameConfig();
        config.AttachConfigs("play_level=10003\nEXPLODE=now\nWWW_SYNC_NUM=55", false);
        Assert.Equal("10003", config.level);
        Assert.Equal(55, config.www_max_num);
        Assert.Equal(new[] { "解析配置失败,EXPLODE=now" }, _host.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Keys are logged as written apart from trimming: www_sync_num stays in lower case, while the
    /// spaces around CDN and its address are gone. The message also tells which source the line
    /// came from.
    /// </summary>
    [Fact]
    public void Each_line_read_is_logged_while_informational_logging_is_on()
    {
        V.logEnable = true;
        var config = new VConfig(SystemLanguage.English);
        config.AttachConfigs("CDN = http://a.example ", false);
        config.AttachConfigs("www_sync_num=12", true);
        // Reading these properties is what logs their lines, so the combined text is thrown away.
        // Both server paths involve the content root, whose own line must still appear only once.
        _ = config.pack_asset_root_path + config.server_config_file_path + config.server_asset_root_path;
        var info = _host.Lines(LogLevel.Info);
        Assert.Contains("读取本地游戏配置 key: CDN value: http://a.example", info);
        Assert.Contains("读取服务器游戏配置 key: www_sync_num value: 12", info);
        Assert.Contains("本机config.ini文件地址:" + Application.streamingAssetsPath + "/config.ini", info);
        Assert.Contains("安装包自带资源目录:" + Application.streamingAssetsPath + "/android/", info);
        Assert.Single(info, l => l == "CDN资源目录:http://a.example/android/"); // computed once, then cached
        Assert.Contains("服务器config.ini文件地址:http://a.example/android/config.ini", info);
    }

    /// <summary>
    /// Does the same kind of reads without touching V.logEnable, so it relies on the flag being off
    /// when the test starts.
    /// </summary>
    [Fact]
    public void Nothing_informational_is_logged_while_informational_logging_is_off()
    {
        var config = new VConfig(SystemLanguage.English);
        config.AttachConfigs("CDN=http://a.example", false);
        _ = config.pack_asset_root_path + config.server_config_file_path;
        Assert.Empty(_host.Lines(LogLevel.Info));
    }
}
