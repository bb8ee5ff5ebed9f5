using System.Diagnostics;
using Engine.Core;
using Engine.Headless;
using Engine.Input;
using Engine.Raylib;

namespace Lirrabel.Desktop;

/// <summary>
/// The executable's whole run: options, data folder, log file, backend, start scene and frame loop.
/// Tests call <see cref="Run"/> in process the same way the process entry does.
/// </summary>
public static class DesktopApp
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILED = 1;
    public const int EXIT_BAD_OPTIONS = 2;

    /// <summary>Runs the game with <paramref name="args"/>; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            stderr.WriteLine($"Lirrabel.Desktop: {error}");
            stderr.WriteLine("Run with --help to see the options.");
            return EXIT_BAD_OPTIONS;
        }
        if (options.help)
        {
            stdout.Write(DesktopOptions.USAGE);
            return EXIT_OK;
        }

        if (options.previewTemplate != null && !TemplatePreview.PackageHasTemplate(Path.Combine(AppContext.BaseDirectory, "package"), options.previewTemplate))
        {
            stderr.WriteLine($"Lirrabel.Desktop: the package has no template named '{options.previewTemplate}' (see package/android/*/assets/vbundles/uipanels and uicomponents)");
            return EXIT_BAD_OPTIONS;
        }

        InputScript script = null;
        if (options.scriptPath != null)
        {
            try { script = InputScript.Load(options.scriptPath); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"Lirrabel.Desktop: bad script: {e.Message}");
                return EXIT_BAD_OPTIONS;
            }
        }

        FileLogSink logFile = null;
        try
        {
            Directory.CreateDirectory(options.dataDir);
            if (options.logPath != null)
            {
                logFile = new FileLogSink(options.logPath);
                Log.AddSink(logFile);
            }
            return Play(options, script, stderr);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Lirrabel.Desktop: {e.Message}");
            return EXIT_FAILED;
        }
        finally
        {
            if (logFile != null)
            {
                Log.RemoveSink(logFile);
                logFile.Dispose();
            }
        }
    }

    private static int Play(DesktopOptions options, InputScript script, TextWriter stderr)
    {
        ScriptedInput scripted = null;
        IPlatform platform;
        if (options.headless)
        {
            scripted = new ScriptedInput();
            platform = new HeadlessPlatform(DesktopOptions.DEFAULT_WINDOW_WIDTH, DesktopOptions.DEFAULT_WINDOW_HEIGHT, 1f / 60f, scripted);
        }
        else
        {
            var window = RaylibPlatform.Create(options.windowWidth, options.windowHeight);
            if (window == null)
            {
                stderr.WriteLine("Lirrabel.Desktop: no window could be opened (is there a display?); --headless runs without one");
                return EXIT_FAILED;
            }
            if (script != null)
            {
                scripted = new ScriptedInput(window.deviceInput);
                window.input = scripted;
            }
            platform = window;
        }

        using var host = new EngineHost(platform);
        Application.persistentDataPath = options.dataDir;
        Application.streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "package");
        Application.urlOpener = OpenInBrowser;
        Application.pauseChanged += paused => Log.Info(paused ? "Application paused" : "Application resumed");
        Log.Info($"Lirrabel.Desktop on {platform.name}: data folder {options.dataDir}");
        if (options.configOverrides.Count > 0) Log.Info($"Configuration overrides: {string.Join(", ", options.configOverrides)}");

        ScriptRunner runner = script != null ? new ScriptRunner(host, scripted, script) : null;
        try
        {
            if (!StartScene(options))
            {
                stderr.WriteLine("Lirrabel.Desktop: the start scene could not be loaded (see the log)");
                return EXIT_FAILED;
            }
            int frames = 0;
            var clock = new Stopwatch();
            while (options.frames < 0 || frames < options.frames)
            {
                if (!host.RunFrame()) break;
                if (frames == 0)
                {
                    LogFirstFrame();
                    clock.Start();
                }
                frames++;
            }
            if (frames > 1 && clock.Elapsed.TotalSeconds > 0)
                Log.Info($"frames after the first: {frames - 1} in {clock.Elapsed.TotalSeconds:0.00} s ({(frames - 1) / clock.Elapsed.TotalSeconds:0.0} per second)");
            // The quit handlers run to their end before the window goes away.
            host.Quit();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            stderr.WriteLine($"Lirrabel.Desktop: stopped by an error: {e.Message}");
            return EXIT_FAILED;
        }
        if (runner != null && runner.screenshotsFailed.Count > 0)
            Log.Warning($"{runner.screenshotsFailed.Count} screenshot(s) could not be saved");
        return EXIT_OK;
    }

    /// <summary>The game's start scene, or the engine's showcase when asked for.</summary>
    private static bool StartScene(DesktopOptions options)
    {
        if (options.showcase)
        {
            var showcase = Showcase.ShowcaseScene.Build(Path.Combine(Application.streamingAssetsPath, "fonts"));
            if (options.crowd.tiles > 0) showcase.AddCrowd(options.crowd.tiles, options.crowd.tweens);
            return true;
        }
        GameFonts.UseDefault(Application.streamingAssetsPath);
        if (!GameBoot.Start(options.configOverrides)) return false;
        if (options.playLevel > 0) MPlayLevelOption.Create(options.playLevel);
        if (options.previewTemplate != null) TemplatePreview.Create(options.previewTemplate);
        return true;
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
