/*
 * Pins down the save record from two sides: the exact text it is written as, and the rules its
 * members follow when read or changed. Tests that go through the store save with SaveAll or put
 * text into PlayerPrefs, then load it with MArchiveModule.Restore; tests of a single rule parse a
 * short text with JsonUtilityRead and skip the store. FullRecord and FULL_TEXT belong together, as
 * do the two NEW_TEXT halves, so a new or moved saved member means changing the expected texts
 * too. Theories feed stored style values and item stocks as tables of input and outcome.
 */
using Engine.Core;
using Engine.Storage;
using Kelto;

namespace Lirrabel.Tests.progression;

/// <summary>
/// xUnit builds a new instance for each test case, so every case, including each theory row, starts
/// with its own GameHost and ends with Dispose.
/// </summary>
public class SaveRecordTests : IDisposable
{
    /// <summary>
    /// What FullRecord() must save to, character for character. The two lists follow the order of
    /// its calls, and level 10002 shows a level's values before any play.
    /// </summary>
    private const string FULL_TEXT =
        "{\"bind_platform_name\":\"google\",\"bind_platform_id\":\"id1\",\"_request_asset_batch_index\":2," +
        "\"allLevelDynamicData\":{\"dynamicDataList\":[" +
        "{\"_key\":10001,\"_isPass\":true,\"_star\":3,\"_hasPlayed\":true,\"_hasPlayedUnlockAnim\":true}," +
        "{\"_key\":10002,\"_isPass\":false,\"_star\":0,\"_hasPlayed\":false,\"_hasPlayedUnlockAnim\":false}]}," +
        "\"allLevelPlayTime\":{\"list\":[{\"levelID\":10001,\"time\":2}]}," +
        "\"_itemDataList\":[{\"_key\":10005,\"_num\":120},{\"_key\":10001,\"_num\":3}]," +
        "\"_mahjongStyle\":10002,\"_unlockedMahjongStyle\":\"10002~10003\",\"_completedGudie\":\"10001~10005\"," +
        "\"lastWinInfo\":{\"winNum\":2,\"timeTicks\":639012345678900000}}";

    /// <summary>
    /// Created before the test body runs; the logging test also reads the written log lines back
    /// from it.
    /// </summary>
    private readonly GameHost _host = new();

    public void Dispose()
    {
        // The flag is static and outlives the test instance, so a change left unsaved here would
        // otherwise carry over into whichever test runs next.
        MAllLevelDynamicData.isDirty = false;
        _host.Dispose();
    }

    /// <summary>
    /// The order of the calls matters as much as their values, because list entries and the ~
    /// joined keys are saved in the order they were added.
    /// </summary>
    private static MArchiveModule FullRecord()
    {
        var record = new MArchiveModule
        {
            bind_platform_name = "google",
            bind_platform_id = "id1",
            request_asset_batch_index = 2,
            lastWinInfo = new LastWinInfo(2, 639012345678900000),
            // Run-time state that must never reach the text.
            openedLevelKey = 10002,
            haveBoughtProductInThisTime = true,
        };
        var passed = new MLevelDynamicData(10001) { isPass = true, star = 3, hasPlayed = true, hasPlayedUnlockAnim = true };
        record.allLevelDynamicData.dynamicDataList.Add(passed);
        record.allLevelDynamicData.dynamicDataList.Add(new MLevelDynamicData(10002));
        // Two calls for one level give a single entry with time 2, not two entries.
        record.ModityLevelPlayTime(10001);
        record.ModityLevelPlayTime(10001);
        // Gold is key 10005 and is added before prompt, key 10001, so the saved item list is not
        // sorted by key.
        record.ModifyItemNum(EItem.gold, 120);
        record.ModifyItemNum(EItem.prompt, 3);
        record.mahjongStyle = 10002;
        record.BuyNewSkin(10002);
        record.BuyNewSkin(10003);
        record.CompleteOneGuide(10001);
        record.CompleteOneGuide(10005);
        return record;
    }

    [Fact]
    public void The_record_is_written_as_one_compact_text_with_exactly_its_saved_members_in_order()
    {
        var record = FullRecord();

        // SaveAll returns the text it wrote; the next line reads the store itself, so that a right
        // return value with a wrong write still fails.
        Assert.Equal(FULL_TEXT, record.SaveAll());
        Assert.Equal(FULL_TEXT, PlayerPrefs.GetString(VArchiveModule.ARCHIVE_KEY));
    }

    /// <summary>
    /// A new record's text is cut just before the style value, so a test can put any raw number
    /// there: this half, then 0, then the other half is one complete record.
    /// </summary>
    private const string NEW_TEXT_BEFORE_STYLE =
        "{\"bind_platform_name\":\"\",\"bind_platform_id\":\"\",\"_request_asset_batch_index\":0," +
        "\"allLevelDynamicData\":{\"dynamicDataList\":[]},\"allLevelPlayTime\":{\"list\":[]},\"_itemDataList\":[],\"_mahjongStyle\":";

    private const string NEW_TEXT_AFTER_STYLE =
        ",\"_unlockedMahjongStyle\":\"\",\"_completedGudie\":\"\",\"lastWinInfo\":{\"winNum\":0,\"timeTicks\":0}}";

    [Fact]
    public void A_new_record_is_written_with_empty_lists_and_style_0_until_the_style_is_first_read()
    {
        var record = new MArchiveModule();

        // This save has to come before the getter is touched. Reading the style turns the stored 0
        // into 10001, and only then does the following save carry 10001.
        Assert.Equal(NEW_TEXT_BEFORE_STYLE + "0" + NEW_TEXT_AFTER_STYLE, record.SaveAll());
        Assert.Equal(MArchiveModule.DEFAULT_MAHJONG_STYLE, record.mahjongStyle);
        Assert.Equal(NEW_TEXT_BEFORE_STYLE + "10001" + NEW_TEXT_AFTER_STYLE, record.SaveAll());
    }

    /// <summary>
    /// The stored style is a string because it is spliced into the JSON as it stands. Values 0 to 2
    /// read as 10001 plus the value, while full keys read as themselves.
    /// </summary>
    public static TheoryData<string, int, string> StoredStyleCases => new()
    {
        // style in the stored text, as it reads, the text written back after the read
        { "0", 10001, "10001" },      // a new record's
        { "1", 10002, "10002" },      // records from the days of style numbers
        { "2", 10003, "10003" },
        { "10001", 10001, "10001" },  // what earlier versions wrote for a new record
        { "10003", 10003, "10003" },
    };

    [Theory]
    [MemberData(nameof(StoredStyleCases))]
    public void A_stored_style_is_written_back_unread_as_it_was_and_read_as_its_key(string stored, int key, string writtenAfterRead)
    {
        PlayerPrefs.SetString(VArchiveModule.ARCHIVE_KEY, NEW_TEXT_BEFORE_STYLE + stored + NEW_TEXT_AFTER_STYLE);

        // One record is saved without its style being read and a second is read first, because the
        // getter changes what the next save writes.
        var unread = MArchiveModule.Restore(DateTime.Now, out string backup);
        Assert.Null(backup);
        // This save writes the same text back to the store, so the second Restore still starts
        // from the old value.
        Assert.Equal(NEW_TEXT_BEFORE_STYLE + stored + NEW_TEXT_AFTER_STYLE, unread.SaveAll());

        var read = MArchiveModule.Restore(DateTime.Now, out _);
        Assert.Equal(key, read.mahjongStyle);
        Assert.Equal(NEW_TEXT_BEFORE_STYLE + writtenAfterRead + NEW_TEXT_AFTER_STYLE, read.SaveAll());
        // Reads the converted text once more to show that a key is not converted twice: 1 became
        // 10002 and must stay 10002.
        Assert.Equal(key, MArchiveModule.Restore(DateTime.Now, out _).mahjongStyle);
    }

    [Fact]
    public void A_written_record_reads_back_equal_and_the_win_cache_is_worked_out_again()
    {
        FullRecord().SaveAll();

        var read = MArchiveModule.Restore(DateTime.Now, out string backup);
        read.Initialize();

        Assert.Null(backup);
        Assert.Equal(FULL_TEXT, read.ToArchiveJson());
        // FullRecord set this to 10002 and the next member to true; finding the defaults after a
        // read proves that neither travels through the text.
        Assert.Equal(-1, read.openedLevelKey);
        Assert.False(read.haveBoughtProductInThisTime);
        var levels = read.allLevelDynamicData.dynamicDataList;
        Assert.Equal(new[] { (10001, true, 3, true, true), (10002, false, 0, false, false) },
            levels.Select(l => (l.key, l.isPass, l.star, l.hasPlayed, l.hasPlayedUnlockAnim)));
        Assert.Equal(2, read.GetLevelPlayTime(10001));
        // A level without a play entry counts as 0 plays.
        Assert.Equal(0, read.GetLevelPlayTime(10002));
        Assert.Equal(120, read.GetItemNum(EItem.gold));
        Assert.Equal(3, read.GetItemNum(10001));
        Assert.Equal(10002, read.mahjongStyle);
        Assert.Equal(new[] { 10002, 10003 }, read.GetUnlockedMahjongStyle());
        Assert.Equal(new[] { 10001, 10005 }, read.GetCompletedGuideKey());
        Assert.Equal("google", read.bind_platform_name);
    }

    /// <summary>
    /// With isInit the number replaces the amount, without it the number is added, and the result
    /// stops at 0: 3 with -5 gives 0, not -2. An entry that reaches 0 is removed unless it is the
    /// only one left. The event carries key, old and new amount, and is not raised when nothing
    /// changes.
    /// </summary>
    public static TheoryData<int[], int, int, bool, int[], string> StockCases => new()
    {
        // stock before (key, num pairs), key, num, isInit, stock after, event raised
        { new[] { 10001, 3, 10005, 50 }, 10001, -5, false, new[] { 10005, 50 }, "10001 3 0" },
        { new[] { 10001, 3 }, 10001, -5, false, new[] { 10001, 0 }, "10001 3 0" },           // the last entry stays
        { new[] { 10005, 50 }, 10002, -1, false, new[] { 10005, 50 }, "" },                  // no entry, nothing taken
        { new[] { 10005, 50 }, 10002, 0, true, new[] { 10005, 50 }, "" },
        { new[] { 10001, 3 }, 10001, 99, true, new[] { 10001, 99 }, "10001 3 99" },
        { new[] { 10005, 50 }, 10001, 99, true, new[] { 10005, 50, 10001, 99 }, "10001 0 99" },
        { new[] { 10005, 50 }, 10005, 25, false, new[] { 10005, 75 }, "10005 50 75" },
        { new int[0], 10003, 2, false, new[] { 10003, 2 }, "10003 0 2" },
    };

    [Theory]
    [MemberData(nameof(StockCases))]
    public void The_stock_changes_by_the_item_rules(int[] before, int key, int num, bool isInit, int[] after, string raised)
    {
        var record = new MArchiveModule();
        // Seeds the stock with isInit set, and before the handler is attached, so the seeding does
        // not appear among the events.
        for (int i = 0; i < before.Length; i += 2) record.ModifyItemNum(before[i], before[i + 1], true);
        var events = new List<string>();
        record.onItemChange += (k, old, now) => events.Add(k + " " + old + " " + now);

        record.ModifyItemNum(key, num, isInit);

        Assert.Equal(raised == "" ? Array.Empty<string>() : new[] { raised }, events);
        // The count is checked apart from the amounts, because a leftover entry with another key
        // would go unnoticed by the loop below.
        Assert.Equal(after.Length / 2, record.GetItemCount());
        for (int i = 0; i < after.Length; i += 2) Assert.Equal(after[i + 1], record.GetItemNum(after[i]));
        // What is written matches what is read: the removed entry is gone from the text as well.
        var reread = JsonUtilityRead(record.ToArchiveJson());
        Assert.Equal(after.Length / 2, reread.GetItemCount());
    }

    [Fact]
    public void A_stored_record_with_two_entries_of_one_item_keeps_the_first()
    {
        // Members missing from the text keep their defaults, so a test needs to spell out only the
        // ones it is about.
        var record = JsonUtilityRead("{\"_itemDataList\":[{\"_key\":10005,\"_num\":7},{\"_key\":10005,\"_num\":900},{\"_key\":10001,\"_num\":1}]}");
        record.Initialize();

        Assert.Equal(7, record.GetItemNum(EItem.gold));
        // Three stored entries come down to two: 10005 with its first amount, 7, and 10001.
        Assert.Equal(2, record.GetItemCount());
        Assert.DoesNotContain("900", record.ToArchiveJson());
    }

    [Fact]
    public void Bought_styles_and_completed_guides_are_kept_once_each_in_order()
    {
        var record = JsonUtilityRead("{\"_unlockedMahjongStyle\":\"10002\",\"_completedGudie\":\"\"}");

        record.BuyNewSkin(10003);
        Assert.Equal("10002~10003", record.unlockedMahjongStyle);
        // Buying an owned style again must not append it a second time.
        record.BuyNewSkin(10003);
        Assert.Equal("10002~10003", record.unlockedMahjongStyle);
        Assert.Equal(new[] { 10002, 10003 }, record.GetUnlockedMahjongStyle());

        Assert.Empty(record.GetCompletedGuideKey());
        // Keys stay in the order of completion, not of size: 10006, 10001, then 10006 again leaves
        // 10006~10001.
        record.CompleteOneGuide(10006);
        record.CompleteOneGuide(10001);
        record.CompleteOneGuide(10006);
        Assert.Equal("10006~10001", record.completedGuide);
    }

    [Theory]
    [InlineData(0, 10001)]
    [InlineData(1, 10002)]
    [InlineData(2, 10003)]
    [InlineData(10004, 10004)]
    public void An_old_style_number_reads_as_its_key_and_is_written_back_as_the_key(int stored, int key)
    {
        var record = JsonUtilityRead("{\"_mahjongStyle\":" + stored + "}");

        Assert.Equal(key, record.mahjongStyle);
        // The comma after the key makes the match cover the whole number and not just its first
        // digits.
        Assert.Contains("\"_mahjongStyle\":" + key + ",", record.SaveAll());
    }

    [Fact]
    public void Changing_the_style_raises_the_change_once_and_setting_the_same_style_raises_nothing()
    {
        var record = new MArchiveModule();
        var changes = new List<int>();
        record.onMahjongStyleChange += changes.Add;

        // The stored value is still 0 here, but it counts as 10001, so this assignment is no
        // change and raises nothing.
        record.mahjongStyle = 10001;   // a new record already uses the first style
        record.mahjongStyle = 10003;
        record.mahjongStyle = 10003;

        Assert.Equal(new[] { 10003 }, changes);
    }

    [Fact]
    public void Plays_per_level_count_up_from_one()
    {
        var record = new MArchiveModule();

        // The two levels are interleaved to show that each keeps its own count.
        record.ModityLevelPlayTime(10004);
        record.ModityLevelPlayTime(10002);
        record.ModityLevelPlayTime(10004);

        Assert.Equal(2, record.GetLevelPlayTime(10004));
        Assert.Equal(1, record.GetLevelPlayTime(10002));
        Assert.Equal(0, record.GetLevelPlayTime(10001));
    }

    [Fact]
    public void Todays_wins_start_at_zero_after_midnight_whether_the_game_restarted_or_kept_running()
    {
        var now = new DateTime(2026, 12, 23, 23, 59, 0);
        // The clock reads the local variable at each call, so assigning now further down moves the
        // time for this record without building another.
        var record = new MArchiveModule { clock = () => now };
        record.lastWinInfo = new LastWinInfo(4, new DateTime(2026, 12, 22, 18, 0, 0).Ticks);

        // Yesterday's four wins are not today's.
        Assert.Equal(0, record.todayLevelWinNum);
        record.todayLevelWinNum++;
        record.todayLevelWinNum++;
        Assert.Equal(2, record.todayLevelWinNum);
        // Counting a win also stamps it with the clock's time, which later decides whether the
        // count still belongs to today.
        Assert.Equal(new DateTime(2026, 12, 23, 23, 59, 0).Ticks, record.lastWinInfo.timeTicks);

        // The same evening after a restart: the count comes back from the saved basis.
        var restarted = JsonUtilityRead(record.ToArchiveJson());
        // The clock is not part of the saved text, so each record read back needs it set again.
        restarted.clock = () => now;
        Assert.Equal(2, restarted.todayLevelWinNum);

        // Only 90 seconds have passed since the last win; it is the calendar day that resets the
        // count, not elapsed time.
        now = new DateTime(2026, 12, 24, 0, 0, 30);
        Assert.Equal(0, record.todayLevelWinNum);
        record.todayLevelWinNum++;
        Assert.Equal(1, record.todayLevelWinNum);

        // Yesterday evening's record read after midnight.
        var nextDay = JsonUtilityRead(restarted.ToArchiveJson());
        nextDay.clock = () => now;
        Assert.Equal(0, nextDay.todayLevelWinNum);
    }

    [Fact]
    public void Saving_logs_the_written_text_only_while_logging_is_on()
    {
        var record = new MArchiveModule();
        // The first save runs with logging off. Two saves but a single matching log line therefore
        // show that the quiet one logged nothing.
        string quiet = record.SaveAll();
        V.logEnable = true;
        string loud = record.SaveAll();

        Assert.Equal(new[] { "存档写盘成功,json:" + loud }, _host.Lines(LogLevel.Info).Where(l => l.StartsWith("存档写盘成功", StringComparison.Ordinal)));
        Assert.Equal(quiet, loud);
    }

    /// <summary>
    /// Parses a record without touching the preference store and without calling Initialize; a test
    /// that needs Initialize calls it itself. A parse failure fails the test with the parser's own
    /// message.
    /// </summary>
    private static MArchiveModule JsonUtilityRead(string text)
    {
        Assert.True(Engine.Json.JsonUtility.TryFromJson(text, out MArchiveModule record, out string error), error);
        return record;
    }
}
