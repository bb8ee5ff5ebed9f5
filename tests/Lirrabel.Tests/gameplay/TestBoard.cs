/*
 * Holds tiles in a list and in a grid, both of which UpdateMahjongCanOperate reads when Update is
 * called.
 */
using System.Numerics;

namespace Lirrabel.Tests.gameplay;

/// <summary>A board of plain tile states built from cells, with its grid kept in step.</summary>
internal sealed class TestBoard
{
    public readonly List<MahjongTileState> tiles = new();
    public readonly MahjongTileState[,,] map = MahjongRules.CreateGrid<MahjongTileState>();

    public MahjongTileState Add(float x, float y, float z, MahjongType type = MahjongType.Normal, int color = 0, int connected = 0)
    {
        var t = new MahjongTileState(new Vector3(x, y, z), type, connected) { color = color };
        tiles.Add(t);
        // Add and Remove both find the cell through t.pos, so a tile must keep its position while
        // on the board, or Remove clears the wrong cell.
        MahjongRules.SetCell(map, t.pos, t);
        return t;
    }

    public void Remove(MahjongTileState t)
    {
        tiles.Remove(t);
        MahjongRules.SetCell<MahjongTileState>(map, t.pos, null);
    }

    public void Update(bool decideLock = true) => MahjongRules.UpdateMahjongCanOperate(tiles, map, decideLock);
}
