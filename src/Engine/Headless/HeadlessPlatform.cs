using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Render;

namespace Engine.Headless;

/// <summary>
/// No window, no GPU, no sound: a fixed time step and input from a script. The same frame order as
/// the window, so a test plays the real game frame by frame with the same result every time.
/// </summary>
public sealed class HeadlessPlatform : IPlatform, IFixedStepPlatform
{
    private readonly HeadlessWindow _window;
    private long _frames;

    /// <param name="audio">The sound device (a silent one when none is given); disposed with the platform.</param>
    public HeadlessPlatform(int width = 540, int height = 960, float fixedStep = 1f / 60f, IInputBackend input = null,
                            IAudioBackend audio = null)
    {
        _window = new HeadlessWindow(width, height);
        this.fixedStep = fixedStep;
        this.input = input ?? new ScriptedInput();
        this.audio = audio ?? new SilentAudioBackend();
    }

    public string name => "headless";

    public float fixedStep { get; }

    public IWindow window => _window;

    public HeadlessWindow headlessWindow => _window;

    public NullRenderer nullRenderer { get; } = new();

    public IRenderer renderer => nullRenderer;

    public IInputBackend input { get; }

    public IAudioBackend audio { get; }

    public double GetTime() => _frames * (double)fixedStep;

    public float NextFrameDelta()
    {
        _frames++;
        return fixedStep;
    }

    public void Dispose() => audio.Dispose();
}

/// <summary>A window that is never shown; tests switch its focus, minimised and close flags.</summary>
public sealed class HeadlessWindow : IWindow, IScriptableWindow
{
    public HeadlessWindow(int width, int height) => screenSize = new Vector2Int(width, height);

    public Vector2Int screenSize { get; set; }

    public bool closeRequested { get; set; }

    public bool isMinimized { get; set; }

    public bool isFocused { get; set; } = true;

    public void PollEvents() { }

    public void Present() { }

    /// <summary>Nothing is drawn headless, so there is nothing to capture.</summary>
    public bool SaveScreenshot(string path)
    {
        Log.Warning($"Screenshot '{path}' skipped: the headless backend draws nothing");
        return false;
    }

    public void ApplyFrameRate(int targetFrameRate, int vSyncCount) { }

    public void Close() => closeRequested = true;

    public void SimulateMinimized(bool minimized) => isMinimized = minimized;

    public void SimulateFocus(bool focused) => isFocused = focused;
}
