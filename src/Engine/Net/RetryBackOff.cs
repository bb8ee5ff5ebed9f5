using Engine.Core;

namespace Engine.Net;

/// <summary>
/// Spaces the attempts of something that keeps failing: after a failure the next attempt waits, and
/// each failure in a row doubles the wait up to a ceiling; a success ends the streak. It also tells
/// its owner which failure started a streak and which success ended one, so a server that stays away
/// is logged once rather than at every try. Time is <see cref="Time.realtimeSinceStartup"/>, which
/// runs on while the game is paused and in fixed steps when headless.
/// </summary>
public sealed class RetryBackOff
{
    private float _readyAt = float.NegativeInfinity;

    /// <param name="firstDelay">Seconds to wait after the first failure of a streak.</param>
    /// <param name="maxDelay">The longest wait, however long the streak.</param>
    public RetryBackOff(float firstDelay, float maxDelay)
    {
        this.firstDelay = Math.Max(0f, firstDelay);
        this.maxDelay = Math.Max(this.firstDelay, maxDelay);
    }

    public float firstDelay { get; }

    public float maxDelay { get; }

    /// <summary>Failures since the last success.</summary>
    public int failureStreak { get; private set; }

    /// <summary>Whether the next attempt may start now.</summary>
    public bool isReady => Now() >= _readyAt;

    /// <summary>Seconds until the next attempt may start; 0 when it may start now.</summary>
    public float secondsLeft => Math.Max(0f, _readyAt - Now());

    /// <summary>Notes a failure and pushes the next attempt back. True when it is the first of a streak.</summary>
    public bool Fail()
    {
        failureStreak++;
        _readyAt = Now() + Delay(failureStreak, firstDelay, maxDelay);
        return failureStreak == 1;
    }

    /// <summary>Notes a success: the next attempt may start at once. Returns the length of the streak it ended (0 for none).</summary>
    public int Succeed()
    {
        int ended = failureStreak;
        failureStreak = 0;
        _readyAt = float.NegativeInfinity;
        return ended;
    }

    /// <summary>The wait after the <paramref name="failures"/>-th failure in a row: the first delay, doubled each time, at most the ceiling.</summary>
    public static float Delay(int failures, float firstDelay, float maxDelay)
    {
        if (failures <= 0 || firstDelay <= 0f) return 0f;
        double delay = firstDelay * Math.Pow(2, Math.Min(failures - 1, 30));
        return (float)Math.Min(delay, Math.Max(firstDelay, maxDelay));
    }

    private static float Now() => Time.realtimeSinceStartup;
}
