using Engine.Core;

namespace Engine.Device;

public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>
/// The game's screen: the letterboxed area of the window the game draws into, in pixels. Screen
/// points have their origin at the bottom-left corner and y growing upwards.
/// </summary>
public static class Screen
{
    public static int width { get; internal set; } = 540;

    public static int height { get; internal set; } = 960;

    public static float dpi { get; internal set; } = 96f;

    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>The part of the screen free of notches and rounded corners; the whole screen on the desktop.</summary>
    public static Rect safeArea => new(0, 0, width, height);

    public static bool fullScreen { get; set; }

    /// <summary>Whether the screen may sleep; kept for game code that switches it, no effect on the desktop.</summary>
    public static int sleepTimeout { get; set; } = -1;

    internal static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    internal static void Reset()
    {
        width = 540;
        height = 960;
        dpi = 96f;
        orientation = ScreenOrientation.Portrait;
    }
}
