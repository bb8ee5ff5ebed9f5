/*
 * Supplies the colour arithmetic that the base tweener calls for; alpha is added, subtracted and
 * scaled like the other three channels, so it moves with them.
 */
using Engine.Core;

namespace Engine.Tweening;

internal sealed class ColorTweener : ValueTweener<Color>
{
    internal ColorTweener(Func<Color> getter, Action<Color> setter, Color endValue) : base(getter, setter, endValue) { }

    internal override Color Add(Color a, Color b) => a + b;
    internal override Color Subtract(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    internal override Color Scale(Color value, float factor) => value * factor;
}
