using System.Numerics;
using Engine.Core;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Lirrabel;

/// <summary>
/// An image that draws only outside the mask above it (the inverse of a masked image): the dark
/// layer of the tutorial with the hole left clear. As the graphic of the hole's own mask it gives
/// the hole its shape; a <see cref="round"/> one is the ellipse inside its rectangle, since a mask
/// cuts the whole of its graphic's mesh whatever the sprite's transparent corners.
/// </summary>
public class MHoleImage : Image
{
    /// <summary>Edges of the polygon that stands for a round hole: smooth at any hole size on screen.</summary>
    public const int ROUND_SEGMENTS = 72;

    [NonSerialized] private Material _holeMaterial;
    [NonSerialized] private int _stencilDepth;
    [NonSerialized] private bool _round;

    /// <summary>Draw (and cut) the ellipse inside the rectangle rather than the sprite's rectangle.</summary>
    public bool round
    {
        get => _round;
        set
        {
            if (_round == value) return;
            _round = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether <paramref name="localPoint"/> (in the rectangle's space) lies in the shape drawn.</summary>
    public bool ShapeContains(Vector2 localPoint)
    {
        var r = GetPixelAdjustedRect();
        if (!r.Contains(localPoint)) return false;
        if (!_round) return true;
        float rx = r.width * 0.5f, ry = r.height * 0.5f;
        if (rx <= 0f || ry <= 0f) return false;
        float dx = (localPoint.X - r.center.X) / rx, dy = (localPoint.Y - r.center.Y) / ry;
        return dx * dx + dy * dy <= 1f;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (!_round)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        var r = GetPixelAdjustedRect();
        if (r.width <= 0f || r.height <= 0f) return;
        var white = new Color32(255, 255, 255, 255);
        var centre = r.center;
        vh.AddVert(centre, white, Uv(0.5f, 0.5f));
        for (int i = 0; i < ROUND_SEGMENTS; i++)
        {
            float a = MathF.Tau * i / ROUND_SEGMENTS;
            float fx = 0.5f + 0.5f * MathF.Cos(a), fy = 0.5f + 0.5f * MathF.Sin(a);
            vh.AddVert(new Vector2(r.xMin + r.width * fx, r.yMin + r.height * fy), white, Uv(fx, fy));
        }
        for (int i = 0; i < ROUND_SEGMENTS; i++) vh.AddTriangle(0, 1 + i, 1 + (i + 1) % ROUND_SEGMENTS);
    }

    // The sprite's texture coordinates at a fraction of its width and height (from the bottom-left).
    private Vector2 Uv(float fx, float fy)
    {
        var s = activeSprite;
        if (s is null) return new Vector2(fx, 1f - fy);
        var (tl, br) = s.uv;
        return new Vector2(tl.X + (br.X - tl.X) * fx, br.Y + (tl.Y - br.Y) * fy);
    }

    /// <summary>Depth of masks above this image found by the last material build.</summary>
    public int stencilDepth => _stencilDepth;

    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        _stencilDepth = maskable ? MaskUtilities.GetStencilDepth(transform, MaskUtilities.FindRootSortOverrideCanvas(transform)) : 0;
        if (_stencilDepth == 0 || HasActiveMask(gameObject)) return Release(baseMaterial);
        int bits = (1 << _stencilDepth) - 1;
        var material = StencilMaterial.Add(baseMaterial, bits, StencilOp.Keep, CompareFunction.NotEqual, true, bits, 0);
        StencilMaterial.Remove(_holeMaterial);
        _holeMaterial = material;
        return material;
    }

    protected override void OnDestroy()
    {
        Release(null);
        base.OnDestroy();
    }

    private Material Release(Material baseMaterial)
    {
        if (_holeMaterial is not null)
        {
            StencilMaterial.Remove(_holeMaterial);
            _holeMaterial = null;
        }
        return baseMaterial;
    }

    private static bool HasActiveMask(GameObject go)
    {
        var mask = go.GetComponent<Mask>();
        return mask != null && mask.isActiveAndEnabled;
    }
}
