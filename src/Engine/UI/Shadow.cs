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
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);

    public Color effectColor
    {
        get => _effectColor;
        set => SceneChanges.SetContent(ref _effectColor, value);
    }

    private Vector2 _effectDistance = new(1f, -1f);

    /// <summary>Offset of the copy in the graphic's own units (x right, y up).</summary>
    public Vector2 effectDistance
    {
        get => _effectDistance;
        set => SceneChanges.SetContent(ref _effectDistance, value);
    }

    private bool _useGraphicAlpha = true;

    /// <summary>Multiply the copy's alpha by the graphic's, so the shadow fades with it.</summary>
    public bool useGraphicAlpha
    {
        get => _useGraphicAlpha;
        set => SceneChanges.SetContent(ref _useGraphicAlpha, value);
    }

    /// <summary>How many copies the effect draws.</summary>
    internal virtual int copyCount => 1;

    internal virtual Vector2 CopyOffset(int index) => effectDistance;
}
