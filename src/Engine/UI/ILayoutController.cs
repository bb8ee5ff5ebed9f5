namespace Engine.UI;

/// <summary>
/// A component that sets rectangle sizes or positions during a layout rebuild: widths first for the
/// whole tree, then heights, so heights can depend on the widths just given.
/// </summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
