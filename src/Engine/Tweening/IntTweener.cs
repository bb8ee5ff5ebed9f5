/*
 * Supplies whole-number arithmetic to the base tweener.
 */
namespace Engine.Tweening;

internal sealed class IntTweener : ValueTweener<int>
{
    internal IntTweener(Func<int> getter, Action<int> setter, int endValue) : base(getter, setter, endValue) { }

    internal override int Add(int a, int b) => a + b;
    internal override int Subtract(int a, int b) => a - b;
    /// <summary>
    /// Halves round to the even number: 5 scaled by 0.5 gives 2, not 3.
    /// </summary>
    internal override int Scale(int value, float factor) => (int)MathF.Round(value * factor);
}
