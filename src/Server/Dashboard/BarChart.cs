using System.Globalization;
using System.Net;
using System.Text;

namespace Lirrabel.Server.Dashboard;

/// <summary>
/// One chart of the dashboard as inline SVG: a bar per level, each bar a stack of series, with the
/// level keys along the bottom, a scale on the left and the exact figures in each bar's tooltip.
/// Drawn on the server, so the page needs no script and no library from anywhere.
/// </summary>
public sealed class BarChart
{
    private const int PLOT_HEIGHT = 170;
    private const int LEFT = 64;
    private const int RIGHT = 16;
    private const int TOP = 10;
    private const int BOTTOM = 34;

    /// <summary>One stacked part of every bar.</summary>
    public sealed record Series(string name, string colour, double[] values);

    public string id { get; init; }

    public string title { get; init; }

    public string note { get; init; }

    public int[] levels { get; init; }

    public List<Series> series { get; init; } = new();

    /// <summary>Top of the scale; 0 picks it from the tallest bar.</summary>
    public double max { get; init; }

    /// <summary>Values where the scale is marked.</summary>
    public double[] ticks { get; init; }

    /// <summary>How a value of the scale and of a tooltip reads.</summary>
    public Func<double, string> format { get; init; } = v => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The chart as a figure element with its title, legend and drawing.</summary>
    public string ToHtml()
    {
        int count = levels.Length;
        double step = Math.Clamp(1100.0 / Math.Max(count, 1), 6, 36);
        double barWidth = Math.Max(step * 0.72, 3);
        int width = (int)Math.Ceiling(LEFT + count * step + RIGHT);
        int height = TOP + PLOT_HEIGHT + BOTTOM;
        double top = max > 0 ? max : NiceMax();
        double[] marks = ticks ?? new[] { 0, top / 2, top };

        var svg = new StringBuilder();
        svg.Append("<figure class=\"chart\" id=\"").Append(Html(id)).Append("\"><figcaption><h2>").Append(Html(title)).Append("</h2>");
        if (!string.IsNullOrEmpty(note)) svg.Append("<p>").Append(Html(note)).Append("</p>");
        if (series.Count > 1)
        {
            svg.Append("<ul class=\"legend\">");
            foreach (var s in series)
                svg.Append("<li><span style=\"background:").Append(s.colour).Append("\"></span>").Append(Html(s.name)).Append("</li>");
            svg.Append("</ul>");
        }
        svg.Append("</figcaption>");
        svg.Append(Invariant($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\" role=\"img\">"));

        foreach (double mark in marks)
        {
            double y = Y(mark, top);
            svg.Append(Invariant($"<line x1=\"{LEFT}\" x2=\"{width - RIGHT}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\" class=\"grid\"/>"));
            svg.Append(Invariant($"<text x=\"{LEFT - 6}\" y=\"{y + 4:0.#}\" class=\"scale\">")).Append(Html(format(mark))).Append("</text>");
        }

        int labelEvery = (int)Math.Ceiling(44 / step);
        for (int i = 0; i < count; i++)
        {
            double x = LEFT + i * step + (step - barWidth) / 2;
            double stacked = 0;
            var tip = new StringBuilder("Level ").Append(levels[i].ToString(CultureInfo.InvariantCulture));
            foreach (var s in series)
            {
                double value = s.values[i];
                tip.Append('\n').Append(s.name).Append(": ").Append(format(value));
                if (value <= 0) continue;
                double y0 = Y(stacked, top);
                stacked += value;
                double y1 = Y(stacked, top);
                svg.Append(Invariant($"<rect x=\"{x:0.##}\" y=\"{y1:0.##}\" width=\"{barWidth:0.##}\" height=\"{Math.Max(y0 - y1, 0.5):0.##}\" fill=\"{s.colour}\"/>"));
            }
            // A hit area over the whole column carries the tooltip, also for an empty bar.
            svg.Append(Invariant($"<rect x=\"{LEFT + i * step:0.##}\" y=\"{TOP}\" width=\"{step:0.##}\" height=\"{PLOT_HEIGHT}\" class=\"hit\"><title>"))
                .Append(Html(tip.ToString())).Append("</title></rect>");
            if (i % labelEvery == 0)
            {
                double cx = LEFT + i * step + step / 2;
                svg.Append(Invariant($"<text x=\"{cx:0.#}\" y=\"{TOP + PLOT_HEIGHT + 16}\" class=\"level\">"))
                    .Append(levels[i].ToString(CultureInfo.InvariantCulture)).Append("</text>");
            }
        }
        svg.Append(Invariant($"<line x1=\"{LEFT}\" x2=\"{width - RIGHT}\" y1=\"{TOP + PLOT_HEIGHT}\" y2=\"{TOP + PLOT_HEIGHT}\" class=\"axis\"/>"));
        svg.Append("</svg></figure>");
        return svg.ToString();
    }

    private static double Y(double value, double top) => TOP + PLOT_HEIGHT - Math.Clamp(value / top, 0, 1) * PLOT_HEIGHT;

    // The tallest bar rounded up to 1, 2 or 5 times a power of ten.
    private double NiceMax()
    {
        double tallest = 0;
        for (int i = 0; i < levels.Length; i++)
        {
            double sum = 0;
            foreach (var s in series) sum += Math.Max(s.values[i], 0);
            tallest = Math.Max(tallest, sum);
        }
        if (tallest <= 0) return 1;
        double power = Math.Pow(10, Math.Floor(Math.Log10(tallest)));
        foreach (double factor in new[] { 1.0, 2.0, 5.0, 10.0 })
        {
            if (factor * power >= tallest) return factor * power;
        }
        return 10 * power;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    internal static string Html(string text) => WebUtility.HtmlEncode(text ?? string.Empty);
}
