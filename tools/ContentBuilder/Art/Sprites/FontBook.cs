using SkiaSharp;

namespace ContentBuilder.Art.Sprites;

/// <summary>
/// The game's own fonts (package/fonts), so glyphs on tiles and buttons match the texts the game
/// draws: "bold" and "regular" Latin faces and "cjk" for Chinese characters.
/// </summary>
public sealed class FontBook : IDisposable
{
    private static readonly (string role, string file)[] FILES =
    {
        ("bold", "DejaVuSans-Bold.ttf"), ("regular", "DejaVuSans.ttf"), ("cjk", "DroidSansFallbackFull.ttf"),
    };

    private readonly Dictionary<string, SKTypeface> _faces = new(StringComparer.Ordinal);
    private readonly string _folder;

    /// <summary>Fonts are read on first use, so atlases without text build without the font files.</summary>
    public FontBook(string fontFolder) => _folder = fontFolder;

    private SKTypeface Load(string role)
    {
        if (_faces.TryGetValue(role, out var face)) return face;
        string file = null;
        foreach (var (r, f) in FILES) if (r == role) file = Path.Combine(_folder, f);
        if (file == null) return Load("bold");
        if (!File.Exists(file)) throw new BuildException(file + ": font for sprite text is missing");
        face = SKTypeface.FromFile(file) ?? throw new BuildException(file + ": not a font");
        _faces[role] = face;
        return face;
    }

    /// <summary>The typeface of a role; text with characters outside Latin takes "cjk".</summary>
    public SKTypeface Face(string role, string text = null)
    {
        if (text != null)
        {
            foreach (char c in text)
                if (c >= 0x2E80) return Load("cjk");
        }
        return Load(role ?? "bold");
    }

    /// <summary>A font of the role at <paramref name="size"/> pixels, set up to render the same on every run.</summary>
    public SKFont Font(string role, float size, string text = null)
    {
        var font = new SKFont(Face(role, text), size)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Subpixel = false,
        };
        return font;
    }

    public void Dispose()
    {
        foreach (var face in _faces.Values) face.Dispose();
        _faces.Clear();
    }
}
