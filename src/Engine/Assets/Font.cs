using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A TrueType font loaded from the app package. The bytes are shared with the renderer, which
/// rasterises glyphs from them; <see cref="fallbacks"/> are searched for characters this font lacks
/// (the Chinese font behind the Latin one).
/// </summary>
public sealed class Font : EngineObject
{
    public Font(string name, byte[] data)
    {
        this.name = name;
        this.data = data ?? Array.Empty<byte>();
    }

    /// <summary>The font file's bytes (TrueType or OpenType with TrueType outlines).</summary>
    public byte[] data { get; }

    /// <summary>Fonts tried in order for characters this one has no glyph for.</summary>
    public List<Font> fallbacks { get; } = new();

    /// <summary>Renderer's own handle (glyph atlases); only the backend reads or writes it.</summary>
    public object rendererHandle { get; set; }

    /// <summary>Metrics parsed from the file on first use; shared by layout and the renderer. Set by the text layer.</summary>
    public object metricsHandle { get; set; }

    internal override void DestroyNow() => isDestroyed = true;
}
