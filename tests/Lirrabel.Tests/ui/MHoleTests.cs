/*
 * Checks the two halves of a hole in a dark layer: which touches MHole lets through, and where
 * MHoleImage draws. Each test starts a GameHost, builds a small canvas tree and then asks the
 * components directly, without running a frame. Touch tests take their points from the screen
 * rectangle of the hole, while drawing tests look at the stencil settings of the modified material
 * or at the area of the mesh.
 */
using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel.Tests.ui;

public class MHoleTests
{
    // A full-screen dark layer with the hole filter on it, sized to a 100 x 100 hole in the middle.
    private static (Image layer, MHole hole, Vector2 inside, Vector2 outside) DarkLayer()
    {
        var canvasObject = GameObject.CreateUI("canvas");
        canvasObject.AddComponent<Canvas>();
        var layerObject = GameObject.CreateUI("mask", canvasObject.transform);
        var rect = (RectTransform)layerObject.transform;
        rect.sizeDelta = new Vector2(100, 100);
        var layer = layerObject.AddComponent<Image>();
        layer.raycastTarget = true;
        var hole = layerObject.AddComponent<MHole>();
        // The points are taken from the screen rectangle and not from sizeDelta, so they hold
        // wherever the canvas places the hole. One is its centre, the other lies 20 pixels beyond
        // its right edge at the same height.
        var screen = RectTransformUtility.GetScreenRect(rect, null);
        var inside = new Vector2(screen.x + screen.width / 2, screen.y + screen.height / 2);
        var outside = new Vector2(screen.x + screen.width + 20, screen.y + screen.height / 2);
        return (layer, hole, inside, outside);
    }

    [Fact]
    public void A_touch_inside_an_active_hole_passes_through_and_one_outside_is_caught()
    {
        using var host = new GameHost();
        var (_, hole, inside, outside) = DarkLayer();
        // False means that the layer does not take the touch, which then goes to what lies
        // beneath; true means that the layer catches it.
        Assert.False(hole.IsRaycastLocationValid(inside, null));
        Assert.True(hole.IsRaycastLocationValid(outside, null));
    }

    [Fact]
    public void With_the_hole_disabled_every_touch_is_caught()
    {
        using var host = new GameHost();
        var (layer, hole, inside, outside) = DarkLayer();
        // Only the filter is switched off, the image stays active. Turning it on again must change
        // the answer of layer.Raycast, which shows that the image consults the filter at each
        // call.
        hole.enabled = false;
        Assert.True(hole.IsRaycastLocationValid(inside, null));
        Assert.True(layer.Raycast(inside, null));
        Assert.True(layer.Raycast(outside, null));
        hole.enabled = true;
        Assert.False(layer.Raycast(inside, null));
    }

    [Fact]
    public void The_hole_image_draws_only_where_the_mask_above_it_did_not()
    {
        using var host = new GameHost();
        var canvasObject = GameObject.CreateUI("canvas");
        canvasObject.AddComponent<Canvas>();
        var maskObject = GameObject.CreateUI("hole", canvasObject.transform);
        maskObject.AddComponent<Image>();
        maskObject.AddComponent<Mask>();
        // Both images sit under the same mask at the same depth, so the differing compare
        // functions below come from the class alone.
        var dark = GameObject.CreateUI("dark", maskObject.transform).AddComponent<MHoleImage>();
        var plain = GameObject.CreateUI("plain", maskObject.transform).AddComponent<Image>();
        var baseMaterial = new Material("ui");

        var holeMaterial = dark.GetModifiedMaterial(baseMaterial);
        var plainMaterial = plain.GetModifiedMaterial(baseMaterial);
        Assert.Equal(1, dark.stencilDepth);
        Assert.Equal(CompareFunction.NotEqual, holeMaterial.stencil.compare);
        Assert.Equal(CompareFunction.Equal, plainMaterial.stencil.compare);
        // At depth 1 the test reads bit 1 only. A write mask of 0 together with Keep leaves the
        // stencil as the mask wrote it, so drawing the dark layer does not disturb its siblings.
        Assert.Equal(1, holeMaterial.stencil.reference);
        Assert.Equal(1, holeMaterial.stencil.readMask);
        Assert.Equal(0, holeMaterial.stencil.writeMask);
        Assert.Equal(StencilOp.Keep, holeMaterial.stencil.pass);

        // With masking off, or with no mask above it, the image must hand back the very same
        // material, not a copy with stencil settings.
        dark.maskable = false;
        Assert.Same(baseMaterial, dark.GetModifiedMaterial(baseMaterial));
        var outsideAnyMask = GameObject.CreateUI("free", canvasObject.transform).AddComponent<MHoleImage>();
        Assert.Same(baseMaterial, outsideAnyMask.GetModifiedMaterial(baseMaterial));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_round_hole_cuts_and_lets_through_only_the_ellipse_inside_its_rectangle(bool round)
    {
        using var host = new GameHost();
        var canvasObject = GameObject.CreateUI("canvas");
        canvasObject.AddComponent<Canvas>();
        var maskObject = GameObject.CreateUI("mask", canvasObject.transform);
        var rect = (RectTransform)maskObject.transform;
        rect.sizeDelta = new Vector2(200, 120);
        var shape = maskObject.AddComponent<MHoleImage>();
        maskObject.AddComponent<Mask>().showMaskGraphic = false;
        var hole = maskObject.AddComponent<MHole>();
        shape.round = round;

        // The mask cuts exactly the mesh of its graphic: the ellipse's area, or the whole rectangle's.
        float expected = round ? MathF.PI * 100 * 60 : 200 * 120;
        // The ellipse has half axes 100 and 60 and an area of about 18850, against 24000 for the
        // rectangle. The tolerance of 0.5 percent, about 94 for the ellipse, leaves room for a
        // mesh that approximates the curve with straight edges.
        Assert.Equal(expected, shape.GetMesh().ComputeArea(), expected * 0.005f);

        var screen = RectTransformUtility.GetScreenRect(rect, null);
        var centre = new Vector2(screen.x + screen.width / 2, screen.y + screen.height / 2);
        // This point lies at 0.9 of the half width and half height from the centre; 0.81 + 0.81 =
        // 1.62 is above 1, so it is in the rectangle but outside the ellipse. The edge point lies
        // at 0.96 on the axis, and 0.92 is still inside.
        var corner = new Vector2(screen.x + screen.width * 0.05f, screen.y + screen.height * 0.05f);
        var edge = new Vector2(screen.x + screen.width * 0.02f, centre.Y);
        Assert.False(hole.IsRaycastLocationValid(centre, null));
        Assert.False(hole.IsRaycastLocationValid(edge, null));
        // Outside the ellipse the dark layer catches the touch, as it is drawn there.
        Assert.Equal(round, hole.IsRaycastLocationValid(corner, null));
    }
}
