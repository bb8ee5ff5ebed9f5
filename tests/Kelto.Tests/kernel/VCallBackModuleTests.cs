/*
 * Checks in which frame VCallBackModule runs a delayed callback, and what cancelling, a failing
 * callback and destruction do to the ones still waiting. A test creates a host, adds the module,
 * lets a frame or two pass, schedules and then steps frames by hand. Times come from the engine's
 * game clock and frame counter, so the results do not depend on how fast the machine is. Scheduler
 * and Probe let a test schedule from a chosen point within the frame.
 */
using Engine.Core;
using Xunit;

namespace Kelto.Tests;

public class VCallBackModuleTests
{
    /// <summary>A module that runs an action in its update, to schedule from after the callback module.</summary>
    private class Scheduler : VModule
    {
        public Action onUpdate;

        public override void DoUpdate()
        {
            // Cleared after the call, so the action runs in one update only; otherwise it would
            // schedule again in each frame. An action assigned from inside the running one is
            // cleared as well.
            onUpdate?.Invoke();
            onUpdate = null;
            base.DoUpdate();
        }
    }

    [Fact]
    public void A_delay_0_callback_runs_once_at_the_next_update_with_its_arguments_and_ids_count_up()
    {
        using var host = new KeltoHost();
        var callBacks = host.AddCallBackModule();
        host.Frames(1);
        var received = new List<object[]>();
        var args = new object[] { "seven", 7 };

        uint first = callBacks.AddCallBack(0f, a => received.Add(a), args);
        uint second = callBacks.AddCallBack(0f, _ => { }, null);
        Assert.Empty(received); // never inside the call that scheduled it

        // Three frames rather than one, so that a callback that ran twice would be caught.
        host.Frames(3);

        // Identifiers start at 1, so 0 can tell the caller that nothing was scheduled, as the
        // destruction test expects.
        Assert.Equal(1u, first);
        Assert.Equal(first + 1, second);
        Assert.Single(received);
        Assert.Same(args, received[0]);
    }

    /// <summary>
    /// The callback must fire no earlier than its delay and less than one frame of 1/60 s after it,
    /// with 0.0001 s allowed for rounding. For 0.25 that means from 0.25 s up to about 0.2668 s.
    /// The loop runs 0.2 s past the delay, so a second firing would be caught.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_delayed_callback_fires_in_the_first_update_after_its_delay_of_game_time(float delay)
    {
        using var host = new KeltoHost();
        var callBacks = host.AddCallBackModule();
        host.Frames(2);
        float start = Time.time;
        var firedAt = new List<float>();
        callBacks.AddCallBack(delay, _ => firedAt.Add(Time.time), null);

        while (Time.time - start < delay + 0.2f) host.Frames(1);

        Assert.Single(firedAt);
        Assert.True(firedAt[0] - start >= delay, $"fired after {firedAt[0] - start}s, before its delay");
        Assert.True(firedAt[0] - start < delay + 1f / 60f + 1e-4f, $"fired after {firedAt[0] - start}s, a frame late");
    }

    [Fact]
    public void Delays_are_measured_in_game_time_so_a_slower_time_scale_stretches_them()
    {
        using var host = new KeltoHost();
        var callBacks = host.AddCallBackModule();
        host.Frames(1);
        Time.timeScale = 0.5f;
        bool fired = false;
        callBacks.AddCallBack(0.5f, _ => fired = true, null);

        host.Frames(50); // 0.83 s of real time is only 0.42 s of game time
        Assert.False(fired);
        // Seventy frames in all make 70 / 60 x 0.5 = 0.58 s of game time, past the delay of 0.5 s.
        host.Frames(20);
        Assert.True(fired);
    }

    [Fact]
    public void A_cancelled_callback_never_runs_and_cancelling_a_fired_or_unknown_one_does_nothing()
    {
        using var host = new KeltoHost();
        var callBacks = host.AddCallBackModule();
        host.Frames(1);
        int cancelledRuns = 0, firedRuns = 0;
        uint cancelled = callBacks.AddCallBack(0.1f, _ => cancelledRuns++, null);
        uint fired = callBacks.AddCallBack(0f, _ => firedRuns++, null);

        // Cancelled before it is due. The 21 frames that follow last about 0.35 s, well past its
        // delay of 0.1 s, so a run would be counted.
        callBacks.RemoveCallBack(cancelled);
        host.Frames(1);
        callBacks.RemoveCallBack(fired);
        callBacks.RemoveCallBack(999u);
        host.Frames(20);

        Assert.Equal(0, cancelledRuns);
        Assert.Equal(1, firedRuns);
        Assert.Equal(fired + 1, callBacks.AddCallBack(0f, _ => { }, null)); // identifiers are never reused
    }

    /// <summary>
    /// The inner callback is added while the module is running the due ones. It must wait for the
    /// next update even with a delay of 0, or a callback that keeps rescheduling itself could hold
    /// one update forever.
    /// </summary>
    [Fact]
    public void A_callback_scheduled_from_a_callback_runs_at_the_following_update_at_the_earliest()
    {
        using var host = new KeltoHost();
        var callBacks = host.AddCallBackModule();
        host.Frames(1);
        var frames = new List<int>();
        callBacks.AddCallBack(0f, _ =>
        {
            frames.Add(Time.frameCount);
            callBacks.AddCallBack(0f, _ => frames.Add(Time.frameCount), null);
        }, null);

        host.Frames(3);

        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    /// <summary>
    /// The game machine is updated before the callback module and the later module after it. The
    /// same delay of 0 therefore ends in the current frame for one and in the next frame for the
    /// other.
    /// </summary>
    [Fact]
    public void Delay_0_from_the_game_machine_runs_the_same_frame_and_from_a_later_module_the_next_frame()
    {
        using var host = new KeltoHost();
        var callBacks = host.AddCallBackModule();
        var later = new Scheduler();
        host.registry.AddModule(later);
        var journal = new List<string>();
        var machine = new Probe("machine", journal);
        host.registry.gameMachine = machine;
        host.Frames(1);

        int scheduledFromMachine = -1, scheduledFromModule = -1, ranFromMachine = -1, ranFromModule = -1;
        machine.during = (_, pass) =>
        {
            // Acts in the first update only; without this guard the machine would schedule again
            // in each frame and overwrite the frame numbers under test.
            if (pass != Pass.Update || scheduledFromMachine >= 0) return;
            scheduledFromMachine = Time.frameCount;
            callBacks.AddCallBack(0f, _ => ranFromMachine = Time.frameCount, null);
        };
        later.onUpdate = () =>
        {
            scheduledFromModule = Time.frameCount;
            callBacks.AddCallBack(0f, _ => ranFromModule = Time.frameCount, null);
        };
        host.Frames(3);

        Assert.Equal(scheduledFromMachine, ranFromMachine);
        Assert.Equal(scheduledFromModule + 1, ranFromModule);
    }

    /// <summary>
    /// The failing callback sits between two good ones, so the result shows both that the exception
    /// does not end the pass and that callbacks due together run in the order they were added.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_and_the_others_due_in_the_same_update_still_run()
    {
        using var host = new KeltoHost();
        var callBacks = host.AddCallBackModule();
        host.Frames(1);
        var ran = new List<string>();
        callBacks.AddCallBack(0f, _ => ran.Add("before"), null);
        callBacks.AddCallBack(0f, _ => throw new InvalidOperationException("broken callback"), null);
        callBacks.AddCallBack(0f, _ => ran.Add("after"), null);

        host.Frames(2);

        Assert.Equal(new[] { "before", "after" }, ran);
        Assert.Contains(host.Lines(LogLevel.Error), l => l.Contains("broken callback"));
    }

    [Fact]
    public void Destroying_the_module_forgets_pending_callbacks_without_running_them()
    {
        using var host = new KeltoHost();
        var callBacks = host.AddCallBackModule();
        host.Frames(1);
        bool ran = false;
        callBacks.AddCallBack(0f, _ => ran = true, null);

        callBacks.DoDestroy();
        // The host keeps running frames after the destruction, so a callback left behind would
        // have its chance to fire.
        host.Frames(3);

        Assert.False(ran);
        // A destroyed module refuses new callbacks and answers 0 instead of an identifier.
        Assert.Equal(0u, callBacks.AddCallBack(0f, _ => ran = true, null));
        Assert.False(ran);
    }
}
