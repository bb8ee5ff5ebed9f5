using System.Globalization;
using System.Text;
using ContentBuilder.Checks;

namespace ContentBuilder.Audio;

/// <summary>
/// Synthesises every recipe content/sounds/&lt;name&gt;.json into the clip
/// assets/vbundles/audio/&lt;name&gt;.wav of the game's bundle folder (the second of the client
/// setting), and, when there are recipes, checks that every row of the Audio table names a clip that
/// was made. Each sound's
/// length, peak and loudness are printed, since listening is not part of a build.
/// </summary>
public sealed class SoundStep : IBuildStep
{
    /// <summary>The recipes' folder under the content folder.</summary>
    public const string SOUNDS_FOLDER = "sounds";

    /// <summary>Where the clips go inside their bundle folder.</summary>
    public const string AUDIO_FOLDER = "assets/vbundles/audio/";

    public string name => "sounds";

    /// <summary>The bundle folder that holds the game's own assets.</summary>
    public static string GameFolder(BuildContext context) =>
        context.bundleFolders.Count > 1 ? context.bundleFolders[1] : context.bundleFolders[0];

    public void Run(BuildContext context)
    {
        string folder = Path.Combine(context.contentFolder, SOUNDS_FOLDER);
        var made = new HashSet<string>(StringComparer.Ordinal);
        string bundleFolder = GameFolder(context);
        if (Directory.Exists(folder))
        {
            var files = new List<string>(Directory.GetFiles(folder, "*.json", SearchOption.TopDirectoryOnly));
            files.Sort(static (a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
            var errors = new List<string>();
            var rendered = new List<(string name, SoundRecipe recipe, short[] samples)>();
            foreach (string file in files)
            {
                string soundName = Path.GetFileNameWithoutExtension(file);
                string label = SOUNDS_FOLDER + "/" + Path.GetFileName(file);
                if (soundName != soundName.ToLowerInvariant() || soundName.Contains(' '))
                {
                    errors.Add(label + ": a sound is named in lower case without spaces, like tile_tap.json");
                    continue;
                }
                try
                {
                    var recipe = SoundRecipe.Parse(label, soundName, File.ReadAllText(file, new UTF8Encoding(false)));
                    rendered.Add((soundName, recipe, SoundSynth.Render(recipe)));
                }
                catch (BuildException e)
                {
                    errors.Add(e.Message);
                }
            }
            if (errors.Count > 0) throw new BuildException(errors);

            long bytes = 0;
            foreach (var (soundName, recipe, samples) in rendered)
            {
                var wav = WavWriter.Write(samples, recipe.rate);
                bytes += wav.Length;
                context.StageAsset(bundleFolder, AUDIO_FOLDER + soundName + ".wav", wav);
                made.Add(bundleFolder + "/" + AUDIO_FOLDER + soundName + ".wav");
                context.output.WriteLine("  " + soundName + ".wav " + Seconds(samples.Length, recipe.rate) + " s, peak " +
                    SoundLevels.Decibels(SoundLevels.Peak(samples)) + " dB, rms " + SoundLevels.Decibels(SoundLevels.Rms(samples)) + " dB" +
                    (recipe.loop ? ", loops" : ""));
            }
            context.output.WriteLine("  " + rendered.Count + " sounds, " + (bytes / 1024).ToString(CultureInfo.InvariantCulture) + " KiB");
        }
        else
        {
            // Content without recipes (a tool's or a test's handful of tables) has no clips to hold its rows to.
            context.output.WriteLine("  no " + SOUNDS_FOLDER + " folder");
            return;
        }
        CheckAudioTable(context, made);
    }

    /// <summary>Every Audio row must name a clip this step made, or the game would play silence there.</summary>
    private static void CheckAudioTable(BuildContext context, HashSet<string> made)
    {
        var audio = GameTables.Read(context).audio;
        if (audio == null) return;
        var errors = new List<string>();
        foreach (var row in audio.rows)
        {
            if (string.IsNullOrEmpty(row.path)) errors.Add(audio.At(row, "path", "no clip is named"));
            else if (!made.Contains(row.path)) errors.Add(audio.At(row, "path", "'" + row.path + "' is not made by any recipe in content/" + SOUNDS_FOLDER));
        }
        if (errors.Count > 0) throw new BuildException(errors);
    }

    private static string Seconds(int samples, int rate) => (samples / (double)rate).ToString("0.00", CultureInfo.InvariantCulture);
}
