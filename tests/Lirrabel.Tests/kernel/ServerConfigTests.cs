/*
 * Checks when the content server's config.ini is read, which of its settings count, and what
 * happens if it fails or hangs. Each test writes a local config whose CDN points at a loopback
 * server, starts a ProbeEntry and compares the resulting config with the local and served values.
 * The server's content and the local file must be in place before the entry is added, as both are
 * read during initialisation.
 */
using Engine.Core;
using Kelto;

namespace Lirrabel.Tests;

public class ServerConfigTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly LoopbackServer _server = new();

    public ServerConfigTests() => ProbeEntry.ResetProbe();

    public void Dispose()
    {
        // The host goes first, so the server is still up while the game shuts down.
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// "request" reads the file even when no network is reported, "auto" needs some network, "wifi"
    /// needs the local area network and "off" reads nothing.
    /// </summary>
    [Theory]
    [InlineData("request", NetworkReachability.NotReachable, true)]
    [InlineData("auto", NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData("auto", NetworkReachability.NotReachable, false)]
    [InlineData("wifi", NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    [InlineData("wifi", NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData("off", NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    public void The_server_file_is_read_only_when_updates_may_use_the_network_now(string mode, NetworkReachability network, bool read)
    {
        _server.Serve("/android/config.ini", "SHOW_GUI=true\nUPDATE_MODE=off\nWWW_SYNC_NUM=40");
        _host.WriteConfig("CDN=" + _server.baseUrl, "UPDATE_MODE=" + mode);
        Application.internetReachability = network;

        new Engine.Scene.GameObject("Entry").AddComponent<ProbeEntry>();
        var entry = _host.UntilInitialised();

        // Compares the full list, so a repeated read or a request for another path fails too.
        Assert.Equal(read ? new List<string> { "/android/config.ini" } : new List<string>(), _server.requested);
        Assert.Equal(read, entry.config.show_gui);
        // 40 comes from the server; 20 is the value that stands when neither file sets one.
        Assert.Equal(read ? 40 : 20, entry.config.www_max_num);
        // The server's "UPDATE_MODE=off" is ignored: only the package decides whether updates run.
        Assert.Equal(Enum.Parse<EUpdateMode>(mode, true), entry.config.assets_update_mode);
    }

    [Fact]
    public void The_server_file_cannot_send_saves_or_statistics_elsewhere_and_its_unknown_keys_are_warned_of()
    {
        _server.Serve("/android/config.ini", "CLOUD_URL=http://elsewhere.example/archive\nSTATISTICS_URL=http://elsewhere.example/?\nDEV_KEYS=true\nSHOW_GUI=true\nMYSTERY=1");
        _host.WriteConfig("CDN=" + _server.baseUrl, "UPDATE_MODE=request");

        new Engine.Scene.GameObject("Entry").AddComponent<ProbeEntry>();
        var entry = _host.UntilInitialised();

        Assert.Equal(VConfig.DEFAULT_CLOUD_URL, entry.config.cloud_url);
        Assert.Equal(VConfig.DEFAULT_STATISTICS_URL, entry.config.statistics_url);
        Assert.False(entry.config.dev_keys);
        // SHOW_GUI comes after the refused keys, so this shows that a refused key is skipped
        // without dropping the rest of the file.
        Assert.True(entry.config.show_gui);
        var warnings = _host.Lines(LogLevel.Warning);
        foreach (var key in new[] { "CLOUD_URL", "STATISTICS_URL", "DEV_KEYS" })
            Assert.Contains("服务器配置不能设置本地配置项 " + key + ",已忽略", warnings);
        Assert.Contains("未知的配置项 MYSTERY,已忽略", warnings);
    }

    [Fact]
    public void In_update_mode_request_a_hanging_server_file_still_times_out_and_the_launch_goes_on()
    {
        using var hanging = new PackageFolderServer(_host.packageFolder) { hang = true };
        _host.WriteConfig("CDN=" + hanging.root, "UPDATE_MODE=request", "WWW_SYNC_NUM=33");
        // Cuts the wait to one second. ProbeEntry still records the time-out the entry would have
        // chosen, which is checked below to lie between 1 and 30 seconds.
        ProbeEntry.serverConfigTimeout = 1;

        new Engine.Scene.GameObject("Entry").AddComponent<ProbeEntry>();
        // The time-out runs in real time, so frames are stepped against the clock, with 60 seconds
        // as the limit if the launch never gets past the file.
        var until = DateTime.UtcNow.AddSeconds(60);
        while ((VEntry.instance == null || VEntry.instance.stage < EEntryStage.Initialised) && DateTime.UtcNow < until)
        {
            _host.Frames(1);
            Thread.Sleep(1);
        }

        Assert.True(VEntry.instance.stage >= EEntryStage.Initialised, "the launch waited for ever");
        Assert.InRange(ProbeEntry.entryServerConfigTimeout, 1, 30);
        Assert.Contains(_host.Lines(LogLevel.Error), l => l.StartsWith("服务器配置文件 " + hanging.root, StringComparison.Ordinal) && l.EndsWith("Request timeout", StringComparison.Ordinal));
        // 33 is the local value, kept because the server file never arrived.
        Assert.Equal(33, VEntry.instance.config.www_max_num);
    }

    [Fact]
    public void A_failed_server_file_is_logged_and_the_launch_goes_on_with_the_local_values()
    {
        // Nothing is served under this path, so the server answers 404 at once, a failure of
        // another kind than the time-out above.
        _host.WriteConfig("CDN=" + _server.baseUrl + "missing", "UPDATE_MODE=request", "WWW_SYNC_NUM=33");

        new Engine.Scene.GameObject("Entry").AddComponent<ProbeEntry>();
        var entry = _host.UntilInitialised();

        string path = _server.baseUrl + "missing/android/config.ini";
        Assert.Contains(_host.Lines(LogLevel.Error), l => l.StartsWith("服务器配置文件 " + path + " 加载失败,error ", StringComparison.Ordinal));
        Assert.Equal(33, entry.config.www_max_num);
    }
}
