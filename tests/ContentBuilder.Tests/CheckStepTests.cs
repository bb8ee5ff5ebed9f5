/*
 * Makes a sound set of tables in memory, spoils one row, writes the tables to a ContentFolder and
 * compares the build's errors with the expected text. Game returns a new dictionary on each call,
 * so a change made in one test does not reach another; Change has to run before Write, which puts
 * the lines on disk. The sound game's numbers lean on each other (tile counts, face budgets, piece
 * levels, guide levels), so changing a default in a row helper can upset many cases at once. The
 * last tests leave this pattern: one adds a build step of its own, and one builds content that has
 * no levels.
 */
using ContentBuilder.Checks;
using Xunit;

namespace ContentBuilder.Tests;

/// <summary>
/// The data checks on a small game of two chapters (ten levels each, one board each) that holds
/// together; each case breaks one rule in one table and expects the build to stop naming the table,
/// the row and the column.
/// </summary>
public class CheckStepTests
{
    /// <summary>
    /// Tile writes its cells in this column order, so the two must change together.
    /// </summary>
    private const string LAYOUT_HEADER = "key\tpos\ttype\tconnected\tpatchPos\tpatchOrder\tdifferent";

    /// <summary>
    /// The last two cells, patchOrder and different, stay 0. An empty patchPos means the board
    /// gives a collection piece no place.
    /// </summary>
    private static string Tile(int key, string pos, int type = 0, int connected = 0, string patchPos = "") =>
        key + "\t" + pos + "\t" + type + "\t" + connected + "\t" + patchPos + "\t0\t0";

    /// <summary>
    /// The defaults fit layout 1001: tileNum 3 and repeat 1 allow (3 - 1) x 1 = 2 pairs of faces,
    /// just enough for its four tiles. The stars rise 0, 50, 100, so a case can break one step of
    /// the order at a time. The last cell is the level's number, taken from its key: 10003 gives 3.
    /// </summary>
    private static string Level(int key, int tileNum = 3, int repeat = 1, int layout = 1001, int star1 = 0, int star2 = 50, int star3 = 100) =>
        key + "\t" + star1 + "\t" + star2 + "\t" + star3 + "\t" + tileNum + "\t" + repeat + "\t0\t0\t" + layout + "\t" + (key - 10000);

    /// <summary>
    /// Points run down a slant from 100,200 in steps of 80 and 150. The tenth is 820,1550 and the
    /// eleventh 900,1700, both inside the 1080 x 1920 board, so a case with a wrong count breaks
    /// only the count. A given first text replaces point 1 as it stands, even when it is not a
    /// proper point.
    /// </summary>
    private static string Points(int count, string first = null)
    {
        var points = new List<string>();
        for (int i = 0; i < count; i++) points.Add(i == 0 && first != null ? first : (100 + 80 * i) + "," + (200 + 150 * i));
        return string.Join(";", points);
    }

    /// <summary>
    /// Each list has its own length, so one can be wrong while the other two hold ten. The first
    /// point goes to the level points only; the arrow places keep their usual start.
    /// </summary>
    private static string Route(int key, int points = 10, int arrows = 10, int angles = 10, string firstPoint = null) =>
        key + "\t540,300\t" + Points(points, firstPoint) + "\troute_" + key + "\t" + Points(arrows) + "\t" + string.Join(",", Enumerable.Repeat("0", angles));

    /// <summary>
    /// Only the key, the level and the text differ between guides; the mask and text places are the
    /// same for all of them.
    /// </summary>
    private static string Guide(int key, int appearLevel, int text) => key + "\t" + appearLevel + "\t540,960\t200,200\t540,600\t" + text + "\t1\tmask_round";

    /// <summary>
    /// The booster guides 10003, 10008, 10009 and 10010 must appear at rising levels: 2, 5, 8, 12.
    /// The rest appear at level 1. These are level numbers from the index column, not level keys,
    /// and they must exist among the game's 20 levels.
    /// </summary>
    private static int GuideLevel(int key) => key switch { 10003 => 2, 10008 => 5, 10009 => 8, 10010 => 12, _ => 1 };

    /// <summary>The whole small game, file by file, line by line (header first).</summary>
    private static Dictionary<string, List<string>> Game()
    {
        // Layout 1001 has four tiles and a patch place on its first row; layout 1002 has two tiles
        // and no patch place. Tables given only a header here get their rows below.
        var game = new Dictionary<string, List<string>>
        {
            ["layout/1001.tsv"] = new() { LAYOUT_HEADER, Tile(100101, "0,0,0", patchPos: "100,100"), Tile(100102, "2,0,0"), Tile(100103, "4,0,0"), Tile(100104, "6,0,0") },
            ["layout/1002.tsv"] = new() { LAYOUT_HEADER, Tile(100201, "0,0,0"), Tile(100202, "2,0,0") },
            ["Level.tsv"] = new() { "key\tstar1\tstar2\tstar3\ttileNum\ttileRepetNum\tcollection\tforcePair\tprefabName\tindex" },
            ["Chapter.tsv"] = new()
            {
                "key\tlevels\taward\tbg\tpathGroup\tchapterNum\tchapterHeadBg",
                "1001\t10001,10010\t\tbg_1\t2001\t1\thead_1",
                "1002\t10011,10020\t\tbg_2\t2002\t2\thead_2",
            },
            ["Route.tsv"] = new() { "key\tchapterHead\tlevels\tsprite\tarrowPos\tarrowRotation", Route(2001), Route(2002) },
            ["Collection_patch.tsv"] = new() { "key\tlevel\tchapter\tindex\ttextureName" },
            ["Text.tsv"] = new() { "key\tchinese\tenglish" },
            ["Audio.tsv"] = new() { "key\tsoundType\ttypeParams\tdelayTime\tfadeInTime\tfadeOutTime\tvolume\tloopCount\tinterval\trandom\tpath" },
            ["Guide.tsv"] = new() { "key\tappearLevel\tmaskPos\tmaskAspect\ttextPos\ttextMsg\thaveToDealWithMask\tmaskSprite" },
            ["Constance.tsv"] = new() { "key\tname\tvalue" },
            ["Item.tsv"] = new() { "key\tprice" },
        };
        // Level 10001 alone lies on layout 1002. Its budget of 2 pairs is more than the one pair
        // there, which is allowed, and the missing patch place lets a case put a piece on this
        // level and be refused.
        game["Level.tsv"].Add(Level(10001, layout: 1002));
        for (int k = 10002; k <= 10020; k++) game["Level.tsv"].Add(Level(k));
        // Pieces 1 to 4 of chapter 1001 lie on levels 10002 to 10005, starting after level 10001
        // because its layout has no place for a piece.
        for (int i = 1; i <= 4; i++) game["Collection_patch.tsv"].Add(i + "\t" + (10001 + i) + "\t1001\t" + i + "\tpiece_1_" + i);
        // Chapter 1002's picture has six pieces: keys 5 to 10 on levels 10011 to 10016. The key
        // runs on from the first chapter, while the index starts again at 1.
        for (int i = 1; i <= 6; i++) game["Collection_patch.tsv"].Add((4 + i) + "\t" + (10010 + i) + "\t1002\t" + i + "\tpiece_2_" + i);
        // The text keys come from the rules themselves, so a key added there is also in the sound
        // game. Their order sets the line numbers that the Text.tsv cases expect.
        foreach (int key in GameDataRules.TEXT_KEYS) game["Text.tsv"].Add(key + "\t文字" + key + "\ttext " + key);
        // One text for each guide: a guide's text key is its own key plus 10000, so guide 10004
        // shows text 20004.
        for (int key = 20001; key <= 20016; key++) game["Text.tsv"].Add(key + "\t引导\tguide");
        // Sounds and guides share the key range 10001 to 10016, so one loop fills both tables.
        for (int key = 10001; key <= 10016; key++)
        {
            game["Audio.tsv"].Add(key + "\t1\t1\t0\t0\t0\t1\t1\t0\t10000\taudio/sound_" + key);
            game["Guide.tsv"].Add(Guide(key, GuideLevel(key), key + 10000));
        }
        // Thirteen constants and four item prices. The cases that remove 10013 or 10004 take the
        // last row, so no other row moves.
        for (int key = 10001; key <= 10013; key++) game["Constance.tsv"].Add(key + "\tconstant\t10");
        for (int key = 10001; key <= 10004; key++) game["Item.tsv"].Add(key + "\t100");
        return game;
    }

    private static void Write(ContentFolder folder, Dictionary<string, List<string>> game)
    {
        foreach (var (file, lines) in game) folder.Table(file, lines.ToArray());
    }

    /// <summary>
    /// One change to the small game: in <paramref name="file"/>, the row whose key cell is
    /// <paramref name="key"/> becomes <paramref name="line"/> (none: the row goes; key "+": the line is
    /// added at the end; key "*" and no line: the whole file goes).
    /// </summary>
    private static void Change(Dictionary<string, List<string>> game, string file, string key, string line)
    {
        // A file name that is not in the game throws here, so a misspelt case cannot pass
        // unnoticed.
        var lines = game[file];
        if (key == "*")
        {
            game.Remove(file);
            return;
        }
        if (key == "+")
        {
            lines.Add(line);
            return;
        }
        // The tab after the key makes the whole cell match; without it, key 1 would also find the
        // row of key 10.
        int at = lines.FindIndex(l => l.StartsWith(key + "\t", StringComparison.Ordinal));
        // Index 0 is the header and -1 means not found, so both fail. Otherwise a case with a
        // wrong key would run on an unspoilt game.
        Assert.True(at > 0, file + " has no row " + key);
        // Removing a row moves the later ones up a line; replacing it in place keeps the
        // numbering.
        if (line == null) lines.RemoveAt(at);
        else lines[at] = line;
    }

    [Fact]
    public void A_game_whose_tables_hang_together_builds()
    {
        using var folder = new ContentFolder();
        Write(folder, Game());

        var context = folder.Build();

        // The route table stands for the rest: it must be staged as an asset, and the package
        // folder must have been written.
        Assert.Contains(context.stagedAssets, a => a.bundleName.EndsWith("/route.asset", StringComparison.Ordinal));
        Assert.True(Directory.Exists(Path.Combine(folder.package, "android")));
    }

    public static TheoryData<string, string, string, string> BrokenGames => new()
    {
        // Grid limits, whole cells, one tile per cell.
        { "layout/1001.tsv", "100103", Tile(100103, "19,0,0"), "layout/1001.tsv line 4 (key 100103), column pos: '19,0,0' is outside the grid (x and y 0 to 18, z 0 to 9)" },
        { "layout/1001.tsv", "100103", Tile(100103, "4,19,0"), "layout/1001.tsv line 4 (key 100103), column pos: '4,19,0' is outside the grid (x and y 0 to 18, z 0 to 9)" },
        { "layout/1001.tsv", "100103", Tile(100103, "4,0,10"), "layout/1001.tsv line 4 (key 100103), column pos: '4,0,10' is outside the grid (x and y 0 to 18, z 0 to 9)" },
        { "layout/1001.tsv", "100103", Tile(100103, "-2,0,0"), "layout/1001.tsv line 4 (key 100103), column pos: '-2,0,0' is outside the grid (x and y 0 to 18, z 0 to 9)" },
        { "layout/1001.tsv", "100103", Tile(100103, "4.5,0,0"), "layout/1001.tsv line 4 (key 100103), column pos: '4.5,0,0' is not a whole cell" },
        { "layout/1001.tsv", "100104", Tile(100104, "2,0,0"), "layout/1001.tsv line 5 (key 100104), column pos: cell 2,0,0 already holds the tile of line 3" },
        { "layout/1001.tsv", "100104", Tile(100105, "6,0,0"), "layout/1001.tsv line 5 (key 100105), column key: row 4 of layout 1001 must have key 100104" },
        { "layout/1001.tsv", "100102", Tile(100102, "2,0,0", type: 7), "layout/1001.tsv line 3 (key 100102), column type: 7 is not a tile kind (0 to 6)" },
        // Pairs: the tile count, locks against keys, each colour, hand-made pairs.
        { "layout/1001.tsv", "100104", null, "layout/1001.tsv: 3 tiles, an odd count: one tile would be left without a partner" },
        { "layout/1001.tsv", "100103", Tile(100103, "4,0,0", type: 3), "layout/1001.tsv: column type: 1 locks (3) but 0 keys (4); every lock needs its key" },
        { "layout/1001.tsv", "100103", Tile(100103, "4,0,0", type: 4), "layout/1001.tsv: column type: 0 locks (3) but 1 keys (4); every lock needs its key" },
        { "layout/1001.tsv", "100102", Tile(100102, "2,0,0", type: 5), "layout/1001.tsv: column type: 1 blue tiles (5), an odd count cannot be cleared in pairs" },
        { "layout/1001.tsv", "100102", Tile(100102, "2,0,0", type: 6), "layout/1001.tsv: column type: 1 orange tiles (6), an odd count cannot be cleared in pairs" },
        { "layout/1001.tsv", "100102", Tile(100102, "2,0,0", connected: 3), "layout/1001.tsv: column connected: pair number 3 is on 1 tiles; a hand-made pair is two" },
        // Levels: layout, face budget, stars, numbers, chapter.
        { "Level.tsv", "10003", Level(10003, layout: 1009), "Level.tsv line 4 (key 10003), column prefabName: there is no layout 1009" },
        { "Level.tsv", "10003", Level(10003, tileNum: 2, repeat: 1), "Level.tsv line 4 (key 10003), column tileNum: (2 - 1) x tileRepetNum 1 = 1 pairs of faces, but layout 1001 has 2 pairs" },
        { "Level.tsv", "10003", Level(10003, tileNum: 1, repeat: 9), "Level.tsv line 4 (key 10003), column tileNum: 1 leaves no face to draw (faces are 1 to tileNum - 1)" },
        { "Level.tsv", "10003", Level(10003, repeat: 0), "Level.tsv line 4 (key 10003), column tileRepetNum: 0: no face may be used at all" },
        { "Level.tsv", "10003", Level(10003, star1: 60, star2: 50), "Level.tsv line 4 (key 10003), column star2: 50 is below star1 60" },
        { "Level.tsv", "10003", Level(10003, star3: 40), "Level.tsv line 4 (key 10003), column star3: 40 is below star2 50" },
        { "Level.tsv", "10004", Level(10004).Replace("\t1001\t4", "\t1001\t3"), "Level.tsv line 5 (key 10004), column index: 3 is already the number of level 10003" },
        { "Level.tsv", "+", Level(10021), "Level.tsv line 22 (key 10021), column key: no chapter's levels range holds this level" },
        // Chapters against their levels and boards.
        { "Chapter.tsv", "1002", "1002\t10011,10030\t\tbg_2\t2002,2001\t2\thead_2", "Chapter.tsv line 3 (key 1002), column levels: level 10021 of the range is not in Level.tsv" },
        { "Chapter.tsv", "1001", "1001\t10001,10010\t\tbg_1\t\t1\thead_1", "Chapter.tsv line 2 (key 1001), column pathGroup: 0 routes, but levels 10001 to 10010 lie on 1 boards" },
        { "Chapter.tsv", "1002", "1002\t10011,10030\t\tbg_2\t2002\t2\thead_2", "Chapter.tsv line 3 (key 1002), column pathGroup: 1 routes, but levels 10011 to 10030 lie on 2 boards" },
        { "Chapter.tsv", "1001", "1001\t10001,10010\t\tbg_1\t2009\t1\thead_1", "Chapter.tsv line 2 (key 1001), column pathGroup: route 2009 is not in Route.tsv" },
        { "Chapter.tsv", "1002", "1002\t10005,10020\t\tbg_2\t2002,2001\t2\thead_2", "Chapter.tsv line 3 (key 1002), column levels: level 10005 is already in chapter 1001" },
        { "Chapter.tsv", "1002", "1002\t10012,10020\t\tbg_2\t2002\t2\thead_2", "Chapter.tsv line 3 (key 1002), column levels: the first level 10012 does not start a board (a key ending in 1)" },
        { "Chapter.tsv", "1002", "1002\t10011\t\tbg_2\t2002\t2\thead_2", "Chapter.tsv line 3 (key 1002), column levels: needs two level keys, the first and the last of the chapter" },
        { "Chapter.tsv", "1002", "1002\t10011,10020\t\tbg_2\t2002\t1\thead_2", "Chapter.tsv line 3 (key 1002), column chapterNum: 1 is already the place of chapter 1001" },
        // Routes: ten level points on the board, ten arrow places and angles.
        { "Route.tsv", "2001", Route(2001, points: 9), "Route.tsv line 2 (key 2001), column levels: 9 points; a board holds 10 levels" },
        { "Route.tsv", "2001", Route(2001, arrows: 11), "Route.tsv line 2 (key 2001), column arrowPos: 11 points; a board holds 10 levels" },
        { "Route.tsv", "2001", Route(2001, angles: 9), "Route.tsv line 2 (key 2001), column arrowRotation: 9 angles; the arrow needs one for each of the 10 levels" },
        { "Route.tsv", "2002", Route(2002, firstPoint: "1100,200"), "Route.tsv line 3 (key 2002), column levels: point 1 (1100,200) is outside the 1080 x 1920 board" },
        { "Route.tsv", "2002", Route(2002, firstPoint: "540,1921"), "Route.tsv line 3 (key 2002), column levels: point 1 (540,1921) is outside the 1080 x 1920 board" },
        { "Route.tsv", "2002", Route(2002, firstPoint: "-1,300"), "Route.tsv line 3 (key 2002), column levels: point 1 (-1,300) is outside the 1080 x 1920 board" },
        { "Route.tsv", "2002", Route(2002, firstPoint: "540"), "Route.tsv line 3 (key 2002), column levels: point 1 needs x and y" },
        // Pictures: the number of pieces, their places and their levels.
        { "Collection_patch.tsv", "10", null, "Chapter.tsv line 3 (key 1002), column key: the chapter's picture has 5 pieces in Collection_patch.tsv; it is cut in 6" },
        { "Collection_patch.tsv", "+", "11\t10009\t1001\t4\tpiece_1_5", "Chapter.tsv line 2 (key 1001), column key: the chapter's picture has 5 pieces in Collection_patch.tsv; it is cut in 4" },
        { "Collection_patch.tsv", "4", "4\t10006\t1001\t5\tpiece_1_4", "Collection_patch.tsv line 5 (key 4), column index: 5 is not a place in a picture of 4 pieces" },
        { "Collection_patch.tsv", "4", "4\t10006\t1001\t3\tpiece_1_4", "Collection_patch.tsv line 5 (key 4), column index: place 3 is already piece 3" },
        { "Collection_patch.tsv", "4", "4\t10004\t1001\t4\tpiece_1_4", "Collection_patch.tsv line 5 (key 4), column level: level 10004 already carries piece 3" },
        { "Collection_patch.tsv", "4", "4\t10019\t1001\t4\tpiece_1_4", "Collection_patch.tsv line 5 (key 4), column level: level 10019 is not one of chapter 1001's levels" },
        { "Collection_patch.tsv", "4", "4\t10099\t1001\t4\tpiece_1_4", "Collection_patch.tsv line 5 (key 4), column level: level 10099 is not in Level.tsv" },
        { "Collection_patch.tsv", "4", "4\t10001\t1001\t4\tpiece_1_4", "Collection_patch.tsv line 5 (key 4), column level: layout 1002 of level 10001 gives the piece no place (patchPos 0,0)" },
        { "Collection_patch.tsv", "10", "10\t10016\t1009\t6\tpiece_2_6", "Collection_patch.tsv line 11 (key 10), column chapter: chapter 1009 is not in Chapter.tsv" },
        // Texts in every language, and every key the game asks for.
        { "Text.tsv", "10009", "10009\t第{0}关\t", "Text.tsv line 11 (key 10009), column english: empty: the text is missing in this language" },
        { "Text.tsv", "10009", "10009\t\tLevel {0}", "Text.tsv line 11 (key 10009), column chinese: empty: the text is missing in this language" },
        { "Text.tsv", "10056", null, "Text.tsv: no row with key 10056, column key: a screen shows this text" },
        { "Guide.tsv", "10004", Guide(10004, 1, 29999), "Guide.tsv line 5 (key 10004), column textMsg: text 29999 is not in Text.tsv" },
        { "Guide.tsv", "10004", Guide(10004, 99, 20004), "Guide.tsv line 5 (key 10004), column appearLevel: no level has the number 99" },
        { "Guide.tsv", "10008", Guide(10008, 2, 20008), "Guide.tsv line 9 (key 10008), column appearLevel: level 2 unlocks this booster no later than guide 10003 (level 2) unlocks the one before it" },
        { "Guide.tsv", "10016", null, "Guide.tsv: no row with key 10016, column key: the game asks for this guide" },
        { "Audio.tsv", "10013", null, "Audio.tsv: no row with key 10013, column key: the game plays this sound" },
        { "Constance.tsv", "10013", null, "Constance.tsv: no row with key 10013, column key: the rules read this constant" },
        { "Item.tsv", "10004", null, "Item.tsv: no row with key 10004, column key: this booster has no price" },
        { "Route.tsv", "*", null, "Route.tsv: missing; the game's levels cannot be played without it" },
    };

    [Theory]
    [MemberData(nameof(BrokenGames))]
    public void A_broken_rule_fails_the_build_naming_table_row_and_column_and_writes_nothing(string file, string key, string line, string expected)
    {
        // The order matters: the change is made in memory first, and only then are the tables
        // written and built.
        using var folder = new ContentFolder();
        var game = Game();
        Change(game, file, key, line);
        Write(folder, game);

        var error = Assert.Throws<BuildException>(() => folder.Build());

        // The expected text must equal one whole entry of the list, not just a part of it. Further
        // errors are allowed, since one spoilt row can break more than one rule.
        Assert.Contains(expected, error.errors);
        // The checks must stop the build before anything reaches the package.
        Assert.False(Directory.Exists(Path.Combine(folder.package, "android")));
    }

    [Fact]
    public void Every_broken_rule_is_reported_in_one_run_and_only_those()
    {
        using var folder = new ContentFolder();
        var game = Game();
        // Layout 1002 drops from two tiles to one. Level 10001 still has faces enough, so the odd
        // count is the only error this change brings.
        Change(game, "layout/1002.tsv", "100202", null);
        Change(game, "Text.tsv", "10009", "10009\t第{0}关\t");
        Write(folder, game);

        var error = Assert.Throws<BuildException>(() => folder.Build());

        // The full list is compared, so an extra error fails the test, and layouts must be
        // reported before texts.
        Assert.Equal(new[]
        {
            "layout/1002.tsv: 1 tiles, an odd count: one tile would be left without a partner",
            "Text.tsv line 11 (key 10009), column english: empty: the text is missing in this language",
        }, error.errors);
    }

    /// <summary>Stages layout 1002 made from some other authored form than a .tsv file.</summary>
    private sealed class OtherFormLayoutStep : IBuildStep
    {
        /// <summary>
        /// The name only labels the step.
        /// </summary>
        public string name => "other form";

        public void Run(BuildContext context)
        {
            var layout = new Kelto.LayoutSheetData();
            // The keys are in order and the count is even, so the shared cell is the one rule
            // these two rows break.
            layout.rows.Add(new Kelto.LayoutRowData { key = 100201, pos = new System.Numerics.Vector3(0, 0, 0) });
            layout.rows.Add(new Kelto.LayoutRowData { key = 100202, pos = new System.Numerics.Vector3(0, 0, 0) });
            // Staged under the same asset folder as the table step's layouts and in the same
            // written form, so the check meets it like any other layout.
            context.StageAsset(context.bundleFolders[0], Steps.TableStep.ASSET_FOLDER + "layout/1002.asset", Kelto.VSheetDataAsset.Write(layout));
        }
    }

    [Fact]
    public void A_layout_staged_by_another_step_is_checked_too_and_named_by_its_row()
    {
        using var folder = new ContentFolder();
        var game = Game();
        // The table form of layout 1002 has to go, or two steps would stage the same bundle name.
        // Level 10001 still needs the layout and gets it from the step above.
        Change(game, "layout/1002.tsv", "*", null);
        Write(folder, game);
        var context = new BuildContext(folder.content, folder.package, Path.Combine(folder.root, "staging"));

        // The steps run in the order given. CheckStep comes last because it has to see what both
        // steps before it staged.
        var error = Assert.Throws<BuildException>(() => BuildPipeline.Run(context, new IBuildStep[] { new Steps.TableStep(), new OtherFormLayoutStep(), new Steps.CheckStep() }));

        Assert.Equal(new[] { "layout/1002 row 2 (key 100202), column pos: cell 0,0,0 already holds the tile of row 1" }, error.errors);
    }

    [Fact]
    public void Content_without_levels_is_not_a_game_and_is_not_held_to_its_rules()
    {
        using var folder = new ContentFolder();
        // Alone, an odd layout and a text in one language are a tool's test tables, not a broken game.
        folder.Table("layout/7.tsv", LAYOUT_HEADER, Tile(701, "0,0,0"));
        // The empty Chinese cell would be an error in a game. There is no Level.tsv here, so
        // neither it nor the single tile above is reported.
        folder.Table("Text.tsv", "key\tchinese\tenglish", "10000\t\tEnglish");

        var context = folder.Build();

        // Both tables must still come out as assets: the content is built as usual, just not held
        // to the game's rules.
        Assert.Contains(context.stagedAssets, a => a.bundleName.EndsWith("/layout/7.asset", StringComparison.Ordinal));
        Assert.Contains(context.stagedAssets, a => a.bundleName.EndsWith("/text.asset", StringComparison.Ordinal));
    }
}
