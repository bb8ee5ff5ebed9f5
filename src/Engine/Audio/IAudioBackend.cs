namespace Engine.Audio;

/// <summary>
/// The sound device as the engine's audio sources use it. Voices are numbered handles; a voice plays
/// one clip. The silent backend keeps every call working where no device can be opened.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing is heard (no device); sources still keep their time and state.</summary>
    bool isSilent { get; }

    /// <summary>Prepares a voice for a clip's samples; returns 0 when it cannot.</summary>
    int CreateVoice(AudioClip clip);

    void DestroyVoice(int voice);

    /// <summary>Starts (or restarts) the voice at <paramref name="time"/> seconds into the clip.</summary>
    void Play(int voice, float time);

    void Pause(int voice);

    void Resume(int voice);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    /// <summary>Called once per frame on the main thread (streams refill here).</summary>
    void Update();
}
