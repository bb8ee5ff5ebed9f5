using Engine.Audio;
using Engine.Core;
using Engine.Scene;

namespace Kelto;

/// <summary>
/// One voice of the audio module: an audio source of its own that plays one Audio row at a time.
/// It loads the row's clip through the audio pool, fades in and out, plays the row's loop count back
/// to back and then falls asleep, so the module can hand it out again.
/// </summary>
public class VAudio : VLogic
{
    /// <summary>Below this the fade of a pause or a stop counts as silent.</summary>
    public const float SILENT_VOLUME = 0.001f;

    /// <summary>The most plays a row may ask for; a negative loop count means this many.</summary>
    public const int MAX_LOOP_COUNT = 9999;

    /// <summary>A chance of this many ten-thousandths always plays.</summary>
    public const int CHANCE_SCALE = 10000;

    // Played out with the source still wrapping: slowed right down so the restart is not heard while it fades.
    private const float ENDING_PITCH = 0.1f;

    private readonly VAudioModule _module;
    private readonly Action<string, object, object[]> _onClipLoaded;
    private AudioSource _sources;
    private AudioRowData _config;
    private AudioClip _clip;
    private string _clipPath;
    private float _totalPlayTime;
    private bool _playWhenLoaded = true;
    private EAudioState _state = EAudioState.Sleeping;

    /// <summary>
    /// A voice of <paramref name="module"/> whose source sits on <paramref name="owner"/> (the
    /// entry's object); the source stays disabled until the first play.
    /// </summary>
    public VAudio(VAudioModule module, GameObject owner)
    {
        _module = module;
        _onClipLoaded = OnClipLoaded;
        if (owner != null)
        {
            _sources = owner.AddComponent<AudioSource>();
            _sources.playOnAwake = false;
            _sources.enabled = false;
        }
    }

    /// <summary>The voice's own audio source.</summary>
    public AudioSource sources => _sources;

    /// <summary>The row this voice plays, or none.</summary>
    public AudioRowData config => _config;

    /// <summary>Where the voice is in its life.</summary>
    public EAudioState state => _state;

    /// <summary>Seconds (real time) played since the last start.</summary>
    public float totalPlayTime => _totalPlayTime;

    /// <summary>Whether the voice starts by itself once its clip has arrived.</summary>
    public bool playWhenLoaded => _playWhenLoaded;

    /// <summary>
    /// Full loudness of this voice: 1 without a row, else the row's volume x the master volume x the
    /// music volume (music rows, sound type 0) or the effect volume (every other sound type).
    /// </summary>
    public float targetVolume
    {
        get
        {
            if (_config == null) return 1f;
            if (_module == null) return _config.volume;
            float group = _config.soundType == 0 ? _module.music_volume : _module.effect_volume;
            return _config.volume * _module.golbalVolume * group;
        }
    }

    /// <summary>
    /// Gives the voice <paramref name="config"/>. The row it has already starts again from the
    /// beginning; another row replaces the current one at once and, when the row's chance draws it,
    /// its clip is loaded. A row that is not drawn (or none) leaves the voice asleep and silent.
    /// </summary>
    public void AttachClip(AudioRowData config)
    {
        if (config != null && ReferenceEquals(config, _config))
        {
            Play(true);
            return;
        }
        if (_config != null) Reset();
        if (config == null || Draw() >= config.random)
        {
            _state = EAudioState.Sleeping;
            return;
        }
        var pool = V.Pool<VAudioPool>();
        if (pool == null)
        {
            Log.Error("VAudio: 没有音频池,无法播放 " + config.path);
            _state = EAudioState.Sleeping;
            return;
        }
        _config = config;
        // The row is shared: the clamped count is written back so every later reader sees what is played.
        int loops = config.loopCount < 0 ? MAX_LOOP_COUNT : config.loopCount;
        config.loopCount = Math.Clamp(loops, 1, MAX_LOOP_COUNT);
        if (_sources != null) _sources.loop = config.loopCount > 1;
        _state = EAudioState.Loading;
        pool.GetAsset(config.path, _onClipLoaded);
    }

    /// <summary>
    /// Plays the attached clip: a ready voice from the start, a pausing or stopping one from where it
    /// is (from the start with <paramref name="rePlay"/>), a playing one restarts only with
    /// <paramref name="rePlay"/>. A voice still loading starts as soon as its clip arrives.
    /// </summary>
    public void Play(bool rePlay)
    {
        if (_state == EAudioState.Loading)
        {
            _playWhenLoaded = true;
            return;
        }
        if (_clip == null || _sources == null) return;
        _sources.enabled = true;
        switch (_state)
        {
            case EAudioState.Ready:
                // The source still holds the loudness of its last sound; a fade must start from silence.
                _sources.volume = _config != null && _config.fadeInTime > 0f ? 0f : targetVolume;
                if (!_sources.isPlaying) _sources.Play();
                _sources.time = 0f;
                _totalPlayTime = 0f;
                _state = EAudioState.Playing;
                break;
            case EAudioState.Playing:
                if (rePlay) Rewind();
                break;
            case EAudioState.Pausing:
                if (!_sources.isPlaying) _sources.UnPause();
                if (rePlay) Rewind();
                _state = EAudioState.Playing;
                break;
            case EAudioState.Stoping:
                if (!_sources.isPlaying)
                {
                    if (_sources.time != 0f) _sources.UnPause();
                    else _sources.Play();
                }
                if (rePlay) Rewind();
                _state = EAudioState.Playing;
                break;
        }
    }

    /// <summary>Fades a playing voice into a pause; a voice still loading will not start by itself.</summary>
    public void Pause()
    {
        if (_state == EAudioState.Playing) _state = EAudioState.Pausing;
        else if (_state == EAudioState.Loading) _playWhenLoaded = false;
    }

    /// <summary>Continues a paused voice; a voice paused while loading starts again once its clip arrives.</summary>
    public void Resume()
    {
        if (_state == EAudioState.Pausing)
        {
            if (_sources != null && !_sources.isPlaying) _sources.UnPause();
            _state = EAudioState.Playing;
        }
        else if (_state == EAudioState.Loading)
        {
            // Undoes what a pause during the load did; otherwise the voice would wait in Ready for good.
            _playWhenLoaded = true;
        }
    }

    /// <summary>Fades a playing or paused voice out and lets it fall asleep; a voice still loading will not start by itself.</summary>
    public void Stop()
    {
        if (_state == EAudioState.Playing || _state == EAudioState.Pausing) _state = EAudioState.Stoping;
        else if (_state == EAudioState.Loading) _playWhenLoaded = false;
    }

    /// <summary>
    /// Silences the voice at once, without a fade, gives its clip back to the audio pool and forgets
    /// its row: the voice is asleep and free for any row.
    /// </summary>
    public virtual void Reset()
    {
        Stop();
        if (_clipPath != null) V.Pool<VAudioPool>()?.RetrieveAsset(_clipPath);
        _clip = null;
        _clipPath = null;
        if (_sources != null)
        {
            _sources.clip = null;
            _sources.pitch = 1f;
            _sources.enabled = false;
        }
        _config = null;
        _totalPlayTime = 0f;
        // A pause or stop during a load belonged to the row that is now gone; the next row plays when loaded.
        _playWhenLoaded = true;
        _state = EAudioState.Sleeping;
    }

    /// <summary>Runs the fades, the end of the loops and the quiet fall into sleep.</summary>
    public override void DoUpdate()
    {
        base.DoUpdate();
        switch (_state)
        {
            case EAudioState.Playing:
                UpdatePlaying();
                break;
            case EAudioState.Pausing:
                if (_clip == null || _sources == null) break;
                if (_sources.volume > SILENT_VOLUME) _sources.volume *= 0.5f;
                else if (_sources.isPlaying) _sources.Pause();
                break;
            case EAudioState.Stoping:
                if (_clip == null || _sources == null) _state = EAudioState.InsideSleeping;
                else if (_sources.volume > SILENT_VOLUME) _sources.volume *= 0.5f;
                else if (_sources.isPlaying) _sources.Stop();
                else _state = EAudioState.InsideSleeping;
                break;
            case EAudioState.InsideSleeping:
                if (_clip == null || _sources == null || !_sources.isPlaying)
                {
                    if (_sources != null) _sources.pitch = 1f;
                    Reset();
                }
                else if (_sources.volume > SILENT_VOLUME) _sources.volume *= 0.5f;
                else _sources.Stop();
                break;
        }
    }

    /// <summary>Resets the voice and removes its audio source with it.</summary>
    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            Reset();
            if (_sources != null) EngineObject.Destroy(_sources);
            _sources = null;
        }
        base.DoDestroy();
    }

    private void UpdatePlaying()
    {
        if (_clip == null || _config == null || _sources == null)
        {
            // The clip went away under the voice (unloaded by force): nothing is left to play, so it falls asleep.
            _state = EAudioState.InsideSleeping;
            return;
        }
        _totalPlayTime += Time.unscaledDeltaTime;
        float t = _totalPlayTime;
        float fadeIn = _config.fadeInTime;
        float fadeOut = _config.fadeOutTime;
        float length = _clip.length * _config.loopCount;
        float target = targetVolume;
        if (fadeIn > 0f && t <= fadeIn)
        {
            _sources.volume = t / fadeIn * target;
        }
        else if (t + fadeOut > length && t < length)
        {
            _sources.volume = (length - t) / fadeOut * target;
        }
        else if (t >= length)
        {
            _sources.pitch = ENDING_PITCH;
            _state = EAudioState.InsideSleeping;
        }
        else if (_sources.volume != target)
        {
            _sources.volume = target;
        }
    }

    private void Rewind()
    {
        _sources.time = 0f;
        _totalPlayTime = 0f;
    }

    private int Draw() => _module != null ? _module.DrawChance() : 0;

    private void OnClipLoaded(string shortPath, object asset, object[] args)
    {
        var pool = V.Pool<VAudioPool>();
        // Only the load the voice is waiting for is kept: a row that changed or was reset meanwhile,
        // or a second delivery of a path asked for twice, gives its use straight back.
        if (isDestroyed || _config == null || _state != EAudioState.Loading || _clipPath != null || _config.path != shortPath)
        {
            pool?.RetrieveAsset(shortPath);
            return;
        }
        if (asset is not AudioClip clip || clip.isDestroyed || _sources == null)
        {
            Log.Warning("VAudio: 音频加载失败 " + shortPath);
            pool?.RetrieveAsset(shortPath);
            _config = null;
            _state = EAudioState.Sleeping;
            return;
        }
        _clip = clip;
        _clipPath = shortPath;
        _sources.clip = clip;
        float length = clip.length;
        if (length < _config.fadeInTime + _config.fadeOutTime)
        {
            _config.fadeInTime = length * 0.5f;
            _config.fadeOutTime = length * 0.5f;
        }
        _state = EAudioState.Ready;
        if (_playWhenLoaded) Play(true);
    }
}
