/*
 * Tests when MGuideModule shows a guide step and at which level a booster unlocks. WorldAtLatest
 * builds a ProgressionWorld whose records leave one chosen level open, and DecideGuide is then
 * asked about a step. Its answer and the panels collected in world.ui.opened are checked together,
 * since a yes also requests the panel. Completion is kept in the archive, not in the guide module.
 */
using Kelto;

namespace Lirrabel.Tests.progression;

public class MGuideModuleTests
{
    private static readonly (int, int)[] SIX_LEVELS = { (10001, 1), (10002, 2), (10003, 3), (10004, 4), (10005, 5), (10006, 6) };

    /// <summary>
    /// Gives a record to the levels up to latestKey and marks all but the last as passed. For
    /// 10003, levels 10001 and 10002 are passed and 10003 is the latest.
    /// </summary>
    private static ProgressionWorld WorldAtLatest(int latestKey)
    {
        var record = new MArchiveModule();
        for (int key = 10001; key <= latestKey; key++)
            record.allLevelDynamicData.dynamicDataList.Add(new MLevelDynamicData(key) { isPass = key < latestKey });
        var world = new ProgressionWorld(SIX_LEVELS, record);
        // Pairs of step key and level index: step 10005 belongs to level 5, the level with key
        // 10005.
        world.Guides((10005, 5), (10003, 2), (10008, 4), (10009, 6), (10010, 8));
        return world;
    }

    [Theory]
    [InlineData(10004, false)]
    [InlineData(10005, true)]
    [InlineData(10006, false)]
    public void A_step_shows_only_at_its_level(int latest, bool shows)
    {
        using var world = WorldAtLatest(latest);
        Action done = () => { };

        Assert.Equal(shows, world.guideModule.DecideGuide(10005, false, done));

        if (!shows)
        {
            Assert.Empty(world.ui.opened);
            return;
        }
        var (panel, args) = Assert.Single(world.ui.opened);
        Assert.IsType<MGuidePanel>(panel);
        Assert.Equal(10005, Assert.IsType<GuideRowData>(args[0]).key);
        // The caller's callback reaches the panel as the same object, after the row of the step.
        Assert.Same(done, args[1]);
    }

    [Fact]
    public void A_step_opened_but_not_completed_is_due_again_and_a_completed_step_never_shows_again()
    {
        using var world = WorldAtLatest(10005);

        Assert.True(world.guideModule.DecideGuide(10005, false, null));
        // Due again while its screen is still open or waiting: the answer is still yes, so the
        // caller marks what the step points at (the module only queues the request).
        Assert.True(world.guideModule.DecideGuide(10005, false, null));
        world.archive.CompleteOneGuide(10005);

        Assert.False(world.guideModule.DecideGuide(10005, false, null));
        // One panel request for each of the two answers of yes, and none for the completed step.
        Assert.Equal(2, world.ui.opened.Count);
    }

    [Fact]
    public void In_a_level_the_step_follows_the_level_being_played_even_an_old_one_replayed()
    {
        using var world = WorldAtLatest(10006);
        // The latest level is 10006 but 10005 is being replayed. With true as the second argument
        // the step is judged by the played level, with false by the latest one.
        world.guideModule.playing = world.levelModule.GetLevelDynamicData(10005);

        Assert.True(world.guideModule.DecideGuide(10005, true, null));
        Assert.False(world.guideModule.DecideGuide(10005, false, null));

        // With no level being played, the in-level question must answer no instead of failing on
        // the null.
        world.guideModule.playing = null;
        Assert.False(world.guideModule.DecideGuide(10005, true, null));
        Assert.Single(world.ui.opened);
    }

    [Fact]
    public void An_unknown_step_is_never_due()
    {
        using var world = WorldAtLatest(10005);

        Assert.False(world.guideModule.DecideGuide(19999, false, null));
        Assert.Empty(world.ui.opened);
    }

    [Theory]
    [InlineData(10001, 2)]
    [InlineData(10002, 4)]
    [InlineData(10003, 6)]
    [InlineData(10004, 8)]
    [InlineData(10005, 0)]
    [InlineData(42, 0)]
    public void Each_booster_unlocks_at_the_level_of_its_guide_step(int item, int level)
    {
        using var world = WorldAtLatest(10001);

        // The result is a level index, not a yes or no, and does not wait for the player to get
        // there. Item 10001 gives 2, the level of step 10003; items 10005 and 42 give 0, having no
        // such step.
        Assert.Equal(level, world.guideModule.DecideItemIsUnlocked(item));
    }
}
