/*
 * Drives VAudioModule through an AudioFixture built from table rows, checking how requests become
 * voices and how voices and clips are given back. Play returns a voice in the Loading state,
 * DeliverClip answers its load with a clip of a chosen length, and Frames then moves time on so
 * that the voice starts, fades, loops or ends. Tests therefore keep the order play, deliver,
 * frames before they look at a source. The use count of a clip's path shows whether its voices
 * have let it go, and the expected times follow from sixty frames to the second.
 */
using Engine.Core;
using Engine.Storage;
using Xunit;
using static Kelto.Tests.AudioFixture;

namespace Kelto.Tests;

public class VAudioModuleTests
{
    /// <summary>
    /// Length of one frame in seconds, so Frames(30) is about half a second of play; time ranges
    /// are checked with a few frames of slack.
    /// </summary>
    private const float FRAME = 1f / 60f;

    [Fact]
    public void Music_replaces_music_at_once_on_its_one_channel_and_the_same_row_starts_again()
    {
        // Two music rows share the single channel. The second has a loop count of 1, so it ends by
        // itself and the channel's release can be watched.
        using var f = new AudioFixture(Music(10001), Music(10016, loops: 1));
        var main = f.audio.Play(10001);
        Assert.Same(main, f.audio.currentMusic);
        Assert.Equal(EAudioState.Loading, main.state);
        Assert.True(f.DeliverClip(10001, 2f));
        f.Frames();
        Assert.Equal(EAudioState.Playing, main.state);
        Assert.True(main.sources.isPlaying);

        var win = f.audio.Play(10016);
        // The channel object is reused: both variables name one voice, whose config now points at
        // the second row.
        Assert.Same(main, win);
        Assert.Equal(10016, win.config.key);
        Assert.False(win.sources.isPlaying);
        // No frame has run since the second request, so the first clip must be given back inside
        // Play and not on a later update.
        Assert.Equal(0, f.clips.GetAssetUseCount(PathOf(10001)));
        Assert.True(f.DeliverClip(10016, 1f));
        f.Frames(30);
        Assert.Equal(EAudioState.Playing, win.state);
        Assert.InRange(win.totalPlayTime, 0.4f, 0.6f);

        // Asking for the row already playing restarts it from zero and does not ignore the
        // request; both the voice's own clock and the source position go back.
        Assert.Same(win, f.audio.Play(10016));
        Assert.Equal(0f, win.totalPlayTime);
        Assert.Equal(0f, win.sources.time);

        // Played once through, the channel is let go and its clip given back; the next request makes a new one.
        f.Frames(80);
        Assert.Null(f.audio.currentMusic);
        Assert.Equal(0, f.clips.GetAssetUseCount(PathOf(10016)));
        var again = f.audio.Play(10001);
        Assert.NotNull(again);
        Assert.NotSame(main, again);
    }

    [Fact]
    public void An_effect_sounds_at_most_its_limit_of_voices_and_a_busy_request_is_dropped_unless_a_voice_waits()
    {
        using var f = new AudioFixture(Effect(10013, limit: "3"));
        // All three requests come before any clip is delivered, so voices that are still loading
        // already count towards the limit and the fourth request gets null.
        var voices = new[] { f.audio.Play(10013), f.audio.Play(10013), f.audio.Play(10013) };
        Assert.Equal(3, voices.Distinct().Count());
        Assert.Null(f.audio.Play(10013));

        // One delivery answers the three waiting voices, yet each holds its own use of the clip,
        // hence the count of 3 below.
        f.DeliverClip(10013, 1f);
        f.Frames();
        Assert.All(voices, v => Assert.Equal(EAudioState.Playing, v.state));
        Assert.Null(f.audio.Play(10013));
        Assert.Equal(3, f.clips.GetAssetUseCount(PathOf(10013)));

        // The limit is still reached here, but a paused voice counts as waiting: the request
        // resumes that voice and returns it instead of null.
        voices[1].Pause();
        Assert.Same(voices[1], f.audio.Play(10013));
        Assert.Equal(EAudioState.Playing, voices[1].state);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData("3", 3)]
    [InlineData("12", 12)]
    [InlineData("0", 1)]
    [InlineData("-4", 1)]
    [InlineData("many", 1)]
    public void The_voice_limit_is_the_first_type_parameter_and_at_least_one(string parameter, int limit)
    {
        // The limit is read straight from the row, with no voice or clip involved. Missing, zero,
        // negative and non-numeric parameters fall back to 1, so a row can sound at least once.
        var row = Effect(1, limit: parameter);
        Assert.Equal(limit, VAudioModule.VoiceLimit(row));
    }

    [Theory]
    [InlineData(10000, 400, 400)]
    [InlineData(0, 0, 0)]
    [InlineData(5000, 160, 240)]
    public void A_row_sounds_by_its_chance_in_ten_thousandths(int chance, int least, int most)
    {
        // The limit of 1000 keeps the 400 requests below the cap, so chance alone decides. At 5000
        // the expected count is 200 with a standard deviation of 10, and the range 160 to 240
        // leaves four deviations on either side.
        using var f = new AudioFixture(Effect(10015, limit: "1000", chance: chance));
        int sounding = 0;
        for (int i = 0; i < 400; i++)
        {
            // A request that loses the draw still returns a voice, not null, but that voice is not
            // Loading; this is why the state can be read without a null check.
            if (f.audio.Play(10015).state == EAudioState.Loading) sounding++;
        }
        Assert.InRange(sounding, least, most);
    }

    [Theory]
    [InlineData(-1, 9999, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 1, false)]
    [InlineData(3, 3, true)]
    [InlineData(20000, 9999, true)]
    public void The_loop_count_is_clamped_into_the_shared_row_and_more_than_one_loops_the_source(int written, int played, bool loops)
    {
        // Written counts are held between 1 and 9999: -1 becomes 9999, 0 becomes 1 and 20000
        // becomes 9999, while 3 stays as it is.
        using var f = new AudioFixture(Effect(10012, loops: written));
        var voice = f.audio.Play(10012);
        // Read before the clip arrives, so Play itself writes the clamped count into the row,
        // where later requests for that row find it.
        Assert.Equal(played, f.Row(10012).loopCount);
        f.DeliverClip(10012, 1f);
        f.Frames();
        Assert.Equal(loops, voice.sources.loop);
    }

    [Fact]
    public void A_row_plays_its_loops_back_to_back_then_gives_its_voice_and_clip_back()
    {
        // Three loops of a half-second clip last 1.5 seconds, or 90 frames. After 80 frames the
        // voice must still sound, and after 110 it must be finished.
        using var f = new AudioFixture(Effect(10012, loops: 3));
        var voice = f.audio.Play(10012);
        f.DeliverClip(10012, 0.5f);
        f.Frames(80);
        Assert.Equal(EAudioState.Playing, voice.state);
        Assert.True(voice.sources.isPlaying);

        f.Frames(30);
        Assert.Equal(EAudioState.Sleeping, voice.state);
        Assert.Equal(0, f.audio.VoiceCount(10012));
        // A finished effect voice is kept idle rather than destroyed, which is why the next
        // request below gets the very same object.
        Assert.Equal(1, f.audio.idleVoiceCount);
        Assert.Equal(0, f.clips.GetAssetUseCount(PathOf(10012)));
        Assert.Same(voice, f.audio.Play(10012));
    }

    [Fact]
    public void Fades_longer_than_the_clip_are_halved_into_the_row_and_shape_the_volume()
    {
        // Both rows ask for 1.6 seconds of fading in total. The one-second clip cannot hold that,
        // so each of its fades becomes half the clip, 0.5 seconds; the two-second clip can, and
        // keeps 0.8.
        using var f = new AudioFixture(Effect(10009, fadeIn: 0.8f, fadeOut: 0.8f), Effect(10011, fadeIn: 0.8f, fadeOut: 0.8f));
        var voice = f.audio.Play(10009);
        f.audio.Play(10011);
        f.DeliverClip(10009, 1f);
        f.DeliverClip(10011, 2f);
        // Fade times depend on the clip's length, so the rows are checked after delivery and a
        // frame, not right after Play.
        f.Frames();
        Assert.Equal(0.5f, f.Row(10009).fadeInTime, 4);
        Assert.Equal(0.5f, f.Row(10009).fadeOutTime, 4);
        Assert.Equal(0.8f, f.Row(10011).fadeInTime, 4);

        // About a quarter of a second in, the voice is inside its fade-in: volume is elapsed time
        // over fade time, near 0.25 / 0.5 = 0.5.
        f.Frames(15);
        Assert.InRange(voice.totalPlayTime, 14 * FRAME, 17 * FRAME);
        Assert.Equal(voice.totalPlayTime / 0.5f, voice.sources.volume, 4);
        // Some 50 frames in, about 0.83 seconds, the fade-out applies: the time left over the fade
        // time, roughly 0.17 / 0.5 = 0.33.
        f.Frames(34);
        Assert.InRange(voice.totalPlayTime, 0.5f, 1f);
        Assert.Equal((1f - voice.totalPlayTime) / 0.5f, voice.sources.volume, 4);
    }

    [Fact]
    public void A_paused_voice_fades_and_holds_its_place_and_resumes_from_there()
    {
        using var f = new AudioFixture(Effect(10003));
        var voice = f.audio.Play(10003);
        f.DeliverClip(10003, 2f);
        f.Frames(30);

        // The state changes at once, but the source sounds on while it fades; the 20 frames below,
        // a third of a second, are enough for it to fall silent and stop.
        f.audio.Pause(10003);
        Assert.Equal(EAudioState.Pausing, voice.state);
        f.Frames(20);
        Assert.False(voice.sources.isPlaying);
        Assert.True(voice.sources.volume <= VAudio.SILENT_VOLUME);
        // The place is taken after the fade, so it includes the time that passed during it and
        // lies beyond the half second played before the pause.
        float heldAt = voice.sources.time;
        Assert.InRange(heldAt, 0.5f, 1f);
        f.Frames(30);
        Assert.Equal(heldAt, voice.sources.time);

        // Resuming restarts the source within the call, while the volume is checked after the next
        // update.
        f.audio.Resume(10003);
        Assert.Equal(EAudioState.Playing, voice.state);
        Assert.True(voice.sources.isPlaying);
        f.Frames();
        Assert.Equal(1f, voice.sources.volume);
        Assert.True(voice.sources.time > heldAt);
    }

    [Fact]
    public void Pausing_every_row_but_one_leaves_that_row_and_the_music_playing()
    {
        using var f = new AudioFixture(Music(10001), Effect(10013), Effect(10015));
        var music = f.audio.Play(10001);
        var kept = f.audio.Play(10013);
        var paused = f.audio.Play(10015);
        f.DeliverClip(10001, 2f);
        f.DeliverClip(10013, 2f);
        f.DeliverClip(10015, 2f);
        f.Frames();

        // With true as second argument the key names the row to spare: other effect rows are
        // paused. Music is left out of this and pauses when its own key is given, as the last step
        // shows.
        f.audio.Pause(10013, true);

        Assert.Equal(EAudioState.Playing, music.state);
        Assert.Equal(EAudioState.Playing, kept.state);
        Assert.Equal(EAudioState.Pausing, paused.state);
        f.audio.Pause(10001);
        Assert.Equal(EAudioState.Pausing, music.state);
    }

    [Fact]
    public void A_voice_paused_while_loading_waits_until_its_row_is_played_again()
    {
        using var f = new AudioFixture(Effect(10002));
        var voice = f.audio.Play(10002);
        // There is no sound to fade yet, so the pause is remembered until the clip arrives; the
        // voice then stops at Ready instead of starting.
        f.audio.Pause(10002);
        f.DeliverClip(10002, 1f);
        f.Frames(3);
        Assert.Equal(EAudioState.Ready, voice.state);
        Assert.False(voice.sources.isPlaying);

        // The clip is already held, so playing the row again starts the waiting voice inside the
        // call, with no further load or frame.
        Assert.Same(voice, f.audio.Play(10002));
        Assert.Equal(EAudioState.Playing, voice.state);
        Assert.True(voice.sources.isPlaying);
    }

    [Fact]
    public void A_pause_during_a_load_is_undone_by_resuming_it_and_is_forgotten_with_its_row()
    {
        using var f = new AudioFixture(Effect(10002), Effect(10005));
        var voice = f.audio.Play(10002);
        f.audio.Pause(10002);
        f.audio.Resume(10002);
        f.DeliverClip(10002, 1f);
        f.Frames();
        Assert.Equal(EAudioState.Playing, voice.state);

        // The same voice, paused during another load and then freed, must not keep the next row silent.
        f.audio.Clean(10002);
        voice = f.audio.Play(10002);
        f.audio.Pause(10002);
        f.audio.Clean(10002);
        var reused = f.audio.Play(10005);
        // Being the same object is what makes the check count: a pause left over from row 10002
        // would hold row 10005 at Ready.
        Assert.Same(voice, reused);
        f.DeliverClip(10005, 1f);
        f.Frames();
        Assert.Equal(EAudioState.Playing, reused.state);
        Assert.True(reused.sources.isPlaying);
        // The load of the freed row arrives for nobody and its use goes straight back.
        f.Frames();
        Assert.Equal(0, f.clips.GetAssetUseCount(PathOf(10002)));
    }

    [Fact]
    public void A_stop_fades_out_and_frees_the_voice_and_a_stopped_music_channel_is_let_go()
    {
        // Five-second clips cannot run out in the frames used here, so the voices end through Stop
        // alone.
        using var f = new AudioFixture(Music(10001), Effect(10008));
        var music = f.audio.Play(10001);
        var star = f.audio.Play(10008);
        f.DeliverClip(10001, 5f);
        f.DeliverClip(10008, 5f);
        f.Frames(5);

        f.audio.Stop(10008);
        f.audio.Stop(10001);
        Assert.Equal(EAudioState.Stoping, star.state);
        f.Frames();
        // One frame after the stop the volume lies strictly between silence and full, which shows
        // a fade and not a cut.
        Assert.True(star.sources.volume < 1f && star.sources.volume > 0f);
        f.Frames(20);

        Assert.Equal(EAudioState.Sleeping, star.state);
        // The effect voice goes back to the idle ones, whereas the music voice is destroyed and
        // the channel becomes null, so the idle count is 1 and not 2.
        Assert.Equal(1, f.audio.idleVoiceCount);
        Assert.Null(f.audio.currentMusic);
        Assert.True(music.isDestroyed);
        Assert.Equal(0, f.clips.GetAssetUseCount(PathOf(10001)));
        Assert.Equal(0, f.clips.GetAssetUseCount(PathOf(10008)));
    }

    [Fact]
    public void Volume_changes_reach_a_playing_voice_next_frame_and_are_kept_clamped_in_the_preference_store()
    {
        using var f = new AudioFixture(Music(10001, fadeIn: 0.1f, volume: 0.5f), Effect(10003, volume: 0.8f));
        var music = f.audio.Play(10001);
        var button = f.audio.Play(10003);
        f.DeliverClip(10001, 5f);
        f.DeliverClip(10003, 5f);
        // Ten frames are about 0.17 seconds, past the 0.1-second fade-in, so the volume is the
        // row's 0.5 with no fade in it.
        f.Frames(10);
        Assert.Equal(0.5f, music.sources.volume, 4);

        // A source's volume is the row's volume times the volume of its kind: 0.5 x 0.4 = 0.2 for
        // the music. The effect setting of 1.7 is clamped to 1, which leaves the button at its
        // row's 0.8.
        f.audio.music_volume = 0.4f;
        f.audio.effect_volume = 1.7f;
        f.Frames();
        Assert.Equal(0.2f, music.sources.volume, 4);
        Assert.Equal(0.8f, button.sources.volume, 4);
        Assert.Equal(1f, f.audio.effect_volume);

        // The overall volume multiplies both kinds, so it is changed last; clamped from -0.5 to 0
        // it silences everything and would hide the earlier results.
        f.audio.golbalVolume = -0.5f;
        f.Frames();
        Assert.Equal(0f, music.sources.volume);
        Assert.Equal(0f, button.sources.volume);

        Assert.Equal(0.4f, PlayerPrefs.GetFloat("Music_volume", -1f));
        Assert.Equal(1f, PlayerPrefs.GetFloat("Effect_volume", -1f));
        Assert.Equal(0f, PlayerPrefs.GetFloat("Global_volume", -1f));
        // A second module starts from the stored values, with no setter called on it. It is made
        // outside the fixture, so the test destroys it itself.
        var next = new VAudioModule();
        Assert.Equal(0.4f, next.music_volume);
        Assert.Equal(1f, next.effect_volume);
        Assert.Equal(0f, next.golbalVolume);
        next.DoDestroy();
    }

    [Fact]
    public void Unknown_rows_and_clips_that_fail_to_load_play_nothing_and_free_their_voice()
    {
        using var f = new AudioFixture(Effect(10014));
        Assert.Null(f.audio.Play(424242));
        // Pausing, stopping or cleaning a key with no row must pass without an exception.
        f.audio.Pause(424242);
        f.audio.Stop(424242, true);
        f.audio.Clean(424242);

        var voice = f.audio.Play(10014);
        // A null asset stands for a failed load. The voice must leave the row's count and become
        // idle, or failed loads would use up the row's limit.
        f.pools.loader.Deliver(PathOf(10014), null);
        f.Frames(2);
        Assert.Equal(EAudioState.Sleeping, voice.state);
        Assert.Equal(0, f.audio.VoiceCount(10014));
        Assert.Equal(1, f.audio.idleVoiceCount);
    }

    [Fact]
    public void Destroying_the_module_frees_every_voice_and_clip()
    {
        using var f = new AudioFixture(Music(10001), Effect(10013, limit: "2"));
        var music = f.audio.Play(10001);
        var a = f.audio.Play(10013);
        var b = f.audio.Play(10013);
        f.DeliverClip(10001, 2f);
        f.DeliverClip(10013, 2f);
        f.Frames();

        // Destroys the module while music and two effect voices are sounding, so none of them has
        // given back its clip beforehand.
        f.audio.DoDestroy();

        Assert.True(music.isDestroyed && a.isDestroyed && b.isDestroyed);
        Assert.Equal(0, f.clips.GetAssetUseCount(PathOf(10001)));
        Assert.Equal(0, f.clips.GetAssetUseCount(PathOf(10013)));
        // The text says that an object has already been released; its absence shows that no voice
        // was freed twice on the way down.
        Assert.DoesNotContain(f.pools.host.Lines(LogLevel.Error), l => l.Contains("对象已经被释放过了"));
    }

    [Fact]
    public void The_steady_frame_of_music_and_looping_effects_allocates_nothing()
    {
        using var f = new AudioFixture(Music(10001, fadeIn: 0.05f), Effect(10012, limit: "3", loops: -1, fadeIn: 0.05f));
        f.audio.Play(10001);
        for (int i = 0; i < 3; i++) f.audio.Play(10012);
        f.DeliverClip(10001, 2f);
        f.DeliverClip(10012, 1f);
        // Ten frames take the voices past the 0.05-second fade-in and run the update code once
        // before measuring, so start-up allocations are not counted.
        f.Frames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the module's update directly, which keeps the fixture's own work out of the
        // measurement.
        for (int i = 0; i < 200; i++) f.audio.DoUpdate();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The three effect voices are still held, so the zero was measured on a working module and
        // not on an empty one.
        Assert.Equal(3, f.audio.VoiceCount(10012));
    }
}
