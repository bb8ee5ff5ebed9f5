namespace Engine.Raylib;

/// <summary>
/// When the window's next frame is due. The schedule is absolute, so a frame that ends a little
/// late is made up by a shorter wait after the next one and the rate holds on average. A frame late
/// by more than a whole frame (a screen loading, the start) gives the schedule up: the next frame
/// starts at once and a new schedule begins with it, rather than a whole frame more of waiting being
/// added to a frame that was already slow.
/// </summary>
internal sealed class FramePacer
{
    private double _due = -1;

    /// <summary>Seconds between frames; 0 or less for no pacing.</summary>
    public double frameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>A frame ended at <paramref name="now"/> (seconds on any steady clock): the seconds to wait before the next one starts.</summary>
    public double WaitAfterFrame(double now)
    {
        if (frameSeconds <= 0) return 0;
        // _due is when the frame that has just ended was due to start.
        double next = _due + frameSeconds;
        if (_due < 0 || now - next > frameSeconds) next = now;
        _due = next;
        return Math.Max(0, next - now);
    }
}
