using Engine.Raylib;
using Xunit;

namespace Desktop.Tests;

public class FramePacerTests
{
    private const double FRAME = 1.0 / 60.0;

    /// <summary>Runs frames that each take the given work (seconds) and returns the wait after each.</summary>
    private static double[] Waits(params double[] work)
    {
        var pacer = new FramePacer { frameSeconds = FRAME };
        var waits = new double[work.Length];
        double now = 0;
        for (int i = 0; i < work.Length; i++)
        {
            now += work[i];
            waits[i] = pacer.WaitAfterFrame(now);
            now += waits[i];
        }
        return waits;
    }

    [Fact]
    public void The_first_frame_is_followed_at_once_and_starts_the_schedule()
    {
        var waits = Waits(0.120, 0.004, 0.004);
        Assert.Equal(0, waits[0]);
        Assert.Equal(FRAME - 0.004, waits[1], 9);
        Assert.Equal(FRAME - 0.004, waits[2], 9);
    }

    [Fact]
    public void A_frame_a_little_late_is_made_up_by_the_next_wait()
    {
        // 1 + 20 ms: the second frame ran 3.3 ms over, so the third waits that much less.
        var waits = Waits(0.001, 0.020, 0.004);
        Assert.Equal(0, waits[1]);
        Assert.Equal(2 * FRAME - 0.020 - 0.004, waits[2], 9);
    }

    [Fact]
    public void A_frame_late_by_more_than_a_frame_is_not_followed_by_a_whole_frame_of_waiting()
    {
        // A 40 ms frame (a screen loading): the next starts at once; the one after keeps the rate.
        var waits = Waits(0.001, 0.040, 0.004, 0.004);
        Assert.Equal(0, waits[1]);
        Assert.Equal(FRAME - 0.004, waits[2], 9);
        Assert.Equal(FRAME - 0.004, waits[3], 9);
    }

    [Fact]
    public void Sixty_frames_of_little_work_last_a_second()
    {
        var waits = Waits(Enumerable.Repeat(0.002, 61).ToArray());
        // The first frame starts the schedule; the 60 after it fill one second.
        Assert.Equal(1.0, waits.Skip(1).Sum() + 60 * 0.002, 6);
    }

    [Fact]
    public void No_frame_rate_means_no_waiting()
    {
        var pacer = new FramePacer { frameSeconds = 0 };
        Assert.Equal(0, pacer.WaitAfterFrame(0.001));
        Assert.Equal(0, pacer.WaitAfterFrame(0.002));
    }
}
