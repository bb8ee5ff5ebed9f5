using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Nested tweens belong to the sequence: it starts,
/// moves and kills them, and its loops repeat the whole timeline. Build it before it starts playing
/// (on the frame it was created).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<SequenceItem> _items = new();
    private double _lastStart;
    private double _cursor;
    private int _pass;
    private bool _touched;

    internal Sequence()
    {
        _ease = Ease.Linear;
    }

    /// <summary>Adds a tween after everything already on the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(_duration, tween);

    /// <summary>Adds a tween that starts with the previously added tween (or at 0).</summary>
    public Sequence Join(Tween tween) => Insert((float)_lastStart, tween);

    /// <summary>Adds a tween starting at <paramref name="atPosition"/> seconds into the timeline.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        if (!CanAdd(tween)) return this;
        if (float.IsNaN(atPosition) || atPosition < 0f) atPosition = 0f;
        Adopt(tween);
        AddItem(new SequenceItem { tween = tween, start = atPosition, span = SpanOf(tween) });
        _lastStart = atPosition;
        return this;
    }

    /// <summary>Adds a tween at the start, pushing everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween)) return this;
        Adopt(tween);
        double span = SpanOf(tween);
        Shift(span);
        AddItem(new SequenceItem { tween = tween, start = 0.0, span = span });
        _lastStart = 0.0;
        return this;
    }

    /// <summary>Adds a pause after everything already on the timeline.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (!CanEdit()) return this;
        _duration += SanitizeDuration(interval);
        return this;
    }

    /// <summary>Pushes everything later by <paramref name="interval"/> seconds.</summary>
    public Sequence PrependInterval(float interval)
    {
        if (!CanEdit()) return this;
        Shift(SanitizeDuration(interval));
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="atPosition"/> seconds.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!CanEdit()) return this;
        if (callback == null)
        {
            Log.Error("Sequence: callback is null");
            return this;
        }
        if (float.IsNaN(atPosition) || atPosition < 0f) atPosition = 0f;
        AddItem(new SequenceItem { callback = callback, start = atPosition });
        return this;
    }

    private bool CanEdit()
    {
        if (!_active)
        {
            Log.Warning("Sequence: cannot add to a killed sequence");
            return false;
        }
        if (_started)
        {
            Log.Warning("Sequence: cannot add to a sequence that has started");
            return false;
        }
        return true;
    }

    private bool CanAdd(Tween tween)
    {
        if (!CanEdit()) return false;
        if (tween == null || !tween._active)
        {
            Log.Error("Sequence: the tween to add is null or killed");
            return false;
        }
        if (tween._owner != null || ReferenceEquals(tween, this))
        {
            Log.Error("Sequence: the tween already belongs to a sequence");
            return false;
        }
        return true;
    }

    private void Adopt(Tween tween)
    {
        tween._owner = this;
        tween._playing = true;
        if (tween._loops < 0) Log.Warning("Sequence: a nested tween that loops for ever plays one pass");
    }

    private static double SpanOf(Tween tween) => tween._delay + tween._duration * (double)Math.Max(1, tween._loops);

    private void AddItem(SequenceItem item)
    {
        // Kept ordered by start time (stable), so a sweep meets entries in the order they begin.
        int index = _items.Count;
        while (index > 0 && _items[index - 1].start > item.start) index--;
        _items.Insert(index, item);
        double end = item.end;
        if (end > _duration) _duration = (float)end;
    }

    private void Shift(double by)
    {
        for (int i = 0; i < _items.Count; i++) _items[i].start += by;
        _duration += (float)by;
        _lastStart += by;
    }

    internal override void ApplyPass(int pass, double within, bool fire)
    {
        // The sequence's own ease shapes its clock (linear unless set); yoyo passes come back reversed.
        double target = Math.Clamp(EasedProgress(pass, within) * (double)_duration, 0.0, _duration);
        if (pass != _pass)
        {
            _pass = pass;
            if (_loopType != LoopType.Yoyo && target < _cursor) Rewind();
        }
        Sweep(target, fire);
    }

    /// <summary>Back to the start of the timeline without callbacks, latest entries first so the earliest start values win.</summary>
    private void Rewind()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.tween != null)
            {
                if (item.tween._started && item.tween._active) item.tween.MoveTo(0.0, false);
            }
            else item.passed = false;
        }
        _cursor = 0.0;
        // Entries at time 0 start again on the next sweep, before the cursor moves.
        _touched = false;
    }

    internal override void Rewound()
    {
        Rewind();
        _pass = 0;
    }

    /// <summary>
    /// Moves the cursor to <paramref name="target"/>, stopping at every entry's start and end on the
    /// way, so callbacks of different entries run in timeline order even within one long frame.
    /// </summary>
    private void Sweep(double target, bool fire)
    {
        if (!_touched)
        {
            _touched = true;
            SetItems(_cursor, true, fire);
        }
        while (_active && _cursor != target)
        {
            bool forward = target > _cursor;
            double next = target;
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                next = Nearer(item.start, next, forward);
                if (item.tween != null) next = Nearer(item.end, next, forward);
            }
            SetItems(next, forward, fire);
            _cursor = next;
        }
    }

    private double Nearer(double boundary, double next, bool forward)
    {
        if (forward) return boundary > _cursor && boundary < next ? boundary : next;
        return boundary < _cursor && boundary > next ? boundary : next;
    }

    private void SetItems(double time, bool forward, bool fire)
    {
        int n = _items.Count;
        for (int k = 0; k < n && _active; k++)
        {
            var item = _items[forward ? k : n - 1 - k];
            if (item.tween == null)
            {
                if (forward && !item.passed && time >= item.start - TimeSlack)
                {
                    item.passed = true;
                    if (fire) Invoke(item.callback);
                }
                else if (!forward && item.passed && time < item.start - TimeSlack)
                {
                    item.passed = false;
                    if (fire) Invoke(item.callback);
                }
                continue;
            }
            var tween = item.tween;
            if (!tween._active) continue;
            double local = time - item.start - tween._delay;
            // Not reached yet: leave it alone unless it has moved and must be put back (yoyo, rewind),
            // or it would overwrite what an earlier tween on the same property just set.
            if (local < -TimeSlack && (!tween._started || (tween._position <= 0.0 && tween._completedLoops == 0 && !tween._complete))) continue;
            double passes = tween._duration * (double)Math.Max(1, tween._loops);
            if (local < 0.0) local = 0.0;
            if (local > passes) local = passes;
            if (tween._loops < 0 && local >= passes)
            {
                // One pass of an endless tween inside a timeline: show its end, do not complete it.
                tween.MoveTo(passes - TimeSlack * 2, fire);
                continue;
            }
            tween.MoveTo(local, fire);
        }
    }

    internal override void KillChildren()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var tween = _items[i].tween;
            if (tween != null && tween._active) tween.KillSilently();
        }
    }
}
