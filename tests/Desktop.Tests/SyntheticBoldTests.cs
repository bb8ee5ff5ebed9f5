using Engine.Raylib;
using Xunit;

namespace Desktop.Tests;

public class SyntheticBoldTests
{
    /// <summary>A 5 x 5 glyph with a one-pixel vertical stroke down its middle column.</summary>
    private static byte[] Stroke()
    {
        var glyph = new byte[25];
        for (int y = 0; y < 5; y++) glyph[y * 5 + 2] = 255;
        return glyph;
    }

    private static byte At(ReadOnlySpan<byte> image, int width, int x, int y) => image[y * width + x];

    [Fact]
    public void A_whole_pixel_radius_widens_a_stroke_by_one_pixel_each_side_and_the_image_by_its_margin()
    {
        var bold = new SyntheticBold();

        var result = bold.Embolden(Stroke(), 5, 5, 1f, out int margin).ToArray();

        Assert.Equal(1, margin);
        Assert.Equal(7 * 7, result.Length);
        // The stroke was column 2 of 5, so column 3 of 7; now columns 2..4, rows 0..6 (it grew down and up too).
        for (int y = 0; y < 7; y++)
            for (int x = 0; x < 7; x++)
                Assert.Equal(x is >= 2 and <= 4 ? 255 : 0, At(result, 7, x, y));
    }

    [Fact]
    public void A_fraction_of_a_pixel_spreads_as_partial_coverage()
    {
        var bold = new SyntheticBold();

        var result = bold.Embolden(Stroke(), 5, 5, 0.5f, out int margin).ToArray();

        Assert.Equal(1, margin);
        Assert.Equal(255, At(result, 7, 3, 3));
        Assert.InRange(At(result, 7, 2, 3), 120, 135);
        Assert.InRange(At(result, 7, 4, 3), 120, 135);
        Assert.Equal(0, At(result, 7, 1, 3));
        Assert.InRange(At(result, 7, 3, 0), 120, 135); // the stroke's end grows half a pixel as well
        Assert.True(result.Sum(v => v) > Stroke().Sum(v => v));
    }

    [Fact]
    public void No_radius_gives_the_glyph_back_unchanged_and_an_empty_glyph_stays_empty()
    {
        var bold = new SyntheticBold();

        Assert.Equal(Stroke(), bold.Embolden(Stroke(), 5, 5, 0f, out int margin).ToArray());
        Assert.Equal(0, margin);
        Assert.All(bold.Embolden(new byte[12], 4, 3, 1.5f, out margin).ToArray(), v => Assert.Equal(0, v));
        Assert.Equal(2, margin);
    }
}
