namespace Lirrabel.Tests.gameplay;

/// <summary>Every level of the package, dealt as the game deals it, can be cleared.</summary>
public sealed class PackageLevelsTests : IClassFixture<PackageLevels>
{
    private const int SEEDS = 16;
    private readonly PackageLevels _package;

    public PackageLevelsTests(PackageLevels package) => _package = package;

    [Fact]
    public void Every_level_dealt_with_many_seeds_can_be_cleared()
    {
        Assert.Equal(150, _package.levels.Count);
        var failures = new List<string>();
        foreach (var (level, layout) in _package.levels)
        {
            for (int seed = 0; seed < SEEDS; seed++)
            {
                var board = PackageLevels.Deal(level, layout, new Random(level.key * 31 + seed));
                Assert.DoesNotContain(board.tiles, t => t.color == 0);
                // The deal's own order must clear the board: that is what the dealing promises.
                string stuck = FollowDealOrder(board);
                if (stuck != null) failures.Add("level " + level.key + " seed " + seed + ": " + stuck);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // Plays the pairs in the order the deal made them; the first pair that cannot be played, or none.
    private static string FollowDealOrder(DealtBoard board)
    {
        var tiles = new List<MahjongTileState>(board.tiles);
        var map = MahjongRules.CreateGrid<MahjongTileState>();
        foreach (var (p, q) in board.dealOrder)
        {
            MahjongRules.FillGrid(tiles, map);
            MahjongRules.UpdateMahjongCanOperate(tiles, map, true);
            if (!p.canOperate || !q.canOperate || !MahjongRules.IsPair(p, q)) return p + " / " + q + " with " + tiles.Count + " tiles left";
            tiles.Remove(p);
            tiles.Remove(q);
        }
        return tiles.Count == 0 ? null : tiles.Count + " tiles never dealt a pair";
    }

    [Fact]
    public void Simulated_players_clear_every_level_and_earn_the_stars_the_marks_promise()
    {
        var steady = SimulatedPlayer.Steady;
        var quick = SimulatedPlayer.Quick;
        int runs = 0, steadyTwo = 0, steadyThree = 0, quickThree = 0;
        var misses = new List<string>();
        var scoring = new LevelScoring
        {
            pointsPerPair = _package.constance[10001],
            firstWindow = _package.constance[10004],
            shrink = _package.constance[10005],
            shortest = _package.constance[10006],
        };
        foreach (var (level, layout) in _package.levels)
        {
            scoring.tileNum = level.tileNum;
            scoring.tileRepetNum = level.tileRepetNum;
            int pairs = layout.Count / 2;
            var marks = new[] { level.star1 + scoring.pointsPerPair * pairs, level.star2 + scoring.pointsPerPair * pairs, level.star3 + scoring.pointsPerPair * pairs };
            for (int seed = 0; seed < 4; seed++)
            {
                // A player who takes any pair in sight can wall a board in for good; like a player of
                // the game they then retry from the no-moves screen, which deals the level again.
                var a = steady.Play(PackageLevels.Deal(level, layout, new Random(level.key + seed)), scoring, new Random(seed));
                for (int retry = 1; !a.cleared && retry < 3; retry++)
                    a = steady.Play(PackageLevels.Deal(level, layout, new Random(level.key + seed + 1000 * retry)), scoring, new Random(seed + retry));
                var b = quick.Play(PackageLevels.Deal(level, layout, new Random(level.key + seed)), scoring, new Random(seed + 100));
                if (!a.cleared || !b.cleared) misses.Add("level " + level.key + " seed " + seed + ": steady " + a + ", quick " + b);
                runs++;
                if (MahjongScore.Stars(a.score, marks) >= 2) steadyTwo++;
                if (MahjongScore.Stars(a.score, marks) == 3) steadyThree++;
                if (MahjongScore.Stars(b.score, marks) == 3) quickThree++;
            }
        }
        Assert.True(misses.Count == 0, string.Join("\n", misses));
        // The calibration aims at three in four for each; a few points of spread either way is the model's noise.
        Assert.True(steadyTwo >= runs * 0.7, "steady players with two stars: " + steadyTwo + " of " + runs);
        Assert.True(steadyThree <= runs * 0.1, "steady players with three stars: " + steadyThree + " of " + runs);
        Assert.True(quickThree >= runs * 0.7, "quick players with three stars: " + quickThree + " of " + runs);
    }

    [Fact]
    public void A_replay_deals_without_hand_made_pairs_and_still_clears()
    {
        var (level, layout) = _package.levels[0];
        for (int seed = 0; seed < SEEDS; seed++)
        {
            var board = PackageLevels.Deal(level, layout, new Random(seed), hasPlayed: true);
            Assert.NotNull(new BoardSolver(board.tiles, board.dealOrder).Solve());
        }
    }
}
