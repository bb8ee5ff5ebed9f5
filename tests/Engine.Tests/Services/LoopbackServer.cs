/*
 * Runs an HttpListener on a loopback port picked at construction and hands each request to the
 * delegate the test supplied. The constructor starts listening before it starts the accept loop,
 * so a test can send requests as soon as it holds the object. Requests run in tasks of their own,
 * so one stalled handler does not hold up the next. Dispose cancels the token first, then stops
 * the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Services;

/// <summary>A small HTTP server on 127.0.0.1 for one test; each request is answered by the test's handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = AcceptLoop();
    }

    public int port { get; }

    public string Url(string path) => $"http://127.0.0.1:{port}/{path.TrimStart('/')}";

    /// <summary>Cancelled when the server stops, so a handler that stalls on purpose can end.</summary>
    public CancellationToken stopping => _stop.Token;

    /// <summary>A port nobody listens on at the moment.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose; the number is read while the probe still listens, then
        // released.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, and that is how the loop
            // normally ends.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                try { await _handler(context); }
                catch (Exception) { }
                finally
                {
                    // Closing here completes the reply even when the handler threw; it may itself
                    // throw if the connection is gone.
                    try { context.Response.Close(); }
                    catch (Exception) { }
                }
            });
        }
    }

    public static async Task Reply(HttpListenerContext c, int status, byte[] body, string contentType = "application/octet-stream")
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = contentType;
        c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body);
    }

    public static Task Reply(HttpListenerContext c, int status, string body) =>
        Reply(c, status, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); }
        catch (Exception) { }
        _listener.Close();
    }
}
