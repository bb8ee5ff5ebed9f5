namespace Engine.Tweening;

/// <summary>One entry on a sequence's timeline: a nested tween or a callback, at a start time.</summary>
internal sealed class SequenceItem
{
    internal Tween tween;
    internal Action callback;
    internal double start;
    /// <summary>Seconds the entry occupies: the tween's delay plus its passes (one pass if it loops for ever).</summary>
    internal double span;
    /// <summary>For a callback: whether the timeline cursor is past it.</summary>
    internal bool passed;

    internal double end => start + span;
}
