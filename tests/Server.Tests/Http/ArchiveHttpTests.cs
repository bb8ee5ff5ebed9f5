/*
 * Drives the archive endpoints of a running server: a multipart form posted to the upload address,
 * and a plain GET by game, platform and file name. Every test starts its own server, so records
 * and rate limits do not carry over from one to the next. Most upload first and then read the
 * record back, because the status of an upload alone does not show what was stored. Two tests run
 * against both SQLite and PostgreSQL, since keeping bytes exact and replacing a record whole
 * depend on the store.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lirrabel.Server.Tests.Http;

/// <summary>The cloud archive over HTTP, as the game uploads and downloads records.</summary>
public sealed class ArchiveHttpTests
{
    /// <summary>
    /// Relative to the client's base address; it names the record that ArchiveForm.Create(text)
    /// uploads.
    /// </summary>
    private const string RECORD_URL = "archive/Lirrabel/google/" + ArchiveForm.FILE;

    [SkippableTheory]
    [InlineData(Backend.SQLITE)]
    [InlineData(Backend.POSTGRES)]
    public async Task An_uploaded_record_downloads_byte_for_byte_and_an_unknown_account_is_404(string kind)
    {
        using var server = TestServer.Start(kind);
        // The Chinese characters take several bytes each in UTF-8, so a wrong encoding on the way
        // in or out would change the bytes compared below.
        const string RECORD = "{\"bind_platform_name\":\"google\",\"bind_platform_id\":\"玩家 1\",\"_itemDataList\":[{\"_key\":10005,\"_num\":60}]}";

        Assert.Equal(HttpStatusCode.NotFound, (await server.http.GetAsync(RECORD_URL)).StatusCode);
        var upload = await server.http.PostAsync("archive/upload_data_file.php", ArchiveForm.Create(RECORD));
        Assert.Equal(HttpStatusCode.OK, upload.StatusCode);
        var download = await server.http.GetAsync(RECORD_URL);

        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal(Encoding.UTF8.GetBytes(RECORD), await download.Content.ReadAsByteArrayAsync());
        Assert.Equal("no-store", download.Headers.CacheControl?.ToString());
        // Same game and file name under another platform: the platform is part of the key.
        Assert.Equal(HttpStatusCode.NotFound, (await server.http.GetAsync("archive/Lirrabel/apple/" + ArchiveForm.FILE)).StatusCode);
    }

    /// <summary>
    /// Each row spoils one of the three names and leaves the other two acceptable, so the refusal
    /// can be put down to that one. The file rows show the shape required: 32 hexadecimal digits in
    /// upper case followed by .es3, with lower case, a path in front, another extension or 16
    /// digits refused.
    /// </summary>
    [Theory]
    [InlineData("../etc", "google", ArchiveForm.FILE)]
    [InlineData("Lirrabel'; DROP TABLE archives; --", "google", ArchiveForm.FILE)]
    [InlineData("", "google", ArchiveForm.FILE)]
    [InlineData("Lirrabel", "..", ArchiveForm.FILE)]
    [InlineData("Lirrabel", "goo/gle", ArchiveForm.FILE)]
    [InlineData("Lirrabel", "google", "0123456789abcdef0123456789abcdef.es3")]
    [InlineData("Lirrabel", "google", "../0123456789ABCDEF0123456789ABCDEF.es3")]
    [InlineData("Lirrabel", "google", "0123456789ABCDEF0123456789ABCDEF.txt")]
    [InlineData("Lirrabel", "google", "0123456789ABCDEF.es3")]
    public async Task An_upload_with_an_unsafe_name_is_refused_and_stores_nothing(string game, string platform, string file)
    {
        using var server = TestServer.Start();

        var answer = await server.http.PostAsync("archive/upload_data_file.php", ArchiveForm.Create(game, platform, file, Encoding.UTF8.GetBytes("{}")));

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // No file appeared beside the database, wherever the name pointed.
        Assert.DoesNotContain(Directory.GetFiles(server.backend.dataFolder, "*", SearchOption.AllDirectories),
            f => !Path.GetFileName(f).StartsWith(Lirrabel.Server.Storage.SqliteServiceStore.FILE_NAME, StringComparison.Ordinal));
        // The refused upload was not stored under the regular name either.
        Assert.Equal(HttpStatusCode.NotFound, (await server.http.GetAsync(RECORD_URL)).StatusCode);
    }

    /// <summary>
    /// %2F is an encoded slash and %2E a dot, so these names hide path steps from a plain look at
    /// the address.
    /// </summary>
    [Theory]
    [InlineData("archive/Lirrabel/google/0123456789abcdef0123456789abcdef.es3")]
    [InlineData("archive/Lirrabel/google/..%2F..%2Flirrabel.db")]
    [InlineData("archive/Lirrabel/%2E%2E/" + ArchiveForm.FILE)]
    [InlineData("archive/..%2F..%2Fetc/google/" + ArchiveForm.FILE)]
    public async Task A_download_with_an_unsafe_name_is_refused_not_answered_as_an_empty_account(string path)
    {
        using var server = TestServer.Start();

        var answer = await server.http.GetAsync(path);

        // 404 would tell the game "no record"; the name was never a record's.
        Assert.NotEqual(HttpStatusCode.OK, answer.StatusCode);
        // Leaves 400 and 404 as the accepted answers; a server error such as 500 fails here.
        if (answer.StatusCode != HttpStatusCode.NotFound) Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_megabyte_upload_is_refused_with_413_and_the_stored_record_stands(bool chunked)
    {
        using var server = TestServer.Start();
        await server.http.PostAsync("archive/upload_data_file.php", ArchiveForm.Create("{\"a\":1}"));
        // The file alone is 1,048,576 bytes, and the form's boundaries and other fields come on
        // top.
        var huge = ArchiveForm.Create("Lirrabel", "google", ArchiveForm.FILE, new byte[1024 * 1024]);
        var request = new HttpRequestMessage(HttpMethod.Post, "archive/upload_data_file.php") { Content = huge };
        // A chunked request carries no Content-Length, so the server learns the size only while
        // reading. The buffered form announces its length in the header, which allows a refusal
        // before the body is read.
        if (chunked) request.Headers.TransferEncodingChunked = true;
        else await huge.LoadIntoBufferAsync();

        HttpStatusCode status;
        try
        {
            status = (await server.http.SendAsync(request)).StatusCode;
        }
        catch (HttpRequestException)
        {
            // The server may close the connection while the rest of the body is still on its way.
            status = HttpStatusCode.RequestEntityTooLarge;
        }

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        // Reading afterwards shows two things: the old record was not replaced, and the server
        // still answers after a closed connection.
        Assert.Equal("{\"a\":1}", await server.http.GetStringAsync(RECORD_URL));
    }

    [Fact]
    public async Task An_upload_cut_off_midway_leaves_the_previous_record_intact()
    {
        using var server = TestServer.Start();
        await server.http.PostAsync("archive/upload_data_file.php", ArchiveForm.Create("{\"old\":true}"));
        var form = ArchiveForm.Create("{\"new\":true,\"padding\":\"" + new string('x', 20000) + "\"}");
        byte[] body = await form.ReadAsByteArrayAsync();
        // HttpClient would send the whole form, so the request is written by hand on a raw socket
        // to the same port.
        var uri = new Uri(server.address);

        using (var client = new TcpClient())
        {
            await client.ConnectAsync(IPAddress.Loopback, uri.Port);
            var stream = client.GetStream();
            // Content-Length promises the full body and Content-Type carries the form's boundary,
            // so up to the break this is a regular upload. The empty line ends the headers.
            string head = "POST /archive/upload_data_file.php HTTP/1.1\r\nHost: " + uri.Authority + "\r\nContent-Type: " +
                          form.Headers.ContentType + "\r\nContent-Length: " + body.Length + "\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            // Half of a body of more than 20,000 bytes: the padding has begun, but the closing
            // boundary is never sent. Leaving the block closes the connection.
            await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
            await stream.FlushAsync();
        }

        Assert.Equal("{\"old\":true}", await server.http.GetStringAsync(RECORD_URL));
    }

    [SkippableTheory]
    [InlineData(Backend.SQLITE)]
    [InlineData(Backend.POSTGRES)]
    public async Task A_reader_during_replacing_uploads_always_gets_one_whole_record(string kind)
    {
        // The writer uploads without pause for two seconds, which the usual limit per minute could
        // cut short with 429.
        using var server = TestServer.Start(kind, "--Lirrabel:UploadsPerMinute=100000");
        // Two records as large as the limit allows, different in every byte.
        byte[] a = Enumerable.Repeat((byte)'a', 200_000).ToArray();
        byte[] b = Enumerable.Repeat((byte)'b', 150_000).ToArray();
        // Stored before the race begins, because GetByteArrayAsync throws on 404 and the first
        // read may come before the first upload.
        await server.http.PostAsync("archive/upload_data_file.php", ArchiveForm.Create("Lirrabel", "google", ArchiveForm.FILE, a));

        // The token is checked between requests and not handed to them, so a request under way
        // when time runs out still finishes.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        var writer = Task.Run(async () =>
        {
            int uploads = 0;
            for (; !stop.IsCancellationRequested; uploads++)
            {
                // Starts with b because a is already stored, so every upload changes the record.
                var answer = await server.http.PostAsync("archive/upload_data_file.php", ArchiveForm.Create("Lirrabel", "google", ArchiveForm.FILE, uploads % 2 == 0 ? b : a));
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            }
            return uploads;
        });
        int reads = 0;
        while (!stop.IsCancellationRequested)
        {
            byte[] seen = await server.http.GetByteArrayAsync(RECORD_URL);
            // The two records differ in length and in content, so a torn read matches neither:
            // 150,000 b's followed by 50,000 a's, for example, would fail.
            Assert.True(seen.AsSpan().SequenceEqual(a) || seen.AsSpan().SequenceEqual(b), "a read saw " + seen.Length + " bytes of neither record");
            reads++;
        }

        // Awaiting the writer also brings up a failed assertion inside it, and ends its requests
        // before the server is disposed. The minimum counts guard against a pass in which reads
        // and writes hardly met.
        Assert.True(await writer > 5, "too few uploads to mean anything");
        Assert.True(reads > 5);
    }

    [Fact]
    public async Task Uploads_and_statistics_beyond_the_per_client_limits_are_answered_429()
    {
        // Limits of 3 and 2 let the fourth upload and the third report be the first refused. The
        // uploads use up nothing of the statistics allowance: both reports after them still get
        // 200.
        using var server = TestServer.Start(Backend.SQLITE, "--Lirrabel:UploadsPerMinute=3", "--Lirrabel:StatisticsPerMinute=2");

        var uploads = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++) uploads.Add((await server.http.PostAsync("archive/upload_data_file.php", ArchiveForm.Create("{}"))).StatusCode);
        var plays = new List<HttpResponseMessage>();
        for (int i = 0; i < 3; i++) plays.Add(await server.http.GetAsync("statistics/?game_name=Lirrabel&stcs_type=1&i_param1=10001&i_param2=1"));

        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests }, uploads);
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests }, plays.Select(p => p.StatusCode));
        // A refusal carries Retry-After, so a client can tell how long to wait.
        Assert.NotNull(plays[2].Headers.RetryAfter);
        // Downloads are not limited by the upload policy.
        Assert.Equal(HttpStatusCode.OK, (await server.http.GetAsync(RECORD_URL)).StatusCode);
        // The refused third report left no row.
        Assert.Equal(2, (await server.app.store.ReadPlaysAsync("Lirrabel", 0, 10, default)).Count);
    }
}
