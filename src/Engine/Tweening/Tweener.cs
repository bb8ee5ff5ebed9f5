namespace Engine.Tweening;

/// <summary>A tween of one value from its start (read when the tween begins) to an end value.</summary>
public abstract class Tweener : Tween
{
    internal bool _snapping;

    internal abstract bool hasAccessors { get; }

    /// <summary>Swaps the ends: the value jumps to the given end now and tweens back to where it was.</summary>
    internal abstract void SetFrom(bool relative);
}
