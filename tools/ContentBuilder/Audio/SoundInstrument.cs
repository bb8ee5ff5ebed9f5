namespace ContentBuilder.Audio;

/// <summary>
/// How one instrument of a sound recipe makes a note: sine partials over the note's pitch with an
/// envelope, optionally detuned copies, a pitch glide, vibrato, a noise burst and a low-pass.
/// Times are in seconds, pitches in semitones, frequencies in hertz.
/// </summary>
public sealed class SoundInstrument
{
    /// <summary>One sine of the note: frequency ratio to the pitch, loudness, and how much faster it dies away.</summary>
    public readonly record struct Partial(double ratio, double amplitude, double decayScale);

    public List<Partial> partials { get; } = new() { new Partial(1, 1, 1) };

    /// <summary>Copies of every partial, each this many cents off; one copy at 0 by default.</summary>
    public List<double> detuneCents { get; } = new() { 0 };

    public double attack { get; set; } = 0.005;

    public double decay { get; set; } = 0.3;

    /// <summary>Level held after the decay while the note is down, 0..1; 0 makes a struck sound that dies away.</summary>
    public double sustain { get; set; }

    public double release { get; set; } = 0.05;

    /// <summary>Power of the decay and release curves: 1 straight, higher falls away faster at first.</summary>
    public int curve { get; set; } = 2;

    /// <summary>Higher partials die away faster by this much per step of ratio (bells and plucks).</summary>
    public double brightness { get; set; }

    /// <summary>Semitones the pitch starts away from the note, gliding in over <see cref="glideTime"/>.</summary>
    public double glide { get; set; }

    public double glideTime { get; set; }

    /// <summary>Vibrato depth in semitones, its rate, and the time before it has fully come in.</summary>
    public double vibratoDepth { get; set; }

    public double vibratoRate { get; set; } = 5;

    public double vibratoDelay { get; set; }

    /// <summary>Loudness of a noise burst at the note's start (clicks, clatter, breath).</summary>
    public double noise { get; set; }

    public double noiseAttack { get; set; } = 0.001;

    public double noiseDecay { get; set; } = 0.03;

    /// <summary>The noise burst is band-limited between these two frequencies (0 = no limit).</summary>
    public double noiseLowpass { get; set; }

    public double noiseHighpass { get; set; }

    /// <summary>Low-pass of the whole note, two gentle poles (0 = none).</summary>
    public double lowpass { get; set; }

    public double gain { get; set; } = 1;
}
