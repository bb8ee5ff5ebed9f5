/*
 * Sends real HTTP requests to a test server and checks both the answer and what reached storage,
 * since a right status alone would not show whether a row was written. Statistics requests are
 * followed by a direct read through the server's own store; content requests are set against files
 * the test puts in the content folder first. The last tests take the database away and leave a
 * request half sent, to see how the server behaves when something outside it fails. Each test
 * starts its own server, so rows and files do not carry over.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lirrabel.Server.Tests.Http;

/// <summary>The statistics endpoint and the content folder over HTTP.</summary>
public sealed class StatisticsAndContentHttpTests
{
    private const string WIN =
        "game_name=Lirrabel&stcs_type=1&i_param1=10005&i_param2=1&i_param3=3&i_param4=3&str_param7=1.2&str_param8=1.0.1" +
        "&i_param9=1&i_param11=0&i_param12=0&i_param13=0&i_param15=1";

    [Theory]
    [InlineData("statistics/?")]
    [InlineData("statistics?")]
    public async Task A_play_is_answered_ok_once_its_row_is_stored(string prefix)
    {
        using var server = TestServer.Start();
        // Taken before the request, so the stored arrival time must fall between this reading and
        // a second one made after the answer; both count in milliseconds.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var answer = await server.http.GetAsync(prefix + WIN);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("ok", await answer.Content.ReadAsStringAsync());
        // Reads from after id 0, so from the first row, with a limit of 10; Assert.Single also
        // fails if one request stored two rows.
        var row = Assert.Single(await server.app.store.ReadPlaysAsync("Lirrabel", 0, 10, default)).record;
        Assert.Equal(WIN, row.query);
        // The values stand in the order i_param1, 2, 3, 4, 9, 11, 12, 13, 15, not in consecutive
        // numbers: the fifth value, 1, is i_param9.
        Assert.Equal(new long?[] { 10005, 1, 3, 3, 1, 0, 0, 0, 1 }, row.ints);
        Assert.InRange(row.receivedAtMs, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    [Theory]
    [InlineData("stcs_type=1&i_param1=10001", "game_name is missing")]
    [InlineData("game_name=Lir rabel&stcs_type=1", "game_name must be")]
    [InlineData("game_name=Lirrabel", "stcs_type is missing")]
    [InlineData("game_name=Lirrabel&stcs_type=1&i_param1=abc", "i_param1 must be an integer")]
    [InlineData("game_name=Lirrabel&stcs_type=1&i_param1=10001&i_param1=10002", "i_param1 is given more than once")]
    [InlineData("game_name=Lirrabel&stcs_type=1&i_param1=1'%20OR%201=1", "i_param1 must be an integer")]
    public async Task A_malformed_play_is_refused_with_the_reason_and_stores_nothing(string query, string reason)
    {
        using var server = TestServer.Start();

        var answer = await server.http.GetAsync("statistics/?" + query);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // Only the start of the reason is compared, so the server may add details after it, as
        // with "game_name must be".
        Assert.StartsWith(reason, await answer.Content.ReadAsStringAsync());
        Assert.Empty(await server.app.store.ReadPlaysAsync("Lirrabel", 0, 10, default));
    }

    [Fact]
    public async Task Overlong_texts_and_queries_are_refused()
    {
        using var server = TestServer.Start();

        var text = await server.http.GetAsync("statistics/?game_name=Lirrabel&stcs_type=1&str_param7=" + new string('9', 65));
        // An unknown parameter does not make a play invalid by itself (StoreTests keeps one named
        // extra), so it is the length of the query that must cause this refusal.
        var query = await server.http.GetAsync("statistics/?" + WIN + "&pad=" + new string('x', 2100));

        Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.BadRequest), (text.StatusCode, query.StatusCode));
        Assert.Empty(await server.app.store.ReadPlaysAsync("Lirrabel", 0, 10, default));
    }

    [Fact]
    public async Task The_content_folder_is_served_byte_for_byte_and_always_revalidated()
    {
        using var server = TestServer.Start();
        string manifest = Path.Combine(server.contentFolder, "android", "kelto", "kelto");
        Directory.CreateDirectory(Path.GetDirectoryName(manifest)!);
        // The 0 and the 200 are there to expose any handling of the file as text: a lone byte 200
        // is not valid UTF-8 and would not survive decoding and encoding.
        byte[] bytes = { (byte)'L', (byte)'R', (byte)'B', (byte)'D', 0, 1, 200 };
        File.WriteAllBytes(manifest, bytes);
        File.WriteAllText(Path.Combine(server.contentFolder, "android", "config.ini"), "WWW_SYNC_NUM=20");

        var answer = await server.http.GetAsync("content/android/kelto/kelto");

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(bytes, await answer.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", answer.Content.Headers.ContentType?.MediaType);
        // no-cache lets a client keep a copy but makes it ask the server before using it again, so
        // a changed file is noticed.
        Assert.Equal("no-cache", answer.Headers.CacheControl?.ToString());
        Assert.Equal("WWW_SYNC_NUM=20", await server.http.GetStringAsync("content/android/config.ini"));
        Assert.Equal(HttpStatusCode.NotFound, (await server.http.GetAsync("content/android/kelto/missing.asset")).StatusCode);
    }

    /// <summary>
    /// The client's Uri class resolves a plain ".." before sending, so the first case asks for
    /// /lirrabel.db at the root. The %2F cases keep their separators encoded and leave it to the
    /// server to decode and judge them.
    /// </summary>
    [Theory]
    [InlineData("content/../lirrabel.db")]
    [InlineData("content/%2E%2E/lirrabel.db")]
    [InlineData("content/..%2Flirrabel.db")]
    [InlineData("content/android/..%2F..%2Flirrabel.db")]
    [InlineData("content/%2Fetc%2Fpasswd")]
    [InlineData("content/.hidden")]
    public async Task Nothing_outside_the_content_folder_or_hidden_in_it_is_served(string path)
    {
        // The content folder lies inside the data folder, next to the database: the first thing to reach for.
        using var server = TestServer.Start();
        // The file must really exist, or the .hidden case would pass merely because there was
        // nothing to serve.
        File.WriteAllText(Path.Combine(server.contentFolder, ".hidden"), "secret");

        var answer = await server.http.GetAsync(path);

        // Any status but 200 passes, because a path may be turned down at different stages with
        // different codes.
        Assert.NotEqual(HttpStatusCode.OK, answer.StatusCode);
        // Shows that the database file was there to be found, so the refusals do not come from its
        // absence.
        Assert.True(File.Exists(Path.Combine(server.backend.dataFolder, Lirrabel.Server.Storage.SqliteServiceStore.FILE_NAME)));
    }

    [SkippableFact]
    public async Task With_its_database_gone_the_server_answers_503_so_the_game_sends_again_later()
    {
        using var server = TestServer.Start(Backend.POSTGRES);
        // Proves that the same request succeeds while the database is there, so the 503 below can
        // only come from dropping it.
        Assert.Equal(HttpStatusCode.OK, (await server.http.GetAsync("statistics/?" + WIN)).StatusCode);

        server.backend.DropDatabase();

        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.http.GetAsync("statistics/?" + WIN)).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.http.PostAsync("archive/upload_data_file.php", ArchiveForm.Create("{}"))).StatusCode);
    }

    [Fact]
    public async Task A_client_that_never_finishes_its_request_headers_is_cut_off()
    {
        using var server = TestServer.Start(Backend.SQLITE, "--Lirrabel:RequestTimeoutSeconds=1");
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, new Uri(server.address).Port);
        var stream = client.GetStream();
        // The text ends after the Host line without the empty line that closes HTTP headers, so
        // the server keeps waiting for more.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /statistics/?game_name=Lirrabel HTTP/1.1\r\nHost: x\r\n"));

        // The server gives up on the half request and closes the connection; the read ends then.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var buffer = new byte[1024];
        int total = 0;
        // ReadAsync returns 0 once the server has closed the connection, and any reply sent before
        // that is drained first. If nothing closes it within 30 seconds, the token makes ReadAsync
        // throw and the test fails instead of hanging; the server's own limit is set to 1 second.
        for (int n; (n = await stream.ReadAsync(buffer, bound.Token)) > 0;) total += n;

        Assert.False(bound.IsCancellationRequested);
        Assert.Empty(await server.app.store.ReadPlaysAsync("Lirrabel", 0, 10, default));
    }
}
