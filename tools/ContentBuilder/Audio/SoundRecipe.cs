/*
 * Turns the JSON text of a sound into a checked SoundRecipe that SoundSynth can render. Parse
 * walks the root object once, sends chords, instruments, tracks, echo and reverb to their own
 * readers, and then checks the rules that join members together. The readers share small helpers
 * that test a value's kind and range and throw a BuildException carrying the place built up so
 * far. TryPitch serves twice: here it vets how pitches are written, and during rendering it
 * resolves them against the chord of the bar. The property setters check nothing, so the ranges
 * hold for recipes that came through Parse.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace ContentBuilder.Audio;

/// <summary>
/// One sound as the studio writes it in content/sounds/&lt;name&gt;.json: its instruments, its tracks of
/// notes, the chords its patterns follow, the room it sounds in, and how loud its peak is made.
/// docs/content-builder.md describes the form; <see cref="Parse"/> reads it and names every mistake.
/// </summary>
public sealed class SoundRecipe
{
    /// <summary>The rate every sound of the game is written at.</summary>
    public const int DEFAULT_RATE = 22050;

    /// <summary>Highest peak a recipe may ask for: a little headroom under full scale.</summary>
    public const double MAX_PEAK = 0.95;

    /// <summary>The file name without ".json"; the sound is written as &lt;name&gt;.wav.</summary>
    public string name { get; set; } = "";

    /// <summary>
    /// Samples a second. Parse accepts 8000 to 48000; the synth turns seconds into sample counts
    /// with it and scales its reverb line lengths by it.
    /// </summary>
    public int rate { get; set; } = DEFAULT_RATE;

    /// <summary>Seed of every random choice in the sound (noise, humanising).</summary>
    public ulong seed { get; set; } = 1;

    /// <summary>Beats a minute; note times are in beats.</summary>
    public double tempo { get; set; } = 120;

    /// <summary>
    /// Sets both the length of a piece given in bars and the bar a note falls in when its chord is
    /// looked up: with 4, beat 9 lies in bar 2, counting from 0.
    /// </summary>
    public int beatsPerBar { get; set; } = 4;

    /// <summary>Length in bars (0: from <see cref="length"/> or from the notes).</summary>
    public int bars { get; set; }

    /// <summary>Length in seconds (0: from <see cref="bars"/> or from the notes).</summary>
    public double length { get; set; }

    /// <summary>A looping sound: whatever rings past the end comes back in at the start, so the seam is not heard.</summary>
    public bool loop { get; set; }

    /// <summary>The peak the finished sound is scaled to, as a fraction of full scale.</summary>
    public double peak { get; set; } = 0.8;

    /// <summary>Seconds of ring-out kept after the last note of a sound that does not loop.</summary>
    public double tail { get; set; } = 0.05;

    /// <summary>Chords as MIDI notes, one for every <see cref="chordBars"/> bars, repeating.</summary>
    public List<int[]> chords { get; } = new();

    /// <summary>
    /// Must stay at least 1, because the chord lookup divides the bar number by it.
    /// </summary>
    public int chordBars { get; set; } = 1;

    /// <summary>
    /// Keyed by the names that tracks refer to. Ordinal comparison makes "Lead" and "lead" two
    /// different instruments.
    /// </summary>
    public SortedDictionary<string, SoundInstrument> instruments { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Order matters: the synth collects notes track by track from one random generator, so moving
    /// a track can change the humanising and noise of others.
    /// </summary>
    public List<SoundTrack> tracks { get; } = new();

    /// <summary>Echo: delay in beats, feedback 0..0.9, wet level, and a low-pass on the repeats (Hz).</summary>
    public double echoBeats { get; set; }

    /// <summary>
    /// Share of each filtered repeat that is fed back into the delay line. Parse caps it at 0.9, so
    /// every pass comes back weaker and the echo dies out.
    /// </summary>
    public double echoFeedback { get; set; } = 0.3;

    /// <summary>
    /// Level at which the delayed sound is added to the dry one; at 0 the synth skips the echo,
    /// whatever the other echo settings say.
    /// </summary>
    public double echoMix { get; set; } = 0.3;

    /// <summary>
    /// Works inside the feedback path, so the first repeat is heard unfiltered and each later one
    /// is duller than the one before.
    /// </summary>
    public double echoLowpass { get; set; } = 3000;

    /// <summary>Reverb: wet level, room size 0..1 (longer ring), damping 0..1 (darker ring).</summary>
    public double reverbMix { get; set; }

    /// <summary>
    /// Becomes the feedback of the reverb's comb filters, from 0.7 at 0 up to 0.98 at 1.
    /// </summary>
    public double reverbRoom { get; set; } = 0.6;

    /// <summary>
    /// Scaled by 0.4 in the synth, where it sets how strongly each trip round a comb filter is
    /// smoothed.
    /// </summary>
    public double reverbDamp { get; set; } = 0.4;

    /// <summary>Seconds of one beat.</summary>
    public double beatSeconds => 60.0 / tempo;

    /// <summary>Reads a recipe; a <see cref="BuildException"/> names the file and the place of the first mistake.</summary>
    public static SoundRecipe Parse(string label, string name, string json)
    {
        // Declared outside the try so that the catch covers malformed JSON alone; the mistakes
        // found below already throw BuildException with a place of their own.
        JsonDocument document;
        try
        {
            // Hand-written recipes may hold comments and a comma after the last item, both of
            // which the default options refuse.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // SoundStep catches BuildException and goes on to the next recipe, so a syntax error
            // has to become one to be reported along with the mistakes of other recipes.
            throw new BuildException(label + ": not JSON (" + e.Message + ")");
        }
        // The elements read below are valid just while the document is open. The readers copy
        // numbers and strings out of them, so the recipe outlives the document.
        using (document)
        {
            // Members left out of the JSON keep the defaults of the properties, and the checks
            // after the loop rely on bars and length being 0 when not given.
            var recipe = new SoundRecipe { name = name };
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BuildException(label + ": a recipe is one JSON object");
            // Members may come in any order. One written twice is met twice: a plain setting takes
            // the later value, while chords and tracks add to what is already there.
            foreach (var member in root.EnumerateObject())
            {
                // The place grows as the readers go deeper, for example "sounds/tile_tap.json,
                // tracks" and then "[0]", ".notes" and "[2]".
                string where = label + ", " + member.Name;
                var v = member.Value;
                switch (member.Name)
                {
                    // The cast drops any fraction after the range check, so 22050.9 becomes 22050.
                    // The other whole-number settings behave the same way.
                    case "rate": recipe.rate = (int)Number(v, where, 8000, 48000); break;
                    // JSON numbers are read as doubles, which hold every whole number up to this
                    // limit exactly.
                    case "seed": recipe.seed = (ulong)Number(v, where, 0, uint.MaxValue); break;
                    case "tempo": recipe.tempo = Number(v, where, 20, 1000); break;
                    case "beatsPerBar": recipe.beatsPerBar = (int)Number(v, where, 1, 16); break;
                    // The minimum of 1 keeps 0 free to mean "not given"; the minimum of 'length'
                    // does the same.
                    case "bars": recipe.bars = (int)Number(v, where, 1, 1000); break;
                    case "length": recipe.length = Number(v, where, 0.01, 600); break;
                    case "loop": recipe.loop = Bool(v, where); break;
                    case "peak": recipe.peak = Number(v, where, 0.05, MAX_PEAK); break;
                    case "tail": recipe.tail = Number(v, where, 0, 30); break;
                    case "chordBars": recipe.chordBars = (int)Number(v, where, 1, 64); break;
                    case "chords": ReadChords(recipe, v, where); break;
                    case "instruments": ReadInstruments(recipe, v, where); break;
                    case "tracks": ReadTracks(recipe, v, where); break;
                    case "echo": ReadEcho(recipe, v, where); break;
                    case "reverb": ReadReverb(recipe, v, where); break;
                    default: throw new BuildException(where + ": not a recipe setting");
                }
            }
            // These checks wait until the whole object has been read, since 'tracks' may stand
            // before 'instruments', 'bars' or 'length'.
            if (recipe.tracks.Count == 0) throw new BuildException(label + ": a recipe needs at least one track");
            for (int i = 0; i < recipe.tracks.Count; i++)
            {
                var track = recipe.tracks[i];
                // The synth indexes the instruments by this name without a further check, so an
                // unknown name must be stopped here.
                if (!recipe.instruments.ContainsKey(track.instrument))
                    throw new BuildException(label + ", tracks[" + i + "]: instrument '" + track.instrument + "' is not in instruments");
                // The synth places repeat k at from + k * every; with a step of 0 that position
                // would never reach an end.
                if (track.pattern.Count > 0 && track.every <= 0)
                    throw new BuildException(label + ", tracks[" + i + "]: a pattern needs 'every' (beats between repeats)");
                // At least one limit must exist: a count, an end beat, or a piece length. The
                // synth's repeat loop has no other way to stop.
                if (track.pattern.Count > 0 && track.times == 0 && track.until <= 0 && recipe.bars == 0 && recipe.length == 0)
                    throw new BuildException(label + ", tracks[" + i + "]: a pattern needs 'times', 'until', or a recipe length to stop at");
            }
            // A loop is rendered on a circle, whose size must be known before notes can wrap round
            // it. A sound that does not loop can take its length from its last note.
            if (recipe.loop && recipe.bars == 0 && recipe.length == 0)
                throw new BuildException(label + ": a looping sound needs its length ('bars' or 'length')");
            return recipe;
        }
    }

    /// <summary>
    /// MIDI number of a written pitch. Chord tones ("c2", "c0+12") use <paramref name="chord"/>; a tone
    /// index past the chord's last climbs an octave per round.
    /// </summary>
    public static bool TryPitch(string text, int[] chord, out int midi)
    {
        midi = 0;
        if (string.IsNullOrEmpty(text)) return false;
        string body = text;
        int shift = 0;
        // The last sign in the text may start an octave shift. It counts as one just when a digit
        // stands before it: "c0+12" splits into "c0" and 12, while in "C-1" the sign belongs to
        // the octave and the text stays whole.
        int sign = Math.Max(text.LastIndexOf('+'), text.LastIndexOf('-'));
        if (sign > 0 && char.IsDigit(text[sign - 1]) &&
            NumberText.TryParse<int>(text.AsSpan(sign), NumberText.SIGNED_DIGITS, out shift))
        {
            body = text.Substring(0, sign);
        }
        else
        {
            shift = 0;
        }
        // A bare number is a MIDI note, and the shift is added to it: "60-12" gives 48. The limit
        // of 127 is tested on the number before the shift.
        if (NumberText.TryDigits(body, out int number))
        {
            midi = number + shift;
            return number <= 127;
        }
        // Lower-case 'c' marks a chord tone and upper-case 'C' the note. Over the chord 60 64 67,
        // "c4" takes index 4 % 3 = 1 and climbs 4 / 3 = 1 octave: 64 + 12 = 76. Without a chord it
        // fails, which ReadChords and the synth both depend on.
        if (body[0] == 'c' && body.Length > 1 && NumberText.TryDigits(body.AsSpan(1), out int tone))
        {
            if (chord == null || chord.Length == 0) return false;
            midi = chord[tone % chord.Length] + 12 * (tone / chord.Length) + shift;
            return true;
        }
        // A letter's position in this text is its semitone above C: D is at 2, E at 4, F at 5 and
        // B at 11. The spaces stand for the black keys, so a space must be refused as a letter
        // below.
        int step = "C D EF G A B".IndexOf(body[0]);
        if (step < 0 || body[0] == ' ') return false;
        int at = 1;
        // A sharp or flat may step outside 0..11, which carries over into the next octave: "Cb4"
        // gives 60 - 1 = 59, the same as "B3".
        if (at < body.Length && body[at] == '#') { step++; at++; }
        else if (at < body.Length && body[at] == 'b') { step--; at++; }
        if (!NumberText.TryParse<int>(body.AsSpan(at), NumberText.SIGNED_DIGITS, out int octave)) return false;
        // Octave -1 starts at MIDI 0, so "F#4" is (4 + 1) * 12 + 6 = 66. The range is tested with
        // the shift included.
        midi = (octave + 1) * 12 + step + shift;
        return midi >= 0 && midi <= 127;
    }

    /// <summary>
    /// Turns each text into MIDI numbers, so "F3 A3 C4" becomes 53, 57, 60. The order of the names
    /// is kept, because "c0", "c1" and so on index into it.
    /// </summary>
    private static void ReadChords(SoundRecipe recipe, JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new BuildException(where + ": a list of chords such as \"F3 A3 C4\"");
        int i = 0;
        foreach (var chordText in v.EnumerateArray())
        {
            string at = where + "[" + i++ + "]";
            if (chordText.ValueKind != JsonValueKind.String) throw new BuildException(at + ": a chord is a text of note names, like \"F3 A3 C4\"");
            var names = chordText.GetString()!.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The synth divides by the chord's length to find a tone, so a chord without notes
            // must not get through.
            if (names.Length == 0) throw new BuildException(at + ": an empty chord");
            var chord = new int[names.Length];
            for (int n = 0; n < names.Length; n++)
            {
                // No chord is passed, so a chord tone such as "c1" is refused: a chord cannot be
                // defined by another chord.
                if (!TryPitch(names[n], null, out chord[n])) throw new BuildException(at + ": '" + names[n] + "' is not a note name");
            }
            recipe.chords.Add(chord);
        }
    }

    /// <summary>
    /// Builds one instrument per member, starting from the defaults of SoundInstrument and
    /// overwriting the settings that are given.
    /// </summary>
    private static void ReadInstruments(SoundRecipe recipe, JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new BuildException(where + ": instruments by name");
        foreach (var entry in v.EnumerateObject())
        {
            string at = where + "." + entry.Name;
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new BuildException(at + ": an instrument is a JSON object");
            var instrument = new SoundInstrument();
            foreach (var member in entry.Value.EnumerateObject())
            {
                string w = at + "." + member.Name;
                var x = member.Value;
                switch (member.Name)
                {
                    case "partials": ReadPartials(instrument, x, w); break;
                    case "detune":
                        // The given list replaces the default copies instead of adding to them.
                        // Each entry is an offset in cents, and the synth sounds one oscillator
                        // per entry for each partial, then divides by their number, so the list
                        // may not be empty.
                        instrument.detuneCents.Clear();
                        foreach (var c in List(x, w)) instrument.detuneCents.Add(Number(c, w, -100, 100));
                        if (instrument.detuneCents.Count == 0) throw new BuildException(w + ": at least one copy (0 for the plain pitch)");
                        break;
                    case "attack": instrument.attack = Number(x, w, 0, 10); break;
                    case "decay": instrument.decay = Number(x, w, 0.001, 30); break;
                    case "sustain": instrument.sustain = Number(x, w, 0, 1); break;
                    case "release": instrument.release = Number(x, w, 0.001, 30); break;
                    case "curve": instrument.curve = (int)Number(x, w, 1, 8); break;
                    case "brightness": instrument.brightness = Number(x, w, 0, 10); break;
                    case "glide": instrument.glide = Number(x, w, -48, 48); break;
                    case "glideTime": instrument.glideTime = Number(x, w, 0.001, 10); break;
                    case "vibratoDepth": instrument.vibratoDepth = Number(x, w, 0, 2); break;
                    case "vibratoRate": instrument.vibratoRate = Number(x, w, 0.1, 20); break;
                    case "vibratoDelay": instrument.vibratoDelay = Number(x, w, 0, 10); break;
                    case "noise": instrument.noise = Number(x, w, 0, 4); break;
                    case "noiseAttack": instrument.noiseAttack = Number(x, w, 0, 1); break;
                    case "noiseDecay": instrument.noiseDecay = Number(x, w, 0.001, 5); break;
                    case "noiseLowpass": instrument.noiseLowpass = Number(x, w, 0, 20000); break;
                    case "noiseHighpass": instrument.noiseHighpass = Number(x, w, 0, 20000); break;
                    case "lowpass": instrument.lowpass = Number(x, w, 0, 20000); break;
                    case "gain": instrument.gain = Number(x, w, 0, 4); break;
                    default: throw new BuildException(w + ": not an instrument setting");
                }
            }
            // Checked after the members are read, so 'glide' and 'glideTime' may come in either
            // order. The synth divides by glideTime while a glide runs.
            if (instrument.glide != 0 && instrument.glideTime <= 0) throw new BuildException(at + ": a glide needs 'glideTime'");
            recipe.instruments.Add(entry.Name, instrument);
        }
    }

    /// <summary>
    /// Replaces the default partials with the given ones. Each is a frequency ratio to the note's
    /// pitch, an amplitude, and optionally how much faster than the instrument's own decay it dies.
    /// </summary>
    private static void ReadPartials(SoundInstrument instrument, JsonElement v, string where)
    {
        instrument.partials.Clear();
        int i = 0;
        foreach (var p in List(v, where))
        {
            string at = where + "[" + i++ + "]";
            var values = new List<double>();
            foreach (var n in List(p, at)) values.Add(Number(n, at, 0, 64));
            if (values.Count < 2 || values.Count > 3 || values[0] <= 0)
                throw new BuildException(at + ": a partial is [ratio, amplitude] or [ratio, amplitude, decay scale]");
            // A missing decay scale is 1, which keeps the instrument's decay. A given one is
            // raised to at least 0.01 because the synth divides by it: [2, 0.5, 0] is stored with
            // 0.01.
            instrument.partials.Add(new SoundInstrument.Partial(values[0], values[1], values.Count > 2 ? Math.Max(0.01, values[2]) : 1));
        }
        if (instrument.partials.Count == 0) throw new BuildException(where + ": at least one partial");
    }

    /// <summary>
    /// Reads each track on its own; whether its instrument exists and its pattern can end is left
    /// to Parse, which sees the whole recipe.
    /// </summary>
    private static void ReadTracks(SoundRecipe recipe, JsonElement v, string where)
    {
        int i = 0;
        foreach (var t in List(v, where))
        {
            string at = where + "[" + i++ + "]";
            if (t.ValueKind != JsonValueKind.Object) throw new BuildException(at + ": a track is a JSON object");
            var track = new SoundTrack();
            foreach (var member in t.EnumerateObject())
            {
                string w = at + "." + member.Name;
                var x = member.Value;
                switch (member.Name)
                {
                    case "instrument": track.instrument = Text(x, w); break;
                    case "gain": track.gain = Number(x, w, 0, 4); break;
                    case "transpose": track.transpose = (int)Number(x, w, -48, 48); break;
                    case "notes": ReadNotes(track.notes, x, w); break;
                    case "pattern": ReadNotes(track.pattern, x, w); break;
                    case "every": track.every = Number(x, w, 0.01, 10000); break;
                    case "from": track.from = Number(x, w, 0, 10000); break;
                    case "until": track.until = Number(x, w, 0, 10000); break;
                    // At least 1 when given, since Parse and the synth read 0 as "no count".
                    case "times": track.times = (int)Number(x, w, 1, 10000); break;
                    case "humanizeTime": track.humanizeTime = Number(x, w, 0, 0.1); break;
                    case "humanizeVelocity": track.humanizeVelocity = Number(x, w, 0, 0.5); break;
                    default: throw new BuildException(w + ": not a track setting");
                }
            }
            recipe.tracks.Add(track);
        }
    }

    /// <summary>
    /// Appends to the given list, which serves both plain notes and patterns. In a pattern the
    /// start beats are relative to each repeat.
    /// </summary>
    private static void ReadNotes(List<SoundNote> notes, JsonElement v, string where)
    {
        int i = 0;
        foreach (var n in List(v, where))
        {
            string at = where + "[" + i++ + "]";
            if (n.ValueKind != JsonValueKind.Array || n.GetArrayLength() < 3 || n.GetArrayLength() > 4)
                throw new BuildException(at + ": a note is [start beat, pitch, length in beats] or [start, pitch, length, velocity]");
            double start = Number(n[0], at, 0, 100000);
            // A pitch written as a JSON number goes on as its raw text, so 60 and "60" take the
            // same path through TryPitch.
            string pitches = n[1].ValueKind == JsonValueKind.Number ? n[1].GetRawText() : Text(n[1], at);
            double duration = Number(n[2], at, 0.001, 10000);
            double velocity = n.GetArrayLength() > 3 ? Number(n[3], at, 0, 1) : 1;
            // A chord in one note: "C4 E4 G4" strikes all three.
            foreach (var pitch in pitches.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var probe = new[] { 60, 64, 67 };
                if (!TryPitch(pitch, probe, out _)) throw new BuildException(at + ": '" + pitch + "' is not a pitch (a note name like F#4, a MIDI number, or a chord tone like c1)");
                notes.Add(new SoundNote(start, pitch, duration, velocity));
            }
        }
    }

    /// <summary>
    /// Settings left out keep their defaults. Without 'beats' the delay stays 0 and the synth adds
    /// no echo.
    /// </summary>
    private static void ReadEcho(SoundRecipe recipe, JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new BuildException(where + ": {\"beats\", \"feedback\", \"mix\", \"lowpass\"}");
        foreach (var member in v.EnumerateObject())
        {
            string w = where + "." + member.Name;
            switch (member.Name)
            {
                case "beats": recipe.echoBeats = Number(member.Value, w, 0.01, 16); break;
                case "feedback": recipe.echoFeedback = Number(member.Value, w, 0, 0.9); break;
                case "mix": recipe.echoMix = Number(member.Value, w, 0, 1); break;
                case "lowpass": recipe.echoLowpass = Number(member.Value, w, 0, 20000); break;
                default: throw new BuildException(w + ": not an echo setting");
            }
        }
    }

    /// <summary>
    /// Without 'mix' the wet level stays 0 and the synth skips the reverb, even if 'room' or 'damp'
    /// are set.
    /// </summary>
    private static void ReadReverb(SoundRecipe recipe, JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new BuildException(where + ": {\"mix\", \"room\", \"damp\"}");
        foreach (var member in v.EnumerateObject())
        {
            string w = where + "." + member.Name;
            switch (member.Name)
            {
                case "mix": recipe.reverbMix = Number(member.Value, w, 0, 1); break;
                case "room": recipe.reverbRoom = Number(member.Value, w, 0, 1); break;
                case "damp": recipe.reverbDamp = Number(member.Value, w, 0, 1); break;
                default: throw new BuildException(w + ": not a reverb setting");
            }
        }
    }

    /// <summary>
    /// Tests the kind first, since EnumerateArray throws an InvalidOperationException on anything
    /// but an array and SoundStep collects just BuildExceptions.
    /// </summary>
    private static JsonElement.ArrayEnumerator List(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new BuildException(where + ": a list is expected");
        return v.EnumerateArray();
    }

    /// <summary>
    /// Both bounds are allowed values. The kind is tested before TryGetDouble, which throws on an
    /// element that is not a number instead of returning false.
    /// </summary>
    private static double Number(JsonElement v, string where, double min, double max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double value))
            throw new BuildException(where + ": a number is expected");
        // The message uses the invariant culture, so it shows 0.95 with a point on every machine,
        // as in the JSON.
        if (value < min || value > max)
            throw new BuildException(where + ": " + value.ToString(CultureInfo.InvariantCulture) + " is outside " +
                min.ToString(CultureInfo.InvariantCulture) + ".." + max.ToString(CultureInfo.InvariantCulture));
        return value;
    }

    /// <summary>
    /// Takes the JSON literals true and false; 1 or "true" is an error.
    /// </summary>
    private static bool Bool(JsonElement v, string where) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new BuildException(where + ": true or false"),
    };

    /// <summary>
    /// GetString can return null for a JSON null, but that kind is refused here, so callers get a
    /// real string.
    /// </summary>
    private static string Text(JsonElement v, string where) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new BuildException(where + ": a text is expected");
}
