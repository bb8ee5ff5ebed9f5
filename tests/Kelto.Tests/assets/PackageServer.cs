using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Kelto.Tests.assets;

/// <summary>
/// Serves a package folder over HTTP on 127.0.0.1, counting requests per path; a test may corrupt the
/// first answers of a path to play a damaged download, refuse the first ones with a server error, or
/// let every request hang without an answer until the server is disposed.
/// </summary>
internal sealed class PackageServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _folder;
    private readonly CancellationTokenSource _stop = new();

    public PackageServer(string folder)
    {
        _folder = folder;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        _listener.Start();
        _ = Serve();
    }

    public int port { get; }

    public string root => "http://127.0.0.1:" + port + "/";

    /// <summary>Requests received, by path below the root.</summary>
    public ConcurrentDictionary<string, int> requests { get; } = new();

    /// <summary>How many of the first answers of a path have their last byte flipped.</summary>
    public ConcurrentDictionary<string, int> corruptFirst { get; } = new();

    /// <summary>How many of the first answers of a path are "503 Service Unavailable".</summary>
    public ConcurrentDictionary<string, int> refuseFirst { get; } = new();

    /// <summary>While set, requests arrive (and are counted) but are never answered.</summary>
    public volatile bool hang;

    /// <summary>Every request received, in order.</summary>
    public int total => requests.Values.Sum();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            try { c = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(c));
        }
    }

    private async Task Answer(HttpListenerContext c)
    {
        try
        {
            string path = Uri.UnescapeDataString(c.Request.Url!.AbsolutePath.TrimStart('/'));
            int count = requests.AddOrUpdate(path, 1, static (_, n) => n + 1);
            if (hang)
            {
                try { await Task.Delay(Timeout.Infinite, _stop.Token); }
                catch (OperationCanceledException) { }
                return;
            }
            string file = Path.Combine(_folder, path);
            if (refuseFirst.TryGetValue(path, out int refused) && count <= refused)
            {
                c.Response.StatusCode = 503;
            }
            else if (!File.Exists(file))
            {
                c.Response.StatusCode = 404;
            }
            else
            {
                var bytes = File.ReadAllBytes(file);
                if (corruptFirst.TryGetValue(path, out int bad) && count <= bad) bytes[^1] ^= 0x5A;
                c.Response.StatusCode = 200;
                c.Response.ContentLength64 = bytes.Length;
                await c.Response.OutputStream.WriteAsync(bytes);
            }
        }
        catch (Exception) { }
        finally
        {
            try { c.Response.Close(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch (Exception) { }
        _listener.Close();
    }
}
