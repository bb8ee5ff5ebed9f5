using Engine.Core;
using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> from a scene object. The source keeps its own clock: while it
/// plays, <see cref="time"/> advances by unscaled time x <see cref="pitch"/>; a clip that is not
/// looping stops at its end, a looping one wraps. The device only mirrors that state, so the
/// behaviour is the same with speakers and without. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private const int MAX_ONE_SHOTS = 16;

    private enum PlayState { Stopped, Playing, Paused }

    /// <summary>A fire-and-forget sound started by <see cref="PlayOneShot"/>.</summary>
    private struct OneShot
    {
        public AudioVoice voice;
        public AudioClip clip;
        public double time;
        public float volumeScale;
    }

    private AudioClip _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    /// <summary>Starts playing whenever the source becomes enabled, if it has a clip.</summary>
    public bool playOnAwake = true;

    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> is set (interface sounds over a paused game).</summary>
    public bool ignoreListenerPause;

    [NonSerialized] internal int _systemIndex = -1;
    [NonSerialized] private AudioVoice _voice;
    [NonSerialized] private PlayState _state;
    [NonSerialized] private double _time;
    [NonSerialized] private double _delay;
    [NonSerialized] private bool _seekPending;
    [NonSerialized] private bool _warnedMissingClip;
    [NonSerialized] private OneShot[] _oneShots;
    [NonSerialized] private int _oneShotCount;

    /// <summary>The clip <see cref="Play()"/> plays. Changing it stops the source and frees its voice.</summary>
    public AudioClip clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _voice.Release();
            _clip = value;
            _time = 0;
        }
    }

    /// <summary>Loudness 0..1, before the listener's master volume.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            ApplySettings();
        }
    }

    /// <summary>Playback speed, 0..3; 2 plays twice as fast and ends in half the time. Playing backwards is not supported.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Mathf.Clamp(value, 0f, 3f);
            ApplySettings();
        }
    }

    /// <summary>Wraps to the start at the end of the clip instead of stopping.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            ApplySettings();
        }
    }

    /// <summary>Silences the source without stopping its clock.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplySettings();
        }
    }

    /// <summary>True from <see cref="Play()"/> until the clip ends or the source is stopped; false while paused.</summary>
    public bool isPlaying => _state == PlayState.Playing;

    /// <summary>Seconds into the clip. Setting it while playing jumps there; while stopped, the next Play starts there.</summary>
    public float time
    {
        get => (float)_time;
        set
        {
            if (float.IsNaN(value)) value = 0f;
            float length = _clip is null ? 0f : _clip.length;
            _time = Mathf.Clamp(value, 0f, length);
            if (!_voice.started) return;
            _seekPending = true;
            if (_voice.running) SyncVoice();
        }
    }

    /// <summary>The position in sample frames of the clip (<see cref="time"/> x the clip's rate).</summary>
    public int timeSamples
    {
        get => _clip is null ? 0 : (int)(_time * _clip.frequency);
        set
        {
            if (_clip is null) return;
            time = value / (float)_clip.frequency;
        }
    }

    /// <summary>Plays the clip from the start (or from a <see cref="time"/> set while stopped).</summary>
    public void Play() => Play(0f);

    /// <summary>Plays the clip after <paramref name="delaySeconds"/> of unscaled time; <see cref="isPlaying"/> is true meanwhile.</summary>
    public void Play(float delaySeconds)
    {
        if (!CanPlay(_clip, "Play")) return;
        if (_state != PlayState.Stopped) _time = 0;
        _state = PlayState.Playing;
        _delay = delaySeconds > 0f ? delaySeconds : 0f;
        _voice.Ensure(AudioSystem.backend, _clip);
        // A delayed restart must fall silent now, not when the delay is over.
        if (_delay > 0) _voice.Halt();
        _seekPending = true;
        ApplySettings();
        SyncVoice();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at volume x <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning($"PlayOneShot was called with a null AudioClip on '{name}'");
            return;
        }
        if (!CanPlay(clip, "PlayOneShot")) return;
        _oneShots ??= new OneShot[4];
        if (_oneShotCount == MAX_ONE_SHOTS)
        {
            // The oldest gives way, as a busy source drops its first sound rather than the newest.
            _oneShots[0].voice.Release();
            RemoveOneShot(0);
        }
        if (_oneShotCount == _oneShots.Length) Array.Resize(ref _oneShots, _oneShots.Length * 2);
        ref var shot = ref _oneShots[_oneShotCount++];
        shot = new OneShot { clip = clip, volumeScale = float.IsNaN(volumeScale) ? 0f : Mathf.Clamp01(volumeScale) };
        if (!shot.voice.Ensure(AudioSystem.backend, clip)) return;
        shot.voice.Apply(effectiveVolume * shot.volumeScale, _pitch, false);
        if (_state != PlayState.Paused && !IsHeldByListener(AudioListener.pause)) shot.voice.Start(0f);
    }

    /// <summary>Holds the clip and its one-shots where they are; <see cref="UnPause"/> continues from there.</summary>
    public void Pause()
    {
        if (_state != PlayState.Playing) return;
        _state = PlayState.Paused;
        SyncVoice();
        for (int i = 0; i < _oneShotCount; i++) _oneShots[i].voice.Hold();
    }

    /// <summary>Continues a paused source from where it was held.</summary>
    public void UnPause()
    {
        if (_state != PlayState.Paused) return;
        _state = PlayState.Playing;
        SyncVoice();
        SyncOneShots(AudioListener.pause);
    }

    /// <summary>Stops the clip and every one-shot; <see cref="time"/> goes back to 0.</summary>
    public void Stop()
    {
        _state = PlayState.Stopped;
        _time = 0;
        _delay = 0;
        _seekPending = false;
        _voice.Halt();
        for (int i = 0; i < _oneShotCount; i++) _oneShots[i].voice.Release();
        _oneShotCount = 0;
    }

    private float effectiveVolume => _mute ? 0f : _volume * AudioListener.volume;

    private bool CanPlay(AudioClip clip, string what)
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning($"{what}: the audio source on '{name}' is disabled or inactive");
            return false;
        }
        if (clip is null || clip.isDestroyed)
        {
            if (!_warnedMissingClip)
            {
                _warnedMissingClip = true;
                Log.Warning($"{what}: the audio source on '{name}' has no clip");
            }
            return false;
        }
        return true;
    }

    private bool IsHeldByListener(bool listenerPaused) => listenerPaused && !ignoreListenerPause;

    private void ApplySettings()
    {
        float v = effectiveVolume;
        _voice.Apply(v, _pitch, _loop);
        for (int i = 0; i < _oneShotCount; i++)
        {
            ref var shot = ref _oneShots[i];
            shot.voice.Apply(v * shot.volumeScale, _pitch, false);
        }
    }

    /// <summary>Brings the device's voice in line with the source: running exactly while the clock runs.</summary>
    private void SyncVoice()
    {
        bool shouldRun = _state == PlayState.Playing && _delay <= 0 && !IsHeldByListener(AudioListener.pause);
        if (!shouldRun)
        {
            _voice.Hold();
            return;
        }
        if (!_voice.started || _seekPending)
        {
            _seekPending = false;
            _voice.Start((float)_time);
        }
        else _voice.Continue();
    }

    private void SyncOneShots(bool listenerPaused)
    {
        bool run = _state != PlayState.Paused && !IsHeldByListener(listenerPaused);
        for (int i = 0; i < _oneShotCount; i++)
        {
            ref var voice = ref _oneShots[i].voice;
            if (!run) voice.Hold();
            else if (!voice.started) voice.Start((float)_oneShots[i].time);
            else voice.Continue();
        }
    }

    internal void Step(float delta, bool listenerPaused)
    {
        ApplySettings();
        // The whole frame counts even for a source started during it: by the next frame's update
        // the device has played about one frame of it, which is what game code then reads.
        bool held = IsHeldByListener(listenerPaused);
        if (_oneShotCount > 0) StepOneShots(held ? 0f : delta, listenerPaused);
        if (_state != PlayState.Playing) return;
        if (held)
        {
            SyncVoice();
            return;
        }
        double advance = delta;
        if (_delay > 0)
        {
            _delay -= advance;
            if (_delay > 0) return;
            advance = -_delay;
            _delay = 0;
        }
        SyncVoice();
        if (_clip is null || _clip.isDestroyed)
        {
            Stop();
            return;
        }
        _time += advance * _pitch;
        double length = _clip.length;
        if (_time < length) return;
        if (_loop && length > 0)
        {
            _time %= length;
            return;
        }
        Stop();
    }

    private void StepOneShots(float delta, bool listenerPaused)
    {
        SyncOneShots(listenerPaused);
        if (_state == PlayState.Paused) return;
        for (int i = _oneShotCount - 1; i >= 0; i--)
        {
            ref var shot = ref _oneShots[i];
            shot.time += delta * (double)_pitch;
            if (shot.clip is null || shot.time >= shot.clip.length)
            {
                shot.voice.Release();
                RemoveOneShot(i);
            }
        }
    }

    private void RemoveOneShot(int index)
    {
        // Order matters: the oldest shot is the one dropped when the source is full.
        for (int i = index + 1; i < _oneShotCount; i++) _oneShots[i - 1] = _oneShots[i];
        _oneShotCount--;
        _oneShots[_oneShotCount] = default;
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Register(this);
        if (playOnAwake && !(_clip is null)) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    internal override void OnDetached()
    {
        Stop();
        _voice.Release();
        AudioSystem.Unregister(this);
    }
}
