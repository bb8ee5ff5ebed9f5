/*
 * Checks how drawn board files turn into layout assets, both through BoardStep.Parse alone and
 * through a whole content build. The parser tests hand it lines under the fixed name boards/7.txt
 * and look at the sheet or the collected errors, so they need no folder. The build tests write
 * files under the boards folder of a ContentFolder, run Build, and decode the staged asset or
 * inspect the BuildException. Positions are read as column, row, layer, so a lone dot on a line
 * only pushes the next grid line down by one row.
 */
using System.Numerics;
using System.Text;
using ContentBuilder.Steps;
using Engine.Assets;
using Kelto;
using Xunit;

namespace ContentBuilder.Tests;

public class BoardStepTests
{
    /// <summary>
    /// Start of a layout's bundle name; the layout number and ".asset" follow, so board 1003.txt is
    /// looked up as this prefix plus "1003.asset".
    /// </summary>
    private const string LAYOUTS = "assets/vbundles/xlsxassets/layout/";

    /// <summary>
    /// Lines are joined with plain line feeds and written without a byte order mark. A test about
    /// other line ends or a mark has to write its file itself.
    /// </summary>
    private static void Board(ContentFolder folder, string fileName, params string[] lines)
    {
        string file = Path.Combine(folder.content, BoardStep.BOARDS_FOLDER, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, string.Join("\n", lines) + "\n", new UTF8Encoding(false));
    }

    /// <summary>
    /// For boards expected to be good: a single reported error fails the test here, before the
    /// caller looks at rows. The number 7 matches the file name given to the parser.
    /// </summary>
    private static LayoutSheetData Parse(params string[] lines)
    {
        var errors = new List<string>();
        var sheet = BoardStep.Parse("boards/7.txt", 7, string.Join("\n", lines), errors);
        Assert.Empty(errors);
        return Assert.IsType<LayoutSheetData>(sheet);
    }

    /// <summary>
    /// For broken boards: the parser must return null as well as fill the list, so a sheet handed
    /// back beside its errors also fails the test.
    /// </summary>
    private static List<string> Errors(params string[] lines)
    {
        var errors = new List<string>();
        Assert.Null(BoardStep.Parse("boards/7.txt", 7, string.Join("\n", lines), errors));
        return errors;
    }

    [Fact]
    public void A_drawn_board_becomes_a_layout_asset_where_the_level_map_asks_for_it()
    {
        using var folder = new ContentFolder();
        Board(folder, "1003.txt",
            "# two tiles side by side under one on top",
            "patch 60,-70 1000",
            "connected 3 0,1,0 2,1,0",
            "",
            "layer 0",
            ".",
            "n.n",
            "",
            "layer 1",
            ".",
            ".b");

        var context = folder.Build();

        // Single also fails if the board was staged twice or not at all.
        var staged = context.stagedAssets.Single(a => a.bundleName == LAYOUTS + "1003.asset");
        Assert.Equal("core", staged.bundleFolder);
        var layout = Assert.IsType<LayoutSheetData>(AssetStore.Decode(staged.bundleName, staged.bytes));
        Assert.Equal("1003", layout.name);
        // Row keys are the layout number times 100 plus a count from 1: 1003 gives 100301, 100302
        // and 100303, in reading order.
        Assert.Equal(new[] { 100301, 100302, 100303 }, layout.rows.Select(r => r.key));
        // In layer 0 the dot line is row 0, so "n.n" lies in row 1 at columns 0 and 2. In layer 1
        // ".b" is also in row 1, at column 1, which gives 1,1,1: half over each tile below.
        Assert.Equal(new[] { new Vector3(0, 1, 0), new Vector3(2, 1, 0), new Vector3(1, 1, 1) }, layout.rows.Select(r => r.pos));
        Assert.Equal(new[] { 0, 0, 1 }, layout.rows.Select(r => r.type));
        // The "connected 3" line names the two lower tiles by position, so both carry pair number
        // 3, and the tile on top keeps 0 for no pair.
        Assert.Equal(new[] { 3, 3, 0 }, layout.rows.Select(r => r.connected));
        // The patch line belongs to the whole board, but its corner and order are read from the
        // first row.
        Assert.Equal(new Vector2(60, -70), layout.rows[0].patchPos);
        Assert.Equal(1000, layout.rows[0].patchOrder);
    }

    [Fact]
    public void Each_grid_character_gives_its_kind_at_its_column_and_row_and_rows_follow_layers_then_rows()
    {
        // Layers are read in file order, each top row first and left to right.
        var layout = Parse(
            "layer 2",
            "..o",
            "layer 0",
            "n.b.s.l.k.u.o",
            ".",
            ".",
            "..........n.......n");

        var rows = layout.rows;
        // Layer 2 is written first in the text, so its tile is row 0 of the sheet although layer 0
        // lies beneath it: rows are not sorted by height.
        Assert.Equal(new Vector3(2, 0, 2), rows[0].pos);
        Assert.Equal(6, rows[0].type);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, rows.Skip(1).Take(7).Select(r => r.type));
        Assert.Equal(new[] { 0f, 2, 4, 6, 8, 10, 12 }, rows.Skip(1).Take(7).Select(r => r.pos.X));
        // The last line of layer 0 is its fourth, so y is 3. Its tiles stand after 10 and 18
        // characters; 18 is the last column where a tile may start.
        Assert.Equal(new Vector3(10, 3, 0), rows[8].pos);
        Assert.Equal(new Vector3(18, 3, 0), rows[9].pos);
        // No patch line: the first row reads as a board without a piece.
        Assert.Equal(Vector2.Zero, rows[0].patchPos);
    }

    [Theory]
    // Grid limits: column 19 and row 19 are past the last start cell, layer 10 past the top.
    [InlineData("line 2: a tile at 19,0 lies outside", "layer 0", "...................n")]
    [InlineData("line 21: a tile at 0,19 lies outside", "layer 0", ".", ".", ".", ".", ".", ".", ".", ".", ".", ".", ".", ".", ".", ".", ".", ".", ".", ".", ".", "n")]
    [InlineData("line 1: 'layer' takes one layer number from 0 to 9", "layer 10", "n.n")]
    [InlineData("line 3: layer 0 is drawn twice", "layer 0", "n.n", "layer 0", "..n.n")]
    // Tiles closer than a tile's width overlap; diagonal neighbours one cell apart overlap too.
    [InlineData("the tiles at 0,0,0 and 1,0,0 overlap", "layer 0", "nn")]
    [InlineData("the tiles at 2,0,0 and 1,1,0 overlap", "layer 0", "..n", ".n")]
    [InlineData("line 1: a grid line outside a layer", "n.n")]
    [InlineData("line 2: 'n.x' is not a board line", "layer 0", "n.x")]
    [InlineData("line 1: 'patch' takes the piece's corner", "patch 60 1000", "layer 0", "n.n")]
    [InlineData("line 1: a patch at 0,0 would read as no patch", "patch 0,0 1000", "layer 0", "n.n")]
    [InlineData("line 1: pair 1 names 4,0,0, where no tile is drawn", "connected 1 0,0,0 4,0,0", "layer 0", "n.n")]
    [InlineData("line 2: pair 2 is given twice", "connected 2 0,0,0 2,0,0", "connected 2 0,0,0 2,0,0", "layer 0", "n.n")]
    [InlineData("line 2: the tile at 0,0,0 is already in pair 1", "connected 1 0,0,0 2,0,0", "connected 2 0,0,0 2,0,0", "layer 0", "n.n")]
    [InlineData("line 1: 'connected' takes a pair number above 0", "connected 0 0,0,0 2,0,0", "layer 0", "n.n")]
    [InlineData("boards/7.txt: the board has no tiles", "# nothing yet", "layer 0", ".")]
    public void A_broken_board_is_refused_naming_the_file_line_and_problem(string expected, params string[] lines)
    {
        var errors = Errors(lines);
        // Both conditions must hold for the same error, so a right message under another file's
        // name does not pass. Other errors may stand beside it.
        Assert.Contains(errors, e => e.StartsWith("boards/7.txt", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_broken_board_is_reported_in_one_build_and_nothing_is_staged()
    {
        using var folder = new ContentFolder();
        Board(folder, "1001.txt", "layer 0", "nn");
        Board(folder, "1002.txt", "layer 0", "n.n");
        Board(folder, "1003.txt", "layer 0", "n?n");
        Board(folder, "first.txt", "layer 0", "n.n");

        var e = Assert.Throws<BuildException>(() => folder.Build());

        // Four files, three errors: 1002.txt is sound and adds none. The errors come in file name
        // order, and the overlap in 1001 does not stop the later files from being read.
        Assert.Equal(3, e.errors.Count);
        Assert.StartsWith("boards/1001.txt: the tiles at 0,0,0 and 1,0,0 overlap", e.errors[0]);
        Assert.StartsWith("boards/1003.txt line 2:", e.errors[1]);
        Assert.StartsWith("boards/first.txt: a board file is named by its layout number", e.errors[2]);
        // The sound board 1002 must not reach the package either.
        Assert.False(Directory.Exists(Path.Combine(folder.package, "android")));
    }

    [Fact]
    public void A_board_drawn_and_also_written_as_a_layout_table_is_refused()
    {
        using var folder = new ContentFolder();
        Board(folder, "1001.txt", "layer 0", "n.n");
        // The table holds the same two tiles as the drawing. Equal content does not help: both
        // sources claim the bundle name layout/1001.asset, and that alone fails the build.
        folder.Table("layout/1001.tsv",
            "key\tpos\ttype\tconnected\tpatchPos\tpatchOrder\tdifferent",
            "100101\t0,0,0\t0\t0\t\t0\t0",
            "100102\t2,0,0\t0\t0\t\t0\t0");

        var e = Assert.Throws<BuildException>(() => folder.Build());
        Assert.Contains("layout/1001.asset: two assets have this bundle name", e.Message);
    }

    [Fact]
    public void Windows_line_ends_and_a_byte_order_mark_read_like_plain_lines()
    {
        using var folder = new ContentFolder();
        string file = Path.Combine(folder.content, BoardStep.BOARDS_FOLDER, "1001.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // UTF8Encoding(true) puts the mark in front of "layer 0", and each line ends in a carriage
        // return. If either stayed in the text, the layer word or the grid characters would not be
        // recognised.
        File.WriteAllText(file, "layer 0\r\nn.n\r\n\r\nlayer 1\r\n.n\r\n", new UTF8Encoding(true));

        var context = folder.Build();

        var staged = context.stagedAssets.Single(a => a.bundleName == LAYOUTS + "1001.asset");
        var layout = Assert.IsType<LayoutSheetData>(AssetStore.Decode(staged.bundleName, staged.bytes));
        // The empty line before "layer 1" is no grid row, so ".n" is row 0 of its layer and gives
        // 1,0,1.
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(1, 0, 1) }, layout.rows.Select(r => r.pos));
    }
}
