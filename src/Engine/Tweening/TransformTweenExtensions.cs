/*
 * Builds tweens for a transform by wrapping one of its properties in a getter and a setter. Most
 * methods hand the pair to a Shortcut overload, which checks the target, creates the tween through
 * Tween.To and attaches the target; the RectTransform and Slider shortcuts use these overloads
 * too. Way point arrays go through PathShortcut, which registers a PathTweener, and a Bezier path
 * is driven by a float tween from 0 to 1. A null target or a missing path is logged and gives null
 * instead of a tween.
 */
using System.Numerics;
using Engine.Curves;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>Tween shortcuts on a <see cref="Transform"/>: position, scale, rotation and paths.</summary>
public static class TransformTweenExtensions
{
    /// <summary>Moves the world position to <paramref name="endValue"/>.</summary>
    public static Tweener DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Shortcut(t, () => t.position, v => t.position = v, endValue, duration, snapping);

    /// <summary>
    /// The setter reads the position afresh on each step and replaces X alone, so a DOMoveY running
    /// on the same transform keeps its effect. Writing back a whole position remembered from the
    /// start would undo the other tween's steps.
    /// </summary>
    public static Tweener DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Shortcut(t, () => t.position.X, x => { var p = t.position; p.X = x; t.position = p; }, endValue, duration, snapping);

    public static Tweener DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Shortcut(t, () => t.position.Y, y => { var p = t.position; p.Y = y; t.position = p; }, endValue, duration, snapping);

    /// <summary>Moves the position in the parent's space to <paramref name="endValue"/>.</summary>
    public static Tweener DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Shortcut(t, () => t.localPosition, v => t.localPosition = v, endValue, duration, snapping);

    public static Tweener DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Shortcut(t, () => t.localPosition.X, x => { var p = t.localPosition; p.X = x; t.localPosition = p; }, endValue, duration, snapping);

    /// <summary>
    /// Replaces Y alone in a freshly read local position, so tweens of the other axes can run
    /// alongside.
    /// </summary>
    public static Tweener DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Shortcut(t, () => t.localPosition.Y, y => { var p = t.localPosition; p.Y = y; t.localPosition = p; }, endValue, duration, snapping);

    public static Tweener DOScale(this Transform t, Vector3 endValue, float duration) =>
        Shortcut(t, () => t.localScale, v => t.localScale = v, endValue, duration, false);

    /// <summary>Scales evenly on every axis to <paramref name="endValue"/>.</summary>
    public static Tweener DOScale(this Transform t, float endValue, float duration) =>
        Shortcut(t, () => t.localScale, v => t.localScale = v, new Vector3(endValue), duration, false);

    /// <summary>
    /// Turns to the given world euler angles in degrees, through the angles in between: from 0 to
    /// 360 spins once rather than standing still.
    /// </summary>
    public static Tweener DORotate(this Transform t, Vector3 endValue, float duration) =>
        Shortcut(t, () => t.eulerAngles, v => t.eulerAngles = v, endValue, duration, false);

    /// <summary>
    /// Works on the angles as numbers and does not look for the shortest turn: if the getter
    /// reports 350 and the end value is 10, it turns back through 340 degrees rather than on
    /// through 20.
    /// </summary>
    public static Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration) =>
        Shortcut(t, () => t.localEulerAngles, v => t.localEulerAngles = v, endValue, duration, false);

    /// <summary>Moves the world position from where it is through <paramref name="path"/> at an even speed.</summary>
    public static Tweener DOPath(this Transform t, Vector3[] path, float duration, PathType pathType = PathType.Linear) =>
        PathShortcut(t, path, duration, pathType, false);

    /// <summary>Moves the local position from where it is through <paramref name="path"/> at an even speed.</summary>
    public static Tweener DOLocalPath(this Transform t, Vector3[] path, float duration, PathType pathType = PathType.Linear) =>
        PathShortcut(t, path, duration, pathType, true);

    /// <summary>
    /// Flies the world position along a Bezier path given in world space; with <paramref name="evenSpeed"/>
    /// the speed along the curve stays constant.
    /// </summary>
    public static Tweener DOPath(this Transform t, BezierPath path, float duration, bool evenSpeed = true)
    {
        if (t == null || path == null)
        {
            Engine.Core.Log.Error("DOPath: transform or path is null");
            return null;
        }
        // Shared by the getter and setter below as the tweened value. The transform's own position
        // is never read, so the motion follows the curve from its own beginning, wherever the
        // object stands.
        float progress = 0f;
        var tweener = Tween.To(() => progress, p =>
        {
            progress = p;
            t.position = evenSpeed ? path.EvaluateUniform(p) : path.Evaluate(p);
        }, 1f, duration);
        // Tween.To knows only the two delegates; the target is what lets Advance notice a
        // destroyed object and stop the tween.
        tweener.SetTarget(t);
        return tweener;
    }

    private static Tweener PathShortcut(Transform t, Vector3[] path, float duration, PathType pathType, bool local)
    {
        if (t == null || path == null || path.Length == 0)
        {
            Engine.Core.Log.Error("DOPath: transform is null or the path has no points");
            return null;
        }
        // The way points are read in Startup, which can come well after this call, for instance
        // after a delay or inside a sequence. The copy keeps the path unchanged if the caller
        // reuses the array meanwhile.
        var copy = (Vector3[])path.Clone();
        var tweener = local
            ? new PathTweener(() => t.localPosition, v => t.localPosition = v, copy, pathType)
            : new PathTweener(() => t.position, v => t.position = v, copy, pathType);
        // Tween.To has no overload for paths, so the tweener is registered directly; Register also
        // turns a negative or NaN duration into 0, which makes the tween end on its first step.
        Tween.Register(tweener, duration).SetTarget(t);
        return tweener;
    }

    /// <summary>
    /// The lambdas passed in capture the target without touching it, so a null target gets as far
    /// as the check here and is logged instead of throwing. The start value is not read here
    /// either: that waits until the tween first moves.
    /// </summary>
    internal static Tweener Shortcut(object target, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, bool snapping)
    {
        if (target == null) return NullTarget();
        var tweener = Tween.To(getter, setter, endValue, duration).SetTarget(target);
        tweener._snapping = snapping;
        return tweener;
    }

    /// <summary>
    /// Serves single axes and the slider value; the type of the getter and setter selects the
    /// overload.
    /// </summary>
    internal static Tweener Shortcut(object target, Func<float> getter, Action<float> setter, float endValue, float duration, bool snapping)
    {
        if (target == null) return NullTarget();
        var tweener = Tween.To(getter, setter, endValue, duration).SetTarget(target);
        tweener._snapping = snapping;
        return tweener;
    }

    internal static Tweener Shortcut(object target, Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, bool snapping)
    {
        if (target == null) return NullTarget();
        var tweener = Tween.To(getter, setter, endValue, duration).SetTarget(target);
        tweener._snapping = snapping;
        return tweener;
    }

    /// <summary>
    /// Takes no snapping flag, unlike the other overloads, so the tween keeps its default.
    /// </summary>
    internal static Tweener Shortcut(object target, Func<Engine.Core.Color> getter, Action<Engine.Core.Color> setter, Engine.Core.Color endValue, float duration)
    {
        if (target == null) return NullTarget();
        return Tween.To(getter, setter, endValue, duration).SetTarget(target);
    }

    /// <summary>
    /// Returning null rather than an inactive tween means callers must allow for null before using
    /// the result.
    /// </summary>
    private static Tweener NullTarget()
    {
        Engine.Core.Log.Error("Tween shortcut called on a null object");
        return null;
    }
}
