namespace Engine.UI;

/// <summary>
/// A component that tells layout groups and size fitters how big its object wants to be. Layout asks
/// for the horizontal sizes first (after <see cref="CalculateLayoutInputHorizontal"/>), sets widths,
/// then asks for the vertical ones, so a text can wrap to its width before giving its height.
/// A negative size means "no opinion"; when several components on one object answer, the one with the
/// highest <see cref="layoutPriority"/> that has an opinion wins.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Called before the width properties are read; compute them here.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called after widths were set and before the height properties are read.</summary>
    void CalculateLayoutInputVertical();

    float minWidth { get; }

    float preferredWidth { get; }

    /// <summary>Share of the extra width this element takes (0 takes none).</summary>
    float flexibleWidth { get; }

    float minHeight { get; }

    float preferredHeight { get; }

    /// <summary>Share of the extra height this element takes (0 takes none).</summary>
    float flexibleHeight { get; }

    /// <summary>Higher wins when several components on an object give a size (a LayoutElement uses 1, graphics 0).</summary>
    int layoutPriority { get; }
}
