using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Ray casts against the graphics of the canvas on its object (and the canvases nested in it),
/// topmost first. <see cref="UIRaycaster.RaycastAll"/> covers every canvas at once; this component is
/// for code that asks one panel.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    public Canvas canvas => GetComponent<Canvas>();

    /// <summary>The camera the canvas's points are seen through; null for an overlay canvas.</summary>
    public Camera eventCamera => canvas?.drawingCamera;

    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        if (results is null) return;
        var c = canvas;
        if (c is null || !isActiveAndEnabled)
        {
            results.Clear();
            return;
        }
        UIRaycaster.Raycast(screenPoint, results, c.rootCanvas);
    }
}
