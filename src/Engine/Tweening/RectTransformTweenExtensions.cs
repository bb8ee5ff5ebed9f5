using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>Tween shortcuts on a <see cref="RectTransform"/>: anchored position, size and shakes.</summary>
public static class RectTransformTweenExtensions
{
    public static Tweener DOAnchorPos(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) =>
        TransformTweenExtensions.Shortcut(t, () => t.anchoredPosition, v => t.anchoredPosition = v, endValue, duration, snapping);

    public static Tweener DOAnchorPosX(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        TransformTweenExtensions.Shortcut(t, () => t.anchoredPosition.X,
            x => t.anchoredPosition = new Vector2(x, t.anchoredPosition.Y), endValue, duration, snapping);

    public static Tweener DOAnchorPosY(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        TransformTweenExtensions.Shortcut(t, () => t.anchoredPosition.Y,
            y => t.anchoredPosition = new Vector2(t.anchoredPosition.X, y), endValue, duration, snapping);

    public static Tweener DOSizeDelta(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) =>
        TransformTweenExtensions.Shortcut(t, () => t.sizeDelta, v => t.sizeDelta = v, endValue, duration, snapping);

    /// <summary>
    /// Shakes the anchored position by up to <paramref name="strength"/> units, <paramref name="vibrato"/>
    /// jolts a second, each turned by up to <paramref name="randomness"/> degrees from the opposite of the
    /// last; with <paramref name="fadeOut"/> the jolts shrink. It ends exactly where it started.
    /// </summary>
    public static Tweener DOShakeAnchorPos(this RectTransform t, float duration, float strength = 100f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.DOShakeAnchorPos(duration, new Vector2(strength, strength), vibrato, randomness, snapping, fadeOut);

    public static Tweener DOShakeAnchorPos(this RectTransform t, float duration, Vector2 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        if (t == null)
        {
            Log.Error("DOShakeAnchorPos: the transform is null");
            return null;
        }
        duration = Tween.SanitizeDuration(duration);
        var shake = new ShakeTweener(() => t.anchoredPosition, v => t.anchoredPosition = v, duration, strength, vibrato, randomness, fadeOut)
        {
            _snapping = snapping,
        };
        Tween.Register(shake, duration).SetTarget(t);
        return shake;
    }
}
