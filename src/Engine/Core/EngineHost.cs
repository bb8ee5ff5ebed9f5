using Engine.Device;
using Engine.Render;
using Engine.Scene;

namespace Engine.Core;

/// <summary>
/// Runs the game's frames on a platform. One frame: devices are read, pointer events reach the UI,
/// behaviours start, fixed steps run, updates, coroutines, tweens and animators, late updates, the
/// destruction queue, layout, the GUI pass, then the draw list is built and rendered.
/// Creating a host resets the whole engine, so each run (and each test) starts clean. The host owns
/// its world (clock, life cycle, input, screen, scenes, GUI pass), which the engine's static API
/// reads while the host's flow runs; see <see cref="EngineWorld"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly FrameLoop _loop = new();
    private readonly DrawList _drawList = new();
    private readonly DrawListSnapshot _shown = new();
    private double _shownAt;
    private int _keptFrames;
    private long _allocatedAtTidy;
    private float _fixedAccumulator;
    private bool _paused;
    private bool _focused = true;
    private bool _quit;
    private bool _disposed;
    private bool _runningFrame;
    private readonly EngineWorld _world = new();

    private static readonly AsyncLocal<EngineHost> _flowHost = new();
    private static volatile EngineHost _latestHost;

    /// <summary>
    /// The running host of this flow (the thread that made it and the work started from there), else
    /// the one the process started last; null once it was disposed. Engine systems reach the draw
    /// list and the platform through it.
    /// </summary>
    public static EngineHost current
    {
        get
        {
            var host = _flowHost.Value;
            if (host != null && !host._disposed) return host;
            host = _latestHost;
            return host != null && !host._disposed ? host : null;
        }
    }

    /// <param name="platform">The window, renderer, input, sound and clock the frames run on.</param>
    /// <param name="sideBySide">
    /// Whether other hosts may run at the same time in other flows (tests side by side): then only a
    /// host of this same flow is quit and replaced. Otherwise the host replaces whichever host is
    /// current, as the one game of the process does.
    /// </param>
    public EngineHost(IPlatform platform, bool sideBySide = false)
    {
        this.platform = platform ?? throw new ArgumentNullException(nameof(platform));
        var previous = sideBySide ? _flowHost.Value : current;
        previous?.Dispose();
        _flowHost.Value = this;
        _latestHost = this;
        EngineWorld.Enter(_world);
        EngineSystems.RegisterAll(_loop);
        _loop.ResetAll();
        Time.SetClock(platform.GetTime);
        _world.time.frameRateSettingsChanged += ApplyFrameRate;
        var size = platform.window.screenSize;
        Screen.SetSize(size.x, size.y);
        Application.isPlaying = true;
    }

    public IPlatform platform { get; }

    public FrameLoop loop => _loop;

    /// <summary>The list built in the last frame (and being built in this one).</summary>
    public DrawList drawList => _drawList;

    /// <summary>True between the start and the end of a frame (false for code run between frames).</summary>
    internal static bool isRunningFrame => current?._runningFrame ?? false;

    /// <summary>Frames this host completed (its world's <see cref="Time.frameCount"/>, whichever flow asks).</summary>
    public int frameCount => _world.time.frameCount;

    /// <summary>True once the quit sequence has run.</summary>
    public bool hasQuit => _quit;

    /// <summary>Seconds the last frame spent from its start to its draw list (the game's update).</summary>
    public double lastUpdateSeconds { get; private set; }

    /// <summary>Seconds the last frame spent drawing and presenting, the pacing's wait left out.</summary>
    public double lastDrawSeconds { get; private set; }

    /// <summary>Whether the last frame drew its picture (false when it left the one on screen).</summary>
    public bool lastFrameDrawn { get; private set; }

    /// <summary>Called after the frame was rendered and before it is shown, with the frame number (screenshots).</summary>
    public event Action<int> afterRender;

    /// <summary>Called at the start of each frame, before input is read, with the frame number (scripts).</summary>
    public event Action<int> beforeFrame;

    /// <summary>Runs one frame. Returns false once the application has quit.</summary>
    public bool RunFrame()
    {
        if (_quit) return false;
        var outer = EngineWorld.Use(_world);
        try { return RunFrameInWorld(); }
        finally { EngineWorld.Use(outer); }
    }

    private bool RunFrameInWorld()
    {
        var window = platform.window;
        beforeFrame?.Invoke(Time.frameCount);
        window.PollEvents();
        UpdateForeground(window);
        if (window.closeRequested || Application.quitRequested)
        {
            Quit();
            return false;
        }

        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _runningFrame = true;
        Time.BeginFrame(Time.frameCount == 0 ? 0f : platform.NextFrameDelta());
        var size = window.screenSize;
        Screen.SetSize(size.x, size.y);

        Engine.Input.Input.BeginFrame(platform.input);
        _loop.Run(FramePhase.Input);
        SceneRuntime.RunStarts();
        _loop.Run(FramePhase.EarlyUpdate);
        RunFixedSteps();
        SceneRuntime.RunUpdate();
        CoroutineScheduler.ResumeFrame();
        _loop.Run(FramePhase.Tweens);
        _loop.Run(FramePhase.Animation);
        SceneRuntime.RunLateUpdate();
        SceneRuntime.ProcessDestroys();
        _loop.Run(FramePhase.PreRender);
        _loop.Run(FramePhase.GuiBegin);
        SceneRuntime.RunGUI();
        _loop.Run(FramePhase.GuiEnd);

        _drawList.Clear();
        _drawList.screenWidth = Screen.width;
        _drawList.screenHeight = Screen.height;
        _loop.Run(FramePhase.BuildDrawList);
        _loop.Run(FramePhase.Overlay);
        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (window is IPacedWindow paced && ShowsTheSame(paced))
        {
            // Nothing on screen would change: the frame ran all its work, only the picture is kept.
            paced.PresentUnchanged();
            lastFrameDrawn = false;
        }
        else
        {
            platform.renderer.Render(_drawList);
            afterRender?.Invoke(Time.frameCount);
            window.Present();
            lastFrameDrawn = true;
            if (window is IPacedWindow)
            {
                _shown.Take(_drawList);
                _shownAt = platform.GetTime();
            }
        }
        long drawEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        if (window is IPacedWindow) TidyWhileStill();
        lastUpdateSeconds = (drawStart - frameStart) / (double)System.Diagnostics.Stopwatch.Frequency;
        lastDrawSeconds = Math.Max(0, (drawEnd - drawStart) / (double)System.Diagnostics.Stopwatch.Frequency -
                                      (window is IPacedWindow pacedWindow ? pacedWindow.lastWaitSeconds : 0));
        platform.audio?.Update();
        CoroutineScheduler.ResumeEndOfFrame();
        SceneRuntime.ProcessDestroys();
        Time.EndFrame();
        _runningFrame = false;
        if (Application.quitRequested)
        {
            Quit();
            return false;
        }
        return true;
    }

    /// <summary>Runs frames until the application quits or <paramref name="maxFrames"/> frames ran (then it quits).</summary>
    public void Run(int maxFrames = -1)
    {
        int frames = 0;
        while (maxFrames < 0 || frames < maxFrames)
        {
            if (!RunFrame()) return;
            frames++;
        }
        Quit();
    }

    /// <summary>
    /// The quit sequence: every behaviour's quit hook and the quitting event run to their end, then
    /// every object is destroyed. Safe to call more than once.
    /// </summary>
    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        var outer = EngineWorld.Use(_world);
        try { QuitInWorld(); }
        finally { EngineWorld.Use(outer); }
    }

    private void QuitInWorld()
    {
        SceneRuntime.BroadcastQuit();
        try { Application.RaiseQuitting(); }
        catch (Exception e) { Log.Exception(e); }
        SceneManager.Reset();
        SceneRuntime.ProcessDestroys();
        Application.isPlaying = false;
    }

    /// <summary>Longest a kept picture stays without being drawn again, so a window the system lost the contents of (uncovered, moved to another screen) is soon whole again.</summary>
    public const double KEPT_PICTURE_SECONDS = 3.0;

    // A frame keeps the picture when its list paints the same one, no one waits for the rendered
    // frame (screenshots), the window kept its picture, and it was drawn recently enough.
    private bool ShowsTheSame(IPacedWindow window)
    {
        if (afterRender != null || window.pictureLost) return false;
        if (platform.GetTime() - _shownAt >= KEPT_PICTURE_SECONDS) return false;
        return _shown.Matches(_drawList);
    }

    /// <summary>Frames in a row the picture must stay still before the heap is tidied.</summary>
    public const int TIDY_AFTER_STILL_FRAMES = 30;

    /// <summary>Bytes allocated since the last tidy that make another one worth its pause.</summary>
    public const long TIDY_AFTER_ALLOCATED_BYTES = 16L << 20;

    /// <summary>Bytes of undrawn art given back at a still moment that make a tidy worth its pause.</summary>
    public const long TIDY_AFTER_SHELVED_BYTES = 4L << 20;

    // Loading a screen leaves tens of megabytes of garbage (decoded files, buffers) in a heap the
    // collector keeps committed. Once the screen stands still, with nothing moving to stutter, one
    // compacting collection gives those pages back to the system.
    private void TidyWhileStill()
    {
        _keptFrames = lastFrameDrawn ? 0 : _keptFrames + 1;
        if (_keptFrames != TIDY_AFTER_STILL_FRAMES) return;
        // Whatever art is still undrawn by now waits (another style, a later picture): only its file is kept.
        long shelved = Engine.Assets.Texture2D.ShelveUndrawn();
        long allocated = GC.GetTotalAllocatedBytes();
        if (allocated - _allocatedAtTidy < TIDY_AFTER_ALLOCATED_BYTES && shelved < TIDY_AFTER_SHELVED_BYTES) return;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, true, true);
        _allocatedAtTidy = GC.GetTotalAllocatedBytes();
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.deltaTime;
        int steps = 0;
        float step = Time.fixedDeltaTime > 0f ? Time.fixedDeltaTime : 0.02f;
        while (_fixedAccumulator >= step && steps < 8)
        {
            _fixedAccumulator -= step;
            SceneRuntime.RunFixedUpdate();
            CoroutineScheduler.ResumeFixed();
            steps++;
        }
        if (steps == 8) _fixedAccumulator = 0f; // drop the backlog rather than spiral
    }

    private void UpdateForeground(IWindow window)
    {
        bool focused = window.isFocused && !window.isMinimized;
        if (focused != _focused)
        {
            _focused = focused;
            Application.isFocused = focused;
            SceneRuntime.BroadcastFocus(focused);
            Application.RaiseFocus(focused);
        }
        bool paused = window.isMinimized || !window.isFocused;
        if (paused != _paused)
        {
            _paused = paused;
            Application.isPaused = paused;
            SceneRuntime.BroadcastPause(paused);
            Application.RaisePause(paused);
        }
    }

    private void ApplyFrameRate() => platform.window.ApplyFrameRate(Time.targetFrameRate, Time.vSyncCount);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Quit();
        _world.time.frameRateSettingsChanged -= ApplyFrameRate;
        if (ReferenceEquals(_flowHost.Value, this)) _flowHost.Value = null;
        platform.Dispose();
    }
}
