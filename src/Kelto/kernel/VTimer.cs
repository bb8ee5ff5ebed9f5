using Engine.Core;

namespace Kelto;

/// <summary>An interval timer in game time: it expires a set number of seconds after it was (re)started.</summary>
public class VTimer
{
    private float _intervalTime;
    private bool _isStart;
    private float _expireTime;

    /// <summary>A timer of <paramref name="time"/> seconds that runs at once; -1 leaves it stopped.</summary>
    public VTimer(float time)
    {
        if (time != -1f) SetTimer(time);
    }

    /// <summary>The interval in seconds.</summary>
    public float intervalTime => _intervalTime;

    /// <summary>Seconds left until it expires; 0 when stopped or already expired.</summary>
    public float remaindTime => _isStart ? Math.Max(_expireTime - Time.time, 0f) : 0f;

    /// <summary>Seconds elapsed in the current interval.</summary>
    public float lastTime => _intervalTime - remaindTime;

    /// <summary>Sets the interval and starts it from now.</summary>
    public void SetTimer(float second)
    {
        _intervalTime = second;
        _isStart = true;
        _expireTime = Time.time + _intervalTime;
    }

    /// <summary>Pushes the expiry back by <paramref name="time"/> seconds; the interval stays.</summary>
    public void AddTimer(float time) => _expireTime += time;

    /// <summary>
    /// Whether the timer has run out. With <paramref name="reStart"/> an expired timer starts its
    /// next interval from now.
    /// </summary>
    public bool IsExpired(bool reStart)
    {
        if (!_isStart) return false;
        float now = Time.time;
        if (_expireTime > now) return false;
        if (reStart) _expireTime = now + _intervalTime;
        return true;
    }
}
