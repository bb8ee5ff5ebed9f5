using System.Numerics;

namespace Lirrabel;

/// <summary>
/// Where tiles sit on screen: board cells to anchored positions inside the board area, drawing
/// order, how the board is fitted into its area, and the meeting point and bulge of a flying pair.
/// Anchored positions are of the tile's top-left corner from the area's top-left corner.
/// </summary>
public static class MahjongGeometry
{
    /// <summary>Vertical overlap between a tile and the tile one full row below it.</summary>
    public const float ROW_SPACE = 22f;

    /// <summary>Upward shift of each layer above layer 0.</summary>
    public const float ORDER_SPACE = 28f;

    /// <summary>Width of the board area.</summary>
    public const float LAYOUT_WIDTH = 1000f;

    /// <summary>Height of the board area.</summary>
    public const float LAYOUT_HEIGHT = 1342f;

    /// <summary>Width of one tile.</summary>
    public const float TILE_WIDTH = 100f;

    /// <summary>Height of one tile.</summary>
    public const float TILE_HEIGHT = 154f;

    /// <summary>The most a small board is enlarged to fill its room.</summary>
    public const float MAX_SCALE = 1.5f;

    /// <summary>Drawing order of a tile that is selected or on its way out.</summary>
    public const int TOP_ORDER = 10000;

    /// <summary>From a top-left anchored position to a local position in the centre-pivoted area.</summary>
    public static readonly Vector2 AREA_OFFSET = new(-LAYOUT_WIDTH * 0.5f, LAYOUT_HEIGHT * 0.5f);

    /// <summary>The anchored position of a tile at cell <paramref name="pos"/>.</summary>
    public static Vector2 GetAnchorPositonByPos(Vector3 pos) => new(
        pos.X * TILE_WIDTH * 0.5f,
        -pos.Y * TILE_HEIGHT * 0.5f + pos.Y * ROW_SPACE * 0.5f + pos.Z * ORDER_SPACE);

    /// <summary>Resting drawing order: upper layers cover lower ones, lower rows cover upper rows.</summary>
    public static int DefaultOrder(Vector3 pos) => (int)pos.Z * 1000 + (int)pos.Y * 10 + (int)pos.X;

    /// <summary>
    /// The block of tile rectangles in the board area's own space (pivot at its centre, y up):
    /// <paramref name="min"/> its bottom-left corner, <paramref name="max"/> its top-right; false
    /// for an empty board.
    /// </summary>
    public static bool BlockBounds<T>(List<T> tiles, out Vector2 min, out Vector2 max) where T : IMahjongTile
    {
        min = max = Vector2.Zero;
        if (tiles.Count == 0) return false;
        var first = GetAnchorPositonByPos(tiles[0].pos);
        float minX = first.X, maxX = first.X, minY = first.Y, maxY = first.Y;
        for (int i = 1; i < tiles.Count; i++)
        {
            var p = GetAnchorPositonByPos(tiles[i].pos);
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        // Anchored positions are of each tile's top-left corner from the area's top-left corner.
        min = new Vector2(minX, minY - TILE_HEIGHT) + AREA_OFFSET;
        max = new Vector2(maxX + TILE_WIDTH, maxY) + AREA_OFFSET;
        return true;
    }

    /// <summary>
    /// How much the board area is scaled (at most 1.5 times) and where it goes so that the block of
    /// tiles is centred on the area's anchor point and fits inside a room of <paramref name="roomSize"/>
    /// centred there; false for an empty board. The area scales about its centre, so the block's
    /// own offset from that centre is scaled too and the move takes it back by the scaled amount.
    /// </summary>
    public static bool LayoutAdjustment<T>(List<T> tiles, Vector2 roomSize, out Vector2 areaPosition, out float scale) where T : IMahjongTile
    {
        areaPosition = Vector2.Zero;
        scale = 1f;
        if (!BlockBounds(tiles, out var min, out var max)) return false;
        var size = max - min;
        scale = MathF.Min(MathF.Min(roomSize.X / size.X, roomSize.Y / size.Y), MAX_SCALE);
        areaPosition = -(min + max) * 0.5f * scale;
        return true;
    }

    /// <summary>The fit of <see cref="LayoutAdjustment{T}(List{T}, Vector2, out Vector2, out float)"/> into the board area's own size.</summary>
    public static bool LayoutAdjustment<T>(List<T> tiles, out Vector2 areaPosition, out float scale) where T : IMahjongTile =>
        LayoutAdjustment(tiles, new Vector2(LAYOUT_WIDTH, LAYOUT_HEIGHT), out areaPosition, out scale);

    /// <summary>
    /// Where a flying pair meets: halfway, but a level pair meets one tile height below itself in
    /// the upper half of the area and one above in the lower half, so the two do not just slide.
    /// </summary>
    public static Vector2 GetBezierEndPos(Vector2 pos1, Vector2 pos2)
    {
        float x = (pos1.X + pos2.X) * 0.5f;
        float y = (pos1.Y + pos2.Y) * 0.5f;
        if (MathF.Abs(pos1.Y - pos2.Y) < 5) y += pos1.Y > -594 ? -TILE_HEIGHT : TILE_HEIGHT;
        return new Vector2(x, y);
    }

    /// <summary>The control point of one tile's flight from <paramref name="first"/> to <paramref name="second"/>: a sideways bulge, smaller the farther it flies.</summary>
    public static Vector2 GetBezierMiddlePos(Vector2 first, Vector2 second)
    {
        float d = MathF.Abs(first.X - second.X);
        float bulge = d > 500 ? 100 : d > 400 ? 150 : 250;
        float c = GetBezierEndPos(first, second).Y;
        bool right = first.X > second.X + 5 || (!(first.X < second.X - 5) && first.Y < second.Y - 5);
        return new Vector2(right ? first.X + bulge : first.X - bulge, (first.Y + c) * 0.5f);
    }

    /// <summary>
    /// Whether a tile lies over the picture piece: the piece of drawing order <paramref name="patchOrder"/>
    /// sits under layer order / 1000 - 1, so only tiles above that layer can hide it, and each layer
    /// is drawn 28 units higher. <paramref name="patchPosition"/> is the piece's anchored position
    /// (centre) in the area of <paramref name="areaSize"/>; <paramref name="patchSize"/> its picture's size.
    /// </summary>
    public static bool IsPatchCovered<T>(List<T> tiles, int patchOrder, Vector2 areaSize, Vector2 patchPosition, Vector2 patchSize)
        where T : IMahjongTile
    {
        int layer = patchOrder / 1000 - 1;
        float left = areaSize.X / 2 - (patchSize.X / 2 - patchPosition.X);
        float right = left + patchSize.X;
        float top = -(areaSize.Y / 2 - (patchSize.Y / 2 + patchPosition.Y));
        float bottom = top - patchSize.Y;
        for (int i = 0; i < tiles.Count; i++)
        {
            var pos = tiles[i].pos;
            if (pos.Z <= layer) continue;
            var p = GetAnchorPositonByPos(pos);
            float y = p.Y + ORDER_SPACE * layer;
            if (p.X + TILE_WIDTH > left && p.X < right && y > bottom && y - TILE_HEIGHT < top) return true;
        }
        return false;
    }

    /// <summary>
    /// Anchored position (centre) of a picture piece whose top-left corner lies at <paramref name="patchPos"/>
    /// from the area's top-left corner.
    /// </summary>
    public static Vector2 PatchAnchoredPosition(Vector2 patchPos, Vector2 areaSize, Vector2 pieceSize) =>
        patchPos + new Vector2(-areaSize.X / 2, areaSize.Y / 2) + new Vector2(pieceSize.X / 2, -pieceSize.Y / 2);
}
