using System.Net;
using Lirrabel.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;

namespace Lirrabel.Server.Dashboard;

/// <summary>
/// The balancing dashboard at /dashboard (the page) and /dashboard/levels.json (its figures), for
/// the game named by ?game= (the game's own name by default). Figures are computed from the
/// statistics rows on every request. Unless the settings open it, only this machine may look.
/// </summary>
public static class DashboardEndpoints
{
    public const string ROOT = "/dashboard";

    /// <summary>The game shown when the request names none.</summary>
    public const string DEFAULT_GAME = "Lirrabel";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(ROOT, PageAsync);
        app.MapGet(ROOT + "/levels.json", FiguresAsync);
    }

    private static async Task<IResult> PageAsync(HttpContext http, IServiceStore store, IOptions<ServerSettings> options)
    {
        if (!Allowed(http, options.Value, out string game, out var refusal)) return refusal;
        var levels = LevelSummary.From(await store.ReadLevelBucketsAsync(game, http.RequestAborted));
        http.Response.Headers.CacheControl = "no-store";
        return Results.Content(DashboardPage.Render(game, levels), "text/html; charset=utf-8");
    }

    private static async Task<IResult> FiguresAsync(HttpContext http, IServiceStore store, IOptions<ServerSettings> options)
    {
        if (!Allowed(http, options.Value, out string game, out var refusal)) return refusal;
        var levels = LevelSummary.From(await store.ReadLevelBucketsAsync(game, http.RequestAborted));
        http.Response.Headers.CacheControl = "no-store";
        return Results.Json(new { game, levels });
    }

    private static bool Allowed(HttpContext http, ServerSettings settings, out string game, out IResult refusal)
    {
        game = http.Request.Query["game"].ToString();
        if (string.IsNullOrEmpty(game)) game = DEFAULT_GAME;
        refusal = null;
        var address = http.Connection.RemoteIpAddress;
        if (!settings.DashboardRemote && (address == null || !IPAddress.IsLoopback(address)))
        {
            refusal = Results.Text("the dashboard is open to this machine only", statusCode: StatusCodes.Status403Forbidden);
            return false;
        }
        if (!ServiceNames.IsSafeName(game))
        {
            refusal = Results.Text("game must be a short name", statusCode: StatusCodes.Status400BadRequest);
            return false;
        }
        return true;
    }
}
