/*
 * Supplies the component-wise Vector2 arithmetic with which ValueTweener computes start plus
 * change times progress.
 */
using System.Numerics;

namespace Engine.Tweening;

internal sealed class Vector2Tweener : ValueTweener<Vector2>
{
    internal Vector2Tweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue) : base(getter, setter, endValue) { }

    internal override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    internal override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    internal override Vector2 Scale(Vector2 value, float factor) => value * factor;
    /// <summary>
    /// Midpoints round to the even neighbour, so (2.5, 3.5) snaps to (2, 4).
    /// </summary>
    internal override Vector2 Snap(Vector2 value) => new(MathF.Round(value.X), MathF.Round(value.Y));
}
