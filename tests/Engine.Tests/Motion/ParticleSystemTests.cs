/*
 * Checks particle emission, lifetime, size, drawing and playback control. MakeSystem gives most
 * tests a seeded system that emits ten particles a second, each living ten seconds, so a particle
 * count can be read as elapsed time. TestHost.Frames steps time by 1/60 s a frame, and the first
 * frame adds none, hence the 1 + n counts. Changing the defaults in MakeSystem changes the
 * expected counts in many tests.
 */
using System.Numerics;
using Engine.Core;
using Engine.Particles;
using Engine.Render;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Motion;

public class ParticleSystemTests
{
    private static ParticleSystem MakeSystem(uint seed = 7, bool play = true)
    {
        var go = new GameObject("sparkles");
        var ps = go.AddComponent<ParticleSystem>();
        // A system plays as soon as it is added, so it is stopped and emptied before the seed and
        // settings are changed.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.useAutoRandomSeed = false;
        ps.randomSeed = seed;
        ps.main.startLifetime = 10f;
        ps.main.duration = 2f;
        ps.emission.rateOverTime = 10f;
        if (play) ps.Play();
        return ps;
    }

    /// <summary>
    /// The three-second case runs past the two-second duration, so it also shows that a looping
    /// system keeps its rate across cycles.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5)]
    [InlineData(1f, 10)]
    [InlineData(3f, 30)]
    public void Rate_over_time_emits_its_count(float seconds, int expected)
    {
        using var host = new TestHost();
        var ps = MakeSystem();
        host.Frames(1 + (int)MathF.Round(seconds * 60f));
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void Bursts_fire_once_a_cycle_and_a_finished_system_stops()
    {
        using var host = new TestHost();
        var ps = MakeSystem();
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.emission.rateOverTime = 0f;
        // With the rate at zero, these two bursts are the only source of particles.
        ps.emission.SetBursts(new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3));
        ps.main.duration = 1f;
        ps.main.startLifetime = 0.75f;
        ps.Play();

        host.Frames(1);
        Assert.Equal(5, ps.particleCount);
        host.Frames(30);
        Assert.Equal(8, ps.particleCount);
        // This reaches 1 s, the start of the second cycle. The first five died at 0.75 s, the
        // three from 0.5 s are still alive, and the burst at time 0 has fired again, so there are
        // eight.
        host.Frames(30);
        Assert.Equal(1, ps.cycle);
        Assert.Equal(5 + 3, ps.particleCount);

        // Looping is turned off in mid-cycle: the system may finish this cycle, and it counts as
        // stopped only once its last particle is gone.
        ps.main.looping = false;
        host.Frames(200);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles_and_another_seed_does_not()
    {
        using var host = new TestHost();
        var a = MakeSystem(42);
        var b = MakeSystem(42);
        var c = MakeSystem(43);
        foreach (var ps in new[] { a, b, c })
        {
            // A range of speeds and a circle give the seed something to decide; with fixed values,
            // different seeds could look alike.
            ps.main.startSpeed = new MinMaxCurve(1f, 20f);
            ps.shape.shapeType = ParticleSystemShapeType.Circle;
        }
        host.Frames(1 + 60);
        Assert.Equal(a.particleCount, b.particleCount);
        bool differs = false;
        for (int i = 0; i < a.particleCount; i++)
        {
            Assert.Equal(a.GetParticlePosition(i), b.GetParticlePosition(i));
            // The seed does not affect the rate, so the third system has a particle at each of
            // these indexes too.
            differs |= a.GetParticlePosition(i) != c.GetParticlePosition(i);
        }
        Assert.True(differs);
    }

    [Fact]
    public void Separate_start_sizes_draw_quads_of_that_width_and_height()
    {
        using var host = new TestHost();
        var ps = MakeSystem();
        ps.main.startSize3D = true;
        ps.main.startSizeX = 4f;
        ps.main.startSizeY = 1.5f;
        ps.main.startSpeed = 0f;
        ps.particleRenderer.blendMode = BlendMode.Additive;
        // Twelve frames are 0.2 s, which at ten a second gives two particles.
        host.Frames(1 + 12);
        Assert.Equal(2, ps.particleCount);
        Assert.Equal(new Vector2(4f, 1.5f), ps.GetParticleSize(0));

        var list = new DrawList();
        // Ten pixels to a unit, with y turned downwards; the shift to (100, 100) does not affect
        // the measured sizes.
        var context = new DrawContext { list = list, worldToScreen = Matrix3x2.CreateScale(10f, -10f) * Matrix3x2.CreateTranslation(100f, 100f) };
        ps.Draw(context);
        // A particle is drawn as two triangles, six vertices, so two particles make twelve.
        Assert.Equal(12, list.vertexCount);
        Assert.Equal(BlendMode.Additive, list.commands[0].blend);
        var quad = list.vertices.Slice(0, 6);
        // The extent is taken over all six vertices, so the test does not depend on their order: 4
        // units become 40 pixels and 1.5 become 15.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var v in quad)
        {
            minX = MathF.Min(minX, v.position.X);
            maxX = MathF.Max(maxX, v.position.X);
            minY = MathF.Min(minY, v.position.Y);
            maxY = MathF.Max(maxY, v.position.Y);
        }
        Assert.Equal(40f, maxX - minX, 3);
        Assert.Equal(15f, maxY - minY, 3);
    }

    [Fact]
    public void Size_follows_the_scaling_mode_and_the_lifetime_curve()
    {
        using var host = new TestHost();
        var parent = new GameObject("board");
        parent.transform.localScale = new Vector3(2f);
        var ps = MakeSystem();
        ps.transform.SetParent(parent.transform, false);
        ps.main.startSize = 1f;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = Engine.Animation.AnimationCurve.Linear(0f, 1f, 1f, 0f);
        ps.main.startLifetime = 1f;
        // Six frames are 0.1 s, just enough for the first particle.
        host.Frames(1 + 6);
        Assert.Equal(1, ps.particleCount);
        host.Frames(30);
        // Born at 0.1 s, so half-way through its second of life: half size, times the parent's scale.
        ps.main.scalingMode = ParticleSystemScalingMode.Hierarchy;
        Assert.Equal(1f, ps.GetParticleSize(0).X, 2);
        // The same particle is measured again with no frame in between, so the mode must take
        // effect when the size is read. Shape leaves out the parent's scale of 2.
        ps.main.scalingMode = ParticleSystemScalingMode.Shape;
        Assert.Equal(0.5f, ps.GetParticleSize(0).X, 2);
    }

    [Fact]
    public void Max_particles_caps_the_count_and_gravity_pulls_down()
    {
        using var host = new TestHost();
        var ps = MakeSystem(play: false);
        // Twenty particles would be due in two seconds, and with a ten-second lifetime none dies
        // to make room, so the count stays at four.
        ps.main.maxParticles = 4;
        ps.main.startSpeed = 0f;
        ps.main.gravityModifier = 1f;
        // With no shape and no start speed, gravity is what moves the particles.
        ps.shape.enabled = false;
        ps.Play();
        host.Frames(1 + 120);
        Assert.Equal(4, ps.particleCount);
        for (int i = 0; i < 4; i++) Assert.True(ps.GetParticlePosition(i).Y < -1f);
    }

    [Fact]
    public void Simulate_runs_ahead_repeatably_and_leaves_the_system_paused()
    {
        using var host = new TestHost();
        var a = MakeSystem(play: false);
        var b = MakeSystem(play: false);
        a.Simulate(1.5f);
        b.Simulate(1.5f);
        Assert.Equal(15, a.particleCount);
        Assert.True(a.isPaused);
        // Index 14 is the last of the 15, so agreement there covers the whole run of random draws.
        Assert.Equal(a.GetParticlePosition(14), b.GetParticlePosition(14));
        // A paused system must ignore passing frames; Play then resumes it, and another half
        // second adds five.
        host.Frames(30);
        Assert.Equal(15, a.particleCount);
        a.Play();
        host.Frames(30);
        Assert.Equal(20, a.particleCount);
    }

    [Fact]
    public void Time_scale_freezes_particles_unless_they_use_unscaled_time()
    {
        using var host = new TestHost();
        var scaled = MakeSystem();
        var unscaled = MakeSystem();
        unscaled.main.useUnscaledTime = true;
        // Both systems see the same frames, but only the one on unscaled time gets a second's
        // worth of emission.
        Time.timeScale = 0f;
        host.Frames(1 + 60);
        Assert.Equal(0, scaled.particleCount);
        Assert.Equal(10, unscaled.particleCount);
    }

    /// <summary>
    /// The two cases reach the same huge step by different factors, so the limit has to hold for
    /// their product.
    /// </summary>
    [Theory]
    [InlineData(1e9f, 1f)]
    [InlineData(1f, 1e9f)]
    public void A_frame_of_enormous_game_time_advances_an_effect_by_a_bounded_step(float timeScale, float simulationSpeed)
    {
        using var host = new TestHost();
        var ps = MakeSystem();
        ps.main.duration = 0.01f; // the shortest cycle there is: the most turns of the emission loop
        ps.main.simulationSpeed = simulationSpeed;
        host.Frames(1);
        Time.timeScale = timeScale;

        // Run apart from the test's thread, so a frame that never ends fails the test instead of hanging it.
        var frames = Task.Run(() => host.Frames(3));
#pragma warning disable xUnit1031 // the wait is the point: a frame that never ends must fail, not hang
        Assert.True(frames.Wait(TimeSpan.FromSeconds(60)), "the frames never ended");
#pragma warning restore xUnit1031

        // Three frames of at most MaxFrameStep each can complete no more than that time divided by
        // the 0.01 s cycle; the extra 3 leaves room for rounding.
        Assert.InRange(ps.cycle, 1, (int)(3 * ParticleSystem.MaxFrameStep / 0.01f) + 3);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Play_and_stop_reach_child_systems_unless_told_not_to()
    {
        using var host = new TestHost();
        var parent = MakeSystem(play: false);
        var child = MakeSystem(play: false);
        child.transform.SetParent(parent.transform, false);

        parent.Play(withChildren: false);
        Assert.True(parent.isPlaying);
        Assert.False(child.isPlaying);
        // The parent is already playing, yet the call must still be passed on to the child.
        parent.Play();
        Assert.True(child.isPlaying);

        host.Frames(1 + 30);
        // A plain Stop ends emission only: the child's five particles live on, and while they do
        // it still counts as playing.
        parent.Stop();
        Assert.False(child.isEmitting);
        Assert.True(child.isPlaying);
        Assert.Equal(5, child.particleCount);
        parent.Clear();
        // Clear empties the child as well, and the next frame finds nothing left alive or being
        // emitted, so the child becomes stopped.
        host.Frames(1);
        Assert.Equal(0, child.particleCount);
        Assert.True(child.isStopped);
    }

    [Fact]
    public void Settings_made_right_after_adding_a_playing_system_still_count()
    {
        using var host = new TestHost();
        ParticleSystem Make()
        {
            var ps = new GameObject("dust").AddComponent<ParticleSystem>();
            // The system is already playing here, before its seed, delay and shape are set. They
            // still count because no frame has run.
            Assert.True(ps.isPlaying);
            ps.useAutoRandomSeed = false;
            ps.randomSeed = 99;
            ps.main.startDelay = 0.5f;
            ps.shape.shapeType = ParticleSystemShapeType.Box;
            return ps;
        }
        var a = Make();
        var b = Make();
        // Twenty-nine frames are 0.483 s, just short of the half-second delay. The next 31 bring
        // the time to 1 s, which leaves half a second of emission: five particles.
        host.Frames(1 + 29);
        Assert.Equal(0, a.particleCount);
        host.Frames(31);
        Assert.Equal(5, a.particleCount);
        for (int i = 0; i < a.particleCount; i++) Assert.Equal(a.GetParticlePosition(i), b.GetParticlePosition(i));
    }

    [Fact]
    public void Inside_a_canvas_particles_reach_the_frame_draw_list_with_their_blend_and_tint()
    {
        using var host = new TestHost();
        var canvas = GameObject.CreateUI("hud");
        canvas.AddComponent<Engine.UI.Canvas>();
        // The emission rate is left at its default; the five quads expected after half a second
        // show it to be ten a second.
        var ps = GameObject.CreateUI("hint", canvas.transform).AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.main.startSize = 20f;
        ps.main.startColor = new Color(1f, 0f, 0f, 1f);
        ps.colorOverLifetime.enabled = true;
        var fade = new Gradient();
        fade.SetKeys(new[] { new GradientColorKey(Color.white, 0f) }, new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        ps.colorOverLifetime.color = fade;
        ps.particleRenderer.blendMode = BlendMode.Additive;
        host.Frames(1 + 30);

        int quads = 0;
        byte faintest = 255;
        var list = host.host.drawList;
        foreach (var command in list.commands)
        {
            // The blend mode is what tells the particles' commands apart from others in the
            // frame's list.
            if (command.blend != BlendMode.Additive) continue;
            var vertices = list.vertices.Slice(command.firstVertex, command.vertexCount);
            foreach (var v in vertices)
            {
                // The red start colour is multiplied by the white gradient, so red stays full,
                // green stays zero and only alpha fades.
                Assert.Equal(255, v.color.r);
                Assert.Equal(0, v.color.g);
                Assert.InRange(v.color.a, (byte)220, (byte)255);
                faintest = Math.Min(faintest, v.color.a);
            }
            quads += command.vertexCount / 6;
        }
        Assert.Equal(ps.particleCount, quads);
        Assert.Equal(5, quads);
        // The first particle, born at 0.1 s, is 0.4 s into its five-second life: its fade has begun.
        Assert.InRange(faintest, (byte)225, (byte)235);
    }
}
