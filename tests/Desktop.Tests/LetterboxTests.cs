using System.Numerics;
using Engine.Raylib;
using Xunit;

namespace Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    // window         game screen at
    [InlineData(540, 960, 0, 0, 540, 960)]       // exactly portrait: no bars
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(800, 960, 130, 0, 540, 960)]     // too wide: bars left and right
    [InlineData(1920, 1080, 656, 0, 608, 1080)]  // landscape monitor
    [InlineData(540, 1200, 0, 120, 540, 960)]    // too tall: bars above and below
    [InlineData(541, 960, 0, 0, 540, 960)]       // one spare column stays on the right
    [InlineData(0, 0, 0, 0, 1, 1)]               // a minimised window still has a screen
    public void The_game_screen_is_the_largest_centred_portrait_rectangle(int ww, int wh, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(ww, wh);
        Assert.Equal((x, y, w, h), (box.x, box.y, box.width, box.height));
    }

    [Theory]
    // window pixel (top-left origin) -> screen pixel (bottom-left origin), in an 800 x 960 window
    [InlineData(130f, 0f, 0f, 960f, true)]       // top-left corner of the game
    [InlineData(669f, 959f, 539f, 1f, true)]     // bottom-right pixel
    [InlineData(400f, 480f, 270f, 480f, true)]   // centre
    [InlineData(129f, 480f, -1f, 480f, false)]   // on the left bar
    [InlineData(670f, 480f, 540f, 480f, false)]  // on the right bar
    [InlineData(400f, 960f, 270f, 0f, false)]    // below the window
    public void Window_points_map_to_screen_points_with_y_up(float wx, float wy, float sx, float sy, bool inside)
    {
        var box = Letterbox.Fit(800, 960);
        var p = box.WindowToScreen(new Vector2(wx, wy), out bool isInside);
        Assert.Equal(new Vector2(sx, sy), p);
        Assert.Equal(inside, isInside);
    }

    [Theory]
    // clip (screen pixels, top-left origin) in a 540 x 1000 window -> GL scissor (window pixels, bottom-left origin)
    [InlineData(0f, 0f, 540f, 960f, 0, 20, 540, 960)]          // the whole screen, bars excluded
    [InlineData(10f, 20f, 100f, 50f, 10, 910, 100, 50)]
    [InlineData(-50f, -50f, 100f, 100f, 0, 930, 50, 50)]       // cut to the screen's corner
    [InlineData(600f, 100f, 50f, 50f, 540, 830, 0, 50)]        // beside the screen: empty
    [InlineData(10.5f, 20.25f, 10f, 10f, 10, 949, 11, 11)]     // fractions widen outwards
    public void Clip_rectangles_become_scissor_boxes_inside_the_screen(float cx, float cy, float cw, float ch, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(540, 1000);
        Assert.Equal((0, 20), (box.x, box.y));
        Assert.Equal((x, y, w, h), box.ToScissor(cx, cy, cw, ch));
    }
}
