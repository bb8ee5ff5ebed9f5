using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tween shortcut on a <see cref="Slider"/>: fills a progress bar smoothly.</summary>
public static class SliderTweenExtensions
{
    public static Tweener DOValue(this Slider slider, float endValue, float duration, bool snapping = false) =>
        TransformTweenExtensions.Shortcut(slider, () => slider.value, v => slider.value = v, endValue, duration, snapping);
}
