/*
 * Checks the look-ups of a sheet table, with ConstanceSheetData as the sample: the key map,
 * missing and duplicate keys, and taking over another table's rows. Tests build their rows in
 * memory, so no host or pool is involved. xUnit creates a new instance for each test, so the
 * constructor attaches a fresh memory sink to the static log and Dispose takes it off again.
 */
using Engine.Core;
using Xunit;

namespace Kelto.Tests;

public class SheetDataTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public SheetDataTests()
    {
        Log.consoleEnabled = false;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Log.consoleEnabled = true;
    }

    /// <summary>
    /// Each value is the row's position, so rows with equal keys can still be told apart: Table(3,
    /// 5, 3) gives the values 0, 1 and 2.
    /// </summary>
    private static ConstanceSheetData Table(params int[] keys)
    {
        var sheet = new ConstanceSheetData();
        for (int i = 0; i < keys.Length; i++) sheet.rows.Add(new ConstanceRowData { key = keys[i], value = i });
        return sheet;
    }

    private List<string> Lines(LogLevel level) => _log.lines.Where(l => l.level == level).Select(l => l.message).ToList();

    /// <summary>
    /// Keys 3, 5, 3 make a map of two entries while the list keeps its three rows. The map is read
    /// twice to show that the duplicate is reported when the map is built, not at each read.
    /// </summary>
    [Fact]
    public void Duplicate_keys_keep_the_first_row_and_are_reported_once()
    {
        var sheet = Table(3, 5, 3);

        var map = sheet.key2RowDataDict;
        _ = sheet.key2RowDataDict;

        Assert.Equal(2, map.Count);
        Assert.Same(sheet.rows[0], sheet.GetRowData(3));
        Assert.Equal(new[] { "Kelto.ConstanceSheetData,数据表包含重复ID项目,ID 3" }, Lines(LogLevel.Error));
        Assert.Equal(3, sheet.rows.Count);
    }

    /// <summary>
    /// The table holds keys 1 and 2, so all four cases miss and return null. A negative key such as
    /// -1 is an ordinary key and is warned about.
    /// </summary>
    [Theory]
    [InlineData(7, false, true)]
    [InlineData(-1, false, true)]
    [InlineData(7, true, false)]
    [InlineData(0, false, false)]
    public void A_missing_key_is_warned_about_unless_it_is_0_or_the_caller_only_tries(int key, bool tryGet, bool warns)
    {
        var sheet = Table(1, 2);

        Assert.Null(sheet.GetRowData(key, tryGet));

        var expected = warns ? new[] { "can't fing id:" + key + " in staticdata:Kelto.ConstanceSheetData" } : Array.Empty<string>();
        Assert.Equal(expected, Lines(LogLevel.Warning));
        Assert.Empty(Lines(LogLevel.Error));
    }

    /// <summary>
    /// uint.MaxValue has the same 32 bits as -1, so it finds the row stored under -1. An unsigned 0
    /// misses without a warning, just as a signed 0 does.
    /// </summary>
    [Fact]
    public void An_unsigned_key_is_looked_up_by_its_bit_pattern()
    {
        var sheet = Table(-1, 10001);

        Assert.Same(sheet.rows[0], sheet.GetRowData(uint.MaxValue));
        Assert.Same(sheet.rows[1], sheet.GetRowData(10001u));
        Assert.Null(sheet.GetRowData(0u));
        Assert.Empty(_log.lines);
    }

    /// <summary>
    /// Key 2 is added before the first look-up and is found; key 3 is added after it and is not,
    /// although its row is in the list.
    /// </summary>
    [Fact]
    public void The_key_map_is_built_on_first_use_and_then_kept()
    {
        var sheet = Table(1);
        sheet.rows.Add(new ConstanceRowData { key = 2 });

        Assert.NotNull(sheet.GetRowData(2));

        // Rows are read-only once the table is in use; the map does not follow later changes.
        sheet.rows.Add(new ConstanceRowData { key = 3 });
        Assert.Null(sheet.GetRowData(3, true));
    }

    /// <summary>
    /// An empty map is not kept, so a row added after a failed look-up is still found. Once the
    /// table has rows, its first use fixes the map.
    /// </summary>
    [Fact]
    public void An_empty_table_answers_nothing_and_looks_again_on_every_use()
    {
        var sheet = new ConstanceSheetData();

        Assert.Empty(sheet.key2RowDataDict);
        Assert.Null(sheet.GetRowData(4, true));

        sheet.rows.Add(new ConstanceRowData { key = 4 });
        Assert.NotNull(sheet.GetRowData(4));
    }

    /// <summary>
    /// The first look-up builds a map for keys 1 and 2, which the copy must discard. The list
    /// itself is shared, not cloned, so a later change to the holder's rows shows in both tables.
    /// </summary>
    [Fact]
    public void Copying_from_another_table_shares_its_rows_and_rebuilds_the_map()
    {
        var sheet = Table(1, 2);
        var holder = Table(8, 9);
        Assert.NotNull(sheet.GetRowData(1));

        sheet.CopyDataFromOther(holder);

        Assert.Same(holder.rows, sheet.rows);
        Assert.Same(holder.rows[1], sheet.GetRowData(9));
        Assert.Null(sheet.GetRowData(1, true));
    }

    /// <summary>
    /// Only the exact text 0 is refused, not every text that reads as zero: 00 is valid.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("0", false)]
    [InlineData("00", true)]
    [InlineData("a", true)]
    public void A_valid_string_is_present_not_empty_and_not_0(string text, bool valid)
    {
        Assert.Equal(valid, VRowData.isValidString(text));
    }
}
