using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A vertex of a UI mesh in the element's own rectangle space (y up), with its texture coordinate and tint.</summary>
public struct UIVertex
{
    public Vector2 position;
    /// <summary>Texture coordinate, 0..1, v growing downwards (rows from the top).</summary>
    public Vector2 uv0;
    public Color32 color;

    public UIVertex(Vector2 position, Vector2 uv0, Color32 color)
    {
        this.position = position; this.uv0 = uv0; this.color = color;
    }
}
