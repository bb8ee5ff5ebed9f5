using System.Net;
using System.Net.Sockets;

namespace Lirrabel.Tests;

/// <summary>
/// A web server on 127.0.0.1 at a free port that answers every request with the status and body
/// its answer function gives, each request on its own task (so an answer that hangs on purpose holds
/// up only its own request). The test servers of this project are built on it.
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerRequest, (int status, byte[] body)> _answer;

    public LoopbackHttp(Func<HttpListenerRequest, (int status, byte[] body)> answer)
    {
        _answer = answer;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        root = "http://127.0.0.1:" + port + "/";
        _listener.Prefixes.Add(root);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    /// <summary>The server's address, ending in "/".</summary>
    public string root { get; }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            try { c = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => AnswerAsync(c));
        }
    }

    private async Task AnswerAsync(HttpListenerContext c)
    {
        try
        {
            var (status, body) = _answer(c.Request);
            c.Response.StatusCode = status;
            c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body);
        }
        catch (Exception) { }
        finally
        {
            try { c.Response.Close(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); } catch (Exception) { }
        _listener.Close();
    }
}
