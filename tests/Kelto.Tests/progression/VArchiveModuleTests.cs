/*
 * Drives a VArchiveModule in a headless KeltoHost against a local CloudTestServer, covering
 * account binding, the upload and download queues, back-off after failures, address building and
 * the stored record. The constructor points the module at the server and registers it; tests that
 * want no answer overwrite cloud_url with a closed port. A typical test queues requests, runs host
 * frames until the callbacks have reported, then compares the results with what the server
 * received and what the host logged. FramesUntil is the usual wait, while RunUntil adds real time
 * for transfers that must time out.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Storage;
using Xunit;

namespace Kelto.Tests.progression;

public class VArchiveModuleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the host, server, queues and
    /// back-off counters are not carried from one test to the next.
    /// </summary>
    private readonly KeltoHost _host = new();
    private readonly CloudTestServer _server = new();
    private readonly VArchiveModule _archive = new();
    /// <summary>
    /// Field initialisers run before the constructor body and the test, so this holds the name as
    /// it was before a test could change it.
    /// </summary>
    private readonly string _product = Application.productName;

    public VArchiveModuleTests()
    {
        _archive.cloud_url = _server.root;
        _host.registry.AddModule(_archive);
    }

    public void Dispose()
    {
        // The product name is static and outlives this instance; without putting it back,
        // "Lirrabel" from the address test would leak into later tests in the same process.
        Application.productName = _product;
        _server.Dispose();
        _host.Dispose();
    }

    private void FramesUntil(Func<bool> done, string what) => _host.FramesUntil(done, what);

    private static string ClosedPortUrl()
    {
        // Port 0 lets the system pick a free port. It has to be read while the listener is
        // running; after Stop nothing listens there, so a connection is refused quickly instead of
        // hanging until a time-out.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port;
    }

    /// <summary>
    /// Works out the expected file name apart from the module: MD5 over the UTF-8 bytes of platform
    /// and id joined without a separator, as 32 upper-case hex digits plus ".es3". For "google" and
    /// "id1" the hashed text is "googleid1". Changing the module's naming breaks the upload and
    /// download tests through this.
    /// </summary>
    private static string FileOf(string platform, string id) =>
        Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(platform + id))) + ".es3";

    /// <summary>
    /// The account in place is google/id1. The first four rows fail on the arguments themselves
    /// (empty, null, a parent folder, a slash); the last two are well formed but differ in just the
    /// platform or just the id, and get the account-switch message instead.
    /// </summary>
    [Theory]
    [InlineData("", "id1", "参数无效……")]
    [InlineData("google", null, "参数无效……")]
    [InlineData("..", "id1", "参数无效……")]          // would climb out of the product's folder on the server
    [InlineData("a/b", "id1", "参数无效……")]
    [InlineData("apple", "id1", "需要切换存档,请调用别的接口……")]
    [InlineData("google", "id2", "需要切换存档,请调用别的接口……")]
    public void Binding_is_refused_for_bad_arguments_and_for_another_account(string platform, string id, string error)
    {
        // Setting the properties directly binds without queuing an upload, so the zero queue count
        // at the end speaks for the refused call alone.
        _archive.bind_platform_name = "google";
        _archive.bind_platform_id = "id1";

        Assert.False(_archive.BindAccountInfo(platform, id));

        Assert.Equal(new[] { error }, _host.Lines(LogLevel.Error));
        Assert.Equal("google", _archive.bind_platform_name);
        Assert.Equal("id1", _archive.bind_platform_id);
        Assert.Equal(0, _archive.uploadQueueCount);
    }

    [Fact]
    public void Binding_the_current_account_again_is_true_and_queues_nothing_while_a_first_binding_queues_an_upload()
    {
        Assert.True(_archive.BindAccountInfo("google", "id1"));
        // No frame runs between these calls, so the count still includes the first upload; a
        // repeat binding that queued another would show as 2.
        Assert.Equal(1, _archive.uploadQueueCount);
        Assert.True(_archive.BindAccountInfo("google", "id1"));
        Assert.Equal(1, _archive.uploadQueueCount);
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_upload_without_a_binding_ends_at_once_with_false_and_sends_nothing()
    {
        // The list's Add method serves as the callback, so the list shows both the outcomes and
        // how many times the callback ran.
        var results = new List<bool>();
        _archive.UploadArchive2Cloud(results.Add);

        _host.Frames(1);

        Assert.Equal(new[] { false }, results);
        Assert.Equal(0, _archive.uploadQueueCount);
        // Nothing to wait for proves a request that never goes out; a bound upload started after it
        // reaches the server, and it is the only one there.
        _archive.bind_platform_name = "google";
        _archive.bind_platform_id = "id1";
        _archive.UploadArchive2Cloud(results.Add);
        FramesUntil(() => results.Count == 2, "the bound upload's answer");
        Assert.Equal(new[] { false, true }, results);
        Assert.Equal(FileOf("google", "id1"), Assert.Single(_server.received).fileName);
    }

    [Fact]
    public void A_bound_upload_posts_the_written_record_under_the_account_file_and_reports_true()
    {
        _archive.bind_platform_name = "google";
        // A non-ASCII id checks that the file name hashes UTF-8 bytes and that the record carries
        // the characters as they are, not as escapes.
        _archive.bind_platform_id = "玩家7";
        _archive.request_asset_batch_index = 3;
        var results = new List<bool>();

        _archive.UploadArchive2Cloud(results.Add);
        FramesUntil(() => results.Count == 1, "the upload's answer");

        Assert.Equal(new[] { true }, results);
        var post = Assert.Single(_server.received);
        Assert.Equal("POST", post.method);
        Assert.Equal("/upload_data_file.php", post.path);
        Assert.Equal(Application.productName, post.fields["gameName"]);
        Assert.Equal("google", post.fields["accountPlatform"]);
        Assert.Equal("archive", post.fileField);
        Assert.Equal(FileOf("google", "玩家7"), post.fileName);
        Assert.Equal("application/octet-stream", post.fileType);
        // Compared as exact text, so the field names, their order and the missing whitespace are
        // part of what is checked; renaming a saved field fails here.
        const string record = "{\"bind_platform_name\":\"google\",\"bind_platform_id\":\"玩家7\",\"_request_asset_batch_index\":3}";
        Assert.Equal(record, post.fileText);
        // The upload writes the record first, so the device never holds less than the cloud.
        Assert.Equal(record, PlayerPrefs.GetString(VArchiveModule.ARCHIVE_KEY));
    }

    /// <summary>
    /// With nothing listening, each upload fails and the queue moves on. The middle request has no
    /// callback, so two results stand for three uploads; since they run in order, the third result
    /// means the middle one has ended too.
    /// </summary>
    [Fact]
    public void Uploads_run_one_at_a_time_in_queue_order_and_end_false_when_nothing_answers()
    {
        _archive.cloud_url = ClosedPortUrl();
        _archive.bind_platform_name = "google";
        _archive.bind_platform_id = "id1";
        var results = new List<string>();

        _archive.UploadArchive2Cloud(ok => results.Add("first " + ok));
        _archive.UploadArchive2Cloud(null);
        _archive.UploadArchive2Cloud(ok => results.Add("third " + ok));
        FramesUntil(() => results.Count == 2, "all three uploads");

        Assert.Equal(new[] { "first False", "third False" }, results);
        // Three failures with no success between them give a streak of 3, which also proves that
        // the upload without a callback was tried.
        Assert.Equal(3, _archive.uploadBackOff.failureStreak);
        // The streak is one error in the log, not one per try.
        var error = Assert.Single(_host.Lines(LogLevel.Error));
        Assert.StartsWith("存档上传错误 error ", error);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, giving the transfers real time to end.</summary>
    private void RunUntil(Func<bool> done, string what)
    {
        // The limit is 60 seconds of real time, because a time-out does not depend on frames
        // alone. The condition is called on each pass and once more after the loop, so one with
        // side effects, such as Note below, must bear being repeated.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < until)
        {
            _host.Frames();
            Thread.Sleep(1);
        }
        Assert.True(done(), "never reached: " + what);
    }

    [Fact]
    public void A_hanging_server_times_out_each_transfer_and_the_next_waits_a_back_off_keeping_the_queue_order()
    {
        _archive.bind_platform_name = "google";
        _archive.bind_platform_id = "id1";
        _archive.transferTimeout = 1;
        // Held before the first upload is queued, so that transfer can end only by its time-out.
        _server.Hold();
        var results = new List<string>();
        var startedAt = new List<float>();
        void Note()
        {
            // Adds a time only when the server has more requests than times noted: with one
            // request received, the first call adds an entry and later calls add none until a
            // second request arrives.
            if (_server.received.Count > startedAt.Count) startedAt.Add(Time.realtimeSinceStartup);
        }

        _archive.UploadArchive2Cloud(ok => results.Add("first " + ok));
        _archive.UploadArchive2Cloud(ok => results.Add("second " + ok));
        RunUntil(() => { Note(); return results.Count == 1; }, "the first upload timed out");
        // Released only after the first callback has reported, so the first upload fails and the
        // second, after its wait, gets an answer.
        _server.Release();
        RunUntil(() => { Note(); return results.Count == 2; }, "the second upload");

        Assert.Equal(new[] { "first False", "second True" }, results);
        Assert.Equal("存档上传错误 error Request timeout", Assert.Single(_host.Lines(LogLevel.Error)));
        // The recovery warning names the streak that the success ended, here 1; the counter itself
        // is back at 0 by the end of the test.
        Assert.Contains("存档上传恢复,之前连续失败 1 次", _host.Lines(LogLevel.Warning));
        Assert.Equal(2, startedAt.Count);
        Assert.True(startedAt[1] - startedAt[0] >= VArchiveModule.FIRST_RETRY_DELAY, "the second upload did not wait after the failure");
        Assert.Equal(0, _archive.uploadBackOff.failureStreak);
    }

    [Fact]
    public void An_upload_sent_round_a_redirect_loop_has_failed()
    {
        // The upload path answers with a redirect to itself, so no final answer exists. The
        // outcome must be false with the 302 status in the log, not a success or an endless wait.
        _server.RedirectToItself(VArchiveModule.UPLOAD_PATH);
        _archive.bind_platform_name = "google";
        _archive.bind_platform_id = "id1";
        var results = new List<bool>();

        _archive.UploadArchive2Cloud(results.Add);
        RunUntil(() => results.Count == 1, "the upload's answer");

        Assert.Equal(new[] { false }, results);
        Assert.StartsWith("存档上传错误 error Redirect not followed: HTTP/1.1 302", Assert.Single(_host.Lines(LogLevel.Error)));
    }

    [Fact]
    public void A_download_from_a_hanging_server_times_out_and_answers_false()
    {
        _archive.transferTimeout = 1;
        _server.Hold();
        var answers = new List<(bool ok, string text)>();

        _archive.DownloadSpecifyArchive("google", "id1", (_, _, ok, text) => answers.Add((ok, text)));
        RunUntil(() => answers.Count == 1, "the answer");

        // A failed download still answers its callback, with an empty text and not null, so
        // callers must tell failure from an empty record by the flag.
        Assert.Equal((false, ""), answers[0]);
        Assert.Equal("Request timeout", Assert.Single(_host.Lines(LogLevel.Error)));
        // Downloads count failures in a back-off of their own, separate from uploadBackOff.
        Assert.Equal(1, _archive.downloadBackOff.failureStreak);
    }

    [Fact]
    public void One_download_answers_every_waiting_request_of_the_same_account_in_queue_order()
    {
        string file = "/" + Application.productName + "/google/" + FileOf("google", "id1");
        _server.Serve(file, "{\"bind_platform_name\":\"google\"}");
        // Holding the server keeps the first download open, so that the two later requests join
        // the queue while it is still running.
        _server.Hold();
        var answers = new List<string>();
        // Builds a callback labelled with the asker, so that one list shows who was answered, in
        // what order and with which arguments.
        Action<string, string, bool, string> record(string who) => (p, i, ok, text) => answers.Add(who + " " + p + " " + i + " " + ok + " " + text);

        _archive.DownloadSpecifyArchive("google", "id1", record("a"));
        _host.Frames(1);
        // Asked while the first download runs, so one answer serves both.
        _archive.DownloadSpecifyArchive("apple", "id9", record("c"));
        _archive.DownloadSpecifyArchive("google", "id1", record("b"));
        _server.Release();
        FramesUntil(() => answers.Count == 3, "three answers");

        // The requests were made in the order a, c, b, yet b is answered before c because it
        // shares a's account and so a's download. The server has no file for apple/id9, which
        // gives c a success with empty text.
        Assert.Equal(new[]
        {
            "a google id1 True {\"bind_platform_name\":\"google\"}",
            "b google id1 True {\"bind_platform_name\":\"google\"}",
            "c apple id9 True ",
        }, answers);
        // Two requests for three answers prove the sharing: b caused no download of its own.
        Assert.Equal(new[] { file, "/" + Application.productName + "/apple/" + FileOf("apple", "id9") },
            _server.received.Select(r => r.path));
        Assert.Equal(0, _archive.downloadQueueCount);
    }

    [Theory]
    [InlineData(404, true)]     // no file for the account: an empty record
    [InlineData(500, false)]    // the server failed: says nothing about the account
    [InlineData(403, false)]
    public void A_refused_download_is_an_empty_record_only_when_the_file_is_missing(int status, bool success)
    {
        string file = "/" + Application.productName + "/google/" + FileOf("google", "id1");
        _server.AnswerWith(file, status);
        var answers = new List<(bool ok, string text)>();

        _archive.DownloadSpecifyArchive("google", "id1", (_, _, ok, text) => answers.Add((ok, text)));
        FramesUntil(() => answers.Count == 1, "the answer");

        Assert.Equal((success, ""), answers[0]);
        // A missing file is a normal state for an account and logs nothing; the other two statuses
        // log one error each.
        Assert.Equal(success ? 0 : 1, _host.Lines(LogLevel.Error).Count);
    }

    [Fact]
    public void A_download_with_nothing_answering_ends_false_with_an_empty_text()
    {
        _archive.cloud_url = ClosedPortUrl();
        var answers = new List<(bool ok, string text)>();

        _archive.DownloadSpecifyArchive("google", "id1", (_, _, ok, text) => answers.Add((ok, text)));
        FramesUntil(() => answers.Count == 1, "the answer");

        Assert.Equal((false, ""), answers[0]);
        Assert.Single(_host.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Bad arguments are refused within the call: the request logs the error and leaves the queue
    /// empty, and the callback, which would fail the test, is not invoked.
    /// </summary>
    [Theory]
    [InlineData("", "id")]
    [InlineData("google", "")]
    [InlineData("..", "id")]
    public void A_download_with_bad_arguments_queues_nothing(string platform, string id)
    {
        _archive.DownloadSpecifyArchive(platform, id, (_, _, _, _) => Assert.Fail("no answer expected"));

        Assert.Equal(0, _archive.downloadQueueCount);
        Assert.Equal(new[] { "参数无效" }, _host.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Both spellings of the base must give the same address, so a trailing slash is not doubled.
    /// The space in "google play" becomes %20 in the folder, while the file name is hashed from the
    /// unescaped platform.
    /// </summary>
    [Theory]
    [InlineData("https://cloud.example/base", "https://cloud.example/base/Lirrabel/google%20play/")]
    [InlineData("https://cloud.example/base/", "https://cloud.example/base/Lirrabel/google%20play/")]
    public void The_download_address_has_one_slash_after_the_base_and_escaped_segments(string cloud, string folder)
    {
        // The game names itself as it boots; the engine alone names no product.
        Application.productName = "Lirrabel";
        _archive.cloud_url = cloud;

        Assert.Equal(folder + FileOf("google play", "x"), _archive.DownloadUrl("google play", "x"));
        Assert.Equal(cloud.TrimEnd('/') + "/upload_data_file.php", _archive.upload_full_url);
    }

    /// <summary>
    /// The setter keeps the larger value: after 5, assigning 3 leaves 5.
    /// </summary>
    [Fact]
    public void The_requested_asset_batch_only_rises()
    {
        _archive.request_asset_batch_index = 5;
        _archive.request_asset_batch_index = 3;

        Assert.Equal(5, _archive.request_asset_batch_index);
    }

    [Fact]
    public void Applying_a_cloud_record_without_a_launch_manager_changes_nothing()
    {
        // Written straight to the device store with 2, while the cloud record carries 8, so
        // applying the record by mistake would show in the stored text.
        PlayerPrefs.SetString(VArchiveModule.ARCHIVE_KEY, "{\"_request_asset_batch_index\":2}");

        Assert.False(_archive.ApplyCloudArchive("google", "id1", "{\"_request_asset_batch_index\":8}"));

        Assert.Equal(new[] { "无法重启游戏，不能更换存档……" }, _host.Lines(LogLevel.Error));
        Assert.Equal("{\"_request_asset_batch_index\":2}", PlayerPrefs.GetString(VArchiveModule.ARCHIVE_KEY));
    }
}
