using Lirrabel.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lirrabel.Server.Statistics;

/// <summary>
/// The play statistics endpoint: one GET per finished play, its result in the query. The answer
/// goes out only once the row is committed, because the game drops a request from its queue as
/// soon as it is answered: an early "ok" followed by a crash would lose the play for good.
/// </summary>
public static class StatisticsEndpoints
{
    /// <summary>Where the game's STATISTICS_URL points (it ends in "/?").</summary>
    public const string ROOT = "/statistics";

    /// <summary>The rate-limit policy of statistics requests.</summary>
    public const string POLICY = "statistics";

    public static void Map(IEndpointRouteBuilder app)
    {
        // Routing matches "/statistics/?..." (the game's form) and "/statistics?..." alike.
        app.MapGet(ROOT, ReceiveAsync).RequireRateLimiting(POLICY);
    }

    private static async Task<IResult> ReceiveAsync(HttpContext http, IServiceStore store)
    {
        if (!PlayRecord.TryParse(http.Request.QueryString, http.Request.Query, DateTimeOffset.UtcNow, out var record, out string problem))
            return Results.Text(problem, statusCode: StatusCodes.Status400BadRequest);
        // Not cancelled midway: a row committed after the client gave up is only a duplicate when
        // the client sends it again, while a row half-cancelled could be a lost one.
        await store.AddPlayAsync(record, CancellationToken.None);
        return Results.Text("ok");
    }
}
