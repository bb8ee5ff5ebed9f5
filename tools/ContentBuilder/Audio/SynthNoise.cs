namespace ContentBuilder.Audio;

/// <summary>A small seeded noise source (splitmix64): the same seed gives the same noise everywhere.</summary>
internal sealed class SynthNoise
{
    private ulong _state;

    public SynthNoise(ulong seed) => _state = seed;

    /// <summary>The next value, evenly spread over [-1, 1).</summary>
    public double Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (2.0 / (1UL << 53)) - 1.0;
    }
}
