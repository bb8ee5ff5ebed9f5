using System.Numerics;
using Engine.Core;

namespace Engine.Render;

/// <summary>What a drawable needs to add its geometry: the list, the world-to-screen matrix and the current state.</summary>
public sealed class DrawContext
{
    public DrawList list;

    /// <summary>From world space to screen pixels (origin top-left, y down).</summary>
    public Matrix3x2 worldToScreen;

    /// <summary>Alpha of the enclosing canvas groups, to multiply into colours.</summary>
    public float alpha = 1f;

    /// <summary>Stencil state that masks above the element ask for.</summary>
    public StencilState stencil = StencilState.Disabled;

    public Vector2 ToScreen(Vector2 world) => Vector2.Transform(world, worldToScreen);

    public Color32 Tint(Color color) => new Color(color.r, color.g, color.b, color.a * alpha);
}
