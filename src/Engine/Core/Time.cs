namespace Engine.Core;

/// <summary>Frame clock of the running game: scaled game time, unscaled time and frame counting.</summary>
public static class Time
{
    private static TimeState S => EngineWorld.current.time;

    /// <summary>Scaled seconds since the previous frame (unscaled delta x <see cref="timeScale"/>).</summary>
    public static float deltaTime => S.deltaTime;

    /// <summary>Real seconds since the previous frame, capped at <see cref="maximumDeltaTime"/>.</summary>
    public static float unscaledDeltaTime => S.unscaledDeltaTime;

    /// <summary>Scaled seconds since the game started.</summary>
    public static float time => S.time;

    /// <summary>Unscaled seconds since the game started, advanced by frames.</summary>
    public static float unscaledTime => S.unscaledTime;

    /// <summary>Seconds since the process started, read from the platform clock (fixed steps when headless).</summary>
    public static float realtimeSinceStartup
    {
        get
        {
            var s = S;
            return (float)(s.clock?.Invoke() ?? s.unscaledTime);
        }
    }

    /// <summary>Frames completed since start; the first frame is frame 0.</summary>
    public static int frameCount => S.frameCount;

    /// <summary>Scaled seconds of one physics step.</summary>
    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = value;
    }

    /// <summary>Upper bound on one frame's unscaled delta, so a stall does not fling the game forward.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplier from real time to game time; 0 pauses game time, negative values are taken as 0.</summary>
    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Frames per second the window tries to keep; -1 means the platform default.</summary>
    public static int targetFrameRate
    {
        get => S.targetFrameRate;
        set
        {
            var s = S;
            s.targetFrameRate = value;
            s.frameRateSettingsChanged?.Invoke();
        }
    }

    /// <summary>0 turns vertical sync off, 1 or more waits for that many blanks per frame.</summary>
    public static int vSyncCount
    {
        get => S.vSyncCount;
        set
        {
            var s = S;
            s.vSyncCount = value;
            s.frameRateSettingsChanged?.Invoke();
        }
    }

    internal static event Action onFrameRateSettingsChanged
    {
        add => S.frameRateSettingsChanged += value;
        remove => S.frameRateSettingsChanged -= value;
    }

    internal static void SetClock(Func<double> clock) => S.clock = clock;

    internal static void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        if (realDelta > maximumDeltaTime) realDelta = maximumDeltaTime;
        var s = S;
        s.unscaledDeltaTime = realDelta;
        s.deltaTime = realDelta * s.timeScale;
        s.unscaledTime += realDelta;
        s.time += s.deltaTime;
    }

    internal static void EndFrame() => S.frameCount++;

    /// <summary>Back to the state of a fresh process; the host calls this when it starts.</summary>
    internal static void Reset()
    {
        var s = S;
        s.deltaTime = 0f;
        s.unscaledDeltaTime = 0f;
        s.time = 0f;
        s.unscaledTime = 0f;
        s.frameCount = 0;
        s.timeScale = 1f;
        s.fixedDeltaTime = 0.02f;
        s.targetFrameRate = -1;
        s.vSyncCount = 0;
        s.clock = null;
    }
}

/// <summary>The clock of one world.</summary>
internal sealed class TimeState
{
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal float time;
    internal float unscaledTime;
    internal int frameCount;
    internal float fixedDeltaTime = 0.02f;
    internal float timeScale = 1f;
    internal int targetFrameRate = -1;
    internal int vSyncCount;
    internal Func<double> clock;
    internal Action frameRateSettingsChanged;
}
