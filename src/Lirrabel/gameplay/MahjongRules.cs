using System.Numerics;

namespace Lirrabel;

/// <summary>
/// The rules of the board: which tile is free, which tiles a lock holds, and which two tiles make
/// a pair. A tile at cell (x, y, z) covers cells x..x+1 and y..y+1 of layer z; the grid is indexed
/// by the truncated parts of a tile's position. Nothing here draws or plays a sound.
/// </summary>
public static class MahjongRules
{
    /// <summary>Cells across and down the grid.</summary>
    public const int GRID_SIZE = 20;

    /// <summary>Layers of the grid.</summary>
    public const int GRID_LAYERS = 10;

    // The 5 x 5 points a lock looks at; reused so the rule allocates nothing on the board after a pair.
    private static readonly Vector2[] _lockPoints = new Vector2[25];

    private static class HeldList<T>
    {
        public static readonly List<T> held = new();
    }

    /// <summary>A new empty grid of the board's shape.</summary>
    public static T[,,] CreateGrid<T>() where T : class => new T[GRID_SIZE, GRID_SIZE, GRID_LAYERS];

    /// <summary>Puts every tile of <paramref name="tiles"/> at its cell; a later tile on a taken cell replaces the earlier one.</summary>
    public static void FillGrid<T>(List<T> tiles, T[,,] map) where T : class, IMahjongTile
    {
        Array.Clear(map);
        for (int i = 0; i < tiles.Count; i++) SetCell(map, tiles[i].pos, tiles[i]);
    }

    /// <summary>Stores <paramref name="tile"/> (or none) at the cell of <paramref name="pos"/>; false when the cell is off the grid.</summary>
    public static bool SetCell<T>(T[,,] map, Vector3 pos, T tile) where T : class
    {
        int x = (int)pos.X, y = (int)pos.Y, z = (int)pos.Z;
        if (!InGrid(pos)) return false;
        map[x, y, z] = tile;
        return true;
    }

    /// <summary>The tile at the cell of <paramref name="pos"/>, or none off the grid.</summary>
    public static T GetMahjongWithPos<T>(Vector3 pos, T[,,] map) where T : class
    {
        if (!InGrid(pos)) return null;
        return map[(int)pos.X, (int)pos.Y, (int)pos.Z];
    }

    // Compared on the real values so that -0.5 (which truncates to 0) is still outside.
    private static bool InGrid(Vector3 pos) =>
        pos.X >= 0 && pos.X < GRID_SIZE && pos.Y >= 0 && pos.Y < GRID_SIZE && pos.Z >= 0 && pos.Z < GRID_LAYERS;

    private static bool Holds<T>(T[,,] map, int x, int y, int z) where T : class =>
        x >= 0 && y >= 0 && z >= 0 && x < GRID_SIZE && y < GRID_SIZE && z < GRID_LAYERS && map[x, y, z] != null;

    /// <summary>
    /// Whether one tile could lie at <paramref name="pos"/>: inside the grid (a tile at column or row
    /// 19 would stick out) and overlapping no tile of that layer.
    /// </summary>
    public static bool ThisPlaceIsEmpty<T>(Vector3 pos, T[,,] map) where T : class
    {
        int x = (int)pos.X, y = (int)pos.Y, z = (int)pos.Z;
        if (x < 0 || y < 0 || x + 1 > GRID_SIZE - 1 || y + 1 > GRID_SIZE - 1) return false;
        for (int cy = y - 1; cy <= y + 1; cy++)
        {
            if (cy < 0) continue;
            for (int cx = x - 1; cx <= x + 1; cx++)
            {
                if (cx < 0) continue;
                if (Holds(map, cx, cy, z)) return false;
            }
        }
        return true;
    }

    /// <summary>Whether one of the points lies strictly inside the 2 x 2 footprint of <paramref name="m"/>.</summary>
    public static bool IsMahjongInThePoints(Vector2[] points, IMahjongTile m) => IsMahjongInThePoints(points, points.Length, m);

    private static bool IsMahjongInThePoints(Vector2[] points, int count, IMahjongTile m)
    {
        var p0 = m.pos;
        for (int i = 0; i < count; i++)
        {
            var p = points[i];
            if (p0.X < p.X && p.X < p0.X + 2 && p0.Y < p.Y && p.Y < p0.Y + 2) return true;
        }
        return false;
    }

    /// <summary>
    /// The free-tile rule for one tile: nothing of a higher layer overlaps it, and (unless it is a
    /// lock, which only needs to be uncovered) its left or its right side is open.
    /// </summary>
    public static bool IsFree<T>(IMahjongTile t, T[,,] map) where T : class
    {
        var pos = t.pos;
        int x = (int)pos.X, y = (int)pos.Y, z = (int)pos.Z;
        for (int i = z + 1; i < GRID_LAYERS; i++)
        {
            if (!ThisPlaceIsEmpty(new Vector3(x, y, i), map)) return false;
        }
        if (t.currentType == MahjongType.Lock) return true;
        return SideOpen(pos, map, x, y, z, -2) || SideOpen(pos, map, x, y, z, 2);
    }

    private static bool SideOpen<T>(Vector3 pos, T[,,] map, int x, int y, int z, int step) where T : class
    {
        // The right edge stops at 19, not 20: a neighbour there could not be placed anyway.
        if (step < 0 ? pos.X - 2 < 0 : pos.X + 2 >= GRID_SIZE - 1) return true;
        int sx = x + step;
        if (pos.Y - 1 >= 0 && Holds(map, sx, y - 1, z)) return false;
        if (Holds(map, sx, y, z)) return false;
        if (pos.Y + 3 <= GRID_SIZE && Holds(map, sx, y + 1, z)) return false;
        return true;
    }

    /// <summary>
    /// Writes <c>canOperate</c> of every tile of <paramref name="mahjongList"/> from the free-tile
    /// rule against <paramref name="map"/>; with <paramref name="decideLock"/>, then lets each Lock
    /// hold the tiles that overlap or touch it on its own layer or below. Tiles outside the list
    /// are not touched.
    /// </summary>
    public static void UpdateMahjongCanOperate<T>(List<T> mahjongList, T[,,] map, bool decideLock) where T : class, IMahjongTile
    {
        for (int i = 0; i < mahjongList.Count; i++)
        {
            var t = mahjongList[i];
            t.canOperate = IsFree(t, map);
        }
        if (!decideLock) return;

        var held = HeldList<T>.held;
        held.Clear();
        for (int i = 0; i < mahjongList.Count; i++)
        {
            var lockTile = mahjongList[i];
            if (lockTile.currentType != MahjongType.Lock) continue;
            var lp = lockTile.pos;
            int n = 0;
            for (int dy = -1; dy <= 3; dy++)
                for (int dx = -1; dx <= 3; dx++)
                    _lockPoints[n++] = new Vector2(lp.X + dx, lp.Y + dy);
            for (int j = 0; j < mahjongList.Count; j++)
            {
                var m = mahjongList[j];
                if (ReferenceEquals(m, lockTile) || m.pos.Z > lp.Z) continue;
                if (IsMahjongInThePoints(_lockPoints, n, m)) held.Add(m);
            }
        }
        for (int i = 0; i < mahjongList.Count; i++)
        {
            var t = mahjongList[i];
            if (held.Contains(t))
            {
                t.canOperate = false;
                t.isBeLocked = true;
            }
            else
            {
                t.isBeLocked = false;
            }
        }
        held.Clear();
    }

    /// <summary>
    /// Whether <paramref name="a"/> and <paramref name="b"/> make a pair: equal faces among Normal and
    /// face-down tiles, any two stones, equal faces of one colour, or a lock with a key.
    /// </summary>
    public static bool IsPair(IMahjongTile a, IMahjongTile b)
    {
        var ta = a.currentType;
        var tb = b.currentType;
        if (IsPlain(ta) && IsPlain(tb)) return a.color == b.color;
        if (ta == MahjongType.Stone && tb == MahjongType.Stone) return true;
        if ((ta == MahjongType.Colorful_Blue || ta == MahjongType.Colorful_Orange) && ta == tb) return a.color == b.color;
        return (ta == MahjongType.Lock && tb == MahjongType.Key) || (ta == MahjongType.Key && tb == MahjongType.Lock);
    }

    private static bool IsPlain(MahjongType type) => type == MahjongType.Normal || type == MahjongType.BackSide;
}
