/*
 * Checks how tweens loop, end and die, whether by finishing, by a Kill call, through a destroyed
 * object or through an exception. The tests step a TestHost at 60 frames a second and watch
 * captured variables and callback counters. Tests that look at the log add a MemoryLogSink and
 * take it out in a finally block, so a failed assertion does not leave it registered.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Motion;

public class TweenLoopAndKillTests
{
    /// <summary>
    /// With an end value of 10, Restart finishes on 10, Yoyo on 0 after an even number of loops and
    /// on 10 after an odd one, and Incremental adds 10 per loop to reach 30.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void Loops_end_where_their_kind_says(LoopType loopType, int loops, float expectedEnd)
    {
        using var host = new TestHost();
        float value = 0f;
        int steps = 0, completes = 0;
        Tween.To(() => value, v => value = v, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, loopType)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);

        // Each loop takes 30 frames, so this stops one frame before the end: two loops have then
        // had 59 of their 60 timed frames.
        host.Frames(1 + 30 * loops - 1);
        Assert.Equal(0, completes);
        host.Frames(1);
        Assert.Equal(expectedEnd, value);
        // The last loop counts as a step too, besides raising OnComplete once.
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Yoyo_comes_back_through_the_middle_on_its_second_pass()
    {
        using var host = new TestHost();
        float value = 0f;
        Tween.To(() => value, v => value = v, 10f, 0.5f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        // InQuad at half time gives 0.5 squared times 10, or 2.5.
        host.Frames(1 + 15);
        float outward = value;
        // At 0.75 seconds the way back is half done. The eased curve is retraced, giving 2.5
        // again; easing the return as a fresh move from 10 would give 7.5.
        host.Frames(30);
        Assert.Equal(outward, value, 3);
        Assert.Equal(2.5f, outward, 3);
    }

    [Fact]
    public void Infinite_loops_keep_playing_until_killed()
    {
        using var host = new TestHost();
        float value = 0f;
        var tween = Tween.To(() => value, v => value = v, 1f, 0.25f).SetLoops(-1);
        // 600 timed frames are 10 seconds, which hold 40 loops of 0.25.
        host.Frames(1 + 600);
        Assert.True(tween.IsPlaying());
        Assert.Equal(40, tween.CompletedLoops());
        tween.Kill();
        Assert.False(tween.IsActive());
    }

    /// <summary>
    /// The -1 is a marker, not a value the tween reaches: it tells the test to expect the value
    /// held just before the kill.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 100f)]
    [InlineData(false, 0, -1f)]
    public void Kill_runs_on_complete_only_when_asked_to_complete(bool complete, int expectedCompletes, float expectedValue)
    {
        using var host = new TestHost();
        float value = 0f;
        int completes = 0, kills = 0;
        var tween = Tween.To(() => value, v => value = v, 100f, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        host.Frames(10);
        float before = value;
        tween.Kill(complete);
        // These extra frames show that nothing fires or moves after the kill, and OnKill must have
        // run exactly once in both cases.
        host.Frames(10);

        Assert.Equal(expectedCompletes, completes);
        Assert.Equal(1, kills);
        Assert.Equal(expectedValue < 0f ? before : expectedValue, value);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void Tweens_are_found_and_killed_by_target_and_by_id()
    {
        using var host = new TestHost();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.DOScale(2f, 1f);
        a.DOLocalMoveX(5f, 1f);
        // The id is shared by a transform tween and a plain value tween, so killing by id has to
        // reach both kinds.
        b.DOScale(2f, 1f).SetId("pulse");
        float v = 0f;
        Tween.To(() => v, x => v = x, 1f, 1f).SetId("pulse");
        host.Frames(2);

        Assert.Equal(4, Tweens.PlayingCount);
        Assert.True(Tweens.IsTweening(a));
        // Kill returns how many tweens it ended: the scale and the move on a. The two tagged
        // "pulse" must survive it.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening("pulse"));
        Assert.Equal(2, Tweens.Kill("pulse", complete: true));
        // Completing on kill jumps the scale to its end value, although only two frames have run.
        Assert.Equal(new Vector3(2f), b.localScale);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void A_tween_whose_object_was_destroyed_stops_silently()
    {
        using var host = new TestHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var go = new GameObject("tile");
            var transform = go.transform;
            int callbacks = 0;
            // All three callbacks share one counter, so a single comparison shows that none of
            // them, OnKill included, runs in the frames after the destruction.
            var tween = transform.DOLocalMoveY(50f, 1f)
                .OnUpdate(() => callbacks++).OnComplete(() => callbacks++).OnKill(() => callbacks++);
            host.Frames(5);
            EngineObject.DestroyImmediate(go);
            int before = callbacks;
            // Two seconds go well past the tween's one-second length, so a late completion would
            // be noticed.
            host.Frames(120);

            Assert.False(tween.IsActive());
            Assert.Equal(before, callbacks);
            Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Error);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Callbacks_may_kill_and_create_tweens_during_the_update()
    {
        using var host = new TestHost();
        float a = 0f, b = 0f, c = 0f;
        // Declared first because the callback captures the variable; it is assigned before any
        // frame runs, so the callback finds the tween there.
        Tweener second = null;
        Tween.To(() => a, v => a = v, 1f, 0.1f).OnComplete(() =>
        {
            second.Kill();
            Tween.To(() => c, v => c = v, 3f, 0.1f);
        });
        second = Tween.To(() => b, v => b = v, 2f, 1f);

        // Six timed frames cover the 0.1 seconds, so the callback kills one tween and creates
        // another while the update is in progress.
        host.Frames(1 + 6);
        float frozen = b;
        host.Frames(30);
        Assert.Equal(frozen, b);
        Assert.Equal(3f, c);
    }

    [Fact]
    public void A_throwing_setter_kills_only_its_own_tween()
    {
        using var host = new TestHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            float ok = 0f;
            // The throw happens inside the host's update. It must end up in the log and not escape
            // from Frames, or the other tween could not finish.
            var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("torn down"), 1f, 1f);
            Tween.To(() => ok, v => ok = v, 1f, 0.5f);
            host.Frames(1 + 30);
            Assert.False(bad.IsActive());
            Assert.Equal(1f, ok);
            Assert.True(log.Contains("torn down"));
        }
        finally { Log.RemoveSink(log); }
    }
}
