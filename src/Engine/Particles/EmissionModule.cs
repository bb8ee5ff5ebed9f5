namespace Engine.Particles;

/// <summary>How many particles are born: a steady rate and bursts.</summary>
public sealed class EmissionModule
{
    private readonly List<ParticleBurst> _bursts = new();

    public bool enabled { get; set; } = true;

    /// <summary>Particles per second, evaluated over the cycle's normalised time.</summary>
    public MinMaxCurve rateOverTime { get; set; } = 10f;

    public int burstCount => _bursts.Count;

    /// <summary>A copy of the bursts in time order; setting replaces them.</summary>
    public ParticleBurst[] bursts
    {
        get => _bursts.ToArray();
        set => SetBursts(value);
    }

    public ParticleBurst GetBurst(int index) => _bursts[index];

    public void SetBursts(params ParticleBurst[] bursts)
    {
        _bursts.Clear();
        if (bursts != null) _bursts.AddRange(bursts);
        _bursts.Sort((a, b) => a.time.CompareTo(b.time));
    }

    public void AddBurst(ParticleBurst burst)
    {
        _bursts.Add(burst);
        _bursts.Sort((a, b) => a.time.CompareTo(b.time));
    }
}
