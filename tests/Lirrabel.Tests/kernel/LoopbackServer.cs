using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lirrabel.Tests;

/// <summary>A content server on 127.0.0.1 that serves fixed texts by path and records every path asked for.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly List<string> _requested = new();

    public LoopbackServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        baseUrl = "http://127.0.0.1:" + port + "/";
        _listener.Prefixes.Add(baseUrl);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string baseUrl { get; }

    public void Serve(string path, string text)
    {
        lock (_files) _files[path] = text;
    }

    public List<string> requested
    {
        get { lock (_requested) return new List<string>(_requested); }
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            string path = context.Request.Url.AbsolutePath;
            lock (_requested) _requested.Add(path);
            string text;
            lock (_files) _files.TryGetValue(path, out text);
            context.Response.StatusCode = text == null ? 404 : 200;
            var bytes = Encoding.UTF8.GetBytes(text ?? "not here");
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }
}
