using Engine.Audio;

namespace Engine.Tests.AudioGui;

/// <summary>A sound device that hears nothing and writes down every call, e.g. "Play 1 0.50".</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private int _nextVoice = 1;

    public List<string> calls { get; } = new();

    public bool isSilent => false;

    public int CreateVoice(AudioClip clip)
    {
        calls.Add($"Create {clip.name} -> {_nextVoice}");
        return _nextVoice++;
    }

    public void DestroyVoice(int voice) => calls.Add($"Destroy {voice}");

    public void Play(int voice, float time) => calls.Add(FormattableString.Invariant($"Play {voice} {time:0.00}"));

    public void Pause(int voice) => calls.Add($"Pause {voice}");

    public void Resume(int voice) => calls.Add($"Resume {voice}");

    public void Stop(int voice) => calls.Add($"Stop {voice}");

    public void SetVolume(int voice, float volume) => calls.Add(FormattableString.Invariant($"Volume {voice} {volume:0.00}"));

    public void SetPitch(int voice, float pitch) => calls.Add(FormattableString.Invariant($"Pitch {voice} {pitch:0.00}"));

    public void SetLoop(int voice, bool loop) => calls.Add($"Loop {voice} {loop}");

    public void Update() { }

    public void Dispose() { }

    /// <summary>The calls since the last look, so a test reads what one action caused.</summary>
    public List<string> Take()
    {
        var taken = new List<string>(calls);
        calls.Clear();
        return taken;
    }
}
