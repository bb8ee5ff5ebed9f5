using Microsoft.Extensions.Logging;

namespace Lirrabel.Server.Tests;

/// <summary>
/// The real server started in this process on 127.0.0.1 at a free port, on a back end of its own,
/// with an HTTP client pointed at it.
/// </summary>
public sealed class TestServer : IDisposable
{
    private TestServer(Backend backend, ServerApp app, bool ownsBackend)
    {
        this.backend = backend;
        this.app = app;
        _ownsBackend = ownsBackend;
        http = new HttpClient { BaseAddress = new Uri(app.address + "/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    private readonly bool _ownsBackend;

    public Backend backend { get; }

    public ServerApp app { get; }

    public HttpClient http { get; }

    /// <summary>The server's address, without a trailing "/".</summary>
    public string address => app.address;

    /// <summary>Starts a server on a new back end of <paramref name="kind"/>, with extra settings ("--Lirrabel:Name=value").</summary>
    public static TestServer Start(string kind = Backend.SQLITE, params string[] settings)
    {
        var backend = new Backend(kind);
        try
        {
            return Start(backend, true, "http://127.0.0.1:0", settings);
        }
        catch
        {
            backend.Dispose();
            throw;
        }
    }

    /// <summary>Starts a server on <paramref name="backend"/> (which the caller keeps) at <paramref name="url"/>.</summary>
    public static TestServer Start(Backend backend, bool ownsBackend, string url, params string[] settings)
    {
        var args = new List<string> { "--urls", url };
        args.AddRange(backend.ServerArgs());
        args.AddRange(settings);
        var app = ServerApp.StartAsync(args.ToArray(), static logging => logging.ClearProviders()).GetAwaiter().GetResult();
        return new TestServer(backend, app, ownsBackend);
    }

    /// <summary>The content folder the server serves under /content/.</summary>
    public string contentFolder => app.settings.ResolvedContentFolder();

    public void Dispose()
    {
        http.Dispose();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (_ownsBackend) backend.Dispose();
    }
}
