using System.Diagnostics;
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Input;

namespace Engine.Headless;

/// <summary>
/// A headless engine for one test, stepped frame by frame at a fixed step: input comes from a script
/// (taps, drags and keys go down the same path as a player's), the frames can run until a condition
/// holds, bounded by real time, and everything it changed is put back when it is disposed. On
/// request it gives the test a data folder of its own and captures the log.
/// </summary>
public sealed class HeadlessTestHost : IDisposable
{
    /// <summary>
    /// A bound in real time, never in frames: on a busy machine thousands of headless frames pass before
    /// a file or loopback read answers. Generous, since it only stops a broken test hanging the run.
    /// </summary>
    public static readonly TimeSpan MAX_WAIT = TimeSpan.FromSeconds(120);

    // One headless frame of game time (1/60 s), in real milliseconds.
    private const int FRAME_MILLISECONDS = 17;

    private readonly ScriptedInput _input;
    private readonly string _savedDataPath = Application.persistentDataPath;
    private readonly string _savedPackagePath = Application.streamingAssetsPath;
    private readonly string _savedVersion = Application.version;
    private readonly NetworkReachability _savedReachability = Application.internetReachability;
    private readonly LogLevel _savedFilter = Log.filterLevel;
    private readonly bool _savedConsole = Log.consoleEnabled;
    private bool _disposed;

    /// <param name="keyboard">Input read under the scripted taps and keys each frame (typed text), or none.</param>
    /// <param name="audio">The sound device, silent when none is given.</param>
    /// <param name="folderPrefix">When given, the host makes a fresh folder named after it in the temporary folder (the
    /// test run's own, where the test command sets one) with "data" and "package" inside, and points the game there.</param>
    /// <param name="captureLog">Whether log lines go to <see cref="log"/> instead of the console.</param>
    public HeadlessTestHost(int width = 540, int height = 960, float fixedStep = 1f / 60f, IInputBackend keyboard = null,
                            IAudioBackend audio = null, string folderPrefix = null, bool captureLog = false)
    {
        _input = new ScriptedInput(keyboard);
        platform = new HeadlessPlatform(width, height, fixedStep, _input, audio);
        engine = new EngineHost(platform, sideBySide: true);
        if (captureLog)
        {
            log = new MemoryLogSink();
            Log.consoleEnabled = false;
            Log.AddSink(log);
        }
        if (folderPrefix != null)
        {
            root = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
            dataFolder = Path.Combine(root, "data");
            packageFolder = Path.Combine(root, "package");
            Directory.CreateDirectory(dataFolder);
            Directory.CreateDirectory(packageFolder);
            Application.persistentDataPath = dataFolder;
            Application.streamingAssetsPath = packageFolder;
        }
    }

    public EngineHost engine { get; }

    public HeadlessPlatform platform { get; }

    public HeadlessWindow window => platform.headlessWindow;

    /// <summary>The scripted input the frames read.</summary>
    public ScriptedInput input => _input;

    /// <summary>The test's own folder (null unless asked for), deleted with the host.</summary>
    public string root { get; }

    /// <summary>The data folder (the preferences live here) inside <see cref="root"/>.</summary>
    public string dataFolder { get; }

    /// <summary>The package folder (built-in files) inside <see cref="root"/>.</summary>
    public string packageFolder { get; }

    /// <summary>The captured log (null unless asked for).</summary>
    public MemoryLogSink log { get; }

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            _input.frame = engine.frameCount;
            engine.RunFrame();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, giving the reads on background tasks the processor
    /// between frames; throws, naming <paramref name="what"/> and the errors logged, when it has not held
    /// after <paramref name="bound"/> (<see cref="MAX_WAIT"/> unless given). <paramref name="eachFrame"/> runs after
    /// every frame.
    /// </summary>
    public void FramesUntil(Func<bool> done, string what, Action eachFrame = null, TimeSpan? bound = null)
    {
        var limit = bound ?? MAX_WAIT;
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > limit)
                throw new TimeoutException($"never reached in {limit.TotalSeconds:0.#} s ({engine.frameCount} frames): {what}\n" +
                                           string.Join("\n", Messages()));
            Frames();
            eachFrame?.Invoke();
            // While a server is being waited on, a frame of game time takes a frame of real time, as it
            // does for a player, so a game-time time-out never beats a loopback answer on its way.
            if (Engine.Net.WebRequest.networkRequestsInFlight > 0) Thread.Sleep(FRAME_MILLISECONDS);
            else Thread.Yield();
        }
    }

    /// <summary>Plays input script lines (frame numbers counted from the next frame).</summary>
    public void Script(string text)
    {
        var script = InputScript.Parse(text);
        int offset = engine.frameCount;
        _input.Enqueue(script.events.Select(e => e with { frame = e.frame + offset }));
    }

    /// <summary>The key goes down in the next frame.</summary>
    public void PressKey(KeyCode key) =>
        _input.Enqueue(new[] { new ScriptEvent(engine.frameCount, ScriptAction.Key, default, key, null, 0) });

    /// <summary>A tap at <paramref name="reference"/> (1080 x 1920 reference space, origin top-left): down in the next frame, up in the one after.</summary>
    public void Click(Vector2 reference) =>
        _input.Enqueue(new[] { new ScriptEvent(engine.frameCount, ScriptAction.Click, reference, KeyCode.None, null, 0) });

    /// <summary>
    /// A drag from <paramref name="from"/> to <paramref name="to"/> (reference space, origin top-left): down in the next
    /// frame, moving evenly over <paramref name="frames"/> frames, held still for <paramref name="hold"/> frames, then up.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int frames, int hold = 0)
    {
        int start = engine.frameCount;
        var events = new List<ScriptEvent> { new(start, ScriptAction.Down, from, KeyCode.None, null, 0) };
        for (int i = 1; i <= frames; i++)
            events.Add(new ScriptEvent(start + i, ScriptAction.Move, Vector2.Lerp(from, to, i / (float)frames), KeyCode.None, null, i));
        events.Add(new ScriptEvent(start + frames + hold + 1, ScriptAction.Up, to, KeyCode.None, null, frames + 1));
        _input.Enqueue(events);
    }

    /// <summary>Captured log lines of one level, in order (none when the log is not captured).</summary>
    public List<string> Lines(LogLevel level)
    {
        var lines = new List<string>();
        if (log != null)
            foreach (var line in log.lines) if (line.level == level) lines.Add(line.message);
        return lines;
    }

    /// <summary>Every captured log line with its level, in order.</summary>
    public List<string> Messages()
    {
        var lines = new List<string>();
        if (log != null)
            foreach (var line in log.lines) lines.Add(line.level + " " + line.message);
        return lines;
    }

    /// <summary>Quits the engine, puts back the folders, version, network and log settings, and deletes the test's folder.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        engine.Dispose();
        Application.persistentDataPath = _savedDataPath;
        Application.streamingAssetsPath = _savedPackagePath;
        Application.version = _savedVersion;
        Application.internetReachability = _savedReachability;
        Log.filterLevel = _savedFilter;
        if (log != null)
        {
            Log.RemoveSink(log);
            Log.consoleEnabled = _savedConsole;
        }
        if (root != null)
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
