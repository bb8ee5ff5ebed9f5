/*
 * Guards against managed allocations in a running frame. It sets up endless tweens, a looping
 * sequence, an animator and a particle system, lets them warm up for 120 frames, then measures 120
 * more. Closures and objects made during setup stay outside the measured span.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Particles;
using Engine.Scene;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Motion;

public class SteadyFrameAllocationTests
{
    [Fact]
    public void Twenty_running_tweens_an_animator_and_particles_allocate_nothing_per_frame()
    {
        using var host = new TestHost();
        var root = GameObject.CreateUI("board");
        for (int i = 0; i < 10; i++)
        {
            var tile = GameObject.CreateUI("tile" + i, root.transform).rectTransform;
            tile.DOAnchorPos(new Vector2(100f, 50f), 2f).SetLoops(-1, LoopType.Yoyo);
            tile.DOScale(1.2f, 0.7f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBack);
        }
        var sequence = Tweens.Sequence();
        float a = 0f;
        // The callback sits at the end of the timeline, so both a nested tween and a callback run
        // again on every 0.3 second pass.
        sequence.Append(Tween.To(() => a, v => a = v, 1f, 0.3f)).AppendCallback(() => a = 0f).SetLoops(-1);

        var controller = new AnimatorController("pulse");
        var clip = new AnimationClip("pulse") { loop = true };
        clip.SetCurve("", AnimatedProperty.LocalEulerAnglesZ, AnimationCurve.EaseInOut(0f, 0f, 1f, 30f));
        controller.AddState("Pulse", clip);
        root.AddComponent<Animator>().controller = controller;

        var ps = new GameObject("sparkles").AddComponent<ParticleSystem>();
        ps.main.maxParticles = 50;
        ps.main.startLifetime = 0.5f;

        host.Frames(120);
        // Ten tiles with two tweens each plus the sequence make 21; the tween nested in the
        // sequence is not counted separately.
        Assert.Equal(21, Tweens.PlayingCount);
        // The counter covers the current thread only. The measured span starts just before the
        // position tweens turn at 2 seconds, so loop changes are included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
        Assert.Equal(21, Tweens.PlayingCount);
        Assert.True(ps.particleCount > 0);
    }
}
