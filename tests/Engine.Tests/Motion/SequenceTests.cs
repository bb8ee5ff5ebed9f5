/*
 * Checks how a sequence lays tweens, intervals and callbacks on one timeline and plays them as a
 * unit. The tests open a TestHost, build their tweens, and in most cases advance the clock with
 * Frames: 60 frames make a second, and the leading 1 is a first frame that adds no time. So 1 + 45
 * means 0.75 seconds. Step and Build feed a shared journal and float array, which lets a test
 * compare both the order of events and the values reached.
 */
using Engine.Core;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Motion;

public class SequenceTests
{
    /// <summary>
    /// Linear ease makes box[slot] equal the elapsed fraction of the step, so the value expected at
    /// a given frame is plain arithmetic.
    /// </summary>
    private static Tweener Step(List<string> journal, string label, float duration, float[] box, int slot) =>
        Tween.To(() => box[slot], v => box[slot] = v, 1f, duration).SetEase(Ease.Linear)
            .OnStart(() => journal.Add(label + ".start")).OnComplete(() => journal.Add(label + ".end"));

    /// <summary>
    /// Timeline: A [0, 1], B joins A [0, 0.5], C inserted [0.25, 0.75], callback "half" at 0.6,
    /// D appended [1, 1.5], then an interval and a callback at 2.
    /// </summary>
    private static Sequence Build(List<string> journal, float[] box)
    {
        var s = Tweens.Sequence();
        s.Append(Step(journal, "A", 1f, box, 0))
            .Join(Step(journal, "B", 0.5f, box, 1))
            .Insert(0.25f, Step(journal, "C", 0.5f, box, 2))
            .InsertCallback(0.6f, () => journal.Add("half"))
            .Append(Step(journal, "D", 0.5f, box, 3))
            .AppendInterval(0.5f)
            .AppendCallback(() => journal.Add("last"))
            .OnComplete(() => journal.Add("sequence.end"));
        return s;
    }

    /// <summary>
    /// "half" at 0.6 falls between the end of B at 0.5 and the end of C at 0.75. At 1.0 two events
    /// share one time, and A must end before D starts.
    /// </summary>
    private static readonly string[] TimelineOrder =
    {
        "A.start", "B.start", "C.start", "B.end", "half", "C.end", "A.end", "D.start", "D.end", "last", "sequence.end",
    };

    [Fact]
    public void Callbacks_run_in_timeline_order_frame_by_frame()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var box = new float[4];
        var s = Build(journal, box);
        // A gives 1, D 0.5 and the interval 0.5. B, C and "half" lie within A and add no length.
        Assert.Equal(2f, s.duration);

        // At 0.25 seconds B is halfway through its 0.5, while C has only just started and still
        // holds 0.
        host.Frames(1 + 15);
        Assert.Equal(new[] { "A.start", "B.start", "C.start" }, journal);
        Assert.Equal(0.5f, box[1], 3);
        Assert.Equal(0f, box[2], 3);

        // 15 + 104 gives 119 timed frames, one short of the callback at 2 seconds; the next single
        // frame must fire it and finish the sequence.
        host.Frames(60 + 44);
        Assert.DoesNotContain("last", journal);
        host.Frames(1);
        Assert.Equal(TimelineOrder, journal);
        Assert.All(box, v => Assert.Equal(1f, v));
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Completing_at_once_keeps_the_timeline_order()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var s = Build(journal, new float[4]);
        // No frame has run yet, so Complete alone has to pass through every start, end and
        // callback in timeline order.
        s.Complete();
        Assert.Equal(TimelineOrder, journal);
    }

    [Fact]
    public void Prepend_pushes_the_timeline_later()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var box = new float[2];
        var s = Tweens.Sequence();
        // Each prepend shifts what is already placed. P takes [0, 0.25] and moves A to [0.25,
        // 0.75]; the interval then moves them to [0.25, 0.5] and [0.5, 1].
        s.Append(Step(journal, "A", 0.5f, box, 0)).Prepend(Step(journal, "P", 0.25f, box, 1)).PrependInterval(0.25f);
        Assert.Equal(1f, s.duration);

        host.Frames(1 + 20);
        Assert.Equal(new[] { "P.start" }, journal);
        // This reaches 0.5 seconds, where P ends and A starts within the same frame.
        host.Frames(10);
        Assert.Equal(new[] { "P.start", "P.end", "A.start" }, journal);
    }

    [Fact]
    public void Nested_tweens_follow_each_other_and_loops_repeat_the_whole_sequence()
    {
        using var host = new TestHost();
        float x = 0f;
        int passes = 0;
        var s = Tweens.Sequence();
        s.Append(Tween.To(() => x, v => x = v, 10f, 0.5f).SetEase(Ease.Linear))
            .Append(Tween.To(() => x, v => x = v, 4f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Restart)
            .OnStepComplete(() => passes++);

        // At 0.75 seconds the second tween is halfway from 10, where the first one left x, to 4,
        // which gives 7.
        host.Frames(1 + 45);
        Assert.Equal(7f, x, 3);
        // At 1.25 seconds the second pass is halfway through its first tween. The value 5 shows it
        // runs from 0 again; starting from the leftover 4 would give 7.
        host.Frames(30);
        Assert.Equal(1, passes);
        Assert.Equal(5f, x, 3);
        host.Frames(45);
        Assert.Equal(2, passes);
        Assert.Equal(4f, x);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_nested_tweens()
    {
        using var host = new TestHost();
        float x = 0f;
        var inner = Tween.To(() => x, v => x = v, 10f, 1f);
        var s = Tweens.Sequence().Append(inner);
        host.Frames(10);
        s.Kill();
        float held = x;
        host.Frames(30);
        // The inner tween would have run for a full second, so an unchanged x after 40 frames
        // means it went down with its parent.
        Assert.Equal(held, x);
        Assert.False(inner.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_timeline_backward_on_the_second_pass()
    {
        using var host = new TestHost();
        float x = 0f;
        var journal = new List<string>();
        var s = Tweens.Sequence();
        s.Append(Tween.To(() => x, v => x = v, 10f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => journal.Add("mark"))
            .SetLoops(2, LoopType.Yoyo);

        // At 0.75 seconds the pass back is half done, so x is 5 again and "mark" is crossed a
        // second time, now in reverse.
        host.Frames(1 + 45);
        Assert.Equal(5f, x, 3);
        host.Frames(15);
        Assert.Equal(new[] { "mark", "mark" }, journal);
        Assert.Equal(0f, x);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Restarting_a_sequence_runs_its_callbacks_again_from_the_start()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var s = Tweens.Sequence();
        // Auto-kill is off because Restart needs the sequence to outlive its completion at 0.5
        // seconds.
        s.InsertCallback(0f, () => journal.Add("begin"))
            .AppendInterval(0.5f)
            .AppendCallback(() => journal.Add("end"))
            .SetAutoKill(false);
        host.Frames(1 + 30);
        Assert.Equal(new[] { "begin", "end" }, journal);

        s.Restart();
        // One frame is enough to fire the callback at time 0 again.
        host.Frames(1);
        Assert.Equal(new[] { "begin", "end", "begin" }, journal);
        host.Frames(30);
        Assert.Equal(new[] { "begin", "end", "begin", "end" }, journal);
    }

    [Fact]
    public void Nested_loops_and_delays_take_their_room_on_the_timeline()
    {
        using var host = new TestHost();
        float x = 0f, y = 0f;
        var s = Tweens.Sequence();
        s.Append(Tween.To(() => x, v => x = v, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo))
            .Append(Tween.To(() => y, v => y = v, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f))
            .SetDelay(0.5f);
        // Two loops of 0.5 plus a delay of 0.25 and a run of 0.5 make 1.75. The sequence's own
        // delay of 0.5 is not counted.
        Assert.Equal(1.75f, s.duration);

        // 30 frames use up the sequence's delay and 45 reach 0.75 on the timeline, where x is
        // halfway back.
        host.Frames(1 + 30 + 45);
        Assert.Equal(5f, x, 3);
        Assert.Equal(0f, y);
        // At 1.5 on the timeline y has waited from 1.0 to 1.25 and is halfway through its run.
        host.Frames(15 + 15 + 15);
        Assert.Equal(0f, x);
        Assert.Equal(5f, y, 3);
        host.Frames(15);
        Assert.Equal(10f, y);
        Assert.False(s.IsActive());
    }
}
