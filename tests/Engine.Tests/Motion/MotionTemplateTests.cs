/*
 * Checks that one JSON template can set up a particle system and an animator on the same object,
 * and that the two then work together over time. The animation set is stored as an asset, the
 * template refers to it by path, and the running result is compared with values from both texts.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Particles;
using Engine.Render;
using Xunit;

namespace Engine.Tests.Motion;

public class MotionTemplateTests
{
    /// <summary>
    /// With a rate of zero, the burst of six at time 0 is the only source of particles, so the
    /// count is exact.
    /// </summary>
    private const string Hint = """
        {
          "name": "hint",
          "components": [
            {"type": "ParticleSystem", "useAutoRandomSeed": false, "randomSeed": 5,
             "main": {"startSize3D": true, "startSizeX": {"constant": 2}, "startSizeY": {"constantMin": 0.5, "constantMax": 1},
                      "startLifetime": {"constant": 1}, "looping": false, "duration": 1},
             "emission": {"rateOverTime": {"constant": 0}, "bursts": [{"time": 0, "count": 6}]},
             "particleRenderer": {"blendMode": "Additive", "sortingOrder": 3}},
            {"type": "Animator", "controller": {"asset": "anims/glow.anim.json"}}
          ]
        }
        """;

    [Fact]
    public void A_template_configures_particles_and_gives_an_animator_its_animation_set()
    {
        using var host = new TestHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // The set must be in the store before the template is instantiated, because the
            // animator's controller is found by this path.
            AssetStore.AddBytes("anims/glow.anim.json", """
                { "clips": [ { "name": "pulse", "loop": true, "curves": [ { "property": "localScale", "keys": [[0, 1], [1, 2]] } ] } ],
                  "states": [ { "name": "Pulse", "clip": "pulse" } ] }
                """u8.ToArray());
            var root = ObjectTemplate.Parse("fx/hint.template.json", Hint).Instantiate();
            var ps = root.GetComponent<ParticleSystem>();
            var animator = root.GetComponent<Animator>();
            host.Frames(1 + 30);

            Assert.Equal(6, ps.particleCount);
            // Sizes follow the object's own scale, which the animator is pulsing (1.5 at half a second).
            Assert.Equal(1.5f, root.transform.localScale.X, 3);
            Assert.Equal(3f, ps.GetParticleSize(0).X, 3);
            // The start height is drawn between 0.5 and 1, then multiplied by the scale of 1.5.
            Assert.InRange(ps.GetParticleSize(0).Y, 0.75f, 1.5f);
            Assert.Equal(3, ps.sortingOrder);
            Assert.Equal(BlendMode.Additive, ps.particleRenderer.blendMode);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Pulse"));

            // This reaches 1.5 s, past both the one-second duration and the one-second lifetime,
            // so the system must have stopped by itself.
            host.Frames(60);
            Assert.True(ps.isStopped);
            Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Error);
        }
        finally { Log.RemoveSink(log); }
    }
}
