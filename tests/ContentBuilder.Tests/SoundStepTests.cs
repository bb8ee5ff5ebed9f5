/*
 * Tests the sounds made from JSON recipes: that they repeat exactly, are loud enough, loop
 * smoothly, match the audio table, and that bad recipes are refused. RunSounds runs the table step
 * and the sound step over one context, Sounds picks the audio files out of what they staged, and
 * Decode turns a file into samples for SoundLevels to measure. The loop, broken recipe and pitch
 * tests skip the build and call SoundSynth or SoundRecipe directly. Most of the small recipes
 * share the INSTRUMENT text.
 */
using System.Text;
using ContentBuilder.Audio;
using ContentBuilder.Steps;
using Engine.Assets;
using Xunit;

namespace ContentBuilder.Tests;

public class SoundStepTests
{
    /// <summary>
    /// A JSON member without outer braces, so that a test can join it with other settings; the
    /// caller adds the braces and commas.
    /// </summary>
    private const string INSTRUMENT = "\"instruments\": {\"tone\": {\"attack\": 0.01, \"decay\": 0.2, \"sustain\": 0.8, \"release\": 0.1}}";

    /// <summary>Runs the table and sound steps over <paramref name="contentFolder"/> into a package whose setting names <paramref name="folders"/>.</summary>
    private static BuildContext RunSounds(string contentFolder, string root, params string[] folders)
    {
        // Package and staging folders get new names on each call, so a second run cannot pick up
        // results of the first.
        string package = Path.Combine(root, "package-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(package, "Resources"));
        // Folder names are quoted and joined into a JSON list: core and game give ["core","game"].
        File.WriteAllText(Path.Combine(package, "Resources", "VClientSetting.json"),
            "{\"_bundleFolders\":[" + string.Join(",", folders.Select(f => "\"" + f + "\"")) + "]}");
        var context = new BuildContext(contentFolder, package, Path.Combine(root, "staging-" + Guid.NewGuid().ToString("N")));
        // Both steps stage into the same context, which is why Sounds has to filter the tables out
        // again.
        new TableStep().Run(context);
        new SoundStep().Run(context);
        return context;
    }

    /// <summary>
    /// The key has the same form as the path column of the audio table, such as
    /// game/assets/vbundles/audio/tick.wav, so rows can be looked up directly. Two sounds with one
    /// path would make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, byte[]> Sounds(BuildContext context) =>
        context.stagedAssets.Where(a => a.bundleName.StartsWith(SoundStep.AUDIO_FOLDER, StringComparison.Ordinal))
            .ToDictionary(a => a.bundleFolder + "/" + a.bundleName, a => a.bytes);

    /// <summary>
    /// Fails the test unless the file is mono at the default rate. With one channel, neighbouring
    /// samples are neighbours in time, which the seam measurements rely on.
    /// </summary>
    private static short[] Decode(byte[] wav)
    {
        Assert.True(WavDecoder.TryDecode(wav, out var samples, out int channels, out int rate, out string error), error);
        Assert.Equal(1, channels);
        Assert.Equal(SoundRecipe.DEFAULT_RATE, rate);
        return samples;
    }

    [Fact]
    public void The_game_sounds_are_made_for_every_audio_row_the_same_on_every_run_loud_enough_unclipped_and_looping_without_a_seam()
    {
        using var folder = new ContentFolder();
        string content = Path.Combine(ContentFolder.Repository(), "content");
        var first = Sounds(RunSounds(content, folder.root, "kelto", "lirrabel"));
        var second = Sounds(RunSounds(content, folder.root, "kelto", "lirrabel"));

        // The sets of paths are compared first, sorted because a dictionary promises no order;
        // after that, second[path] below cannot miss a key.
        Assert.Equal(first.Keys.OrderBy(k => k, StringComparer.Ordinal), second.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (path, bytes) in first) Assert.True(bytes.AsSpan().SequenceEqual(second[path]), path + " differs between two runs");

        // The first line is the header and the path is the last column, so a column added after it
        // would break this lookup.
        foreach (string line in File.ReadAllLines(Path.Combine(content, "tables", "Audio.tsv")).Skip(1))
        {
            if (line.Length == 0) continue;
            string path = line.Split('\t')[^1];
            Assert.True(first.ContainsKey(path), "no sound is made for " + path);
        }

        long total = 0;
        foreach (var (path, bytes) in first)
        {
            total += bytes.Length;
            var samples = Decode(bytes);
            double peak = SoundLevels.Peak(samples);
            // The extra 0.001 leaves room for rounding to whole 16-bit samples.
            Assert.True(peak <= SoundRecipe.MAX_PEAK + 0.001, path + " peaks at " + peak);
            // A single spike could satisfy the peak alone, so the average level has to pass as
            // well.
            Assert.True(peak > 0.3 && SoundLevels.Rms(samples) > 0.01, path + " is nearly silent");
            string name = Path.GetFileNameWithoutExtension(path);
            // A clip and its recipe share a name: tick.wav comes from tick.json. The recipe is
            // parsed again here just to learn whether the sound loops.
            var recipe = SoundRecipe.Parse(name, name, File.ReadAllText(Path.Combine(content, SoundStep.SOUNDS_FOLDER, name + ".json")));
            // In a loop the last sample is followed by the first, so that step may be no rougher
            // than the roughest one inside the sound. Other sounds must begin and end within 64 of
            // zero, about 0.2 % of full scale. The casts to int matter there, as Math.Abs throws
            // on the lowest short.
            if (recipe.loop)
                Assert.True(SoundLevels.SeamError(samples) <= SoundLevels.LargestInnerError(samples), path + " clicks where it wraps");
            else
                Assert.True(Math.Abs((int)samples[0]) < 64 && Math.Abs((int)samples[^1]) < 64, path + " does not start and end at silence");
        }
        // The package is committed: the sounds together stay small.
        Assert.True(total < 3 * 1024 * 1024, "the sounds take " + total + " bytes");
    }

    [Fact]
    public void A_loop_rendered_on_its_circle_wraps_smoothly_where_a_cut_one_clicks()
    {
        string json = "{\"tempo\": 120, \"length\": 0.5, \"loop\": true, " + INSTRUMENT +
                      ", \"tracks\": [{\"instrument\": \"tone\", \"notes\": [[0.6, \"A4 E5\", 0.5, 1]]}], \"echo\": {\"beats\": 0.3, \"mix\": 0.4}}";
        var samples = SoundSynth.Render(SoundRecipe.Parse("loop.json", "loop", json));
        // A length of 0.5 is half a second, hence half the rate in samples; neither the ringing
        // note nor the echo may make the loop longer.
        Assert.Equal(SoundRecipe.DEFAULT_RATE / 2, samples.Length);
        // Measured on the whole loop and used as the limit for both the good and the cut version.
        int inner = SoundLevels.LargestInnerError(samples);
        Assert.True(SoundLevels.SeamError(samples) <= inner);

        // The note rings over the end; cut there instead of folded back, the wrap jumps.
        var cut = samples[..^37];
        // Without its last 37 samples the sound ends at a point that does not lead back to its
        // start. This shows that the seam measure does notice a click, so the assertion above
        // means something.
        Assert.True(SoundLevels.SeamError(cut) > inner, "a cut loop should show at the seam");
    }

    [Fact]
    public void An_audio_row_whose_clip_no_recipe_makes_fails_the_build_and_names_the_row()
    {
        using var folder = new ContentFolder();
        const string HEADER = "key\tsoundType\ttypeParams\tdelayTime\tfadeInTime\tfadeOutTime\tvolume\tloopCount\tinterval\trandom\tpath";
        folder.Table("Audio.tsv", HEADER,
            "10015\t1\t4\t0\t0\t0\t0.8\t1\t0\t10000\tgame/assets/vbundles/audio/tick.wav",
            "10013\t1\t4\t0\t0\t0\t0.8\t1\t0\t10000\tgame/assets/vbundles/audio/missing.wav");
        // ContentFolder creates just the tables folder, so the sounds folder has to be made here.
        Directory.CreateDirectory(Path.Combine(folder.content, "sounds"));
        File.WriteAllText(Path.Combine(folder.content, "sounds", "tick.json"),
            "{" + INSTRUMENT + ", \"tracks\": [{\"instrument\": \"tone\", \"notes\": [[0, \"E6\", 0.05]]}]}", new UTF8Encoding(false));

        var error = Assert.Throws<BuildException>(() => RunSounds(folder.content, folder.root, "core", "game"));
        // Exactly one error: row 10015 has its recipe and must not be reported along with row
        // 10013.
        var line = Assert.Single(error.errors);
        Assert.Contains("key 10013", line);
        Assert.Contains("missing.wav", line);

        // Table overwrites the file, so the row without a recipe is gone and the same content now
        // has to build.
        folder.Table("Audio.tsv", HEADER, "10015\t1\t4\t0\t0\t0\t0.8\t1\t0\t10000\tgame/assets/vbundles/audio/tick.wav");
        var sounds = Sounds(RunSounds(folder.content, folder.root, "core", "game"));
        Assert.Equal(new[] { "game/assets/vbundles/audio/tick.wav" }, sounds.Keys);
    }

    /// <summary>
    /// Pairs of a faulty recipe and a text its error must contain. The last one has no tracks
    /// either, yet the unknown setting must still be named.
    /// </summary>
    public static TheoryData<string, string> BrokenRecipes => new()
    {
        { "{\"tracks\": [{\"instrument\": \"harp\", \"notes\": [[0, \"C4\", 1]]}]}", "tracks[0]: instrument 'harp' is not in instruments" },
        { "{" + INSTRUMENT + ", \"tracks\": [{\"instrument\": \"tone\", \"notes\": [[0, \"H4\", 1]]}]}", "'H4' is not a pitch" },
        { "{" + INSTRUMENT + ", \"tracks\": [{\"instrument\": \"tone\", \"pattern\": [[0, \"C4\", 1]]}]}", "a pattern needs 'every'" },
        { "{\"peak\": 1.2, " + INSTRUMENT + ", \"tracks\": [{\"instrument\": \"tone\", \"notes\": [[0, \"C4\", 1]]}]}", "peak: 1.2 is outside 0.05..0.95" },
        { "{\"loop\": true, " + INSTRUMENT + ", \"tracks\": [{\"instrument\": \"tone\", \"notes\": [[0, \"C4\", 1]]}]}", "a looping sound needs its length" },
        { "{\"volume\": 1, " + INSTRUMENT + ", \"tracks\": []}", "volume: not a recipe setting" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecipes))]
    public void A_broken_recipe_is_reported_with_its_file_and_place(string json, string message)
    {
        // The first argument is the file name used in messages, which is why the error has to
        // start with it.
        var error = Assert.Throws<BuildException>(() => SoundRecipe.Parse("sounds/x.json", "x", json));
        Assert.StartsWith("sounds/x.json", error.Message);
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// The chord is 60, 64, 67. Capital letters are note names with C4 at 60, twelve to an octave.
    /// A small c with a number picks a chord tone counted from zero and goes on an octave higher
    /// past the last: c1 is 64, c3 is 60 + 12 = 72. A signed number at the end shifts the result,
    /// so c4+12 is 64 + 12 + 12 = 88.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("C-1", 0)]
    [InlineData("60+12", 72)]
    [InlineData("c1", 64)]
    [InlineData("c3", 72)]
    [InlineData("c0-12", 48)]
    [InlineData("c4+12", 88)]
    public void Pitches_are_note_names_midi_numbers_or_tones_of_the_chord(string pitch, int midi)
    {
        Assert.True(SoundRecipe.TryPitch(pitch, new[] { 60, 64, 67 }, out int result));
        Assert.Equal(midi, result);
    }
}
