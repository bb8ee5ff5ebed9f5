/*
 * Checks how the packer hands out positions on a fixed-size page: inside the padded border,
 * without overlap, and refusing what cannot fit. Each test builds its own packer, so no placements
 * carry over between them.
 */
using Engine.Raylib;
using Xunit;

namespace Desktop.Tests;

public class ShelfPackerTests
{
    [Fact]
    public void Placed_rectangles_stay_on_the_page_and_never_overlap()
    {
        var packer = new ShelfPacker(128, 128, padding: 1);
        var placed = new List<(int x, int y, int w, int h)>();
        var sizes = new[] { (10, 12), (30, 8), (7, 20), (50, 15), (12, 12), (40, 30), (5, 5), (60, 10), (33, 17), (20, 25) };
        foreach (var (w, h) in sizes)
        {
            Assert.True(packer.TryPlace(w, h, out int x, out int y));
            placed.Add((x, y, w, h));
        }
        foreach (var a in placed)
        {
            // With padding 1 on a 128 page the usable span runs from 1 to 127, so a rectangle 60
            // wide may start at x = 67 at most.
            Assert.True(a.x >= 1 && a.y >= 1 && a.x + a.w <= 127 && a.y + a.h <= 127, $"{a} leaves the page");
            foreach (var b in placed)
            {
                if (a == b) continue;
                // The strict comparisons let rectangles touch: one ending at x = 11 and another
                // starting there do not overlap.
                bool overlap = a.x < b.x + b.w && b.x < a.x + a.w && a.y < b.y + b.h && b.y < a.y + a.h;
                Assert.False(overlap, $"{a} overlaps {b}");
            }
        }
    }

    [Fact]
    public void A_full_page_refuses_more_and_keeps_what_it_gave()
    {
        var packer = new ShelfPacker(64, 64, padding: 0);
        int count = 0;
        while (packer.TryPlace(16, 16, out _, out _)) count++;
        // 64 / 16 gives four per row and four rows, which fill the page exactly.
        Assert.Equal(16, count);
        Assert.False(packer.TryPlace(1, 1, out _, out _));
    }

    [Theory]
    [InlineData(65, 10)]
    [InlineData(10, 65)]
    [InlineData(63, 10)] // with one pixel of padding on each side it no longer fits
    [InlineData(-1, 5)]
    public void A_rectangle_larger_than_the_page_is_refused(int w, int h)
    {
        var packer = new ShelfPacker(64, 64, padding: 1);
        Assert.False(packer.TryPlace(w, h, out _, out _));
        Assert.True(packer.TryPlace(10, 10, out int x, out int y)); // and nothing was used up
        Assert.Equal((1, 1), (x, y));
    }
}
