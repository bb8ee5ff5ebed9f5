using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>One element hit by a ray cast at a screen point, topmost first in a result list.</summary>
public struct RaycastResult
{
    /// <summary>The object of the graphic that was hit.</summary>
    public GameObject gameObject;

    /// <summary>The graphic hit (an image, a text, or any raycast target).</summary>
    public Graphic graphic;

    /// <summary>The canvas that drew it (the nearest one, nested canvases included).</summary>
    public Canvas canvas;

    /// <summary>The camera of that canvas; null for an overlay canvas.</summary>
    public Camera camera;

    /// <summary>Position in the draw order (higher is drawn later, so on top).</summary>
    public int drawOrder;

    /// <summary>The screen point cast at (origin bottom-left, y up).</summary>
    public Vector2 screenPosition;

    public readonly bool isValid => gameObject != null;
}
