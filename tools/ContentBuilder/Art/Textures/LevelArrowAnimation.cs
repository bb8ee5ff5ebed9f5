using System.Globalization;
using System.Numerics;
using System.Text;
using Kelto;

namespace ContentBuilder.Art.Textures;

/// <summary>
/// Writes the level arrow's animation set from the map's Route rows, so the arrow walks the very
/// path the boards draw. States: "idle" (the default, holds still), "arrow_0" (bobbing over the
/// first level), "arrow_" + route + "_" + slot (from that slot's level to the next one on the
/// board) and "arrow_a_" + from-route + "_" + to-route (from a board's last level to the next
/// board's first, in the first board's frame, where the next board lies one board height up). A
/// route is numbered by its key less <see cref="ROUTE_BASE"/>. Walks take <see cref="WALK_SECONDS"/>
/// and then hold the arrow at its new place.
/// </summary>
public static class LevelArrowAnimation
{
    /// <summary>The set's name, and its path under the animations folder.</summary>
    public const string NAME = "level_arrow";

    /// <summary>Route numbers in state names count from this key.</summary>
    public const int ROUTE_BASE = 10001;

    public const float WALK_SECONDS = 1f;

    /// <summary>Keys per walk; the curve between them is smooth, so a few follow the path closely.</summary>
    public const int WALK_KEYS = 7;

    // How high the arrow hops between two levels, in map units.
    private const float HOP = 26f;

    /// <summary>The state that walks board route <paramref name="routeKey"/> from <paramref name="slot"/> to the next level.</summary>
    public static string WalkState(int routeKey, int slot) => "arrow_" + Int(routeKey - ROUTE_BASE) + "_" + Int(slot);

    /// <summary>The state that crosses from the last level of route <paramref name="fromKey"/> to the first of <paramref name="toKey"/>.</summary>
    public static string CrossState(int fromKey, int toKey) => "arrow_a_" + Int(fromKey - ROUTE_BASE) + "_" + Int(toKey - ROUTE_BASE);

    public const string FIRST_LEVEL_STATE = "arrow_0";
    public const string IDLE_STATE = "idle";

    /// <summary>
    /// The animation set's JSON for the map's boards (bottom first). Each route is walked once, on the
    /// first board that shows it; every pair of boards next to each other gets its crossing.
    /// </summary>
    public static string Build(MapPath path)
    {
        var clips = new StringBuilder();
        var states = new StringBuilder();
        var named = new HashSet<string>(StringComparer.Ordinal);
        void Add(string state, string curves, bool loop, float length)
        {
            if (!named.Add(state)) return;
            if (clips.Length > 0) { clips.Append(",\n"); states.Append(",\n"); }
            clips.Append("    {\"name\": \"").Append(state).Append("\", \"length\": ").Append(Num(length));
            if (loop) clips.Append(", \"loop\": true");
            clips.Append(", \"curves\": [").Append(curves).Append("]}");
            states.Append("    {\"name\": \"").Append(state).Append("\", \"clip\": \"").Append(state).Append("\"}");
        }

        if (path.boardCount > 0 && path.Board(0).arrowPos.Count > 0)
        {
            var first = path.Board(0);
            var at = Arrow(first, 0);
            float turn = Turn(first, 0);
            Add(FIRST_LEVEL_STATE,
                Curve("anchoredPosition.x", "linear", (0f, at.X)) + ", " +
                Curve("anchoredPosition.y", "smooth", (0f, at.Y), (0.6f, at.Y + 18f), (1.2f, at.Y)) + ", " +
                Curve("localEulerAngles.z", "linear", (0f, turn)), true, 1.2f);
        }

        for (int b = 0; b < path.boardCount; b++)
        {
            var route = path.Board(b);
            int slots = Math.Min(route.levels.Count, Math.Min(route.arrowPos.Count, route.arrowRotation.Count));
            for (int s = 0; s + 1 < slots; s++)
                Add(WalkState(route.key, s), Walk(path, b, path.NodeOf(b, s), Offset(route, s), Offset(route, s + 1), Turn(route, s), Turn(route, s + 1)), false, WALK_SECONDS);
            // The crossing starts at the board's last level, so the board must place the arrow there.
            if (b + 1 < path.boardCount && slots > 0 && slots == route.levels.Count)
            {
                var next = path.Board(b + 1);
                if (next.arrowPos.Count == 0 || next.arrowRotation.Count == 0 || next.levels.Count == 0) continue;
                Add(CrossState(route.key, next.key), Walk(path, b, path.NodeOf(b, slots - 1), Offset(route, slots - 1), Offset(next, 0), Turn(route, slots - 1), Turn(next, 0)), false, WALK_SECONDS * 2f);
            }
        }

        var json = new StringBuilder();
        json.Append("{\n  \"name\": \"").Append(NAME).Append("\",\n  \"clips\": [\n").Append(clips).Append("\n  ],\n");
        json.Append("  \"states\": [\n    {\"name\": \"").Append(IDLE_STATE).Append("\"}");
        if (states.Length > 0) json.Append(",\n").Append(states);
        json.Append("\n  ],\n  \"defaultState\": \"").Append(IDLE_STATE).Append("\"\n}\n");
        return json.ToString();
    }

    // One walk along span `node` of the path, in the frame of board `board`: the arrow keeps its
    // place above the level (blending from one level's offset to the next) and hops a little.
    private static string Walk(MapPath path, int board, int node, Vector2 fromOffset, Vector2 toOffset, float fromTurn, float toTurn)
    {
        var xs = new (float, float)[WALK_KEYS];
        var ys = new (float, float)[WALK_KEYS];
        float bottom = MapPath.BoardBottom(board);
        for (int k = 0; k < WALK_KEYS; k++)
        {
            float t = k / (float)(WALK_KEYS - 1);
            var p = path.Sample(node, t) + Vector2.Lerp(fromOffset, toOffset, t);
            xs[k] = (t * WALK_SECONDS, p.X);
            ys[k] = (t * WALK_SECONDS, p.Y - bottom + MathF.Sin(t * MathF.PI) * HOP);
        }
        return Curve("anchoredPosition.x", "smooth", xs) + ", " + Curve("anchoredPosition.y", "smooth", ys) + ", " +
               Curve("localEulerAngles.z", "linear", (0f, fromTurn), (WALK_SECONDS, toTurn));
    }

    private static Vector2 Arrow(RouteRowData route, int slot) => new(route.arrowPos[slot].list[0], route.arrowPos[slot].list[1]);

    private static Vector2 Offset(RouteRowData route, int slot) =>
        Arrow(route, slot) - new Vector2(route.levels[slot].list[0], route.levels[slot].list[1]);

    private static float Turn(RouteRowData route, int slot) => route.arrowRotation[slot];

    private static string Curve(string property, string interpolation, params (float time, float value)[] keys)
    {
        var sb = new StringBuilder();
        sb.Append("{\"property\": \"").Append(property).Append("\", \"interpolation\": \"").Append(interpolation).Append("\", \"keys\": [");
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append('[').Append(MathF.Round(keys[i].time, 3).ToString("0.###", CultureInfo.InvariantCulture)).Append(", ").Append(Num(keys[i].value)).Append(']');
        }
        return sb.Append("]}").ToString();
    }

    private static string Num(float v) => MathF.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture);

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}
