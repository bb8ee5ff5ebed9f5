/*
 * Checks when coroutines run, using frame numbers as evidence. Each test starts routines on a
 * Runner, steps a TestHost by a fixed number of frames, and compares a log or the frame at which a
 * wait ended. The first step runs inside StartCoroutine, before any frame, and later steps run
 * within the frames, so the order of starting and stepping decides the expected entries.
 */
using System.Collections;
using Engine.Core;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Core;

public sealed class Runner : Behaviour
{
}

public class CoroutineTests
{
    /// <summary>
    /// Logs name, index and frame number at each step, such as "a1@0", then waits a frame. After
    /// the last entry it still yields once, so a routine of count 2 ends on its third resume.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"{name}{i}@{Time.frameCount}");
            yield return null;
        }
    }

    [Fact]
    public void Runs_first_step_at_once_then_one_step_per_frame_in_start_order()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = new GameObject("r").AddComponent<Runner>();
        runner.StartCoroutine(Steps(log, "a", 3));
        runner.StartCoroutine(Steps(log, "b", 2));
        Assert.Equal(new[] { "a0@0", "b0@0" }, log);
        t.Frames(3);
        // The starts came before frame 0 ran, so the second steps still carry frame number 0:
        // a1@0, then b1@0. Only a has a third entry, in frame 1.
        Assert.Equal(new[] { "a0@0", "b0@0", "a1@0", "b1@0", "a2@1" }, log);
    }

    [Fact]
    public void WaitForSeconds_follows_scaled_time_and_realtime_ignores_scale()
    {
        using var t = new TestHost();
        Time.timeScale = 0.5f;
        int scaledDone = -1, realDone = -1;
        var runner = new GameObject("r").AddComponent<Runner>();
        runner.StartCoroutine(Wait(new WaitForSeconds(0.5f), () => scaledDone = Time.frameCount));
        runner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), () => realDone = Time.frameCount));
        // Long enough for the slower wait, which ends near frame 60, to finish; a wait that never
        // ended would leave its -1 and fail the range check.
        t.Frames(130);
        // 0.5 s of game time at half speed takes one second of 60 fps frames; real time takes half that.
        Assert.InRange(realDone, 29, 32);
        Assert.InRange(scaledDone, 59, 62);
    }

    private static IEnumerator Wait(object instruction, Action done)
    {
        yield return instruction;
        done();
    }

    [Fact]
    public void Nested_routines_and_waiting_on_another_coroutine()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = new GameObject("r").AddComponent<Runner>();
        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return null;
            log.Add("inner-end");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after-inner");
            var other = runner.StartCoroutine(Steps(log, "o", 2));
            yield return other;
            log.Add("after-other");
        }
        runner.StartCoroutine(Outer());
        t.Frames(5);
        // Inner ends in frame 0 and Outer goes on in that same frame, so o0 is logged with frame
        // number 0. The entry o1 follows in frame 1, and Outer resumes only once that routine has
        // run to its end.
        Assert.Equal(new[] { "inner-start", "inner-end", "after-inner", "o0@0", "o1@1", "after-other" }, log);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_but_disabling_the_behaviour_does_not()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var go = new GameObject("r");
        var runner = go.AddComponent<Runner>();
        runner.StartCoroutine(Steps(log, "a", 10));
        runner.enabled = false;
        t.Frames(2);
        // One entry from the start and one from each of the two frames, although the behaviour is
        // disabled.
        Assert.Equal(3, log.Count);
        go.SetActive(false);
        go.SetActive(true);
        t.Frames(2);
        // Activating the object again does not revive the routine, so the count stays at 3.
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        using var t = new TestHost();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var runner = new GameObject("r").AddComponent<Runner>();
            IEnumerator Bad()
            {
                yield return null;
                throw new InvalidOperationException("routine broke");
            }
            // The start only reaches the yield; the exception comes out of a later step, inside a
            // frame, where it must end the routine without breaking the frame.
            var co = runner.StartCoroutine(Bad());
            t.Frames(2);
            Assert.True(co.isDone);
            Assert.True(sink.Contains("routine broke"));
        }
        finally
        {
            // Runs even when an assertion fails, so the sink does not stay registered for other
            // tests.
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_rendering_of_the_same_frame()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = new GameObject("r").AddComponent<Runner>();
        t.host.afterRender += f => log.Add($"render@{f}");
        IEnumerator Eof()
        {
            yield return new WaitForEndOfFrame();
            log.Add($"eof@{Time.frameCount}");
        }
        runner.StartCoroutine(Eof());
        t.Frames(1);
        Assert.Equal(new[] { "render@0", "eof@0" }, log);
    }
}
