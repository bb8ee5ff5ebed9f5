using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Limits the drawing of its children to the shape of the graphic on its object, through the
/// stencil buffer. The graphic itself is drawn (or only shaped, when <see cref="showMaskGraphic"/> is
/// off) before the children, and erased from the stencil after them. Ray casts outside the mask's
/// rectangle do not reach its children.
/// </summary>
public sealed class Mask : Behaviour, IMaterialModifier
{
    [NonSerialized] private Material _maskMaterial;
    [NonSerialized] private Material _unmaskMaterial;
    [NonSerialized] private bool _reportedTooDeep;

    private bool _showMaskGraphic = true;

    /// <summary>Whether the mask's own graphic is visible, or only cuts the shape for the children.</summary>
    public bool showMaskGraphic
    {
        get => _showMaskGraphic;
        set => SceneChanges.SetContent(ref _showMaskGraphic, value);
    }

    public Graphic graphic => GetComponent<Graphic>();

    public RectTransform rectTransform => transform as RectTransform;

    /// <summary>Active, enabled and with an active graphic to give the shape.</summary>
    public bool MaskEnabled()
    {
        if (!isActiveAndEnabled) return false;
        var g = graphic;
        return g is not null && g.IsActive();
    }

    /// <summary>
    /// The material for the mask's graphic: the first mask writes 1 into the stencil; the n-th nested
    /// one (n counted from 0) adds bit n where the n masks above drew, so the value under it is
    /// (1 &lt;&lt; (n + 1)) - 1.
    /// </summary>
    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled()) return baseMaterial;
        var stopAfter = MaskUtilities.FindRootSortOverrideCanvas(transform);
        int depth = MaskUtilities.GetStencilDepth(transform, stopAfter);
        if (depth >= 8)
        {
            if (!_reportedTooDeep) Engine.Core.Log.Warning($"Mask '{name}': more than 8 nested masks; the mask is ignored");
            _reportedTooDeep = true;
            return baseMaterial;
        }
        Material mask, unmask;
        if (depth == 0)
        {
            mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, showMaskGraphic);
            unmask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, false);
        }
        else
        {
            int bit = 1 << depth;
            mask = StencilMaterial.Add(baseMaterial, bit | (bit - 1), StencilOp.Replace, CompareFunction.Equal, showMaskGraphic, bit - 1, bit | (bit - 1));
            unmask = StencilMaterial.Add(baseMaterial, bit - 1, StencilOp.Replace, CompareFunction.Equal, false, bit - 1, bit | (bit - 1));
        }
        StencilMaterial.Remove(_maskMaterial);
        StencilMaterial.Remove(_unmaskMaterial);
        _maskMaterial = mask;
        _unmaskMaterial = unmask;
        return mask;
    }

    /// <summary>The material that erases this mask from the stencil after its children were drawn.</summary>
    internal Material unmaskMaterial => _unmaskMaterial;

    protected internal override void OnDisable()
    {
        StencilMaterial.Remove(_maskMaterial);
        StencilMaterial.Remove(_unmaskMaterial);
        _maskMaterial = null;
        _unmaskMaterial = null;
    }
}
