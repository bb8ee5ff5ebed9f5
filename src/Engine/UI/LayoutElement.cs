/*
 * Holds layout sizes set by hand and reports them unchanged, so both Calculate methods have
 * nothing to do. Setters go through Set, which drops equal values and otherwise calls SetDirty, as
 * do enabling and disabling. SetDirty raises a version number and queues the surrounding layout
 * for a rebuild.
 */
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Overrides the sizes an object reports to layout (a value below 0 leaves the others' answer), or
/// takes the object out of its parent's layout altogether with <see cref="ignoreLayout"/>.
/// </summary>
public class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    private float _minWidth = -1f, _minHeight = -1f;
    private float _preferredWidth = -1f, _preferredHeight = -1f;
    private float _flexibleWidth = -1f, _flexibleHeight = -1f;
    private int _layoutPriority = 1;

    /// <summary>
    /// LayoutRebuilder hashes this number in place of the separate sizes, so a change that skips
    /// SetDirty would go unnoticed there.
    /// </summary>
    [NonSerialized] internal int version;

    public bool ignoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }

    public float minWidth { get => _minWidth; set => Set(ref _minWidth, value); }

    public float minHeight { get => _minHeight; set => Set(ref _minHeight, value); }

    public float preferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }

    public float preferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }

    public float flexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }

    public float flexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    public int layoutPriority { get => _layoutPriority; set => Set(ref _layoutPriority, value); }

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => SetDirty();

    /// <summary>
    /// The component's answers stop counting once it is disabled, so the layout must be worked out
    /// again.
    /// </summary>
    protected internal override void OnDisable() => SetDirty();

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        // Equals treats NaN as equal to NaN, unlike ==, so assigning it repeatedly does not keep
        // marking the layout.
        if (field.Equals(value)) return;
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        version++;
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
