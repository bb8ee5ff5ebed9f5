/*
 * Builds one self-contained HTML string from level summaries that are already computed, with no
 * I/O and no kept state. Render writes the heading and totals, then either a short notice when
 * there are no levels, or five BarChart figures and a table. The charts share one array of level
 * keys, and their values are taken from the same list in the same order, so position i means the
 * same level throughout. Share and Per turn counts into ratios, and Invariant keeps numbers
 * independent of the server's culture.
 */
using System.Globalization;
using System.Text;

namespace Lirrabel.Server.Dashboard;

/// <summary>
/// The balancing dashboard: five charts over the levels that have plays (plays, win rate, median
/// time to win, stars of the wins, boosters per play) and the same figures as a table.
/// </summary>
public static class DashboardPage
{
    /// <summary>
    /// The class names are those BarChart writes (chart, legend, grid, axis, scale, level, hit), so
    /// a rename has to happen in both places. The hit area is filled with transparent rather than
    /// none, because an SVG shape without a fill gets no hover and would show no tooltip.
    /// </summary>
    private const string STYLE = """
        body { font-family: "DejaVu Sans", Verdana, sans-serif; margin: 24px; color: #1d2733; background: #f4f6f9; }
        h1 { font-size: 22px; margin: 0 0 4px; }
        .summary { color: #4b5a6b; margin: 0 0 18px; }
        .chart { background: #fff; border: 1px solid #d8dee6; border-radius: 8px; padding: 12px 16px; margin: 0 0 16px; overflow-x: auto; }
        .chart h2 { font-size: 15px; margin: 0; }
        .chart p { font-size: 12px; color: #5f6e7f; margin: 2px 0 6px; }
        .legend { list-style: none; padding: 0; margin: 4px 0 6px; font-size: 12px; }
        .legend li { display: inline-block; margin-right: 14px; }
        .legend span { display: inline-block; width: 11px; height: 11px; margin-right: 5px; vertical-align: -1px; border-radius: 2px; }
        svg .grid { stroke: #e3e8ee; stroke-width: 1; }
        svg .axis { stroke: #8795a5; stroke-width: 1; }
        svg .scale { font-size: 11px; text-anchor: end; fill: #5f6e7f; }
        svg .level { font-size: 10px; text-anchor: middle; fill: #5f6e7f; }
        svg .hit { fill: transparent; }
        svg .hit:hover { fill: rgba(29, 39, 51, 0.08); }
        table { border-collapse: collapse; background: #fff; font-size: 12px; }
        th, td { border: 1px solid #d8dee6; padding: 3px 8px; text-align: right; }
        th { background: #eef2f6; }
        .empty { background: #fff; border: 1px dashed #b8c2ce; border-radius: 8px; padding: 40px; text-align: center; color: #5f6e7f; }
        """;

    /// <summary>The whole page for <paramref name="game"/>.</summary>
    public static string Render(string game, IReadOnlyList<LevelSummary> levels)
    {
        var html = new StringBuilder(64 * 1024);
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>")
            .Append(BarChart.Html(game)).Append(" · level balance</title><style>").Append(STYLE).Append("</style></head><body>");
        // The game name comes from the request, so it is HTML-encoded here as in the title.
        html.Append("<h1>").Append(BarChart.Html(game)).Append(" · level balance</h1>");
        long plays = levels.Sum(l => l.plays);
        long wins = levels.Sum(l => l.wins);
        // With no plays the rate is set to 0, since 0.0 / 0 would print as NaN. 100.0 forces
        // floating-point division: 3 wins in 8 plays read 37.5 %.
        html.Append("<p class=\"summary\" id=\"summary\">")
            .Append(Invariant($"{plays} plays of {levels.Count} levels, {wins} won ({(plays == 0 ? 0 : 100.0 * wins / plays):0.#} %)."))
            .Append(" Hover a bar for its figures.</p>");
        // This branch returns early, so it has to close body and html itself.
        if (levels.Count == 0)
        {
            html.Append("<div class=\"empty\" id=\"empty\">No plays have been reported yet.</div></body></html>");
            return html.ToString();
        }

        // BarChart reads values[i] for each index of levels, so a series must be as long as keys;
        // Of ensures that by projecting the same list.
        int[] keys = levels.Select(l => l.level).ToArray();
        double[] Of(Func<LevelSummary, double> value) => levels.Select(value).ToArray();

        // Without max the scale comes from the tallest bar: 130 plays give a top of 200, marked at
        // 0, 100 and 200. The series braces add to the list BarChart already holds.
        html.Append(new BarChart
        {
            id = "plays", title = "Plays", note = "Finished plays (wins and restarts after no moves) per level.", levels = keys,
            series = { new("plays", "#3f7fd0", Of(l => l.plays)) },
            format = v => v.ToString("0", CultureInfo.InvariantCulture),
        }.ToHtml());
        // Values are fractions from 0 to 1 and only the format multiplies by 100, so max and ticks
        // stay fractions too: the tick 0.25 reads "25 %".
        html.Append(new BarChart
        {
            id = "winrate", title = "Win rate", note = "Share of plays that cleared the board.", levels = keys,
            series = { new("win rate", "#3aa56b", Of(l => l.winRate)) },
            max = 1, ticks = new[] { 0, 0.25, 0.5, 0.75, 1 },
            format = v => (v * 100).ToString("0", CultureInfo.InvariantCulture) + " %",
        }.ToHtml());
        // The bar height is a band number, not seconds. The format checks for a whole number from
        // 1 to 7 before indexing TIME_BANDS, so 3 reads "61–90 s", while 0 draws no bar and its
        // tooltip reads "no win".
        html.Append(new BarChart
        {
            id = "time", title = "Median time to win", note = "The time band the middle win falls in.", levels = keys,
            series = { new("median time", "#8a63c9", Of(l => l.medianWinTimeBand)) },
            max = 7, ticks = new double[] { 1, 3, 5, 7 },
            format = v => v >= 1 && v <= 7 && v == Math.Floor(v) ? LevelSummary.TIME_BANDS[(int)v] : v == 0 ? "no win" : v.ToString("0.#", CultureInfo.InvariantCulture),
        }.ToHtml());
        // Wins recorded without a star count as one star, so the three parts add up to 1 for a
        // level with wins. Counts of 1, 3, 4 and 2 for zero to three stars give 0.4, 0.4 and 0.2.
        html.Append(new BarChart
        {
            id = "stars", title = "Stars of the wins", note = "How the wins of each level spread over one, two and three stars.", levels = keys,
            series =
            {
                new("1 star", "#f1c9a0", Of(l => Share(l.winsByStars[1] + l.winsByStars[0], l.wins))),
                new("2 stars", "#e8a33d", Of(l => Share(l.winsByStars[2], l.wins))),
                new("3 stars", "#c7770f", Of(l => Share(l.winsByStars[3], l.wins))),
            },
            max = 1, ticks = new[] { 0, 0.5, 1 },
            format = v => (v * 100).ToString("0", CultureInfo.InvariantCulture) + " %",
        }.ToHtml());
        // Lost plays count as well, so the divisor is plays, not wins. The ratio has no upper
        // bound, hence no fixed max.
        html.Append(new BarChart
        {
            id = "boosters", title = "Boosters per play", note = "Boosters used per play, by kind.", levels = keys,
            series =
            {
                new("hint", "#4fb3c8", Of(l => Per(l.prompts, l.plays))),
                new("shuffle", "#e07a5f", Of(l => Per(l.shuffles, l.plays))),
                new("stick", "#81b29a", Of(l => Per(l.sticks, l.plays))),
                new("clean", "#6d597a", Of(l => Per(l.cleans, l.plays))),
            },
        }.ToHtml());

        // The header order must match the cells appended in the loop below. Booster columns hold
        // totals, not the per-play ratios of the chart.
        html.Append("<table id=\"figures\"><thead><tr><th>level</th><th>plays</th><th>wins</th><th>win rate</th><th>median time to win</th>")
            .Append("<th>1★</th><th>2★</th><th>3★</th><th>hints</th><th>shuffles</th><th>sticks</th><th>cleans</th></tr></thead><tbody>");
        foreach (var l in levels)
        {
            html.Append(Invariant($"<tr><td>{l.level}</td><td>{l.plays}</td><td>{l.wins}</td><td>{l.winRate * 100:0.#} %</td>"))
                .Append("<td>").Append(l.medianWinTimeBand == 0 ? "–" : LevelSummary.TIME_BANDS[l.medianWinTimeBand]).Append("</td>")
                .Append(Invariant($"<td>{l.winsByStars[1] + l.winsByStars[0]}</td><td>{l.winsByStars[2]}</td><td>{l.winsByStars[3]}</td>"))
                .Append(Invariant($"<td>{l.prompts}</td><td>{l.shuffles}</td><td>{l.sticks}</td><td>{l.cleans}</td></tr>"));
        }
        html.Append("</tbody></table></body></html>");
        return html.ToString();
    }

    /// <summary>
    /// The cast comes before the division, as two longs would divide to a whole number: 1 of 4 is
    /// 0.25. A level without wins gives 0, which draws no bar.
    /// </summary>
    private static double Share(long part, long whole) => whole == 0 ? 0 : (double)part / whole;

    private static double Per(long count, long plays) => plays == 0 ? 0 : (double)count / plays;

    /// <summary>
    /// Taking a FormattableString delays formatting until the culture is chosen, so a decimal comma
    /// on the server cannot turn 37.5 into 37,5.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
