/*
 * Tests how MLevelModule finds the latest level, creates level records on demand and places a
 * level in its chapter and board. Each test builds a ProgressionWorld from a small level table
 * and, where needed, a saved record from RecordOf. The module hands out the very objects held in
 * the archive's list, so the tests compare references and look into that list for additions.
 * MAllLevelDynamicData.isDirty is static and shared by the records, and it tells that something
 * needs saving.
 */
namespace Lirrabel.Tests.progression;

public class MLevelModuleTests
{
    private static readonly (int, int)[] THREE_LEVELS = { (10001, 1), (10002, 2), (10003, 3) };

    private static MArchiveModule RecordOf(params (int key, bool pass)[] levels)
    {
        var record = new MArchiveModule();
        foreach (var (key, pass) in levels) record.allLevelDynamicData.dynamicDataList.Add(new MLevelDynamicData(key) { isPass = pass });
        // Cleared after the list is filled, so a flag found set later comes from the module's work
        // and not from this setup.
        MAllLevelDynamicData.isDirty = false;
        return record;
    }

    [Fact]
    public void On_a_fresh_record_the_latest_level_is_the_first_level_and_its_record_is_saved()
    {
        using var world = new ProgressionWorld(new[] { (10001, 1), (10002, 2) });

        var latest = world.levelModule.GetLastestLevelDynamicData();

        Assert.Equal(10001, latest.key);
        Assert.Equal(1, world.levelModule.LastestLevelIndex);
        // The record did not exist before the question: asking for the latest level creates it,
        // adds it to the archive and marks the data dirty.
        Assert.Same(latest, Assert.Single(world.archive.allLevelDynamicData.dynamicDataList));
        Assert.True(MAllLevelDynamicData.isDirty);
    }

    [Theory]
    [InlineData(new[] { 10001, 10002, 10003 }, new[] { true, false, false }, 10002)]
    [InlineData(new[] { 10001, 10002, 10003 }, new[] { true, true, false }, 10003)]
    // Only the first level has a record (played without the map): the next level of the table follows.
    [InlineData(new[] { 10001 }, new[] { true }, 10002)]
    // Everything passed: the last level stands, so home, map and guides still get a record.
    [InlineData(new[] { 10001, 10002, 10003 }, new[] { true, true, true }, 10003)]
    public void The_latest_level_is_the_first_level_not_passed(int[] keys, bool[] passed, int latest)
    {
        var levels = keys.Select((k, i) => (k, passed[i])).ToArray();
        using var world = new ProgressionWorld(THREE_LEVELS, RecordOf(levels));
        world.levelModule.ReadDynamicData();

        var record = world.levelModule.GetLastestLevelDynamicData();
        // Asked twice on purpose, since a lookup that creates records could add another one at the
        // second call.
        var again = world.levelModule.GetLastestLevelDynamicData();

        Assert.Equal(latest, record.key);
        Assert.Same(record, again);
        var saved = world.archive.allLevelDynamicData.dynamicDataList;
        // No level ever gets a second record, however often the latest level is asked for.
        Assert.Equal(saved.Count, saved.Select(r => r.key).Distinct().Count());
        Assert.Contains(record, saved);
    }

    [Fact]
    public void With_every_level_passed_the_last_level_index_gates_the_boosters()
    {
        using var world = new ProgressionWorld(THREE_LEVELS, RecordOf((10001, true), (10002, true), (10003, true)));

        // Stays at 3, the last index of the table, instead of running on to 4 or falling back to
        // 0.
        Assert.Equal(3, world.levelModule.LastestLevelIndex);
        // All three levels already had a record, so asking for the index must not add one.
        Assert.Equal(3, world.archive.allLevelDynamicData.dynamicDataList.Count);
    }

    [Fact]
    public void Of_two_saved_records_with_one_key_the_first_is_used_and_the_second_left_untouched()
    {
        // The two records disagree: the first is open, the second passed. If the second were used,
        // the latest level below would be 10002 instead of 10001.
        var record = RecordOf((10001, false), (10001, true));
        var second = record.allLevelDynamicData.dynamicDataList[1];
        using var world = new ProgressionWorld(THREE_LEVELS, record);

        var found = world.levelModule.GetLevelDynamicData(10001);
        // Writing through the record found shows which of the two it is: the star of the second
        // must still be 0.
        found.star = 2;

        Assert.Same(record.allLevelDynamicData.dynamicDataList[0], found);
        Assert.Equal(10001, world.levelModule.GetLastestLevelDynamicData().key);
        Assert.True(second.isPass);
        Assert.Equal(0, second.star);
        Assert.Equal(2, record.allLevelDynamicData.dynamicDataList.Count);
    }

    [Fact]
    public void A_record_is_made_on_demand_for_a_level_of_the_table_and_none_for_an_unknown_key()
    {
        using var world = new ProgressionWorld(THREE_LEVELS);

        // Levels 10001 and 10002 have no record yet, which does not stop one from being made for
        // 10003.
        var made = world.levelModule.GetLevelDynamicData(10003);

        Assert.Equal(10003, made.key);
        Assert.Equal(3, made.rowData.index);
        Assert.Same(made, world.levelModule.GetLevelDynamicData(10003));
        Assert.True(MAllLevelDynamicData.isDirty);
        Assert.Null(world.levelModule.GetLevelDynamicData(20001));
        // Still one record: neither the repeated lookup nor the unknown key added another.
        Assert.Single(world.archive.allLevelDynamicData.dynamicDataList);
        // A change through the module is a change of the saved record.
        made.isPass = true;
        Assert.Contains("{\"_key\":10003,\"_isPass\":true", world.archive.ToArchiveJson());
    }

    [Theory]
    [InlineData(10001, 1, 0)]
    [InlineData(10010, 1, 0)]
    [InlineData(10011, 2, 0)]
    [InlineData(10025, 2, 1)]
    [InlineData(10040, 2, 2)]
    [InlineData(10041, 0, 0)]       // beyond every chapter
    public void A_level_belongs_to_the_first_chapter_whose_range_holds_it_and_to_a_board_of_ten(int level, int chapter, int board)
    {
        using var world = new ProgressionWorld(THREE_LEVELS);
        // Each entry is a chapter with its first and last level. Chapter 3 lies wholly inside
        // chapter 2, so level 10011 fits both and must give 2, the earlier one.
        world.Chapters((1, 10001, 10010), (2, 10011, 10040), (3, 10011, 10020));

        Assert.Equal(chapter, world.levelModule.GetChapterOfTheLevel(level));
        // The board counts tens from the chapter's first level, starting at 0: 10025 - 10011 = 14
        // gives board 1, and 10040 - 10011 = 29 gives board 2. A level outside the chapters gives
        // 0 for both chapter and board.
        Assert.Equal(board, world.levelModule.GetBoardOfTheLevel(level));
    }
}
