/*
 * Checks the dashboard from two sides: LevelSummary.From folding play buckets into figures per
 * level, and the answers of a running server. The first two tests hand buckets straight in, with
 * no server or store. The others start a server each; the chart test fills it over HTTP through
 * DashboardRows, whose formula also supplies the expected counts.
 */
using System.Net;
using System.Text.Json;
using Lirrabel.Server.Dashboard;
using Lirrabel.Server.Storage;

namespace Lirrabel.Server.Tests.Dashboard;

/// <summary>The balancing dashboard's figures, its page, and who may see it.</summary>
public sealed class DashboardTests
{
    [Fact]
    public void A_levels_figures_count_wins_rate_median_win_time_stars_and_boosters_per_play()
    {
        // A bucket holds level, result (1 won, 2 lost), stars, time band and number of plays, then
        // prompts, shuffles, sticks and cleans. Boosters are totals for the bucket: the five
        // losses add 5 prompts, not 25. Level 10002 comes first, so the ascending order must come
        // from From.
        var summaries = LevelSummary.From(new[]
        {
            // Level 10002: five wins in bands 1, 2, 2, 6, 7 and five losses; level 10001 never won.
            new PlayBucket(10002, 1, 3, 1, 1, 0, 0, 0, 0),
            new PlayBucket(10002, 1, 2, 2, 2, 2, 0, 0, 0),
            new PlayBucket(10002, 1, 1, 6, 1, 1, 1, 0, 0),
            new PlayBucket(10002, 1, 1, 7, 1, 0, 0, 0, 1),
            new PlayBucket(10002, 2, 0, 4, 5, 5, 5, 5, 0),
            new PlayBucket(10001, 2, 0, 7, 2, 0, 2, 0, 0),
        });

        Assert.Equal(new[] { 10001, 10002 }, summaries.Select(s => s.level));
        var never = summaries[0];
        // Both losses took band 7, yet the median is 0: losses do not count towards it.
        Assert.Equal((2L, 0L, 2L, 0.0, 0), (never.plays, never.wins, never.losses, never.winRate, never.medianWinTimeBand));
        var level = summaries[1];
        Assert.Equal((10L, 5L, 5L), (level.plays, level.wins, level.losses));
        Assert.Equal(0.5, level.winRate);
        Assert.Equal(2, level.medianWinTimeBand);
        // Indexed by stars: bands 6 and 7 won one star, the two wins in band 2 two, band 1 three.
        Assert.Equal(new long[] { 0, 2, 2, 1 }, level.winsByStars);
        Assert.Equal((8L, 6L, 5L, 1L), (level.prompts, level.shuffles, level.sticks, level.cleans));
        // (8 + 6 + 5 + 1) boosters over 10 plays, losses included.
        Assert.Equal(2.0, level.boostersPerPlay);
    }

    /// <summary>
    /// With an even number of wins the lower middle one counts: 1 and 7 give 1, not 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 1, 7 }, 1)]
    [InlineData(new[] { 3, 1, 7 }, 3)]
    [InlineData(new[] { 7, 7, 7, 2 }, 7)]
    public void The_median_win_time_is_the_band_of_the_middle_win(int[] bands, int median)
    {
        var summary = LevelSummary.From(bands.Select(b => new PlayBucket(10001, 1, 3, b, 1, 0, 0, 0, 0))).Single();

        Assert.Equal(median, summary.medianWinTimeBand);
    }

    [Fact]
    public async Task The_page_draws_five_charts_and_a_row_of_figures_per_level_played()
    {
        // Twelve levels make 24 + 23 + ... + 13 = 222 reports from one client, and ReportAsync
        // expects 200 for each, so the rate limit is raised.
        using var server = TestServer.Start(Backend.SQLITE, "--Lirrabel:StatisticsPerMinute=100000");
        await DashboardRows.ReportAsync(server, levels: 12);

        string page = await server.http.GetStringAsync("dashboard");
        using var figures = JsonDocument.Parse(await server.http.GetStringAsync("dashboard/levels.json"));

        foreach (string chart in new[] { "plays", "winrate", "time", "stars", "boosters" })
            Assert.Contains("<figure class=\"chart\" id=\"" + chart + "\">", page);
        Assert.Equal(12, figures.RootElement.GetProperty("levels").GetArrayLength());
        // Split yields one piece more than there are matches.
        Assert.Equal(12, page.Split("<tr><td>").Length - 1);
        Assert.Contains(DashboardRows.TOTAL_PLAYS(12) + " plays of 12 levels", page);
        var first = figures.RootElement.GetProperty("levels")[0];
        Assert.Equal(10001, first.GetProperty("level").GetInt32());
        Assert.Equal(DashboardRows.Plays(0), first.GetProperty("plays").GetInt64());
    }

    [Fact]
    public async Task Without_plays_the_page_says_so()
    {
        using var server = TestServer.Start();

        string page = await server.http.GetStringAsync("dashboard");

        Assert.Contains("No plays have been reported yet.", page);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.http.GetAsync("dashboard?game=%3Cscript%3E")).StatusCode);
    }

    [Theory]
    [InlineData(false, false, HttpStatusCode.OK)] // the header of an unknown sender is ignored: the loopback client looks
    [InlineData(true, false, HttpStatusCode.Forbidden)] // through a trusted proxy the client is the remote address it names
    [InlineData(true, true, HttpStatusCode.OK)] // unless the dashboard is opened to all
    public async Task The_dashboard_answers_this_machine_only_unless_opened(bool trustedProxy, bool remote, HttpStatusCode expected)
    {
        var settings = new List<string>();
        if (trustedProxy) settings.Add("--Lirrabel:TrustedProxies:0=127.0.0.1");
        if (remote) settings.Add("--Lirrabel:DashboardRemote=true");
        using var server = TestServer.Start(Backend.SQLITE, settings.ToArray());
        var request = new HttpRequestMessage(HttpMethod.Get, "dashboard");
        // Sent in all three cases, so the settings alone decide which address counts as the
        // client's.
        request.Headers.Add("X-Forwarded-For", "203.0.113.7");

        var answer = await server.http.SendAsync(request);

        Assert.Equal(expected, answer.StatusCode);
    }
}
