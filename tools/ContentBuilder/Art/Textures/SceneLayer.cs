using System.Text.Json;
using Engine.Core;
using SkiaSharp;

namespace ContentBuilder.Art.Textures;

/// <summary>
/// One drawing instruction of a texture recipe: what to draw ("draw") and its own settings, read on
/// demand so that each kind takes only what it understands. Colours are names from the recipe's
/// colour list; a name it lacks is a content error naming the chapter and the layer.
/// </summary>
public sealed class SceneLayer
{
    private readonly JsonElement _data;
    private readonly IReadOnlyDictionary<string, SKColor> _colors;

    public SceneLayer(JsonElement data, IReadOnlyDictionary<string, SKColor> colors, string where, string settingsName = null)
    {
        if (data.ValueKind != JsonValueKind.Object) throw new BuildException(where + ": a layer must be an object");
        _data = data;
        _colors = colors;
        this.where = where;
        if (settingsName != null)
        {
            draw = settingsName;
            return;
        }
        draw = Text("draw") ?? throw new BuildException(where + ": no \"draw\"");
        this.where = where + " (" + draw + ")";
    }

    /// <summary>The kind of drawing.</summary>
    public string draw { get; }

    /// <summary>The recipe file, chapter and layer, for error messages.</summary>
    public string where { get; }

    public string Text(string key)
    {
        if (!_data.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw new BuildException(where + ": \"" + key + "\" must be a string");
        return v.GetString();
    }

    public float Number(string key, float fallback)
    {
        if (!_data.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new BuildException(where + ": \"" + key + "\" must be a number");
        return v.GetSingle();
    }

    public int Count(string key, int fallback)
    {
        float n = Number(key, fallback);
        if (n < 0 || n > 200 || n != MathF.Floor(n)) throw new BuildException(where + ": \"" + key + "\" must be a whole number 0 to 200");
        return (int)n;
    }

    /// <summary>The colour named by <paramref name="key"/>; required unless a fallback name is given.</summary>
    public SKColor Color(string key, string fallbackName = null)
    {
        string name = Text(key) ?? fallbackName ?? throw new BuildException(where + ": no colour \"" + key + "\"");
        if (_colors.TryGetValue(name, out var color)) return color;
        throw new BuildException(where + ": colour '" + name + "' is not in the recipe's colours");
    }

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
