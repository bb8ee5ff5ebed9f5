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
    /// <summary>Hits only outside the hole's rectangle while active; every point hits while inactive.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        var rect = transform as RectTransform;
        if (rect == null) return true;
        return !RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint, eventCamera);
    }
}
