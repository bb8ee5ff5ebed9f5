using System.Diagnostics;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Render;

namespace Engine.Raylib;

/// <summary>The desktop backend: a real window, GPU drawing, keyboard and mouse, and the sound device.</summary>
public sealed class RaylibPlatform : IPlatform
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrameTime;
    private bool _disposed;

    private RaylibPlatform(RaylibWindow window, IAudioBackend audio)
    {
        raylibWindow = window;
        raylibRenderer = new RaylibRenderer(window);
        deviceInput = new RaylibInput(window);
        input = deviceInput;
        this.audio = audio;
    }

    /// <summary>
    /// Opens the window (and the sound device unless <paramref name="withAudio"/> is false), titled
    /// <paramref name="title"/> (the program's name; none leaves the title empty). Null when no window
    /// can be opened; the reason is logged.
    /// </summary>
    public static RaylibPlatform Create(int width, int height, bool withAudio = true, string title = null)
    {
        var platform = BeginCreate(width, height, withAudio, title);
        if (platform == null || platform.FinishOpening()) return platform;
        platform.Dispose();
        return null;
    }

    /// <summary>
    /// As <see cref="Create"/>, but returns while the window is still opening (see
    /// <see cref="RaylibWindow.BeginOpen"/>): the engine host and the start scene can be made
    /// meanwhile, and <see cref="FinishOpening"/> is called on the drawing thread before the first
    /// frame (the first frame's event poll does it otherwise). Null when no display can be used.
    /// </summary>
    public static RaylibPlatform BeginCreate(int width, int height, bool withAudio = true, string title = null)
    {
        // Before the sound device's thread starts: this changes the environment native code reads.
        ComposeTable.LeaveUnread();
        // The sound device opens beside the window rather than before the first frame.
        IAudioBackend audio = withAudio ? new OpeningAudioBackend(RaylibAudioBackend.Create) : new SilentAudioBackend();
        var window = RaylibWindow.BeginOpen(width, height, title);
        if (window == null)
        {
            audio.Dispose();
            return null;
        }
        return new RaylibPlatform(window, audio);
    }

    /// <summary>Waits for the window to open and makes it this thread's to draw in; false (logged) when it could not be opened.</summary>
    public bool FinishOpening() => raylibWindow.FinishOpening();

    public string name => "raylib";

    public IWindow window => raylibWindow;

    public RaylibWindow raylibWindow { get; }

    public IRenderer renderer => raylibRenderer;

    public RaylibRenderer raylibRenderer { get; }

    /// <summary>The window's own keyboard and mouse, for wrapping (a script plays over it).</summary>
    public RaylibInput deviceInput { get; }

    /// <summary>What the host reads each frame: the devices, or a script wrapped around them.</summary>
    public IInputBackend input { get; set; }

    public IAudioBackend audio { get; }

    public double GetTime() => _clock.Elapsed.TotalSeconds;

    public float NextFrameDelta()
    {
        double now = _clock.Elapsed.TotalSeconds;
        float delta = (float)(now - _lastFrameTime);
        _lastFrameTime = now;
        return delta;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        audio.Dispose();
        raylibRenderer.Dispose();
        raylibWindow.Close();
    }
}
