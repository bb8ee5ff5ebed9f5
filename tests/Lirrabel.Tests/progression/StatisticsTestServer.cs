using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lirrabel.Tests.progression;

/// <summary>A statistics endpoint on 127.0.0.1 that records each request's path and query and refuses the first few.</summary>
public sealed class StatisticsTestServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly List<string> _received = new();
    private int _refuseLeft;

    public StatisticsTestServer(int refuseFirst)
    {
        _refuseLeft = refuseFirst;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        root = "http://127.0.0.1:" + port + "/";
        _listener.Prefixes.Add(root);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string root { get; }

    /// <summary>Path and query of every request, in arrival order.</summary>
    public List<string> received
    {
        get { lock (_received) return new List<string>(_received); }
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            try { c = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            bool refuse;
            lock (_received)
            {
                _received.Add(c.Request.Url!.PathAndQuery);
                refuse = _refuseLeft-- > 0;
            }
            try
            {
                var bytes = Encoding.UTF8.GetBytes(refuse ? "busy" : "ok");
                c.Response.StatusCode = refuse ? 503 : 200;
                c.Response.ContentLength64 = bytes.Length;
                await c.Response.OutputStream.WriteAsync(bytes);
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
