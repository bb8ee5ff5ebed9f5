/*
 * Runs WebRequest against local servers and files that exceed maxBytes or redirect, and checks the
 * error, result and data it ends with. Each test creates a server and a TestHost, sets the cap
 * before sending, and then steps frames through RunUntilDone until the request reports that it is
 * done. Handlers that must stay open wait on the server's stopping token, which the test copies
 * into a captured local once the server exists.
 */
using System.Diagnostics;
using HttpStatusCode = System.Net.HttpStatusCode;
using Engine.Net;
using Xunit;

namespace Engine.Tests.Services;

/// <summary>What a hostile or broken server cannot make a request do: hold more than its cap, or pass a redirect loop off as an answer.</summary>
public class WebRequestLimitTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Steps frames by hand until the request ends, sleeping a millisecond each time so that
    /// network work on other threads can advance. After 30 seconds it gives up and fails with the
    /// URL, so a stuck request cannot hang the run.
    /// </summary>
    private static void RunUntilDone(TestHost t, WebRequest request)
    {
        var cap = Stopwatch.StartNew();
        while (!request.isDone && cap.Elapsed < TimeSpan.FromSeconds(30))
        {
            t.Frames(1);
            Thread.Sleep(1);
        }
        Assert.True(request.isDone, $"'{request.url}' did not end");
    }

    /// <summary>
    /// Keeps a handler, and so its response, open until the server stops. The cancellation is
    /// swallowed so that the handler ends normally.
    /// </summary>
    private static async Task Stall(CancellationToken stopping)
    {
        try { await Task.Delay(Timeout.Infinite, stopping); }
        catch (OperationCanceledException) { }
    }

    [Fact]
    public void A_content_length_beyond_the_cap_is_refused_before_the_body_is_read()
    {
        // The handler needs a token that only the finished server can give, so it captures this
        // local, which is filled in before any request is sent.
        CancellationToken stopping = default;
        using var server = new LoopbackServer(async c =>
        {
            // Announces two gigabytes, sends a handful of bytes and then nothing more.
            c.Response.ContentLength64 = 2_000_000_000;
            await c.Response.OutputStream.WriteAsync(new byte[10]);
            await c.Response.OutputStream.FlushAsync();
            await Stall(stopping);
        });
        stopping = server.stopping;
        using var t = new TestHost();
        // This counter covers the whole process and only grows, so the difference taken at the end
        // includes buffers that were already collected.
        long before = GC.GetTotalAllocatedBytes(true);
        using var request = WebRequest.Get(server.Url("/liar"));
        request.maxBytes = 1024 * 1024;
        request.SendWebRequest();
        RunUntilDone(t, request);

        // The announced length appears in the message, which shows that the refusal came from the
        // header: only ten bytes were ever sent.
        Assert.StartsWith("Response too large: 2000000000 bytes", request.error);
        Assert.True(request.bodyTooLarge);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Empty(request.data);
        // The 64 MB allowance leaves room for the host and other work in the process, yet is far
        // below the two gigabytes a buffer sized from the header would take.
        Assert.InRange(GC.GetTotalAllocatedBytes(true) - before, 0, 64L * 1024 * 1024);
    }

    [Fact]
    public void A_body_without_a_length_is_cut_off_once_it_passes_the_cap()
    {
        CancellationToken stopping = default;
        int sent = 0;
        using var server = new LoopbackServer(async c =>
        {
            c.Response.SendChunked = true;
            var chunk = new byte[64 * 1024];
            try
            {
                // Chunks of 64 KB are written without end. The loop is left when the server stops
                // or when a write throws, for example because the client has dropped the
                // connection.
                while (!stopping.IsCancellationRequested)
                {
                    await c.Response.OutputStream.WriteAsync(chunk, stopping);
                    Interlocked.Add(ref sent, chunk.Length);
                }
            }
            catch (Exception) { }
        });
        stopping = server.stopping;
        using var t = new TestHost();
        using var request = WebRequest.Get(server.Url("/endless"));
        request.maxBytes = 1024 * 1024;
        request.SendWebRequest();
        RunUntilDone(t, request);

        // The cap of 1024 * 1024 is 1048576. Without an announced length the full size is unknown,
        // so the message can only say "more than".
        Assert.Equal("Response too large: more than 1048576 bytes", request.error);
        Assert.True(request.bodyTooLarge);
        // The reported count must not pass the cap, even though the chunk that crosses it may
        // already have arrived.
        Assert.InRange(request.downloadedBytes, 0UL, 1024UL * 1024);
    }

    /// <summary>
    /// The cap is inclusive: 1000 bytes under a cap of 1000 arrive, while 1001 bytes are refused.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, true)]
    [InlineData(1001, 1000, false)]
    public void A_body_up_to_the_cap_arrives_and_one_byte_more_does_not(int size, long cap, bool arrives)
    {
        var payload = new byte[size];
        // A fixed seed gives the same payload on each run, so a failure can be repeated.
        new Random(5).NextBytes(payload);
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 200, payload));
        using var t = new TestHost();
        using var request = WebRequest.Get(server.Url("/exact"));
        request.maxBytes = cap;
        request.SendWebRequest();
        RunUntilDone(t, request);

        Assert.Equal(arrives, request.error == null);
        Assert.Equal(!arrives, request.bodyTooLarge);
        if (arrives) Assert.Equal(payload, request.data);
    }

    /// <summary>
    /// The cap has to hold for both settings of the file-reading switch. The file has 5000 bytes
    /// against a cap of 4096.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_local_file_longer_than_the_cap_is_not_read(bool frameStep)
    {
        string path = Path.Combine(_folder.path, "big.bin");
        File.WriteAllBytes(path, new byte[5000]);
        using var t = new TestHost();
        // The switch is static and is set before the request is sent, so that this request is read
        // in the chosen way.
        WebRequest.readsFilesOnFrameStep = frameStep;
        using var request = WebRequest.Get(path);
        request.maxBytes = 4096;
        request.SendWebRequest();
        RunUntilDone(t, request);

        Assert.StartsWith("Response too large: 5000 bytes", request.error);
        Assert.Empty(request.data);
    }

    [Fact]
    public void A_redirect_loop_is_an_error_not_an_answer()
    {
        int asked = 0;
        // The handler refers to the server it belongs to, so the variable must exist before the
        // constructor call. It is assigned by the time a request can come in.
        LoopbackServer server = null;
        server = new LoopbackServer(c =>
        {
            // Handlers do not run on the test's own thread, so the count is raised atomically.
            Interlocked.Increment(ref asked);
            c.Response.StatusCode = 302;
            c.Response.RedirectLocation = server.Url("/loop");
            c.Response.ContentLength64 = 0;
            return Task.CompletedTask;
        });
        using (server)
        {
            using var t = new TestHost();
            using var request = WebRequest.Post(server.Url("/loop"), new WebForm()).SendWebRequest();
            RunUntilDone(t, request);

            Assert.Equal("Redirect not followed: HTTP/1.1 302 Found", request.error);
            Assert.Equal(WebRequestResult.ProtocolError, request.result);
            Assert.Equal(302, request.responseCode);
            // The first request is not a redirect, so following MAX_REDIRECTS of them makes one
            // request more than that number.
            Assert.Equal(WebRequest.MAX_REDIRECTS + 1, asked);
        }
    }

    [Fact]
    public void A_single_redirect_is_followed_to_its_answer()
    {
        LoopbackServer server = null;
        server = new LoopbackServer(c =>
        {
            // Only /moved answers with a redirect. The follow-up to /here falls through to the 200
            // reply, so the text "arrived" proves that the second address was asked.
            if (c.Request.Url!.AbsolutePath == "/moved")
            {
                c.Response.StatusCode = (int)HttpStatusCode.Found;
                c.Response.RedirectLocation = server.Url("/here");
                c.Response.ContentLength64 = 0;
                return Task.CompletedTask;
            }
            return LoopbackServer.Reply(c, 200, "arrived");
        });
        using (server)
        {
            using var t = new TestHost();
            using var request = WebRequest.Get(server.Url("/moved")).SendWebRequest();
            RunUntilDone(t, request);

            Assert.Null(request.error);
            Assert.Equal("arrived", request.text);
        }
    }
}
