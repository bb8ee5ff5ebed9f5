using Engine.Audio;
using Engine.Core;
using Engine.Headless;
using Engine.Input;
using Engine.Render;
using Engine.Scene;

namespace Engine.Tests.AudioGui;

/// <summary>A headless engine whose sound device is chosen by the test (silent by default).</summary>
public sealed class AudioHost : IDisposable
{
    private sealed class Platform : IPlatform
    {
        private readonly HeadlessPlatform _inner = new(540, 960, 1f / 60f);

        public Platform(IAudioBackend audio) => this.audio = audio;

        public string name => "headless-audio";
        public IWindow window => _inner.window;
        public IRenderer renderer => _inner.renderer;
        public IInputBackend input => _inner.input;
        public IAudioBackend audio { get; }
        public double GetTime() => _inner.GetTime();
        public float NextFrameDelta() => _inner.NextFrameDelta();
        public void Dispose() => _inner.Dispose();
    }

    public const float FRAME = 1f / 60f;

    public AudioHost(IAudioBackend audio = null)
    {
        backend = audio ?? new SilentAudioBackend();
        host = new EngineHost(new Platform(backend));
        // The first frame has no time step; run it so every later frame advances by FRAME.
        host.RunFrame();
    }

    public EngineHost host { get; }

    public IAudioBackend backend { get; }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) host.RunFrame();
    }

    /// <summary>A mono clip of <paramref name="seconds"/> at 1000 samples per second.</summary>
    public static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 1000)], 1, 1000);

    public static AudioSource Source(AudioClip clip, string name = "speaker")
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    public void Dispose() => host.Dispose();
}
