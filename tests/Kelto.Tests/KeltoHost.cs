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
    private readonly HeadlessTestHost _host;

    public KeltoHost()
    {
        _host = new HeadlessTestHost(folderPrefix: "kelto-tests-", captureLog: true);
        V.logEnable = false;
        V.host = registry;
        var driver = new GameObject("Entry").AddComponent<RegistryDriver>();
        driver.registry = registry;
    }

    public MemoryLogSink log => _host.log;

    /// <summary>A fresh data folder (preferences live here), deleted with the host.</summary>
    public string dataFolder => _host.dataFolder;

    public VModuleRegistry registry { get; } = new();

    /// <summary>Registers a callback module, as every entry does.</summary>
    public VCallBackModule AddCallBackModule()
    {
        var module = new VCallBackModule();
        registry.AddModule(module);
        return module;
    }

    /// <summary>Runs <paramref name="count"/> engine frames (headless: 1/60 s of game time each at time scale 1).</summary>
    public void Frames(int count = 1) => _host.Frames(count);

    /// <summary>The bound in real time of <see cref="FramesUntil"/>.</summary>
    public static readonly TimeSpan MAX_WAIT = HeadlessTestHost.MAX_WAIT;

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, giving the reads on background tasks the processor
    /// between frames; fails the test, naming <paramref name="what"/> and the errors logged, when it has
    /// not held after <see cref="MAX_WAIT"/>.
    /// </summary>
    public void FramesUntil(Func<bool> done, string what, Action eachFrame = null) => _host.FramesUntil(done, what, eachFrame);

    /// <summary>Log lines of one level, in order.</summary>
    public List<string> Lines(LogLevel level) => _host.Lines(level);

    public void Dispose()
    {
        V.host = null;
        V.logEnable = false;
        _host.Dispose();
        VClientSetting.instance = null;
    }

    private sealed class RegistryDriver : Behaviour
    {
        public VModuleRegistry registry;

        protected override void Update() => registry.DoUpdate();

        protected override void FixedUpdate() => registry.DoFixedUpdate();

        protected override void LateUpdate() => registry.DoLateUpdate();
    }
}
