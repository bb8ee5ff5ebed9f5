using Engine.Storage;
using Kelto;

namespace Lirrabel.Tests.progression;

/// <summary>A won level reaches the disk at once, not only at the next pause or quit.</summary>
public class WinSaveTests
{
    [Fact]
    public void The_win_is_written_at_the_next_frame_step_and_again_once_its_coins_are_paid()
    {
        using var world = new ProgressionWorld(new[] { (10001, 1), (10002, 2) });
        var level = world.levelModule.GetLevelDynamicData(10001);
        world.archive.SaveAll();

        // The win sequence: level passed with its stars, the play counted, today's wins up.
        level.isPass = true;
        level.star = 2;
        world.archive.ModityLevelPlayTime(10001);
        world.archive.todayLevelWinNum++;
        world.host.Frames(1);

        // What a process killed now would find at the next start.
        var afterWin = MArchiveModule.Restore(DateTime.Now, out _);
        Assert.True(afterWin.allLevelDynamicData.dynamicDataList[0].isPass);
        Assert.Equal(2, afterWin.allLevelDynamicData.dynamicDataList[0].star);
        Assert.Equal(1, afterWin.GetLevelPlayTime(10001));
        Assert.Equal(1, afterWin.todayLevelWinNum);

        // The result screen pays the star coins and marks the result shown, then asks for the write.
        world.archive.ModifyItemNum(EItem.gold, 2 * 20);
        level.hasPlayed = true;
        Assert.True(world.archive.SaveAfterLevelWin(level));

        Assert.Contains("\"_key\":10005,\"_num\":40", File.ReadAllText(PlayerPrefs.filePath).Replace("\\\"", "\""));
        var afterPay = MArchiveModule.Restore(DateTime.Now, out _);
        Assert.Equal(40, afterPay.GetItemNum(EItem.gold));
        Assert.True(afterPay.allLevelDynamicData.dynamicDataList[0].hasPlayed);
    }

    [Fact]
    public void Frames_without_a_win_write_nothing()
    {
        using var world = new ProgressionWorld(new[] { (10001, 1) });
        world.archive.ModifyItemNum(EItem.gold, 5);

        world.host.Frames(3);

        Assert.False(PlayerPrefs.HasKey(VArchiveModule.ARCHIVE_KEY));
    }
}
