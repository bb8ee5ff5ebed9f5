/*
 * Supplies float arithmetic to the base tweener, and a Snap that rounds to whole numbers, with
 * halves going to the even one: 2.5 becomes 2.
 */
namespace Engine.Tweening;

internal sealed class FloatTweener : ValueTweener<float>
{
    internal FloatTweener(Func<float> getter, Action<float> setter, float endValue) : base(getter, setter, endValue) { }

    internal override float Add(float a, float b) => a + b;
    internal override float Subtract(float a, float b) => a - b;
    internal override float Scale(float value, float factor) => value * factor;
    internal override float Snap(float value) => MathF.Round(value);
}
