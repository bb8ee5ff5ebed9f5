using System.Text.RegularExpressions;
using Xunit;

namespace Desktop.Tests;

public partial class LocalFaultTests
{
    // What the launch says after the first frame, without the clock, the folders and the figures that differ from run to run.
    private static List<string> LaunchLines(string log)
    {
        // Before the first frame the window and the sound device say their own things; the launch is what follows.
        var lines = new List<string>();
        bool launched = false;
        foreach (var line in log.Split('\n'))
        {
            int mark = line.IndexOf(" [", StringComparison.Ordinal);
            if (mark < 0) continue;
            string text = line[(mark + 1)..].TrimEnd('\r');
            if (!launched)
            {
                launched = text.Contains("first frame shown after", StringComparison.Ordinal);
                continue;
            }
            lines.Add(Regex.Replace(text, @"\d+", "N"));
            if (text.Contains("Home screen shown after", StringComparison.Ordinal)) break;
        }
        return lines;
    }

    [WindowFact]
    public void A_window_launch_says_the_same_things_in_the_same_order_as_a_headless_one_and_keeps_the_version_mark()
    {
        WindowFactAttribute.RequireDisplay();
        var logs = new List<List<string>>();
        foreach (var mode in new[] { "--headless", null })
        {
            string data = Path.Combine(_folder, "data" + logs.Count);
            var args = new List<string> { "--data-dir", data, "--config", "SHOW_LOG=true", "--seed", "1" };
            if (mode != null) args.Add(mode);
            using var run = new Running(Path.Combine(_folder, "run" + logs.Count + ".log"), args.ToArray());
            run.WaitForLog("Home screen shown after");
            run.Quit();
            var (code, output) = run.Wait();
            Assert.True(code == 0, $"exit {code}\n{output}");
            logs.Add(LaunchLines(run.log));
            // The first run of this version is recorded once the launch is done, and so is on disk after it.
            Assert.Contains("标记这个版本是否运行过", File.ReadAllText(Path.Combine(data, "prefs.json")));
        }

        Assert.Contains("[info] Home screen shown after N ms", logs[0]);
        Assert.Equal(logs[0], logs[1]);
    }
}
