using System.Text.Json;
using SkiaSharp;

namespace ContentBuilder.Art.Textures;

/// <summary>
/// The textures' recipe file (content/art/textures/chapters.json): the chapter moods' colours and
/// one scene per chapter. Colour names also reach the game's shared palette, so cream, wood or gold
/// are the same on a board as on a button. Keys starting with "//" are remarks.
/// </summary>
public sealed class TextureRecipe
{
    /// <summary>The recipe's file name inside content/art/textures.</summary>
    public const string FILE_NAME = "chapters.json";

    private readonly Dictionary<int, ChapterScene> _scenes = new();

    private TextureRecipe() { }

    /// <summary>The scene of <paramref name="chapter"/>, or null when the recipe has none.</summary>
    public ChapterScene Find(int chapter) => _scenes.TryGetValue(chapter, out var s) ? s : null;

    public IReadOnlyCollection<ChapterScene> scenes => _scenes.Values;

    /// <param name="sharedPalettePath">The game's palette (a JSON object of name to colour); may be absent.</param>
    public static TextureRecipe Load(string path, string sharedPalettePath)
    {
        string file = Path.GetFileName(path);
        if (!File.Exists(path)) throw new BuildException(path + ": the texture recipe is missing");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new BuildException(file + ": " + e.Message); }
        // The layers keep reading their settings from the document, so it lives as long as the recipe.
        var root = doc.RootElement;
        var colors = new Dictionary<string, SKColor>(StringComparer.Ordinal);
        if (sharedPalettePath != null && File.Exists(sharedPalettePath))
        {
            using var shared = JsonDocument.Parse(File.ReadAllText(sharedPalettePath));
            foreach (var entry in shared.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String || !SceneLayer.TryParseHex(entry.Value.GetString(), out var color))
                    throw new BuildException(Path.GetFileName(sharedPalettePath) + ": colour '" + entry.Name + "' is not #RRGGBB or #RRGGBBAA");
                colors[entry.Name] = color;
            }
        }
        var shadowed = new List<string>();
        if (!root.TryGetProperty("colors", out var colorList) || colorList.ValueKind != JsonValueKind.Object)
            throw new BuildException(file + ": no \"colors\" object");
        foreach (var entry in colorList.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.String || !SceneLayer.TryParseHex(entry.Value.GetString(), out var color))
                throw new BuildException(file + ": colour '" + entry.Name + "' is not #RRGGBB or #RRGGBBAA");
            // One name, one colour: a mood may not quietly repaint the shared palette.
            if (!colors.TryAdd(entry.Name, color)) shadowed.Add(entry.Name);
        }
        if (shadowed.Count > 0)
            throw new BuildException(file + ": colour " + string.Join(", ", shadowed) + " is the shared palette's; change it there or choose another name");
        if (!root.TryGetProperty("chapters", out var chapters) || chapters.ValueKind != JsonValueKind.Array)
            throw new BuildException(file + ": no \"chapters\" list");
        var recipe = new TextureRecipe();
        int i = 0;
        foreach (var c in chapters.EnumerateArray())
        {
            string at = file + ", chapters[" + i++ + "]";
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("chapter", out var key) || !key.TryGetInt32(out int chapter))
                throw new BuildException(at + ": no \"chapter\" key");
            at = file + ", chapter " + chapter;
            int seed = c.TryGetProperty("seed", out var s) && s.TryGetInt32(out int v) ? v : chapter;
            float focus = c.TryGetProperty("focus", out var f) && f.ValueKind == JsonValueKind.Number ? f.GetSingle() : 0.55f;
            if (focus < 0f || focus > 1f) throw new BuildException(at + ": \"focus\" must be a fraction 0 to 1");
            var layers = Layers(c, "layers", colors, at);
            var board = Single(c, "board", colors, at, "board");
            var boardProps = c.GetProperty("board").TryGetProperty("props", out var p) && p.ValueKind == JsonValueKind.Array
                ? LayerList(p, colors, at + ", board props")
                : new List<SceneLayer>();
            var banner = Single(c, "banner", colors, at, "banner");
            if (!recipe._scenes.TryAdd(chapter, new ChapterScene(chapter, seed, focus, layers, board, boardProps, banner)))
                throw new BuildException(at + ": the chapter has two scenes");
        }
        return recipe;
    }

    private static List<SceneLayer> Layers(JsonElement chapter, string key, Dictionary<string, SKColor> colors, string at)
    {
        if (!chapter.TryGetProperty(key, out var list) || list.ValueKind != JsonValueKind.Array)
            throw new BuildException(at + ": no \"" + key + "\" list");
        return LayerList(list, colors, at + ", " + key);
    }

    private static List<SceneLayer> LayerList(JsonElement list, Dictionary<string, SKColor> colors, string at)
    {
        var result = new List<SceneLayer>();
        int i = 0;
        foreach (var layer in list.EnumerateArray()) result.Add(new SceneLayer(layer, colors, at + "[" + i++ + "]"));
        return result;
    }

    // The board and banner blocks are settings only; "draw" names them so their messages read well.
    private static SceneLayer Single(JsonElement chapter, string key, Dictionary<string, SKColor> colors, string at, string name)
    {
        if (!chapter.TryGetProperty(key, out var block) || block.ValueKind != JsonValueKind.Object)
            throw new BuildException(at + ": no \"" + key + "\" settings");
        return new SceneLayer(block, colors, at + ", " + name, name);
    }
}
