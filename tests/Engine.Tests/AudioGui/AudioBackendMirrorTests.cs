/*
 * Checks which calls audio sources make on the sound device. RecordingAudioBackend acts as the
 * device and notes calls as text with a voice number; Take returns those noted since the previous
 * Take, so a bare Take() discards the setup and an empty result means nothing was sent. The tests
 * change a source or the listener, step AudioHost at 60 frames per second where needed, and
 * compare the calls. Some changes reach the voice at once and others on a later frame, so where
 * t.Frames stands is part of what is checked.
 */
using Engine.Audio;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.AudioGui;

public class AudioBackendMirrorTests
{
    [Fact]
    public void First_play_creates_a_voice_with_its_settings_and_starts_it()
    {
        var device = new RecordingAudioBackend();
        using var t = new AudioHost(device);
        var source = AudioHost.Source(AudioHost.Clip("music", 5f));
        source.volume = 0.5f;
        source.pitch = 1.25f;
        source.loop = true;
        AudioListener.volume = 0.8f;
        // Settings made before the first Play send nothing; they arrive together once the voice is
        // created.
        Assert.Empty(device.Take());

        source.Play();

        // The voice gets the source volume times the listener volume: 0.5 * 0.8 = 0.40.
        Assert.Equal(new[] { "Create music -> 1", "Volume 1 0.40", "Pitch 1 1.25", "Loop 1 True", "Play 1 0.00" }, device.Take());
    }

    [Fact]
    public void Pause_resume_seek_and_the_natural_end_reach_the_voice()
    {
        var device = new RecordingAudioBackend();
        using var t = new AudioHost(device);
        var source = AudioHost.Source(AudioHost.Clip("tone", 1f));
        source.Play();
        t.Frames(6);
        device.Take();

        source.Pause();
        Assert.Equal(new[] { "Pause 1" }, device.Take());
        t.Frames(3);
        Assert.Empty(device.Take());

        source.UnPause();
        Assert.Equal(new[] { "Resume 1" }, device.Take());

        // A seek during playback reaches the voice as a new Play at that position.
        source.time = 0.75f;
        Assert.Equal(new[] { "Play 1 0.75" }, device.Take());

        // From 0.75 s the clip has 0.25 s left, which is 15 frames, so it ends within these 20.
        // The voice is stopped but not destroyed.
        t.Frames(20);
        Assert.Equal(new[] { "Stop 1" }, device.Take());
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Seeking_while_paused_restarts_the_voice_there_on_unpause()
    {
        var device = new RecordingAudioBackend();
        using var t = new AudioHost(device);
        var source = AudioHost.Source(AudioHost.Clip("tone", 1f));
        source.Play();
        source.Pause();
        device.Take();

        source.time = 0.5f;
        Assert.Empty(device.Take());
        source.UnPause();

        // Play rather than Resume, because the voice was paused at the old position.
        Assert.Equal(new[] { "Play 1 0.50" }, device.Take());
    }

    [Fact]
    public void Listener_volume_and_mute_are_applied_to_the_voice_volume()
    {
        var device = new RecordingAudioBackend();
        using var t = new AudioHost(device);
        var source = AudioHost.Source(AudioHost.Clip("music", 5f));
        source.volume = 0.6f;
        source.Play();
        device.Take();

        AudioListener.volume = 0.5f;
        // The listener volume is picked up on the next frame, 0.6 * 0.5 = 0.30, whereas the mute
        // below is sent without a frame in between.
        t.Frames(1);
        Assert.Equal(new[] { "Volume 1 0.30" }, device.Take());

        source.mute = true;
        Assert.Equal(new[] { "Volume 1 0.00" }, device.Take());
        // A volume that has not changed is not sent again.
        t.Frames(2);
        Assert.Empty(device.Take());

        source.mute = false;
        Assert.Equal(new[] { "Volume 1 0.30" }, device.Take());
    }

    [Fact]
    public void Listener_pause_pauses_and_resumes_the_voice()
    {
        var device = new RecordingAudioBackend();
        using var t = new AudioHost(device);
        var source = AudioHost.Source(AudioHost.Clip("music", 5f));
        source.Play();
        t.Frames(1);
        device.Take();

        AudioListener.pause = true;
        // Three frames, yet one Pause: the call is made on the change, not on every paused frame.
        t.Frames(3);
        Assert.Equal(new[] { "Pause 1" }, device.Take());

        AudioListener.pause = false;
        t.Frames(1);
        Assert.Equal(new[] { "Resume 1" }, device.Take());
    }

    [Fact]
    public void The_voice_is_destroyed_with_its_source_or_when_the_clip_changes()
    {
        var device = new RecordingAudioBackend();
        using var t = new AudioHost(device);
        var source = AudioHost.Source(AudioHost.Clip("a", 5f));
        source.Play();
        device.Take();

        // Changing the clip frees the voice at once, and the next Play creates a new one with the
        // next number.
        source.clip = AudioHost.Clip("b", 5f);
        Assert.Equal(new[] { "Stop 1", "Destroy 1" }, device.Take());

        source.Play();
        Assert.Contains("Create b -> 2", device.Take());

        // Destroying the object takes effect during the next frame, so its voice is still there
        // until then.
        EngineObject.Destroy(source.gameObject);
        Assert.Empty(device.Take());
        t.Frames(1);
        Assert.Equal(new[] { "Stop 2", "Destroy 2" }, device.Take());
    }

    [Fact]
    public void Disabling_stops_the_voice_and_enabling_again_plays_it_from_the_start()
    {
        var device = new RecordingAudioBackend();
        using var t = new AudioHost(device);
        var source = AudioHost.Source(AudioHost.Clip("music", 5f));
        source.Play();
        t.Frames(30);
        device.Take();

        source.enabled = false;
        Assert.Equal(new[] { "Stop 1" }, device.Take());

        // No Play call is needed here, and the same voice 1 is used again, since disabling stopped
        // it without destroying it.
        source.enabled = true;
        Assert.Equal(new[] { "Play 1 0.00" }, device.Take());
    }

    [Fact]
    public void One_shot_plays_on_its_own_voice_and_is_freed_at_its_end()
    {
        var device = new RecordingAudioBackend();
        using var t = new AudioHost(device);
        var source = AudioHost.Source(null);
        source.volume = 0.5f;

        // The one-shot volume is the source volume times the scale, 0.5 * 0.5 = 0.25. The source
        // needs no clip of its own and does not count as playing.
        source.PlayOneShot(AudioHost.Clip("pop", 0.25f), 0.5f);
        Assert.Equal(new[] { "Create pop -> 1", "Volume 1 0.25", "Pitch 1 1.00", "Loop 1 False", "Play 1 0.00" }, device.Take());
        Assert.False(source.isPlaying);

        // 0.25 s is 15 frames; checking after 14 and 16 leaves room for rounding at the exact end.
        t.Frames(14);
        Assert.Empty(device.Take());
        t.Frames(2);
        Assert.Equal(new[] { "Stop 1", "Destroy 1" }, device.Take());
    }

    [Fact]
    public void Delayed_play_starts_the_voice_only_when_the_delay_is_over()
    {
        var device = new RecordingAudioBackend();
        using var t = new AudioHost(device);
        var source = AudioHost.Source(AudioHost.Clip("music", 5f));

        source.Play(0.25f);
        // The voice may already be created and set up during the delay, so only a Play call is
        // ruled out.
        Assert.DoesNotContain(device.Take(), c => c.StartsWith("Play"));
        t.Frames(14);
        Assert.Empty(device.Take());

        t.Frames(2);
        Assert.Equal(new[] { "Play 1 0.00" }, device.Take());
    }
}
