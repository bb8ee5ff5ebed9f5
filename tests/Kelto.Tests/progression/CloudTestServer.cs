/*
 * Serves HTTP on a free loopback port so that upload and download code can run against real
 * sockets. The constructor starts the accept loop, which passes each request to Answer on its own
 * task. Answer parses any form, records the request, waits at the gate and only then picks a
 * redirect, a fixed status or a stored text. Tests set up paths and read received from their own
 * thread, so the shared collections are used under locks.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kelto.Tests.progression;

/// <summary>
/// A cloud archive server on 127.0.0.1: it keeps the files it is given by path, answers 404 for
/// others (or a fixed status for a path), and records every request with its form parts. A test may
/// hold all answers until it releases them, to see what queues up behind a running transfer.
/// </summary>
internal sealed class CloudTestServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Its lock also guards _statuses and _redirects, so new code touching any of the three must
    /// lock _files.
    /// </summary>
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _statuses = new(StringComparer.Ordinal);
    private readonly HashSet<string> _redirects = new(StringComparer.Ordinal);
    private readonly List<Received> _received = new();
    private readonly ManualResetEventSlim _open = new(true);

    public sealed class Received
    {
        public string method;
        public string path;
        public string query;
        public Dictionary<string, string> fields = new(StringComparer.Ordinal);
        public string fileField;
        public string fileName;
        public string fileType;
        public string fileText;
    }

    public CloudTestServer()
    {
        // Port 0 lets the system choose a free port. The listener needs a definite number in its
        // prefix, so the port is read from a short-lived probe that is stopped before the listener
        // starts.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        root = "http://127.0.0.1:" + port;
        _listener.Prefixes.Add(root + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>The server's address, without a closing "/".</summary>
    public string root { get; }

    /// <summary>
    /// The path is matched exactly, including case, against the request's absolute path, so it
    /// needs a leading "/" and no query. Serving a path again replaces its text.
    /// </summary>
    public void Serve(string path, string text)
    {
        lock (_files) _files[path] = text;
    }

    /// <summary>
    /// A fixed status overrides the stored text unless it is 200: with 503, for instance, the body
    /// is "refused" even when a file exists.
    /// </summary>
    public void AnswerWith(string path, int status)
    {
        lock (_files) _statuses[path] = status;
    }

    /// <summary>Every request for <paramref name="path"/> is sent back to the same address with a 302, for ever.</summary>
    public void RedirectToItself(string path)
    {
        lock (_files) _redirects.Add(path);
    }

    /// <summary>Requests arrive but get no answer until <see cref="Release"/>.</summary>
    public void Hold() => _open.Reset();

    public void Release() => _open.Set();

    /// <summary>
    /// Returns a copy of the list, so a test can walk it while further requests arrive. Entries are
    /// filled in before they are added.
    /// </summary>
    public List<Received> received
    {
        get { lock (_received) return new List<Received>(_received); }
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            // Stopping the listener makes the pending wait throw, and that ends the loop.
            try { c = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(c));
        }
    }

    private void Answer(HttpListenerContext c)
    {
        try
        {
            var request = new Received
            {
                method = c.Request.HttpMethod,
                path = c.Request.Url!.AbsolutePath,
                query = c.Request.Url.Query,
            };
            if (c.Request.HasEntityBody) ReadForm(c.Request, request);
            // Recorded before the gate, so a test that holds the answers can already see which
            // requests have arrived.
            lock (_received) _received.Add(request);
            // The wait is bounded: after 30 seconds the answer goes out even if the gate was never
            // released.
            _open.Wait(TimeSpan.FromSeconds(30));

            bool redirect;
            lock (_files) redirect = _redirects.Contains(request.path);
            if (redirect)
            {
                c.Response.StatusCode = 302;
                c.Response.RedirectLocation = root + request.path;
                c.Response.ContentLength64 = 0;
                return;
            }
            string text;
            int status;
            lock (_files)
            {
                _files.TryGetValue(request.path, out text);
                // Without a fixed status, a GET for an unknown path gives 404 and "refused", while
                // a POST to the same path gives 200 and "ok".
                if (!_statuses.TryGetValue(request.path, out status)) status = text != null || request.method == "POST" ? 200 : 404;
            }
            var bytes = Encoding.UTF8.GetBytes(status == 200 ? text ?? "ok" : "refused");
            c.Response.StatusCode = status;
            c.Response.ContentLength64 = bytes.Length;
            c.Response.OutputStream.Write(bytes);
        }
        catch (Exception) { }
        finally
        {
            // Runs on the early return of a redirect as well, so the client gets its answer on
            // that path too.
            try { c.Response.Close(); } catch (Exception) { }
        }
    }

    // Just enough multipart reading for the archive upload: text fields and one file part.
    private static void ReadForm(HttpListenerRequest http, Received into)
    {
        string type = http.ContentType ?? string.Empty;
        int at = type.IndexOf("boundary=", StringComparison.Ordinal);
        using var reader = new StreamReader(http.InputStream, Encoding.UTF8);
        string body = reader.ReadToEnd();
        if (at < 0) return;
        // 9 is the length of "boundary="; the value may be quoted in the header, and the body puts
        // two dashes before it.
        string boundary = "--" + type.Substring(at + 9).Trim('"');
        foreach (var part in body.Split(boundary))
        {
            int split = part.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            // Drops the pieces without a header block, such as the empty text before the first
            // boundary and the dashes after the last.
            if (split < 0) continue;
            string head = part.Substring(0, split);
            string value = part.Substring(split + 4);
            // The line break before the next boundary belongs to the delimiter. Only one is
            // removed, so a value that ends in its own line break keeps it.
            if (value.EndsWith("\r\n", StringComparison.Ordinal)) value = value.Substring(0, value.Length - 2);
            string name = Between(head, "name=\"", "\"");
            string file = Between(head, "filename=\"", "\"");
            if (file == null)
            {
                if (name != null) into.fields[name] = value;
                continue;
            }
            into.fileField = name;
            into.fileName = file;
            into.fileType = Between(head, "Content-Type: ", "\r\n") ?? Between(head + "\r\n", "Content-Type: ", "\r\n");
            into.fileText = value;
        }
    }

    /// <summary>
    /// Gives null when start is missing, but the rest of the text when only end is missing. A head
    /// that finishes with "Content-Type: text/plain" therefore still yields "text/plain".
    /// </summary>
    private static string Between(string text, string start, string end)
    {
        int a = text.IndexOf(start, StringComparison.Ordinal);
        if (a < 0) return null;
        a += start.Length;
        int b = text.IndexOf(end, a, StringComparison.Ordinal);
        return b < 0 ? text.Substring(a) : text.Substring(a, b - a);
    }

    public void Dispose()
    {
        // Opened first so that answers still held can finish instead of waiting out their time
        // limit.
        _open.Set();
        try { _listener.Stop(); } catch (Exception) { }
        _listener.Close();
    }
}
