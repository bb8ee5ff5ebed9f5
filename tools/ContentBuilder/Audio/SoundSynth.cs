/*
 * Turns a recipe into samples in one pass over a shared buffer of doubles. Render fixes the
 * length, expands tracks and patterns into timed note events, and adds each event into the buffer;
 * echo, reverb and edge fades then rework that buffer in place before it is scaled to 16 bits. A
 * single noise generator feeds first the humanising and then the noise of each note, so the order
 * in which notes are collected and rendered is part of the result. The ranges checked by
 * SoundRecipe.Parse are relied on here and not tested again.
 */
namespace ContentBuilder.Audio;

/// <summary>
/// Renders a <see cref="SoundRecipe"/> into 16-bit mono samples. Everything is computed from the
/// recipe and its seed with plain arithmetic, so the same recipe gives the same samples on every
/// machine. A looping sound is rendered on a circle: notes, echoes and reverb that ring past the
/// end are folded back over the start, which is what the listener hears when the clip wraps.
/// </summary>
public static class SoundSynth
{
    // The reverb's comb and all-pass lengths in samples at 44.1 kHz, mutually prime so they do not ring together.
    private static readonly int[] COMB_LENGTHS = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    /// <summary>
    /// All-pass filters run one after another on the summed combs. Like the comb lengths, these are
    /// scaled to the recipe's rate: 556 becomes 278 at 22050 Hz.
    /// </summary>
    private static readonly int[] ALLPASS_LENGTHS = { 556, 441, 341, 225 };

    // A loop's effects run over the circle until their ring from the end has died into the start.
    private const double LOOP_RING_SECONDS = 12;

    /// <summary>One note to sound: start and length in seconds, pitch as a MIDI number, loudness.</summary>
    private readonly record struct NoteEvent(double start, double pitch, double duration, double gain, SoundInstrument instrument);

    /// <summary>The finished samples of <paramref name="recipe"/>.</summary>
    public static short[] Render(SoundRecipe recipe)
    {
        // The added 1 gives seed 0 a start value of 1, where the product alone would be 0.
        var noise = new SynthNoise(recipe.seed * 0x2545F4914F6CDD1DUL + 1);
        double pieceBeats = PieceBeats(recipe);
        var events = CollectNotes(recipe, pieceBeats, noise);

        // Four bars of 4 beats at tempo 120 are 16 * 0.5 = 8 seconds, or 176400 samples at 22050
        // Hz. Notes must be collected first, because a sound without a set length ends where they
        // do.
        double seconds = pieceBeats > 0 ? pieceBeats * recipe.beatSeconds : OneShotSeconds(recipe, events);
        // At least one sample, since the loop wrap and the count of effect rounds both divide by
        // the buffer length.
        int count = Math.Max(1, (int)Math.Round(seconds * recipe.rate));
        var mix = new double[count];
        for (int i = 0; i < events.Count; i++) RenderNote(recipe, events[i], mix, noise);

        // Echo comes before reverb, so the repeats ring in the room as well.
        if (recipe.echoBeats > 0 && recipe.echoMix > 0) Echo(recipe, mix);
        if (recipe.reverbMix > 0) Reverb(recipe, mix);
        // Fading a loop would put a dip at its seam. The scaling comes last so that the peak is
        // measured on what is really written, effects and fades included.
        if (!recipe.loop) FadeEdges(mix, recipe.rate);
        return Quantise(mix, recipe.peak);
    }

    /// <summary>Length in beats fixed by the recipe, or 0 when the notes decide it.</summary>
    private static double PieceBeats(SoundRecipe recipe)
    {
        // Bars win when both bars and length are given.
        if (recipe.bars > 0) return recipe.bars * recipe.beatsPerBar;
        if (recipe.length > 0) return recipe.length / recipe.beatSeconds;
        return 0;
    }

    /// <summary>
    /// Runs to the end of the note that rings longest, which need not be the last one to start, and
    /// adds the tail.
    /// </summary>
    private static double OneShotSeconds(SoundRecipe recipe, List<NoteEvent> events)
    {
        double end = 0;
        foreach (var e in events) end = Math.Max(end, e.start + NoteSeconds(e.instrument, e.duration));
        return end + recipe.tail;
    }

    /// <summary>
    /// Lists each track's plain notes and then its pattern repeats; the list is not sorted by time,
    /// and the mixing does not need it to be.
    /// </summary>
    private static List<NoteEvent> CollectNotes(SoundRecipe recipe, double pieceBeats, SynthNoise noise)
    {
        var events = new List<NoteEvent>();
        foreach (var track in recipe.tracks)
        {
            var instrument = recipe.instruments[track.instrument];
            foreach (var note in track.notes) AddNote(recipe, track, instrument, note, 0, events, noise);
            if (track.pattern.Count == 0) continue;
            for (int k = 0; ; k++)
            {
                // Multiplied afresh for each repeat, so rounding errors do not add up over a long
                // pattern. With from 0, every 4 and until 16, repeats start at 0, 4, 8 and 12; the
                // end beat is excluded.
                double at = track.from + k * track.every;
                if (track.times > 0 && k >= track.times) break;
                if (track.until > 0 && at >= track.until) break;
                if (track.times == 0 && track.until <= 0 && at >= pieceBeats) break;
                // A piece of fixed length never holds repeats that start after its end.
                if (pieceBeats > 0 && at >= pieceBeats) break;
                foreach (var note in track.pattern) AddNote(recipe, track, instrument, note, at, events, noise);
            }
        }
        return events;
    }

    /// <summary>
    /// Resolves one written note into seconds, MIDI pitch and gain. The offset is the start beat of
    /// the pattern repeat, or 0 for plain notes.
    /// </summary>
    private static void AddNote(SoundRecipe recipe, SoundTrack track, SoundInstrument instrument, SoundNote note, double offset,
        List<NoteEvent> events, SynthNoise noise)
    {
        double beat = note.start + offset;
        int[] chord = null;
        if (recipe.chords.Count > 0)
        {
            // The small addition lets a beat that rounding left just short of a bar line count as
            // the next bar: in 4/4, beat 7.9999999999 falls in bar 2, not bar 1. Humanising comes
            // later, so it cannot move a note to another chord.
            int bar = (int)Math.Floor(beat / recipe.beatsPerBar + 1e-9);
            // With 4 chords and chordBars 2, bars 0 and 1 take chord 0, bars 6 and 7 take chord 3,
            // and bar 8 starts over at chord 0.
            chord = recipe.chords[(bar / recipe.chordBars) % recipe.chords.Count];
        }
        if (!SoundRecipe.TryPitch(note.pitch, chord, out int midi))
            throw new BuildException(recipe.name + ": '" + note.pitch + "' at beat " + beat + " needs chords to be given");
        double start = beat * recipe.beatSeconds;
        double velocity = note.velocity;
        if (track.humanizeTime > 0) start += noise.Next() * track.humanizeTime;
        if (track.humanizeVelocity > 0) velocity *= 1 + noise.Next() * track.humanizeVelocity;
        // A loop keeps a start before zero, and RenderNote wraps it round to the end of the
        // circle. A one-shot sound has nothing before its start, so the note is moved to 0.
        if (!recipe.loop && start < 0) start = 0;
        events.Add(new NoteEvent(start, midi + track.transpose, note.duration * recipe.beatSeconds,
            velocity * track.gain * instrument.gain, instrument));
    }

    /// <summary>How long a note sounds, release included: a struck sound may die before it is let go.</summary>
    private static double NoteSeconds(SoundInstrument ins, double duration)
    {
        // With sustain 0, attack 0.01 and decay 0.2, a note held for 1 second is over after 0.21
        // seconds. Held for just 0.1 seconds it is let go while still sounding, so the release is
        // added instead.
        double tone = ins.sustain > 0 || ins.attack + ins.decay > duration ? duration + ins.release : ins.attack + ins.decay;
        double burst = ins.noise > 0 ? ins.noiseAttack + ins.noiseDecay : 0;
        return Math.Max(tone, burst);
    }

    /// <summary>
    /// Adds one note to the mix, sample by sample: pitch bend, partials, noise burst, then the
    /// low-pass over both. Filter states and phases are local, so notes do not affect each other
    /// except through the noise generator.
    /// </summary>
    private static void RenderNote(SoundRecipe recipe, NoteEvent e, double[] mix, SynthNoise noise)
    {
        var ins = e.instrument;
        int rate = recipe.rate;
        int count = (int)Math.Ceiling(NoteSeconds(ins, e.duration) * rate);
        int startSample = (int)Math.Round(e.start * rate);
        double baseHz = SynthMath.NoteToHz(e.pitch);
        double nyquist = rate * 0.45;

        int partials = ins.partials.Count;
        int copies = ins.detuneCents.Count;
        // One slot per partial and detuned copy, at p * copies + c: with 2 copies, copy 1 of
        // partial 1 is slot 3. Steps and phases are counted in cycles.
        var step = new double[partials * copies];
        var phase = new double[partials * copies];
        var decays = new double[partials];
        var amplitudes = new double[partials];
        var shape = new Shape(ins);
        for (int p = 0; p < partials; p++)
        {
            var partial = ins.partials[p];
            amplitudes[p] = partial.amplitude;
            // Brightness makes higher partials die sooner: with decay 0.6, brightness 1 and scale
            // 1, the partial at ratio 3 decays in 0.6 / 3 = 0.2 seconds.
            decays[p] = ins.decay / (partial.decayScale * (1 + ins.brightness * (partial.ratio - 1)));
            for (int c = 0; c < copies; c++)
            {
                // There are 1200 cents to an octave. A step of 0 marks a partial as muted, and the
                // sample loop skips it.
                double hz = baseHz * partial.ratio * SynthMath.Exp2(ins.detuneCents[c] / 1200.0);
                // Partials above what the rate can carry would fold back as harsh tones.
                step[p * copies + c] = hz < nyquist ? hz / rate : 0;
            }
        }

        bool bends = ins.glide != 0 || ins.vibratoDepth > 0;
        double noiseHigh = SynthMath.OnePole(ins.noiseHighpass, rate);
        double noiseLow = SynthMath.OnePole(ins.noiseLowpass, rate);
        double toneLow = SynthMath.OnePole(ins.lowpass, rate);
        double highState = 0, lowState = 0, lp1 = 0, lp2 = 0;
        // Averages the detuned copies, so adding copies thickens the tone without raising its
        // level in step with their number.
        double copyScale = 1.0 / copies;
        int length = mix.Length;

        double glide = ins.glide, glideTime = ins.glideTime;
        double vibratoDepth = ins.vibratoDepth, vibratoRate = ins.vibratoRate, vibratoDelay = ins.vibratoDelay;
        double noiseLevel = ins.noise, noiseHighpass = ins.noiseHighpass, noiseLowpass = ins.noiseLowpass, lowpass = ins.lowpass;

        for (int i = 0; i < count; i++)
        {
            double t = i / (double)rate;
            double bend = 1;
            if (bends)
            {
                double semis = 0;
                if (glide != 0 && t < glideTime)
                {
                    // The glide starts the full distance from the note and closes in on it along a
                    // square curve: from 12 semitones away, half of glideTime leaves 12 * 0.25 =
                    // 3.
                    double left = 1 - t / glideTime;
                    semis += glide * left * left;
                }
                if (vibratoDepth > 0)
                {
                    // The delay is a fade-in, not a wait: depth grows evenly from the note's start
                    // and is full at vibratoDelay.
                    double depth = vibratoDelay > 0 ? Math.Min(1, t / vibratoDelay) : 1;
                    semis += vibratoDepth * depth * SynthMath.SinCycles(vibratoRate * t);
                }
                bend = SynthMath.Exp2(semis / 12.0);
            }

            double tone = 0;
            for (int p = 0; p < partials; p++)
            {
                double env = Envelope(shape, t, e.duration, decays[p]);
                // A silent partial costs no oscillator work; its phases stand still meanwhile.
                if (env <= 0) continue;
                double sum = 0;
                for (int c = 0; c < copies; c++)
                {
                    int k = p * copies + c;
                    if (step[k] == 0) continue;
                    sum += SynthMath.SinCycles(phase[k]);
                    // Adding up steps, rather than multiplying frequency by time, keeps the wave
                    // unbroken when the bend changes. Whole cycles are dropped so that the phase
                    // stays small and precise.
                    phase[k] += step[k] * bend;
                    if (phase[k] >= 1) phase[k] -= Math.Floor(phase[k]);
                }
                tone += amplitudes[p] * env * sum * copyScale;
            }

            if (noiseLevel > 0)
            {
                double env = NoiseEnvelope(ins, t);
                if (env > 0)
                {
                    // A value is drawn just while the burst is audible, so changing its length
                    // also shifts the random values that later notes get.
                    double x = noise.Next();
                    if (noiseHighpass > 0)
                    {
                        // The state follows the slow part of the noise, and subtracting it leaves
                        // the high part. The low-pass then works on that, so both together keep a
                        // band.
                        highState += noiseHigh * (x - highState);
                        x -= highState;
                    }
                    if (noiseLowpass > 0)
                    {
                        lowState += noiseLow * (x - lowState);
                        x = lowState;
                    }
                    tone += noiseLevel * env * x;
                }
            }

            if (lowpass > 0)
            {
                // Two equal one-pole filters in a row cut more steeply than one.
                lp1 += toneLow * (tone - lp1);
                lp2 += toneLow * (lp1 - lp2);
                tone = lp2;
            }

            int at = startSample + i;
            if (recipe.loop)
            {
                // The remainder of a negative number is negative in C#, hence the second step: in
                // a loop of 1000 samples, position -3 becomes 997. A note longer than the loop
                // goes round several times and adds onto itself.
                at %= length;
                if (at < 0) at += length;
            }
            else if (at >= length)
            {
                // A one-shot sound is cut at its set length; later samples of the note lie further
                // out still, so the note is done.
                break;
            }
            if (at >= 0) mix[at] += tone * e.gain;
        }
    }

    /// <summary>Attack, decay to the sustain level while held, then release; curved by the instrument's power.</summary>
    private static double Envelope(in Shape shape, double t, double duration, double decay)
    {
        if (t < duration) return Held(shape, t, decay);
        double v = (t - duration) / shape.release;
        if (v >= 1) return 0;
        // The release falls from the level reached at the moment of letting go, so there is no
        // jump: a note let go halfway through its attack fades from 0.5.
        return Held(shape, duration, decay) * SynthMath.PowInt(1 - v, shape.curve);
    }

    private static double Held(in Shape shape, double t, double decay)
    {
        // With attack 0 this test fails from the first sample, which also avoids dividing by zero.
        // Past the attack, sustain 0.5 and curve 2 halfway through the decay give 0.5 + 0.5 * 0.25
        // = 0.625.
        if (t < shape.attack) return t / shape.attack;
        double u = (t - shape.attack) / decay;
        if (u >= 1) return shape.sustain;
        return shape.sustain + (1 - shape.sustain) * SynthMath.PowInt(1 - u, shape.curve);
    }

    /// <summary>The envelope settings of an instrument, read once per note rather than once per sample.</summary>
    private readonly struct Shape
    {
        public readonly double attack;
        public readonly double sustain;
        public readonly double release;
        public readonly int curve;

        public Shape(SoundInstrument ins)
        {
            attack = ins.attack;
            sustain = ins.sustain;
            release = ins.release;
            curve = ins.curve;
        }
    }

    /// <summary>
    /// The burst takes no note length, so it runs its full attack and decay even if the note is let
    /// go earlier. Its fall is a fixed square curve, not the instrument's own.
    /// </summary>
    private static double NoiseEnvelope(SoundInstrument ins, double t)
    {
        if (t < ins.noiseAttack) return t / ins.noiseAttack;
        double u = (t - ins.noiseAttack) / ins.noiseDecay;
        if (u >= 1) return 0;
        return (1 - u) * (1 - u);
    }

    /// <summary>How many times a loop's effect runs round the circle before its output is kept.</summary>
    private static int Rounds(SoundRecipe recipe, int length) =>
        recipe.loop ? Math.Min(64, 1 + (int)Math.Ceiling(LOOP_RING_SECONDS * recipe.rate / length)) : 1;

    /// <summary>
    /// A feedback delay line. For a loop, the line, its position and the filter state carry over
    /// from round to round, so echoes from the end ring into the start. A loop of 2 seconds takes 1
    /// + 12 / 2 = 7 rounds.
    /// </summary>
    private static void Echo(SoundRecipe recipe, double[] mix)
    {
        // One beat at tempo 120 is 0.5 seconds, or 11025 samples at 22050 Hz. The line needs at
        // least one slot.
        int delay = Math.Max(1, (int)Math.Round(recipe.echoBeats * recipe.beatSeconds * recipe.rate));
        var line = new double[delay];
        var dry = (double[])mix.Clone();
        double low = SynthMath.OnePole(recipe.echoLowpass, recipe.rate);
        double state = 0;
        int n = mix.Length;
        int rounds = Rounds(recipe, n);
        int pos = 0;
        for (int r = 0; r < rounds; r++)
        {
            bool keep = r == rounds - 1;
            for (int i = 0; i < n; i++)
            {
                // The slot must be read before it is overwritten: it holds what went in one delay
                // ago. With mix and feedback both 0.3, the first repeat sounds at 0.3 and the
                // second at 0.09 before filtering.
                double echo = line[pos];
                state += low * (echo - state);
                line[pos] = dry[i] + recipe.echoFeedback * state;
                if (++pos == delay) pos = 0;
                if (keep) mix[i] = dry[i] + recipe.echoMix * echo;
            }
        }
    }

    /// <summary>
    /// Eight damped comb filters side by side build the ring, and four all-pass filters in a row
    /// blur it into a dense tail. Rounds work as in Echo, with the lines kept between them.
    /// </summary>
    private static void Reverb(SoundRecipe recipe, double[] mix)
    {
        double scale = recipe.rate / 44100.0;
        int combs = COMB_LENGTHS.Length;
        var combLines = new double[combs][];
        var combPos = new int[combs];
        var combStore = new double[combs];
        for (int c = 0; c < combs; c++) combLines[c] = new double[Math.Max(1, (int)(COMB_LENGTHS[c] * scale))];
        var passLines = new double[ALLPASS_LENGTHS.Length][];
        var passPos = new int[ALLPASS_LENGTHS.Length];
        for (int a = 0; a < passLines.Length; a++) passLines[a] = new double[Math.Max(1, (int)(ALLPASS_LENGTHS[a] * scale))];

        // The result lies between 0.7 and 0.98. It must stay below 1, or the combs would grow
        // instead of dying away; the default room of 0.6 gives 0.868.
        double feedback = 0.7 + 0.28 * recipe.reverbRoom;
        double damp = recipe.reverbDamp * 0.4;
        var dry = (double[])mix.Clone();
        int n = mix.Length;
        int rounds = Rounds(recipe, n);
        for (int r = 0; r < rounds; r++)
        {
            bool keep = r == rounds - 1;
            for (int i = 0; i < n; i++)
            {
                double input = dry[i] * 0.015;
                double wet = 0;
                for (int c = 0; c < combs; c++)
                {
                    var line = combLines[c];
                    double output = line[combPos[c]];
                    // A running average of the comb's output is what gets fed back, so highs fade
                    // faster than lows with each trip. The output added to the wet sum is the
                    // undamped one.
                    combStore[c] = output * (1 - damp) + combStore[c] * damp;
                    line[combPos[c]] = input + combStore[c] * feedback;
                    if (++combPos[c] == line.Length) combPos[c] = 0;
                    wet += output;
                }
                for (int a = 0; a < passLines.Length; a++)
                {
                    var line = passLines[a];
                    double buffered = line[passPos[a]];
                    // The slot takes the input plus half of what it held, and the old content
                    // minus the input goes on to the next filter, so the slot must be read first.
                    line[passPos[a]] = wet + buffered * 0.5;
                    wet = buffered - wet;
                    if (++passPos[a] == line.Length) passPos[a] = 0;
                }
                if (keep) mix[i] = dry[i] + recipe.reverbMix * 3 * wet;
            }
        }
    }

    /// <summary>A sound that does not loop starts and ends at silence, so neither edge clicks.</summary>
    private static void FadeEdges(double[] mix, int rate)
    {
        // About 1 ms in and 20 ms out: 22 and 441 samples at 22050 Hz. A quarter of the sound is
        // the limit for each, so the fades cannot overlap, and below 4 samples both are 0 and the
        // loops do not run.
        int fadeIn = Math.Min(mix.Length / 4, rate / 1000);
        for (int i = 0; i < fadeIn; i++) mix[i] *= i / (double)fadeIn;
        int fadeOut = Math.Min(mix.Length / 4, rate / 50);
        for (int i = 0; i < fadeOut; i++) mix[mix.Length - 1 - i] *= i / (double)fadeOut;
    }

    /// <summary>Scales the sound so its peak is <paramref name="peak"/> of full scale, then rounds to 16 bits.</summary>
    private static short[] Quantise(double[] mix, double peak)
    {
        double largest = 0;
        for (int i = 0; i < mix.Length; i++) largest = Math.Max(largest, Math.Abs(mix[i]));
        // Quiet sounds are raised as well as loud ones lowered, so gains in a recipe set the
        // balance between notes and not the final level. A silent mix gets gain 0 instead of a
        // division by zero.
        double gain = largest > 0 ? peak * 32767 / largest : 0;
        var samples = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++)
        {
            double v = Math.Round(mix[i] * gain, MidpointRounding.ToEven);
            // Peak 0.8 puts the largest sample at 26214. The clamp keeps the value within what a
            // short can hold before the cast.
            samples[i] = (short)Math.Clamp(v, -32767, 32767);
        }
        return samples;
    }
}
