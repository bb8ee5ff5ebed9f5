/*
 * Computes a row's or column's own size from its children, then divides the size it was given
 * among them. Subclasses call CalcAlongAxis and then SetChildrenAlongAxis for each axis, and
 * isVertical says which way the line runs. The second method relies on the totals of the first, so
 * both must read child sizes through GetChildSizes and treat scale and spacing alike. If they
 * differ, children no longer add up to the space that was reserved.
 */
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Lines children up in a row or a column. Along the line each child gets between its minimum and
/// preferred size as space allows, and leftover space goes to flexible children; across the line
/// each child fills the inner height (or width) within its limits.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Has no lower limit, so a negative value makes neighbours overlap.
    /// </summary>
    private float _spacing;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;
    private bool _childScaleWidth;
    private bool _childScaleHeight;
    private bool _reverseArrangement;

    /// <summary>Space between neighbouring children.</summary>
    public float spacing { get => _spacing; set => SetProperty(ref _spacing, value); }

    /// <summary>Whether children share the free width even when they are not flexible.</summary>
    public bool childForceExpandWidth { get => _childForceExpandWidth; set => SetProperty(ref _childForceExpandWidth, value); }

    /// <summary>
    /// Across a row, this lets a child's slot grow to the full inner height instead of stopping at
    /// its preferred height.
    /// </summary>
    public bool childForceExpandHeight { get => _childForceExpandHeight; set => SetProperty(ref _childForceExpandHeight, value); }

    /// <summary>Whether the group sets its children's widths (otherwise it only moves them).</summary>
    public bool childControlWidth { get => _childControlWidth; set => SetProperty(ref _childControlWidth, value); }

    /// <summary>
    /// When off, the child's sizeDelta stands for both its minimum and preferred height.
    /// </summary>
    public bool childControlHeight { get => _childControlHeight; set => SetProperty(ref _childControlHeight, value); }

    /// <summary>Whether a child's scale counts towards the space it takes.</summary>
    public bool childScaleWidth { get => _childScaleWidth; set => SetProperty(ref _childScaleWidth, value); }

    public bool childScaleHeight { get => _childScaleHeight; set => SetProperty(ref _childScaleHeight, value); }

    /// <summary>Lays children out last to first.</summary>
    public bool reverseArrangement { get => _reverseArrangement; set => SetProperty(ref _reverseArrangement, value); }

    /// <summary>
    /// HashCode.Combine takes at most eight values, so the flags are combined in a nested call.
    /// </summary>
    internal override int SettingsHash() => HashCode.Combine(base.SettingsHash(), _spacing,
        HashCode.Combine(_childForceExpandWidth, _childForceExpandHeight, _childControlWidth, _childControlHeight, _childScaleWidth, _childScaleHeight, _reverseArrangement));

    /// <summary>Works out the group's own minimum, preferred and flexible size along an axis.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;

        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True when the axis measured lies across the line: the height of a row or the width of a
        // column.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            // Scaled here because the totals are in the group's space, while SetChildrenAlongAxis
            // keeps child sizes unscaled and multiplies as it advances.
            if (useScale)
            {
                float scale = Scale(child, axis);
                min *= scale;
                preferred *= scale;
                flexible *= scale;
            }
            if (alongOtherAxis)
            {
                // Across the line the largest child decides; along it, below, sizes and spacing
                // add up.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0)
        {
            // The loop added a spacing after the last child too. Three children of 50 with spacing
            // 10 and padding 20 come to 20 + 180 - 10 = 190.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // A child may report a preferred size below its minimum, so the total is raised to keep
        // preferred from falling under min.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places (and, when it controls them, sizes) the children along an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rt = rectTransform;
        if (rt is null) return;
        float size = axis == 0 ? rt.rect.width : rt.rect.height;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        int count = children.Count;

        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? Scale(child, axis) : 1f;
                // With inner size 80, minimum 20 and preferred 50, an inflexible child gets 50 and
                // a flexible one 80. The inner MathF.Max keeps the upper bound from dropping below
                // min, which would make Math.Clamp throw. A minimum above the inner size wins, and
                // the child then overflows.
                float required = Math.Clamp(innerSize, min, MathF.Max(min, flexible > 0f ? size : preferred));
                float start = GetStartOffset(axis, required * scale);
                if (controlSize)
                {
                    SetChildAlongAxisWithScale(child, axis, start, required, scale);
                }
                else
                {
                    // The child keeps its size and is aligned inside its slot: 40 wide in a slot
                    // of 100 at alignment 0.5 moves it by 30.
                    float offsetInCell = (required - SizeDelta(child, axis)) * alignment;
                    SetChildAlongAxisWithScale(child, axis, start + offsetInCell, scale);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float flexibleMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // With nobody to take the surplus, the whole line is shifted by the alignment. The
            // stored total includes padding, so that is taken off first. Otherwise the surplus is
            // split per flexible unit: 60 over a total of 3 gives 20 each, so a child with
            // flexible 2 grows by 40.
            if (GetTotalFlexibleSize(axis) == 0f)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (GetTotalFlexibleSize(axis) > 0f)
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0f;
        // How far children grow from minimum towards preferred: a size of 150 between totals of
        // 100 and 200 gives 0.5. Below the total minimum it stays 0, so children keep their
        // minimums and run past the edge. The test avoids dividing by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);

        for (int n = 0; n < count; n++)
        {
            // Only the order of picking children is reversed; positions still advance from the
            // left or top.
            var child = children[_reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? Scale(child, axis) : 1f;
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            }
            else
            {
                float offsetInCell = (childSize - SizeDelta(child, axis)) * alignment;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scale);
            }
            // Advances by the scaled slot, not by the child's own size, so an uncontrolled child
            // still uses up the whole share it was given.
            pos += childSize * scale + _spacing;
        }
    }

    /// <summary>
    /// Gives the sizes that both measuring and placing work from. An uncontrolled child has a fixed
    /// size, yet forceExpand still makes it flexible, which widens its slot and not the child.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = SizeDelta(child, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises flexible to at least 1, while larger shares keep their proportion.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }

    /// <summary>
    /// This equals the child's size only while its anchors coincide on that axis.
    /// </summary>
    private static float SizeDelta(RectTransform rect, int axis) => axis == 0 ? rect.sizeDelta.X : rect.sizeDelta.Y;

    private static float Scale(RectTransform rect, int axis) => axis == 0 ? rect.localScale.X : rect.localScale.Y;
}
