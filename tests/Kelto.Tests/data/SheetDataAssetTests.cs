/*
 * Checks the file form of data tables: VSheetDataAsset writes a table to bytes, and
 * AssetStore.Decode or VSheetDataAsset.Read makes a table from them again. Decode picks the class
 * from the type name inside the file, while Read is told it by the caller. Log output is caught in
 * a memory sink for the length of a test, because a refused file shows itself as a null result
 * plus a logged error and not as an exception.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Xunit;

namespace Kelto.Tests;

public class SheetDataAssetTests : IDisposable
{
    private sealed class ImpostorSheetData : ScriptableObject
    {
    }

    private readonly MemoryLogSink _log = new();

    public SheetDataAssetTests()
    {
        // The log is static, so the constructor and Dispose act as a pair around each test:
        // console off and sink on, then the reverse.
        Log.consoleEnabled = false;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Log.consoleEnabled = true;
    }

    public static TheoryData<Type> TableTypes()
    {
        var data = new TheoryData<Type>();
        // One case per registered table type, so a newly registered type is covered without a
        // change here.
        foreach (var type in VSheetDataTypes.all) data.Add(type);
        return data;
    }

    [Theory]
    [MemberData(nameof(TableTypes))]
    public void Every_table_type_comes_back_from_its_file_as_itself_named_after_the_file(Type sheetType)
    {
        // The type is known only at run time, so the table, its row and its rows list are handled
        // through reflection and the non-generic IList.
        var sheet = (ScriptableObject)Activator.CreateInstance(sheetType);
        var rows = (System.Collections.IList)sheetType.GetProperty("rows").GetValue(sheet);
        var row = (VRowData)Activator.CreateInstance(VSheetDataTypes.RowTypeOf(sheetType));
        row.key = 77;
        rows.Add(row);

        // The path gives the asset its name: folder and extension are dropped, which leaves
        // "some_table".
        var read = AssetStore.Decode("kelto/assets/vbundles/xlsxassets/some_table.asset", VSheetDataAsset.Write(sheet));

        Assert.IsType(sheetType, read);
        Assert.Equal("some_table", read.name);
        var readRows = (System.Collections.IList)sheetType.GetProperty("rows").GetValue(read);
        Assert.Equal(77, ((VRowData)Assert.Single(readRows.Cast<object>())).key);
    }

    [Fact]
    public void Rows_keep_their_order_and_every_kind_of_field_through_the_file()
    {
        var route = new RouteSheetData();
        // Key 2 goes in before key 1, so a reader that sorted the rows would be caught. The second
        // entry of levels is an empty list, which must come back as an empty list and not vanish.
        route.rows.Add(new RouteRowData
        {
            key = 2,
            chapterHead = new List<float> { 120.5f, -30f },
            levels = new List<BaseFloatList> { new() { list = new List<float> { 1f, 2f } }, new() { list = new List<float>() } },
            sprite = "route_2",
            arrowPos = new List<BaseFloatList>(),
            arrowRotation = new List<float> { 0.1f },
        });
        // Its lists are left unset, so a row with missing fields passes through the file as well,
        // along with text outside ASCII.
        route.rows.Add(new RouteRowData { key = 1, sprite = "第一" });
        var audio = new AudioSheetData();
        // Takes values at the edges: the largest byte, a negative loop count, and an empty string
        // inside a list, which must keep its place.
        audio.rows.Add(new AudioRowData { key = 10013, soundType = 255, typeParams = new List<string> { "3", "" }, volume = 0.3f, loopCount = -1, path = "a/b.wav" });
        var layout = new LayoutSheetData();
        layout.rows.Add(new LayoutRowData { key = 100101, pos = new Vector3(4f, 8f, 1f), patchPos = new Vector2(0.5f, 120f), type = 6 });
        var skin = new Mahjong_skinSheetData();
        skin.rows.Add(new Mahjong_skinRowData { key = 1, isSpherical = true, usePic = new Vector3(11f, 21f, 31f), price = 0 });

        var routeBack = VSheetDataAsset.Read<RouteSheetData>("route.asset", VSheetDataAsset.Write(route));
        var audioBack = VSheetDataAsset.Read<AudioSheetData>("audio.asset", VSheetDataAsset.Write(audio));
        var layoutBack = VSheetDataAsset.Read<LayoutSheetData>("1001.asset", VSheetDataAsset.Write(layout));
        var skinBack = VSheetDataAsset.Read<Mahjong_skinSheetData>("mahjong_skin.asset", VSheetDataAsset.Write(skin));

        Assert.Equal(new[] { 2, 1 }, routeBack.rows.Select(r => r.key));
        var first = routeBack.rows[0];
        Assert.Equal(new[] { 120.5f, -30f }, first.chapterHead);
        Assert.Equal(new[] { 1f, 2f }, first.levels[0].list);
        Assert.Empty(first.levels[1].list);
        Assert.Equal("route_2", first.sprite);
        Assert.Equal(new[] { 0.1f }, first.arrowRotation);
        Assert.Equal("第一", routeBack.rows[1].sprite);

        var sound = audioBack.GetRowData(10013);
        Assert.Equal((byte)255, sound.soundType);
        Assert.Equal(new[] { "3", "" }, sound.typeParams);
        Assert.Equal(0.3f, sound.volume);
        Assert.Equal(-1, sound.loopCount);
        Assert.Equal("a/b.wav", sound.path);

        var tile = layoutBack.GetRowData(100101);
        Assert.Equal(new Vector3(4f, 8f, 1f), tile.pos);
        Assert.Equal(new Vector2(0.5f, 120f), tile.patchPos);
        Assert.Equal(6, tile.type);
        Assert.Equal("1001", layoutBack.name);

        Assert.True(skinBack.GetRowData(1).isSpherical);
        Assert.Equal(new Vector3(11f, 21f, 31f), skinBack.GetRowData(1).usePic);
        // The sink holds no line of any level, so the four round trips raised no warning either.
        Assert.Empty(_log.lines);
    }

    [Fact]
    public void The_file_names_its_table_type_first_so_a_reader_knows_what_to_make()
    {
        var items = new ItemSheetData();
        items.rows.Add(new ItemRowData { key = 10001, price = 100 });

        // Fixes the exact text: the type comes before the rows, and of the row's fields just the
        // two that were set are written.
        string text = Encoding.UTF8.GetString(VSheetDataAsset.Write(items));

        Assert.Equal("{\"type\":\"ItemSheetData\",\"_rows\":[{\"key\":10001,\"price\":100}]}", text);
    }

    /// <summary>
    /// The first case names a real .NET class, which is still refused because it is not registered
    /// as a data asset. The others lack the type, break off halfway or hold no bytes.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"System.IO.FileInfo\",\"_rows\":[]}", "'System.IO.FileInfo' is not a registered data-asset type")]
    [InlineData("{\"_rows\":[]}", "does not name its type")]
    [InlineData("{\"type\":\"ItemSheetData\",\"_rows\":[", "malformed JSON")]
    [InlineData("", "empty")]
    public void A_file_that_is_not_a_table_reads_as_none_and_says_why(string text, string reason)
    {
        var read = AssetStore.Decode("kelto/assets/vbundles/xlsxassets/bad.asset", Encoding.UTF8.GetBytes(text));

        Assert.Null(read);
        // Exactly one error is expected, and it must carry both the file's name and the reason, so
        // that a bad file can be found from the log.
        var error = Assert.Single(_log.lines, l => l.level == LogLevel.Error).message;
        Assert.Contains("bad.asset", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_table_name_cannot_be_taken_over_by_another_type()
    {
        // The name already belongs to LevelSheetData, so registering another class under it
        // returns false and leaves the first entry in force.
        Assert.False(ScriptableObjectRegistry.Register<ImpostorSheetData>(nameof(LevelSheetData)));

        var read = AssetStore.Decode("level.asset", Encoding.UTF8.GetBytes("{\"type\":\"LevelSheetData\",\"_rows\":[]}"));

        Assert.IsType<LevelSheetData>(read);
        // The single error belongs to the refused registration; the decoding after it adds none.
        Assert.Single(_log.lines, l => l.level == LogLevel.Error);
    }
}
