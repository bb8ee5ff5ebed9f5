/*
 * Checks how tab-separated tables become table assets. Each test writes files into a temporary
 * content folder and runs the whole build; good tables are then decoded again through the engine
 * by Read and compared cell by cell, while bad ones must raise a BuildException with an exact
 * message. The last test compares three builds byte for byte.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Kelto;
using Xunit;

namespace ContentBuilder.Tests;

public class TableStepTests
{
    /// <summary>
    /// Bundle names below this prefix are lower case whatever the case of the source file:
    /// Mahjong_skin.tsv becomes mahjong_skin.asset.
    /// </summary>
    private const string TABLES = "assets/vbundles/xlsxassets/";

    /// <summary>The table the step staged under <paramref name="bundleName"/> in the first bundle folder, read back.</summary>
    private static T Read<T>(BuildContext context, string bundleName) where T : ScriptableObject
    {
        // Single also fails when two assets were staged under the same name.
        var staged = context.stagedAssets.Single(a => a.bundleName == bundleName);
        Assert.Equal("core", staged.bundleFolder);
        Assert.True(context.writtenFiles.ContainsKey(staged.packagePath), staged.packagePath + " was not written");
        // Decodes the staged bytes as the engine would; IsType accepts T itself only, not a
        // subclass.
        return Assert.IsType<T>(AssetStore.Decode(bundleName, staged.bytes));
    }

    [Fact]
    public void Each_table_becomes_a_table_asset_in_the_first_bundle_folder_with_its_cells_converted()
    {
        using var folder = new ContentFolder();
        // The second usePic has just two numbers, which leaves the third component of its vector
        // at zero.
        folder.Table("Mahjong_skin.tsv",
            "key\tatlasName\tprice\tisSpherical\tusePic",
            "1\tmahjong_classic\t0\t1\t11,21,31",
            "2\tmahjong_jade\t500\t0\t12,22");
        // Columns in another order than the fields, a line cut short and trailing blank lines.
        folder.Table("Audio.tsv",
            "path\tkey\tsoundType\ttypeParams\tvolume\tdelayTime\tfadeInTime\tfadeOutTime\tloopCount\tinterval\trandom",
            "audio/eliminate.wav\t10013\t1\t3,,x\t0.5\t\t0.1\t0.2\t-1\t\t10000",
            "audio/home.wav\t10001\t0",
            "",
            "");
        // The doubled semicolon in levels encloses an empty group, which must vanish and not
        // become an empty entry. The empty arrowPos cell tests a list without items.
        folder.Table("Route.tsv",
            "key\tchapterHead\tlevels\tsprite\tarrowPos\tarrowRotation",
            "1\t540,300\t120,300;;400,300.5\troute_1\t\t-15,0");
        // A table in the layout folder keeps that folder in its bundle name. Row 702 leaves its
        // last cells empty and gives only two of the three pos numbers.
        folder.Table("layout/7.tsv",
            "key\tpos\ttype\tconnected\tpatchPos\tpatchOrder\tdifferent",
            "701\t4,6,1\t3\t2\t120,80\t5\t0",
            "702\t6,6\t0\t0\t\t\t");

        var context = folder.Build();

        var skins = Read<Mahjong_skinSheetData>(context, TABLES + "mahjong_skin.asset");
        // The asset's own name is the lower-case file name without folder or extension, so the
        // layout below is called just "7".
        Assert.Equal("mahjong_skin", skins.name);
        Assert.Equal(new[] { 1, 2 }, skins.rows.Select(r => r.key));
        Assert.True(skins.rows[0].isSpherical);
        Assert.False(skins.rows[1].isSpherical);
        Assert.Equal(new Vector3(11f, 21f, 31f), skins.rows[0].usePic);
        Assert.Equal(new Vector3(12f, 22f, 0f), skins.rows[1].usePic);
        Assert.Equal(500, skins.rows[1].price);

        var audio = Read<AudioSheetData>(context, TABLES + "audio.asset");
        // Looks the row up by its key, not by its position in the table.
        var eliminate = audio.GetRowData(10013);
        Assert.Equal((byte)1, eliminate.soundType);
        // The cell "3,,x" yields two items, as the empty one between the commas is dropped.
        Assert.Equal(new[] { "3", "x" }, eliminate.typeParams);
        Assert.Equal(0.5f, eliminate.volume);
        Assert.Equal(-1, eliminate.loopCount);
        Assert.Equal(10000, eliminate.random);
        Assert.Equal("audio/eliminate.wav", eliminate.path);
        // This line ended after soundType, so each later column takes its empty value: no items
        // for a list, 0 for a number.
        var home = audio.GetRowData(10001);
        Assert.Equal("audio/home.wav", home.path);
        Assert.Empty(home.typeParams);
        Assert.Equal(0f, home.volume);
        // The two blank lines at the end add no rows.
        Assert.Equal(2, audio.rows.Count);

        var route = Read<RouteSheetData>(context, TABLES + "route.asset").GetRowData(1);
        Assert.Equal(new[] { 540f, 300f }, route.chapterHead);
        Assert.Equal(2, route.levels.Count);
        // Each group between semicolons becomes one entry holding its own list, so "400,300.5" is
        // the second entry once the empty group is gone.
        Assert.Equal(new[] { 400f, 300.5f }, route.levels[1].list);
        Assert.Empty(route.arrowPos);
        Assert.Equal(new[] { -15f, 0f }, route.arrowRotation);

        var layout = Read<LayoutSheetData>(context, TABLES + "layout/7.asset");
        Assert.Equal("7", layout.name);
        var tile = layout.GetRowData(701);
        Assert.Equal(new Vector3(4f, 6f, 1f), tile.pos);
        Assert.Equal((3, 2, 5), (tile.type, tile.connected, tile.patchOrder));
        Assert.Equal(new Vector2(120f, 80f), tile.patchPos);
        Assert.Equal(new Vector3(6f, 6f, 0f), layout.GetRowData(702).pos);

        // Four files give exactly four assets; the layout is then looked for on disk under the
        // platform and bundle folders.
        Assert.Equal(4, context.stagedAssets.Count);
        Assert.True(File.Exists(Path.Combine(folder.package, "android/core/" + TABLES + "layout/7.asset")));
    }

    [Fact]
    public void A_byte_order_mark_and_windows_line_ends_read_like_plain_text()
    {
        using var folder = new ContentFolder();
        // Written as raw bytes so that the mark and the line ends are exact. A mark left in place
        // would turn the first header into something other than "key", and a leftover carriage
        // return would stick to "english" and its cells.
        File.WriteAllBytes(Path.Combine(folder.content, "tables", "Text.tsv"),
            Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("key\tchinese\tenglish\r\n10009\t第{0}关\tLevel {0}\r\n\r\n")).ToArray());

        var text = Read<TextSheetData>(folder.Build(), TABLES + "text.asset").GetRowData(10009);

        Assert.Equal("第{0}关", text.chinese);
        Assert.Equal("Level {0}", text.english);
    }

    public static TheoryData<string, string[], string> BadTables => new()
    {
        { "Item.tsv", new[] { "key\tprice", "10001\t100", "10002\tabc" }, "Item.tsv line 3 (key 10002), column price: 'abc' is not an integer" },
        { "Item.tsv", new[] { "key\tprice", "10001\t99999999999" }, "Item.tsv line 2 (key 10001), column price: '99999999999' is outside the 32-bit range" },
        { "Item.tsv", new[] { "key\tprice", "x1\t5" }, "Item.tsv line 2 (key x1), column key: 'x1' is not an integer" },
        { "Mahjong_skin.tsv", new[] { "key\tatlasName\tprice\tisSpherical\tusePic", "1\ta\t0\tfalse\t1,2,3" }, "Mahjong_skin.tsv line 2 (key 1), column isSpherical: 'false' is not 0 or 1" },
        { "Mahjong_skin.tsv", new[] { "key\tatlasName\tprice\tisSpherical\tusePic", "1\ta\t0\t1\t1,2,3,4" }, "Mahjong_skin.tsv line 2 (key 1), column usePic: '1,2,3,4' has 4 numbers, at most 3" },
        { "Mahjong_skin.tsv", new[] { "key\tatlasName\tprice\tisSpherical\tusePic", "1\ta\t0\t1\t1,x" }, "Mahjong_skin.tsv line 2 (key 1), column usePic: '1,x': 'x' is not a number" },
        { "Audio.tsv", new[] { "key\tsoundType\ttypeParams\tdelayTime\tfadeInTime\tfadeOutTime\tvolume\tloopCount\tinterval\trandom\tpath", "5\t256" }, "Audio.tsv line 2 (key 5), column soundType: '256' is not a byte (0 to 255)" },
        { "Product.tsv", new[] { "key\tcoinNum\tprice\tmore\toff\tgoogleplay\tproductType\ticonSprite", "1\t100\t1,5" }, "Product.tsv line 2 (key 1), column price: '1,5' is not a number" },
        { "Chapter.tsv", new[] { "key\tlevels\taward\tbg\tpathGroup\tchapterNum\tchapterHeadBg", "1\t10001,x" }, "Chapter.tsv line 2 (key 1), column levels: in '10001,x': 'x' is not an integer" },
        { "Route.tsv", new[] { "key\tchapterHead\tlevels\tsprite\tarrowPos\tarrowRotation", "1\t\t1,2;3,y" }, "Route.tsv line 2 (key 1), column levels: in '1,2;3,y': in '3,y': 'y' is not a number" },
        { "Item.tsv", new[] { "key\tprice\tcolour", "10001\t1\tred" }, "Item.tsv line 1: unknown column 'colour' (ItemRowData has no such field)" },
        { "Item.tsv", new[] { "key", "10001" }, "Item.tsv line 1: missing column 'price'" },
        { "Item.tsv", new[] { "key\tprice\tprice", "10001\t1\t2" }, "Item.tsv line 1: column 'price' appears twice" },
        { "Item.tsv", new[] { "key\tprice", "10001\t1", "10001\t2" }, "Item.tsv line 3 (key 10001), column key: key 10001 is already used on line 2" },
        { "Item.tsv", new[] { "key\tprice", "\t100" }, "Item.tsv line 2 (key ), column key: the key is empty" },
        { "Item.tsv", new[] { "price\tkey", "100\t10001\t7" }, "Item.tsv line 2 (key 10001): 3 cells but only 2 columns" },
        { "Item.tsv", new[] { "key\tprice", "10001\t1", "", "10002\t2" }, "Item.tsv line 3: empty line between rows" },
        { "Item.tsv", new[] { "" }, "Item.tsv: no header line" },
        { "Weapon.tsv", new[] { "key", "1" }, "Weapon.tsv: there is no table Weapon (no type WeaponSheetData)" },
        { "Layout.tsv", new[] { "key", "1" }, "Layout.tsv: layouts are one file per board, tables/layout/<number>.tsv" },
        { "layout/01.tsv", new[] { "key", "1" }, "layout/01.tsv: a layout file is named by its layout number, like 1001.tsv" },
        { "layout/board.tsv", new[] { "key", "1" }, "layout/board.tsv: a layout file is named by its layout number, like 1001.tsv" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_fails_the_build_naming_where_and_writes_nothing(string file, string[] lines, string expected)
    {
        using var folder = new ContentFolder();
        // A valid table beside the bad one shows that a single fault keeps even good tables out of
        // the package.
        folder.Table("Constance.tsv", "key\tname\tvalue", "10001\tpair points\t10");
        folder.Table(file, lines);

        var error = Assert.Throws<BuildException>(() => folder.Build());

        // The whole message is compared, so any change of wording in the step must be made in
        // BadTables too.
        Assert.Equal(expected, error.Message);
        Assert.False(Directory.Exists(Path.Combine(folder.package, "android")));
    }

    [Fact]
    public void Every_error_of_every_table_is_reported_in_one_run()
    {
        using var folder = new ContentFolder();
        // Item.tsv is written first and has two bad rows, so the test fails if checking stops at
        // the first error or the first file.
        folder.Table("Item.tsv", "key\tprice", "1\tx", "2\ty");
        folder.Table("Constance.tsv", "key\tname\tvalue", "10001\ta\t1.5");

        var error = Assert.Throws<BuildException>(() => folder.Build());

        // Errors come in order of file name, then of line, not in the order the files were
        // created.
        Assert.Equal(new[]
        {
            "Constance.tsv line 2 (key 10001), column value: '1.5' is not an integer",
            "Item.tsv line 2 (key 1), column price: 'x' is not an integer",
            "Item.tsv line 3 (key 2), column price: 'y' is not an integer",
        }, error.errors);
    }

    [Fact]
    public void Two_builds_of_the_same_content_give_the_same_bytes_whatever_order_the_files_were_made_in()
    {
        using var a = new ContentFolder();
        using var b = new ContentFolder();
        var tables = new (string file, string[] lines)[]
        {
            ("Item.tsv", new[] { "key\tprice", "10001\t100", "10002\t150" }),
            ("Product.tsv", new[] { "key\tcoinNum\tprice\tmore\toff\tgoogleplay\tproductType\ticonSprite", "1\t100\t0.99\t0\t10\tcoins_100\t0\ticon_1" }),
            ("Text.tsv", new[] { "key\tchinese\tenglish", "10000\t中文\tEnglish" }),
            ("layout/1001.tsv", new[] { "key\tpos\ttype\tconnected\tpatchPos\tpatchOrder\tdifferent", "100101\t0.1,2,0\t0\t0\t\t0\t0" }),
        };
        foreach (var (file, lines) in tables) a.Table(file, lines);
        // The same files made in reverse order in a folder with another path, so neither creation
        // order nor location may reach the output.
        foreach (var (file, lines) in tables.Reverse()) b.Table(file, lines);

        var first = a.Build();
        var second = b.Build();
        // A third build reuses the first content with a fresh package folder, which gets its
        // setting file before the build runs.
        string elsewhere = Path.Combine(a.root, "package-again");
        ContentFolder.WritePackageSetting(elsewhere);
        var again = a.Build(elsewhere);

        Assert.Equal(first.writtenFiles.Keys, second.writtenFiles.Keys);
        foreach (var (path, bytes) in first.writtenFiles)
        {
            Assert.Equal(bytes, second.writtenFiles[path]);
            Assert.Equal(bytes, again.writtenFiles[path]);
            // Also compares the file on disk, so the recorded bytes and the written ones cannot
            // drift apart.
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(b.package, path)));
        }
        // Compared as a sequence, so the staging order has to match as well as the content.
        Assert.Equal(first.stagedAssets.Select(a => a.bytes), second.stagedAssets.Select(a => a.bytes));
        // Guards against a comparison of empty builds, which would pass without proving anything.
        Assert.Equal(4, first.stagedAssets.Count);
    }
}
