using System.Diagnostics;

namespace Engine.Bench;

/// <summary>
/// Process start to the opened home panel, measured on the real executable run headless: a first
/// launch on an empty data folder (both asset passes skipped offline, every bundle read from the
/// package) and a second launch on the same folder, with the peak working set of each process.
/// </summary>
public static class LaunchToHomeReport
{
    private const string HOME_OPENED = "Home panel opened after ";

    /// <summary>Runs the report against the executable <paramref name="desktopDll"/> (Lirrabel.Desktop.dll); 0 when both launches reached the home panel.</summary>
    public static int Run(string desktopDll, string config = null)
    {
        if (!File.Exists(desktopDll))
        {
            Console.WriteLine("launch to home: build src/Desktop and pass its Lirrabel.Desktop.dll (not found: " + desktopDll + ")");
            return 1;
        }
        string data = Path.Combine(Path.GetTempPath(), "lirrabel-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            int result = 0;
            foreach (string which in new[] { "first launch (empty data folder)", "second launch" })
            {
                var (ms, peak) = RunOnce(desktopDll, data, config);
                if (ms < 0) result = 1;
                Console.WriteLine($"{which}: home panel opened {(ms < 0 ? "never" : ms + " ms")} after process start; peak working set {peak / (1024.0 * 1024.0):F1} MiB");
            }
            return result;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static (long ms, long peak) RunOnce(string desktopDll, string data, string config)
    {
        string log = Path.Combine(Path.GetTempPath(), "lirrabel-bench-" + Guid.NewGuid().ToString("N") + ".log");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { desktopDll, "--headless", "--frames", "600", "--data-dir", data, "--log", log, "--config", "SHOW_LOG=true" })
            start.ArgumentList.Add(arg);
        if (!string.IsNullOrEmpty(config))
        {
            start.ArgumentList.Add("--config");
            start.ArgumentList.Add(config);
        }
        long peak = 0;
        using (var process = Process.Start(start)!)
        {
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            while (!process.WaitForExit(5))
            {
                try
                {
                    process.Refresh();
                    peak = Math.Max(peak, process.PeakWorkingSet64);
                }
                catch (InvalidOperationException) { }
            }
        }
        long ms = -1;
        if (File.Exists(log))
        {
            foreach (var line in File.ReadLines(log))
            {
                int at = line.IndexOf(HOME_OPENED, StringComparison.Ordinal);
                if (at < 0) continue;
                var rest = line[(at + HOME_OPENED.Length)..].Split(' ')[0];
                if (long.TryParse(rest, out long value)) ms = value;
            }
            File.Delete(log);
        }
        return (ms, peak);
    }
}
