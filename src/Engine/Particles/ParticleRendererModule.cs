using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Engine.Particles;

/// <summary>How particles are drawn: the picture, the blending and the order among sorted drawables.</summary>
public sealed class ParticleRendererModule
{
    /// <summary>The picture of one particle; takes precedence over <see cref="texture"/>.</summary>
    public Sprite sprite { get; set; }

    /// <summary>The whole texture as the picture, when no sprite is set (a white square when neither is).</summary>
    public Texture2D texture { get; set; }

    /// <summary>Alpha for ordinary particles, Additive for glows.</summary>
    public BlendMode blendMode { get; set; } = BlendMode.Alpha;

    private int _sortingOrder;

    /// <summary>Order among drawables that sort (outside canvases); higher draws later.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set => SceneChanges.SetStructure(ref _sortingOrder, value);
    }

    public bool enabled { get; set; } = true;
}
