using Engine.Core;
using Engine.Headless;
using Engine.Input;
using Engine.Scene;

namespace Kelto.Tests;

/// <summary>
/// A fresh headless engine with a module registry driven the way the entry drives it: each engine
/// frame the game machine's pass and then every module's pass, in dispatch order. Log lines are
/// captured in <see cref="log"/>.
/// </summary>
public sealed class KeltoHost : IDisposable
{
    private readonly EngineHost _engine;
    private readonly ScriptedInput _input = new();
    private readonly string _savedDataPath = Application.persistentDataPath;
    private readonly string _savedPackagePath = Application.streamingAssetsPath;
    private readonly NetworkReachability _savedReachability = Application.internetReachability;

    public KeltoHost()
    {
        _engine = new EngineHost(new HeadlessPlatform(540, 960, 1f / 60f, _input));
        dataFolder = Path.Combine(Path.GetTempPath(), "kelto-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        Application.persistentDataPath = dataFolder;
        Log.consoleEnabled = false;
        Log.AddSink(log);
        V.logEnable = false;
        V.host = registry;
        var driver = new GameObject("Entry").AddComponent<RegistryDriver>();
        driver.registry = registry;
    }

    public MemoryLogSink log { get; } = new();

    /// <summary>A fresh data folder (preferences live here), deleted with the host.</summary>
    public string dataFolder { get; }

    public VModuleRegistry registry { get; } = new();

    /// <summary>Registers a callback module, as every entry does.</summary>
    public VCallBackModule AddCallBackModule()
    {
        var module = new VCallBackModule();
        registry.AddModule(module);
        return module;
    }

    /// <summary>Runs <paramref name="count"/> engine frames (headless: 1/60 s of game time each at time scale 1).</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            _input.frame = Time.frameCount;
            _engine.RunFrame();
        }
    }

    /// <summary>
    /// A bound in real time, never in frames: on a busy machine thousands of headless frames pass before
    /// a file or loopback read answers. Generous, since it only stops a broken test hanging the run.
    /// </summary>
    public static readonly TimeSpan MAX_WAIT = TimeSpan.FromSeconds(120);

    // One headless frame of game time (1/60 s), in real milliseconds.
    private const int FRAME_MILLISECONDS = 17;

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, giving the reads on background tasks the processor
    /// between frames; fails the test, naming <paramref name="what"/> and the errors logged, when it has
    /// not held after <see cref="MAX_WAIT"/>.
    /// </summary>
    public void FramesUntil(Func<bool> done, string what, Action eachFrame = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > MAX_WAIT)
                Xunit.Assert.Fail($"never reached in {MAX_WAIT.TotalSeconds:0} s ({Time.frameCount} frames): {what}\n" +
                                  string.Join("\n", Lines(LogLevel.Error)));
            Frames();
            eachFrame?.Invoke();
            // While a server is being waited on, a frame of game time takes a frame of real time, as it
            // does for a player: a time-out in game time never beats a loopback answer on its way.
            if (Engine.Net.WebRequest.networkRequestsInFlight > 0) Thread.Sleep(FRAME_MILLISECONDS);
            else Thread.Yield();
        }
    }

    /// <summary>Log lines of one level, in order.</summary>
    public List<string> Lines(LogLevel level)
    {
        var lines = new List<string>();
        foreach (var line in log.lines) if (line.level == level) lines.Add(line.message);
        return lines;
    }

    public void Dispose()
    {
        V.host = null;
        V.logEnable = false;
        _engine.Dispose();
        Application.persistentDataPath = _savedDataPath;
        Application.streamingAssetsPath = _savedPackagePath;
        Application.internetReachability = _savedReachability;
        VClientSetting.instance = null;
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
        Log.RemoveSink(log);
        Log.consoleEnabled = true;
    }

    private sealed class RegistryDriver : Behaviour
    {
        public VModuleRegistry registry;

        protected override void Update() => registry.DoUpdate();

        protected override void FixedUpdate() => registry.DoFixedUpdate();

        protected override void LateUpdate() => registry.DoLateUpdate();
    }
}
