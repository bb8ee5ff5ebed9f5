/*
 * Configures, starts and stops the web application that hosts the services. RunAsync, the console
 * entry, calls StartAsync, prints the address, waits for shutdown and disposes. StartAsync binds
 * and checks the settings, creates the store, registers limits and middleware, migrates the schema
 * and only then listens. A ServerApp therefore exists only for a server that has started, and its
 * owner must call DisposeAsync, which stops the web side before closing the store the requests
 * use.
 */
using System.Data.Common;
using System.Net;
using System.Threading.RateLimiting;
using Lirrabel.Server.Archive;
using Lirrabel.Server.Content;
using Lirrabel.Server.Dashboard;
using Lirrabel.Server.Statistics;
using Lirrabel.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Lirrabel.Server;

/// <summary>
/// The game's services in one web application: the cloud archive (/archive), play statistics
/// (/statistics), the content folder (/content) and the balancing dashboard (/dashboard). With
/// no address given it listens on http://127.0.0.1:5180, the game's default settings.
/// </summary>
public sealed class ServerApp
{
    /// <summary>Where the server listens when no address is given.</summary>
    public const string DEFAULT_URL = "http://127.0.0.1:5180";

    /// <summary>The line the server prints once it listens, followed by its first address.</summary>
    public const string LISTENING_LINE = "Lirrabel services listening on ";

    /// <summary>
    /// Private, so that StartAsync, which has migrated and started by then, is the way to get an
    /// instance.
    /// </summary>
    private ServerApp(WebApplication app, IServiceStore store, ServerSettings settings)
    {
        web = app;
        this.store = store;
        this.settings = settings;
    }

    public WebApplication web { get; }

    public IServiceStore store { get; }

    /// <summary>
    /// The same object the endpoints receive through IOptions.
    /// </summary>
    public ServerSettings settings { get; }

    /// <summary>The first address the server listens on, without a trailing "/"; known once started.</summary>
    public string address
    {
        get
        {
            // Kestrel fills in this list when it binds, so a request for port 0 shows the port
            // really chosen.
            var addresses = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            string first = addresses?.FirstOrDefault() ?? DEFAULT_URL;
            return first.TrimEnd('/');
        }
    }

    /// <summary>The executable: starts, prints where it listens, and runs until stopped.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        ServerApp server;
        // The listed types are the expected start-up failures, such as a bad setting, a port in
        // use or an unreachable database; they end in one line and exit code 1. Other exceptions
        // pass through with their stack trace.
        try
        {
            server = await StartAsync(args);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or InvalidOperationException or TimeoutException or FormatException or ArgumentException)
        {
            Console.Error.WriteLine("Lirrabel services could not start: " + e.Message);
            return 1;
        }
        string content = server.settings.ResolvedContentFolder();
        Console.WriteLine(LISTENING_LINE + server.address + " (storage " + server.store.kind + ", content " + content + ")");
        // Looks for the android subfolder because start-up has already created the content folder
        // itself, so its existence says nothing.
        if (!Directory.Exists(Path.Combine(content, "android")))
            Console.WriteLine("The content folder is empty; fill it with: dotnet run --project tools/ContentBuilder -- --server-folder " + content);
        await server.web.WaitForShutdownAsync();
        await server.DisposeAsync();
        return 0;
    }

    /// <summary>
    /// Builds the server from command-line style arguments (--urls, --Lirrabel:Setting=value, ...),
    /// brings the schema up to date and starts listening.
    /// </summary>
    public static async Task<ServerApp> StartAsync(string[] args, Action<ILoggingBuilder> logging = null)
    {
        // The content root is the program's own folder, so its settings files are found whatever
        // the working directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // One line per request would drown what matters; warnings and errors still show.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (logging != null) logging(builder.Logging);
        var settings = new ServerSettings();
        builder.Configuration.GetSection(ServerSettings.SECTION).Bind(settings);
        // Problem returns null when the settings are usable. Checking here, before the store is
        // created, leaves nothing to clean up on a refusal.
        string problem = settings.Problem();
        if (problem != null) throw new InvalidOperationException(problem);
        // UseUrls would replace an address from the arguments or the environment, so the default
        // applies only when neither gave one.
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DEFAULT_URL);

        builder.Services.AddSingleton<IOptions<ServerSettings>>(Options.Create(settings));
        // Created here rather than by the container, because migration needs it before the
        // application starts. The container does not dispose an instance handed to it, so this
        // class does.
        IServiceStore store = settings.usesPostgres
            ? new PostgresServiceStore(settings.PostgresConnection)
            : new SqliteServiceStore(settings.ResolvedDataFolder());
        builder.Services.AddSingleton(store);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Nothing the game sends is larger than a record; the upload endpoint repeats the limit.
            kestrel.Limits.MaxRequestBodySize = settings.MaxArchiveBytes;
            // Headers get at most 30 seconds even when the request timeout is longer: 120 gives
            // 30, 10 stays 10.
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Min(settings.RequestTimeoutSeconds, 30));
            kestrel.AddServerHeader = false;
        });
        // On expiry RequestAborted is cancelled, which stops the store calls that were given that
        // token; the 503 is sent if the response has not begun.
        builder.Services.AddRequestTimeouts(timeouts =>
        {
            timeouts.DefaultPolicy = new RequestTimeoutPolicy
            {
                Timeout = TimeSpan.FromSeconds(settings.RequestTimeoutSeconds),
                TimeoutStatusCode = StatusCodes.Status503ServiceUnavailable,
            };
        });
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = static (context, _) =>
            {
                // Equals the one-minute window in PerClient, so a client that waits this long
                // meets a fresh window. Change both together.
                context.HttpContext.Response.Headers.RetryAfter = "60";
                return ValueTask.CompletedTask;
            };
            // Each policy counts on its own, so a client's statistics do not use up its uploads.
            limiter.AddPolicy(ArchiveEndpoints.UPLOAD_POLICY, http => PerClient(http, settings.UploadsPerMinute));
            limiter.AddPolicy(StatisticsEndpoints.POLICY, http => PerClient(http, settings.StatisticsPerMinute));
        });
        if (settings.TrustedProxies.Length > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
            {
                forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                // The defaults accept loopback; clearing them leaves only the configured proxies
                // able to set the client address.
                forwarded.KnownProxies.Clear();
                forwarded.KnownIPNetworks.Clear();
                foreach (string proxy in settings.TrustedProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            });
        }

        var app = builder.Build();
        // Comes first because the rate limiter and the dashboard's local-only check read
        // RemoteIpAddress, which this replaces with the client's address.
        if (settings.TrustedProxies.Length > 0) app.UseForwardedHeaders();
        // Wraps what is added after it, so a database error from any endpoint below passes through
        // it.
        app.Use(StorageUnavailable);
        ContentFiles.Use(app, settings.ResolvedContentFolder());
        // The limiter and the timeouts read their policies from the matched endpoint, so they
        // follow routing. Content files are answered before it and have neither.
        app.UseRouting();
        app.UseRateLimiter();
        app.UseRequestTimeouts();
        ArchiveEndpoints.Map(app);
        StatisticsEndpoints.Map(app);
        DashboardEndpoints.Map(app);
        app.MapGet("/", () => Results.Text("Lirrabel services: /archive, /statistics, /content, /dashboard"));

        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<ServerApp>();
        try
        {
            // Migration finishes before listening starts, so no request meets an old schema.
            await MigrateAsync(store, log);
            await app.StartAsync();
        }
        catch
        {
            // The caller gets no ServerApp to dispose when start-up fails, so both parts are
            // released here before the exception goes on.
            await app.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
        return new ServerApp(app, store, settings);
    }

    public async ValueTask DisposeAsync()
    {
        // Running requests get ten seconds to finish.
        using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            try
            {
                await web.StopAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                // Requests still running after that are cut off by the disposal below.
            }
        }
        await web.DisposeAsync();
        // Last, since requests may use the store until the web application is gone.
        await store.DisposeAsync();
    }

    // A database starting alongside the server may take a few seconds to accept connections.
    private static async Task MigrateAsync(IServiceStore store, ILogger log)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                // Runs again if it or the version query below fails, so a store's migration must
                // tolerate being repeated.
                await store.MigrateAsync(CancellationToken.None);
                log.LogInformation("storage {Kind} at schema version {Version}", store.kind, await store.SchemaVersionAsync(CancellationToken.None));
                // The deadline applies to both exception types. After 30 seconds the filter is
                // false and the error reaches StartAsync, which cleans up.
                return;
            }
            catch (Exception e) when (e is DbException or TimeoutException && DateTime.UtcNow < deadline)
            {
                log.LogWarning("storage {Kind} not ready (attempt {Attempt}): {Message}", store.kind, attempt, e.Message);
                // Waits 250 ms, then 500, 750 and so on, and stays at 2000 from the eighth
                // attempt.
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(250 * attempt, 2000)));
            }
        }
    }

    /// <summary>
    /// One fixed window per client address; requests without an address share "unknown". Nothing
    /// queues, so with a limit of 30 the 31st request in a window is rejected at once.
    /// </summary>
    private static RateLimitPartition<string> PerClient(HttpContext http, int perMinute) =>
        RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });

    // A database that is down answers 503, which the game treats as "try again later", rather than
    // a bare 500 page.
    private static async Task StorageUnavailable(HttpContext http, Func<Task> next)
    {
        try
        {
            // Once the response has started its status can no longer change, so the filter below
            // lets the exception pass on. Clear drops headers and body a handler had already set.
            await next();
        }
        catch (DbException e) when (!http.Response.HasStarted)
        {
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger<ServerApp>().LogError("storage failed: {Message}", e.Message);
            http.Response.Clear();
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await http.Response.WriteAsync("storage unavailable, try again later");
        }
    }
}
