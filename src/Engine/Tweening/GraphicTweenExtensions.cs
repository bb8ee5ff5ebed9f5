using Engine.Core;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tween shortcuts on UI graphics: colour and alpha, and an image's fill.</summary>
public static class GraphicTweenExtensions
{
    public static Tweener DOColor(this Graphic g, Color endValue, float duration) =>
        TransformTweenExtensions.Shortcut(g, () => g.color, c => g.color = c, endValue, duration);

    /// <summary>Tweens only the alpha of the colour.</summary>
    public static Tweener DOFade(this Graphic g, float endValue, float duration) =>
        TransformTweenExtensions.Shortcut(g, () => g.color.a, a => { var c = g.color; c.a = a; g.color = c; }, endValue, duration, false);

    /// <summary>Tweens how much of a filled image shows, 0..1.</summary>
    public static Tweener DOFillAmount(this Image image, float endValue, float duration) =>
        TransformTweenExtensions.Shortcut(image, () => image.fillAmount, f => image.fillAmount = f, Mathf.Clamp01(endValue), duration, false);
}
