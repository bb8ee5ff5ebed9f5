/*
 * Checks the sizes and positions given by row, column and grid groups, content fitters and layout
 * priorities, and that a still layout does no work and allocates nothing. Container makes a parent
 * on its own canvas, AddChild fills it with children that state their wishes through a
 * LayoutElement, and Configure copies a Group's settings to the component. Layout is worked out
 * when a frame runs or a rebuild is forced, so placements are read after that. Placement turns
 * them into left, top, width and height from the parent's top-left corner, the form in which the
 * expected tables are written.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Interaction;

public class LayoutTests
{
    /// <summary>One child of a row or column: what it asks for, and its starting size.</summary>
    public sealed record Child(float prefW, float prefH, float minW = -1, float minH = -1, float flexW = -1, float flexH = -1);

    /// <summary>Settings of a row or column group.</summary>
    public sealed record Group(Vector2 size, RectOffset padding, float spacing, TextAnchor align,
        bool controlW = true, bool controlH = true, bool expandW = false, bool expandH = false, bool reverse = false)
    {
        /// <summary>
        /// Replaces the record's generated text with one compact line, for when a group is printed
        /// as a test argument.
        /// </summary>
        public override string ToString() => $"{size} pad {padding} spacing {spacing} {align} control {controlW}/{controlH} expand {expandW}/{expandH} reverse {reverse}";
    }

    private static RectOffset Pad(int l, int r, int t, int b) => new(l, r, t, b);

    /// <summary>
    /// Makes a new canvas on each call, so two containers in one test do not share a parent. The
    /// size set here is the group's size unless a fitter changes it.
    /// </summary>
    private static RectTransform Container(Vector2 size)
    {
        var canvas = Ui.Canvas();
        var go = GameObject.CreateUI("group", canvas.transform);
        go.rectTransform.sizeDelta = size;
        return go.rectTransform;
    }

    /// <summary>
    /// The child's requests go into a LayoutElement, where a negative value means that it has no
    /// opinion, as with the defaults of Child.
    /// </summary>
    private static RectTransform AddChild(RectTransform parent, string name, Child c)
    {
        var go = GameObject.CreateUI(name, parent);
        // A starting size unlike the preferred sizes in the tables, so it shows whether the group
        // resized the child. The case with uncontrolled widths expects this 60 to survive.
        go.rectTransform.sizeDelta = new Vector2(60, 40);
        var le = go.AddComponent<LayoutElement>();
        le.preferredWidth = c.prefW;
        le.preferredHeight = c.prefH;
        le.minWidth = c.minW;
        le.minHeight = c.minH;
        le.flexibleWidth = c.flexW;
        le.flexibleHeight = c.flexH;
        return go.rectTransform;
    }

    /// <summary>A child's left, top, width and height measured from its parent's top-left corner.</summary>
    private static float[] Placement(RectTransform child)
    {
        // localPosition runs from the parent's pivot to the child's with y upwards, and each rect
        // is measured from its own pivot. Adding them up cancels the pivots, so the result holds
        // for any pivot, as long as the child is not scaled or rotated.
        var parent = (RectTransform)child.parent;
        var p = parent.rect;
        var r = child.rect;
        var lp = child.localPosition;
        // With centred pivots, a 50 x 30 child at (-165, 30) in a 400 x 100 parent gives left -165
        // - 25 + 200 = 10 and top 50 - (30 + 15) = 5.
        return new[] { lp.X + r.xMin - p.xMin, p.yMax - (lp.Y + r.yMax), r.width, r.height };
    }

    /// <summary>
    /// Compares within 0.01, since positions come from float arithmetic. The loop follows the
    /// children, so "expected" needs a row of four numbers for each of them; too few rows throw,
    /// and extra ones go unnoticed.
    /// </summary>
    private static void AssertPlacements(float[][] expected, IList<RectTransform> children, string story)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var actual = Placement(children[i]);
            for (int k = 0; k < 4; k++)
                Assert.True(MathF.Abs(expected[i][k] - actual[k]) < 0.01f,
                    $"{story}: child {i} {new[] { "left", "top", "width", "height" }[k]} is {actual[k]}, expected {expected[i][k]}");
        }
    }

    /// <summary>
    /// Side by side with spacing 5 they want 50 + 5 + 100 = 155. A 400 wide row with 10 of padding
    /// on each side offers 380, which leaves the surplus of 225 that the cases below share out.
    /// </summary>
    private static readonly Child[] TwoRowChildren = { new(50, 30), new(100, 30) };

    /// <summary>
    /// Centring puts half the surplus in front: 10 + 112.5 = 122.5, and down the side 5 + (90 - 30)
    /// / 2 = 35. Lower right puts it all in front: 10 + 225 = 235. Forced expansion adds 112.5 to
    /// each child, giving 162.5 and 212.5, while a single flexible child takes everything: 100 +
    /// 225 = 325. In the squeezed case 100 lies halfway between the minimum total of 40 and the
    /// preferred 160, so each child gets 20 + 0.5 * 60 = 50.
    /// </summary>
    public static TheoryData<string, Group, Child[], float[][]> RowCases => new()
    {
        { "preferred sizes from the top-left", new(new(400, 100), Pad(10, 10, 5, 5), 5, TextAnchor.UpperLeft), TwoRowChildren,
            new[] { new[] { 10f, 5f, 50f, 30f }, new[] { 65f, 5f, 100f, 30f } } },
        { "centred", new(new(400, 100), Pad(10, 10, 5, 5), 5, TextAnchor.MiddleCenter), TwoRowChildren,
            new[] { new[] { 122.5f, 35f, 50f, 30f }, new[] { 177.5f, 35f, 100f, 30f } } },
        { "lower right", new(new(400, 100), Pad(10, 10, 5, 5), 5, TextAnchor.LowerRight), TwoRowChildren,
            new[] { new[] { 235f, 65f, 50f, 30f }, new[] { 290f, 65f, 100f, 30f } } },
        { "forced expansion shares the surplus", new(new(400, 100), Pad(10, 10, 5, 5), 5, TextAnchor.UpperLeft, expandW: true), TwoRowChildren,
            new[] { new[] { 10f, 5f, 162.5f, 30f }, new[] { 177.5f, 5f, 212.5f, 30f } } },
        { "a flexible child takes the rest", new(new(400, 100), Pad(10, 10, 5, 5), 5, TextAnchor.UpperLeft),
            new Child[] { new(50, 30), new(100, 30, flexW: 1) },
            new[] { new[] { 10f, 5f, 50f, 30f }, new[] { 65f, 5f, 325f, 30f } } },
        { "forced expansion across fills the height", new(new(400, 100), Pad(10, 10, 5, 5), 5, TextAnchor.UpperLeft, expandH: true), TwoRowChildren,
            new[] { new[] { 10f, 5f, 50f, 90f }, new[] { 65f, 5f, 100f, 90f } } },
        { "uncontrolled widths keep their size", new(new(400, 100), Pad(10, 10, 5, 5), 5, TextAnchor.UpperLeft, controlW: false), TwoRowChildren,
            new[] { new[] { 10f, 5f, 60f, 30f }, new[] { 75f, 5f, 60f, 30f } } },
        { "squeezed between minimum and preferred", new(new(100, 50), Pad(0, 0, 0, 0), 0, TextAnchor.UpperLeft),
            new Child[] { new(80, 30, minW: 20), new(80, 30, minW: 20) },
            new[] { new[] { 0f, 0f, 50f, 30f }, new[] { 50f, 0f, 50f, 30f } } },
        { "reversed", new(new(400, 100), Pad(10, 10, 5, 5), 5, TextAnchor.UpperLeft, reverse: true), TwoRowChildren,
            new[] { new[] { 115f, 5f, 50f, 30f }, new[] { 10f, 5f, 100f, 30f } } },
    };

    /// <summary>
    /// Expected rows follow the order of creation and not the order on screen. In the reversed case
    /// the second child therefore stands at 10 and the first at 10 + 100 + 5 = 115.
    /// </summary>
    [Theory]
    [MemberData(nameof(RowCases))]
    public void A_row_places_its_children(string story, Group g, Child[] children, float[][] expected)
    {
        using var t = new TestHost();
        var row = Container(g.size);
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        Configure(layout, g);
        var rects = children.Select((c, i) => AddChild(row, $"c{i}", c)).ToList();

        // Placement happens during this frame; before it the children still have their starting
        // size of 60 x 40.
        t.Frames(1);

        AssertPlacements(expected, rects, story);
    }

    /// <summary>
    /// The heights add up to 50 + 5 + 100 = 155 of the 380 inside the padding. At the bottom the
    /// first child starts at 10 + 225 = 235 and the second at 235 + 50 + 5 = 290. Centred across, a
    /// width of 30 in the inner 80 starts at 10 + 25 = 35.
    /// </summary>
    public static TheoryData<string, Group, Child[], float[][]> ColumnCases => new()
    {
        { "stacked from the top", new(new(100, 400), Pad(10, 10, 10, 10), 5, TextAnchor.UpperLeft),
            new Child[] { new(30, 50), new(30, 100) },
            new[] { new[] { 10f, 10f, 30f, 50f }, new[] { 10f, 65f, 30f, 100f } } },
        { "at the bottom, centred across", new(new(100, 400), Pad(10, 10, 10, 10), 5, TextAnchor.LowerCenter),
            new Child[] { new(30, 50), new(30, 100) },
            new[] { new[] { 35f, 235f, 30f, 50f }, new[] { 35f, 290f, 30f, 100f } } },
    };

    /// <summary>
    /// The same check as for rows with the axes swapped: spacing and surplus now act on the tops,
    /// and the alignment across acts on the lefts.
    /// </summary>
    [Theory]
    [MemberData(nameof(ColumnCases))]
    public void A_column_places_its_children(string story, Group g, Child[] children, float[][] expected)
    {
        using var t = new TestHost();
        var column = Container(g.size);
        var layout = column.gameObject.AddComponent<VerticalLayoutGroup>();
        Configure(layout, g);
        var rects = children.Select((c, i) => AddChild(column, $"c{i}", c)).ToList();

        t.Frames(1);

        AssertPlacements(expected, rects, story);
    }

    /// <summary>
    /// Takes the base class of the row and column groups, so both tests apply their settings in the
    /// same way. A setting added to Group has to be copied here too, or the cases that use it will
    /// test the component's default.
    /// </summary>
    private static void Configure(HorizontalOrVerticalLayoutGroup layout, Group g)
    {
        layout.padding = g.padding;
        layout.spacing = g.spacing;
        layout.childAlignment = g.align;
        layout.childControlWidth = g.controlW;
        layout.childControlHeight = g.controlH;
        layout.childForceExpandWidth = g.expandW;
        layout.childForceExpandHeight = g.expandH;
        layout.reverseArrangement = g.reverse;
    }

    /// <summary>
    /// Cells repeat every 110 across and 60 down. From the lower right with two columns, the five
    /// cells need three rows, so the first lands at (110, 120) and the last in the top row. The
    /// flexible grid gets three columns, as 3 * 100 + 2 * 10 = 320 fits in 400 and a fourth would
    /// need 430. The centred block is 210 x 170, so it starts at (95, 115).
    /// </summary>
    [Theory]
    // constraint, count, corner, axis, alignment, lefts, tops (5 cells of 100 x 50, spacing 10, in a 400 x 400 grid)
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft,
        new[] { 0f, 110f, 0f, 110f, 0f }, new[] { 0f, 0f, 60f, 60f, 120f })]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft,
        new[] { 110f, 0f, 110f, 0f, 110f }, new[] { 120f, 120f, 60f, 60f, 0f })]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft,
        new[] { 0f, 110f, 220f, 0f, 110f }, new[] { 0f, 0f, 0f, 60f, 60f })]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, TextAnchor.UpperLeft,
        new[] { 0f, 0f, 110f, 110f, 220f }, new[] { 0f, 60f, 0f, 60f, 0f })]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.MiddleCenter,
        new[] { 95f, 205f, 95f, 205f, 95f }, new[] { 115f, 115f, 175f, 175f, 235f })]
    public void A_grid_fills_cells_from_its_start_corner(GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner,
        GridLayoutGroup.Axis axis, TextAnchor alignment, float[] lefts, float[] tops)
    {
        using var t = new TestHost();
        var box = Container(new Vector2(400, 400));
        var grid = box.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 10);
        grid.constraint = constraint;
        // Also set in the Flexible case, where the expected three columns show that the count of 2
        // is not used.
        grid.constraintCount = count;
        grid.startCorner = corner;
        grid.startAxis = axis;
        grid.childAlignment = alignment;
        // The cells ask for nothing themselves; their 100 x 50 size comes from the grid's
        // cellSize.
        var cells = Enumerable.Range(0, 5).Select(i => GameObject.CreateUI($"cell{i}", box).rectTransform).ToList();

        t.Frames(1);

        AssertPlacements(lefts.Select((l, i) => new[] { l, tops[i], 100f, 50f }).ToArray(), cells, $"{constraint} {corner} {axis} {alignment}");
    }

    /// <summary>The result panel's coin row: an icon and an amount text in a row that fits around them.</summary>
    private static (RectTransform row, RectTransform icon, FakeText label) CoinRow()
    {
        // The 10 x 10 size is a placeholder that the fitter below replaces on the first layout, so
        // it must not show in a result.
        var row = Container(new Vector2(10, 10));
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.padding = Pad(10, 10, 10, 10);
        layout.spacing = 5;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        var fitter = row.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var icon = AddChild(row, "icon", new Child(40, 40));
        // The expected sizes in the tests rest on this text asking for 10 of width per character
        // and 20 of height, so "1234" asks for 40 x 20.
        var label = GameObject.CreateUI("amount", row).AddComponent<FakeText>();
        label.text = "1234";
        return (row, icon, label);
    }

    [Fact]
    public void A_fitted_row_grows_with_its_text_and_drops_hidden_or_ignored_children()
    {
        using var t = new TestHost();
        var (row, icon, label) = CoinRow();
        t.Frames(1);
        // The height follows the tallest child, the icon at 40, plus padding. The label starts at
        // 10 + 40 + 5 = 55 and, being 20 high, is centred at 10 + (40 - 20) / 2 = 20 from the top.
        Assert.Equal(new Vector2(10 + 40 + 5 + 40 + 10, 10 + 40 + 10), row.rect.size);
        Assert.Equal(new[] { 55f, 20f, 40f, 20f }, Placement((RectTransform)label.transform));

        // Nobody tells the layout the words changed: it notices the text's new preferred size.
        label.text = "123456";
        t.Frames(1);
        // Two more characters add 20: 10 + 40 + 5 + 60 + 10 = 125.
        Assert.Equal(125f, row.rect.width);

        icon.gameObject.SetActive(false);
        t.Frames(1);
        // With the icon hidden, its width and the spacing beside it both go, and the height drops
        // to that of the text.
        Assert.Equal(new Vector2(10 + 60 + 10, 10 + 20 + 10), row.rect.size);

        icon.gameObject.SetActive(true);
        // The icon is visible again but opts out of the layout, so the width must be the same 80
        // as when it was hidden.
        icon.GetComponent<LayoutElement>().ignoreLayout = true;
        t.Frames(1);
        Assert.Equal(80f, row.rect.width);
    }

    [Fact]
    public void Forcing_a_rebuild_gives_the_sizes_at_once()
    {
        using var t = new TestHost();
        var (row, _, label) = CoinRow();
        t.Frames(1);
        label.text = "12345678";

        // No frame runs between the new text and the check, so the width of 145 can come from this
        // call alone.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        Assert.Equal(10 + 40 + 5 + 80 + 10, row.rect.width);
    }

    [Fact]
    public void A_still_layout_leaves_a_tweened_child_alone_until_something_changes()
    {
        using var t = new TestHost();
        var (row, icon, label) = CoinRow();
        t.Frames(1);
        var placed = icon.anchoredPosition;
        int calculations = label.calculations;

        // Stands in for a tween that moves the child away from the place the layout gave it.
        icon.anchoredPosition = placed + new Vector2(0, 30);
        t.Frames(3);
        Assert.Equal(placed + new Vector2(0, 30), icon.anchoredPosition);
        // The unchanged count shows that three still frames did not run the text's layout
        // calculation again, which also explains why the moved icon was left alone.
        Assert.Equal(calculations, label.calculations);

        // Marking the child is enough: the rebuild reaches the row that places it, and the icon
        // returns to its spot.
        LayoutRebuilder.MarkLayoutForRebuild(icon);
        t.Frames(1);
        Assert.Equal(placed, icon.anchoredPosition);
    }

    [Fact]
    public void A_still_layout_frame_does_not_allocate()
    {
        using var t = new TestHost();
        var (row, _, _) = CoinRow();
        var grid = Container(new Vector2(400, 400)).gameObject.AddComponent<GridLayoutGroup>();
        for (int i = 0; i < 5; i++) GameObject.CreateUI($"cell{i}", grid.transform);
        // Settles the first layout and lets internal lists grow, so the loops below measure just
        // the steady state.
        t.Frames(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Steps the rebuilder directly, which keeps the rest of a frame out of the count.
        for (int i = 0; i < 100; i++) LayoutRebuilder.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Nor does a rebuild once its lists have grown.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Marked anew in each round, since without a mark the step would find nothing to
            // rebuild and the loop would prove no more than the one above.
            LayoutRebuilder.MarkLayoutForRebuild(row);
            LayoutRebuilder.MarkLayoutForRebuild(grid.rectTransform);
            LayoutRebuilder.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Seven characters ask for 70. The text reports no minimum, so fitting to it gives 0, and
    /// Unconstrained leaves the starting width of 33.
    /// </summary>
    [Theory]
    [InlineData(ContentSizeFitter.FitMode.PreferredSize, 70f)]
    [InlineData(ContentSizeFitter.FitMode.MinSize, 0f)]
    [InlineData(ContentSizeFitter.FitMode.Unconstrained, 33f)]
    public void A_fitter_on_a_text_sizes_it_to_the_text(ContentSizeFitter.FitMode mode, float width)
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        var go = GameObject.CreateUI("label", canvas.transform);
        go.rectTransform.sizeDelta = new Vector2(33, 33);
        go.AddComponent<FakeText>().text = "1234567";
        go.AddComponent<ContentSizeFitter>().horizontalFit = mode;

        t.Frames(1);

        Assert.Equal(width, go.rectTransform.rect.width);
    }

    /// <summary>
    /// A value of -1 means no opinion, so the text's 40 is used in its place. In the last row that
    /// 40 is then raised to the element's minimum of 60. At equal priority the larger of 25 and 40
    /// wins.
    /// </summary>
    public static TheoryData<string, int, float, float, bool, float> PriorityCases => new()
    {
        // story, element priority, element preferred width, element min width, element enabled, expected (the text asks for 40 at priority 0)
        { "a higher priority wins even when smaller", 1, 10f, -1f, true, 10f },
        { "a higher priority with no opinion leaves the text's", 1, -1f, -1f, true, 40f },
        { "a lower priority loses", -1, 100f, -1f, true, 40f },
        { "equal priorities take the larger", 0, 25f, -1f, true, 40f },
        { "a disabled element has no say", 1, 100f, -1f, false, 40f },
        { "the preferred size is never below the minimum", 1, -1f, 60f, true, 60f },
    };

    /// <summary>
    /// Needs neither a canvas nor a frame, because LayoutUtility works out the answer from the
    /// object's components when asked.
    /// </summary>
    [Theory]
    [MemberData(nameof(PriorityCases))]
    public void Preferred_width_comes_from_the_highest_priority_element_with_an_opinion(string story, int priority, float preferred, float min, bool enabled, float expected)
    {
        using var t = new TestHost();
        var go = GameObject.CreateUI("item");
        go.AddComponent<FakeText>().text = "1234";
        var le = go.AddComponent<LayoutElement>();
        le.layoutPriority = priority;
        le.preferredWidth = preferred;
        le.minWidth = min;
        le.enabled = enabled;

        Assert.True(expected == LayoutUtility.GetPreferredWidth(go.rectTransform), $"{story}: got {LayoutUtility.GetPreferredWidth(go.rectTransform)}");
    }
}
