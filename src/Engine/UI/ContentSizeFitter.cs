using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Sizes its own object to what its content asks for (the minimum or preferred size reported by the
/// layout elements on the object, such as a text or a layout group), axis by axis.
/// </summary>
public class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode _horizontalFit = FitMode.Unconstrained;
    private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; SetDirty(); } } }

    public FitMode verticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; SetDirty(); } } }

    public RectTransform rectTransform => transform as RectTransform;

    public virtual void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public virtual void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        var rt = rectTransform;
        if (rt is null || mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        float current = axis == 0 ? rt.rect.width : rt.rect.height;
        if (current != size) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    internal int SettingsHash() => HashCode.Combine(_horizontalFit, _verticalFit);

    protected void SetDirty()
    {
        if (rectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable()
    {
        LayoutRebuilder.Register(this);
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        LayoutRebuilder.Unregister(this);
        SetDirty();
    }
}
