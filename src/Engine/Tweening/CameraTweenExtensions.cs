using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tween shortcut on a <see cref="Camera"/>: zooms by its orthographic size.</summary>
public static class CameraTweenExtensions
{
    public static Tweener DOOrthoSize(this Camera camera, float endValue, float duration) =>
        TransformTweenExtensions.Shortcut(camera, () => camera.orthographicSize, s => camera.orthographicSize = s, endValue, duration, false);
}
