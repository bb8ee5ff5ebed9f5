/*
 * Checks how tween time relates to the clock: time scale, delays, pausing, seeking and custom
 * easing. Each test creates a TestHost, starts a tween and advances it by a counted number of
 * frames, then compares the value with one worked out from the elapsed time. Assertions placed one
 * frame before the end confirm that completion is neither early nor late.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Motion;

public class TweenTimingTests
{
    // The host's first frame has no time in it; tweens made before it begin there.
    private const int Second = 60;

    [Fact]
    public void Half_time_scale_makes_a_one_second_tween_take_two_seconds_and_end_exactly()
    {
        using var host = new TestHost();
        Time.timeScale = 0.5f;
        float value = 0f;
        int completed = 0;
        Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        // One real second at half scale is 0.5 seconds for the tween, so the linear value is 0.5.
        host.Frames(1 + Second);
        Assert.Equal(0.5f, value, 3);

        // After 119 of the 120 timed frames the tween must still be short of its end.
        host.Frames(Second - 1);
        Assert.Equal(0, completed);
        Assert.True(value < 1f);

        host.Frames(1);
        Assert.Equal(1, completed);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Unscaled_update_ignores_the_time_scale()
    {
        using var host = new TestHost();
        Time.timeScale = 0.5f;
        float value = 0f;
        // SetUpdate(true) puts the tween on unscaled time, so it finishes in 60 timed frames where
        // scaled time would need 120.
        var tween = Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(true);

        host.Frames(1 + Second / 2);
        Assert.Equal(5f, value, 3);

        host.Frames(Second / 2 - 1);
        Assert.True(tween.IsActive());
        host.Frames(1);
        Assert.Equal(10f, value);
        Assert.False(tween.IsActive());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Delayed_call_runs_on_real_time_by_default(bool ignoreTimeScale, int expectedCalls)
    {
        using var host = new TestHost();
        // At scale 0 the scaled clock stands still, so only a call that ignores the scale can ever
        // come due.
        Time.timeScale = 0f;
        int calls = 0;
        DOVirtual.DelayedCall(1f, () => calls++, ignoreTimeScale);

        // The first frame adds no time, so 60 frames make 59/60 of a second and the call is not
        // yet due.
        host.Frames(Second);
        Assert.Equal(0, calls);
        host.Frames(1 + 3 * Second);
        Assert.Equal(expectedCalls, calls);
    }

    [Fact]
    public void Delay_is_waited_before_the_start_value_is_read()
    {
        using var host = new TestHost();
        var go = new GameObject("mover");
        var started = new List<Vector3>();
        var tween = go.transform.DOLocalMove(new Vector3(10f, 0f, 0f), 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        tween.OnStart(() => started.Add(go.transform.localPosition));

        // At 0.25 seconds the delay is half over, and the object is moved by hand while the tween
        // still waits.
        host.Frames(1 + Second / 4);
        go.transform.localPosition = new Vector3(4f, 0f, 0f);
        host.Frames(Second / 4);
        Assert.Single(started);
        Assert.Equal(new Vector3(4f, 0f, 0f), started[0]);

        // Halfway from 4 to 10 is 7. A start value read when the tween was made would give 5.
        host.Frames(Second / 2);
        Assert.Equal(7f, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void Relative_and_from_tweens_end_where_expected()
    {
        using var host = new TestHost();
        float relative = 2f, from = 2f;
        // SetRelative treats 3 as an offset, so the end is 2 + 3 = 5.
        Tween.To(() => relative, v => relative = v, 3f, 0.5f).SetRelative();
        Tween.To(() => from, v => from = v, 8f, 0.5f).From();
        // From swaps the ends: the value jumps to 8 at once, before any frame, and then travels
        // back to its former 2.
        Assert.Equal(8f, from);

        host.Frames(1 + Second);
        Assert.Equal(5f, relative);
        Assert.Equal(2f, from);
    }

    [Fact]
    public void Paused_tween_holds_and_play_resumes()
    {
        using var host = new TestHost();
        float value = 0f;
        var tween = Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        host.Frames(1 + Second / 4);
        tween.Pause();
        float held = value;
        host.Frames(Second);
        Assert.Equal(held, value);
        Assert.False(tween.IsPlaying());
        tween.Play();
        // 15 frames before the pause and 45 after it make the full second; the 60 paused frames do
        // not count.
        host.Frames(Second * 3 / 4);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Goto_and_restart_place_the_value_by_time()
    {
        using var host = new TestHost();
        float value = 0f;
        // Without auto-kill the tween stays active after Complete, which the later Restart depends
        // on.
        var tween = Tween.To(() => value, v => value = v, 4f, 2f).SetEase(Ease.Linear).SetAutoKill(false);
        host.Frames(1);
        // 1.5 of 2 seconds is 75 percent, so the value is 3. The tween then stays paused there, as
        // the next ten frames show.
        tween.Goto(1.5f);
        Assert.Equal(3f, value, 4);
        Assert.Equal(0.75f, tween.ElapsedPercentage(), 4);
        host.Frames(10);
        Assert.Equal(3f, value, 4);

        tween.Complete();
        Assert.True(tween.IsComplete());
        Assert.True(tween.IsActive());
        tween.Restart();
        Assert.Equal(0f, value);
        // Restart also resumes play. The clock is already running, so no extra first frame is
        // needed and 60 frames give one second, half of 4.
        host.Frames(Second);
        Assert.Equal(2f, value, 3);
    }

    [Fact]
    public void A_custom_curve_shapes_progress_and_virtual_floats_report_each_value()
    {
        using var host = new TestHost();
        // Constant keys make a step: progress is 0 until half time and 1 from there on, with
        // nothing in between.
        var hold = new Engine.Animation.AnimationCurve(
            new Engine.Animation.Keyframe(0f, 0f, Engine.Animation.KeyInterpolation.Constant),
            new Engine.Animation.Keyframe(0.5f, 1f, Engine.Animation.KeyInterpolation.Constant));
        var seen = new List<float>();
        DOVirtual.Float(10f, 20f, 1f, seen.Add).SetEase(hold);

        // 29 timed frames stay just below the step at 0.5 seconds; the next frame lands on it.
        host.Frames(1 + 29);
        Assert.All(seen, v => Assert.Equal(10f, v));
        host.Frames(1);
        Assert.Equal(20f, seen[^1]);
        host.Frames(30);
        Assert.Equal(20f, seen[^1]);
        // One report for each of the 60 timed frames, plus one for the first frame without time.
        Assert.Equal(61, seen.Count);
    }
}
