using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Clips its children to its rectangle (on screen, the rectangle's bounding box) without the stencil;
/// cheaper than a <see cref="Mask"/> and what scroll views use. Ray casts outside it do not reach the
/// children. Nested rectangle masks intersect.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    private Vector4 _padding;

    /// <summary>Insets of the clip from the rectangle's edges: x left, y bottom, z right, w top.</summary>
    public Vector4 padding
    {
        get => _padding;
        set => SceneChanges.SetContent(ref _padding, value);
    }

    public RectTransform rectTransform => transform as RectTransform;

    /// <summary>The clipping rectangle in this object's own space (its rectangle less the padding).</summary>
    public Rect canvasRect
    {
        get
        {
            var r = rectTransform?.rect ?? default;
            var p = padding;
            return Rect.MinMaxRect(r.xMin + p.X, r.yMin + p.Y, r.xMax - p.Z, r.yMax - p.W);
        }
    }

    /// <summary>Whether a screen point lies inside the clip, seen through <paramref name="eventCamera"/> (null for an overlay).</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local) &&
               canvasRect.Contains(local);
    }
}
