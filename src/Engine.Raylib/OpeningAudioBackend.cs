using Engine.Audio;

namespace Engine.Raylib;

/// <summary>
/// The sound device opened on a worker thread while the window opens and the first frames run:
/// opening it takes tens of milliseconds (longer when there is no device to find) that the first
/// frame need not wait for. Frames before it is open skip only its per-frame feeding; the first call
/// that needs the device waits for it, so no sound asked for is lost.
/// </summary>
internal sealed class OpeningAudioBackend : IAudioBackend
{
    private readonly Task<IAudioBackend> _opening;

    public OpeningAudioBackend(Func<IAudioBackend> open) => _opening = Task.Run(open);

    private IAudioBackend device => _opening.GetAwaiter().GetResult();

    public bool isSilent => device.isSilent;

    public int CreateVoice(AudioClip clip) => device.CreateVoice(clip);

    public void DestroyVoice(int voice) => device.DestroyVoice(voice);

    public void Play(int voice, float time) => device.Play(voice, time);

    public void Pause(int voice) => device.Pause(voice);

    public void Resume(int voice) => device.Resume(voice);

    public void Stop(int voice) => device.Stop(voice);

    public void SetVolume(int voice, float volume) => device.SetVolume(voice, volume);

    public void SetPitch(int voice, float pitch) => device.SetPitch(voice, pitch);

    public void SetLoop(int voice, bool loop) => device.SetLoop(voice, loop);

    public void Update()
    {
        if (_opening.IsCompleted) device.Update();
    }

    public void Dispose() => device.Dispose();
}
