/*
 * Renders the dashboard in a real headless Chromium and judges the picture by counting pixel
 * colours. The test finds a browser, starts a server, reports plays to it and has Chromium write a
 * screenshot into a temporary folder. It then checks that the picture is not blank, that each
 * chart shows enough of its own bar colour, and that two charts stand in the right order. The
 * plays must be reported before the screenshot, since the charts are filled from them.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Lirrabel.Server.Tests.Dashboard;

/// <summary>The dashboard as a level designer sees it: drawn by a real headless Chromium, looked at pixel by pixel.</summary>
public sealed class DashboardBrowserTests
{
    // The fill of each chart's bars, which only those bars use.
    private static readonly (string chart, SKColor colour)[] CHART_COLOURS =
    {
        ("plays", SKColor.Parse("#3f7fd0")),
        ("win rate", SKColor.Parse("#3aa56b")),
        ("median time", SKColor.Parse("#8a63c9")),
        ("3 stars", SKColor.Parse("#c7770f")),
        ("hints", SKColor.Parse("#4fb3c8")),
    };

    /// <summary>
    /// A SkippableFact is needed because FindChromium may end the test with Skip.If, which a plain
    /// Fact would report as a failure.
    /// </summary>
    [SkippableFact]
    public async Task A_screenshot_of_the_dashboard_shows_every_chart_filled_from_the_reported_plays()
    {
        // Looked up first, so that a machine without a browser skips before a server or folder is
        // created.
        string chromium = FindChromium();
        // The raised limit keeps the reports for 40 levels, sent in a burst, from being held back
        // by the per-minute allowance.
        using var server = TestServer.Start(Backend.SQLITE, "--Lirrabel:StatisticsPerMinute=100000");
        await DashboardRows.ReportAsync(server, levels: 40);
        // The unique folder also holds the browser profile, so a run does not share a profile with
        // another Chromium.
        string folder = Path.Combine(Path.GetTempPath(), "lirrabel-dashboard-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string shot = Path.Combine(folder, "dashboard.png");
            Screenshot(chromium, server.address + "/dashboard", shot, Path.Combine(folder, "profile"));

            using var bitmap = SKBitmap.Decode(shot);
            Assert.NotNull(bitmap);
            var counts = new Dictionary<SKColor, int>();
            int background = 0;
            for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
            {
                var pixel = bitmap.GetPixel(x, y);
                counts[pixel] = counts.GetValueOrDefault(pixel) + 1;
            }
            // Takes the count of the most frequent colour as the background. For a 1300 by 1500
            // picture of 1,950,000 pixels it must stay below 1,755,000.
            foreach (var pair in counts) background = Math.Max(background, pair.Value);

            // Not blank: no single colour covers the picture, and it holds text and drawing.
            Assert.True(background < bitmap.Width * bitmap.Height * 0.9, "one colour covers " + background + " of " + bitmap.Width * bitmap.Height + " pixels");
            Assert.True(counts.Count > 50, "only " + counts.Count + " colours");
            foreach (var (chart, colour) in CHART_COLOURS)
            {
                // Only exact matches count, so pixels blended at the edges of a bar are left out.
                // The threshold of 400 equals a solid block of 20 by 20.
                int bars = counts.GetValueOrDefault(colour);
                Assert.True(bars > 400, "the " + chart + " chart shows " + bars + " pixels of its bars (" + shot + ")");
            }
            // Rows are numbered from the top, so the smaller mean belongs to the higher chart.
            var y0 = RowsOf(bitmap, CHART_COLOURS[0].colour);
            var y1 = RowsOf(bitmap, CHART_COLOURS[1].colour);
            Assert.True(y0 < y1, "the plays chart should stand above the win rate chart");
        }
        finally
        {
            // A file still held by the browser can make the delete fail; that is ignored so that
            // it does not hide the result of the test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    // The mean row of the pixels of a colour.
    private static double RowsOf(SKBitmap bitmap, SKColor colour)
    {
        long sum = 0, n = 0;
        for (int y = 0; y < bitmap.Height; y++)
        for (int x = 0; x < bitmap.Width; x++)
        {
            if (bitmap.GetPixel(x, y) != colour) continue;
            sum += y;
            n++;
        }
        // NaN makes any less-than comparison false, so a colour that is absent fails the order
        // check instead of passing as row 0.
        return n == 0 ? double.NaN : (double)sum / n;
    }

    private static void Screenshot(string chromium, string url, string shot, string profile)
    {
        // Redirecting the output requires UseShellExecute to be off.
        var start = new ProcessStartInfo(chromium) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[]
                 {
                     "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
                     "--disable-sync", "--disable-quic", "--hide-scrollbars", "--user-data-dir=" + profile,
                     "--window-size=1300,1500", "--screenshot=" + shot, url,
                 })
            start.ArgumentList.Add(arg);
        // Chromium will not start as root with its sandbox on; a normal user keeps it.
        if (Environment.UserName == "root") start.ArgumentList.Insert(0, "--no-sandbox");
        using var process = Process.Start(start)!;
        // Both streams are read from the start, before the wait. Otherwise Chromium could fill a
        // pipe, block on it and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        bool ended = process.WaitForExit(120_000);
        // Kills the whole process tree, as Chromium starts child processes of its own.
        if (!ended) process.Kill(true);
        Assert.True(ended, "chromium did not finish within two minutes");
        // The message is built even when the file exists, and ExitCode may be read only after the
        // process has ended, so the check above must come first.
        Assert.True(File.Exists(shot), "chromium wrote no screenshot (exit " + process.ExitCode + "): " + output.Result + errors.Result);
    }

    /// <summary>
    /// Prefers the file named by the environment variable, if it exists, then goes through the PATH
    /// in order, trying "chromium" before "chromium-browser" in each folder.
    /// </summary>
    private static string FindChromium()
    {
        string given = Environment.GetEnvironmentVariable("LIRRABEL_CHROMIUM");
        if (!string.IsNullOrEmpty(given) && File.Exists(given)) return given;
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        foreach (string name in new[] { "chromium", "chromium-browser" })
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        const string WHY = "no chromium on the PATH (tools/chromium-for-tests.sh installs Debian's as root; LIRRABEL_CHROMIUM names another)";
        // On a build server a missing browser is an error, so the test cannot drop out unnoticed;
        // elsewhere it is skipped. Skip.If throws, so the return after it only satisfies the
        // compiler.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))) throw new InvalidOperationException(WHY);
        Skip.If(true, WHY);
        return null;
    }
}
