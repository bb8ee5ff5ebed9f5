/*
 * Exercises WebRequest from sending to result: bodies, progress, error statuses, form posts,
 * timeouts, aborts, local files, coroutine waiting and URL escaping. Most tests start a
 * LoopbackServer with a handler of their own, send a request under a TestHost, and step frames
 * with RunUntilDone before asserting. Where timing matters, an event holds the handler back or
 * reports that it was reached, so the state in mid-request can be checked without guessing delays.
 * The data folder and the stopping token are instance fields, and xUnit creates a new instance for
 * each test case.
 */
using System.Collections;
using System.Diagnostics;

using System.Net.Sockets;
using System.Text;
using Engine.Core;
using Engine.Net;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Services;

/// <summary>
/// A component whose coroutine sends a request and records what it sees before and after the wait.
/// The second step captures the request's state at the moment of resuming, so a test can tell
/// whether the result was already in place.
/// </summary>
public sealed class RequestWaiter : Behaviour
{
    public readonly List<string> steps = new();

    public IEnumerator Fetch(WebRequest request)
    {
        steps.Add("sent");
        // The request itself is what the coroutine yields, so the engine must hold the routine
        // until the request is done.
        yield return request.SendWebRequest();
        // Everything must be in place by the time the routine resumes.
        steps.Add($"resumed done={request.isDone} text={request.text} error={request.error ?? "none"}");
    }
}

public class WebRequestTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Runs frames until the request ends; the cap only keeps a broken request from hanging the run.</summary>
    private static void RunUntilDone(TestHost t, WebRequest request)
    {
        var cap = Stopwatch.StartNew();
        while (!request.isDone && cap.Elapsed < TimeSpan.FromSeconds(30))
        {
            t.Frames(1);
            Thread.Sleep(1);
        }
        Assert.True(request.isDone, $"'{request.url}' did not end");
        // One more frame lets coroutines waiting on the request resume before the caller asserts.
        t.Frames(1);
    }

    [Fact]
    public void Get_returns_the_body_as_utf8_text_and_as_bytes()
    {
        // The text mixes character widths: 11 characters become 17 UTF-8 bytes, so a character
        // count used as a byte count would fail below.
        const string body = "tiles: 麻将 ✓";
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 200, body));
        using var t = new TestHost();
        using var request = WebRequest.Get(server.Url("/hello")).SendWebRequest();
        // No frame has run since sending, so the text must still be null, not empty.
        Assert.Null(request.text);
        RunUntilDone(t, request);

        Assert.Null(request.error);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(body, request.text);
        Assert.Equal(Encoding.UTF8.GetBytes(body), request.data);
        Assert.Equal((ulong)Encoding.UTF8.GetByteCount(body), request.downloadedBytes);
        Assert.Equal(1f, request.progress);
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("content-type"));
    }

    [Fact]
    public void A_large_binary_body_arrives_whole()
    {
        // At 300,000 bytes the body is too long to count on a single read, so the pieces must be
        // joined in order and without loss.
        var payload = new byte[300_000];
        new Random(7).NextBytes(payload);
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 200, payload));
        using var t = new TestHost();
        using var request = WebRequest.Get(server.Url("/bundle")).SendWebRequest();
        RunUntilDone(t, request);
        Assert.Null(request.error);
        Assert.Equal(payload, request.data);
        Assert.Equal((ulong)payload.Length, request.downloadedBytes);
    }

    [Fact]
    public void Progress_follows_the_bytes_received_and_nothing_shows_before_the_end()
    {
        var payload = new byte[200_000];
        new Random(3).NextBytes(payload);
        // The handler sends half the body and then waits on this event, which freezes the download
        // at a known point.
        var rest = new ManualResetEventSlim();
        using var server = new LoopbackServer(async c =>
        {
            // The length has to be announced, as progress is the share of it received: 100,000 of
            // 200,000 bytes gives 0.5.
            c.Response.ContentLength64 = payload.Length;
            await c.Response.OutputStream.WriteAsync(payload.AsMemory(0, payload.Length / 2));
            await c.Response.OutputStream.FlushAsync();
            rest.Wait(TimeSpan.FromSeconds(30));
            await c.Response.OutputStream.WriteAsync(payload.AsMemory(payload.Length / 2));
        });
        using var t = new TestHost();
        using var request = WebRequest.Get(server.Url("/half")).SendWebRequest();
        var cap = Stopwatch.StartNew();
        // The loop waits for the byte count rather than isDone, since the request cannot finish
        // while the handler is held.
        while (request.downloadedBytes < (ulong)(payload.Length / 2) && cap.Elapsed < TimeSpan.FromSeconds(30))
        {
            t.Frames(1);
            Thread.Sleep(1);
        }

        Assert.Equal((ulong)(payload.Length / 2), request.downloadedBytes);
        Assert.Equal(0.5f, request.progress, 3);
        Assert.False(request.isDone);
        // Half the body has arrived, but data and text stay null until the end, so callers cannot
        // take a partial body for a whole one.
        Assert.Null(request.data);
        Assert.Null(request.text);
        Assert.Null(request.error);

        rest.Set();
        RunUntilDone(t, request);
        Assert.Equal(1f, request.progress);
        Assert.Equal(payload, request.data);
    }

    /// <summary>
    /// The error text is the status line, and the result is ProtocolError because the server did
    /// answer. The body stays readable, so a caller can still show what the server said.
    /// </summary>
    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(403, "HTTP/1.1 403 Forbidden")]
    public void An_error_status_is_the_error_and_its_body_is_kept(int status, string expected)
    {
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, status, "no such bundle"));
        using var t = new TestHost();
        using var request = WebRequest.Get(server.Url("/missing")).SendWebRequest();
        RunUntilDone(t, request);
        Assert.Equal(expected, request.error);
        Assert.Equal(status, request.responseCode);
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal("no such bundle", request.text);
    }

    [Fact]
    public void A_form_post_carries_its_fields_and_file_parts()
    {
        var file = new byte[] { 0, 1, 2, 13, 10, 45, 45, 255, 254, 0 }; // NULs, CRLF and dashes must pass untouched
        // The handler stores what it received in these locals, and the test reads them only after
        // the request has ended, when the handler has already filled them.
        string contentType = null;
        byte[] received = null;
        string method = null;
        using var server = new LoopbackServer(async c =>
        {
            method = c.Request.HttpMethod;
            contentType = c.Request.ContentType;
            using var body = new MemoryStream();
            // The whole upload is read before the reply is sent, so the parts can be examined byte
            // for byte afterwards.
            await c.Request.InputStream.CopyToAsync(body);
            received = body.ToArray();
            await LoopbackServer.Reply(c, 200, "ok");
        });
        using var t = new TestHost();
        var form = new WebForm();
        form.AddField("level", 12);
        form.AddField("player", "名字 \"quoted\"");
        form.AddBinaryData("shot", file, "screen shot.png", "image/png");
        // No file name or content type is given here, which brings out the defaults checked at the
        // end: file.dat and application/octet-stream.
        form.AddBinaryData("log", new byte[] { 65 });
        using var request = WebRequest.Post(server.Url("/upload"), form).SendWebRequest();
        RunUntilDone(t, request);

        Assert.Null(request.error);
        Assert.Equal("POST", method);
        Assert.StartsWith("multipart/form-data", contentType);
        var parts = MultipartReader.Read(contentType, received);
        // The parts must come out in the order in which they were added, which the indexed checks
        // below rely on.
        Assert.Equal(new[] { "level", "player", "shot", "log" }, parts.Select(p => p.name));
        Assert.Equal("12", Encoding.UTF8.GetString(parts[0].body));
        // A plain field carries no file name, which is what sets it apart from a file part.
        Assert.Null(parts[0].fileName);
        Assert.Equal("名字 \"quoted\"", Encoding.UTF8.GetString(parts[1].body));
        Assert.Equal("screen shot.png", parts[2].fileName);
        Assert.Equal("image/png", parts[2].contentType);
        Assert.Equal(file, parts[2].body);
        Assert.Equal("file.dat", parts[3].fileName);
        Assert.Equal("application/octet-stream", parts[3].contentType);
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_ends_the_request_with_a_timeout()
    {
        using var server = new LoopbackServer(async c =>
        {
            try { await Task.Delay(Timeout.Infinite, _stopping); }
            catch (OperationCanceledException) { }
        });
        _stopping = server.stopping;
        using var t = new TestHost();
        var request = WebRequest.Get(server.Url("/slow"));
        // The timeout is in seconds. The handler never replies, so only this limit can end the
        // request before RunUntilDone gives up.
        request.timeout = 1;
        request.SendWebRequest();
        RunUntilDone(t, request);
        Assert.Equal("Request timeout", request.error);
        // No status line was received, so the code stays 0 and the result is ConnectionError, not
        // ProtocolError.
        Assert.Equal(0, request.responseCode);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        request.Dispose();
    }

    // Set once the server exists; its handlers only run after that, when a request arrives.
    private CancellationToken _stopping;

    [Fact]
    public void Abort_ends_a_running_request_at_once()
    {
        // Set by the handler, this shows that the request is truly under way before it is aborted.
        var arrived = new ManualResetEventSlim();
        using var server = new LoopbackServer(async c =>
        {
            arrived.Set();
            try { await Task.Delay(Timeout.Infinite, _stopping); }
            catch (OperationCanceledException) { }
        });
        _stopping = server.stopping;
        using var t = new TestHost();
        var request = WebRequest.Get(server.Url("/slow")).SendWebRequest();
        int calls = 0;
        request.completed += _ => calls++;
        // The main thread blocks here without stepping a frame, so sending must not depend on
        // frames being run.
        Assert.True(arrived.Wait(TimeSpan.FromSeconds(30)));
        Assert.False(request.isDone);
        request.Abort();
        // The request is done as soon as Abort returns, with no frame in between.
        Assert.True(request.isDone);
        Assert.Equal("Request aborted", request.error);
        t.Frames(2);
        // An abort does not raise completed, neither at once nor during the two frames that
        // follow.
        Assert.Equal(0, calls);
        request.Dispose();
    }

    [Fact]
    public void A_refused_connection_is_reported()
    {
        // The port has no listener, so the connection attempt is refused.
        int port = LoopbackServer.FreePort();
        using var t = new TestHost();
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/nobody").SendWebRequest();
        RunUntilDone(t, request);
        Assert.Equal("Cannot connect to destination host", request.error);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(0, request.responseCode);
        // A failed request ends with empty data, not null, so null still means that it has not
        // finished.
        Assert.Empty(request.data);
    }

    public static TheoryData<string, Exception, string> Failures => new()
    {
        { "name not found", new HttpRequestException(HttpRequestError.NameResolutionError, "x", new SocketException((int)SocketError.HostNotFound)), "Cannot resolve destination host" },
        { "unresolved, by its socket error", new HttpRequestException("x", new SocketException((int)SocketError.HostNotFound)), "Cannot resolve destination host" },
        { "refused", new HttpRequestException(HttpRequestError.ConnectionError, "x", new SocketException((int)SocketError.ConnectionRefused)), "Cannot connect to destination host" },
        { "refused, by its socket error", new HttpRequestException("x", new SocketException((int)SocketError.ConnectionRefused)), "Cannot connect to destination host" },
        { "reset mid-answer", new IOException("x", new SocketException((int)SocketError.ConnectionReset)), "Connection lost" },
    };

    /// <summary>
    /// The same failure may be named by HttpRequestError or only by an inner SocketException, so
    /// the cases cover both forms. A reset during the answer comes as an IOException and has to be
    /// recognised by its socket error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_without_an_answer_get_their_familiar_texts(string what, Exception failure, string expected)
    {
        // Comparing inside Assert.True lets the case name serve as the failure message.
        Assert.True(expected == WebRequest.DescribeFailure(failure), what);
    }

    [Fact]
    public void File_urls_and_absolute_paths_read_local_files()
    {
        // The folder name has a space, which AbsoluteUri writes as %20, so the file URL must be
        // unescaped before the file is opened.
        var path = Path.Combine(_folder.path, "package folder", "config.ini");
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, "server=local\n语言=中文");
        using var t = new TestHost();
        // The same file is read through its URL and through its plain path, and both report 200
        // although no server is involved.
        foreach (var url in new[] { new Uri(path).AbsoluteUri, path })
        {
            using var request = WebRequest.Get(url).SendWebRequest();
            RunUntilDone(t, request);
            Assert.True(request.error == null, $"{url}: {request.error}");
            Assert.Equal("server=local\n语言=中文", request.text);
            Assert.Equal(200, request.responseCode);
        }
        using var missing = WebRequest.Get(new Uri(Path.Combine(_folder.path, "none.ini")).AbsoluteUri).SendWebRequest();
        RunUntilDone(t, missing);
        Assert.StartsWith("File not found: ", missing.error);
        // A missing file counts as a ConnectionError, unlike a 404 from a server, which is a
        // ProtocolError.
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
    }

    [Theory]
    [InlineData("relative/path.txt")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("")]
    public void Urls_it_cannot_fetch_end_with_an_error(string url)
    {
        using var t = new TestHost();
        using var request = WebRequest.Get(url).SendWebRequest();
        // An unsupported URL ends the request inside SendWebRequest, so it is done before any
        // frame runs.
        Assert.True(request.isDone);
        Assert.StartsWith("Unsupported URL", request.error);
    }

    [Fact]
    public void A_coroutine_yielding_the_request_resumes_once_it_is_done_and_completed_runs_on_the_main_thread()
    {
        // The handler waits on this event, so the test decides when the answer may leave.
        var gate = new ManualResetEventSlim();
        using var server = new LoopbackServer(async c =>
        {
            gate.Wait(TimeSpan.FromSeconds(30));
            await LoopbackServer.Reply(c, 200, "dealt");
        });
        using var t = new TestHost();
        var waiter = new GameObject("waiter").AddComponent<RequestWaiter>();
        var request = WebRequest.Get(server.Url("/deal"));
        // The test thread steps the frames, so it is the main thread that the completed handler
        // must run on.
        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        // The handler is attached before the coroutine sends the request, so the end cannot be
        // missed.
        request.completed += r => completedOn = Environment.CurrentManagedThreadId;
        waiter.StartCoroutine(waiter.Fetch(request));
        // Five frames pass with the answer held back. A routine that merely waited one frame would
        // already have resumed.
        t.Frames(5);
        Assert.Equal(new[] { "sent" }, waiter.steps); // the server holds the answer back
        gate.Set();
        RunUntilDone(t, request);
        Assert.Equal(new[] { "sent", "resumed done=True text=dealt error=none" }, waiter.steps);
        Assert.Equal(mainThread, completedOn);
        request.Dispose();
    }

    /// <summary>
    /// A space becomes a plus sign, other characters are escaped as the upper-case hex of their
    /// UTF-8 bytes (three per character in 麻将), and - _ . * ( ) stay as they are. Each row is
    /// checked in both directions.
    /// </summary>
    [Theory]
    [InlineData("Fish & Chips", "Fish+%26+Chips")]
    [InlineData("a/b?c=d#e", "a%2Fb%3Fc%3Dd%23e")]
    [InlineData("麻将", "%E9%BA%BB%E5%B0%86")]
    [InlineData("safe-_.*()", "safe-_.*()")]
    [InlineData("", "")]
    public void Escaping_and_unescaping_undo_each_other(string plain, string escaped)
    {
        Assert.Equal(escaped, WebRequest.EscapeURL(plain));
        Assert.Equal(plain, WebRequest.UnEscapeURL(escaped));
    }
}
