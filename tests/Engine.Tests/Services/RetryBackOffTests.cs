/*
 * Tests RetryBackOff in two ways: its wait formula through the static Delay, and an instance whose
 * readiness changes as a TestHost steps through frames.
 */
using Engine.Net;
using Xunit;

namespace Engine.Tests.Services;

public class RetryBackOffTests
{
    /// <summary>
    /// Four failures give 2 * 2 * 2 * 2 = 16; a fifth would give 32 and is cut to 30. The row with
    /// 1000 checks that a long streak stays at the ceiling.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(4, 16f)]
    [InlineData(5, 30f)]
    [InlineData(1000, 30f)]
    public void Each_failure_in_a_row_doubles_the_wait_up_to_the_ceiling(int failures, float expected)
    {
        Assert.Equal(expected, RetryBackOff.Delay(failures, 2f, 30f));
    }

    [Fact]
    public void A_streak_holds_the_next_attempt_back_and_is_announced_once_at_each_end()
    {
        using var t = new TestHost();
        t.Frames(1); // the first frame of a run has no length
        var backOff = new RetryBackOff(1f, 8f);
        Assert.True(backOff.isReady);

        Assert.True(backOff.Fail());
        Assert.False(backOff.isReady);
        // The wait is one second and ends with the 60th frame.
        t.Frames(59);
        Assert.False(backOff.isReady);
        t.Frames(1);
        Assert.True(backOff.isReady);

        Assert.False(backOff.Fail());
        Assert.Equal(2f, backOff.secondsLeft, 3);
        Assert.Equal(2, backOff.failureStreak);

        Assert.Equal(2, backOff.Succeed());
        Assert.True(backOff.isReady);
        Assert.Equal(0, backOff.Succeed());
        Assert.True(backOff.Fail());
    }
}
