using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.Core;
using Engine.Headless;
using Engine.Particles;
using Engine.Scene;
using Xunit;

namespace ContentBuilder.Tests.Textures;

[Collection(EngineCollection.NAME)]
public class EffectTemplateTests
{
    private const string ATLAS = "assets/vbundles/spriteatlas/common.atlas.json";

    private static string Repository => GameContentBuild.RepositoryRoot();

    /// <summary>The effect names of Effect.tsv, from each row's template path.</summary>
    public static TheoryData<string> Effects()
    {
        var data = new TheoryData<string>();
        var lines = File.ReadAllLines(Path.Combine(Repository, "content", "tables", "Effect.tsv"));
        // The column is found by its header, so columns may be reordered without touching this
        // test.
        int column = Array.IndexOf(lines[0].Split('\t'), "resPath");
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            string resPath = line.Split('\t')[column];
            Assert.EndsWith(".prefab", resPath);
            data.Add(Path.GetFileNameWithoutExtension(resPath));
        }
        return data;
    }

    /// <summary>The sprites the particle effects section of SPRITES.md asks the common atlas for.</summary>
    private static List<string> ListedSprites()
    {
        string text = File.ReadAllText(Path.Combine(Repository, "content", "templates", "SPRITES.md"));
        int section = text.IndexOf("## Particle effects", StringComparison.Ordinal);
        Assert.True(section >= 0, "SPRITES.md has no particle effects section");
        // The section runs to the next second-level heading, or to the end of the text if it is
        // the last one.
        int end = text.IndexOf("\n## ", section + 1, StringComparison.Ordinal);
        string body = end < 0 ? text.Substring(section) : text.Substring(section, end - section);
        // Only a name in backticks in the first cell of a table row counts; sprite names mentioned
        // in prose or later cells are not picked up.
        return Regex.Matches(body, @"^\| `([a-z0-9_]+)`", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_row_has_a_template_that_plays_and_ends_as_its_row_says(string effect)
    {
        string file = Path.Combine(Repository, "content", "templates", "effects", effect + ".template.json");
        Assert.True(File.Exists(file), effect + " has no template");
        string json = File.ReadAllText(file);
        var used = Regex.Matches(json, Regex.Escape(ATLAS) + "#([a-z0-9_]+)").Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.NotEmpty(used);
        // Except leaves the names that the template uses and the list lacks, so an unlisted sprite
        // shows up in the failure message.
        Assert.Empty(used.Except(ListedSprites()));

        using var host = new HeadlessTestHost();
        // The common atlas stands in with a white square under every listed name.
        var atlas = new SpriteAtlas("common");
        // 4 x 4 pixels of 4 bytes each make the 64 bytes, all 255 for opaque white.
        var white = new Texture2D(4, 4, Enumerable.Repeat((byte)255, 64).ToArray());
        foreach (string sprite in ListedSprites()) atlas.Add(new Sprite(white, new Rect(0, 0, 4, 4), name: sprite));
        AssetStore.Add(ATLAS, atlas);
        try
        {
            var template = ObjectTemplate.Parse(effect + ".template.json", json);
            var root = template.Instantiate();
            Assert.NotNull(root);
            var systems = new List<ParticleSystem>();
            root.GetComponentsInChildren(systems, true);
            Assert.NotEmpty(systems);
            // A sprite is present only if the template's reference was resolved through the atlas
            // added above.
            Assert.All(systems, s => Assert.NotNull(s.particleRenderer.sprite));

            host.Frames(12);
            Assert.True(systems.Sum(s => s.particleCount) > 0, effect + " shows nothing");
            bool loops = systems.Any(s => s.main.looping);
            float last = LastTime(effect);
            // A row that runs until stopped is a looping effect; one with a time has run its course by then.
            Assert.Equal(last < 0, loops);
            if (!loops)
            {
                // Frames are counted at 60 a second with 90 to spare: a lastTime of 2 gives 210
                // frames, on top of the 12 already run.
                host.Frames((int)(last * 60) + 90);
                Assert.All(systems, s => Assert.True(s.isStopped, effect + " is still playing after its time"));
            }
        }
        finally
        {
            AssetStore.Unload(ATLAS);
        }
    }

    private static float LastTime(string effect)
    {
        var lines = File.ReadAllLines(Path.Combine(Repository, "content", "tables", "Effect.tsv"));
        var header = lines[0].Split('\t');
        // The leading slash keeps an effect from matching a longer name that merely ends the same
        // way, and Single fails if two rows share a template.
        var row = lines.Skip(1).Select(l => l.Split('\t')).Single(c => c[Array.IndexOf(header, "resPath")].Contains("/" + effect + ".prefab"));
        // The invariant culture reads "1.5" the same on a machine whose decimal sign is a comma.
        return float.Parse(row[Array.IndexOf(header, "lastTime")], System.Globalization.CultureInfo.InvariantCulture);
    }
}
