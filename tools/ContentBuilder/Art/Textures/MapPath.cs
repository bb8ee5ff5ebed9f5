using System.Numerics;
using Kelto;

namespace ContentBuilder.Art.Textures;

/// <summary>
/// The one winding path of the whole level map: a smooth curve through every level point of every
/// board, boards stacked in map order 1920 units apart (y up, as the map places its items). The
/// boards' pictures are cut from it and the level arrow walks along it, so the path a player sees
/// and the way the arrow goes are the same curve, and it runs on unbroken from board to board.
/// </summary>
public sealed class MapPath
{
    /// <summary>Width and height of one board in map units.</summary>
    public const float BOARD_WIDTH = 1080f;
    public const float BOARD_HEIGHT = 1920f;

    // How far below the first point and above the last one the path runs on, so it leaves the map's edge.
    private const float LEAD = 520f;

    private readonly List<Vector2> _nodes = new();
    private readonly List<int> _firstNode = new();
    private readonly List<RouteRowData> _boards = new();

    /// <summary>
    /// The path over <paramref name="boards"/>, the Route rows of the map's boards from the bottom
    /// up. Each board's points are its level points in level order.
    /// </summary>
    public MapPath(IReadOnlyList<RouteRowData> boards)
    {
        for (int b = 0; b < boards.Count; b++)
        {
            var row = boards[b];
            _boards.Add(row);
            if (b == 0 && row.levels.Count > 0) _nodes.Add(Point(row, 0, 0) - new Vector2(0, LEAD));
            _firstNode.Add(_nodes.Count);
            for (int i = 0; i < row.levels.Count; i++) _nodes.Add(Point(row, i, b));
        }
        if (_nodes.Count > 0) _nodes.Add(_nodes[^1] + new Vector2(0, LEAD));
    }

    /// <summary>Boards of the map, bottom first.</summary>
    public int boardCount => _boards.Count;

    /// <summary>The Route row of board <paramref name="board"/>.</summary>
    public RouteRowData Board(int board) => _boards[board];

    /// <summary>Nodes of the curve: the lead-in, every level point, the lead-out.</summary>
    public int nodeCount => _nodes.Count;

    /// <summary>Node <paramref name="index"/> in map units.</summary>
    public Vector2 Node(int index) => _nodes[index];

    /// <summary>The node of level slot <paramref name="slot"/> of board <paramref name="board"/>.</summary>
    public int NodeOf(int board, int slot) => _firstNode[board] + slot;

    /// <summary>Where board <paramref name="board"/>'s bottom edge lies on the map.</summary>
    public static float BoardBottom(int board) => board * BOARD_HEIGHT;

    /// <summary>
    /// The curve from node <paramref name="index"/> to the next as one cubic: its ends and two handles
    /// (a Catmull-Rom span, so the curve passes through every node with no corners).
    /// </summary>
    public (Vector2 start, Vector2 handle1, Vector2 handle2, Vector2 end) Segment(int index)
    {
        var p1 = _nodes[index];
        var p2 = _nodes[index + 1];
        var p0 = index > 0 ? _nodes[index - 1] : p1 - (p2 - p1);
        var p3 = index + 2 < _nodes.Count ? _nodes[index + 2] : p2 + (p2 - p1);
        return (p1, p1 + (p2 - p0) / 6f, p2 - (p3 - p1) / 6f, p2);
    }

    /// <summary>The point <paramref name="t"/> (0..1) of the way along span <paramref name="index"/>.</summary>
    public Vector2 Sample(int index, float t)
    {
        var (a, b, c, d) = Segment(index);
        float u = 1f - t;
        return u * u * u * a + 3f * u * u * t * b + 3f * u * t * t * c + t * t * t * d;
    }

    private static Vector2 Point(RouteRowData row, int slot, int board)
    {
        var xy = row.levels[slot].list;
        return new Vector2(xy[0], xy[1] + BoardBottom(board));
    }

    /// <summary>
    /// The Route rows of the map's boards in map order: chapters by their <c>chapterNum</c>, each
    /// chapter's boards in its <c>pathGroup</c> order. A route missing from the table is skipped
    /// (the checks report it).
    /// </summary>
    public static List<(ChapterRowData chapter, RouteRowData route)> BoardsInMapOrder(IEnumerable<ChapterRowData> chapters, Func<int, RouteRowData> findRoute)
    {
        var ordered = new List<ChapterRowData>(chapters);
        ordered.Sort(static (a, b) => a.chapterNum != b.chapterNum ? a.chapterNum.CompareTo(b.chapterNum) : a.key.CompareTo(b.key));
        var boards = new List<(ChapterRowData, RouteRowData)>();
        foreach (var chapter in ordered)
        {
            if (chapter.pathGroup == null) continue;
            foreach (int key in chapter.pathGroup)
            {
                var route = findRoute(key);
                if (route?.levels != null) boards.Add((chapter, route));
            }
        }
        return boards;
    }
}
