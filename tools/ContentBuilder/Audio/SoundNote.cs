namespace ContentBuilder.Audio;

/// <summary>
/// One note of a track as written: start and length in beats, a pitch (a note name such as "F#4",
/// a MIDI number, or "c0".."c9" for a tone of the bar's chord, with an optional "+12"/"-12" octave
/// shift) and a velocity 0..1.
/// </summary>
public sealed record SoundNote(double start, string pitch, double duration, double velocity);
