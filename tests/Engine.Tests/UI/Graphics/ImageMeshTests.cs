/*
 * Checks the geometry and texture coordinates that Image and RawImage generate for their sliced,
 * tiled, filled, aspect-preserving and cropped forms. Most tests make an image through MakeImage,
 * set its properties and read GetMesh directly, with no frame needed; a frame is run where the
 * draw list is inspected too. Mesh positions are in the image's own space with the centre at zero
 * and y up, while texture rows count from the top, so v runs against y. DistinctXs and DistinctYs
 * reduce a mesh to its grid lines, and ComputeArea shows whether the pieces cover the expected
 * surface.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Graphics;

public class ImageMeshTests
{
    private static Image MakeImage(Vector2 size, Sprite sprite = null)
    {
        // Builds a new overlay canvas on every call, so the TestHost must exist before this is
        // called.
        var canvas = UiFixture.OverlayCanvas();
        var image = UiFixture.Tagged(canvas.transform, "image", 1, size);
        image.sprite = sprite;
        return image;
    }

    /// <summary>
    /// Rounds to three decimals before removing duplicates, so that float noise between
    /// neighbouring cells does not make one grid line count as two. The result is sorted from left
    /// to right.
    /// </summary>
    private static float[] DistinctXs(VertexHelper mesh) =>
        mesh.vertices.ToArray().Select(v => MathF.Round(v.position.X, 3)).Distinct().OrderBy(x => x).ToArray();

    private static float[] DistinctYs(VertexHelper mesh) =>
        mesh.vertices.ToArray().Select(v => MathF.Round(v.position.Y, 3)).Distinct().OrderBy(y => y).ToArray();

    /// <summary>
    /// At 100 x 60 the lines are -50 + 10 = -40 and 50 - 6 = 44 across, and -30 + 4 = -26 and 30 -
    /// 8 = 22 up. At 8 x 6 the borders need 16 x 12, so they are halved to 5 and 3 across and 2 and
    /// 4 up. They then meet at x = 1 and y = -1, which leaves three lines instead of four.
    /// </summary>
    [Theory]
    // A 30 x 30 sprite with borders left 10, bottom 4, right 6, top 8 pixels.
    [InlineData(100f, 60f, new[] { -50f, -40f, 44f, 50f }, new[] { -30f, -26f, 22f, 30f })]
    [InlineData(400f, 300f, new[] { -200f, -190f, 194f, 200f }, new[] { -150f, -146f, 142f, 150f })]
    // Smaller than its borders: both borders of an axis shrink in proportion.
    [InlineData(8f, 6f, new[] { -4f, 1f, 4f }, new[] { -3f, -1f, 3f })]
    public void Nine_slice_keeps_its_borders_whatever_the_size(float w, float h, float[] xs, float[] ys)
    {
        using var t = new TestHost();
        var image = MakeImage(new Vector2(w, h), UiFixture.SolidSprite(30, 30, new Vector4(10, 4, 6, 8)));
        image.type = Image.Type.Sliced;
        t.Frames(1);

        var mesh = image.GetMesh();
        Assert.Equal(xs, DistinctXs(mesh));
        Assert.Equal(ys, DistinctYs(mesh));
        // The full area shows that the cells neither overlap nor leave gaps, which the grid lines
        // alone would not.
        Assert.Equal(w * h, mesh.ComputeArea(), 1);
        // On screen (canvas scale 1) the left border is 10 pixels at every size.
        var screenXs = t.host.drawList.vertices.ToArray().Select(v => v.position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(xs[1] - xs[0], screenXs[1] - screenXs[0], 3);
    }

    [Fact]
    public void Nine_slice_corners_sample_the_sprite_corners_and_the_centre_can_be_left_out()
    {
        using var t = new TestHost();
        var image = MakeImage(new Vector2(200, 100), UiFixture.SolidSprite(30, 30, new Vector4(10, 10, 10, 10)));
        image.type = Image.Type.Sliced;
        var mesh = image.GetMesh();
        // Nine cells of two triangles each, with six indices to a cell.
        Assert.Equal(9 * 6, mesh.currentIndexCount);
        var bottomLeft = mesh.vertices.ToArray().First(v => v.position == new Vector2(-100, -50));
        Assert.Equal(new Vector2(0f, 1f), bottomLeft.uv0); // texture rows run from the top
        // This vertex lies 10 pixels in from both edges of the 30 pixel sprite: u is 10 / 30, and
        // v is 1 - 10 / 30 because rows count from the top.
        var innerCorner = mesh.vertices.ToArray().First(v => v.position == new Vector2(-90, -40));
        Assert.Equal(1f / 3f, innerCorner.uv0.X, 4);
        Assert.Equal(2f / 3f, innerCorner.uv0.Y, 4);

        image.fillCenter = false;
        // The mesh is fetched again after the change. Without the centre, 8 cells remain and the
        // area is 20000 - 180 x 80 = 5600.
        mesh = image.GetMesh();
        Assert.Equal(8 * 6, mesh.currentIndexCount);
        Assert.Equal(200f * 100f - 180f * 80f, mesh.ComputeArea(), 1);
    }

    [Fact]
    public void Tiled_image_repeats_the_sprite_at_its_pixel_size()
    {
        using var t = new TestHost();
        var image = MakeImage(new Vector2(50, 20), UiFixture.SolidSprite(20, 20));
        image.type = Image.Type.Tiled;
        var mesh = image.GetMesh();
        // Tiles start at the left edge: 50 / 20 is two whole tiles and a remainder of 10, which is
        // cut off and not squeezed.
        Assert.Equal(new[] { -25f, -5f, 15f, 25f }, DistinctXs(mesh));
        // The last, partial tile shows only the left half of the sprite.
        var lastRight = mesh.vertices.ToArray().Where(v => v.position.X == 25f).Select(v => v.uv0.X).Distinct().Single();
        Assert.Equal(0.5f, lastRight, 4);
    }

    /// <summary>
    /// The region catches a fill that has the right area but starts from the wrong side or turns
    /// the wrong way. It is a bounding box, so some cases need the whole square: Radial90 at one
    /// half is a triangle cut along the diagonal and reaches three corners.
    /// </summary>
    public static TheoryData<Image.FillMethod, int, bool, float, float, Vector2, Vector2> FillCases => new()
    {
        // method, origin, clockwise, amount, expected share of the area, region (in unit square) the fill must stay in
        { Image.FillMethod.Radial360, 0, true, 0f, 0f, Vector2.Zero, Vector2.One },
        { Image.FillMethod.Radial360, 0, true, 0.25f, 0.25f, new(0f, 0f), new(0.5f, 0.5f) },   // bottom, clockwise: bottom-left quarter
        { Image.FillMethod.Radial360, 0, false, 0.25f, 0.25f, new(0.5f, 0f), new(1f, 0.5f) },  // bottom, counter-clockwise: bottom-right
        { Image.FillMethod.Radial360, 2, true, 0.25f, 0.25f, new(0.5f, 0.5f), new(1f, 1f) },   // top, clockwise: top-right
        { Image.FillMethod.Radial360, 0, true, 0.125f, 0.125f, new(0f, 0f), new(0.5f, 0.5f) },
        { Image.FillMethod.Radial360, 0, true, 0.625f, 0.625f, Vector2.Zero, Vector2.One }, // angles at multiples of 45 degrees cover exact shares
        { Image.FillMethod.Radial360, 3, false, 1f, 1f, Vector2.Zero, Vector2.One },
        { Image.FillMethod.Radial180, 0, true, 0.5f, 0.5f, new(0f, 0f), new(0.5f, 1f) },
        { Image.FillMethod.Radial90, 0, true, 0.5f, 0.5f, new(0f, 0f), new(1f, 1f) },
        { Image.FillMethod.Horizontal, 0, true, 0.3f, 0.3f, new(0f, 0f), new(0.3f, 1f) },
        { Image.FillMethod.Horizontal, 1, true, 0.3f, 0.3f, new(0.7f, 0f), new(1f, 1f) },
        { Image.FillMethod.Vertical, 1, true, 0.4f, 0.4f, new(0f, 0.6f), new(1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Filled_image_covers_its_share_from_its_origin(Image.FillMethod method, int origin, bool clockwise, float amount,
        float share, Vector2 regionMin, Vector2 regionMax)
    {
        using var t = new TestHost();
        // A wide rectangle: radial fills sweep in the unit square, so shares of the area stay exact.
        var image = MakeImage(new Vector2(200, 100), UiFixture.SolidSprite(8, 8));
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;
        var mesh = image.GetMesh();

        // The comparison rounds to whole square units out of 20000. At amount 0 the area must
        // vanish.
        Assert.Equal(share * 200f * 100f, mesh.ComputeArea(), 0);
        foreach (var v in mesh.vertices)
        {
            // Maps the centred position back to the unit square. A horizontal fill of 0.3 from the
            // left ends at x = -100 + 60 = -40, which becomes 0.3 here.
            var unit = new Vector2((v.position.X + 100f) / 200f, (v.position.Y + 50f) / 100f);
            Assert.InRange(unit.X, regionMin.X - 1e-4f, regionMax.X + 1e-4f);
            Assert.InRange(unit.Y, regionMin.Y - 1e-4f, regionMax.Y + 1e-4f);
            // Texture coordinates follow the position (rows from the top).
            Assert.Equal(unit.X, v.uv0.X, 3);
            Assert.Equal(1f - unit.Y, v.uv0.Y, 3);
        }
    }

    [Fact]
    public void Mesh_is_rebuilt_when_the_rectangle_changes_through_a_parent()
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        var panel = GameObject.CreateUI("panel", canvas.transform).rectTransform;
        panel.sizeDelta = new Vector2(100, 100);
        // No size is passed, so the image stretches with its panel, as the area of 100 x 100 below
        // confirms.
        var image = UiFixture.Tagged(panel, "stretched", 1);
        Assert.Equal(100f * 100f, image.GetMesh().ComputeArea(), 1);
        panel.sizeDelta = new Vector2(300, 100); // the child's own version does not change
        Assert.Equal(300f * 100f, image.GetMesh().ComputeArea(), 1);
        image.fillAmount = 0.5f; // not filled: no change
        // The amount set above starts to count once the type is Filled: half of the 300 width is
        // 150.
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        Assert.Equal(150f * 100f, image.GetMesh().ComputeArea(), 1);
    }

    [Fact]
    public void Preserve_aspect_and_native_size_follow_the_sprite()
    {
        using var t = new TestHost();
        var image = MakeImage(new Vector2(200, 200), UiFixture.SolidSprite(40, 20));
        image.preserveAspect = true;
        // The 40 x 20 sprite can grow 5 times in width and 10 times in height; the smaller factor
        // wins, which gives 200 x 100 centred in the square.
        Assert.Equal(new[] { -100f, 100f }, DistinctXs(image.GetMesh()));
        Assert.Equal(new[] { -50f, 50f }, DistinctYs(image.GetMesh()));

        image.SetNativeSize();
        Assert.Equal(new Vector2(40, 20), image.rectTransform.sizeDelta);
        Assert.Equal(40f, image.preferredWidth);
        image.sprite = UiFixture.SolidSprite(40, 20, pixelsPerUnit: 200f); // a double-density sprite shows at half size
        image.SetNativeSize();
        Assert.Equal(new Vector2(20, 10), image.rectTransform.sizeDelta);
    }

    [Fact]
    public void Raw_image_shows_the_part_of_the_texture_its_uv_rect_selects()
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        var raw = GameObject.CreateUI("photo", canvas.transform).AddComponent<RawImage>();
        raw.rectTransform.sizeDelta = new Vector2(100, 100);
        raw.texture = new Texture2D(4, 4);
        raw.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f); // the top half, middle columns
        var verts = raw.GetMesh().vertices.ToArray();
        var bottomLeft = verts.First(v => v.position == new Vector2(-50, -50));
        var topRight = verts.First(v => v.position == new Vector2(50, 50));
        // The rectangle's y counts from the bottom, but v counts from the top: 1 - 0.5 = 0.5 at
        // the lower edge and 1 - 1 = 0 at the upper one.
        Assert.Equal(new Vector2(0.25f, 0.5f), bottomLeft.uv0);
        Assert.Equal(new Vector2(0.75f, 0f), topRight.uv0);
        t.Frames(1);
        Assert.Same(raw.texture, t.host.drawList.commands.ToArray().Single(c => c.kind == Engine.Render.DrawCommandKind.Triangles).texture);
    }
}
