namespace Lirrabel.Tests.gameplay;

/// <summary>
/// A player at the rules level: finds a pair, taps it, and the game's scoring runs on the time that
/// took. Pace is the thinking time for a pair (longer when few pairs are open, with some spread);
/// skill is whether the player plans the whole board (and so never needs a shuffle) or takes any
/// pair in sight and shuffles when stuck. Scoring follows the game: combo up to 7, window from the
/// Constance table, the combo lost when the window runs out, stones turned plain score nothing.
/// </summary>
public sealed class SimulatedPlayer
{
    private const float TAP_SECONDS = 0.3f;
    private const float SHUFFLE_SECONDS = 3f;

    public SimulatedPlayer(string name, float thinkSeconds, bool plans)
    {
        this.name = name;
        this.thinkSeconds = thinkSeconds;
        this.plans = plans;
    }

    public string name { get; }

    public float thinkSeconds { get; }

    public bool plans { get; }

    public static SimulatedPlayer Steady => new("steady", 2.6f, false);

    public static SimulatedPlayer Quick => new("quick", 1.1f, true);

    public sealed class Result
    {
        public int score;
        public int pairs;
        public int shuffles;
        public int cleans;
        public float seconds;
        public bool cleared;
        public int tilesLeft;

        public override string ToString() => (cleared ? "cleared" : tilesLeft + " tiles left") + " after " + pairs + " pairs, " + shuffles + " shuffles, " + cleans + " cleans";
    }

    /// <summary>Plays <paramref name="board"/> to the end; the tiles are used up.</summary>
    public Result Play(DealtBoard board, LevelScoring scoring, Random random)
    {
        var result = new Result();
        var tiles = new List<MahjongTileState>(board.tiles);
        var map = MahjongRules.CreateGrid<MahjongTileState>();
        List<(MahjongTileState, MahjongTileState)> plan = null;
        int planStep = 0;
        int combo = 0;
        float windowLeft = 0;
        var dealOrder = board.dealOrder;
        int stuckInRow = 0;

        for (int guard = 0; tiles.Count > 0 && guard < 2000; guard++)
        {
            MahjongRules.FillGrid(tiles, map);
            MahjongRules.UpdateMahjongCanOperate(tiles, map, true);
            var options = Options(tiles);
            if (options.Count == 0 || (plans && plan != null && planStep >= plan.Count))
            {
                if (result.shuffles + result.cleans >= 20)
                {
                    result.tilesLeft = tiles.Count;
                    return result;
                }
                // New faces first; when that did not open a pair the tiles themselves are in the
                // way (a stone walled in), and the clean booster turns the special tiles plain.
                if (stuckInRow == 0)
                {
                    Shuffle(tiles, map, scoring, random);
                    result.shuffles++;
                }
                else
                {
                    int removed = Clean(tiles);
                    result.cleans++;
                    if (removed > 0)
                    {
                        combo = Math.Min(combo + removed / 2, MahjongScore.MAX_COMBO);
                        result.score += scoring.pointsPerPair * combo;
                    }
                }
                stuckInRow++;
                dealOrder = new List<(MahjongTileState, MahjongTileState)>();
                plan = null;
                windowLeft -= SHUFFLE_SECONDS;
                if (windowLeft <= 0) combo = 0;
                continue;
            }
            stuckInRow = 0;

            (MahjongTileState a, MahjongTileState b) move;
            if (plans)
            {
                if (plan == null)
                {
                    var snapshot = Snapshot(tiles);
                    plan = new BoardSolver(tiles, dealOrder).Solve(50_000);
                    Restore(snapshot);
                    planStep = 0;
                    if (plan == null) plan = new List<(MahjongTileState, MahjongTileState)>();
                    continue;
                }
                move = plan[planStep++];
            }
            else
            {
                move = options[random.Next(options.Count)];
            }

            float think = thinkSeconds * (0.75f + 0.75f / options.Count) * (0.65f + 0.7f * (float)random.NextDouble());
            float spent = think + 2 * TAP_SECONDS;
            result.seconds += spent;
            windowLeft -= spent;
            if (windowLeft <= 0) combo = 0;

            if (move.a.currentType == MahjongType.Stone && move.b.currentType == MahjongType.Stone)
            {
                move.a.currentType = MahjongType.Normal;
                move.b.currentType = MahjongType.Normal;
                continue;
            }
            tiles.Remove(move.a);
            tiles.Remove(move.b);
            combo = Math.Min(combo + 1, MahjongScore.MAX_COMBO);
            windowLeft = MahjongScore.ComboWindow(combo, scoring.firstWindow, scoring.shrink, scoring.shortest);
            result.score += scoring.pointsPerPair * combo;
            result.pairs++;
        }
        result.cleared = tiles.Count == 0;
        result.tilesLeft = tiles.Count;
        return result;
    }

    private static List<(MahjongTileState, MahjongTileState)> Options(List<MahjongTileState> tiles)
    {
        var options = new List<(MahjongTileState, MahjongTileState)>();
        for (int i = 0; i < tiles.Count; i++)
        {
            if (!tiles[i].canOperate) continue;
            for (int j = i + 1; j < tiles.Count; j++)
                if (tiles[j].canOperate && MahjongRules.IsPair(tiles[i], tiles[j])) options.Add((tiles[i], tiles[j]));
        }
        return options;
    }

    // The game's shuffle: a stacked last pair moves apart, then the tiles left get new faces.
    private static void Shuffle(List<MahjongTileState> tiles, MahjongTileState[,,] map, LevelScoring scoring, Random random)
    {
        if (MahjongDealer.FindStackedPairMove(tiles, out var upper, out var to)) upper.pos = to;
        MahjongRules.FillGrid(tiles, map);
        MahjongRules.UpdateMahjongCanOperate(tiles, map, true);
        MahjongDealer.AutoMahjongColors(tiles, new List<MahjongTileState>(), false, scoring.tileNum, scoring.tileRepetNum, random, "sim");
    }

    // The clean booster: every tile of the first special kind on the board turns plain (locks and
    // keys go); returns the tiles removed.
    private static int Clean(List<MahjongTileState> tiles)
    {
        var first = tiles.Find(t => t.currentType != MahjongType.Normal);
        if (first == null) return 0;
        var kind = first.currentType;
        if (kind == MahjongType.Lock || kind == MahjongType.Key)
            return tiles.RemoveAll(t => t.currentType == MahjongType.Lock || t.currentType == MahjongType.Key);
        bool colour = kind == MahjongType.Colorful_Blue || kind == MahjongType.Colorful_Orange;
        foreach (var t in tiles)
        {
            bool same = colour ? t.currentType == MahjongType.Colorful_Blue || t.currentType == MahjongType.Colorful_Orange : t.currentType == kind;
            if (same) t.currentType = MahjongType.Normal;
        }
        return 0;
    }

    private static List<(MahjongTileState, MahjongType)> Snapshot(List<MahjongTileState> tiles)
    {
        var s = new List<(MahjongTileState, MahjongType)>(tiles.Count);
        foreach (var t in tiles) s.Add((t, t.currentType));
        return s;
    }

    private static void Restore(List<(MahjongTileState, MahjongType)> snapshot)
    {
        foreach (var (t, type) in snapshot) t.currentType = type;
    }
}

/// <summary>The numbers of one level the scoring needs.</summary>
public sealed class LevelScoring
{
    public int pointsPerPair = 10;
    public int firstWindow = 5;
    public int shrink = 1;
    public int shortest = 2;
    public int tileNum;
    public int tileRepetNum;
}
