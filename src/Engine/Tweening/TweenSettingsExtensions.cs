using Engine.Animation;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>Chainable settings and callbacks for tweens; each returns the tween it was given.</summary>
public static class TweenSettingsExtensions
{
    /// <summary>Seconds to wait before the first pass.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t == null) return null;
        t._delay = Tween.SanitizeDuration(delay);
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        if (t == null) return null;
        t._ease = ease;
        t._easeCurve = null;
        return t;
    }

    /// <summary>Shapes progress with a curve over 0..1 (its value at 0 and 1 should be 0 and 1).</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        if (t == null) return null;
        t._easeCurve = curve;
        return t;
    }

    /// <summary>Number of passes (-1 for ever) and what happens between them.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t == null) return null;
        if (t._started)
        {
            Log.Warning("SetLoops: the tween has already started");
            return t;
        }
        t._loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        t._loopType = loopType;
        return t;
    }

    /// <summary>With true the tween runs on real time and ignores the time scale (pause menus).</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween
    {
        if (t == null) return null;
        t._ignoreTimeScale = ignoreTimeScale;
        return t;
    }

    /// <summary>Takes the end value as an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        if (t == null) return null;
        if (t._started) Log.Warning("SetRelative: the tween has already started");
        else t._relative = relative;
        return t;
    }

    /// <summary>Whether the tween is killed when it completes (true by default); false keeps it for Restart.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        if (t == null) return null;
        t._autoKill = autoKill;
        return t;
    }

    public static T SetId<T>(this T t, object id) where T : Tween
    {
        if (t == null) return null;
        t._id = id;
        return t;
    }

    /// <summary>The object the tween animates; a destroyed target kills the tween silently.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween
    {
        if (t == null) return null;
        t._target = target;
        return t;
    }

    /// <summary>Rounds values to whole numbers (pixel-exact movement).</summary>
    public static T SetSnapping<T>(this T t, bool snapping = true) where T : Tweener
    {
        if (t == null) return null;
        t._snapping = snapping;
        return t;
    }

    /// <summary>Plays from the end value to the current one; the value jumps to the end value now.</summary>
    public static T From<T>(this T t, bool relative = false) where T : Tweener
    {
        if (t == null || !t._active) return t;
        t.SetFrom(relative || t._relative);
        return t;
    }

    public static T OnStart<T>(this T t, Action callback) where T : Tween
    {
        if (t != null) t._onStart = callback;
        return t;
    }

    public static T OnUpdate<T>(this T t, Action callback) where T : Tween
    {
        if (t != null) t._onUpdate = callback;
        return t;
    }

    /// <summary>Runs at the end of every pass.</summary>
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween
    {
        if (t != null) t._onStepComplete = callback;
        return t;
    }

    public static T OnComplete<T>(this T t, Action callback) where T : Tween
    {
        if (t != null) t._onComplete = callback;
        return t;
    }

    public static T OnKill<T>(this T t, Action callback) where T : Tween
    {
        if (t != null) t._onKill = callback;
        return t;
    }
}
