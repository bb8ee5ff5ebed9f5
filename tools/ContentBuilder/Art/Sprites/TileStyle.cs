using System.Text.Json;
using SkiaSharp;

namespace ContentBuilder.Art.Sprites;

/// <summary>
/// One tile style's recipe (content/art/sprites/tiles/&lt;atlas&gt;.style.json): the atlas it fills,
/// whether its tiles are rounded, and its colours: the face, its thickness, the back, and the inks
/// the faces are painted with.
/// </summary>
public sealed class TileStyle
{
    private readonly Dictionary<string, SKColor> _colors = new(StringComparer.Ordinal);

    /// <summary>Every colour a style must give.</summary>
    public static readonly string[] COLOR_NAMES =
    {
        "face", "faceShade", "faceEdge", "side", "back", "backDark", "backPattern",
        "red", "green", "blue", "ink", "gold", "pink", "violet",
    };

    public const string FILE_SUFFIX = ".style.json";

    public string atlas { get; private set; }

    /// <summary>Rounded corners (the style's isSpherical) or square ones.</summary>
    public bool rounded { get; private set; }

    /// <summary>A few words on the style's mood, for the README.</summary>
    public string mood { get; private set; }

    public SKColor this[string colorName] => _colors[colorName];

    public static TileStyle Load(string path, Palette palette)
    {
        var style = new TileStyle();
        using var doc = RecipeFile.Parse(path);
        var root = doc.RootElement;
        string where = Path.GetFileName(path);
        style.atlas = root.TryGetProperty("atlas", out var a) && a.ValueKind == JsonValueKind.String
            ? a.GetString() : throw new BuildException(where + ": no \"atlas\"");
        style.rounded = root.TryGetProperty("rounded", out var r) && r.ValueKind == JsonValueKind.True;
        style.mood = root.TryGetProperty("mood", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : "";
        if (!root.TryGetProperty("colors", out var colors) || colors.ValueKind != JsonValueKind.Object)
            throw new BuildException(where + ": no \"colors\"");
        foreach (string name in COLOR_NAMES)
        {
            if (!colors.TryGetProperty(name, out var c) || c.ValueKind != JsonValueKind.String)
                throw new BuildException(where + ": colour \"" + name + "\" is missing");
            style._colors[name] = palette.Resolve(c.GetString(), where + ", colour \"" + name + "\"");
        }
        return style;
    }
}
