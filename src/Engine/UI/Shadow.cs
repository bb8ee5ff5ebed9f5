using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Draws a copy of the graphic on its object underneath it, moved by <see cref="effectDistance"/>
/// and in <see cref="effectColor"/>: drop shadows under labels and icons.
/// </summary>
public class Shadow : Behaviour
{
    public Color effectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Offset of the copy in the graphic's own units (x right, y up).</summary>
    public Vector2 effectDistance { get; set; } = new(1f, -1f);

    /// <summary>Multiply the copy's alpha by the graphic's, so the shadow fades with it.</summary>
    public bool useGraphicAlpha { get; set; } = true;

    /// <summary>How many copies the effect draws.</summary>
    internal virtual int copyCount => 1;

    internal virtual Vector2 CopyOffset(int index) => effectDistance;
}
