using System.Numerics;

namespace Lirrabel.Tests.gameplay;

public class MahjongScoreTests
{
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 4)]
    [InlineData(3, 3)]
    [InlineData(4, 2)]
    [InlineData(7, 2)]
    public void Combo_window_shrinks_to_the_shortest(int combo, int window)
    {
        Assert.Equal(window, MahjongScore.ComboWindow(combo, 5, 1, 2));
    }

    [Theory]
    [InlineData(200, 3)]
    [InlineData(199, 2)]
    [InlineData(150, 2)]
    [InlineData(149, 1)]
    [InlineData(10, 1)] // below the first mark a cleared board still earns one
    public void Stars_at_the_marks(int score, int stars)
    {
        Assert.Equal(stars, MahjongScore.Stars(score, new[] { 100, 150, 200 }));
    }

    [Fact]
    public void Star_marks_add_the_points_of_every_pair_with_integer_division()
    {
        Assert.Equal(80 + 10 * 8, MahjongScore.StarMark(80, 10, 17));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(30, 1)]
    [InlineData(31, 2)]
    [InlineData(95, 4)]
    [InlineData(150, 5)]
    [InlineData(180, 6)]
    [InlineData(181, 7)]
    public void Time_bands(int seconds, int band)
    {
        Assert.Equal(band, MahjongScore.GetLevelTimeRange(seconds));
    }

    [Fact]
    public void Win_bonus_on_a_cleared_board_takes_a_point_per_whole_second()
    {
        int seconds = (int)95.7f;
        Assert.Equal(-95, MahjongScore.WinBonus(1, 5, 10, 10, 15, 15, 0, 0, 0, 0, 0, seconds));
        // Pairs left count by kind, odd tiles do not pay.
        Assert.Equal(2 * (5 * 2 + 10 * 1 + 15 * 1 - 3), MahjongScore.WinBonus(2, 5, 10, 10, 15, 15, 5, 2, 1, 2, 0, 3));
    }

    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(65, "01:05")]
    [InlineData(5999, "99:59")]
    [InlineData(6000, "100:00")]
    public void Clock_text(int seconds, string text)
    {
        Assert.Equal(text, MahjongScore.ClockText(seconds));
    }

    [Fact]
    public void A_tile_cell_gives_its_anchored_position_and_order()
    {
        Assert.Equal(new Vector2(200, -104), MahjongGeometry.GetAnchorPositonByPos(new Vector3(4, 2, 1)));
        Assert.Equal(2043, MahjongGeometry.DefaultOrder(new Vector3(3, 4, 2)));
    }

    [Fact]
    public void A_one_tile_board_is_centred_and_scaled_by_one_and_a_half()
    {
        var tiles = new List<MahjongTileState> { new(Vector3.Zero, MahjongType.Normal) };
        Assert.True(MahjongGeometry.LayoutAdjustment(tiles, out var at, out float scale));
        Assert.Equal(1.5f, scale);
        // The tile's middle lies at (-450, 594) from the area's centre; scaled by 1.5 and moved
        // back by as much, it lands on the centre instead of far outside the area's corner.
        Assert.Equal(new Vector2(675f, -891f), at);
    }

    [Fact]
    public void A_wide_board_is_scaled_to_the_area_width()
    {
        var tiles = new List<MahjongTileState> { new(new Vector3(0, 0, 0), MahjongType.Normal), new(new Vector3(38, 0, 0), MahjongType.Normal) };
        MahjongGeometry.LayoutAdjustment(tiles, out var at, out float scale);
        Assert.Equal(1000f / 2000f, scale, 4);
        Assert.Equal(-250f, at.X, 3); // the block is 2000 wide: its middle, 500 right of the area's, shrinks to 250
    }

    [Theory]
    [InlineData(1000f, 1342f)]
    [InlineData(1000f, 1300f)]
    [InlineData(600f, 900f)]
    public void A_board_fitted_into_a_room_lies_inside_it_with_its_middle_on_the_room_centre(float width, float height)
    {
        // Two layers, off to the lower right of the area: the upper layer is drawn 28 higher.
        var tiles = new List<MahjongTileState>();
        for (int x = 6; x <= 18; x += 2)
            for (int y = 4; y <= 18; y += 2)
                tiles.Add(new MahjongTileState(new Vector3(x, y, 0), MahjongType.Normal));
        tiles.Add(new MahjongTileState(new Vector3(10, 4, 1), MahjongType.Normal));
        Assert.True(MahjongGeometry.LayoutAdjustment(tiles, new Vector2(width, height), out var at, out float scale));
        Assert.True(MahjongGeometry.BlockBounds(tiles, out var min, out var max));
        var low = min * scale + at;
        var high = max * scale + at;
        Assert.True(low.X >= -width / 2 - 0.01f && high.X <= width / 2 + 0.01f, $"{low} .. {high} leaves the room sideways");
        Assert.True(low.Y >= -height / 2 - 0.01f && high.Y <= height / 2 + 0.01f, $"{low} .. {high} leaves the room up or down");
        Assert.Equal(0f, (low.X + high.X) / 2, 2);
        Assert.Equal(0f, (low.Y + high.Y) / 2, 2);
        // It fills the room on the side that limits it.
        Assert.True(MathF.Abs(high.X - low.X - width) < 0.01f || MathF.Abs(high.Y - low.Y - height) < 0.01f);
    }

    [Theory]
    [InlineData(-200, -354)]
    [InlineData(-900, -746)]
    public void A_level_pair_meets_a_tile_height_inwards(float y, float meet)
    {
        var end = MahjongGeometry.GetBezierEndPos(new Vector2(100, y), new Vector2(500, y));
        Assert.Equal(new Vector2(300, meet), end);
    }

    [Fact]
    public void A_pair_not_level_meets_halfway()
    {
        Assert.Equal(new Vector2(300, -300), MahjongGeometry.GetBezierEndPos(new Vector2(100, -200), new Vector2(500, -400)));
    }

    [Theory]
    [InlineData(450, 150)]
    [InlineData(600, 100)]
    [InlineData(300, 250)]
    [InlineData(500, 150)] // 500 is not above 500
    public void Bulge_shrinks_with_distance(float distance, float bulge)
    {
        var first = new Vector2(0, -300);
        var mid = MahjongGeometry.GetBezierMiddlePos(first, new Vector2(distance, -500));
        Assert.Equal(-bulge, mid.X); // the second point is to the right: the bulge goes left
        var back = MahjongGeometry.GetBezierMiddlePos(new Vector2(distance, -500), first);
        Assert.Equal(distance + bulge, back.X);
    }

    [Fact]
    public void Tiles_in_one_column_bulge_right_when_the_first_is_below()
    {
        var mid = MahjongGeometry.GetBezierMiddlePos(new Vector2(100, -600), new Vector2(102, -200));
        Assert.Equal(350f, mid.X);
        Assert.Equal((-600 + -400) * 0.5f, mid.Y);
        var upper = MahjongGeometry.GetBezierMiddlePos(new Vector2(100, -200), new Vector2(102, -600));
        Assert.Equal(-150f, upper.X);
    }

    [Fact]
    public void Quadratic_bezier_passes_its_ends_and_pulls_to_its_middle()
    {
        var p0 = new Vector3(0, 0, 0);
        var p1 = new Vector3(10, 10, 0);
        var p2 = new Vector3(20, 0, 0);
        Assert.Equal(p0, Bezier.BezierCurve(p0, p1, p2, 0));
        Assert.Equal(p2, Bezier.BezierCurve(p0, p1, p2, 1));
        Assert.Equal(new Vector3(10, 5, 0), Bezier.BezierCurve(p0, p1, p2, 0.5f));
        Assert.Equal(new Vector3(5, 5, 0), Bezier.BezierCurve(p0, p1, 0.5f));
        Assert.Equal(new Vector3(10, 7.5f, 0), Bezier.BezierCurve(p0, p1, p1, p2, 0.5f));
    }

    [Theory]
    // piece 160 x 130 at the area's centre (0, 0), drawing order 1001: layer 0, so tiles of layer 1 and up can hide it
    [InlineData(9, 8, 1, true)]    // a tile over the middle of the piece
    [InlineData(9, 8, 0, false)]   // the same place on the piece's own layer does not count
    [InlineData(1, 8, 1, false)]   // far left of the piece
    [InlineData(8, 2, 1, false)]   // well above it
    public void A_picture_piece_is_covered_only_by_tiles_above_its_layer(float x, float y, float z, bool covered)
    {
        var tiles = new List<MahjongTileState> { new(new Vector3(x, y, z), MahjongType.Normal) };
        Assert.Equal(covered, MahjongGeometry.IsPatchCovered(tiles, 1001, new Vector2(1000, 1342), Vector2.Zero, new Vector2(160, 130)));
    }

    [Fact]
    public void A_picture_piece_is_placed_by_its_top_left_corner()
    {
        var at = MahjongGeometry.PatchAnchoredPosition(new Vector2(100, -200), new Vector2(1000, 1342), new Vector2(160, 130));
        Assert.Equal(new Vector2(100 - 500 + 80, -200 + 671 - 65), at);
    }
}
