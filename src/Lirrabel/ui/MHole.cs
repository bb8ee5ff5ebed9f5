using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Lirrabel;

/// <summary>
/// The tutorial's cut-out, placed on the darkening layer beside its mask: a touch inside the hole
/// passes through to what lies beneath, a touch anywhere else is caught by the dark layer.
/// </summary>
public class MHole : Behaviour, IRaycastFilter
{
    /// <summary>
    /// Hits only outside the hole while active (its shape: the ellipse of a round hole image beside
    /// it, else its rectangle); every point hits while inactive.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        var rect = transform as RectTransform;
        if (rect == null) return true;
        if (!RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint, eventCamera)) return true;
        var shape = GetComponent<MHoleImage>();
        if (shape == null || !shape.round) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, eventCamera, out var local)) return false;
        return !shape.ShapeContains(local);
    }
}
