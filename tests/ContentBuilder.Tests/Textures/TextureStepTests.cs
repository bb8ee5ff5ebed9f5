/*
 * Checks the textures painted by the content build against the tables and recipe they come from.
 * The first class shares one build through its fixture: Texture decodes a staged asset, Map lines
 * the boards up as the map does, and the tests then compare sizes, single pixels and the edges
 * where two boards meet. One test builds the content a second time to show that the result is
 * repeatable. The second class writes its own small, faulty tables and checks the errors the
 * texture step reports.
 */
using System.Numerics;
using ContentBuilder.Art.Textures;
using ContentBuilder.Checks;
using Engine.Assets;
using Kelto;
using SkiaSharp;
using Xunit;

namespace ContentBuilder.Tests.Textures;

public class TextureStepTests : IClassFixture<GameContentBuild>
{
    private readonly GameContentBuild _build;
    private readonly GameTables _tables;

    public TextureStepTests(GameContentBuild build)
    {
        _build = build;
        // Read from the same build that painted the textures, so names and pictures come from one
        // state of the content.
        _tables = GameTables.Read(build.context);
    }

    private Texture2D Texture(string path)
    {
        var bytes = _build.Staged(TextureStep.TEXTURE_FOLDER + path);
        // Staged gives null for an unknown name; failing here names the missing path before the
        // decoder is reached.
        Assert.True(bytes != null, "no texture staged at " + path);
        return Assert.IsType<Texture2D>(AssetStore.Decode(TextureStep.TEXTURE_FOLDER + path, bytes));
    }

    public static TheoryData<string> Kinds => new() { "level_bg/", "chapter_head_bg/", "route_bg/", "collection_patch/" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_texture_a_table_names_is_staged_at_the_size_the_window_draws_it(string kind)
    {
        var named = new List<string>();
        (int w, int h) size = (TexturePainter.SCREEN_WIDTH, TexturePainter.SCREEN_HEIGHT);
        // The screen size set above holds for level and route backgrounds; only banners and patch
        // pieces replace it.
        switch (kind)
        {
            case "level_bg/": named.AddRange(_tables.chapter.rows.Select(c => c.bg)); break;
            case "chapter_head_bg/":
                named.AddRange(_tables.chapter.rows.Select(c => c.chapterHeadBg));
                size = (TexturePainter.BANNER_WIDTH, TexturePainter.BANNER_HEIGHT);
                break;
            case "route_bg/": named.AddRange(_tables.route.rows.Select(r => r.sprite)); break;
            case "collection_patch/":
                named.AddRange(_tables.collectionPatch.rows.Select(p => p.textureName));
                size = (TexturePainter.PIECE_WIDTH, TexturePainter.PIECE_HEIGHT);
                break;
        }
        // Also catches a kind that has no case in the switch, which would otherwise pass with
        // nothing checked.
        Assert.NotEmpty(named);
        foreach (string name in named)
        {
            var texture = Texture(kind + name);
            Assert.Equal(size, (texture.width, texture.height));
        }
        // Nothing is painted that no table asks for.
        int staged = _build.context.stagedAssets.Count(a => a.bundleName.StartsWith(TextureStep.TEXTURE_FOLDER + kind, StringComparison.Ordinal));
        // Rows may share a texture, so distinct names are counted. As the loop has already found
        // each name staged, equal counts leave no room for an extra texture.
        Assert.Equal(named.Distinct().Count(), staged);
    }

    private static void AssertNear(SKColor expected, Color32Pixel actual, string where)
    {
        // The differences of the three channels are added up: 4 off in each makes 12 and passes,
        // 13 off in a single one fails. This leaves room for small shifts from drawing and
        // encoding.
        int d = Math.Abs(expected.Red - actual.r) + Math.Abs(expected.Green - actual.g) + Math.Abs(expected.Blue - actual.b);
        Assert.True(d <= 12, where + ": expected " + expected + ", found " + actual);
    }

    /// <summary>
    /// Holds a pixel without alpha and prints it as hex, so that a failed comparison can be read as
    /// a colour.
    /// </summary>
    private readonly record struct Color32Pixel(byte r, byte g, byte b)
    {
        public override string ToString() => $"#{r:X2}{g:X2}{b:X2}";
    }

    private static Color32Pixel PixelAt(Texture2D texture, Vector2 boardPoint)
    {
        // Board points are y-up reference units; the texture is half size with rows from the top.
        int x = (int)MathF.Round(boardPoint.X * TexturePainter.SCALE);
        // Subtracting from the board height turns the axis over: a point at y = BOARD_HEIGHT lands
        // on row 0, and lower points on later rows.
        int y = (int)MathF.Round((MapPath.BOARD_HEIGHT - boardPoint.Y) * TexturePainter.SCALE);
        var c = texture.GetPixel(x, y);
        return new Color32Pixel(c.r, c.g, c.b);
    }

    /// <summary>
    /// Returns the path together with the list it was built from, because a board's index in that
    /// list is what NodeOf and BoardBottom expect.
    /// </summary>
    private (MapPath path, List<(ChapterRowData chapter, RouteRowData route)> boards) Map()
    {
        var boards = MapPath.BoardsInMapOrder(_tables.chapter.rows, _tables.route.Find);
        return (new MapPath(boards.Select(b => b.route).ToList()), boards);
    }

    [Fact]
    public void Each_route_board_carries_a_stone_on_every_level_point_and_the_path_between_them()
    {
        var (path, boards) = Map();
        var recipe = TextureStep.LoadRecipe(Path.Combine(GameContentBuild.RepositoryRoot(), "content"));
        // Equal counts show that no route in the table is left off the map.
        Assert.Equal(_tables.route.rows.Count, boards.Count);
        for (int b = 0; b < boards.Count; b++)
        {
            var (chapter, route) = boards[b];
            var scene = recipe.Find(chapter.key);
            var texture = Texture(TextureStep.BOARD_FOLDER + route.sprite);
            float bottom = MapPath.BoardBottom(b);
            for (int slot = 0; slot < route.levels.Count; slot++)
            {
                var point = new Vector2(route.levels[slot].list[0], route.levels[slot].list[1]);
                // The level point is the middle of its stone, so the pixel there has the pad
                // colour of the chapter's scene.
                AssertNear(scene.board.Color("pad"), PixelAt(texture, point), route.sprite + " level " + slot);
                // The last level has no next one on this board; the path beyond it is covered by
                // the edge test below.
                if (slot + 1 == route.levels.Count) continue;
                // Half way to the next level, and a quarter, the board shows the path's paving.
                foreach (float t in new[] { 0.25f, 0.5f, 0.75f })
                {
                    // Samples come in map coordinates; taking off the board's bottom brings them
                    // into the frame of the level points and the texture.
                    var between = path.Sample(path.NodeOf(b, slot), t) - new Vector2(0, bottom);
                    var nextPoint = new Vector2(route.levels[slot + 1].list[0], route.levels[slot + 1].list[1]);
                    // Where two levels lie close together a sample may fall on or near a stone,
                    // whose colour is not the paving, so it is skipped.
                    if (MathF.Min(Vector2.Distance(between, point), Vector2.Distance(between, nextPoint)) < TexturePainter.PAD_RADIUS + 24) continue; // the stone and its shadow
                    AssertNear(scene.board.Color("path"), PixelAt(texture, between), route.sprite + " between levels " + slot + " and " + (slot + 1) + " at " + t);
                }
            }
        }
    }

    [Fact]
    public void The_path_leaves_each_board_where_it_enters_the_next()
    {
        var (_, boards) = Map();
        for (int b = 0; b + 1 < boards.Count; b++)
        {
            var lower = Texture(TextureStep.BOARD_FOLDER + boards[b].route.sprite);
            var upper = Texture(TextureStep.BOARD_FOLDER + boards[b + 1].route.sprite);
            var pathColor = RecipePathColor(boards[b].chapter.key);
            var upperPathColor = RecipePathColor(boards[b + 1].chapter.key);
            // Rows run from the top, so row 0 is the upper edge of the lower board, and it meets
            // the last row of the board above.
            var leaving = PavedColumns(lower, 0, pathColor);
            var entering = PavedColumns(upper, upper.height - 1, upperPathColor);
            // Checked before Min and Max, which throw on an empty list.
            Assert.True(leaving.Count > 10, boards[b].route.sprite + ": no path at the top edge");
            // Left and right edges of the path may each be two pixels apart. The two boards can
            // belong to different chapters, so each was searched for its own path colour.
            Assert.InRange(entering.Min() - leaving.Min(), -2, 2);
            Assert.InRange(entering.Max() - leaving.Max(), -2, 2);
        }
    }

    private static SKColor RecipePathColor(int chapter) =>
        TextureStep.LoadRecipe(Path.Combine(GameContentBuild.RepositoryRoot(), "content")).Find(chapter).board.Color("path");

    /// <summary>
    /// Collects the x positions in one row that match the paving, with the same limit of 12 as
    /// AssertNear, in rising order.
    /// </summary>
    private static List<int> PavedColumns(Texture2D texture, int row, SKColor paving)
    {
        var columns = new List<int>();
        for (int x = 0; x < texture.width; x++)
        {
            var c = texture.GetPixel(x, row);
            if (Math.Abs(c.r - paving.Red) + Math.Abs(c.g - paving.Green) + Math.Abs(c.b - paving.Blue) <= 12) columns.Add(x);
        }
        return columns;
    }

    [Fact]
    public void Building_twice_stages_the_same_textures_and_animation_sets()
    {
        var again = GameContentBuild.Build(out string staging);
        try
        {
            var first = _build.context.stagedAssets.Where(a => a.bundleFolder == _build.gameFolder).ToList();
            // Filtered by the first build's folder name, so the second build has to use that name
            // too or its list comes out empty.
            var second = again.stagedAssets.Where(a => a.bundleFolder == _build.gameFolder).ToList();
            Assert.NotEmpty(first);
            // Compares order as well as names, and so makes sure the lists are equally long before
            // the loop indexes both.
            Assert.Equal(first.Select(a => a.bundleName), second.Select(a => a.bundleName));
            for (int i = 0; i < first.Count; i++) Assert.True(first[i].bytes.AsSpan().SequenceEqual(second[i].bytes), first[i].bundleName + " differs");
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleaning up does not replace
            // the test's own result.
            try { Directory.Delete(staging, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Needs no fixture, since its faulty tables live in a temporary content folder.
/// </summary>
public class TextureStepErrorTests
{
    [Fact]
    public void A_name_that_is_not_a_png_file_and_a_chapter_without_a_scene_are_reported_by_row_and_column()
    {
        using var folder = new ContentFolder();
        // Each row carries one fault: 1001 has a bg that is no .png name, and 1009 is a chapter
        // the recipe has no scene for.
        folder.Table("Chapter.tsv",
            "key\tlevels\taward\tbg\tpathGroup\tchapterNum\tchapterHeadBg",
            "1001\t10001,10010\t\tmeadow\t10001\t1\tchapter_head_1.png",
            "1009\t10011,10020\t\tchapter_9.png\t10001\t2\thead_9.png");
        folder.Table("Route.tsv",
            "key\tchapterHead\tlevels\tsprite\tarrowPos\tarrowRotation",
            "10001\t540,1740\t540,170;700,500;400,900\troute_1.png\t540,285;700,615;400,1015\t0,10,-10");
        string recipes = Path.Combine(folder.content, TextureStep.RECIPE_FOLDER);
        Directory.CreateDirectory(recipes);
        // The real recipe and palette are copied in, so that the two table faults are the only
        // things left to report.
        File.Copy(Path.Combine(GameContentBuild.RepositoryRoot(), "content", TextureStep.RECIPE_FOLDER, TextureRecipe.FILE_NAME), Path.Combine(recipes, TextureRecipe.FILE_NAME));
        string palette = Path.Combine(folder.content, TextureStep.PALETTE_FILE);
        Directory.CreateDirectory(Path.GetDirectoryName(palette)!);
        File.Copy(Path.Combine(GameContentBuild.RepositoryRoot(), "content", TextureStep.PALETTE_FILE), palette);
        var context = new BuildContext(folder.content, folder.package, Path.Combine(folder.root, "staging"), checkOnly: true);
        // Run outside the assertion, so an error from the table step fails the test instead of
        // passing for the expected one.
        new ContentBuilder.Steps.TableStep().Run(context);

        var error = Assert.Throws<BuildException>(() => new TextureStep().Run(context));

        Assert.Contains(error.errors, e => e.StartsWith("Chapter.tsv line 2 (key 1001), column bg: 'meadow' must be a lower-case file name ending in .png", StringComparison.Ordinal));
        Assert.Contains(error.errors, e => e.Contains("(key 1009)") && e.Contains("chapter 1009 has no scene"));
        // Both faults arrive in a single exception: the step gathers errors instead of stopping at
        // the first, and adds no follow-up ones.
        Assert.Equal(2, error.errors.Count);
    }
}
