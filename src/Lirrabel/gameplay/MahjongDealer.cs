using Engine.Core;

namespace Lirrabel;

/// <summary>
/// Deals faces so the board can be cleared: the board is peeled in a simulation, top layers first,
/// and each time two tiles are free together they get one face and leave the simulation. Pairs
/// dealt this way can be cleared in play in the same order. Colourful tiles are peeled first,
/// each colour among itself; hand-made pairs (from the layout) get their faces up front.
/// </summary>
public static class MahjongDealer
{
    private const int PASSES = 10;

    // Enough for the worst board of the game to come out clearable; each try is a fraction of a millisecond.
    private const int MAX_ATTEMPTS = 30;

    /// <summary>
    /// Deals faces to every tile of <paramref name="mahjongList"/>. Hand-made pairs are used when
    /// <paramref name="manualPairing"/> is set and <paramref name="manualConnectedList"/> holds a
    /// whole number of pairs. Faces are drawn from 1 to <paramref name="tileNum"/> - 1, one face on
    /// at most <paramref name="tileRepetNum"/> pairs; level data that cannot keep to that is logged
    /// under <paramref name="levelName"/> and then the least-used face is allowed. The simulation
    /// works out the free tiles itself from the tiles' cells and leaves trial values in
    /// <c>canOperate</c>: the caller recomputes the real board afterwards. Each dealt
    /// pair is appended to <paramref name="pairOrder"/> when given, in dealing order.
    /// </summary>
    public static void AutoMahjongColors<T>(List<T> mahjongList, List<T> manualConnectedList, bool manualPairing,
        int tileNum, int tileRepetNum, Random random, string levelName, List<(T, T)> pairOrder = null)
        where T : class, IMahjongTile
    {
        manualConnectedList ??= new List<T>();
        int orderStart = pairOrder?.Count ?? 0;
        // A try does not deal every tile (an odd colourful tile, a lock without a key), and such a
        // tile must keep the face it had before this dealing, never one an abandoned try gave it:
        // that face may be dealt again to a pair of the last try, and the odd tile would then look
        // like (and be hinted as) a third tile of that pair.
        var startFaces = new int[mahjongList.Count];
        for (int i = 0; i < mahjongList.Count; i++) startFaces[i] = mahjongList[i].color;
        // The peeling is greedy: now and then it takes tiles in an order that walls in the rest
        // (a stone between two plain tiles whose partners went first). Such a deal would leave the
        // player stuck at the end, so the board is dealt again.
        for (int attempt = 1; ; attempt++)
        {
            bool cleared = DealOnce(mahjongList, manualConnectedList, manualPairing, tileNum, tileRepetNum, random, levelName, pairOrder);
            if (cleared || attempt >= MAX_ATTEMPTS) return;
            pairOrder?.RemoveRange(orderStart, pairOrder.Count - orderStart);
            for (int i = 0; i < mahjongList.Count; i++) mahjongList[i].color = startFaces[i];
        }
    }

    // One dealing; true when the simulated clearing took every tile.
    private static bool DealOnce<T>(List<T> mahjongList, List<T> manualConnectedList, bool manualPairing,
        int tileNum, int tileRepetNum, Random random, string levelName, List<(T, T)> pairOrder)
        where T : class, IMahjongTile
    {
        var faces = new FaceDraw(tileNum, tileRepetNum, random, levelName);
        var remaining = new List<T>(mahjongList);
        bool manual = manualPairing && manualConnectedList.Count > 0 && manualConnectedList.Count % 2 == 0;

        // The simulation starts from the board as it is, locks included: a tile a lock holds is not
        // free, and pairing it in the first step would give a pair that cannot be played in order.
        var grid = MahjongRules.CreateGrid<T>();
        MahjongRules.FillGrid(remaining, grid);
        MahjongRules.UpdateMahjongCanOperate(remaining, grid, true);
        if (manual)
        {
            for (int i = 0; i + 1 < manualConnectedList.Count; i += 2)
                GivePair(manualConnectedList[i], manualConnectedList[i + 1], faces.Draw(), pairOrder);
            // A hand-made pair is the one the lesson has the player take first. Left in the
            // simulation it would cover or wall in its neighbours for good, and they would only get
            // faces at random in the final fill.
            for (int i = 0; i < manualConnectedList.Count; i++) remaining.Remove(manualConnectedList[i]);
            MahjongRules.FillGrid(remaining, grid);
            MahjongRules.UpdateMahjongCanOperate(remaining, grid, true);
        }

        var blueStart = mahjongList.FindAll(t => t.currentType == MahjongType.Colorful_Blue);
        var orangeStart = mahjongList.FindAll(t => t.currentType == MahjongType.Colorful_Orange);

        Peel(new List<T>(blueStart), remaining, false, manual, manualConnectedList, faces, random, grid, pairOrder);
        Peel(new List<T>(orangeStart), remaining, false, manual, manualConnectedList, faces, random, grid, pairOrder);
        Peel(remaining, remaining, true, manual, manualConnectedList, faces, random, grid, pairOrder);
        bool cleared = remaining.Count == 0;

        // Whatever the simulation could never free is paired at random; colourful starters and
        // hand-made tiles are left as they are.
        var rest = new List<T>();
        for (int i = 0; i < remaining.Count; i++)
        {
            var t = remaining[i];
            if (blueStart.Contains(t) || orangeStart.Contains(t) || manualConnectedList.Contains(t)) continue;
            rest.Add(t);
        }
        rest = MTools.RandomSort(rest, random);
        PairByKind(rest, faces, pairOrder, new List<T>());
        return cleared;
    }

    /// <summary>
    /// Pairs <paramref name="tiles"/> in their order, each only with a tile it can be played with:
    /// a colour with its own colour, a stone with a stone (the two turn plain together and then
    /// match by their shared face), a lock with a key, plain and face-down tiles among themselves.
    /// Tiles left without a partner go to <paramref name="leftOvers"/>.
    /// </summary>
    /// <remarks>
    /// Pairing any two free tiles regardless of kind would give a lock the face of a plain tile: the
    /// lock then leaves with a key, and the plain tile and the key's face partner are stranded with
    /// faces nobody else has. The same happens to a colourful tile that was still buried while its
    /// own colour was peeled, and to a stone whose face partner goes before a second stone is free
    /// to turn it plain. Keeping kinds apart keeps the promise that the dealing order clears the board.
    /// </remarks>
    private static void PairByKind<T>(List<T> tiles, FaceDraw faces, List<(T, T)> pairOrder, List<T> leftOvers) where T : class, IMahjongTile
    {
        leftOvers.Clear();
        T blue = null, orange = null, stone = null, plain = null;
        List<T> locks = null, keys = null;
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            switch (t.currentType)
            {
                case MahjongType.Colorful_Blue: Match(ref blue, t, faces, pairOrder); break;
                case MahjongType.Colorful_Orange: Match(ref orange, t, faces, pairOrder); break;
                case MahjongType.Stone: Match(ref stone, t, faces, pairOrder); break;
                case MahjongType.Lock: (locks ??= new List<T>()).Add(t); break;
                case MahjongType.Key: (keys ??= new List<T>()).Add(t); break;
                default: Match(ref plain, t, faces, pairOrder); break;
            }
        }
        int lockPairs = Math.Min(locks?.Count ?? 0, keys?.Count ?? 0);
        // Faces do not matter to a lock and its key in play, but the hint compares faces.
        for (int i = 0; i < lockPairs; i++) GivePair(locks[i], keys[i], faces.Draw(), pairOrder);
        Add(leftOvers, blue);
        Add(leftOvers, orange);
        Add(leftOvers, stone);
        Add(leftOvers, plain);
        for (int i = lockPairs; i < (locks?.Count ?? 0); i++) leftOvers.Add(locks[i]);
        for (int i = lockPairs; i < (keys?.Count ?? 0); i++) leftOvers.Add(keys[i]);
    }

    private static void Match<T>(ref T waiting, T tile, FaceDraw faces, List<(T, T)> pairOrder) where T : class, IMahjongTile
    {
        if (waiting == null)
        {
            waiting = tile;
            return;
        }
        GivePair(waiting, tile, faces.Draw(), pairOrder);
        waiting = null;
    }

    private static void Add<T>(List<T> list, T tile) where T : class
    {
        if (tile != null) list.Add(tile);
    }

    private static void Peel<T>(List<T> set, List<T> remaining, bool setIsRemaining, bool manual, List<T> manualList,
        FaceDraw faces, Random random, T[,,] grid, List<(T, T)> pairOrder) where T : class, IMahjongTile
    {
        var candidates = new List<T>();
        var kept = new List<T>();
        var leftOvers = new List<T>();
        for (int pass = 0; pass < PASSES; pass++)
        {
            for (int layer = MahjongRules.GRID_LAYERS - 1; layer >= 0; layer--)
            {
                candidates.Clear();
                for (int i = 0; i < set.Count; i++)
                {
                    var t = set[i];
                    if (!t.canOperate) continue;
                    if (manual && manualList.Contains(t)) continue;
                    candidates.Add(t);
                }
                var shuffled = MTools.RandomSort(candidates, random);
                kept.Clear();
                for (int i = 0; i < shuffled.Count; i++)
                    if ((int)shuffled[i].pos.Z >= layer) kept.Add(shuffled[i]);
                if (kept.Count == 0) continue;

                kept = MTools.RandomSort(kept, random);
                PairByKind(kept, faces, pairOrder, leftOvers);

                for (int i = 0; i < kept.Count; i++)
                {
                    remaining.Remove(kept[i]);
                    if (!setIsRemaining) set.Remove(kept[i]);
                }
                for (int i = 0; i < leftOvers.Count; i++)
                {
                    if (!setIsRemaining) set.Add(leftOvers[i]);
                    remaining.Add(leftOvers[i]);
                }

                MahjongRules.FillGrid(remaining, grid);
                MahjongRules.UpdateMahjongCanOperate(remaining, grid, true);
            }
        }
    }

    private static void GivePair<T>(T a, T b, int face, List<(T, T)> pairOrder) where T : class, IMahjongTile
    {
        a.color = face;
        b.color = face;
        pairOrder?.Add((a, b));
    }

    /// <summary>
    /// Delay before each tile falls in: the deal starts at the bottom-left of each layer, walks up
    /// the rows and out along them (faster to the right), and each layer starts 0.3 s after the one
    /// below. <paramref name="delays"/> receives one value per tile, in list order.
    /// </summary>
    public static void DealDelays<T>(List<T> tiles, float[] delays) where T : IMahjongTile
    {
        Span<int> bottomRow = stackalloc int[MahjongRules.GRID_LAYERS];
        Span<int> leftColumn = stackalloc int[MahjongRules.GRID_LAYERS];
        for (int z = 0; z < MahjongRules.GRID_LAYERS; z++)
        {
            bottomRow[z] = 0;
            leftColumn[z] = MahjongRules.GRID_SIZE;
        }
        for (int i = 0; i < tiles.Count; i++)
        {
            var p = tiles[i].pos;
            int z = Layer(p.Z);
            if ((int)p.Y > bottomRow[z]) bottomRow[z] = (int)p.Y;
        }
        for (int i = 0; i < tiles.Count; i++)
        {
            var p = tiles[i].pos;
            int z = Layer(p.Z);
            if ((int)p.Y == bottomRow[z] && (int)p.X < leftColumn[z]) leftColumn[z] = (int)p.X;
        }
        for (int i = 0; i < tiles.Count; i++)
        {
            var p = tiles[i].pos;
            int x = (int)p.X, y = (int)p.Y, z = (int)p.Z;
            int c = leftColumn[Layer(p.Z)];
            float k = x >= c ? 0.075f : 0.1f;
            delays[i] = (bottomRow[Layer(p.Z)] - y) * 0.05f + Math.Abs(x - c) * k + z * 0.3f;
        }
    }

    private static int Layer(float z) => Math.Clamp((int)z, 0, MahjongRules.GRID_LAYERS - 1);

    /// <summary>
    /// When the last two tiles lie one on the other (one layer apart, overlapping), neither can
    /// ever be free; the upper one has to move beside the lower one, two columns to its left, or
    /// to its right when there is no room on the left. False when the board is not in that state.
    /// </summary>
    public static bool FindStackedPairMove<T>(List<T> tiles, out T upper, out System.Numerics.Vector3 newPos) where T : class, IMahjongTile
    {
        upper = null;
        newPos = default;
        if (tiles.Count != 2) return false;
        var a = tiles[0];
        var b = tiles[1];
        float dz = a.pos.Z - b.pos.Z;
        if (MathF.Abs(dz) != 1 || MathF.Abs(a.pos.X - b.pos.X) > 1 || MathF.Abs(a.pos.Y - b.pos.Y) > 1) return false;
        upper = dz > 0 ? a : b;
        var lower = dz > 0 ? b : a;
        float x = lower.pos.X - 2;
        if (x < 0) x = lower.pos.X + 2;
        newPos = new System.Numerics.Vector3(x, upper.pos.Y, lower.pos.Z);
        return true;
    }

    /// <summary>
    /// Draws faces for one dealing: uniformly from 1 to tileNum - 1, redrawn while the face already
    /// carries tileRepetNum pairs. Level data that leaves no face below the limit would make that
    /// loop endless, so then the least-used face is allowed and the level is named in the log.
    /// </summary>
    private sealed class FaceDraw
    {
        private readonly int _tileNum;
        private readonly int _tileRepetNum;
        private readonly Random _random;
        private readonly string _levelName;
        private readonly int[] _uses;
        private bool _reported;

        public FaceDraw(int tileNum, int tileRepetNum, Random random, string levelName)
        {
            _tileNum = tileNum;
            _tileRepetNum = tileRepetNum;
            _random = random;
            _levelName = levelName;
            _uses = new int[Math.Max(tileNum, 2)];
        }

        public int Draw()
        {
            int faceCount = _tileNum - 1;
            if (faceCount < 1)
            {
                Report("tileNum " + _tileNum + " leaves no face to draw");
                _uses[1]++;
                return 1;
            }
            int leastUsed = 1;
            for (int f = 2; f <= faceCount; f++)
                if (_uses[f] < _uses[leastUsed]) leastUsed = f;
            if (_uses[leastUsed] >= _tileRepetNum)
            {
                Report("(tileNum " + _tileNum + " - 1) x tileRepetNum " + _tileRepetNum + " faces are not enough for its pairs");
                _uses[leastUsed]++;
                return leastUsed;
            }
            while (true)
            {
                int f = _random.Next(1, _tileNum);
                if (_uses[f] < _tileRepetNum)
                {
                    _uses[f]++;
                    return f;
                }
            }
        }

        private void Report(string why)
        {
            if (_reported) return;
            _reported = true;
            Log.Error("关卡 " + _levelName + " 的牌面不够发牌: " + why + ", 改用用得最少的牌面");
        }
    }
}
