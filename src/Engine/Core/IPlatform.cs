using Engine.Audio;
using Engine.Input;
using Engine.Render;

namespace Engine.Core;

/// <summary>The window (or its absence) as the host drives it.</summary>
public interface IWindow
{
    /// <summary>Size of the game's screen in pixels: the letterboxed area of the window.</summary>
    Vector2Int screenSize { get; }

    /// <summary>The user asked to close the window.</summary>
    bool closeRequested { get; }

    bool isMinimized { get; }

    bool isFocused { get; }

    /// <summary>Reads the window's events; first thing in a frame.</summary>
    void PollEvents();

    /// <summary>Shows the drawn frame and waits for the frame pacing.</summary>
    void Present();

    /// <summary>Writes what the last frame showed to a PNG file; false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);

    void ApplyFrameRate(int targetFrameRate, int vSyncCount);

    void Close();
}

/// <summary>
/// A window that paces its frames itself: it tells how long the last <see cref="IWindow.Present"/>
/// slept for the pacing, so the work of a frame can be told from its wait, and it can end a frame
/// that drew nothing new by reading its events and waiting, the picture on screen left as it is.
/// </summary>
public interface IPacedWindow
{
    /// <summary>Seconds the last present (or unchanged frame) slept to keep the frame rate.</summary>
    double lastWaitSeconds { get; }

    /// <summary>True once since the window's picture may have been lost or moved (resized, restored, focus changed); reading it clears it.</summary>
    bool pictureLost { get; }

    /// <summary>Ends a frame whose picture equals the one on screen: events are read, nothing is drawn or swapped.</summary>
    void PresentUnchanged();
}

/// <summary>A backend: the window, the renderer, the input devices, the audio device and the clock.</summary>
public interface IPlatform : IDisposable
{
    string name { get; }

    IWindow window { get; }

    IRenderer renderer { get; }

    IInputBackend input { get; }

    IAudioBackend audio { get; }

    /// <summary>Seconds since the platform started; fixed steps when headless.</summary>
    double GetTime();

    /// <summary>Real seconds the frame that just began should advance the game by.</summary>
    float NextFrameDelta();
}

/// <summary>
/// A platform whose frames advance by a fixed step (headless runs and tests). Work that would
/// otherwise finish after a varying wall-clock delay, such as reading a package file, is made to
/// finish on a fixed frame, so a run is the same every time.
/// </summary>
public interface IFixedStepPlatform
{
}
