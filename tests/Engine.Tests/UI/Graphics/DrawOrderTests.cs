/*
 * Pins the order in which world drawables, sprites, camera canvases and overlay canvases reach the
 * draw list, and checks that ray casts report hits in the opposite order. A test starts a
 * TestHost, builds a small scene through UiFixture, runs a frame with t.Frames(1) and then reads
 * t.host.drawList. Quads are told apart by a tag in their red channel, so an expected array is
 * simply the tags in draw order. TaggedDrawable is the drawable that is not a graphic, and it also
 * keeps the alpha and stencil handed to its Draw. Scene changes made after a frame show in the
 * list only after another one.
 */
using System.Numerics;
using Engine.Core;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Graphics;

/// <summary>A drawable that records what the builder handed it and draws one tagged quad.</summary>
internal sealed class TaggedDrawable : Behaviour, ISortedDrawable
{
    public byte shade; // the quad's red channel, which tells the quads apart in the draw list
    public int order;
    /// <summary>
    /// Stays at -1, which is no valid alpha, until Draw runs, so a drawable that was skipped cannot
    /// pass for one drawn at alpha 0.
    /// </summary>
    public float seenAlpha = -1f;
    public StencilState seenStencil;

    public int sortingOrder => order;

    public void Draw(DrawContext context)
    {
        seenAlpha = context.alpha;
        seenStencil = context.stencil;
        // The position is mapped to screen space first and the corners are offset afterwards, so
        // the quad is one pixel wide and high whatever the canvas or camera scale.
        var p = context.ToScreen(new Vector2(transform.position.X, transform.position.Y));
        context.list.AddQuad(null, p, p + Vector2.UnitX, p + Vector2.One, p + Vector2.UnitY, Vector2.Zero, Vector2.One,
            new Color32(shade, 0, 0, 255), BlendMode.Additive, context.stencil);
    }
}

public class DrawOrderTests
{
    [Fact]
    public void Drawables_draw_in_hierarchy_order_in_canvases_and_by_their_order_outside()
    {
        using var t = new TestHost();
        // The setup spans both sorting rules: the canvas has order 5, while the two loose
        // drawables get 10 and -10 and must land on either side of it.
        var cam = UiFixture.MakeCamera("cam", 0);
        var canvas = UiFixture.CameraCanvas(cam, "panel", 5);
        var frame = UiFixture.Tagged(canvas.transform, "frame", 1, new Vector2(100, 100));
        frame.gameObject.AddComponent<Mask>();
        var group = frame.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        // Its own order stays 0, below the canvas's 5. If that number counted inside a canvas, tag
        // 2 would come before the frame's tag 1 instead of between the frame and its next sibling.
        var inside = GameObject.CreateUI("sparkle", frame.transform).AddComponent<TaggedDrawable>();
        inside.shade = 2;
        UiFixture.Tagged(frame.transform, "after sparkle", 3);
        var world = new GameObject("smoke").AddComponent<TaggedDrawable>();
        world.shade = 4;
        world.order = 10;
        var below = new GameObject("dust").AddComponent<TaggedDrawable>();
        below.shade = 5;
        below.order = -10;
        t.Frames(1);

        // The frame's mask draws again (untagged order) after its children to erase itself.
        Assert.Equal(new[] { 5, 1, 2, 3, 1, 4 }, UiFixture.TriangleTags(t.host.drawList));
        // The drawable takes the 0.5 of the CanvasGroup on its parent and the stencil test of the
        // parent's Mask, although it is not a graphic itself. The world drawable below gets full
        // alpha and no stencil test.
        Assert.Equal(0.5f, inside.seenAlpha);
        Assert.Equal((1, CompareFunction.Equal), (inside.seenStencil.reference, inside.seenStencil.compare));
        Assert.Equal(1f, world.seenAlpha);
        Assert.True(world.seenStencil.isDisabled);
    }

    [Fact]
    public void Cameras_draw_by_depth_each_after_its_clear_and_overlays_come_last()
    {
        using var t = new TestHost();
        // The front camera is made before the back one, so creation order would give the wrong
        // result and only the depths 5 and -1 can produce the expected one.
        var front = UiFixture.MakeCamera("front", depth: 5, CameraClearFlags.Depth);
        var back = UiFixture.MakeCamera("back", depth: -1, CameraClearFlags.SolidColor);
        // An order of -100 would put this canvas first if overlays were sorted together with
        // camera canvases. It must still come last.
        var overlay = UiFixture.OverlayCanvas("hud", sortingOrder: -100);
        UiFixture.Tagged(overlay.transform, "hud image", 9);
        UiFixture.Tagged(UiFixture.CameraCanvas(front, "front panel").transform, "front image", 2);
        UiFixture.Tagged(UiFixture.CameraCanvas(back, "back panel").transform, "back image", 1);
        t.Frames(1);

        // The back camera clears colour and stencil, the front one only the stencil, the overlay starts clean.
        Assert.Equal("CC 1 C 2 C 9", UiFixture.Trace(t.host.drawList));
    }

    [Fact]
    public void A_camera_skips_canvases_whose_layer_it_does_not_see()
    {
        using var t = new TestHost();
        var cam = UiFixture.MakeCamera("cam", 0);
        // The mask is a bit set indexed by layer: 1 << 5 is 32. Layer 5 matches it, while layer 3
        // is bit 8, and 32 & 8 is 0, so the second canvas is skipped along with its child.
        cam.cullingMask = 1 << 5;
        var seen = UiFixture.CameraCanvas(cam, "seen");
        seen.gameObject.layer = 5;
        UiFixture.Tagged(seen.transform, "a", 1);
        var hidden = UiFixture.CameraCanvas(cam, "hidden");
        hidden.gameObject.layer = 3;
        UiFixture.Tagged(hidden.transform, "b", 2);
        t.Frames(1);

        Assert.Equal(new[] { 1 }, UiFixture.TriangleTags(t.host.drawList));
    }

    [Fact]
    public void Root_canvases_sort_by_order_then_hierarchy()
    {
        using var t = new TestHost();
        // The canvases are made out of order on purpose. Sorting gives -5, 0, 0, 10, and the two
        // boards that tie at 0 keep their hierarchy order, so tag 1 stays before tag 2.
        UiFixture.Tagged(UiFixture.OverlayCanvas("popup", 10).transform, "popup", 3);
        UiFixture.Tagged(UiFixture.OverlayCanvas("board", 0).transform, "board first", 1);
        UiFixture.Tagged(UiFixture.OverlayCanvas("board too", 0).transform, "board second", 2);
        UiFixture.Tagged(UiFixture.OverlayCanvas("background", -5).transform, "background", 4);
        t.Frames(1);

        Assert.Equal(new[] { 4, 1, 2, 3 }, UiFixture.TriangleTags(t.host.drawList));
    }

    [Fact]
    public void Tiles_with_their_own_sorting_draw_by_order_and_a_raised_tile_goes_on_top()
    {
        using var t = new TestHost();
        var board = UiFixture.OverlayCanvas("board");
        UiFixture.Tagged(board.transform, "board back", 50);
        // Tiles in hierarchy order 1..4, sorting orders z*1000 + y*10 + x out of that order.
        int[] orders = { 1012, 11, 2000, 13 };
        var tiles = new List<Canvas>();
        for (int i = 0; i < orders.Length; i++)
        {
            // Tile i + 1 has that number as its tag and its face has ten more, so tile 2 and face
            // 12 must stay next to each other wherever the tile is sorted.
            var tile = UiFixture.Tagged(board.transform, $"tile{i + 1}", (byte)(i + 1), new Vector2(80, 100));
            var c = tile.gameObject.AddComponent<Canvas>();
            // This takes the tile and its face out of the board's run, and the order set next then
            // places them as one group.
            c.overrideSorting = true;
            c.sortingOrder = orders[i];
            UiFixture.Tagged(tile.transform, $"face{i + 1}", (byte)(10 + i + 1), new Vector2(60, 80));
            tiles.Add(c);
        }
        // A nested canvas without its own sorting is drawn inline, in hierarchy order.
        var inline = UiFixture.Tagged(board.transform, "inline", 60);
        inline.gameObject.AddComponent<Canvas>();
        UiFixture.Tagged(inline.transform, "inline child", 61);
        // Ascending orders are 11, 13, 1012, 2000, which are tiles 2, 4, 1, 3. The board's own run
        // of 50, 60, 61 goes before them, even though the inline branch was added to the hierarchy
        // after the tiles.
        t.Frames(1);
        Assert.Equal(new[] { 50, 60, 61, 2, 12, 4, 14, 1, 11, 3, 13 }, UiFixture.TriangleTags(t.host.drawList));

        tiles[1].sortingOrder = 10000; // the selected tile rises above every other
        t.Frames(1);
        Assert.Equal(new[] { 50, 60, 61, 4, 14, 1, 11, 3, 13, 2, 12 }, UiFixture.TriangleTags(t.host.drawList));
    }

    [Fact]
    public void Hidden_objects_disabled_graphics_and_transparent_groups_are_not_drawn()
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        UiFixture.Tagged(canvas.transform, "shown", 1);
        var inactive = UiFixture.Tagged(canvas.transform, "inactive", 2);
        UiFixture.Tagged(inactive.transform, "under inactive", 3);
        // Deactivating the parent must also hide tag 3 below it, whose own object was never
        // deactivated. In the same way the zero alpha on the faded group must remove tag 6.
        inactive.gameObject.SetActive(false);
        UiFixture.Tagged(canvas.transform, "disabled", 4).enabled = false;
        var faded = UiFixture.Tagged(canvas.transform, "faded", 5);
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        UiFixture.Tagged(faded.transform, "under faded", 6);
        var half = UiFixture.Tagged(canvas.transform, "half", 7);
        half.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var quarter = UiFixture.Tagged(half.transform, "quarter", 8);
        quarter.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var own = UiFixture.Tagged(half.transform, "own group", 9);
        var ignoring = own.gameObject.AddComponent<CanvasGroup>();
        // This group starts afresh instead of multiplying with its parent's 0.5, so tag 9 comes
        // out fully opaque.
        ignoring.ignoreParentGroups = true;
        t.Frames(1);

        var alphaByTag = UiFixture.AlphaByTag(t.host.drawList);
        // Group alphas multiply down the hierarchy and are rounded to a byte: 0.5 x 255 = 127.5
        // gives 128, and 0.5 x 0.5 x 255 = 63.75 gives 64.
        Assert.Equal(new[] { 1, 7, 8, 9 }, alphaByTag.Keys.OrderBy(k => k));
        Assert.Equal(255, alphaByTag[1]);
        Assert.Equal(128, alphaByTag[7]);
        Assert.Equal(64, alphaByTag[8]);
        Assert.Equal(255, alphaByTag[9]);
    }

    [Fact]
    public void World_sprites_sort_among_camera_canvases_and_flip_their_texture()
    {
        using var t = new TestHost();
        var cam = UiFixture.MakeCamera("cam", 0);
        UiFixture.Tagged(UiFixture.CameraCanvas(cam, "under", -1).transform, "under", 1);
        UiFixture.Tagged(UiFixture.CameraCanvas(cam, "over", 5).transform, "over", 3);
        // Sprites are world objects even under a canvas: they sort by their own order.
        var holder = UiFixture.Node(UiFixture.CameraCanvas(cam, "holder", 100).transform, "holder");
        var nested = GameObject.CreateUI("nested sparkle", holder.transform).AddComponent<SpriteRenderer>();
        nested.sprite = UiFixture.SolidSprite(10, 10);
        nested.color = new Color32(6, 0, 0, 255);
        // Order 4 lies between the sparkle's 2 and the "over" canvas's 5. Had the sprite followed
        // its holder canvas at 100, tag 6 would be drawn last instead of before tag 3.
        nested.sortingOrder = 4;
        var go = new GameObject("sparkle");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = UiFixture.SolidSprite(100, 50);
        sr.color = new Color32(2, 0, 0, 255);
        sr.sortingOrder = 2;
        sr.flipX = true;
        go.transform.position = new Vector3(1f, 0f, 0f);
        t.Frames(1);

        var list = t.host.drawList;
        Assert.Equal(new[] { 1, 2, 6, 3 }, UiFixture.TriangleTags(list));
        // Picks out the sparkle's vertices by its tag. Its 100 pixels make one unit, or 96 screen
        // pixels, so the edges lie at x = 318 and 414 and the top at y = 456.
        var quad = list.vertices.ToArray().Where(v => v.color.r == 2).ToArray();
        // 540 x 960 screen, size 5: 96 pixels per unit. A 1 x 0.5 unit sprite centred one unit right of the middle.
        Assert.Equal(270f + 96f - 48f, quad.Min(v => v.position.X), 2);
        Assert.Equal(270f + 96f + 48f, quad.Max(v => v.position.X), 2);
        Assert.Equal(480f - 24f, quad.Min(v => v.position.Y), 2);
        var left = quad.First(v => MathF.Abs(v.position.X - (270f + 48f)) < 0.01f);
        Assert.Equal(1f, left.uv.X, 3); // flipped: the left edge samples the texture's right side
    }

    [Fact]
    public void Ray_casts_find_the_topmost_first_in_reverse_draw_order()
    {
        using var t = new TestHost();
        var front = UiFixture.MakeCamera("front", 1);
        var back = UiFixture.MakeCamera("back", 0);
        UiFixture.Tagged(UiFixture.OverlayCanvas("hud", -3).transform, "hud", 5);
        UiFixture.Tagged(UiFixture.CameraCanvas(back, "back").transform, "back", 1);
        var frontCanvas = UiFixture.CameraCanvas(front, "front");
        UiFixture.Tagged(frontCanvas.transform, "front low", 2);
        var tile = UiFixture.Tagged(frontCanvas.transform, "front tile", 4);
        var c = tile.gameObject.AddComponent<Canvas>();
        c.overrideSorting = true;
        // Lifts the tile above "front high", which follows it in the hierarchy. The order counts
        // only among the front camera's content, as the overlay at -3 is still hit first.
        c.sortingOrder = 100;
        UiFixture.Tagged(frontCanvas.transform, "front high", 3);
        t.Frames(1);

        var hits = new List<RaycastResult>();
        // The point is the centre of the 540 x 960 screen, where the five graphics overlap, so
        // they should all be hit.
        UIRaycaster.RaycastAll(new Vector2(270, 480), hits);
        Assert.Equal(new[] { "hud", "front tile", "front high", "front low", "back" }, hits.Select(h => h.gameObject.name));
        // A hit carries the camera that draws its canvas, null for an overlay, and the nearest
        // canvas: here the tile's own nested one and not the front root.
        Assert.Equal(front, hits[1].camera);
        Assert.Null(hits[0].camera);
        Assert.Same(c, hits[1].canvas);
        // The comparison is strict, so two hits may not share a draw order.
        for (int i = 1; i < hits.Count; i++) Assert.True(hits[i - 1].drawOrder > hits[i].drawOrder);
        // The draw list agrees: reversed tags match the hit order.
        Assert.Equal(new[] { 5, 4, 3, 2, 1 }, UiFixture.TriangleTags(t.host.drawList).AsEnumerable().Reverse());
    }
}
