using System.Text.Json;
using SkiaSharp;

namespace ContentBuilder.Art.Sprites;

/// <summary>
/// One sprite of an atlas recipe: its name, size, shape and the shape's own settings (colours by
/// palette name, icon, text, radius, nine-slice border, variants). Settings are read on demand, so a
/// shape takes only what it understands; a missing setting falls back to the shape's default.
/// </summary>
public sealed class SpriteRecipe
{
    private readonly JsonElement _data;
    private readonly Palette _palette;

    public SpriteRecipe(JsonElement data, Palette palette, string file)
    {
        _data = data;
        _palette = palette;
        name = Text("name", null) ?? throw new BuildException(file + ": a sprite without a \"name\"");
        where = file + ", sprite '" + name + "'";
        shape = Text("shape", null) ?? throw new BuildException(where + ": no \"shape\"");
        var size = Numbers("size");
        if (size.Length != 2 || size[0] < 1 || size[1] < 1 || size[0] > 2048 || size[1] > 2048)
            throw new BuildException(where + ": \"size\" must be [width, height] of 1 to 2048 pixels");
        width = (int)size[0];
        height = (int)size[1];
        var border = Numbers("border");
        if (border.Length != 0 && border.Length != 4) throw new BuildException(where + ": \"border\" must be [left, bottom, right, top]");
        this.border = border.Length == 4 ? Array.ConvertAll(border, b => (int)b) : null;
        // The corners of a nine-slice must leave a middle to stretch, or the engine draws it torn.
        if (this.border != null && (this.border[0] + this.border[2] >= width || this.border[1] + this.border[3] >= height || Array.Exists(this.border, b => b < 0)))
            throw new BuildException(where + ": \"border\" " + string.Join(",", this.border) + " leaves no middle in " + width + " x " + height);
        variants = Strings("variants");
    }

    /// <summary>The sprite's name in its atlas.</summary>
    public string name { get; }

    /// <summary>Which of the painter's shapes draws it.</summary>
    public string shape { get; }

    /// <summary>Size in pixels, the size it is shown at the reference resolution.</summary>
    public int width { get; }

    public int height { get; }

    /// <summary>Nine-slice insets (left, bottom, right, top) or null.</summary>
    public int[] border { get; }

    /// <summary>Extra sprites drawn from the same recipe: "press" and "gray" give name + "_press" / "_gray".</summary>
    public string[] variants { get; }

    /// <summary>The file and sprite, for error messages.</summary>
    public string where { get; }

    public bool Has(string key) => _data.TryGetProperty(key, out _);

    public string Text(string key, string fallback)
    {
        if (!_data.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw new BuildException(where + ": \"" + key + "\" must be a string");
        return v.GetString();
    }

    public float Number(string key, float fallback)
    {
        if (!_data.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new BuildException(where + ": \"" + key + "\" must be a number");
        return v.GetSingle();
    }

    public bool Flag(string key, bool fallback)
    {
        if (!_data.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new BuildException(where + ": \"" + key + "\" must be true or false");
        return v.GetBoolean();
    }

    public SKColor Color(string key, string fallback) => _palette.Resolve(Text(key, fallback), where + ", \"" + key + "\"");

    public float[] Numbers(string key)
    {
        if (!_data.TryGetProperty(key, out var v)) return Array.Empty<float>();
        if (v.ValueKind != JsonValueKind.Array) throw new BuildException(where + ": \"" + key + "\" must be an array of numbers");
        var list = new List<float>();
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw new BuildException(where + ": \"" + key + "\" must be an array of numbers");
            list.Add(e.GetSingle());
        }
        return list.ToArray();
    }

    public string[] Strings(string key)
    {
        if (!_data.TryGetProperty(key, out var v)) return Array.Empty<string>();
        if (v.ValueKind != JsonValueKind.Array) throw new BuildException(where + ": \"" + key + "\" must be an array of strings");
        var list = new List<string>();
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw new BuildException(where + ": \"" + key + "\" must be an array of strings");
            list.Add(e.GetString());
        }
        return list.ToArray();
    }
}
