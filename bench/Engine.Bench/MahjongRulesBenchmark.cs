using BenchmarkDotNet.Attributes;
using Engine.Core;
using Lirrabel;

namespace Engine.Bench;

/// <summary>
/// The board rules on the largest board of the game: dealing its faces as a new game does, and
/// the free-tile update (locks included) that follows every pair.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MahjongRulesBenchmark
{
    private List<MahjongTileState> _tiles;
    private MahjongTileState[,,] _map;
    private readonly List<MahjongTileState> _manual = new();
    private Random _random;
    private MahjongTileState _a, _b;

    [GlobalSetup]
    public void Setup()
    {
        Log.consoleEnabled = false;
        _tiles = MahjongBoardFile.Read(MahjongBoardFile.Largest(out _));
        _map = MahjongRules.CreateGrid<MahjongTileState>();
        MahjongRules.FillGrid(_tiles, _map);
        _random = new Random(1);
        MahjongRules.UpdateMahjongCanOperate(_tiles, _map, true);
        // A free pair on top, as a player would take it.
        foreach (var t in _tiles)
        {
            if (!t.canOperate) continue;
            if (_a == null) _a = t;
            else if (_b == null) { _b = t; break; }
        }
    }

    /// <summary>Construction's dealing: free tiles without locks, the faces, free tiles with locks.</summary>
    [Benchmark]
    public int DealLargestBoard()
    {
        MahjongRules.UpdateMahjongCanOperate(_tiles, _map, false);
        MahjongDealer.AutoMahjongColors(_tiles, _manual, true, 40, 4, _random, "bench");
        MahjongRules.UpdateMahjongCanOperate(_tiles, _map, true);
        return _tiles[0].color;
    }

    /// <summary>A pair leaves the board and the free tiles are worked out again (the pair is then put back).</summary>
    [Benchmark]
    public bool FreeTileUpdateAfterPair()
    {
        int ia = _tiles.IndexOf(_a), ib = _tiles.IndexOf(_b);
        _tiles.Remove(_a);
        _tiles.Remove(_b);
        MahjongRules.SetCell<MahjongTileState>(_map, _a.pos, null);
        MahjongRules.SetCell<MahjongTileState>(_map, _b.pos, null);
        MahjongRules.UpdateMahjongCanOperate(_tiles, _map, true);
        bool free = _tiles[0].canOperate;
        _tiles.Insert(ia, _a);
        _tiles.Insert(ib, _b);
        MahjongRules.SetCell(_map, _a.pos, _a);
        MahjongRules.SetCell(_map, _b.pos, _b);
        return free;
    }
}
