using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A component that decides whether a screen point hits its object's graphic. Every filter on the hit
/// object and on its parents up to the canvas must agree; the tutorial's hole mask uses this to let
/// touches through its hole.
/// </summary>
public interface IRaycastFilter
{
    /// <param name="screenPoint">Screen pixels, origin bottom-left, y up.</param>
    /// <param name="eventCamera">The canvas's camera; null for an overlay canvas.</param>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera);
}
