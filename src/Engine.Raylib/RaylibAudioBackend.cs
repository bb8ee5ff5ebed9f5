/*
 * Plays clips by streaming 16-bit samples to the sound device through numbered voices. Create
 * opens the device, CreateVoice ties a clip to a stream, and Play queues the first samples before
 * starting it. After that Update has to be called regularly: it walks the playing voices, and
 * Refill feeds a stream that has used up a half. A voice stays in _playing, even while paused,
 * until it is stopped, destroyed or runs out.
 */
using Engine.Audio;
using Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The sound device. Each voice is a stream fed from its clip's samples once per frame, which lets
/// a voice start anywhere in its clip and loop without a gap. Where no device opens (a build server,
/// a machine without sound) <see cref="Create"/> hands out the silent backend instead.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Sample frames per stream half: about 46 ms at 44.1 kHz, several frames of slack.</summary>
    public const int STREAM_FRAMES = 2048;

    private sealed class Voice
    {
        public AudioStream stream;
        public AudioClip clip;
        public int position;
        public bool playing;
        public bool paused;
        public bool loop;
        public bool ended;
        /// <summary>
        /// Play sets this to 2. Once ended is set, Refill takes one off when the stream asks for
        /// data, and halts the voice at zero.
        /// </summary>
        public int halvesToDrain;
        public bool hasStream;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _playing = new();
    private short[] _scratch = new short[STREAM_FRAMES * 2];
    /// <summary>
    /// Starts at 1 because CreateVoice returns 0 for no voice; calls with an unknown id do nothing.
    /// </summary>
    private int _nextVoice = 1;
    private bool _disposed;

    private RaylibAudioBackend() { }

    /// <summary>Opens the sound device; when there is none, logs one warning and returns a <see cref="SilentAudioBackend"/>.</summary>
    public static IAudioBackend Create()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        AlsaQuiet.Apply();
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("Audio: no sound device could be opened; the game plays silently");
            return new SilentAudioBackend();
        }
        // Has to precede the first LoadAudioStream, since FeedHalf pushes STREAM_FRAMES frames at
        // a time.
        RL.SetAudioStreamBufferSizeDefault(STREAM_FRAMES);
        return new RaylibAudioBackend();
    }

    public bool isSilent => false;

    public int CreateVoice(AudioClip clip)
    {
        if (clip == null || _disposed) return 0;
        var voice = new Voice { clip = clip };
        // An empty clip still gets an id but no stream, so Play and Stop skip it.
        if (clip.frameCount > 0)
        {
            voice.stream = RL.LoadAudioStream((uint)clip.frequency, 16, (uint)clip.channels);
            if (!RL.IsAudioStreamValid(voice.stream))
            {
                Log.Warning($"Audio: no stream for clip '{clip.name}' ({clip.frequency} Hz, {clip.channels} channels)");
                return 0;
            }
            voice.hasStream = true;
        }
        int id = _nextVoice++;
        _voices.Add(id, voice);
        return id;
    }

    public void DestroyVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        // Leaves the playing list before the unload, or the next Update would query a freed
        // stream.
        _playing.Remove(v);
        if (v.hasStream) RL.UnloadAudioStream(v.stream);
    }

    public void Play(int voice, float time)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.hasStream) return;
        RL.StopAudioStream(v.stream);
        int frames = v.clip.frameCount;
        // Seconds become a sample frame: 1.5 s at 44100 Hz is frame 66150. Negative times give 0
        // and times past the end give the frame count. NaN is caught first because Clamp would
        // pass it on to the cast.
        int start = float.IsNaN(time) ? 0 : (int)Math.Clamp((double)time * v.clip.frequency, 0, frames);
        if (start >= frames) start = v.loop ? 0 : frames;
        v.position = start;
        v.ended = false;
        v.halvesToDrain = 2;
        v.paused = false;
        // Replaying a voice that is already listed must not add it again, because Halt removes a
        // single entry.
        if (!v.playing)
        {
            v.playing = true;
            _playing.Add(v);
        }
        Refill(v);
        RL.PlayAudioStream(v.stream);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.playing || v.paused) return;
        v.paused = true;
        RL.PauseAudioStream(v.stream);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.playing || !v.paused) return;
        v.paused = false;
        RL.ResumeAudioStream(v.stream);
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.hasStream) return;
        RL.StopAudioStream(v.stream);
        Halt(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v) && v.hasStream) RL.SetAudioStreamVolume(v.stream, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v) && v.hasStream) RL.SetAudioStreamPitch(v.stream, Math.Clamp(pitch, 0.05f, 8f));
    }

    public void SetLoop(int voice, bool loop)
    {
        // Read at the next FeedHalf, so samples already queued are unaffected.
        if (_voices.TryGetValue(voice, out var v)) v.loop = loop;
    }

    public void Update()
    {
        // Runs backwards because Refill may halt the voice and remove it, which shifts just the
        // entries already visited.
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var v = _playing[i];
            if (v.paused) continue;
            Refill(v);
        }
    }

    private void Refill(Voice v)
    {
        // At most both halves: a stream asks again only after it played one.
        for (int guard = 0; guard < 2 && v.playing && RL.IsAudioStreamProcessed(v.stream); guard++)
        {
            if (v.ended)
            {
                // The clip's last samples are queued; stop once the device has played them out.
                if (--v.halvesToDrain <= 0)
                {
                    RL.StopAudioStream(v.stream);
                    Halt(v);
                }
                continue;
            }
            FeedHalf(v);
        }
    }

    private void FeedHalf(Voice v)
    {
        // Mono needs 2048 shorts and stereo 4096; the shared buffer grows for more channels and
        // stays grown.
        int need = STREAM_FRAMES * v.clip.channels;
        if (_scratch.Length < need) _scratch = new short[need];
        if (ClipFeed.Fill(v.clip.samples, v.clip.channels, ref v.position, v.loop, _scratch.AsSpan(0, need))) v.ended = true;
        fixed (short* data = _scratch) RL.UpdateAudioStream(v.stream, data, STREAM_FRAMES);
    }

    private void Halt(Voice v)
    {
        v.playing = false;
        v.paused = false;
        v.ended = false;
        _playing.Remove(v);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Streams are unloaded while the device is still open. With the tables cleared, later
        // calls with old ids find nothing.
        foreach (var v in _voices.Values)
            if (v.hasStream) RL.UnloadAudioStream(v.stream);
        _voices.Clear();
        _playing.Clear();
        RL.CloseAudioDevice();
    }
}
