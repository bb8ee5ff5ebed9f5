using System.Text.Json;
using Engine.Core;
using SkiaSharp;

namespace ContentBuilder.Art.Sprites;

/// <summary>
/// The named colours of the game's look (content/art/sprites/palette.json). Recipes name colours
/// from here so that one file decides the mood; a raw "#RRGGBB" or "#RRGGBBAA" is still accepted for
/// the odd tile ink.
/// </summary>
public sealed class Palette
{
    private readonly Dictionary<string, SKColor> _colors = new(StringComparer.Ordinal);

    /// <summary>The file name of the palette inside the sprites recipe folder.</summary>
    public const string FILE_NAME = "palette.json";

    /// <summary>Reads the palette: a JSON object of name to hex colour.</summary>
    public static Palette Load(string path)
    {
        var palette = new Palette();
        using var doc = RecipeFile.Parse(path);
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.String || !TryParseHex(entry.Value.GetString(), out var color))
                throw new BuildException(path + ": colour '" + entry.Name + "' is not #RRGGBB or #RRGGBBAA");
            palette._colors[entry.Name] = color;
        }
        return palette;
    }

    /// <summary>Every colour name, for the README and the tests.</summary>
    public IEnumerable<string> names => _colors.Keys;

    /// <summary>A palette name or a hex colour; a name the palette lacks is a content error naming <paramref name="where"/>.</summary>
    public SKColor Resolve(string nameOrHex, string where)
    {
        if (nameOrHex != null && _colors.TryGetValue(nameOrHex, out var color)) return color;
        if (TryParseHex(nameOrHex, out color)) return color;
        throw new BuildException(where + ": colour '" + nameOrHex + "' is neither a palette name nor #RRGGBB");
    }

    /// <summary>Whether the palette names this colour.</summary>
    public bool Has(string name) => name != null && _colors.ContainsKey(name);

    internal static bool TryParseHex(string text, out SKColor color)
    {
        color = default;
        if (text == null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!NumberText.TryParse(text.AsSpan(1), NumberText.HEX, out uint v)) return false;
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
