/*
 * Checks the playback clock and state of audio sources as game code sees them, through time,
 * isPlaying and the active source count. Each test opens an AudioHost with its silent default
 * device, starts a source, runs a number of frames at 60 per second and compares the clock with
 * frames / 60 times the pitch. Clips have 1000 samples per second, so sample positions read as
 * milliseconds. The last tests cover what starts or stops a source without a direct Play or Stop.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.AudioGui;

public class AudioSourceTests
{
    /// <summary>
    /// Much less than the 1/60 s of a frame, so a clock that is one frame early or late fails,
    /// while float error passes.
    /// </summary>
    private const float TOLERANCE = 0.002f;

    // Frames after Play, at 60 per second, and what the source shows then.
    [Theory]
    [InlineData(1f, 1f, false, 54, true, 0.9f)]
    [InlineData(1f, 1f, false, 66, false, 0f)]
    [InlineData(1f, 1f, true, 66, true, 0.1f)]
    [InlineData(1f, 1f, true, 186, true, 0.1f)]
    [InlineData(1f, 2f, false, 27, true, 0.9f)]
    [InlineData(1f, 2f, false, 33, false, 0f)]
    [InlineData(1f, 0.5f, false, 114, true, 0.95f)]
    [InlineData(1f, 0f, false, 300, true, 0f)]
    [InlineData(0f, 1f, false, 1, false, 0f)]
    public void Clock_advances_by_pitch_and_ends_or_wraps_at_the_clip_end(float length, float pitch, bool loop, int frames,
        bool playing, float time)
    {
        using var t = new AudioHost();
        var source = AudioHost.Source(AudioHost.Clip("tone", length));
        source.pitch = pitch;
        source.loop = loop;
        source.Play();

        // Expected time is frames / 60 * pitch: 114 frames at pitch 0.5 give 0.95 s. Past the end
        // a looping clip wraps, so 186 frames are 3.1 s and show 0.1, while one that does not loop
        // stops and shows 0. At pitch 0 the clock stands still but the source goes on playing, and
        // an empty clip ends by the first frame.
        t.Frames(frames);

        Assert.Equal(playing, source.isPlaying);
        Assert.InRange(source.time, time - TOLERANCE, time + TOLERANCE);
    }

    [Fact]
    public void Pause_holds_the_time_unpause_continues_and_stop_rewinds()
    {
        using var t = new AudioHost();
        var source = AudioHost.Source(AudioHost.Clip("tone", 1f));
        source.Play();
        t.Frames(30);

        source.Pause();
        // Two seconds, longer than the whole clip, so a clock that kept running would be noticed.
        t.Frames(120);
        Assert.False(source.isPlaying);
        Assert.InRange(source.time, 0.5f - TOLERANCE, 0.5f + TOLERANCE);

        source.UnPause();
        t.Frames(12);
        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 0.7f - TOLERANCE, 0.7f + TOLERANCE);

        source.Stop();
        t.Frames(5);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void Listener_pause_holds_sources_except_those_that_ignore_it()
    {
        using var t = new AudioHost();
        var music = AudioHost.Source(AudioHost.Clip("music", 10f), "music");
        var click = AudioHost.Source(AudioHost.Clip("click", 10f), "click");
        click.ignoreListenerPause = true;
        music.Play();
        click.Play();
        t.Frames(6);

        AudioListener.pause = true;
        t.Frames(60);

        // The music stays at its 6 frames, 0.1 s, while the click gets 60 more and reaches 1.1 s.
        Assert.InRange(music.time, 0.1f - TOLERANCE, 0.1f + TOLERANCE);
        Assert.InRange(click.time, 1.1f - TOLERANCE, 1.1f + TOLERANCE);
        // A listener pause leaves isPlaying true, unlike Pause on the source itself.
        Assert.True(music.isPlaying);

        AudioListener.pause = false;
        t.Frames(6);
        Assert.InRange(music.time, 0.2f - TOLERANCE, 0.2f + TOLERANCE);
    }

    [Fact]
    public void Time_set_while_stopped_is_where_play_starts_and_is_clamped_to_the_clip()
    {
        using var t = new AudioHost();
        var source = AudioHost.Source(AudioHost.Clip("tone", 2f));

        source.timeSamples = 1500;
        Assert.Equal(1.5f, source.time, 3);
        source.Play();
        t.Frames(12);
        // Starts at 1.5 s and adds 12 frames, 0.2 s. The sample range below is the same tolerance
        // at 1000 samples per second.
        Assert.InRange(source.time, 1.7f - TOLERANCE, 1.7f + TOLERANCE);
        Assert.InRange(source.timeSamples, 1698, 1702);

        // Clamped to the clip's length of 2 s; being at the end, the source stops on the next
        // frame.
        source.time = 50f;
        Assert.Equal(2f, source.time);
        t.Frames(1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Delayed_play_counts_as_playing_and_starts_the_clock_after_the_delay()
    {
        using var t = new AudioHost();
        var source = AudioHost.Source(AudioHost.Clip("tone", 1f));

        source.Play(0.5f);
        t.Frames(24);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);

        // The delay is 30 frames. After 24 + 12 = 36 the clock has run for 6 of them, 0.1 s.
        t.Frames(12);
        Assert.InRange(source.time, 0.1f - TOLERANCE, 0.1f + TOLERANCE);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("change clip")]
    public void Disabling_deactivating_or_changing_the_clip_stops_the_source(string how)
    {
        using var t = new AudioHost();
        var source = AudioHost.Source(AudioHost.Clip("tone", 1f));
        source.Play();
        t.Frames(10);

        switch (how)
        {
            case "disable": source.enabled = false; break;
            case "deactivate": source.gameObject.SetActive(false); break;
            default: source.clip = AudioHost.Clip("other", 1f); break;
        }
        // Further frames show that the source stays stopped and does not start again by itself.
        t.Frames(10);

        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        Assert.Equal(0, AudioSystem.activeSourceCount);
    }

    [Fact]
    public void Play_on_awake_starts_a_source_that_becomes_enabled_with_a_clip()
    {
        using var t = new AudioHost();
        var go = new GameObject("jingle");
        // The object is inactive before the source is added, so the clip can be set before the
        // source is first enabled.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = AudioHost.Clip("jingle", 1f);
        Assert.False(source.isPlaying);

        go.SetActive(true);

        Assert.True(source.isPlaying);
        Assert.Equal(1, AudioSystem.activeSourceCount);
    }

    [Fact]
    public void Play_without_a_clip_warns_once_and_does_nothing()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // Disposed at the end of the try block, before the finally removes the sink, so
            // shutdown messages are still collected.
            using var t = new AudioHost();
            var source = AudioHost.Source(null);
            source.Play();
            source.Play();
            t.Frames(2);

            Assert.False(source.isPlaying);
            Assert.Single(log.lines, l => l.level == LogLevel.Warning && l.message.Contains("no clip"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
