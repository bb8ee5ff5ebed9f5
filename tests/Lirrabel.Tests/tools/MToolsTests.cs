/*
 * Checks that MTools.TimeFormatToMS divides seconds by 60 into uncapped minutes and a remainder:
 * 125 gives 2 and 5, and 6000 gives 100 minutes.
 */
namespace Lirrabel.Tests;

public class MToolsTests
{
    [Theory]
    [InlineData(125, 2, 5)]
    [InlineData(59, 0, 59)]
    [InlineData(60, 1, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(3599, 59, 59)]
    [InlineData(6000, 100, 0)]
    [InlineData(-61, -1, -1)] // truncating division, as the clock never shows it
    public void TimeFormatToMS_splits_seconds_into_whole_minutes_and_the_rest(int totalSec, int minutes, int seconds)
    {
        Assert.Equal((minutes, seconds), MTools.TimeFormatToMS(totalSec));
    }
}
