namespace ContentBuilder.Audio;

/// <summary>
/// A voice line of a recipe: an instrument and its notes. <see cref="notes"/> play once, at their
/// beats; <see cref="pattern"/> repeats every <see cref="every"/> beats from <see cref="from"/>,
/// <see cref="times"/> times or (0) until <see cref="until"/> or the end of the piece.
/// </summary>
public sealed class SoundTrack
{
    public string instrument { get; set; } = "";

    public double gain { get; set; } = 1;

    /// <summary>Semitones added to every pitch of the track.</summary>
    public int transpose { get; set; }

    public List<SoundNote> notes { get; } = new();

    public List<SoundNote> pattern { get; } = new();

    public double every { get; set; }

    public double from { get; set; }

    public double until { get; set; }

    public int times { get; set; }

    /// <summary>Seeded random spread of note starts (seconds) and velocities (fraction), so repeats do not sound machine-made.</summary>
    public double humanizeTime { get; set; }

    public double humanizeVelocity { get; set; }
}
