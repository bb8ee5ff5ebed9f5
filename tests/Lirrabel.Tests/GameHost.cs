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
    /// <summary>The bound in real time of <see cref="FramesUntil"/>.</summary>
    public static readonly TimeSpan MAX_WAIT = HeadlessTestHost.MAX_WAIT;

    private readonly HeadlessTestHost _host;
    private readonly IGameAnalytics _savedAnalytics = MEntry.gameAnalytics;

    /// <param name="keyboard">Input read under the scripted taps and keys each frame (typed text), or none.</param>
    public GameHost(IInputBackend keyboard = null)
    {
        _host = new HeadlessTestHost(keyboard: keyboard, folderPrefix: "lirrabel-tests-", captureLog: true);
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        V.logEnable = false;
        VEntry.configOverrides.Clear();
        MEntry.gameAnalytics = analytics;
        WriteConfig("UPDATE_MODE=off");
    }

    public string root => _host.root;

    public string dataFolder => _host.dataFolder;

    public string packageFolder => _host.packageFolder;

    public MemoryLogSink log => _host.log;

    public MLogGameAnalytics analytics { get; } = new();

    public HeadlessWindow window => _host.window;

    /// <summary>Writes the package's config.ini (lines joined by "\n", no trailing empty line).</summary>
    public void WriteConfig(params string[] lines) =>
        File.WriteAllText(Path.Combine(packageFolder, VDefine.config_file), string.Join("\n", lines));

    /// <summary>The key goes down in the next frame.</summary>
    public void PressKey(KeyCode key) => _host.PressKey(key);

    /// <summary>A tap at <paramref name="reference"/> (1080 x 1920 reference space, origin top-left): down in the next frame, up in the one after.</summary>
    public void Click(System.Numerics.Vector2 reference)
    {
        Frames(framesBeforeClick);
        clicks.Add((Time.frameCount, reference));
        _host.Click(reference);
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
    public void Drag(System.Numerics.Vector2 from, System.Numerics.Vector2 to, int frames, int hold = 0) =>
        _host.Drag(from, to, frames, hold);

    public void Frames(int count = 1) => _host.Frames(count);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test when it has not after <see cref="MAX_WAIT"/>.</summary>
    public void FramesUntil(Func<bool> done, string what) => _host.FramesUntil(done, what);

    /// <summary>Runs frames until the live entry has initialised.</summary>
    public VEntry UntilInitialised()
    {
        FramesUntil(() => VEntry.instance != null && VEntry.instance.stage >= EEntryStage.Initialised, "the entry's Initialised stage");
        return VEntry.instance;
    }

    public List<string> Lines(LogLevel level) => _host.Lines(level);

    public List<string> Messages() => _host.Messages();

    public void Dispose()
    {
        _host.engine.Dispose();
        V.host = null;
        V.logEnable = false;
        VEntry.configOverrides.Clear();
        MEntry.gameAnalytics = _savedAnalytics;
        QuarnHostApp.current = null;
        _host.Dispose();
    }
}
