using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Engine.Core;

namespace Engine.Net;

/// <summary>
/// One HTTP request (or a read of a local file), run on a background task and polled by the game:
/// <see cref="isDone"/>, <see cref="progress"/>, then <see cref="error"/>, <see cref="text"/> and
/// <see cref="data"/>. A coroutine may <c>yield return</c> it to wait for the end. <c>file://</c> URLs
/// and absolute paths read files, which is how the app package is reached. The frame thread never waits.
/// </summary>
public sealed class WebRequest : IYieldInstruction, IDisposable
{
    public const string METHOD_GET = "GET";
    public const string METHOD_POST = "POST";

    internal const string TIMEOUT_ERROR = "Request timeout";
    internal const string ABORT_ERROR = "Request aborted";
    internal const string CONNECT_ERROR = "Cannot connect to destination host";
    internal const string RESOLVE_ERROR = "Cannot resolve destination host";
    internal const string TOO_LARGE_ERROR = "Response too large";
    internal const string REDIRECT_ERROR = "Redirect not followed";

    /// <summary>The most bytes of a body a request takes unless told otherwise (<see cref="maxBytes"/>).</summary>
    public const long DEFAULT_MAX_BYTES = 64L * 1024 * 1024;

    /// <summary>Redirects followed before a request gives up; a server sending it round in a loop ends it with an error.</summary>
    public const int MAX_REDIRECTS = 8;

    private const int CHUNK = 16 * 1024;

    // A body is never given more room up front than this, whatever size its header claims.
    private const int MAX_PREALLOCATION = 256 * 1024;

    // One client for the whole game, so connections are pooled and sockets are not exhausted. It
    // is made on the first request, not when the frame loop first steps the requests: the HTTP
    // stack's code is then neither loaded before the first frame nor kept by a run that sends nothing.
    private static class Shared
    {
        public static readonly HttpClient client = new(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxAutomaticRedirections = MAX_REDIRECTS,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request keeps its own time-out
        };
    }

    // Requests sent and not yet announced through 'completed'; main thread only.
    private static readonly List<WebRequest> _pending = new();
    private static readonly List<WebRequest> _finishing = new();

    private readonly object _gate = new();
    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly WebForm _form;
    private readonly byte[] _body;
    private readonly string _contentType;
    private CancellationTokenSource _cancel;
    private bool _sent;
    private bool _disposed;
    private volatile bool _aborted;
    private long _maxBytes = DEFAULT_MAX_BYTES;

    // Written by the background task before _done is set; read by the game only after it sees _done.
    private volatile bool _done;
    private long _downloaded;
    private long _expected = -1;
    private byte[] _data;
    private string _error;
    private long _responseCode;
    private WebRequestResult _result;
    private Dictionary<string, string> _responseHeaders;
    private string _text;

    private WebRequest(string url, string method, WebForm form, byte[] body, string contentType)
    {
        this.url = url ?? string.Empty;
        this.method = method;
        _form = form;
        _body = body;
        _contentType = contentType;
    }

    /// <summary>A GET request for <paramref name="url"/> (http, https, file:// or an absolute path); call <see cref="SendWebRequest"/>.</summary>
    public static WebRequest Get(string url) => new(url, METHOD_GET, null, null, null);

    /// <summary>A POST of <paramref name="form"/>'s fields and files as multipart/form-data.</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, METHOD_POST, form ?? new WebForm(), null, null);

    /// <summary>A POST of a text body, form-encoded unless another content type is given.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/x-www-form-urlencoded") =>
        new(url, METHOD_POST, null, Encoding.UTF8.GetBytes(body ?? string.Empty), contentType);

    public string url { get; }

    public string method { get; }

    /// <summary>Seconds the whole request may take, from sending to the last byte; 0 means no limit. Set it before sending.</summary>
    public int timeout { get; set; }

    /// <summary>
    /// The most bytes of the body this request takes (<see cref="DEFAULT_MAX_BYTES"/> unless set; 0 or
    /// less means the default). A longer body, or a Content-Length that announces one, ends the request
    /// with the error "Response too large" as soon as it shows, so a server cannot make the game hold
    /// more than this. Set it before sending.
    /// </summary>
    public long maxBytes
    {
        get => _maxBytes;
        set => _maxBytes = value > 0 ? value : DEFAULT_MAX_BYTES;
    }

    /// <summary>The request ended because its body was longer than <see cref="maxBytes"/>.</summary>
    public bool bodyTooLarge { get; private set; }

    /// <summary>True once the request has ended; text, data and error are complete from then on.</summary>
    public bool isDone => _done;

    public bool keepWaiting => !_done;

    /// <summary>Download progress from 0 to 1; 0 while the size is unknown, 1 once done.</summary>
    public float progress
    {
        get
        {
            if (_done) return 1f;
            long expected = Interlocked.Read(ref _expected);
            if (expected <= 0) return 0f;
            return Math.Min(1f, (float)Interlocked.Read(ref _downloaded) / expected);
        }
    }

    /// <summary>Bytes of the body received so far.</summary>
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _downloaded);

    /// <summary>
    /// Null on success; otherwise what went wrong: "Request timeout", "Cannot connect to destination host",
    /// "Cannot resolve destination host", "Request aborted", "Response too large: …", a file problem,
    /// the HTTP status line for a status of 400 or more ("HTTP/1.1 404 Not Found"), or "Redirect not
    /// followed: " and the status line when the last answer was still a redirect (a loop, or one too many).
    /// </summary>
    public string error => _done ? _error : null;

    /// <summary>The HTTP status, 200 for a file read, 0 when there was no answer.</summary>
    public long responseCode => _done ? _responseCode : 0;

    public WebRequestResult result => _done ? _result : WebRequestResult.InProgress;

    /// <summary>The body as bytes once done (the error page's body too); null before.</summary>
    public byte[] data => _done ? _data : null;

    /// <summary>The body as UTF-8 text once done; null before.</summary>
    public string text
    {
        get
        {
            if (!_done) return null;
            // Decoded on the game's thread on first use; the bytes no longer change.
            return _text ??= DecodeText(_data);
        }
    }

    /// <summary>Raised on the main thread, early in the frame after the request ended (not after Abort or Dispose).</summary>
    public event Action<WebRequest> completed;

    /// <summary>Adds a header to send; call before <see cref="SendWebRequest"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_sent)
        {
            Log.Error($"WebRequest: headers of '{url}' cannot change after it was sent");
            return;
        }
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("WebRequest.SetRequestHeader: the name is empty");
            return;
        }
        _requestHeaders.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
    }

    /// <summary>A response header by name (any case), or null.</summary>
    public string GetResponseHeader(string name)
    {
        if (!_done || _responseHeaders == null || name == null) return null;
        return _responseHeaders.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>Starts the request on a background task and returns it, so it can be yielded at once.</summary>
    public WebRequest SendWebRequest()
    {
        if (_sent || _disposed || _done)
        {
            Log.Warning($"WebRequest: '{url}' was already sent or disposed");
            return this;
        }
        _sent = true;
        _cancel = new CancellationTokenSource();
        if (timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        var token = _cancel.Token;
        _pending.Add(this);
        if (TryGetFilePath(url, out string path))
        {
            if (readsFilesOnFrameStep) ReadFileNow(path);
            else Task.Run(() => ReadFileAsync(path, token));
        }
        else if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            Task.Run(() => SendHttpAsync(uri, token));
        }
        else
        {
            Finish(0, null, $"Unsupported URL '{url}'", WebRequestResult.ConnectionError, null);
        }
        return this;
    }

    /// <summary>Stops the request; it ends at once with the error "Request aborted".</summary>
    public void Abort()
    {
        if (_done) return;
        _aborted = true;
        try { _cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
        Finish(0, null, ABORT_ERROR, WebRequestResult.ConnectionError, null);
    }

    /// <summary>Aborts the request if it still runs; no completion is announced after this.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        _pending.Remove(this);
        completed = null;
    }

    /// <summary>
    /// With a fixed-step platform (headless runs and tests), package files are read at once and the
    /// result is published at the first frame step after the frame that asked, so a load always takes
    /// the same number of frames and never finishes inside the frame that started it.
    /// </summary>
    internal static bool readsFilesOnFrameStep { get; set; }

    /// <summary>
    /// Whether a file read ends on a fixed frame (the first frame step after the frame that asked)
    /// rather than whenever the disk answers. A caller that could ask early, before it needs the
    /// answer, asks only where that does not move the frame the answer comes in.
    /// </summary>
    public static bool filesEndOnFixedFrame => readsFilesOnFrameStep;

    private bool _held;
    private int _heldSinceFrame;
    private long _heldCode;
    private byte[] _heldBytes;
    private string _heldError;
    private WebRequestResult _heldResult;

    private void ReadFileNow(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            if (TooLarge(file.Length)) FailTooLarge(file.Length, held: true);
            else
            {
                Interlocked.Exchange(ref _expected, file.Length);
                _heldBytes = ReadAll(file);
                if (_heldBytes == null) FailTooLarge(-1, held: true);
                else
                {
                    _heldCode = 200;
                    _heldResult = WebRequestResult.Success;
                }
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            _heldError = $"File not found: {path}";
            _heldResult = WebRequestResult.ConnectionError;
        }
        catch (Exception e)
        {
            _heldError = $"Cannot read file {path}: {e.Message}";
            _heldResult = WebRequestResult.ConnectionError;
        }
        // Asked between frames, it belongs to the frame before the next one.
        _heldSinceFrame = EngineHost.isRunningFrame ? Time.frameCount : Time.frameCount - 1;
        _held = true;
    }

    private async Task ReadFileAsync(string path, CancellationToken token)
    {
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, useAsync: true);
            if (TooLarge(file.Length))
            {
                FailTooLarge(file.Length, held: false);
                return;
            }
            Interlocked.Exchange(ref _expected, file.Length);
            var bytes = await ReadAllAsync(file, token).ConfigureAwait(false);
            if (bytes == null) FailTooLarge(-1, held: false);
            else Finish(200, bytes, null, WebRequestResult.Success, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Finish(0, null, $"File not found: {path}", WebRequestResult.ConnectionError, null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            FinishCancelled();
        }
        catch (Exception e)
        {
            Finish(0, null, $"Cannot read file {path}: {e.Message}", WebRequestResult.ConnectionError, null);
        }
    }

    private async Task SendHttpAsync(Uri uri, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(method), uri);
            if (_form != null) message.Content = _form.BuildContent();
            else if (_body != null)
            {
                message.Content = new ByteArrayContent(_body);
                if (MediaTypeHeaderValue.TryParse(_contentType, out var type)) message.Content.Headers.ContentType = type;
            }
            foreach (var header in _requestHeaders)
            {
                if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value))
                    message.Content?.Headers.TryAddWithoutValidation(header.Key, header.Value);
            }
            using var response = await Shared.client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            long expected = response.Content.Headers.ContentLength ?? -1;
            // A size announced beyond the cap is refused before a byte of it is read.
            if (TooLarge(expected))
            {
                FailTooLarge(expected, held: false);
                return;
            }
            Interlocked.Exchange(ref _expected, expected);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var bytes = await ReadAllAsync(stream, expected, token).ConfigureAwait(false);
            if (bytes == null)
            {
                FailTooLarge(-1, held: false);
                return;
            }
            int code = (int)response.StatusCode;
            if (code >= 400)
                Finish(code, bytes, StatusLine(response.Version, code, response.ReasonPhrase), WebRequestResult.ProtocolError, headers);
            else if (code >= 300)
                // Still a redirect after following the ones allowed: nothing arrived, whatever the status says.
                Finish(code, bytes, REDIRECT_ERROR + ": " + StatusLine(response.Version, code, response.ReasonPhrase), WebRequestResult.ProtocolError, headers);
            else
                Finish(code, bytes, null, WebRequestResult.Success, headers);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            FinishCancelled();
        }
        catch (Exception e)
        {
            Finish(0, null, DescribeFailure(e), WebRequestResult.ConnectionError, null);
        }
    }

    /// <summary>The body, or null as soon as it grows past <see cref="maxBytes"/>.</summary>
    private async Task<byte[]> ReadAllAsync(Stream stream, long expected, CancellationToken token)
    {
        using var body = new MemoryStream(InitialCapacity(expected));
        var chunk = new byte[CHUNK];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > _maxBytes) return null;
            body.Write(chunk, 0, n);
            Interlocked.Add(ref _downloaded, n);
        }
        return body.ToArray();
    }

    /// <summary>A local file, read straight into an array of its length (the file system's word, not a server's); null past the cap.</summary>
    private byte[] ReadAll(FileStream file)
    {
        long length = file.Length;
        var bytes = new byte[length];
        int read = 0, got;
        while (read < bytes.Length && (got = file.Read(bytes, read, bytes.Length - read)) > 0)
        {
            read += got;
            Interlocked.Add(ref _downloaded, got);
        }
        return Rest(file, bytes, read);
    }

    private async Task<byte[]> ReadAllAsync(FileStream file, CancellationToken token)
    {
        long length = file.Length;
        var bytes = new byte[length];
        int read = 0, got;
        while (read < bytes.Length && (got = await file.ReadAsync(bytes.AsMemory(read), token).ConfigureAwait(false)) > 0)
        {
            read += got;
            Interlocked.Add(ref _downloaded, got);
        }
        return Rest(file, bytes, read);
    }

    // A file that changed under the read is taken as it turned out, within the cap.
    private byte[] Rest(FileStream file, byte[] bytes, int read)
    {
        if (read < bytes.Length) return bytes.AsSpan(0, read).ToArray();
        int next = file.ReadByte();
        if (next < 0) return bytes;
        using var body = new MemoryStream();
        body.Write(bytes);
        body.WriteByte((byte)next);
        var chunk = new byte[CHUNK];
        int n;
        while ((n = file.Read(chunk)) > 0)
        {
            if (body.Length + n > _maxBytes) return null;
            body.Write(chunk, 0, n);
        }
        return body.Length > _maxBytes ? null : body.ToArray();
    }

    // A header may lie about the size; room is only ever made for bytes that actually come.
    private static int InitialCapacity(long expected) =>
        expected > 0 ? (int)Math.Min(expected, MAX_PREALLOCATION) : CHUNK;

    private bool TooLarge(long announced) => announced > _maxBytes;

    private void FailTooLarge(long announced, bool held)
    {
        bodyTooLarge = true;
        string error = announced > 0
            ? TOO_LARGE_ERROR + ": " + announced + " bytes, at most " + _maxBytes + " taken"
            : TOO_LARGE_ERROR + ": more than " + _maxBytes + " bytes";
        if (held)
        {
            _heldBytes = null;
            _heldError = error;
            _heldResult = WebRequestResult.ConnectionError;
            return;
        }
        Finish(0, null, error, WebRequestResult.ConnectionError, null);
    }

    private void FinishCancelled() =>
        Finish(0, null, _aborted ? ABORT_ERROR : TIMEOUT_ERROR, WebRequestResult.ConnectionError, null);

    /// <summary>Publishes the outcome once; whichever of the task and Abort comes first wins.</summary>
    private void Finish(long code, byte[] bytes, string error, WebRequestResult result, Dictionary<string, string> headers)
    {
        lock (_gate)
        {
            if (_done) return;
            _responseCode = code;
            _data = bytes ?? Array.Empty<byte>();
            _error = error;
            _result = result;
            _responseHeaders = headers;
            // Last: a reader that sees _done also sees everything written above.
            _done = true;
        }
        var cancel = _cancel;
        if (cancel != null && !_aborted)
        {
            // The time-out timer must not outlive the request.
            try { cancel.Dispose(); }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>The familiar status line for an error answer, e.g. "HTTP/1.1 404 Not Found".</summary>
    internal static string StatusLine(Version version, int code, string reason)
    {
        if (string.IsNullOrEmpty(reason)) reason = SpacedName(((HttpStatusCode)code).ToString());
        return $"HTTP/{version.Major}.{version.Minor} {code} {reason}";
    }

    /// <summary>"NotFound" as "Not Found"; a bare number stays as it is.</summary>
    private static string SpacedName(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    /// <summary>The error text for a request that got no answer.</summary>
    internal static string DescribeFailure(Exception e)
    {
        if (e is HttpRequestException http)
        {
            switch (http.HttpRequestError)
            {
                case HttpRequestError.NameResolutionError: return RESOLVE_ERROR;
                case HttpRequestError.ConnectionError: return CONNECT_ERROR;
                case HttpRequestError.SecureConnectionError: return "Unable to complete SSL connection";
            }
        }
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is SocketException s)
            {
                switch (s.SocketErrorCode)
                {
                    case SocketError.HostNotFound:
                    case SocketError.NoData:
                    case SocketError.TryAgain:
                        return RESOLVE_ERROR;
                    case SocketError.ConnectionRefused:
                    case SocketError.HostUnreachable:
                    case SocketError.NetworkUnreachable:
                        return CONNECT_ERROR;
                    case SocketError.ConnectionReset:
                    case SocketError.ConnectionAborted:
                        return "Connection lost";
                }
            }
        }
        if (e is HttpRequestException || e is IOException) return "Receiving data failed: " + e.Message;
        return e.Message;
    }

    /// <summary>Whether <paramref name="url"/> names a local file: a file:// URL or an absolute path.</summary>
    internal static bool TryGetFilePath(string url, out string path)
    {
        path = null;
        if (string.IsNullOrEmpty(url)) return false;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile) return false;
            path = uri.LocalPath;
            return true;
        }
        if (url.Contains("://", StringComparison.Ordinal) || !Path.IsPathFullyQualified(url)) return false;
        path = url;
        return true;
    }

    private static string DecodeText(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0) return string.Empty;
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Escapes text for a URL or a form value: spaces become '+', reserved characters %XX.</summary>
    public static string EscapeURL(string s)
    {
        if (s == null)
        {
            Log.Error("WebRequest.EscapeURL: the text is null");
            return null;
        }
        return WebUtility.UrlEncode(s);
    }

    /// <summary>Undoes <see cref="EscapeURL"/>: '+' becomes a space and %XX its byte (UTF-8).</summary>
    public static string UnEscapeURL(string s)
    {
        if (s == null)
        {
            Log.Error("WebRequest.UnEscapeURL: the text is null");
            return null;
        }
        return WebUtility.UrlDecode(s);
    }

    /// <summary>
    /// Requests to a server that are on their way and not answered yet. A headless host, whose game
    /// time runs as fast as the frames are stepped, uses it to let real time pass while a server is
    /// being waited on, as it does for a player.
    /// </summary>
    public static int networkRequestsInFlight
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _pending.Count; i++)
                if (!_pending[i]._done && !_pending[i]._held && _pending[i].url.StartsWith("http", StringComparison.OrdinalIgnoreCase)) n++;
            return n;
        }
    }

    /// <summary>Announces finished requests on the main thread. Runs early in each frame.</summary>
    internal static void StepAll()
    {
        if (_pending.Count == 0) return;
        int keep = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var r = _pending[i];
            if (r._held && !r._done && Time.frameCount > r._heldSinceFrame)
            {
                r._held = false;
                r.Finish(r._heldCode, r._heldBytes, r._heldError, r._heldResult, null);
            }
            if (r._done) _finishing.Add(r);
            else _pending[keep++] = r;
        }
        if (_finishing.Count == 0) return;
        _pending.RemoveRange(keep, _pending.Count - keep);
        for (int i = 0; i < _finishing.Count; i++)
        {
            var r = _finishing[i];
            if (r._aborted || r.completed == null) continue;
            try { r.completed(r); }
            catch (Exception e)
            {
                Log.Error($"WebRequest: the completion of '{r.url}' failed: {e.Message}");
                Log.Exception(e);
            }
        }
        _finishing.Clear();
    }

    /// <summary>A new run starts with no requests: whatever the last one left running is aborted.</summary>
    internal static void ResetAll()
    {
        readsFilesOnFrameStep = EngineHost.current?.platform is IFixedStepPlatform;
        for (int i = 0; i < _pending.Count; i++)
        {
            _pending[i].completed = null;
            _pending[i].Abort();
        }
        _pending.Clear();
        _finishing.Clear();
    }
}
