using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// A tween of a value type reached through a getter and a setter. Subclasses give the arithmetic,
/// so every supported type is a small, fixed class rather than a reflective lookup.
/// </summary>
public abstract class ValueTweener<T> : Tweener where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endValue;
    private T _start;
    private T _change;
    private bool _isFrom;

    internal ValueTweener(Func<T> getter, Action<T> setter, T endValue)
    {
        _getter = getter;
        _setter = setter;
        _endValue = endValue;
    }

    internal override bool hasAccessors => _getter != null && _setter != null;

    /// <summary>The value the tween started from (known once it began).</summary>
    public T startValue => _start;

    /// <summary>The value the tween ends on (known once it began).</summary>
    public T endValue => Add(_start, _change);

    internal override bool Startup()
    {
        if (_isFrom) return true;
        _start = _getter();
        _change = _relative ? _endValue : Subtract(_endValue, _start);
        return true;
    }

    internal override void SetFrom(bool relative)
    {
        if (_started)
        {
            Log.Warning("From: the tween has already started");
            return;
        }
        T current = _getter();
        T from = relative ? Add(current, _endValue) : _endValue;
        _start = from;
        _change = Subtract(current, from);
        _isFrom = true;
        _setter(_snapping ? Snap(from) : from);
    }

    internal override void ApplyPass(int pass, double within, bool fire)
    {
        if (targetDestroyed)
        {
            KillSilently();
            return;
        }
        float progress = EasedProgress(pass, within);
        if (_loopType == LoopType.Incremental) progress += pass;
        T value = Add(_start, Scale(_change, progress));
        _setter(_snapping ? Snap(value) : value);
    }

    internal abstract T Add(T a, T b);

    internal abstract T Subtract(T a, T b);

    internal abstract T Scale(T value, float factor);

    internal virtual T Snap(T value) => value;
}
