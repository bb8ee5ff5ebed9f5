/*
 * Accepts every voice call without touching a device, so audio sources run the same code path
 * whether or not sound is available.
 */
namespace Engine.Audio;

/// <summary>Plays nothing; used headless and when no sound device can be opened.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int _nextVoice = 1;

    public bool isSilent => true;

    /// <summary>
    /// Handles count up from 1 because callers read 0 as no voice, which a null clip gets.
    /// </summary>
    public int CreateVoice(AudioClip clip) => clip == null ? 0 : _nextVoice++;

    public void DestroyVoice(int voice) { }

    public void Play(int voice, float time) { }

    public void Pause(int voice) { }

    public void Resume(int voice) { }

    public void Stop(int voice) { }

    public void SetVolume(int voice, float volume) { }

    public void SetPitch(int voice, float pitch) { }

    public void SetLoop(int voice, bool loop) { }

    public void Update() { }

    public void Dispose() { }
}
