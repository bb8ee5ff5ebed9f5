/*
 * Checks tile rectangles against the free space between the bars, with all of them converted to
 * the gaming panel's local space so that their edges compare directly. One test reads the layouts
 * of the level sheet and computes where their tiles would be drawn, without dealing them; the
 * other plays two levels and measures the live tile objects. Both take the free space from
 * PlayArea and judge tiles through AssertInside. A level has to be playing before either can
 * measure, because the bars and the board belong to the open gaming panel.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// Every board of the shipped game fitted into the gaming screen: each tile must lie inside the
/// play area, between the bottom of the top bar and the top of the bottom bar and within the
/// screen's sides, and the block of tiles must sit in the middle of that area.
/// </summary>
public sealed class BoardFitTests : IDisposable
{
    /// <summary>
    /// Slack in panel units for the edge checks, so float rounding in the transforms does not fail
    /// a tile that touches a bar: an overrun of 0.4 passes, 0.6 fails.
    /// </summary>
    private const float EPS = 0.5f;

    private readonly GamingSession _s = new();

    public void Dispose() => _s.Dispose();

    private readonly record struct Area(float left, float bottom, float right, float top);

    /// <summary>The space between the bars, in the gaming panel's own space (y up, origin at its centre).</summary>
    private static Area PlayArea(MGamingPanel panel)
    {
        var root = panel.gameobject.rectTransform;
        var top = Bounds(root, (RectTransform)root.FindDeep("top_bar"));
        var bottom = Bounds(root, panel.view.buttom_layout_recttransform);
        var screen = root.rect;
        // The sides come from the panel's own rectangle, but the floor is the upper edge of the
        // bottom bar and the ceiling the lower edge of the top bar.
        return new Area(screen.xMin, bottom.top, screen.xMax, top.bottom);
    }

    private static Area Bounds(RectTransform root, RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return Bounds(root, c);
    }

    private static Area Bounds(RectTransform root, ReadOnlySpan<Vector3> worldPoints)
    {
        // The edges start inside out so that the first point replaces all four; with no points the
        // inverted area would be returned as it is.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in worldPoints)
        {
            var p = root.InverseTransformPoint(w);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return new Area(x0, y0, x1, y1);
    }

    /// <summary>Where a tile of cell <paramref name="pos"/> is drawn, in the panel's space.</summary>
    private static Area TileBounds(RectTransform root, RectTransform board, Vector3 pos)
    {
        // The cell's position gives the tile's top left corner. With y up, the opposite corner
        // lies a width to the right and a height down, hence the minus sign below. Both go through
        // the board's transform, so its current scale and position count.
        var topLeft = MahjongGeometry.GetAnchorPositonByPos(pos) + MahjongGeometry.AREA_OFFSET;
        Span<Vector3> c = stackalloc Vector3[2];
        c[0] = board.TransformPoint(new Vector3(topLeft, 0));
        c[1] = board.TransformPoint(new Vector3(topLeft + new Vector2(MahjongGeometry.TILE_WIDTH, -MahjongGeometry.TILE_HEIGHT), 0));
        return Bounds(root, c);
    }

    private static void AssertInside(Area play, Area tile, string what)
    {
        Assert.True(tile.top <= play.top + EPS, $"{what} reaches {tile.top - play.top:0.0} into the top bar");
        Assert.True(tile.bottom >= play.bottom - EPS, $"{what} reaches {play.bottom - tile.bottom:0.0} into the bottom bar");
        Assert.True(tile.left >= play.left - EPS && tile.right <= play.right + EPS, $"{what} leaves the screen's sides");
    }

    private List<LayoutRowData> Layout(LevelRowData level)
    {
        string name = level.prefabName.ToString(CultureInfo.InvariantCulture);
        string path = VClientSetting.instance.bundleFolders[0] + "/" + VDefine.xlsx_asset_folder + "/layout/" + name + ".asset";
        LayoutSheetData sheet = null;
        // The sheet arrives through a callback, so frames are run until it is set. The rows are
        // copied into a new list before the asset goes back to the pool, and callers do not depend
        // on the sheet afterwards.
        V.Pool<VSheetDataPool>().GetAsset(path, (_, asset, _) => sheet = asset as LayoutSheetData);
        _s.host.FramesUntil(() => sheet != null, "layout " + name);
        var rows = new List<LayoutRowData>(sheet.rows);
        V.Pool<VSheetDataPool>().RetrieveAsset(path);
        return rows;
    }

    [Fact]
    public void Every_board_fits_between_the_bars_and_is_centred_there()
    {
        _s.Boot();
        // This level is played just to have an open panel; its board transform is then refitted
        // for the levels in the sheet, one after another.
        var panel = _s.Play(10001);
        var root = panel.gameobject.rectTransform;
        var board = panel.view.layout_parent_recttransform;
        var play = PlayArea(panel);
        // Without this check, bars that were not laid out yet could give a meaningless area to
        // measure against.
        Assert.True(play.top - play.bottom > 1000f, "the play area is " + play);

        int levels = 0;
        foreach (var level in V.SheetData<LevelSheetData>(string.Empty).rows)
        {
            var tiles = new List<MahjongTileState>();
            foreach (var row in Layout(level)) tiles.Add(new MahjongTileState(row.pos, (MahjongType)row.type, row.connected));
            // Must come before TileBounds, which reads the board transform as fitted for this
            // level's tiles.
            Assert.True(MPlayGame.FitBoard(tiles, board) > 0f);

            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var tile in tiles)
            {
                var b = TileBounds(root, board, tile.pos);
                AssertInside(play, b, $"level {level.index}: the tile at {tile.pos}");
                x0 = MathF.Min(x0, b.left); x1 = MathF.Max(x1, b.right);
                y0 = MathF.Min(y0, b.bottom); y1 = MathF.Max(y1, b.top);
            }
            // Half the sum of two opposite edges is a middle, so this is the distance between two
            // middles. With a play area from -540 to 540, a board from -500 to 502 is off by 1 and
            // passes; one from -500 to 504 is off by 2 and fails.
            Assert.True(MathF.Abs((x0 + x1 - play.left - play.right) / 2f) <= 1f, $"level {level.index}: the board is off the middle sideways");
            Assert.True(MathF.Abs((y0 + y1 - play.bottom - play.top) / 2f) <= 1f, $"level {level.index}: the board is off the middle of the play area");
            levels++;
        }
        // Keeps the loop from passing on an empty or shortened sheet; the number has to follow
        // when levels are added or removed.
        Assert.Equal(150, levels);
    }

    [Theory]
    [InlineData(10006)]
    [InlineData(10100)]
    public void A_large_board_in_play_keeps_every_tile_clear_of_the_bars(int levelKey)
    {
        _s.Boot();
        _s.ReachLevel(levelKey);
        var panel = _s.Play(levelKey);
        var root = panel.gameobject.rectTransform;
        var play = PlayArea(panel);
        // The last tiles of a large deal are still settling when the deal is declared over.
        _s.host.FramesUntil(() => _s.game.mahjongList.TrueForAll(t =>
            Vector2.Distance(t.recttransform.anchoredPosition, MahjongGeometry.GetAnchorPositonByPos(t.pos)) < 0.01f), "every tile at rest");
        foreach (var tile in _s.game.mahjongList)
            AssertInside(play, Bounds(root, tile.recttransform), $"level {levelKey}: the tile at {tile.pos}");
    }
}
