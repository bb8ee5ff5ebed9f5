/*
 * Reads one atlas's JSON into a read-only list of sprite recipes. Load checks the two top-level
 * properties and passes each list element to a SpriteRecipe with the file name, and SpriteNames
 * later derives the drawn names from that list.
 */
using System.Text.Json;

namespace ContentBuilder.Art.Sprites;

/// <summary>One panel atlas's recipe file (content/art/sprites/&lt;atlas&gt;.json): its name and its sprites in order.</summary>
public sealed class AtlasRecipe
{
    private AtlasRecipe(string atlas, List<SpriteRecipe> sprites)
    {
        this.atlas = atlas;
        this.sprites = sprites;
    }

    public string atlas { get; }

    public IReadOnlyList<SpriteRecipe> sprites { get; }

    /// <summary>Every sprite name the recipe draws, variants included, in drawing order.</summary>
    public IEnumerable<string> SpriteNames()
    {
        foreach (var s in sprites)
        {
            yield return s.name;
            // A sprite "tile" with variants "a" and "b" gives tile, tile_a, tile_b.
            foreach (var v in s.variants) yield return s.name + "_" + v;
        }
    }

    public static AtlasRecipe Load(string path, Palette palette)
    {
        string file = Path.GetFileName(path);
        using (var doc = RecipeFile.Parse(path))
        {
            var root = doc.RootElement;
            if (!root.TryGetProperty("atlas", out var name) || name.ValueKind != JsonValueKind.String)
                throw new BuildException(file + ": no \"atlas\" name");
            if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new BuildException(file + ": no \"sprites\" list");
            var sprites = new List<SpriteRecipe>();
            // Clone detaches the element from the document, which is disposed on leaving the using
            // block, so a recipe can still read its JSON afterwards.
            foreach (var s in list.EnumerateArray()) sprites.Add(new SpriteRecipe(s.Clone(), palette, file));
            return new AtlasRecipe(name.GetString(), sprites);
        }
    }
}
