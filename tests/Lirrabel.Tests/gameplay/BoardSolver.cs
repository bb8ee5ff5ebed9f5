namespace Lirrabel.Tests.gameplay;

/// <summary>
/// Plays a dealt board to the end by the game's own rules, searching depth first with the pairs
/// the deal made tried first. A stone pair turns both stones plain and counts as a move.
/// </summary>
public sealed class BoardSolver
{
    private readonly List<MahjongTileState> _all;
    private readonly Dictionary<MahjongTileState, int> _index = new();
    private readonly Dictionary<MahjongTileState, MahjongTileState> _dealtWith = new();
    private readonly HashSet<(ulong, ulong, ulong, ulong)> _seen = new();
    private int _budget;

    public BoardSolver(List<MahjongTileState> tiles, List<(MahjongTileState, MahjongTileState)> dealOrder)
    {
        _all = tiles;
        for (int i = 0; i < tiles.Count; i++) _index[tiles[i]] = i;
        foreach (var (a, b) in dealOrder)
        {
            _dealtWith[a] = b;
            _dealtWith[b] = a;
        }
    }

    /// <summary>Number of positions looked at by the last <see cref="Solve"/>.</summary>
    public int nodes { get; private set; }

    /// <summary>
    /// The moves that clear the board, in order, or none when the search gives up. The tiles' kinds
    /// and flags are left as the search last saw them; the caller restores what it needs.
    /// </summary>
    public List<(MahjongTileState, MahjongTileState)> Solve(int budget = 200_000)
    {
        _budget = budget;
        nodes = 0;
        _seen.Clear();
        var board = new List<MahjongTileState>(_all);
        var moves = new List<(MahjongTileState, MahjongTileState)>();
        return Search(board, moves) ? moves : null;
    }

    private bool Search(List<MahjongTileState> board, List<(MahjongTileState, MahjongTileState)> moves)
    {
        if (board.Count == 0) return true;
        if (++nodes > _budget) return false;
        if (!_seen.Add(Key(board))) return false;

        var map = MahjongRules.CreateGrid<MahjongTileState>();
        MahjongRules.FillGrid(board, map);
        MahjongRules.UpdateMahjongCanOperate(board, map, true);
        var options = Options(board);
        foreach (var (a, b) in options)
        {
            moves.Add((a, b));
            if (a.currentType == MahjongType.Stone)
            {
                a.currentType = MahjongType.Normal;
                b.currentType = MahjongType.Normal;
                if (Search(board, moves)) return true;
                a.currentType = MahjongType.Stone;
                b.currentType = MahjongType.Stone;
            }
            else
            {
                int ia = board.IndexOf(a), ib = board.IndexOf(b);
                board.Remove(a);
                board.Remove(b);
                if (Search(board, moves)) return true;
                // Back in list order, so later positions hash and iterate the same way.
                if (ia < ib) { board.Insert(ia, a); board.Insert(ib, b); }
                else { board.Insert(ib, b); board.Insert(ia, a); }
            }
            moves.RemoveAt(moves.Count - 1);
            if (nodes > _budget) return false;
        }
        return false;
    }

    /// <summary>Playable pairs of the free tiles, those the deal made first.</summary>
    public List<(MahjongTileState, MahjongTileState)> Options(List<MahjongTileState> board)
    {
        var first = new List<(MahjongTileState, MahjongTileState)>();
        var rest = new List<(MahjongTileState, MahjongTileState)>();
        for (int i = 0; i < board.Count; i++)
        {
            var a = board[i];
            if (!a.canOperate) continue;
            for (int j = i + 1; j < board.Count; j++)
            {
                var b = board[j];
                if (!b.canOperate || !MahjongRules.IsPair(a, b)) continue;
                bool dealt = _dealtWith.TryGetValue(a, out var partner) && partner == b;
                (dealt ? first : rest).Add((a, b));
            }
        }
        first.AddRange(rest);
        return first;
    }

    private (ulong, ulong, ulong, ulong) Key(List<MahjongTileState> board)
    {
        ulong k0 = 0, k1 = 0, k2 = 0, k3 = 0;
        for (int i = 0; i < board.Count; i++)
        {
            int n = _index[board[i]];
            if (n < 64) k0 |= 1UL << n; else k1 |= 1UL << (n - 64);
            // A stone already turned plain is another position than the stone.
            if (board[i].currentType == MahjongType.Stone) { if (n < 64) k2 |= 1UL << n; else k3 |= 1UL << (n - 64); }
        }
        return (k0, k1, k2, k3);
    }
}
