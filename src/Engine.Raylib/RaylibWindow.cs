using System.Numerics;
using Engine.Core;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop window: portrait, resizable, the game's screen letterboxed inside it. Esc does not
/// close it (the game uses Esc for its own back action); minimising or losing the focus shows up as
/// <see cref="isMinimized"/> and <see cref="isFocused"/> for the host's pause.
/// </summary>
public sealed unsafe class RaylibWindow : IWindow, IScriptableWindow, IPacedWindow
{
    private bool _closeRequested;
    private bool _minimized;
    private bool _focused = true;
    private bool _simulatedMinimized;
    private bool _simulatedUnfocused;
    private bool _drawing;
    private Letterbox _letterbox;
    private readonly System.Diagnostics.Stopwatch _pace = System.Diagnostics.Stopwatch.StartNew();
    private readonly FramePacer _pacer = new();

    private RaylibWindow() { }

    /// <summary>
    /// Opens a window of <paramref name="width"/> x <paramref name="height"/> titled <paramref name="title"/>
    /// (none: an empty title); null (with a logged reason) when no display can be used.
    /// </summary>
    public static RaylibWindow Open(int width, int height, string title = null)
    {
        if (!CanOpen(width, height)) return null;
        var window = new RaylibWindow();
        if (!OpenNative(width, height, title)) return null;
        window.Settle();
        return window;
    }

    /// <summary>
    /// Starts opening a window as <see cref="Open"/> does and returns at once, the window still
    /// opening: on X it opens on a worker thread (most of the way to the first frame under software
    /// OpenGL), so that the caller can get the game ready meanwhile. <see cref="FinishOpening"/>,
    /// called on the thread that will draw, waits for it and takes its OpenGL context over; until then
    /// only the size, the input wrapper and the frame rate may be touched. Elsewhere the window opens
    /// here and now. Null (logged) when no display can be used.
    /// </summary>
    public static RaylibWindow BeginOpen(int width, int height, string title = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return Open(width, height, title);
        if (!CanOpen(width, height)) return null;
        var window = new RaylibWindow { _letterbox = Letterbox.Fit(width, height), _width = width, _height = height, _title = title };
        window._opening = new Task<OpenedOnWorker>(window.OpenOnWorker, TaskCreationOptions.LongRunning);
        window._opening.Start();
        return window;
    }

    /// <summary>Whether the window is still opening (see <see cref="BeginOpen"/>).</summary>
    public bool isOpening => _opening != null;

    /// <summary>
    /// Waits for a window that <see cref="BeginOpen"/> started and makes it this thread's to draw in;
    /// false (logged) when it could not be opened. True at once for a window already open.
    /// </summary>
    public bool FinishOpening()
    {
        if (_opening == null) return isOpen;
        var opened = _opening.GetAwaiter().GetResult();
        _opening = null;
        if (opened == OpenedOnWorker.Failed)
        {
            _closeRequested = true;
            return false;
        }
        if (opened == OpenedOnWorker.Kept)
        {
            _handedOver = _context;
            if (!GlxContext.MakeCurrent(_context))
            {
                Log.Error("Window: the window opened, but its OpenGL context could not be taken over");
                _closeRequested = true;
                return false;
            }
        }
        else if (!OpenNative(_width, _height, _title))
        {
            // The worker could not hand its context over, so it closed its window and this thread opens its own.
            _closeRequested = true;
            return false;
        }
        Settle();
        if (_wantsVSync) ApplyVSync(true);
        return true;
    }

    private enum OpenedOnWorker { Failed, Kept, Closed }

    private Task<OpenedOnWorker> _opening;
    private GlxContext.Binding _context;
    private GlxContext.Binding? _handedOver;
    private int _width, _height;
    private string _title;
    private bool _wantsVSync;

    private OpenedOnWorker OpenOnWorker()
    {
        try
        {
            if (!OpenNative(_width, _height, _title)) return OpenedOnWorker.Failed;
            if (GlxContext.TryRelease(out _context)) return OpenedOnWorker.Kept;
            // No GLX to move the context with: the window goes and the drawing thread opens it again.
            RL.CloseWindow();
            return OpenedOnWorker.Closed;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // The window library itself is missing or broken: reported as a window that cannot open.
            Log.Error($"Window: could not open a window: {e.Message}");
            return OpenedOnWorker.Failed;
        }
    }

    private static bool CanOpen(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"Window: size {width}x{height} is not a size");
            return false;
        }
        if (!DisplayProbe.CanOpenWindow(out string reason))
        {
            Log.Error($"Window: could not open a window: {reason}");
            return false;
        }
        return true;
    }

    private static bool OpenNative(int width, int height, string title)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        // Retina needs the flag for a full-resolution framebuffer; elsewhere it would rescale the window itself.
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        RL.SetConfigFlags(flags);
        WindowStartGuard.InitWindow(width, height, title ?? string.Empty);
        if (!RL.IsWindowReady())
        {
            Log.Error("Window: could not open a window (no display, or no OpenGL 3.3)");
            return false;
        }
        return true;
    }

    // On the thread that draws, with the context current there.
    private void Settle()
    {
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(90, 160);
        // The window keeps its own pace: the library's wait ends in a busy loop, which costs a core's
        // slice every frame, and a frame with nothing new to show must wait without swapping.
        RL.SetTargetFPS(0);
        stencilBits = GlNative.DefaultFramebufferStencilBits();
        if (stencilBits == 0) Log.Warning("Window: the framebuffer has no stencil bits; masks will not clip");
        UpdateLetterbox();
        _pictureLost = true;
        isOpen = true;
        Log.Info($"Window: {_letterbox}, stencil bits {stencilBits}");
    }

    public bool isOpen { get; private set; }

    /// <summary>Stencil bits of the window's framebuffer as the driver reports them; -1 when it will not say.</summary>
    public int stencilBits { get; private set; } = -1;

    /// <summary>Where the game's screen sits in the window, in framebuffer pixels.</summary>
    public Letterbox letterbox => _letterbox;

    public Vector2Int screenSize => new(_letterbox.width, _letterbox.height);

    public bool closeRequested => _closeRequested;

    public bool isMinimized => _minimized || _simulatedMinimized;

    public bool isFocused => _focused && !_simulatedUnfocused;

    /// <summary>Framebuffer pixels per window coordinate (mouse positions come in window coordinates).</summary>
    public Vector2 pixelScale { get; private set; } = Vector2.One;

    public void PollEvents()
    {
        if (_opening != null && !FinishOpening()) return;
        if (!isOpen) return;
        // The library reads the system's events when a frame is shown; here we only take their results.
        if (RL.WindowShouldClose()) _closeRequested = true;
        bool minimized = RL.IsWindowMinimized(), focused = RL.IsWindowFocused();
        if (minimized != _minimized || focused != _focused || RL.IsWindowResized()) _pictureLost = true;
        _minimized = minimized;
        _focused = focused;
        if (!_minimized) UpdateLetterbox();
    }

    private void UpdateLetterbox()
    {
        int renderWidth = RL.GetRenderWidth(), renderHeight = RL.GetRenderHeight();
        int screenWidth = RL.GetScreenWidth(), screenHeight = RL.GetScreenHeight();
        if (renderWidth <= 0 || renderHeight <= 0) return;
        pixelScale = new Vector2(screenWidth > 0 ? renderWidth / (float)screenWidth : 1f, screenHeight > 0 ? renderHeight / (float)screenHeight : 1f);
        var box = Letterbox.Fit(renderWidth, renderHeight);
        if (box.windowWidth != _letterbox.windowWidth || box.windowHeight != _letterbox.windowHeight) _pictureLost = true;
        _letterbox = box;
    }

    /// <summary>Starts the frame's drawing; the renderer calls it, <see cref="Present"/> ends it.</summary>
    internal void BeginFrameDrawing()
    {
        if (_drawing) return;
        RL.BeginDrawing();
        _drawing = true;
    }

    public void Present()
    {
        if (!isOpen) return;
        // Even a frame that drew nothing must end, or the window stops reading its events.
        BeginFrameDrawing();
        RL.EndDrawing();
        _drawing = false;
        Pace();
    }

    public double lastWaitSeconds { get; private set; }

    private bool _pictureLost = true;

    public bool pictureLost
    {
        get
        {
            bool lost = _pictureLost;
            _pictureLost = false;
            return lost;
        }
    }

    public void PresentUnchanged()
    {
        if (!isOpen) return;
        if (_drawing)
        {
            Present();
            return;
        }
        // The last picture stays on screen; only the events are read, as a shown frame would.
        RL.PollInputEvents();
        Pace();
    }

    /// <summary>Sleeps until the next frame is due (see <see cref="FramePacer"/>).</summary>
    private void Pace()
    {
        double now = _pace.Elapsed.TotalSeconds;
        double wait = _pacer.WaitAfterFrame(now);
        if (wait <= 0)
        {
            lastWaitSeconds = 0;
            return;
        }
        int milliseconds = (int)(wait * 1000.0);
        if (milliseconds > 0) Thread.Sleep(milliseconds);
        lastWaitSeconds = Math.Max(0, _pace.Elapsed.TotalSeconds - now);
    }

    public bool SaveScreenshot(string path)
    {
        if (!isOpen || !_drawing)
        {
            Log.Warning($"Screenshot '{path}' skipped: no frame was drawn");
            return false;
        }
        try
        {
            Rlgl.DrawRenderBatchActive();
            var box = _letterbox;
            byte* screen = Rlgl.ReadScreenPixels(box.windowWidth, box.windowHeight);
            if (screen == null)
            {
                Log.Warning($"Screenshot '{path}' failed: the framebuffer could not be read");
                return false;
            }
            var pixels = new byte[box.width * box.height * 4];
            // The read comes top row first; keep only the game's screen and make it opaque.
            for (int row = 0; row < box.height; row++)
            {
                var source = new ReadOnlySpan<byte>(screen + ((long)(box.y + row) * box.windowWidth + box.x) * 4, box.width * 4);
                source.CopyTo(pixels.AsSpan(row * box.width * 4));
            }
            RL.MemFree(screen);
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            return WritePng(path, pixels, box.width, box.height);
        }
        catch (Exception e)
        {
            Log.Warning($"Screenshot '{path}' failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Encodes RGBA pixels (rows from the top) as a PNG file at exactly <paramref name="path"/>.</summary>
    internal static bool WritePng(string path, byte[] rgba, int width, int height)
    {
        int size = 0;
        byte* png;
        fixed (byte* data = rgba)
        fixed (byte* type = ".png\0"u8)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            png = RL.ExportImageToMemory(image, (sbyte*)type, &size);
        }
        if (png == null || size <= 0)
        {
            Log.Warning($"Screenshot '{path}' failed: PNG encoding failed");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            file.Write(new ReadOnlySpan<byte>(png, size));
            return true;
        }
        finally
        {
            RL.MemFree(png);
        }
    }

    public void ApplyFrameRate(int targetFrameRate, int vSyncCount)
    {
        // No wish (-1 or 0) means the usual 60 frames a second.
        _pacer.frameSeconds = 1.0 / (targetFrameRate > 0 ? targetFrameRate : 60);
        // A window still opening takes the wish once it is open.
        _wantsVSync = vSyncCount > 0;
        if (isOpen) ApplyVSync(_wantsVSync);
    }

    private void ApplyVSync(bool on)
    {
        // A context moved here from the opening thread is not current for the window library, which would refuse.
        if (_handedOver is { } context) GlxContext.SetSwapInterval(context, on ? 1 : 0);
        else if (on) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public void SimulateMinimized(bool minimized) => _simulatedMinimized = minimized;

    public void SimulateFocus(bool focused) => _simulatedUnfocused = !focused;

    /// <summary>Closes the window for good; a host still running sees a close request.</summary>
    public void Close()
    {
        _closeRequested = true;
        // A window still opening is waited for, so that it is closed rather than left to the worker.
        if (_opening != null) FinishOpening();
        if (!isOpen) return;
        if (_drawing)
        {
            RL.EndDrawing();
            _drawing = false;
        }
        RL.CloseWindow();
        isOpen = false;
    }
}
