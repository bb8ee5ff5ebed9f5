using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Where the game's portrait screen sits in the window: the largest 9:16 rectangle centred in the
/// window's pixels, with bars on the two other sides. Pure arithmetic, so it is tested without a window.
/// </summary>
public readonly struct Letterbox
{
    public const int ASPECT_WIDTH = 9;
    public const int ASPECT_HEIGHT = 16;

    /// <summary>Size of the whole window's framebuffer in pixels.</summary>
    public readonly int windowWidth;
    public readonly int windowHeight;

    /// <summary>The game's screen inside the window, in framebuffer pixels from the window's top-left.</summary>
    public readonly int x;
    public readonly int y;
    public readonly int width;
    public readonly int height;

    private Letterbox(int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        this.windowWidth = windowWidth;
        this.windowHeight = windowHeight;
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>Fits the game's screen into a window of the given framebuffer size (sizes below 1 count as 1).</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int width, height;
        // Compare in integers so a window of exactly 9:16 has no bars at all.
        if ((long)windowWidth * ASPECT_HEIGHT <= (long)windowHeight * ASPECT_WIDTH)
        {
            width = windowWidth;
            height = (int)Math.Min(windowHeight, Math.Round(windowWidth * (double)ASPECT_HEIGHT / ASPECT_WIDTH));
        }
        else
        {
            height = windowHeight;
            width = (int)Math.Min(windowWidth, Math.Round(windowHeight * (double)ASPECT_WIDTH / ASPECT_HEIGHT));
        }
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return new Letterbox(windowWidth, windowHeight, (windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>
    /// From a point in framebuffer pixels (origin top-left of the window, y down) to the game's screen
    /// pixels (origin bottom-left of the game's screen, y up). <paramref name="inside"/> tells whether
    /// the point is on the game's screen rather than on a bar.
    /// </summary>
    public Vector2 WindowToScreen(Vector2 windowPixel, out bool inside)
    {
        float sx = windowPixel.X - x;
        float sy = windowPixel.Y - y;
        inside = sx >= 0f && sy >= 0f && sx < width && sy < height;
        return new Vector2(sx, height - sy);
    }

    /// <summary>
    /// A rectangle given in the game's screen pixels with the origin at the top-left (as draw lists
    /// use), clipped to the game's screen, as a GL scissor box (origin bottom-left of the window).
    /// </summary>
    public (int x, int y, int width, int height) ToScissor(float left, float top, float rectWidth, float rectHeight)
    {
        float x0 = Math.Clamp(left, 0f, width);
        float y0 = Math.Clamp(top, 0f, height);
        float x1 = Math.Clamp(left + rectWidth, 0f, width);
        float y1 = Math.Clamp(top + rectHeight, 0f, height);
        int ix0 = (int)MathF.Floor(x0), iy0 = (int)MathF.Floor(y0);
        int ix1 = (int)MathF.Ceiling(x1), iy1 = (int)MathF.Ceiling(y1);
        int w = Math.Max(0, ix1 - ix0), h = Math.Max(0, iy1 - iy0);
        return (x + ix0, windowHeight - (y + iy1), w, h);
    }

    public override string ToString() => $"{width}x{height} at ({x}, {y}) in {windowWidth}x{windowHeight}";
}
