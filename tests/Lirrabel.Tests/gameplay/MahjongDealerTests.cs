/*
 * Checks that tiles are dealt faces in pairs that a player could clear, and covers the deal
 * delays, the move for a stacked pair, the hint search and the shuffle as well. The dealing tests
 * build a TestBoard, run Deal with a fixed seed, then read the faces from the tiles and, where it
 * matters, the pairs from the order list. Many allow one pair per face, so that equal faces prove
 * two tiles were dealt together. Several reuse one board for a run of seeds, so a later dealing
 * starts on tiles that still carry the state the former one left.
 */
using System.Numerics;
using Engine.Core;

namespace Lirrabel.Tests.gameplay;

/// <summary>
/// Positions are column, row and layer. A tile is two columns wide, so tiles at columns 0 and 2
/// touch, while columns 0 and 4 leave a gap between them.
/// </summary>
public class MahjongDealerTests
{
    /// <summary>
    /// The face range excludes its upper end: tileNum 9 deals faces 1 to 8, and tileNum 1 leaves no
    /// face at all. repet is how many pairs may share a face before the dealer runs short. A null
    /// manualList becomes an empty list, while a null order is passed on as it is.
    /// </summary>
    private static void Deal(TestBoard board, int tileNum, int repet, int seed, bool manual = true, List<MahjongTileState> manualList = null, List<(MahjongTileState, MahjongTileState)> order = null)
    {
        board.Update(false);
        MahjongDealer.AutoMahjongColors(board.tiles, manualList ?? new List<MahjongTileState>(), manual, tileNum, repet, new Random(seed), "test", order);
        board.Update();
    }

    /// <summary>
    /// Runs the action with a sink of its own on the shared log and returns the messages of error
    /// level only. The sink is removed in the finally block, so an action that throws does not
    /// leave it attached for later tests.
    /// </summary>
    private static List<string> Errors(Action act)
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try { act(); }
        finally { Log.RemoveSink(sink); }
        return sink.lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();
    }

    [Fact]
    public void Four_free_tiles_get_two_faces_and_none_keeps_face_0()
    {
        var board = new TestBoard();
        board.Add(0, 0, 0);
        board.Add(4, 0, 0);
        board.Add(8, 0, 0);
        board.Add(12, 0, 0);
        var order = new List<(MahjongTileState, MahjongTileState)>();
        // With tileNum 9 the highest face is 8, and a tile still at 0 would be one the dealing
        // missed.
        Deal(board, 9, 4, 1, order: order);
        Assert.All(board.tiles, t => Assert.InRange(t.color, 1, 8));
        Assert.Equal(2, order.Count);
        Assert.All(order, p => Assert.Equal(p.Item1.color, p.Item2.color));
    }

    [Fact]
    public void One_pair_per_face_when_the_limit_is_one()
    {
        var board = new TestBoard();
        for (int i = 0; i < 8; i++) board.Add(i * 2, 0, 0);
        for (int seed = 0; seed < 20; seed++)
        {
            // Eight tiles make four pairs and tileNum 5 gives faces 1 to 4, so with one pair per
            // face each face must appear exactly twice, whatever the seed.
            Deal(board, 5, 1, seed);
            var faces = board.tiles.Select(t => t.color).OrderBy(f => f).ToArray();
            Assert.Equal(new[] { 1, 1, 2, 2, 3, 3, 4, 4 }, faces);
        }
    }

    [Fact]
    public void Too_few_faces_is_logged_with_the_level_and_the_least_used_face_is_allowed()
    {
        var board = new TestBoard();
        for (int i = 0; i < 8; i++) board.Add(i * 2, 0, 0);
        var errors = Errors(() => Deal(board, 3, 1, 7)); // two faces, one pair each, for four pairs: would never end
        Assert.All(board.tiles, t => Assert.InRange(t.color, 1, 2));
        // Four pairs on two faces must split two and two, giving four tiles each. A dealer that
        // went over the limit on a random face could end with 2 and 6. The two extra pairs
        // together may log only one error.
        Assert.Equal(new[] { 4, 4 }, board.tiles.GroupBy(t => t.color).Select(g => g.Count()).OrderBy(n => n).ToArray());
        var error = Assert.Single(errors);
        Assert.Contains("test", error);
    }

    [Fact]
    public void No_face_range_at_all_still_deals_and_logs()
    {
        var board = new TestBoard();
        board.Add(0, 0, 0);
        board.Add(4, 0, 0);
        // The range from 1 up to but not including 1 is empty. Which face the tiles then get is
        // left open; they only have to match, so that the board can still be cleared.
        var errors = Errors(() => Deal(board, 1, 2, 3));
        Assert.Equal(board.tiles[0].color, board.tiles[1].color);
        Assert.Single(errors);
    }

    [Fact]
    public void A_colourful_tile_buried_under_plain_tiles_is_still_paired_with_its_own_colour()
    {
        // The second blue is only freed after the plain tile on it goes, when the blue phase is over.
        for (int seed = 0; seed < 30; seed++)
        {
            var board = new TestBoard();
            var top = board.Add(0, 0, 0, MahjongType.Colorful_Blue);
            var buried = board.Add(4, 0, 0, MahjongType.Colorful_Blue);
            board.Add(4, 0, 1);
            board.Add(8, 0, 0);
            // There are 19 faces for two pairs and each face is used once, so equal faces here
            // mean the same pair and not a chance match.
            Deal(board, 20, 1, seed);
            Assert.Equal(top.color, buried.color);
            Assert.Equal(board.tiles[2].color, board.tiles[3].color);
        }
    }

    [Fact]
    public void Locks_are_dealt_with_keys_and_stones_with_stones()
    {
        for (int seed = 0; seed < 30; seed++)
        {
            var board = new TestBoard();
            var lockTile = board.Add(0, 0, 0, MahjongType.Lock);
            var key = board.Add(6, 0, 0, MahjongType.Key);
            var s1 = board.Add(10, 0, 0, MahjongType.Stone);
            var n1 = board.Add(14, 0, 0);
            var s2 = board.Add(10, 4, 0, MahjongType.Stone);
            var n2 = board.Add(14, 4, 0);
            var order = new List<(MahjongTileState, MahjongTileState)>();
            Deal(board, 20, 1, seed, order: order);
            // The order of the two tiles inside a dealt pair is not fixed, so both ways round are
            // accepted.
            Assert.Contains(order, p => p == (lockTile, key) || p == (key, lockTile));
            Assert.Equal(lockTile.color, key.color); // so the hint can show them
            Assert.Equal(s1.color, s2.color);
            Assert.Equal(n1.color, n2.color);
        }
    }

    [Fact]
    public void A_hand_made_pair_on_top_leaves_the_simulation_so_the_tiles_under_it_are_dealt_in_order()
    {
        var board = new TestBoard();
        var a = board.Add(2, 0, 1, connected: 1);
        var b = board.Add(8, 0, 1, connected: 1);
        board.Add(2, 0, 0);
        board.Add(8, 0, 0);
        board.Add(12, 0, 0);
        board.Add(16, 0, 0);
        for (int seed = 0; seed < 20; seed++)
        {
            var order = new List<(MahjongTileState, MahjongTileState)>();
            Deal(board, 20, 1, seed, manualList: new List<MahjongTileState> { a, b }, order: order);
            // The hand-made pair comes first and in the order of the list, a before b. The two
            // tiles below them become playable only after that.
            Assert.Equal((a, b), order[0]);
            PlayInOrder(board, order, "seed " + seed);
        }
    }

    /// <summary>
    /// Clears the board pair by pair in the given order and fails at the first pair that is blocked
    /// or does not match. The play board has its own list and map but holds the same tile objects,
    /// so removing tiles leaves board.tiles whole, while changes to a tile itself show on both
    /// boards.
    /// </summary>
    private static void PlayInOrder(TestBoard board, List<(MahjongTileState, MahjongTileState)> order, string what)
    {
        var play = new TestBoard();
        foreach (var t in board.tiles) { play.tiles.Add(t); MahjongRules.SetCell(play.map, t.pos, t); }
        // Stones are turned to normal tiles during play, so the kinds are saved here and put back
        // by index at the end. Otherwise the next seed would deal a board without stones.
        var kinds = board.tiles.Select(t => t.currentType).ToList();
        foreach (var (p, q) in order)
        {
            // Has to run before each pair, because taking the last pair away may have freed the
            // tiles checked next.
            play.Update();
            Assert.True(p.canOperate && q.canOperate, what + ": " + p + " / " + q);
            Assert.True(MahjongRules.IsPair(p, q), what + ": " + p + " / " + q);
            if (p.currentType == MahjongType.Stone) { p.currentType = MahjongType.Normal; q.currentType = MahjongType.Normal; }
            play.Remove(p);
            play.Remove(q);
        }
        Assert.Empty(play.tiles);
        for (int i = 0; i < kinds.Count; i++) board.tiles[i].currentType = kinds[i];
    }

    [Theory]
    [InlineData(0)] // at construction no tile has a face yet
    [InlineData(7)] // at a shuffle the tiles still carry the faces of the last dealing
    public void A_tile_left_out_of_the_last_try_keeps_its_own_face_and_none_of_an_abandoned_try(int startFace)
    {
        // Two tiles at column 19 can never be freed, so every try fails and the board is dealt
        // thirty times. Which of the three blue tiles is the odd one out changes from try to try.
        for (int seed = 0; seed < 10; seed++)
        {
            var board = new TestBoard();
            var blues = new[]
            {
                board.Add(0, 0, 0, MahjongType.Colorful_Blue, startFace),
                board.Add(4, 0, 0, MahjongType.Colorful_Blue, startFace),
                board.Add(8, 0, 0, MahjongType.Colorful_Blue, startFace),
            };
            board.Add(12, 0, 0, color: startFace);
            board.Add(16, 0, 0, color: startFace);
            board.Add(19, 4, 0, color: startFace);
            board.Add(19, 8, 0, color: startFace);
            var order = new List<(MahjongTileState, MahjongTileState)>();
            // 39 faces for seven tiles, so the limit of one pair per face is never the reason a
            // try fails.
            Deal(board, 40, 1, seed, order: order);

            // Also keeps the left-out tile away from the face count below: with start face 7 it
            // may share that face with a dealt pair, which would then count three.
            var paired = order.SelectMany(p => new[] { p.Item1, p.Item2 }).ToHashSet();
            var odd = Assert.Single(blues, b => !paired.Contains(b));
            Assert.Equal(startFace, odd.color);
            // With one pair per face, every face of this dealing is on exactly one pair.
            Assert.All(board.tiles.Where(paired.Contains).GroupBy(t => t.color), g => Assert.Equal(2, g.Count()));
        }
    }

    [Fact]
    public void Hand_made_pairs_get_one_face_each_and_stay_together()
    {
        var board = new TestBoard();
        var a = board.Add(0, 0, 0, connected: 1);
        board.Add(4, 0, 0);
        board.Add(8, 0, 0);
        var b = board.Add(12, 0, 0, connected: 1);
        for (int seed = 0; seed < 20; seed++)
        {
            // Only faces 1 and 2 exist, each for one pair. The hand-made pair has to use up its
            // face in the count, or the two plain tiles could be given the same one.
            Deal(board, 3, 1, seed, manualList: new List<MahjongTileState> { a, b });
            Assert.Equal(a.color, b.color);
            Assert.NotEqual(a.color, board.tiles[1].color);
        }
    }

    [Fact]
    public void An_odd_hand_made_list_is_ignored_and_its_leftover_keeps_its_face()
    {
        // One tile under another: it is never freed in the simulation, so it reaches the final fill,
        // which leaves hand-made tiles alone.
        var board = new TestBoard();
        var buried = board.Add(0, 0, 0, connected: 1);
        board.Add(0, 0, 1);
        board.Add(4, 0, 0);
        Deal(board, 9, 2, 5, manualList: new List<MahjongTileState> { buried });
        Assert.Equal(0, buried.color);
        Assert.Equal(board.tiles[1].color, board.tiles[2].color);
    }

    [Fact]
    public void Without_hand_made_pairing_the_connected_tiles_are_dealt_like_the_others()
    {
        var board = new TestBoard();
        var a = board.Add(0, 0, 0, connected: 1);
        board.Add(4, 0, 0);
        board.Add(8, 0, 0);
        var b = board.Add(12, 0, 0, connected: 1);
        var apart = 0;
        for (int seed = 0; seed < 40; seed++)
        {
            // The list is still passed, and manual false must be enough to ignore it.
            Deal(board, 30, 1, seed, manual: false, manualList: new List<MahjongTileState> { a, b });
            Assert.All(board.tiles, t => Assert.NotEqual(0, t.color));
            // a and b may still meet by chance, so no single seed can be judged. One seed out of
            // forty that gives them different faces shows that the list did not bind them.
            if (a.color != b.color) apart++;
        }
        Assert.True(apart > 0);
    }

    [Fact]
    public void Pairs_dealt_from_the_top_can_be_cleared_in_dealing_order()
    {
        // A pyramid of three layers: dealing order must be a playable order.
        var board = new TestBoard();
        // The layers hold 20, 4 and 2 tiles, 26 in all, which makes 13 pairs with no tile left
        // over.
        for (int x = 0; x < 10; x += 2) for (int y = 0; y < 8; y += 2) board.Add(x, y, 0);
        for (int x = 1; x < 9; x += 2) board.Add(x, 1, 1);
        board.Add(3, 2, 2);
        board.Add(5, 2, 2);
        for (int seed = 0; seed < 20; seed++)
        {
            var order = new List<(MahjongTileState, MahjongTileState)>();
            // The board is reused, so the faces of the last seed are wiped to make each dealing
            // start like a first one.
            foreach (var t in board.tiles) t.color = 0;
            Deal(board, 20, 2, seed, order: order);
            var play = new TestBoard();
            foreach (var t in board.tiles) { play.tiles.Add(t); MahjongRules.SetCell(play.map, t.pos, t); }
            foreach (var (p, q) in order)
            {
                play.Update();
                Assert.True(p.canOperate && q.canOperate, "seed " + seed + ": " + p + " / " + q);
                Assert.True(MahjongRules.IsPair(p, q));
                play.Remove(p);
                play.Remove(q);
            }
            Assert.Empty(play.tiles);
        }
    }

    [Fact]
    public void Deal_delays_start_at_the_bottom_left_of_each_layer()
    {
        var tiles = new List<MahjongTileState>
        {
            new(new Vector3(2, 6, 1), MahjongType.Normal),
            new(new Vector3(8, 2, 1), MahjongType.Normal),
            new(new Vector3(0, 2, 1), MahjongType.Normal),
            new(new Vector3(5, 0, 0), MahjongType.Normal),
        };
        // Filled by index, so delays[i] belongs to tiles[i] whatever order the dealer works in.
        var delays = new float[tiles.Count];
        MahjongDealer.DealDelays(tiles, delays);
        // This tile has the highest row of layer 1 and is the point the others are measured from,
        // so only the 0.3 of its layer remains.
        Assert.Equal(0.3f, delays[0], 4);
        // Row 2 is four rows from row 6, and column 8 is six columns right of column 2: 0.2 + 0.45
        // + 0.3 = 0.95.
        Assert.Equal(4 * 0.05f + 6 * 0.075f + 0.3f, delays[1], 4);
        Assert.Equal(4 * 0.05f + 2 * 0.1f + 0.3f, delays[2], 4); // left of the reference column: slower
        Assert.Equal(0f, delays[3], 4);
    }

    [Theory]
    [InlineData(6, 4, 6, 4, 4)]  // exactly on top: two columns left, own row, lower layer
    [InlineData(6, 4, 5, 4, 4)]
    [InlineData(1, 4, 0, 4, 3)]  // no room on the left: moves right
    [InlineData(0, 4, 0, 4, 2)]
    [InlineData(6, 5, 5, 4, 4)]  // half offset: keeps its own row
    public void The_upper_of_two_stacked_tiles_moves_beside_the_lower(float lx, float ly, float ux, float uy, float newX)
    {
        var lower = new MahjongTileState(new Vector3(lx, ly, 0), MahjongType.Normal);
        var upper = new MahjongTileState(new Vector3(ux, uy, 1), MahjongType.Normal);
        // The upper tile is listed first, so the roles have to come from the layers and not from
        // the place in the list.
        var tiles = new List<MahjongTileState> { upper, lower };
        Assert.True(MahjongDealer.FindStackedPairMove(tiles, out var moved, out var to));
        Assert.Same(upper, moved);
        Assert.Equal(new Vector3(newX, uy, 0), to);
    }

    [Theory]
    [InlineData(0, 0, 2)]  // two layers apart
    [InlineData(2, 0, 1)]  // side by side one layer up
    public void Tiles_not_stacked_are_left_alone(float dx, float dy, float dz)
    {
        var tiles = new List<MahjongTileState> { new(new Vector3(5, 5, 0), MahjongType.Normal), new(new Vector3(5 + dx, 5 + dy, dz), MahjongType.Normal) };
        Assert.False(MahjongDealer.FindStackedPairMove(tiles, out _, out _));
        // A third tile off to the side must not change the answer.
        tiles.Add(new MahjongTileState(new Vector3(12, 5, 0), MahjongType.Normal));
        Assert.False(MahjongDealer.FindStackedPairMove(tiles, out _, out _));
    }

    [Fact]
    public void The_hint_skips_stones_and_the_hint_on_show()
    {
        var board = new TestBoard();
        var s1 = board.Add(0, 0, 0, MahjongType.Stone, 2);
        var s2 = board.Add(4, 0, 0, MahjongType.Stone, 2);
        board.Update();
        var prompted = new List<MahjongTileState>();
        Assert.False(MahjongHint.FindPromptPair(board.tiles, prompted, new Random(1), out _, out _));
        // The any-pair test does count stones with equal faces.
        Assert.True(MahjongHint.HaveMahjongCanEliminate(board.tiles, prompted));

        var a = board.Add(8, 0, 0, color: 4);
        var b = board.Add(12, 0, 0, MahjongType.Key, 4);
        board.Update();
        Assert.True(MahjongHint.FindPromptPair(board.tiles, prompted, new Random(1), out var p, out var q));
        // Compared as sets, since the hint may return the two tiles either way round.
        Assert.Equal(new[] { a, b }.ToHashSet(), new[] { p, q }.ToHashSet());

        // The stones have to go first, because the any-pair test counts them and would still
        // answer true below.
        board.Remove(s1);
        board.Remove(s2);
        prompted.Add(a);
        prompted.Add(b);
        Assert.False(MahjongHint.FindPromptPair(board.tiles, prompted, new Random(1), out _, out _));
        Assert.False(MahjongHint.HaveMahjongCanEliminate(board.tiles, prompted));
    }

    [Fact]
    public void RandomSort_keeps_every_element()
    {
        var list = Enumerable.Range(0, 50).ToList();
        var sorted = MTools.RandomSort(list, new Random(3));
        Assert.NotSame(list, sorted);
        // Also shows that the source was not shuffled, since it must still equal the ascending
        // order.
        Assert.Equal(list, sorted.OrderBy(i => i));
        Assert.NotEqual(list, sorted);
    }
}
