/*
 * Sizes and places children as equal cells, giving each the same size whatever its own layout asks
 * for. The two Calculate methods turn the child count and constraint into the size the grid wants,
 * and the two SetLayout methods share SetCellsAlongAxis. Horizontal work has to come before
 * vertical: the flexible row count depends on the width already given, and the vertical pass is
 * the one that positions children on both axes.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places its children in a grid of equal cells, filling rows (or columns) from a chosen corner.
/// The number of columns or rows can be fixed; otherwise as many cells fit as the rectangle allows.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: value % 2 is 1 for the right-hand corners and value / 2 is 1 for the
    /// lower ones, which SetCellsAlongAxis relies on.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner _startCorner = Corner.UpperLeft;
    private Axis _startAxis = Axis.Horizontal;
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing = Vector2.Zero;
    private Constraint _constraint = Constraint.Flexible;
    /// <summary>
    /// Used as a divisor, so it must stay at 1 or more; the setter clamps it.
    /// </summary>
    private int _constraintCount = 2;

    /// <summary>The corner the first child sits in.</summary>
    public Corner startCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }

    /// <summary>Whether cells fill a row before the next row (Horizontal) or a column first (Vertical).</summary>
    public Axis startAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }

    public Vector2 cellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }

    public Vector2 spacing { get => _spacing; set => SetProperty(ref _spacing, value); }

    public Constraint constraint { get => _constraint; set => SetProperty(ref _constraint, value); }

    /// <summary>The fixed number of columns or rows; at least 1.</summary>
    public int constraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

    /// <summary>
    /// A new setting has to be added here too, or changing it leaves the hash as it was.
    /// </summary>
    internal override int SettingsHash() =>
        HashCode.Combine(base.SettingsHash(), _startCorner, _startAxis, _cellSize, _spacing, _constraint, _constraintCount);

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Rounds up so a partly filled column counts: 7 children in 3 rows need 3 columns.
                // The 0.001 stops float error from turning an exact division into one column more.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            default:
                // A flexible grid can shrink to one column but prefers a roughly square shape: 10
                // children give 4 columns.
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        float pad = padding.horizontal;
        // N cells have N - 1 gaps, so one spacing is taken off. With padding 20, cells of 100,
        // spacing 10 and 3 columns the width is 20 + 330 - 10 = 340. The -1 means no opinion on
        // flexible size.
        SetLayoutInputForAxis(
            pad + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            pad + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // Reads the width the rectangle has now, so this must run after widths are set.
                // Without a rectangle the width counts as 0, and Math.Max still gives one column.
                float width = rectTransform?.rect.width ?? 0f;
                int columns = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)columns);
                break;
        }
        // Minimum and preferred height are equal, because the row count is already settled by this
        // point.
        float size = padding.vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(size, size, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = rectChildren;
        int count = children.Count;
        // Widths go first so that children can lay themselves out; every position is set with the heights.
        if (axis == 0)
        {
            for (int i = 0; i < count; i++)
            {
                var child = children[i];
                var up = new Vector2(0f, 1f);
                // With both anchors on the upper-left point, sizeDelta is the child's actual size
                // and does not stretch with the parent.
                if (child.anchorMin != up) child.anchorMin = up;
                if (child.anchorMax != up) child.anchorMax = up;
                if (child.sizeDelta != _cellSize) child.sizeDelta = _cellSize;
            }
            return;
        }

        var rt = rectTransform;
        if (rt is null || count == 0) return;
        float width = rt.rect.width, height = rt.rect.height;
        int cellCountX, cellCountY;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                cellCountX = _constraintCount;
                // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                cellCountY = count > cellCountX ? (count + cellCountX - 1) / cellCountX : 1;
                break;
            case Constraint.FixedRowCount:
                cellCountY = _constraintCount;
                cellCountX = count > cellCountY ? (count + cellCountY - 1) / cellCountY : 1;
                break;
            default:
                cellCountX = _cellSize.X + _spacing.X <= 0f ? int.MaxValue :
                    Math.Max(1, (int)MathF.Floor((width - padding.horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                cellCountY = _cellSize.Y + _spacing.Y <= 0f ? int.MaxValue :
                    Math.Max(1, (int)MathF.Floor((height - padding.vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
                break;
        }

        int cornerX = (int)_startCorner % 2;
        int cornerY = (int)_startCorner / 2;
        // cellsPerMainAxis is how many children go in before the next line starts; actualX and
        // actualY are the extent used for aligning and mirroring. With 5 children, 4 fixed columns
        // and a vertical start axis, each column holds 2, so actualX is 3, not 4.
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, count);
            actualY = Math.Clamp(cellCountY, 1, (count + cellsPerMainAxis - 1) / cellsPerMainAxis);
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, count);
            actualX = Math.Clamp(cellCountX, 1, (count + cellsPerMainAxis - 1) / cellsPerMainAxis);
        }

        // The block's size without padding, from which GetStartOffset finds where it begins on
        // each axis.
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int x, y;
            if (_startAxis == Axis.Horizontal) { x = i % cellsPerMainAxis; y = i / cellsPerMainAxis; }
            else { x = i / cellsPerMainAxis; y = i % cellsPerMainAxis; }
            // Mirrors the index within the used extent. With 3 columns from the upper right, child
            // 3 has x = 0, y = 1 and moves to x = 2, the right end of the second row.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}
