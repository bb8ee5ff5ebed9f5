/*
 * Checks the two ways of limiting where children draw: Mask, which works through stencil bits, and
 * RectMask2D, which sets clip rectangles and drops what lies outside them. Tests build a hierarchy
 * with UiFixture, run a frame and read the command list, or ask a graphic for materialForRendering
 * without a frame. A nested Mask adds one stencil bit, so a child tests the bits of the masks
 * above it, up to a canvas with its own sorting. Masks have to undo their bits after their
 * children, or later graphics would meet leftover stencil values.
 */
using System.Numerics;
using Engine.Core;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Graphics;

/// <summary>The tutorial's hole image: draws only outside the mask above it.</summary>
internal sealed class HoleStencil : Behaviour, IMaterialModifier
{
    public Material GetModifiedMaterial(Material baseMaterial)
    {
        // Counts the masks above this object, stopping at the nearest canvas that sorts on its
        // own, since masks beyond it do not apply.
        int depth = MaskUtilities.GetStencilDepth(transform, MaskUtilities.FindRootSortOverrideCanvas(transform));
        // Sets one low bit per mask: depth 1 gives 1 and depth 2 gives 3, the value the stencil
        // holds inside all of them.
        int bits = (1 << depth) - 1;
        // NotEqual passes where the mask bits are not all set. The zero write mask leaves the
        // stencil as it was, so siblings and the mask's own erase step still find their bits.
        return StencilMaterial.Add(baseMaterial, bits, StencilOp.Keep, CompareFunction.NotEqual, true, bits, 0);
    }
}

public class MaskTests
{
    /// <summary>
    /// Leaves out clear and clip commands, so an index into the result counts draws alone.
    /// </summary>
    private static DrawCommand[] Triangles(DrawList list) =>
        list.commands.ToArray().Where(c => c.kind == DrawCommandKind.Triangles).ToArray();

    [Fact]
    public void Stencil_mask_shapes_before_its_children_tests_them_and_erases_after()
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        var frame = UiFixture.Tagged(canvas.transform, "frame", 1, new Vector2(200, 200));
        var mask = frame.gameObject.AddComponent<Mask>();
        mask.showMaskGraphic = false;
        UiFixture.Tagged(frame.transform, "content", 2);
        // The inner mask is added before its image: component order must not matter.
        var innerGo = GameObject.CreateUI("inner frame", frame.transform);
        innerGo.rectTransform.sizeDelta = new Vector2(50, 50);
        innerGo.AddComponent<Mask>();
        var inner = innerGo.AddComponent<Image>();
        // This image is built by hand, not through Tagged, so its red tag of 3 has to be set here.
        inner.color = new Color32(3, 0, 0, 255);
        UiFixture.Tagged(inner.transform, "deep", 4);
        UiFixture.Tagged(canvas.transform, "after", 5);
        t.Frames(1);

        var cmds = Triangles(t.host.drawList);
        var s = cmds.Select(c => c.stencil).ToArray();
        // Five graphics plus one erasing draw for each of the two masks.
        Assert.Equal(7, cmds.Length);
        // 1: first mask writes 1 everywhere it draws, colour off.
        Assert.Equal((1, CompareFunction.Always, StencilOp.Replace, false), (s[0].reference, s[0].compare, s[0].pass, s[0].colorWrite));
        // 2: its child draws where the stencil is 1.
        Assert.Equal((1, 1, 0, CompareFunction.Equal, StencilOp.Keep), (s[1].reference, s[1].readMask, s[1].writeMask, s[1].compare, s[1].pass));
        // 3: the nested mask adds bit 2 where the first one drew, and shows itself.
        Assert.Equal((3, 1, 3, CompareFunction.Equal, StencilOp.Replace, true), (s[2].reference, s[2].readMask, s[2].writeMask, s[2].compare, s[2].pass, s[2].colorWrite));
        // 4: under both masks the stencil must hold 3.
        Assert.Equal((3, 3, CompareFunction.Equal), (s[3].reference, s[3].readMask, s[3].compare));
        // 5: the nested mask erases its bit, 6: the first mask clears to zero, both without colour.
        Assert.Equal((1, CompareFunction.Equal, StencilOp.Replace, false), (s[4].reference, s[4].compare, s[4].pass, s[4].colorWrite));
        Assert.Equal((StencilOp.Zero, CompareFunction.Always, false), (s[5].pass, s[5].compare, s[5].colorWrite));
        // 7: outside the masks nothing is tested.
        Assert.True(s[6].isDisabled);
        // After the skipped frame and content come the inner frame, its child, the inner erase,
        // the outer erase and the last graphic. The inner mask has to go first: it takes the
        // stencil from 3 back to 1, and the outer one then clears it to 0.
        Assert.Equal("3 4 3 1 5", string.Join(" ", UiFixture.TriangleTags(t.host.drawList).Skip(2)));
    }

    [Fact]
    public void A_material_modifier_lets_the_tutorial_hole_draw_only_outside_the_mask_above()
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        var hole = UiFixture.Tagged(canvas.transform, "hole", 1, new Vector2(100, 100));
        hole.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // Much larger than the 100 x 100 hole, so most of it lies outside the mask, where an
        // ordinary masked child would not show.
        var shade = UiFixture.Tagged(hole.transform, "shade", 2, new Vector2(2000, 2000));
        shade.gameObject.AddComponent<HoleStencil>();
        t.Frames(1);

        // Index 0 is the hole writing its shape and index 2 would be its erase; the red tag
        // checked next confirms that this is the shade.
        var shadeCmd = Triangles(t.host.drawList)[1];
        Assert.Equal(2, t.host.drawList.vertices[shadeCmd.firstVertex].color.r);
        var st = shadeCmd.stencil;
        Assert.Equal((1, 1, 0, StencilOp.Keep, CompareFunction.NotEqual), (st.reference, st.readMask, st.writeMask, st.pass, st.compare));
        // Same request, same shared material.
        Assert.Same(shade.materialForRendering, shade.materialForRendering);

        // The material is worked out anew from the enabled modifiers, so the change shows without
        // another frame.
        shade.GetComponent<HoleStencil>().enabled = false; // back to the ordinary masked draw
        Assert.Equal(CompareFunction.Equal, shade.materialForRendering.stencil.compare);
        // A graphic that is not maskable ignores the mask above it, although it is still its
        // child.
        shade.maskable = false;
        Assert.True(shade.materialForRendering.stencil.isDisabled);
    }

    [Fact]
    public void Masks_do_not_reach_across_a_canvas_with_its_own_sorting()
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        var frame = UiFixture.Tagged(canvas.transform, "frame", 1, new Vector2(200, 200));
        frame.gameObject.AddComponent<Mask>();
        var tile = UiFixture.Tagged(frame.transform, "tile", 2);
        tile.gameObject.AddComponent<Canvas>().overrideSorting = true;
        var face = UiFixture.Tagged(tile.transform, "face", 3);

        // The counterpart to the tile: a plain sibling under the same mask, with no canvas
        // between, so it counts one mask and keeps its stencil test.
        var content = UiFixture.Tagged(frame.transform, "content", 4);
        Assert.Equal(1, MaskUtilities.GetStencilDepth(content.transform, MaskUtilities.FindRootSortOverrideCanvas(content.transform)));
        // The tile is drawn in its own group, after the mask was erased: testing the stencil there would hide it.
        Assert.Same(tile.transform, MaskUtilities.FindRootSortOverrideCanvas(face.transform));
        // The tile carries the sorting canvas itself, so the search stops at once and the frame's
        // mask is not counted for it or for its face.
        Assert.Equal(0, MaskUtilities.GetStencilDepth(tile.transform, MaskUtilities.FindRootSortOverrideCanvas(tile.transform)));
        Assert.Equal(0, MaskUtilities.GetStencilDepth(face.transform, MaskUtilities.FindRootSortOverrideCanvas(face.transform)));
        Assert.True(tile.materialForRendering.stencil.isDisabled);
        Assert.True(face.materialForRendering.stencil.isDisabled);
        Assert.False(content.materialForRendering.stencil.isDisabled);
    }

    [Fact]
    public void Rect_mask_clips_its_children_to_its_screen_rectangle_and_nested_ones_intersect()
    {
        using var t = new TestHost(540, 960);
        var canvas = UiFixture.OverlayCanvas();
        var view = GameObject.CreateUI("view", canvas.transform).rectTransform;
        view.sizeDelta = new Vector2(200, 100); // screen x 170..370, y (down) 430..530
        view.gameObject.AddComponent<RectMask2D>();
        UiFixture.Tagged(view, "row", 1, new Vector2(600, 50));
        var inner = GameObject.CreateUI("inner", view).rectTransform;
        // Taller than the view, at 330..630 on screen, so the intersection has to cut it to
        // 430..530 in height as well as in width.
        inner.sizeDelta = new Vector2(100, 300);
        inner.anchoredPosition = new Vector2(100, 0); // x 320..420, clipped to 320..370
        inner.gameObject.AddComponent<RectMask2D>();
        UiFixture.Tagged(inner, "cell", 2, new Vector2(50, 50));
        UiFixture.Tagged(canvas.transform, "outside", 3, new Vector2(10, 10));
        t.Frames(1);

        var list = t.host.drawList;
        // The inner mask's children go back to the outer clip; the canvas ends unclipped.
        Assert.Equal("C clip 1 clip 2 clip noclip 3", UiFixture.Trace(list));
        var clips = list.commands.ToArray().Where(c => c.kind == DrawCommandKind.SetClip).Select(c => c.clip).ToArray();
        Assert.Equal(3, clips.Length);
        Assert.Equal(Rect.MinMaxRect(170, 430, 370, 530), clips[0]);
        Assert.Equal(Rect.MinMaxRect(320, 430, 370, 530), clips[1]);
        Assert.Equal(clips[0], clips[2]); // back to the outer clip after the inner mask's children
        // Ending on a reset keeps the clip from reaching the graphic drawn after the masks.
        Assert.Equal(DrawCommandKind.ResetClip, list.commands.ToArray().Last(c => c.kind != DrawCommandKind.Triangles).kind);
    }

    [Fact]
    public void Graphics_wholly_outside_a_rect_mask_are_left_out_of_the_list()
    {
        using var t = new TestHost(540, 960);
        var canvas = UiFixture.OverlayCanvas();
        var view = GameObject.CreateUI("view", canvas.transform).rectTransform;
        view.sizeDelta = new Vector2(200, 100);
        view.gameObject.AddComponent<RectMask2D>();
        UiFixture.Tagged(view, "visible", 1, new Vector2(50, 50));
        // Spans 85..135 from the view's centre, and the view ends at 100, so 15 units still
        // overlap and it must stay in the list. The next one spans 275..325 and shares nothing
        // with the view.
        UiFixture.Tagged(view, "partly", 2, new Vector2(50, 50), new Vector2(110, 0));
        var gone = UiFixture.Tagged(view, "scrolled away", 3, new Vector2(50, 50), new Vector2(300, 0));
        t.Frames(1);
        Assert.Equal(new[] { 1, 2 }, UiFixture.TriangleTags(t.host.drawList));

        // Now 35..85, inside the view. Being left out in one frame must not carry over to the
        // next.
        gone.rectTransform.anchoredPosition = new Vector2(60, 0); // scrolled back into view
        t.Frames(1);
        Assert.Equal(new[] { 1, 2, 3 }, UiFixture.TriangleTags(t.host.drawList));
    }
}
