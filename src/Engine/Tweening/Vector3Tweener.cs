/*
 * Supplies the Vector3 arithmetic with which ValueTweener derives the change and each value it
 * sets.
 */
using System.Numerics;

namespace Engine.Tweening;

internal sealed class Vector3Tweener : ValueTweener<Vector3>
{
    internal Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue) : base(getter, setter, endValue) { }

    internal override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    internal override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    internal override Vector3 Scale(Vector3 value, float factor) => value * factor;
    /// <summary>
    /// Z is rounded too, so 0.4 becomes 0; the stored start and change stay unrounded.
    /// </summary>
    internal override Vector3 Snap(Vector3 value) => new(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
}
