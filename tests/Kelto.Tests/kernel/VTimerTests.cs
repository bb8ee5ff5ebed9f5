/*
 * Checks VTimer against the host's frame clock, where 60 frames make one second. Each test creates
 * a KeltoHost, makes a timer, steps frames and then reads IsExpired and the time properties. The
 * argument of IsExpired decides whether an expired timer starts over or stays expired.
 */
using Engine.Core;
using Xunit;

namespace Kelto.Tests;

public class VTimerTests
{
    [Fact]
    public void A_restarting_timer_expires_once_per_interval_measured_from_the_call_that_saw_it_expire()
    {
        using var host = new KeltoHost();
        host.Frames(1);
        var timer = new VTimer(2f);
        float start = Time.time;
        var expiredAt = new List<float>();

        // Five seconds leave room for expiries just after 2 and 4 seconds, but not for a third
        // near 6.
        while (Time.time - start < 5f)
        {
            host.Frames(1);
            if (timer.IsExpired(true)) expiredAt.Add(Time.time);
        }

        Assert.Equal(2, expiredAt.Count);
        // Expiry is seen only when a frame polls it, so it may come up to one frame late; 1e-4
        // absorbs float rounding.
        Assert.InRange(expiredAt[0] - start, 2f, 2f + 1f / 60f + 1e-4f);
        Assert.InRange(expiredAt[1] - expiredAt[0], 2f, 2f + 1f / 60f + 1e-4f);
    }

    [Fact]
    public void Without_restart_it_stays_expired_and_reports_the_time_it_has_run()
    {
        using var host = new KeltoHost();
        host.Frames(1);
        var timer = new VTimer(0.5f);
        host.Frames(15); // a quarter of a second
        Assert.False(timer.IsExpired(false));
        Assert.InRange(timer.remaindTime, 0.24f, 0.26f);
        Assert.InRange(timer.lastTime, 0.24f, 0.26f);

        host.Frames(30);
        Assert.True(timer.IsExpired(false));
        Assert.True(timer.IsExpired(false));
        // After 45 frames, 0.75 seconds have passed, but both values stop at the interval's ends:
        // 0 left and 0.5 run.
        Assert.Equal(0f, timer.remaindTime);
        Assert.Equal(0.5f, timer.lastTime);
    }

    [Fact]
    public void Adding_time_pushes_the_expiry_back_without_changing_the_interval()
    {
        using var host = new KeltoHost();
        host.Frames(1);
        var timer = new VTimer(0.5f);
        timer.AddTimer(1f);
        host.Frames(60); // one second
        // The expiry now lies at 0.5 + 1 = 1.5 seconds; 60 frames fall short of it and 100 frames,
        // about 1.67 seconds, pass it.
        Assert.False(timer.IsExpired(false));
        Assert.Equal(0.5f, timer.intervalTime);
        host.Frames(40);
        Assert.True(timer.IsExpired(false));
    }

    [Fact]
    public void A_timer_made_with_minus_one_never_runs_until_it_is_set()
    {
        using var host = new KeltoHost();
        var timer = new VTimer(-1f);
        host.Frames(120);
        Assert.False(timer.IsExpired(true));
        Assert.Equal(0f, timer.remaindTime);
        Assert.Equal(0f, timer.intervalTime);

        timer.SetTimer(0.1f);
        host.Frames(10);
        Assert.True(timer.IsExpired(false));
    }
}
