using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Lirrabel.Tests;

/// <summary>A content server on 127.0.0.1 serving the files of a folder (a copy of the package layout), counting requests per path.</summary>
public sealed class PackageFolderServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _folder;

    public PackageFolderServer(string folder)
    {
        _folder = Path.GetFullPath(folder);
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        root = "http://127.0.0.1:" + port + "/";
        _listener.Prefixes.Add(root);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string root { get; }

    /// <summary>Requests received, by path below the root.</summary>
    public ConcurrentDictionary<string, int> requests { get; } = new();

    public int total
    {
        get
        {
            int sum = 0;
            foreach (var pair in requests) sum += pair.Value;
            return sum;
        }
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            try { c = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            try
            {
                string path = Uri.UnescapeDataString(c.Request.Url!.AbsolutePath.TrimStart('/'));
                requests.AddOrUpdate(path, 1, static (_, n) => n + 1);
                string file = Path.GetFullPath(Path.Combine(_folder, path));
                if (!file.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
                {
                    c.Response.StatusCode = 404;
                }
                else
                {
                    var bytes = File.ReadAllBytes(file);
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
    }

    public void Dispose()
    {
        try { _listener.Stop(); } catch (Exception) { }
        _listener.Close();
    }
}
