using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// Something that changes over time: a single value (<see cref="Tweener"/>), a timeline of tweens
/// (<see cref="Sequence"/>) or a delayed call. Tweens run on their own once created; settings are
/// chained with the Set... and On... extension methods, and a killed tween stays dead.
/// </summary>
public abstract class Tween
{
    // Float frame steps add up a hair short of a round duration; without a little slack a one second
    // tween would finish a frame late.
    internal const double TimeSlack = 1e-5;

    internal object _id;
    internal object _target;
    internal float _delay;
    internal float _duration;
    internal int _loops = 1;
    internal LoopType _loopType = LoopType.Restart;
    internal Ease _ease = Tweens.defaultEase;
    internal AnimationCurve _easeCurve;
    internal bool _relative;
    internal bool _autoKill = true;
    internal bool _ignoreTimeScale;

    internal Action _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;

    internal bool _active = true;
    internal bool _playing = true;
    internal bool _started;
    internal bool _complete;
    internal Sequence _owner;
    internal double _delayElapsed;
    internal double _position;
    internal int _completedLoops;

    /// <summary>Seconds of one pass, without delay or loops.</summary>
    public float duration => _duration;

    /// <summary>Seconds waited before the first pass.</summary>
    public float delay => _delay;

    /// <summary>Number of passes; -1 loops for ever.</summary>
    public int loops => _loops;

    /// <summary>What the tween is animating, for <see cref="Tweens.Kill(object, bool)"/>; set by the shortcuts.</summary>
    public object target => _target;

    /// <summary>An identifier chosen by the caller, for <see cref="Tweens.Kill(object, bool)"/>.</summary>
    public object id => _id;

    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops() => _completedLoops;

    /// <summary>Creates a tween of a float reached through a getter and a setter.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new FloatTweener(getter, setter, endValue), duration);

    /// <summary>Creates a tween of an int (rounded from the eased value).</summary>
    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Register(new IntTweener(getter, setter, endValue), duration);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new Vector2Tweener(getter, setter, endValue), duration);

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new Vector3Tweener(getter, setter, endValue), duration);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new ColorTweener(getter, setter, endValue), duration);

    internal static Tweener Register(Tweener tweener, float duration)
    {
        if (!tweener.hasAccessors)
        {
            Log.Error("Tween.To: getter or setter is null");
            tweener._active = false;
            return tweener;
        }
        tweener._duration = SanitizeDuration(duration);
        TweenManager.Add(tweener);
        return tweener;
    }

    internal static float SanitizeDuration(float duration) => float.IsNaN(duration) || duration < 0f ? 0f : duration;

    /// <summary>False once the tween was killed (or finished with auto-kill on).</summary>
    public bool IsActive() => _active;

    /// <summary>Alive, not paused and not yet complete.</summary>
    public bool IsPlaying() => _active && _playing && !_complete;

    /// <summary>True once every pass has played.</summary>
    public bool IsComplete() => _complete;

    /// <summary>How far the tween has played, 0..1, over all loops (over the current pass when looping for ever).</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (_duration <= 0f) return _complete ? 1f : 0f;
        if (!includeLoops || _loops < 0)
        {
            if (_complete) return 1f;
            double within = _position - Math.Floor(_position / _duration) * _duration;
            return (float)(within / _duration);
        }
        return (float)Math.Clamp(_position / (_duration * Math.Max(1, _loops)), 0.0, 1.0);
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (running OnComplete).</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (_owner != null)
        {
            Log.Warning("Kill: a tween inside a sequence is controlled by its sequence");
            return;
        }
        if (complete && !_complete) CompleteNow();
        if (!_active) return;
        _active = false;
        _playing = false;
        KillChildren();
        Invoke(_onKill);
    }

    /// <summary>Jumps to the end of the last pass, running the callbacks on the way.</summary>
    public void Complete()
    {
        if (!_active || _complete) return;
        if (_owner != null)
        {
            Log.Warning("Complete: a tween inside a sequence is controlled by its sequence");
            return;
        }
        CompleteNow();
    }

    public Tween Pause()
    {
        _playing = false;
        return this;
    }

    public Tween Play()
    {
        if (_active) _playing = true;
        return this;
    }

    /// <summary>Goes back to the start value and plays again (waiting the delay again unless told not to).</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!_active || _owner != null) return;
        if (_started)
        {
            MoveTo(0.0, false);
            Rewound();
        }
        _position = 0.0;
        _completedLoops = 0;
        _complete = false;
        _delayElapsed = includeDelay ? 0.0 : _delay;
        _playing = true;
    }

    /// <summary>Jumps to <paramref name="time"/> seconds into the passes (delay skipped); paused unless <paramref name="andPlay"/>.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!_active || _owner != null) return;
        if (float.IsNaN(time) || time < 0f) time = 0f;
        _delayElapsed = _delay;
        _playing = andPlay;
        SafeMove(time);
    }

    internal void CompleteNow()
    {
        _delayElapsed = _delay;
        if (_loops < 0)
        {
            // A tween that loops for ever completes at the end of the pass it is in.
            if (!_started) MoveTo(0.0, true);
            if (!_active) return;
            ApplyPass(_completedLoops, _duration, true);
            _complete = true;
            _playing = false;
            Invoke(_onComplete);
            if (_autoKill && _owner == null && _active) Kill();
            return;
        }
        SafeMove(_duration * (double)Math.Max(1, _loops));
    }

    private void SafeMove(double position)
    {
        try { MoveTo(position, true); }
        catch (Exception e)
        {
            Log.Exception(e);
            KillSilently();
        }
    }

    /// <summary>One frame of the manager: delay first, then the passes.</summary>
    internal void Advance(float dt)
    {
        if (!_active || !_playing || _complete) return;
        if (targetDestroyed)
        {
            KillSilently();
            return;
        }
        double step = dt;
        if (_delayElapsed < _delay)
        {
            _delayElapsed += step;
            if (_delayElapsed < _delay - TimeSlack) return;
            step = _delayElapsed - _delay;
            _delayElapsed = _delay;
        }
        MoveTo(_position + step, true);
    }

    internal bool targetDestroyed => _target is EngineObject o && o.isDestroyed;

    /// <summary>
    /// Puts the tween at <paramref name="position"/> seconds into its passes. Moving forward runs the
    /// callbacks of every pass end crossed, in order; moving back only sets values.
    /// </summary>
    internal void MoveTo(double position, bool fire)
    {
        if (!_active) return;
        if (!_started)
        {
            _started = true;
            if (!Startup())
            {
                KillSilently();
                return;
            }
            if (fire) Invoke(_onStart);
            if (!_active) return;
        }

        bool infinite = _loops < 0;
        int loopCount = infinite ? int.MaxValue : Math.Max(1, _loops);
        double passLength = _duration;
        if (position < 0.0 || double.IsNaN(position)) position = 0.0;

        bool reachEnd;
        int pass;
        double within;
        if (passLength <= 0.0)
        {
            // Nothing to play: a zero-length tween ends on its first step.
            reachEnd = true;
            if (infinite) loopCount = 1;
            pass = loopCount - 1;
            within = 0.0;
        }
        else
        {
            double full = infinite ? double.PositiveInfinity : passLength * loopCount;
            reachEnd = !infinite && position >= full - TimeSlack;
            if (reachEnd)
            {
                position = full;
                pass = loopCount - 1;
                within = passLength;
            }
            else
            {
                double passes = Math.Floor(position / passLength);
                pass = passes >= int.MaxValue - 1 ? int.MaxValue - 2 : (int)passes;
                within = position - pass * passLength;
                if (within >= passLength - TimeSlack)
                {
                    pass++;
                    within = 0.0;
                }
            }
        }
        _position = position;
        int done = reachEnd ? loopCount : pass;

        if (done < _completedLoops || (_complete && !reachEnd))
        {
            _complete = false;
            _completedLoops = done;
            ApplyPass(pass, within, false);
            return;
        }
        if (done == _completedLoops && !reachEnd)
        {
            ApplyPass(pass, within, fire);
            if (fire && _active) Invoke(_onUpdate);
            return;
        }

        for (int k = _completedLoops; k < done; k++)
        {
            ApplyPass(k, passLength, fire);
            _completedLoops = k + 1;
            if (!_active) return;
            if (fire)
            {
                if (reachEnd && k == done - 1) Invoke(_onUpdate);
                Invoke(_onStepComplete);
                if (!_active) return;
            }
        }
        if (reachEnd)
        {
            if (_complete) return;
            _complete = true;
            _playing = false;
            if (fire) Invoke(_onComplete);
            if (_autoKill && _owner == null && _active) Kill();
            return;
        }
        ApplyPass(pass, within, fire);
        if (fire && _active) Invoke(_onUpdate);
    }

    /// <summary>Back at the very start after a restart: a timeline forgets which callbacks it passed.</summary>
    internal virtual void Rewound() { }

    /// <summary>Called once, when the first pass begins: read start values. False kills the tween.</summary>
    internal virtual bool Startup() => true;

    /// <summary>Shows the tween at <paramref name="within"/> seconds into pass <paramref name="pass"/>.</summary>
    internal abstract void ApplyPass(int pass, double within, bool fire);

    internal virtual void KillChildren() { }

    /// <summary>Dies without running any callback: its target is gone or its setter failed.</summary>
    internal void KillSilently()
    {
        _active = false;
        _playing = false;
        KillChildren();
    }

    /// <summary>Eased progress of pass <paramref name="pass"/> at <paramref name="within"/> seconds, yoyo passes reversed.</summary>
    internal float EasedProgress(int pass, double within)
    {
        float t = _duration > 0f ? (float)(within / _duration) : 1f;
        if (t > 1f) t = 1f;
        if (_loopType == LoopType.Yoyo && (pass & 1) == 1) t = 1f - t;
        if (_easeCurve != null) return _easeCurve.Evaluate(t);
        return EaseFunctions.Evaluate(_ease, t);
    }

    internal static void Invoke(Action callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
