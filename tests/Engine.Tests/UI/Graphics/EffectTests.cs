/*
 * Checks that Shadow and Outline add recoloured, shifted copies of a graphic before the graphic
 * itself, and that disabling the effect removes them. One theory serves both effects, with the
 * expected offsets passed as a flat list of x, y pairs in draw order.
 */
using System.Numerics;
using Engine.Core;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Graphics;

public class EffectTests
{
    [Theory]
    [InlineData(false, 1, new[] { 2f, -3f })]
    [InlineData(true, 4, new[] { 2f, -3f, 2f, 3f, -2f, -3f, -2f, 3f })]
    public void Shadows_and_outlines_draw_moved_copies_under_the_graphic(bool outline, int copies, float[] offsets)
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        var icon = UiFixture.Tagged(canvas.transform, "icon", 7, new Vector2(10, 10));
        icon.color = new Color32(7, 0, 0, 128);
        Shadow effect = outline ? icon.gameObject.AddComponent<Outline>() : icon.gameObject.AddComponent<Shadow>();
        effect.effectColor = new Color(0f, 0f, 1f, 1f);
        effect.effectDistance = new Vector2(2f, -3f);
        t.Frames(1);

        var v = t.host.drawList.vertices.ToArray();
        // A quad takes six vertices in the list, so a shadow gives 2 x 6 = 12 and an outline 5 x 6
        // = 30. The first copy, moved by (2, -3), starts at x = 267 and y = 478.
        Assert.Equal((copies + 1) * 6, v.Length);
        for (int k = 0; k < copies; k++)
        {
            var quad = v.Skip(k * 6).Take(6).ToArray();
            // The icon spans 265..275 by 475..485 (y down); each copy is moved by its offset (y up in the canvas).
            Assert.Equal(265f + offsets[k * 2], quad.Min(p => p.position.X), 3);
            Assert.Equal(475f - offsets[k * 2 + 1], quad.Min(p => p.position.Y), 3);
            Assert.All(quad, p => Assert.Equal(new Color32(0, 0, 255, 128), p.color)); // the effect's colour, the icon's alpha
        }
        Assert.All(v.Skip(copies * 6), p => Assert.Equal(7, p.color.r)); // the icon itself comes last, on top
        Assert.Equal(265f, v.Skip(copies * 6).Min(p => p.position.X), 3);

        effect.enabled = false;
        t.Frames(1);
        Assert.Equal(6, t.host.drawList.vertexCount);
    }
}
