using Engine.Scene;

namespace Engine.Audio;

/// <summary>Decoded sound: interleaved 16-bit samples with their channel count and rate.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        this.samples = samples ?? Array.Empty<short>();
        this.channels = channels;
        this.frequency = frequency;
    }

    public short[] samples { get; }

    public int channels { get; }

    public int frequency { get; }

    /// <summary>Sample frames (one sample per channel).</summary>
    public int frameCount => samples.Length / channels;

    /// <summary>Duration in seconds.</summary>
    public float length => frameCount / (float)frequency;

    /// <summary>Backend's own handle (an uploaded buffer); only the backend reads or writes it.</summary>
    public object backendHandle { get; set; }

    internal override void DestroyNow() => isDestroyed = true;
}
