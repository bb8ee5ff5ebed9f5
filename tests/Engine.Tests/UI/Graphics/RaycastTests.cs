/*
 * Checks which graphic a touch at a screen point reaches when groups, masks, filters, turned
 * rectangles or a second canvas are involved. A test builds its scene through UiFixture inside a
 * TestHost, usually runs one frame, then casts with UIRaycaster.RaycastAll, mostly through TopHit,
 * which reduces the result to a name. The names therefore have to differ within a scene, and later
 * siblings lie above earlier ones. HoleFilter plays the part of a component that refuses touches
 * on some of its area. Most points are picked around (270, 480), the centre on which graphics
 * without a position sit.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Graphics;

/// <summary>Lets touches through a hole: valid only outside a screen rectangle, everywhere while disabled.</summary>
internal sealed class HoleFilter : Behaviour, IRaycastFilter
{
    /// <summary>
    /// Compared with the screen point as it is, without any conversion, so it has to be given in
    /// screen coordinates and not relative to the graphic that carries the filter.
    /// </summary>
    public Rect hole;

    /// <summary>
    /// The enabled test comes first and makes a switched-off filter answer true everywhere. Without
    /// it, a caller that still asks a disabled filter would get a hole at (270, 480) in the last
    /// case of the theory below.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera) => !isActiveAndEnabled || !hole.Contains(screenPoint);
}

public class RaycastTests
{
    /// <summary>
    /// Relies on the cast listing the topmost graphic first. A miss becomes the text "none", so
    /// hits and misses can be compared the same way, and no graphic here may carry that name.
    /// </summary>
    private static string TopHit(Vector2 point)
    {
        var hits = new List<RaycastResult>();
        UIRaycaster.RaycastAll(point, hits);
        return hits.Count == 0 ? "none" : hits[0].gameObject.name;
    }

    [Theory]
    // group alpha, group blocks, inner group ignores parents (with blocking on) -> what is hit at the centre
    [InlineData(1f, true, false, "top")]
    [InlineData(0f, true, false, "top")]      // invisible but still catches touches
    [InlineData(1f, false, false, "bottom")]
    [InlineData(0.5f, false, true, "inner")]  // a child group that ignores its parents blocks again
    public void Canvas_groups_decide_whether_touches_are_caught(float alpha, bool blocks, bool innerIgnores, string expected)
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        UiFixture.Tagged(canvas.transform, "bottom", 1);
        var top = UiFixture.Tagged(canvas.transform, "top", 2);
        var group = top.gameObject.AddComponent<CanvasGroup>();
        group.alpha = alpha;
        group.blocksRaycasts = blocks;
        // The inner image is a 50 by 50 child over the centre. Its own group cuts the chain to the
        // group on "top", whose blocking is off in this case, so the child catches the touch while
        // its parent lets it go.
        if (innerIgnores)
        {
            var inner = UiFixture.Tagged(top.transform, "inner", 3, new Vector2(50, 50));
            inner.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        }
        t.Frames(1);

        Assert.Equal(expected, TopHit(new Vector2(270, 480)));
    }

    [Fact]
    public void Groups_above_a_tile_with_its_own_sorting_still_let_touches_through()
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        UiFixture.Tagged(canvas.transform, "background", 1);
        var board = UiFixture.Node(canvas.transform, "board");
        var group = board.AddComponent<CanvasGroup>();
        var tile = UiFixture.Tagged(board.transform, "tile", 2, new Vector2(80, 100));
        // The tile gets a canvas of its own below the group, so the search for groups has to
        // continue past that nested canvas up to the board.
        tile.gameObject.AddComponent<Canvas>().overrideSorting = true;
        t.Frames(1);
        Assert.Equal("tile", TopHit(new Vector2(270, 480)));
        // No frame runs between this change and the second cast, so the cast must read the group's
        // present setting and not one remembered from the last frame.
        group.blocksRaycasts = false;
        Assert.Equal("background", TopHit(new Vector2(270, 480)));
    }

    [Theory]
    [InlineData(300f, 480f, "cell")]       // inside the view and the cell
    [InlineData(200f, 480f, "view")]       // inside the view, left of the cell
    [InlineData(400f, 480f, "background")] // the cell reaches here but the view clips it away
    public void Rect_mask_stops_touches_outside_its_rectangle(float x, float y, string expected)
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        UiFixture.Tagged(canvas.transform, "background", 1);
        var view = UiFixture.Tagged(canvas.transform, "view", 2, new Vector2(200, 100)); // x 170..370
        view.gameObject.AddComponent<RectMask2D>();
        // A node without a graphic between mask and cell: it is never hit itself, which is why x =
        // 200 reports the view, and it makes the cell a grandchild, so the clipping has to reach
        // deeper than direct children.
        var content = GameObject.CreateUI("content", view.transform).rectTransform;
        content.sizeDelta = new Vector2(600, 100);
        UiFixture.Tagged(content, "cell", 3, new Vector2(300, 50), new Vector2(100, 0)); // x 220..520, past the view's edge
        t.Frames(1);

        Assert.Equal(expected, TopHit(new Vector2(x, y)));
    }

    [Fact]
    public void Stencil_mask_also_stops_touches_outside_it_but_its_own_graphic_is_hit()
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        UiFixture.Tagged(canvas.transform, "background", 1);
        // The frame covers x 220 to 320 and the picture x 70 to 470. Both points below lie on the
        // picture, but 400 is past the frame, so the mask alone decides that the background is hit
        // there.
        var frame = UiFixture.Tagged(canvas.transform, "frame", 2, new Vector2(100, 100));
        frame.gameObject.AddComponent<Mask>();
        UiFixture.Tagged(frame.transform, "picture", 3, new Vector2(400, 400));
        t.Frames(1);

        Assert.Equal("picture", TopHit(new Vector2(270, 480)));
        Assert.Equal("background", TopHit(new Vector2(400, 480)));
    }

    [Theory]
    [InlineData(true, 270f, 480f, "button")]  // in the hole: the touch passes to the button beneath
    [InlineData(true, 100f, 100f, "shade")]   // outside: the shade catches it
    [InlineData(true, 300f, 480f, "shade")]   // on the button but outside the hole
    [InlineData(false, 270f, 480f, "shade")]  // filter off: everything is caught
    public void A_raycast_filter_lets_touches_through_its_hole(bool filterOn, float x, float y, string expected)
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        UiFixture.Tagged(canvas.transform, "button", 1, new Vector2(100, 40));
        var shade = UiFixture.Tagged(canvas.transform, "shade", 2);
        var filter = shade.gameObject.AddComponent<HoleFilter>();
        // Covers x 250 to 290 and y 460 to 500, while the button spans x 220 to 320. That leaves
        // parts of the button outside the hole, and x = 300 tests one of them.
        filter.hole = new Rect(250, 460, 40, 40);
        filter.enabled = filterOn;
        t.Frames(1);

        Assert.Equal(expected, TopHit(new Vector2(x, y)));
    }

    [Fact]
    public void A_filter_on_a_parent_applies_to_its_children()
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        UiFixture.Tagged(canvas.transform, "below", 1);
        var panel = UiFixture.Node(canvas.transform, "panel");
        // The panel has no graphic to hit, so the filter can matter only through the child. The
        // hole takes y from 0 to 480: at y = 100 the child is refused and "below" is reached, at y
        // = 700 the child stays valid.
        panel.AddComponent<HoleFilter>().hole = new Rect(0, 0, 540, 480);
        UiFixture.Tagged(panel.transform, "child", 2);
        t.Frames(1);

        Assert.Equal("below", TopHit(new Vector2(270, 100)));
        Assert.Equal("child", TopHit(new Vector2(270, 700)));
    }

    [Fact]
    public void Rotated_and_scaled_graphics_are_hit_on_their_own_rectangle()
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        var bar = UiFixture.Tagged(canvas.transform, "bar", 1, new Vector2(200, 20));
        // Scaled to 100 by 20 and turned about its centre, the bar covers x 260 to 280 and y 430
        // to 530. An unturned rectangle would give opposite answers for (270, 525) and (285, 480),
        // so these points show that the turn is taken into account.
        bar.rectTransform.localEulerAngles = new Vector3(0, 0, 90);
        bar.rectTransform.localScale = new Vector3(0.5f, 1f, 1f); // 100 tall, 20 wide after the turn
        t.Frames(1);

        Assert.Equal("bar", TopHit(new Vector2(270, 525)));
        Assert.Equal("none", TopHit(new Vector2(270, 535)));
        Assert.Equal("none", TopHit(new Vector2(285, 480)));
        Assert.Equal("bar", TopHit(new Vector2(275, 480)));
    }

    [Fact]
    public void Non_targets_inactive_and_disabled_graphics_are_never_hit_and_it_works_without_a_frame()
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        UiFixture.Tagged(canvas.transform, "target", 1);
        UiFixture.Tagged(canvas.transform, "decoration", 2).raycastTarget = false;
        UiFixture.Tagged(canvas.transform, "hidden", 3).gameObject.SetActive(false);
        UiFixture.Tagged(canvas.transform, "off", 4).enabled = false;

        // No frame has run yet: the cast places the canvas itself.
        var hits = new List<RaycastResult>();
        UIRaycaster.RaycastAll(new Vector2(10, 10), hits);
        // Compares the whole list, not just the first name, so an excluded graphic would fail the
        // test even if it were listed behind the target.
        Assert.Equal(new[] { "target" }, hits.Select(h => h.gameObject.name));
        Assert.Equal(new Vector2(10, 10), hits[0].screenPosition);
    }

    [Fact]
    public void Graphic_raycaster_answers_for_its_own_canvas_only()
    {
        using var t = new TestHost();
        var a = UiFixture.OverlayCanvas("a");
        UiFixture.Tagged(a.transform, "in a", 1);
        var raycaster = a.gameObject.AddComponent<GraphicRaycaster>();
        var b = UiFixture.OverlayCanvas("b", 5);
        UiFixture.Tagged(b.transform, "in b", 2);
        t.Frames(1);

        var hits = new List<RaycastResult>();
        // The same point is cast both ways. The component lists nothing from canvas b, although b
        // lies on top there, as the cast over all canvases shows in the last line.
        raycaster.Raycast(new Vector2(50, 50), hits);
        Assert.Equal(new[] { "in a" }, hits.Select(h => h.gameObject.name));
        Assert.Equal("in b", TopHit(new Vector2(50, 50)));
    }
}
