using Engine.Core;
using Engine.Storage;
using Kelto;
using Lirrabel.Server.Archive;
using Lirrabel.Server.Storage;
using Lirrabel.Tests.screens;

// The game's frames run on the test's own thread, so these tests stay synchronous; the few store
// reads they wait on run against a server that has no work left on this thread.
#pragma warning disable xUnit1031

namespace Lirrabel.Server.Tests.EndToEnd;

/// <summary>
/// The real game, headless, pointed at the real server on a loopback port through its own
/// settings: the cloud archive carries progress to a fresh install, and level results reach the
/// statistics rows in order even when the server was down at first.
/// </summary>
public sealed class GameEndToEndTests
{
    private const string PLATFORM = "google";

    // An account id as a deployment should hand them out: long and unguessable.
    private static readonly string ACCOUNT = "acct-" + Guid.NewGuid().ToString("N");

    [Fact]
    public void Progress_uploaded_on_pause_is_downloaded_into_a_fresh_data_folder_and_applied_by_a_restart()
    {
        using var server = TestServer.Start();
        string cloud = "CLOUD_URL=" + server.address + "/archive";
        string uploaded;
        int coins;
        using (var first = new GamingSession())
        {
            first.Boot(cloud, "FORCE_LANGUAGE=english");
            Assert.True(first.archive.BindAccountInfo(PLATFORM, ACCOUNT));
            int stars = GamePlays.Win(first, 10001);
            coins = first.archive.GetItemNum(EItem.gold);
            first.host.FramesUntil(() => first.archive.uploadQueueCount == 0, "the upload the binding asked for");

            // The player leaves the game: it saves and uploads on pause.
            first.host.window.isMinimized = true;
            first.host.Frames(1);
            first.host.FramesUntil(() => first.archive.uploadQueueCount == 0, "the upload on pause");
            uploaded = PlayerPrefs.GetString(VArchiveModule.ARCHIVE_KEY);
            Assert.Contains("\"_key\":10001,\"_isPass\":true,\"_star\":" + stars, uploaded);
        }
        var key = new ArchiveKey(Application.productName, PLATFORM, VArchiveModule.ServerFileName(PLATFORM, ACCOUNT));
        Assert.Equal(uploaded, System.Text.Encoding.UTF8.GetString(server.app.store.GetArchiveAsync(key, default).Result));

        using var fresh = new GamingSession();
        fresh.Boot(cloud, "FORCE_LANGUAGE=english");
        Assert.False(fresh.levels.GetLevelDynamicData(10001).isPass);
        var answers = new List<(string id, bool success, string text)>();
        fresh.archive.DownloadSpecifyArchive(PLATFORM, ACCOUNT, (_, id, ok, text) => answers.Add((id, ok, text)));
        fresh.archive.DownloadSpecifyArchive(PLATFORM, "nobody-" + ACCOUNT, (_, id, ok, text) => answers.Add((id, ok, text)));
        fresh.host.FramesUntil(() => answers.Count == 2, "both downloads");

        Assert.Equal((ACCOUNT, true, uploaded), answers[0]);
        // An account the server has never seen: "no record", not a failure.
        Assert.Equal(("nobody-" + ACCOUNT, true, ""), answers[1]);

        var before = V.ArchiveModule<MArchiveModule>();
        Assert.True(fresh.archive.ApplyCloudArchive(PLATFORM, ACCOUNT, answers[0].text));
        fresh.host.FramesUntil(() => V.ArchiveModule<MArchiveModule>() is { } now && now != before && VEntry.instance?.stage == EEntryStage.Running,
            "the restart with the cloud record");
        fresh.host.FramesUntil(() => fresh.ui.GetPanel<MHomePanel>()?.isOpened == true, "the home panel after the restart");

        var restored = fresh.levels.GetLevelDynamicData(10001);
        Assert.True(restored.isPass);
        Assert.Equal(coins, fresh.archive.GetItemNum(EItem.gold));
        Assert.Equal((PLATFORM, ACCOUNT), (fresh.archive.bind_platform_name, fresh.archive.bind_platform_id));
        Assert.Equal(10002, fresh.levels.GetLastestLevelDynamicData().key);
    }

    [Fact]
    public void Results_of_won_levels_sent_while_the_server_was_down_arrive_in_order_once_the_executable_runs()
    {
        int port = ServerProcess.FreePort();
        string data = Path.Combine(Path.GetTempPath(), "lirrabel-server-exe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var s = new GamingSession();
            s.Boot("STATISTICS_URL=http://127.0.0.1:" + port + "/statistics/?", "FORCE_LANGUAGE=english");
            int stars1 = GamePlays.Win(s, 10001);
            int stars2 = GamePlays.Win(s, 10002);
            // Nobody answers yet: both results wait, the first at the head, tried again and again.
            s.host.Frames(3 * MPlayStatistics.CHECK_FRAME_INTERVAL);
            Assert.Equal(2, MPlayStatistics.sendQueue.Count);

            using var server = ServerProcess.Start("--urls", "http://127.0.0.1:" + port, "--Lirrabel:DataFolder=" + data);
            s.host.FramesUntil(() => MPlayStatistics.sendQueue.Count == 0, "the queued results delivered");
            server.Kill();

            var store = new SqliteServiceStore(data);
            var rows = store.ReadPlaysAsync(MPlayStatistics.GAME_NAME, 0, 10, default).Result;
            store.DisposeAsync().AsTask().Wait();
            Assert.Equal(new long?[] { 10001, 10002 }, rows.Select(r => r.record.Int("i_param1")));
            Assert.Equal(new long?[] { stars1, stars2 }, rows.Select(r => r.record.Int("i_param3")));
            Assert.All(rows, r =>
            {
                Assert.Equal(1, r.record.Int("i_param2"));
                Assert.Equal(1, r.record.Int("i_param15"));
                Assert.Equal(Application.version, r.record.Text("str_param7"));
            });
            Assert.True(rows[0].record.receivedAtMs <= rows[1].record.receivedAtMs);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
