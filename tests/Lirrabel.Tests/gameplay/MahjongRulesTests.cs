/*
 * Pins the board rules on small hand-built boards: when a tile is free, what a lock holds, what a
 * lookup off the grid returns and which tiles pair. Most tests add tiles to a TestBoard, call
 * Update and read canOperate or isBeLocked, which are only as fresh as the last Update. Passing
 * false to Update leaves the lock rule out. The pair table needs no board.
 */
using System.Numerics;

namespace Lirrabel.Tests.gameplay;

public class MahjongRulesTests
{
    /// <summary>
    /// On its own layer a neighbour two columns away blocks when its row differs by at most one:
    /// (3, 6) and (7, 4) close both sides of (5, 5), while (3, 7) leaves the left open. A higher
    /// tile covers within one column and one row, even three layers up, so (6, 4, 1) covers and (7,
    /// 5, 1) does not.
    /// </summary>
    public static TheoryData<string, (float x, float y, float z)[], bool> FreeCases => new()
    {
        { "alone", Array.Empty<(float, float, float)>(), true },
        { "right side blocked, left open", new[] { (7f, 5f, 0f) }, true },
        { "both sides blocked by half-row neighbours", new[] { (3f, 6f, 0f), (7f, 4f, 0f) }, false },
        { "left neighbour two rows down does not block", new[] { (3f, 7f, 0f), (7f, 5f, 0f) }, true },
        { "covered one layer up, offset (x+1, y-1)", new[] { (6f, 4f, 1f) }, false },
        { "tile two columns right one layer up does not cover", new[] { (7f, 5f, 1f) }, true },
        { "covered three layers up", new[] { (5f, 5f, 3f) }, false },
    };

    [Theory]
    [MemberData(nameof(FreeCases))]
    public void A_tile_at_5_5_is_free_when_uncovered_and_open_on_one_side(string why, (float x, float y, float z)[] others, bool free)
    {
        var board = new TestBoard();
        var t = board.Add(5, 5, 0);
        foreach (var o in others) board.Add(o.x, o.y, o.z);
        board.Update(false);
        Assert.True(free == t.canOperate, why);
    }

    [Theory]
    [InlineData(17, 5, true)]   // a tile at 19 is not looked at from 17
    [InlineData(19, 5, false)]  // sticks out of the grid: always covered
    [InlineData(5, 19, false)]
    [InlineData(18, 18, true)]
    public void Edge_columns_and_rows(float x, float y, bool free)
    {
        var board = new TestBoard();
        var t = board.Add(x, y, 0);
        // The tile at 15 closes the left side, so this case is free only if the right counts as
        // open despite the tile at 19.
        if (x == 17) { board.Add(15, y, 0); board.Add(19, y, 0); }
        board.Update(false);
        Assert.Equal(free, t.canOperate);
    }

    [Fact]
    public void A_lock_is_free_between_neighbours_but_not_when_covered()
    {
        var board = new TestBoard();
        var lockTile = board.Add(5, 5, 0, MahjongType.Lock);
        // With these two neighbours a normal tile would be closed on both sides.
        board.Add(3, 5, 0);
        board.Add(7, 5, 0);
        board.Update();
        Assert.True(lockTile.canOperate);
        board.Add(5, 5, 1);
        board.Update();
        Assert.False(lockTile.canOperate);
    }

    [Theory]
    [InlineData(7, 7, 1, true)]    // two right, two down, same layer: held
    [InlineData(3, 3, 0, true)]    // a layer below
    [InlineData(8, 5, 1, false)]   // three columns away: out of reach
    [InlineData(5, 8, 1, false)]
    [InlineData(7, 7, 2, false)]   // above the lock: not held
    public void A_lock_holds_tiles_that_touch_it_on_its_layer_or_below(float x, float y, float z, bool held)
    {
        var board = new TestBoard();
        board.Add(5, 5, 1, MahjongType.Lock);
        var t = board.Add(x, y, z);
        board.Update();
        Assert.Equal(held, t.isBeLocked);
        // Held tiles here are uncovered and have an open side, so only the lock can make
        // canOperate false.
        if (held) Assert.False(t.canOperate);
    }

    [Fact]
    public void A_lock_tile_on_layer_1_holds_a_layer_0_tile_below_it()
    {
        var board = new TestBoard();
        board.Add(5, 5, 1, MahjongType.Lock);
        var below = board.Add(11, 5, 0);
        var near = board.Add(3, 7, 0);
        board.Update();
        Assert.False(below.isBeLocked);
        Assert.True(near.isBeLocked);
    }

    [Fact]
    public void Without_the_lock_rule_isBeLocked_keeps_its_value_and_a_held_open_tile_becomes_free()
    {
        var board = new TestBoard();
        var lockTile = board.Add(5, 5, 0, MahjongType.Lock);
        var t = board.Add(7, 5, 0);
        board.Update();
        Assert.True(t.isBeLocked);
        Assert.False(t.canOperate);
        // With the lock rule off, canOperate follows from cover and sides alone: the lock tile
        // closes the left, the right is open, so t is free. isBeLocked stays stale until an Update
        // with the rule on.
        board.Update(false);
        Assert.True(t.isBeLocked);
        Assert.True(t.canOperate);
        board.Remove(lockTile);
        board.Update();
        Assert.False(t.isBeLocked);
    }

    [Fact]
    public void Tiles_outside_the_list_are_not_touched()
    {
        var board = new TestBoard();
        board.Add(5, 5, 0);
        // Starts as free and goes into the map only: if Update worked on it, the cover at (1, 1,
        // 1) would turn canOperate false.
        var outside = new MahjongTileState(new Vector3(1, 1, 0), MahjongType.Normal) { canOperate = true };
        MahjongRules.SetCell(board.map, outside.pos, outside);
        board.Add(1, 1, 1); // covers the outsider
        board.Update();
        Assert.True(outside.canOperate);
    }

    [Theory]
    [InlineData(-2, 5, 0)]
    [InlineData(3, 5, 10)]
    [InlineData(20, 0, 0)]
    [InlineData(-0.5f, 0, 0)]
    public void GetMahjongWithPos_off_the_grid_is_none(float x, float y, float z)
    {
        var board = new TestBoard();
        board.Add(0, 5, 0);
        // A negative coordinate, column 20 or layer 10 must give null, not an index error.
        Assert.Null(MahjongRules.GetMahjongWithPos(new Vector3(x, y, z), board.map));
    }

    /// <summary>
    /// Normal and BackSide tiles pair by equal color, coloured kinds need the same type and color,
    /// stones pair whatever their color, and a lock pairs only with a key. Each row is checked in
    /// both argument orders.
    /// </summary>
    [Theory]
    [InlineData(MahjongType.Normal, 3, MahjongType.Normal, 3, true)]
    [InlineData(MahjongType.Normal, 3, MahjongType.BackSide, 3, true)]
    [InlineData(MahjongType.Normal, 3, MahjongType.Normal, 4, false)]
    [InlineData(MahjongType.Normal, 3, MahjongType.Colorful_Blue, 3, false)]
    [InlineData(MahjongType.Stone, 1, MahjongType.Stone, 5, true)]
    [InlineData(MahjongType.Stone, 3, MahjongType.Normal, 3, false)]
    [InlineData(MahjongType.Colorful_Blue, 2, MahjongType.Colorful_Blue, 2, true)]
    [InlineData(MahjongType.Colorful_Blue, 2, MahjongType.Colorful_Orange, 2, false)]
    [InlineData(MahjongType.Colorful_Orange, 2, MahjongType.Colorful_Orange, 3, false)]
    [InlineData(MahjongType.Lock, 1, MahjongType.Key, 6, true)]
    [InlineData(MahjongType.Key, 1, MahjongType.Lock, 6, true)]
    [InlineData(MahjongType.Lock, 2, MahjongType.Lock, 2, false)]
    [InlineData(MahjongType.Key, 2, MahjongType.Normal, 2, false)]
    public void Pair_table(MahjongType ta, int fa, MahjongType tb, int fb, bool pair)
    {
        var a = new MahjongTileState(Vector3.Zero, ta) { color = fa };
        var b = new MahjongTileState(Vector3.Zero, tb) { color = fb };
        Assert.Equal(pair, MahjongRules.IsPair(a, b));
        Assert.Equal(pair, MahjongRules.IsPair(b, a));
    }
}
