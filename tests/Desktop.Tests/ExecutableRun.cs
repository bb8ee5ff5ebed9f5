using System.Diagnostics;
using Xunit;

namespace Desktop.Tests;

/// <summary>Runs the built executable as its own process, the way a player or CI does.</summary>
internal static class ExecutableRun
{
    /// <summary>
    /// Runs Lirrabel.Desktop with <paramref name="args"/>, its log and data folder inside
    /// <paramref name="folder"/>, on <paramref name="display"/> when one is given. Gives its exit code,
    /// what it printed and its log.
    /// </summary>
    public static (int code, string output, string log) Start(string folder, string display, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        if (display != null) start.Environment["DISPLAY"] = display;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lirrabel.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        string logPath = Path.Combine(folder, "run.log");
        start.ArgumentList.Add("--log");
        start.ArgumentList.Add(logPath);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(folder, "data"));
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A guard against a hung run, not a measure of speed.
        if (!process.WaitForExit(180_000))
        {
            process.Kill(true);
            Assert.Fail("the executable did not finish");
        }
        return (process.ExitCode, stdout.Result + stderr.Result, File.Exists(logPath) ? File.ReadAllText(logPath) : "");
    }
}
