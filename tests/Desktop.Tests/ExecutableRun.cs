using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Desktop.Tests;

/// <summary>Runs the built executable as its own process, the way a player or CI does.</summary>
public static partial class ExecutableRun
{
    /// <summary>The game's executable, which runs when a setup names no other.</summary>
    public const string GAME_PROGRAM = "Lirrabel.Desktop.dll";

    /// <summary>
    /// Runs Lirrabel.Desktop with <paramref name="args"/>, its log and data folder inside
    /// <paramref name="folder"/>, on <paramref name="display"/> when one is given. Gives its exit code,
    /// what it printed and its log.
    /// </summary>
    public static (int code, string output, string log) Start(string folder, string display, params string[] args) =>
        Start(new Setup(folder) { display = display }, args);

    /// <summary>Where and how a run starts.</summary>
    public sealed class Setup
    {
        public Setup(string folder) => this.folder = folder;

        /// <summary>The working folder; the '--log' file and, unless left out, the data folder go in it.</summary>
        public string folder { get; }

        public string display { get; init; }

        /// <summary>The folder holding the executable and its package; by default the one built beside the tests.</summary>
        public string programFolder { get; init; } = AppContext.BaseDirectory;

        /// <summary>The program's file in <see cref="programFolder"/>: the game's executable or a program built on its start-up.</summary>
        public string program { get; init; } = GAME_PROGRAM;

        /// <summary>False to leave '--data-dir' out, so that the run picks its folders from the environment.</summary>
        public bool dataDir { get; init; } = true;

        /// <summary>Variables set for the run (a null value removes one).</summary>
        public Dictionary<string, string> environment { get; } = new();

        /// <summary>
        /// Once the log holds this text the run is asked to quit, as Ctrl+C asks it: the test waits
        /// for what it looks for, not for a number of frames that may pass before a read is done.
        /// </summary>
        public string quitWhenLogged { get; init; }
    }

    // A guard against a hung run, not a measure of speed.
    private static readonly TimeSpan MAX_RUN = TimeSpan.FromMinutes(5);

    private const int SIGTERM = 15;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    public static (int code, string output, string log) Start(Setup setup, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = setup.folder,
        };
        if (setup.display != null) start.Environment["DISPLAY"] = setup.display;
        foreach (var (name, value) in setup.environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        start.ArgumentList.Add(Path.Combine(setup.programFolder, setup.program));
        foreach (var a in args) start.ArgumentList.Add(a);
        string logPath = Path.Combine(setup.folder, "run.log");
        // An earlier run's log must not answer for this one.
        File.Delete(logPath);
        start.ArgumentList.Add("--log");
        start.ArgumentList.Add(logPath);
        if (setup.dataDir)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(Path.Combine(setup.folder, "data"));
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        if (setup.quitWhenLogged != null)
        {
            while (!process.HasExited && !ReadLog(logPath).Contains(setup.quitWhenLogged, StringComparison.Ordinal) && clock.Elapsed < MAX_RUN)
                Thread.Sleep(20);
            if (!process.HasExited && clock.Elapsed < MAX_RUN) Kill(process.Id, SIGTERM);
        }
        if (!process.WaitForExit(MAX_RUN - clock.Elapsed > TimeSpan.Zero ? MAX_RUN - clock.Elapsed : TimeSpan.Zero))
        {
            process.Kill(true);
            process.WaitForExit();
            Assert.Fail($"the executable did not finish in {MAX_RUN.TotalMinutes:0} minutes" +
                        (setup.quitWhenLogged != null ? $" (waiting for '{setup.quitWhenLogged}')" : "") +
                        "; its output and log:\n" + stdout.Result + stderr.Result + "\n" + ReadLog(logPath));
        }
        return (process.ExitCode, stdout.Result + stderr.Result, ReadLog(logPath));
    }

    private static string ReadLog(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : ""; }
        catch (IOException e) { return "(the log could not be read: " + e.Message + ")"; }
    }
}
