using System.Diagnostics;
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Headless;
using Engine.Input;
using Engine.Raylib;

namespace Lirrabel.Desktop;

/// <summary>
/// The executable's whole run: options, data folder, log file, backend, start scene and frame loop.
/// The developer tools run the same with a <see cref="DesktopStart"/> of their own. Tests call
/// <see cref="Run(string[], TextWriter, TextWriter)"/> in process the same way the process entry does.
/// </summary>
public static class DesktopApp
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILED = 1;
    public const int EXIT_BAD_OPTIONS = 2;

    /// <summary>Runs the game with <paramref name="args"/>; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(new DesktopStart(), args, stdout, stderr);

    /// <summary>Runs the program <paramref name="start"/> describes with <paramref name="args"/>; returns the process exit code.</summary>
    public static int Run(DesktopStart start, string[] args, TextWriter stdout, TextWriter stderr)
    {
        string program = start.programName;
        if (!start.TryParse(args, out var options, out var error))
        {
            stderr.WriteLine($"{program}: {error}");
            stderr.WriteLine("Run with --help to see the options.");
            return EXIT_BAD_OPTIONS;
        }
        if (options.help)
        {
            stdout.Write(start.usage);
            return EXIT_OK;
        }

        string package = Path.Combine(AppContext.BaseDirectory, "package");
        if (start.CheckRequest(package) is string refused)
        {
            stderr.WriteLine($"{program}: {refused}");
            return EXIT_BAD_OPTIONS;
        }

        InputScript script = null;
        if (options.scriptPath != null)
        {
            try { script = InputScript.Load(options.scriptPath); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"{program}: bad script: {e.Message}");
                return EXIT_BAD_OPTIONS;
            }
        }

        // The game shows its files' damage only as missing screens, so they are looked over first;
        // reading them takes about as long as opening the window, so it begins at once and both go on
        // together. The fonts are read meanwhile too, for the start scene to take up; begun first, their
        // reading is the one the check looks the fonts over in.
        if (start.playsTheGame) GameFonts.Preload(package);
        var packageCheck = !start.playsTheGame
            ? Task.FromResult<string>(null)
            : Task.Run(() => PackageCheck.IsWhole(package, out string problem) ? null : problem);

        FileLogSink runLog = null, logFile = null;
        DataFolderLock folderLock = null;
        RaylibPlatform window = null;
        string savedData = Application.persistentDataPath, savedCache = Application.temporaryCachePath;
        try
        {
            Directory.CreateDirectory(options.dataDir);
            if (options.logPath != null)
            {
                logFile = new FileLogSink(options.logPath);
                Log.AddSink(logFile);
            }
            folderLock = DataFolderLock.TryTake(options.dataDir, out bool held);
            if (folderLock == null)
            {
                // Nothing of the folder is read or written: the running copy's record stays as it has it.
                Tell(stderr, program, $"the game is already running on the data folder {options.dataDir}; " +
                             "this copy quits without touching it (close the other one first)", logFile);
                if (!options.headless)
                    ShowNotice(options, script, "Lirrabel is already running",
                        "Another copy of the game is open and playing on the same saved progress. " +
                        "Close this window and go back to the one that is open.\n\n" + options.dataDir);
                return EXIT_FAILED;
            }
            // The window begins to open here, once the folder is ours; the rest of the start-up goes on meanwhile.
            if (!options.headless) window = RaylibPlatform.BeginCreate(options.windowWidth, options.windowHeight, title: GameProduct.WINDOW_TITLE);
            runLog = OpenRunLog(program, options.logDir, stderr);
            bool PackageDamaged()
            {
                string problem = packageCheck.GetAwaiter().GetResult();
                if (problem == null) return false;
                Tell(stderr, program, $"the game's files are damaged: {problem}. Reinstall the game " +
                             "(in a checkout, `dotnet run --project tools/ContentBuilder` rebuilds package/)", runLog, logFile);
                return true;
            }
            Application.persistentDataPath = options.dataDir;
            Application.temporaryCachePath = options.cacheDir;
            ForgetOldBundleCache(program, options);
            var opened = window;
            window = null; // Play owns it from here
            return Play(start, options, script, opened, stderr, runLog, logFile, PackageDamaged, () => packageCheck.GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            window?.Dispose();
            stderr.WriteLine($"{program}: {e.Message}");
            return EXIT_FAILED;
        }
        finally
        {
            folderLock?.Dispose();
            foreach (var sink in new[] { logFile, runLog })
            {
                if (sink == null) continue;
                Log.RemoveSink(sink);
                sink.Dispose();
            }
            Application.persistentDataPath = savedData;
            Application.temporaryCachePath = savedCache;
        }
    }

    /// <summary>This run's log file in <paramref name="folder"/>; a folder that cannot be written costs the file, not the game.</summary>
    private static FileLogSink OpenRunLog(string program, string folder, TextWriter stderr)
    {
        try
        {
            var sink = RunLogFiles.Open(folder, GameProduct.LOG_FILE_PREFIX);
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{program}: no log file in {folder} ({e.Message}); the game runs without one");
            return null;
        }
    }

    /// <summary>
    /// Earlier versions kept downloaded bundles in the data folder. It is only a cache: once the cache
    /// lives elsewhere the old copy is dropped rather than left taking space beside the preferences.
    /// </summary>
    private static void ForgetOldBundleCache(string program, DesktopOptions options)
    {
        string old = Path.Combine(options.dataDir, BundleCache.FOLDER_NAME);
        if (!Directory.Exists(old) || Path.GetFullPath(old) == Path.GetFullPath(BundleCache.cacheFolder)) return;
        try
        {
            Directory.Delete(old, true);
            Log.Info($"{program}: removed the old bundle cache {old}; the cache now lives in {BundleCache.cacheFolder}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{program}: could not remove the old bundle cache {old}: {e.Message}");
        }
    }

    /// <summary>
    /// A message for the person at the terminal, on the error output as the option errors are, and in
    /// the log files so that they tell the whole run.
    /// </summary>
    private static void Tell(TextWriter stderr, string program, string message, params FileLogSink[] files)
    {
        stderr.WriteLine(program + ": " + message);
        foreach (var file in files) file?.Write(LogLevel.Error, program + ": " + message);
    }

    private static int Play(DesktopStart start, DesktopOptions options, InputScript script, RaylibPlatform window, TextWriter stderr, FileLogSink runLog, FileLogSink logFile,
        Func<bool> packageDamaged, Func<string> packageProblem)
    {
        string program = start.programName;
        ScriptedInput scripted = null;
        IPlatform platform;
        RaylibPlatform opening = null;
        if (options.headless)
        {
            if (packageDamaged()) return EXIT_FAILED;
            scripted = new ScriptedInput();
            platform = new HeadlessPlatform(DesktopOptions.DEFAULT_WINDOW_WIDTH, DesktopOptions.DEFAULT_WINDOW_HEIGHT, 1f / 60f, scripted);
        }
        else
        {
            // The window goes on opening while the engine and the start scene are made; the first frame
            // waits for it. Damaged files come first: a display would not mend them.
            if (packageDamaged())
            {
                if (window != null)
                {
                    if (window.FinishOpening())
                        NoticeScreen.Show(window.raylibWindow, "The game's files are damaged",
                            "Some of the files the game was installed with are missing or broken, so it cannot start. " +
                            "Please reinstall the game.\n\nDamaged: " + packageProblem(), options.frames, Screenshots(script));
                    window.Dispose();
                }
                return EXIT_FAILED;
            }
            if (window == null)
            {
                // Said in the run log too: the display's answer was logged before the log file was open.
                Tell(stderr, program, "no window could be opened (is there a display?); --headless runs without one", runLog, logFile);
                return EXIT_FAILED;
            }
            if (script != null)
            {
                scripted = new ScriptedInput(window.deviceInput);
                window.input = scripted;
            }
            platform = window;
            opening = window;
        }

        using var host = new EngineHost(platform);
        Application.streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "package");
        Application.urlOpener = OpenInBrowser;
        Application.pauseChanged += paused => Log.Info(paused ? "Application paused" : "Application resumed");
        Log.Info($"{program} on {platform.name}: data folder {options.dataDir}, cache folder {options.cacheDir}, " +
                 $"log file {runLog?.path ?? "none"}");
        if (options.configOverrides.Count > 0) Log.Info($"Configuration overrides: {string.Join(", ", options.configOverrides)}");
        if (options.seed != null) Log.Info($"Tile deals use the random seed {options.seed}");

        ScriptRunner runner = script != null ? new ScriptRunner(host, scripted, script) : null;
        try
        {
            if (!StartScene(start, options))
            {
                stderr.WriteLine($"{program}: the start scene could not be loaded (see the log)");
                return EXIT_FAILED;
            }
            if (opening != null && !opening.FinishOpening())
            {
                stderr.WriteLine($"{program}: no window could be opened (is there a display?); --headless runs without one");
                return EXIT_FAILED;
            }
            var levelOption = options.playLevel > 0 && start.playsTheGame ? new PlayLevelCheck(options.playLevel) : null;
            int frames = 0;
            var clock = new Stopwatch();
            using var interrupt = QuitSignals.Listen();
            var stats = FrameStats.FromEnvironment();
            while (options.frames < 0 || frames < options.frames)
            {
                if (interrupt.asked != null)
                {
                    Log.Info($"{program}: {interrupt.asked} asked the game to quit");
                    break;
                }
                if (!host.RunFrame()) break;
                stats?.Add(host);
                if (frames == 0)
                {
                    LogFirstFrame();
                    clock.Start();
                }
                frames++;
                if (levelOption != null && levelOption.Step(out string refused))
                {
                    levelOption = null;
                    if (refused != null)
                    {
                        Tell(stderr, program, refused, runLog, logFile);
                        host.Quit();
                        return EXIT_BAD_OPTIONS;
                    }
                }
            }
            if (frames > 1 && clock.Elapsed.TotalSeconds > 0)
                Log.Info($"frames after the first: {frames - 1} in {clock.Elapsed.TotalSeconds:0.00} s ({(frames - 1) / clock.Elapsed.TotalSeconds:0.0} per second)");
            // The quit handlers run to their end before the window goes away.
            host.Quit();
            // The last save is made as the window closes, where the game can no longer show it.
            if (Engine.Storage.PlayerPrefs.lastSaveFailed)
                Tell(stderr, program, $"the latest progress could not be saved: {Engine.Storage.PlayerPrefs.lastSaveError}", runLog, logFile);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            stderr.WriteLine($"{program}: stopped by an error: {e.Message}");
            return EXIT_FAILED;
        }
        if (runner != null && runner.screenshotsFailed.Count > 0)
            Log.Warning($"{runner.screenshotsFailed.Count} screenshot(s) could not be saved");
        return EXIT_OK;
    }

    /// <summary>A window holding only a message, for a run that cannot play; it closes with the window or after '--frames'.</summary>
    private static void ShowNotice(DesktopOptions options, InputScript script, string heading, string body)
    {
        using var window = RaylibPlatform.Create(options.windowWidth, options.windowHeight, withAudio: false, title: GameProduct.WINDOW_TITLE);
        if (window != null) NoticeScreen.Show(window.raylibWindow, heading, body, options.frames, Screenshots(script));
    }

    private static List<(int frame, string path)> Screenshots(InputScript script) =>
        script?.events.Where(e => e.action == ScriptAction.Screenshot).Select(e => (e.frame, e.path)).ToList();

    /// <summary>The deals' seed first, as the scene may deal at once; then the program's scene.</summary>
    private static bool StartScene(DesktopStart start, DesktopOptions options)
    {
        if (options.seed != null) MPlayGame.random = new Random(options.seed.Value);
        return start.StartScene(options);
    }

    private static void LogFirstFrame()
    {
        double ms;
        try { ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception) { ms = Environment.TickCount64 - _started; }
        Log.Info($"first frame shown after {ms:0} ms");
    }

    private static readonly long _started = Environment.TickCount64;

    /// <summary>Opens web addresses in the system's browser and mail addresses in its mail program; anything else is refused.</summary>
    internal static void OpenInBrowser(string url) => SystemUrlOpener.Open(url);
}
