using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// What a backend was last told about one of its voices. Sources talk to the device only through
/// this, so the device hears about changes and never about values it already has; a backend that
/// throws loses the voice rather than breaking the caller.
/// </summary>
internal struct AudioVoice
{
    private IAudioBackend _backend;
    private AudioClip _clip;
    private float _volume;
    private float _pitch;
    private bool _loop;
    private bool _hasSettings;

    /// <summary>The backend's handle; 0 when there is no voice.</summary>
    public int id { get; private set; }

    /// <summary>Play was sent and no Stop since.</summary>
    public bool started { get; private set; }

    /// <summary>Started and not paused, as far as the backend knows.</summary>
    public bool running { get; private set; }

    /// <summary>Makes sure a voice for <paramref name="clip"/> exists on <paramref name="backend"/>; false when none can be made.</summary>
    public bool Ensure(IAudioBackend backend, AudioClip clip)
    {
        if (id != 0 && ReferenceEquals(_backend, backend) && ReferenceEquals(_clip, clip)) return true;
        Release();
        if (backend == null || clip is null) return false;
        try
        {
            id = backend.CreateVoice(clip);
        }
        catch (Exception e)
        {
            Log.Error($"Audio: no voice for clip '{clip.name}': {e.Message}");
            id = 0;
        }
        if (id == 0) return false;
        _backend = backend;
        _clip = clip;
        _hasSettings = false;
        return true;
    }

    public void Apply(float volume, float pitch, bool loop)
    {
        if (id == 0) return;
        try
        {
            if (!_hasSettings || volume != _volume) _backend.SetVolume(id, volume);
            if (!_hasSettings || pitch != _pitch) _backend.SetPitch(id, pitch);
            if (!_hasSettings || loop != _loop) _backend.SetLoop(id, loop);
            _volume = volume;
            _pitch = pitch;
            _loop = loop;
            _hasSettings = true;
        }
        catch (Exception e) { Fail(e); }
    }

    /// <summary>Starts, or restarts, the voice at <paramref name="time"/> seconds into its clip.</summary>
    public void Start(float time)
    {
        if (id == 0) return;
        try
        {
            _backend.Play(id, time);
            started = true;
            running = true;
        }
        catch (Exception e) { Fail(e); }
    }

    public void Hold()
    {
        if (id == 0 || !running) return;
        try
        {
            _backend.Pause(id);
            running = false;
        }
        catch (Exception e) { Fail(e); }
    }

    public void Continue()
    {
        if (id == 0 || !started || running) return;
        try
        {
            _backend.Resume(id);
            running = true;
        }
        catch (Exception e) { Fail(e); }
    }

    public void Halt()
    {
        if (id == 0 || !started) return;
        started = false;
        running = false;
        try { _backend.Stop(id); }
        catch (Exception e) { Fail(e); }
    }

    /// <summary>Stops the voice and gives it back to its backend.</summary>
    public void Release()
    {
        if (id == 0) return;
        Halt();
        if (id == 0) return;
        try { _backend.DestroyVoice(id); }
        catch (Exception e) { Log.Error($"Audio: destroying a voice failed: {e.Message}"); }
        Forget();
    }

    private void Fail(Exception e)
    {
        Log.Error($"Audio: the device failed on clip '{_clip?.name}': {e.Message}");
        Forget();
    }

    private void Forget()
    {
        id = 0;
        _backend = null;
        _clip = null;
        started = false;
        running = false;
        _hasSettings = false;
    }
}
