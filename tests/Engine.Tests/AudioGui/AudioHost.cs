using Engine.Audio;
using Engine.Core;
using Engine.Headless;
using Engine.Scene;

namespace Engine.Tests.AudioGui;

/// <summary>A headless engine whose sound device is chosen by the test (silent by default).</summary>
public sealed class AudioHost : IDisposable
{
    private readonly HeadlessTestHost _host;

    public const float FRAME = 1f / 60f;

    public AudioHost(IAudioBackend audio = null)
    {
        backend = audio ?? new SilentAudioBackend();
        _host = new HeadlessTestHost(540, 960, FRAME, audio: backend);
        // The first frame has no time step; run it so every later frame advances by FRAME.
        host.RunFrame();
    }

    public EngineHost host => _host.engine;

    public IAudioBackend backend { get; }

    public void Frames(int count) => _host.Frames(count);

    /// <summary>A mono clip of <paramref name="seconds"/> at 1000 samples per second.</summary>
    public static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 1000)], 1, 1000);

    public static AudioSource Source(AudioClip clip, string name = "speaker")
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    public void Dispose() => _host.Dispose();
}
