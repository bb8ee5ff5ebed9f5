namespace Engine.Core;

/// <summary>Frame clock of the running game: scaled game time, unscaled time and frame counting.</summary>
public static class Time
{
    /// <summary>Scaled seconds since the previous frame (unscaled delta x <see cref="timeScale"/>).</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Real seconds since the previous frame, capped at <see cref="maximumDeltaTime"/>.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the game started.</summary>
    public static float time { get; private set; }

    /// <summary>Unscaled seconds since the game started, advanced by frames.</summary>
    public static float unscaledTime { get; private set; }

    /// <summary>Seconds since the process started, read from the platform clock (fixed steps when headless).</summary>
    public static float realtimeSinceStartup => (float)(_clock?.Invoke() ?? unscaledTime);

    /// <summary>Frames completed since start; the first frame is frame 0.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Scaled seconds of one physics step.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Upper bound on one frame's unscaled delta, so a stall does not fling the game forward.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    private static float _timeScale = 1f;

    /// <summary>Multiplier from real time to game time; 0 pauses game time, negative values are taken as 0.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    private static int _targetFrameRate = -1;

    /// <summary>Frames per second the window tries to keep; -1 means the platform default.</summary>
    public static int targetFrameRate
    {
        get => _targetFrameRate;
        set { _targetFrameRate = value; onFrameRateSettingsChanged?.Invoke(); }
    }

    private static int _vSyncCount;

    /// <summary>0 turns vertical sync off, 1 or more waits for that many blanks per frame.</summary>
    public static int vSyncCount
    {
        get => _vSyncCount;
        set { _vSyncCount = value; onFrameRateSettingsChanged?.Invoke(); }
    }

    internal static event Action onFrameRateSettingsChanged;

    private static Func<double> _clock;

    internal static void SetClock(Func<double> clock) => _clock = clock;

    internal static void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        if (realDelta > maximumDeltaTime) realDelta = maximumDeltaTime;
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * _timeScale;
        unscaledTime += realDelta;
        time += deltaTime;
    }

    internal static void EndFrame() => frameCount++;

    /// <summary>Back to the state of a fresh process; the host calls this when it starts.</summary>
    internal static void Reset()
    {
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        time = 0f;
        unscaledTime = 0f;
        frameCount = 0;
        _timeScale = 1f;
        fixedDeltaTime = 0.02f;
        _targetFrameRate = -1;
        _vSyncCount = 0;
        _clock = null;
    }
}
