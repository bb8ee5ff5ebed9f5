/*
 * Tests what the builder writes to a package, what a check-only run reports and which exit code
 * comes back. Two tests go through ContentBuild.Run, with its output captured by the Run helper,
 * and two run the pipeline on a BuildContext and read the paths in its differences. The tests that
 * check a temporary folder build it first, because the check compares the content with the package
 * that build left. The last test checks the committed package without writing to it, then reads
 * the staged tables back to see that they agree with each other.
 */
using Engine.Assets;
using Kelto;
using Xunit;

namespace ContentBuilder.Tests;

public class PackageCheckTests
{
    /// <summary>
    /// Relative to the package folder and written with forward slashes, because the tests compare
    /// it as text with reported paths as well as joining it to a folder.
    /// </summary>
    private const string ITEM = "android/core/assets/vbundles/xlsxassets/item.asset";

    /// <summary>
    /// Captures both writers in memory so a test can read the messages next to the exit code: 0 for
    /// success, 1 for differences or a content error.
    /// </summary>
    private static int Run(BuildOptions options, out string output, out string errors)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = ContentBuild.Run(options, o, e);
        output = o.ToString();
        errors = e.ToString();
        return code;
    }

    [Fact]
    public void A_check_passes_on_a_fresh_build_and_names_every_file_that_was_changed_or_is_missing()
    {
        using var folder = new ContentFolder();
        folder.Table("Item.tsv", "key\tprice", "10001\t100");
        folder.Table("Text.tsv", "key\tchinese\tenglish", "10000\t中文\tEnglish");
        var options = new BuildOptions { contentFolder = folder.content, packageFolder = folder.package };
        Assert.Equal(0, Run(options, out _, out _));

        // The same options object is reused, so the check looks at exactly the folders the build
        // has just filled.
        options.checkOnly = true;
        Assert.Equal(0, Run(options, out string output, out _));
        Assert.Matches(@"checked \d+ package files", output);

        // One file is changed and another deleted, so both kinds of difference have to appear in a
        // single run.
        File.WriteAllText(Path.Combine(folder.package, ITEM), "{}");
        File.Delete(Path.Combine(folder.package, "android/core/assets/vbundles/xlsxassets/text.asset"));
        Assert.Equal(1, Run(options, out _, out string errors));
        // The two spaces and the line end pin a whole line of the list. Line ends are made equal
        // first, since the writer uses those of the platform.
        Assert.Contains("  " + ITEM + "\n", errors.Replace("\r\n", "\n"));
        Assert.Contains("  android/core/assets/vbundles/xlsxassets/text.asset", errors);
        // Checking never repairs the package.
        Assert.Equal("{}", File.ReadAllText(Path.Combine(folder.package, ITEM)));
    }

    [Fact]
    public void A_table_taken_out_of_the_content_leaves_the_package_too()
    {
        using var folder = new ContentFolder();
        folder.Table("Item.tsv", "key\tprice", "10001\t100");
        folder.Table("layout/1001.tsv", "key\tpos\ttype\tconnected\tpatchPos\tpatchOrder\tdifferent", "100101\t0,0,0\t0\t0\t\t0\t0");
        folder.Build();
        string layoutFile = Path.Combine(folder.package, "android/core/assets/vbundles/xlsxassets/layout/1001.asset");
        Assert.True(File.Exists(layoutFile));
        // Only the source table goes; the asset built from it is still in the package, which is
        // the state the check has to notice.
        File.Delete(Path.Combine(folder.content, "tables", "layout", "1001.tsv"));

        var check = folder.Build(checkOnly: true);
        // The folder's manifest changes with it; the left-over bundle itself is a difference too.
        Assert.Contains("android/core/assets/vbundles/xlsxassets/layout/1001.asset", check.differences);
        Assert.DoesNotContain("android/core/assets/vbundles/xlsxassets/item.asset", check.differences);
        // The check reported the left-over file but must not delete it; only the writing build
        // below does that.
        Assert.True(File.Exists(layoutFile));

        folder.Build();
        Assert.False(File.Exists(layoutFile));
        // The layout folder held just this one asset, so it has to go along with it.
        Assert.False(Directory.Exists(Path.GetDirectoryName(layoutFile)));
        Assert.True(File.Exists(Path.Combine(folder.package, ITEM)));
        // Only the package's bundle folders belong to the builder.
        Assert.True(File.Exists(Path.Combine(folder.package, "Resources", "VClientSetting.json")));
        Assert.Empty(folder.Build(checkOnly: true).differences);
    }

    [Fact]
    public void A_content_error_is_reported_on_the_error_output_with_a_failing_exit_code()
    {
        using var folder = new ContentFolder();
        folder.Table("Item.tsv", "key\tprice", "10001\tlots");

        int code = Run(new BuildOptions { contentFolder = folder.content, packageFolder = folder.package }, out _, out string errors);

        Assert.Equal(1, code);
        Assert.Equal("error: Item.tsv line 2 (key 10001), column price: 'lots' is not an integer", errors.Trim());
    }

    [Fact]
    public void The_committed_package_is_what_the_repository_content_builds_and_its_tables_hang_together()
    {
        string repository = ContentFolder.Repository();
        string staging = Path.Combine(Path.GetTempPath(), "content-builder-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            // With checkOnly set the committed package stays as it is, and anything that would
            // change is listed in differences.
            var context = new BuildContext(Path.Combine(repository, "content"), Path.Combine(repository, "package"), staging, checkOnly: true);
            BuildPipeline.Run(context, BuildPipeline.CreateSteps());
            Assert.Empty(context.differences);

            var tables = new Dictionary<string, ScriptableObject>();
            foreach (var staged in context.stagedAssets)
            {
                // Only the tables: sounds, atlases and templates are staged beside them.
                if (!staged.bundleName.StartsWith(TableStepPath(""), StringComparison.Ordinal)) continue;
                // Reading each table back through the engine's class proves the staged bytes load,
                // and gives the typed rows used below.
                var table = VSheetDataAsset.Read(staged.bundleName, staged.bytes);
                Assert.NotNull(table);
                tables[staged.bundleName] = table;
            }
            // Every level names a layout that is shipped, and a layout's keys count up from its number x 100 + 1.
            string folder = TableStepPath("");
            var levels = Assert.IsType<LevelSheetData>(tables[folder + "level.asset"]);
            Assert.NotEmpty(levels.rows);
            foreach (var level in levels.rows)
            {
                var layout = Assert.IsType<LayoutSheetData>(tables[folder + "layout/" + level.prefabName + ".asset"]);
                Assert.True(layout.rows.Count > 0 && layout.rows.Count % 2 == 0, "layout " + level.prefabName + " must hold pairs of tiles");
                // For prefabName 1001 the keys must run 100101, 100102 and so on without gaps, in
                // row order.
                for (int i = 0; i < layout.rows.Count; i++) Assert.Equal(level.prefabName * 100 + i + 1, layout.rows[i].key);
            }
            foreach (var name in new[] { "constance.asset", "item.asset", "text.asset" }) Assert.True(tables.ContainsKey(folder + name), name);
        }
        finally
        {
            // A staging folder that was never created also raises an IOException here, and
            // cleaning up must not hide the test's own result.
            try { Directory.Delete(staging, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// An empty name gives the bare folder prefix, which serves both to filter the staged assets
    /// and to build the lookup keys.
    /// </summary>
    private static string TableStepPath(string name) => Steps.TableStep.ASSET_FOLDER + name;
}
