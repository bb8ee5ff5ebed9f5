/*
 * Serves texts from a dictionary through Answer, the handler given to LoopbackHttp. Serve fills
 * the dictionary, Answer logs each path, and each collection has its own lock.
 */
using System.Text;

namespace Lirrabel.Tests;

/// <summary>A content server on 127.0.0.1 that serves fixed texts by path and records every path asked for.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly LoopbackHttp _http;
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly List<string> _requested = new();

    public LoopbackServer() => _http = new LoopbackHttp(Answer);

    public string baseUrl => _http.root;

    public void Serve(string path, string text)
    {
        lock (_files) _files[path] = text;
    }

    public List<string> requested
    {
        // Returns a copy, so a caller can compare it while new requests are being recorded.
        get { lock (_requested) return new List<string>(_requested); }
    }

    private (int, byte[]) Answer(System.Net.HttpListenerRequest request)
    {
        string path = request.Url.AbsolutePath;
        // Logged before the lookup, so paths that end in 404 are listed too.
        lock (_requested) _requested.Add(path);
        string text;
        lock (_files) _files.TryGetValue(path, out text);
        return (text == null ? 404 : 200, Encoding.UTF8.GetBytes(text ?? "not here"));
    }

    public void Dispose() => _http.Dispose();
}
