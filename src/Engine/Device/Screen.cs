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
    private static ScreenState S => EngineWorld.current.screen;

    public static int width
    {
        get => S.width;
        internal set => S.width = value;
    }

    public static int height
    {
        get => S.height;
        internal set => S.height = value;
    }

    public static float dpi
    {
        get => S.dpi;
        internal set => S.dpi = value;
    }

    public static ScreenOrientation orientation
    {
        get => S.orientation;
        set => S.orientation = value;
    }

    /// <summary>The part of the screen free of notches and rounded corners; the whole screen on the desktop.</summary>
    public static Rect safeArea
    {
        get
        {
            var s = S;
            return new(0, 0, s.width, s.height);
        }
    }

    public static bool fullScreen { get; set; }

    /// <summary>Whether the screen may sleep; kept for game code that switches it, no effect on the desktop.</summary>
    public static int sleepTimeout { get; set; } = -1;

    internal static void SetSize(int w, int h)
    {
        var s = S;
        s.width = Math.Max(1, w);
        s.height = Math.Max(1, h);
    }

    internal static void Reset()
    {
        var s = S;
        s.width = 540;
        s.height = 960;
        s.dpi = 96f;
        s.orientation = ScreenOrientation.Portrait;
    }
}

/// <summary>The screen of one world.</summary>
internal sealed class ScreenState
{
    internal int width = 540;
    internal int height = 960;
    internal float dpi = 96f;
    internal ScreenOrientation orientation = ScreenOrientation.Portrait;
}
