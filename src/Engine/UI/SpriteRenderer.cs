using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A sprite in the world, outside any canvas, drawn by every camera whose culling mask holds its
/// layer. Its size in world units is its pixel size over the sprite's pixels per unit, placed
/// around the sprite's pivot.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    private Sprite _sprite;

    public Sprite sprite
    {
        get => _sprite;
        set => SceneChanges.SetContent(ref _sprite, value);
    }

    private Color _color = Color.white;

    public Color color
    {
        get => _color;
        set => SceneChanges.SetContent(ref _color, value);
    }

    private int _sortingOrder;

    /// <summary>Order among the camera's canvases and sprites: higher draws later, on top.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set => SceneChanges.SetStructure(ref _sortingOrder, value);
    }

    /// <summary>Kept for game code and templates; sorting uses <see cref="sortingOrder"/> alone.</summary>
    public string sortingLayerName { get; set; } = "Default";

    private bool _flipX;

    public bool flipX
    {
        get => _flipX;
        set => SceneChanges.SetContent(ref _flipX, value);
    }

    private bool _flipY;

    public bool flipY
    {
        get => _flipY;
        set => SceneChanges.SetContent(ref _flipY, value);
    }

    private Material _material;

    /// <summary>Blend mode and stencil to draw with; null draws with ordinary transparency.</summary>
    public Material material
    {
        get => _material;
        set => SceneChanges.SetContent(ref _material, value);
    }

    /// <summary>The sprite's rectangle in this object's space, in world units.</summary>
    public Rect localBounds
    {
        get
        {
            var s = sprite;
            if (s is null || s.pixelsPerUnit <= 0f) return default;
            float w = s.rect.width / s.pixelsPerUnit, h = s.rect.height / s.pixelsPerUnit;
            return new Rect(-s.pivot.X * w, -s.pivot.Y * h, w, h);
        }
    }

    internal void Emit(DrawList list, in Matrix3x2 worldToScreen, float alpha)
    {
        var s = sprite;
        if (s is null || s.isDestroyed) return;
        var tint = color;
        tint.a *= alpha;
        if (tint.a <= 0f) return;
        var b = localBounds;
        var m = transform.localToWorldMatrix * worldToScreen;
        var (uvTl, uvBr) = s.uv;
        float uL = uvTl.X, uR = uvBr.X, vT = uvTl.Y, vB = uvBr.Y;
        if (flipX) (uL, uR) = (uR, uL);
        if (flipY) (vT, vB) = (vB, vT);
        var mat = material;
        list.AddQuad(s.texture,
            Vector2.Transform(new Vector2(b.xMin, b.yMax), m),
            Vector2.Transform(new Vector2(b.xMax, b.yMax), m),
            Vector2.Transform(new Vector2(b.xMax, b.yMin), m),
            Vector2.Transform(new Vector2(b.xMin, b.yMin), m),
            new Vector2(uL, vT), new Vector2(uR, vB), tint,
            mat?.blendMode ?? BlendMode.Alpha, mat?.stencil ?? StencilState.Disabled);
    }
}
