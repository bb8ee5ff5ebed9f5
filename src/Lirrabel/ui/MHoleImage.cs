using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Lirrabel;

/// <summary>
/// An image that draws only outside the mask above it (the inverse of a masked image): the dark
/// layer of the tutorial with the hole left clear.
/// </summary>
public class MHoleImage : Image
{
    [NonSerialized] private Material _holeMaterial;
    [NonSerialized] private int _stencilDepth;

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
