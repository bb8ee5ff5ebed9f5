using Engine.Core;
using Engine.Headless;
using Engine.Input;
using Kelto;

namespace Lirrabel.Tests;

/// <summary>
/// A fresh headless engine with its own data folder and package folder (holding a config.ini the
/// test writes), and the log captured. Frames can be run until a condition holds, since the
/// configuration files are read off the frame thread.
/// </summary>
public sealed class GameHost : IDisposable
{
    // A bound in real time, never in frames: on a busy machine thousands of headless frames pass before
    // a file or loopback read answers. Generous, since it only stops a broken start-up hanging the run.
    public static readonly TimeSpan MAX_WAIT = TimeSpan.FromSeconds(120);

    private readonly EngineHost _engine;
    private readonly HeadlessPlatform _platform;
    private readonly ScriptedInput _input;
    private readonly string _savedDataPath = Application.persistentDataPath;
    private readonly string _savedPackagePath = Application.streamingAssetsPath;
    private readonly string _savedVersion = Application.version;
    private readonly NetworkReachability _savedReachability = Application.internetReachability;
    private readonly LogLevel _savedFilter = Log.filterLevel;
    private readonly IGameAnalytics _savedAnalytics = MEntry.gameAnalytics;

    /// <param name="keyboard">Input read under the scripted taps and keys each frame (typed text), or none.</param>
    public GameHost(IInputBackend keyboard = null)
    {
        _input = new ScriptedInput(keyboard);
        _platform = new HeadlessPlatform(540, 960, 1f / 60f, _input);
        _engine = new EngineHost(_platform);
        root = Path.Combine(Path.GetTempPath(), "lirrabel-tests-" + Guid.NewGuid().ToString("N"));
        dataFolder = Path.Combine(root, "data");
        packageFolder = Path.Combine(root, "package");
        Directory.CreateDirectory(dataFolder);
        Directory.CreateDirectory(packageFolder);
        Application.persistentDataPath = dataFolder;
        Application.streamingAssetsPath = packageFolder;
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Log.consoleEnabled = false;
        Log.AddSink(log);
        V.logEnable = false;
        VEntry.configOverrides.Clear();
        MEntry.gameAnalytics = analytics;
        WriteConfig("UPDATE_MODE=off");
    }

    public string root { get; }

    public string dataFolder { get; }

    public string packageFolder { get; }

    public MemoryLogSink log { get; } = new();

    public MLogGameAnalytics analytics { get; } = new();

    public HeadlessWindow window => _platform.headlessWindow;

    /// <summary>Writes the package's config.ini (lines joined by "\n", no trailing empty line).</summary>
    public void WriteConfig(params string[] lines) =>
        File.WriteAllText(Path.Combine(packageFolder, VDefine.config_file), string.Join("\n", lines));

    /// <summary>The key goes down in the next frame.</summary>
    public void PressKey(KeyCode key) => _input.Enqueue(new[] { new ScriptEvent(Time.frameCount, ScriptAction.Key, default, key, null, 0) });

    /// <summary>A tap at <paramref name="reference"/> (1080 x 1920 reference space, origin top-left): down in the next frame, up in the one after.</summary>
    public void Click(System.Numerics.Vector2 reference)
    {
        Frames(framesBeforeClick);
        clicks.Add((Time.frameCount, reference));
        _input.Enqueue(new[] { new ScriptEvent(Time.frameCount, ScriptAction.Click, reference, KeyCode.None, null, 0) });
    }

    /// <summary>
    /// Every tap given through <see cref="Click"/>, with the frame it was given in (an input script's
    /// "&lt;frame&gt; click" line for the same tap), so that a run can be played again by the executable.
    /// </summary>
    public List<(int frame, System.Numerics.Vector2 reference)> clicks { get; } = new();

    /// <summary>
    /// Frames run before each tap of <see cref="Click"/> (0 by default): a player who hesitates, whose
    /// taps a replay that reaches each screen up to this many frames later still lands on it.
    /// </summary>
    public int framesBeforeClick { get; set; }

    /// <summary>
    /// A drag from <paramref name="from"/> to <paramref name="to"/> (reference space, origin top-left): down in the next
    /// frame, moving evenly over <paramref name="frames"/> frames, held still for <paramref name="hold"/> frames, then up.
    /// </summary>
    public void Drag(System.Numerics.Vector2 from, System.Numerics.Vector2 to, int frames, int hold = 0)
    {
        int start = Time.frameCount;
        var events = new List<ScriptEvent> { new(start, ScriptAction.Down, from, KeyCode.None, null, 0) };
        for (int i = 1; i <= frames; i++)
            events.Add(new ScriptEvent(start + i, ScriptAction.Move, System.Numerics.Vector2.Lerp(from, to, i / (float)frames), KeyCode.None, null, i));
        events.Add(new ScriptEvent(start + frames + hold + 1, ScriptAction.Up, to, KeyCode.None, null, frames + 1));
        _input.Enqueue(events);
    }

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            _input.frame = Time.frameCount;
            _engine.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test when it has not after <see cref="MAX_WAIT"/>.</summary>
    public void FramesUntil(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > MAX_WAIT)
                Assert.Fail($"never reached in {MAX_WAIT.TotalSeconds:0} s ({Time.frameCount} frames): {what}\n{string.Join("\n", Messages())}");
            Frames();
            // The reads run on background tasks; give them the processor between frames. While a server
            // is being waited on, a frame of game time takes a frame of real time, as it does for a
            // player, so a game-time time-out never beats a loopback answer on its way.
            if (Engine.Net.WebRequest.networkRequestsInFlight > 0) Thread.Sleep(17);
            else Thread.Yield();
        }
    }

    /// <summary>Runs frames until the live entry has initialised.</summary>
    public VEntry UntilInitialised()
    {
        FramesUntil(() => VEntry.instance != null && VEntry.instance.stage >= EEntryStage.Initialised, "the entry's Initialised stage");
        return VEntry.instance;
    }

    public List<string> Lines(LogLevel level)
    {
        var lines = new List<string>();
        foreach (var line in log.lines) if (line.level == level) lines.Add(line.message);
        return lines;
    }

    public List<string> Messages()
    {
        var lines = new List<string>();
        foreach (var line in log.lines) lines.Add(line.level + " " + line.message);
        return lines;
    }

    public void Dispose()
    {
        _engine.Dispose();
        V.host = null;
        V.logEnable = false;
        VEntry.configOverrides.Clear();
        MEntry.gameAnalytics = _savedAnalytics;
        QuarnHostApp.current = null;
        Application.persistentDataPath = _savedDataPath;
        Application.streamingAssetsPath = _savedPackagePath;
        Application.version = _savedVersion;
        Application.internetReachability = _savedReachability;
        Log.filterLevel = _savedFilter;
        Log.RemoveSink(log);
        Log.consoleEnabled = true;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
