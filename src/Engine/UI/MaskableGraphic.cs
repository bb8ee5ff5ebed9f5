using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A graphic that the stencil masks above it clip: it draws only where every mask above it drew.
/// Rectangle masks clip it too (the draw-list builder applies their clip rectangle).
/// </summary>
public abstract class MaskableGraphic : Graphic, IMaterialModifier
{
    [NonSerialized] private Material _maskMaterial;

    private bool _maskable = true;

    /// <summary>Whether masks above this graphic affect it.</summary>
    public bool maskable
    {
        get => _maskable;
        set => SceneChanges.SetContent(ref _maskable, value);
    }

    /// <summary>
    /// Under n masks, draws only where the stencil holds all n low bits, the value the n-th mask
    /// wrote (reference and read mask (1 &lt;&lt; n) - 1, keep, equal).
    /// </summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        // On a mask's own object the mask decides the stencil, whichever component comes first.
        if (!maskable || MaskUtilities.HasActiveMask(gameObject)) return ReleaseMaskMaterial(baseMaterial);
        var stopAfter = MaskUtilities.FindRootSortOverrideCanvas(transform);
        int depth = MaskUtilities.GetStencilDepth(transform, stopAfter);
        if (depth <= 0) return ReleaseMaskMaterial(baseMaterial);
        int bits = (1 << depth) - 1;
        var m = StencilMaterial.Add(baseMaterial, bits, StencilOp.Keep, CompareFunction.Equal, true, bits, 0);
        StencilMaterial.Remove(_maskMaterial);
        _maskMaterial = m;
        return m;
    }

    private Material ReleaseMaskMaterial(Material baseMaterial)
    {
        if (_maskMaterial is not null)
        {
            StencilMaterial.Remove(_maskMaterial);
            _maskMaterial = null;
        }
        return baseMaterial;
    }

    protected internal override void OnDestroy() => ReleaseMaskMaterial(null);
}
