/*
 * Runs the cloud archive inside a live game: a pause that saves and uploads, and a cloud record
 * that takes the place of the local one. The constructor writes a configuration that points at a
 * local test server, so it must run before an entry starts. The pause test adds a ProbeEntry
 * directly, while the others go through a launch manager, because applying a record restarts the
 * game. Such a restart needs two frames before the new entry can be waited for.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.Storage;
using Kelto;

namespace Lirrabel.Tests.progression;

/// <summary>The cloud archive as the running game uses it: the upload on pause and a cloud record applied by restart.</summary>
public class CloudArchiveEntryTests : IDisposable
{
    private const string ENTRY_TEMPLATE = "{\"name\": \"MEntry\", \"components\": [{\"type\": \"MEntry\"}]}";

    private readonly GameHost _host = new();
    private readonly StatisticsTestServer _server = new(refuseFirst: 0);

    public CloudArchiveEntryTests()
    {
        // The probe keeps static state, so it is reset before the test as well as after it.
        ProbeEntry.ResetProbe();
        GameBoot.RegisterComponentTypes();
        // The server's address is known only once it is running, so the configuration is written
        // for each test. The path "cloud" comes back as the first part of the request path checked
        // below.
        _host.WriteConfig("UPDATE_MODE=off", "CLOUD_URL=" + _server.root + "cloud");
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
        ProbeEntry.ResetProbe();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pausing_saves_and_uploads_a_bound_record_to_the_configured_server(bool bound)
    {
        var entry = new GameObject("Entry").AddComponent<ProbeEntry>();
        _host.UntilInitialised();
        entry.FinishLaunchLoading(true);
        var archive = V.ArchiveModule<MArchiveModule>();
        if (bound)
        {
            // Platform name and id together make the record bound; without them the pause still
            // saves but uploads nothing.
            archive.bind_platform_name = "google";
            archive.bind_platform_id = "id1";
        }

        // Minimising the window stands for the game going to the background, and it takes effect
        // in the next frame.
        _host.window.isMinimized = true;
        _host.Frames(1);
        Assert.True(PlayerPrefs.HasKey(VArchiveModule.ARCHIVE_KEY));
        _host.FramesUntil(() => archive.uploadQueueCount == 0, "the upload to end");
        // An empty queue does not prove that a request was sent, so the bound case also waits
        // until the server has seen one.
        if (bound) _host.FramesUntil(() => _server.received.Count > 0, "the upload to arrive");

        // The whole list is compared, so a second upload of the same record would fail as well.
        Assert.Equal(bound ? new[] { "/cloud/upload_data_file.php" } : Array.Empty<string>(), _server.received);
    }

    private VLaunchManager NewManager()
    {
        var go = new GameObject("Launch");
        // Inactive until the template is set, since activation starts the manager.
        go.SetActive(false);
        var manager = go.AddComponent<VLaunchManager>();
        manager._entryPrefab = ObjectTemplate.Parse("entry.template.json", ENTRY_TEMPLATE);
        go.SetActive(true);
        return manager;
    }

    [Fact]
    public void A_cloud_record_replaces_the_local_one_after_a_restart_that_does_not_save_the_running_game()
    {
        NewManager();
        _host.Frames(1);
        _host.UntilInitialised();
        var running = V.ArchiveModule<MArchiveModule>();
        // The 999 exists only in the running module. Had the restart saved that module, 999 would
        // have replaced the cloud's 30.
        running.ModifyItemNum(EItem.gold, 999);

        // Item key 10005 in the record is the gold read back below as 30.
        Assert.True(running.ApplyCloudArchive("google", "id1", "{\"bind_platform_name\":\"google\",\"bind_platform_id\":\"id1\",\"_itemDataList\":[{\"_key\":10005,\"_num\":30}]}"));
        _host.Frames(2);
        _host.UntilInitialised();

        var applied = V.ArchiveModule<MArchiveModule>();
        Assert.NotSame(running, applied);
        Assert.Equal(30, applied.GetItemNum(EItem.gold));
        Assert.Equal("google", applied.bind_platform_name);
        Assert.Contains(_host.Lines(LogLevel.Warning), l => l.StartsWith("使用云端存档重启游戏,Json=", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_cloud_record_becomes_a_record_holding_only_the_binding_even_for_an_id_with_quotes()
    {
        NewManager();
        _host.Frames(1);
        _host.UntilInitialised();
        V.ArchiveModule<MArchiveModule>().ModifyItemNum(EItem.gold, 999);

        Assert.True(V.ArchiveModule().ApplyCloudArchive("google", "say \"hi\"", ""));
        // Checked before a frame runs, so this is the text as ApplyCloudArchive stored it. Each
        // quote in the id is kept as a backslash and a quote, which this C# literal has to escape
        // once more.
        Assert.Equal("{\"bind_platform_name\":\"google\",\"bind_platform_id\":\"say \\\"hi\\\"\"}", PlayerPrefs.GetString(VArchiveModule.ARCHIVE_KEY));
        _host.Frames(2);
        _host.UntilInitialised();

        var applied = V.ArchiveModule<MArchiveModule>();
        Assert.Equal("say \"hi\"", applied.bind_platform_id);
        Assert.Equal(0, applied.GetItemNum(EItem.gold));
        // The quotes were escaped: the new run read the record instead of losing it.
        Assert.DoesNotContain(_host.Lines(LogLevel.Error), l => l.Contains("存档"));
    }

    [Fact]
    public void An_unreadable_cloud_record_is_refused_and_the_local_record_kept()
    {
        NewManager();
        _host.Frames(1);
        _host.UntilInitialised();
        var running = V.ArchiveModule<MArchiveModule>();
        // Saving first makes sure there is a stored text to compare with after the refusal.
        running.SaveAll();
        string local = PlayerPrefs.GetString(VArchiveModule.ARCHIVE_KEY);

        Assert.False(running.ApplyCloudArchive("google", "id1", "<html>502 Bad Gateway</html>"));
        // Two frames are what a restart would need, so finding the same module afterwards shows
        // that none was started.
        _host.Frames(2);

        Assert.Same(running, V.ArchiveModule());
        Assert.Equal(local, PlayerPrefs.GetString(VArchiveModule.ARCHIVE_KEY));
        Assert.Single(_host.Lines(LogLevel.Error), l => l.StartsWith("云端存档无法解析", StringComparison.Ordinal));
    }
}
