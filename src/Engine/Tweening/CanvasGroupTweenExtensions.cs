using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tween shortcut on a <see cref="CanvasGroup"/>: fades a whole panel.</summary>
public static class CanvasGroupTweenExtensions
{
    public static Tweener DOFade(this CanvasGroup group, float endValue, float duration) =>
        TransformTweenExtensions.Shortcut(group, () => group.alpha, a => group.alpha = a, endValue, duration, false);
}
