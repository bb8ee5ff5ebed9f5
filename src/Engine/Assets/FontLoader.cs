using Engine.Core;

namespace Engine.Assets;

/// <summary>Makes fonts from font file bytes and chains their fallbacks.</summary>
public static class FontLoader
{
    /// <summary>
    /// A font over TrueType or OpenType bytes, with <paramref name="fallbacks"/> searched in order for
    /// characters it lacks; null (logged) when the bytes are not a font file.
    /// </summary>
    public static Font FromBytes(string name, byte[] data, params Font[] fallbacks)
    {
        if (!LooksLikeFont(data))
        {
            Log.Error($"Font '{name}' could not be loaded: not a TrueType or OpenType file");
            return null;
        }
        var font = new Font(name ?? string.Empty, data);
        if (fallbacks != null)
            foreach (var f in fallbacks)
                if (f != null && !ReferenceEquals(f, font)) font.fallbacks.Add(f);
        return font;
    }

    /// <summary>Adds the fonts at these store paths as fallbacks of <paramref name="font"/>; false when one is missing.</summary>
    public static bool AttachFallbacks(Font font, params string[] fallbackPaths)
    {
        if (font == null) return false;
        bool all = true;
        foreach (var path in fallbackPaths)
        {
            var fallback = AssetStore.Load<Font>(path);
            if (fallback == null) { all = false; continue; }
            if (!ReferenceEquals(fallback, font) && !font.fallbacks.Contains(fallback)) font.fallbacks.Add(fallback);
        }
        return all;
    }

    /// <summary>The four-byte tags a font file starts with: TrueType 1.0, 'true', 'OTTO' and collections.</summary>
    internal static bool LooksLikeFont(byte[] data)
    {
        if (data == null || data.Length < 12) return false;
        uint tag = (uint)(data[0] << 24 | data[1] << 16 | data[2] << 8 | data[3]);
        return tag is 0x00010000 or 0x74727565 or 0x4F54544F or 0x74746366;
    }
}
