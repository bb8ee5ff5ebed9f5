using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// The few numbers text layout needs from a TrueType or OpenType file: the em size, the vertical
/// metrics, which characters have a glyph and how far each advances the pen, all in font units.
/// A file that cannot be read gives a fixed-advance stand-in (half an em for Latin, a full em for
/// CJK) so that text still lays out and the problem shows as odd spacing rather than no text.
/// </summary>
public sealed class TrueTypeMetrics
{
    // cmap format 4: segments searched by their end code.
    private ushort[] _segEnd = Array.Empty<ushort>();
    private ushort[] _segStart = Array.Empty<ushort>();
    private short[] _segDelta = Array.Empty<short>();
    private ushort[] _segRangeOffset = Array.Empty<ushort>();
    private int _segRangeBase; // byte offset of idRangeOffset[0] in the file

    // cmap format 12: sequential groups.
    private uint[] _groupStart = Array.Empty<uint>();
    private uint[] _groupEnd = Array.Empty<uint>();
    private uint[] _groupGlyph = Array.Empty<uint>();

    private ushort[] _advances = Array.Empty<ushort>();
    private byte[] _data = Array.Empty<byte>();
    private bool _useGroups;

    private TrueTypeMetrics() { }

    public int unitsPerEm { get; private set; } = 1000;

    /// <summary>Distance from the baseline to the top of the tallest letters (positive, font units).</summary>
    public int ascender { get; private set; } = 800;

    /// <summary>Distance from the baseline to the bottom of descenders (negative, font units).</summary>
    public int descender { get; private set; } = -200;

    public int lineGap { get; private set; }

    public int glyphCount { get; private set; }

    /// <summary>True for a bold face (its own heavy outlines), false for a regular one that a bold text has to embolden.</summary>
    public bool isBold { get; private set; }

    /// <summary>True when the file could not be read and the fixed-advance stand-in is in use.</summary>
    public bool isFallback { get; private set; }

    /// <summary>Recommended distance between two baselines, in font units.</summary>
    public int lineHeight => ascender - descender + lineGap;

    /// <summary>
    /// The glyph rasteriser's line in font units: ascent minus descent exactly as the file stores
    /// them (it sizes glyphs by this, and does not turn a positive descent round as the layout does).
    /// </summary>
    public int rasterLineUnits { get; private set; }

    /// <summary>True when the file is a font collection; the metrics are those of its first face.</summary>
    public bool isCollection { get; private set; }

    /// <summary>
    /// True when the glyph rasteriser can draw from the file as it is: a single face (the rasteriser
    /// reads the font from the file's first byte) whose line has a height.
    /// </summary>
    public bool canRasterise => !isFallback && !isCollection && rasterLineUnits > 0;

    /// <summary>The metrics of <paramref name="font"/>, parsed on first use and kept on the font.</summary>
    public static TrueTypeMetrics For(Font font)
    {
        if (font is null) return null;
        if (font.metricsHandle is TrueTypeMetrics cached) return cached;
        var metrics = Parse(font.data, font.name);
        font.metricsHandle = metrics;
        return metrics;
    }

    /// <summary>Reads the metrics from a font file; malformed data logs an error naming the font and gives the stand-in.</summary>
    public static TrueTypeMetrics Parse(byte[] data, string fontName)
    {
        if (TryParse(data, out var metrics, out string problem)) return metrics;
        Log.Error($"Font '{fontName}' could not be read ({problem}); using fixed-width metrics");
        return metrics;
    }

    /// <summary>
    /// Reads the metrics from a font file without logging: false with the reason in
    /// <paramref name="problem"/> (and the stand-in in <paramref name="metrics"/>) when the bytes are not a usable font.
    /// </summary>
    public static bool TryParse(byte[] data, out TrueTypeMetrics metrics, out string problem)
    {
        var m = new TrueTypeMetrics();
        try
        {
            if (m.TryRead(data ?? Array.Empty<byte>(), out problem))
            {
                metrics = m;
                return true;
            }
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
        {
            problem = "truncated table";
        }
        metrics = CreateFallback();
        return false;
    }

    /// <summary>The fixed-advance stand-in: every character has a glyph, half an em wide (a full em for CJK).</summary>
    public static TrueTypeMetrics CreateFallback() => new() { isFallback = true };

    public bool HasGlyph(int codepoint) => isFallback ? codepoint >= 0x20 || codepoint == '\t' : GlyphIndex(codepoint) != 0;

    /// <summary>How far the pen moves after this character, in font units (0 for a missing glyph).</summary>
    public int AdvanceWidth(int codepoint)
    {
        if (isFallback) return IsWide(codepoint) ? unitsPerEm : unitsPerEm / 2;
        int glyph = GlyphIndex(codepoint);
        if (glyph == 0 && codepoint != ' ') return 0;
        return AdvanceOfGlyph(glyph);
    }

    public int AdvanceOfGlyph(int glyph)
    {
        if (_advances.Length == 0) return 0;
        // Glyphs past the last full metric share its advance (monospaced tails).
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    /// <summary>The glyph index of a character, 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (isFallback || codepoint < 0) return 0;
        if (_useGroups)
        {
            uint cp = (uint)codepoint;
            int lo = 0, hi = _groupStart.Length - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (cp < _groupStart[mid]) hi = mid - 1;
                else if (cp > _groupEnd[mid]) lo = mid + 1;
                else
                {
                    uint g = _groupGlyph[mid] + (cp - _groupStart[mid]);
                    return g < (uint)glyphCount || glyphCount == 0 ? (int)g : 0;
                }
            }
            return 0;
        }
        if (codepoint > 0xFFFF || _segEnd.Length == 0) return 0;
        int l = 0, h = _segEnd.Length - 1;
        while (l < h)
        {
            int mid = (l + h) >> 1;
            if (_segEnd[mid] < codepoint) l = mid + 1;
            else h = mid;
        }
        if (codepoint < _segStart[l] || codepoint > _segEnd[l]) return 0;
        int result;
        if (_segRangeOffset[l] == 0) result = (codepoint + _segDelta[l]) & 0xFFFF;
        else
        {
            int at = _segRangeBase + l * 2 + _segRangeOffset[l] + (codepoint - _segStart[l]) * 2;
            if (at + 1 >= _data.Length) return 0;
            int g = U16(_data, at);
            result = g == 0 ? 0 : (g + _segDelta[l]) & 0xFFFF;
        }
        return result;
    }

    /// <summary>Han, kana, hangul and full-width forms: the characters the stand-in gives a full em.</summary>
    internal static bool IsWide(int c) =>
        (c >= 0x1100 && c <= 0x115F) || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) ||
        (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60) ||
        (c >= 0xFFE0 && c <= 0xFFE6) || (c >= 0x20000 && c <= 0x3FFFD);

    private bool TryRead(byte[] d, out string problem)
    {
        problem = null;
        if (d.Length < 12) { problem = "too short"; return false; }
        int font = 0;
        uint tag = U32(d, 0);
        if (tag == 0x74746366) // 'ttcf': a collection; the first face is the one we lay out with
        {
            if (d.Length < 16 || U32(d, 8) == 0) { problem = "empty collection"; return false; }
            font = (int)U32(d, 12);
            tag = U32(d, font);
            isCollection = true;
        }
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) { problem = "not a TrueType file"; return false; }
        int numTables = U16(d, font + 4);
        int head = -1, hhea = -1, maxp = -1, cmap = -1, hmtx = -1, os2 = -1, os2Length = 0;
        for (int i = 0; i < numTables; i++)
        {
            int rec = font + 12 + i * 16;
            uint t = U32(d, rec);
            int offset = (int)U32(d, rec + 8);
            int length = (int)U32(d, rec + 12);
            if (offset < 0 || length < 0 || (long)offset + length > d.Length) { problem = "table outside the file"; return false; }
            switch (t)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x6D617870: maxp = offset; break; // maxp
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x4F532F32: os2 = offset; os2Length = length; break; // OS/2
            }
        }
        if (head < 0 || hhea < 0 || maxp < 0 || cmap < 0 || hmtx < 0) { problem = "a required table is missing"; return false; }

        int upem = U16(d, head + 18);
        if (upem < 16 || upem > 16384) { problem = "bad units per em"; return false; }
        unitsPerEm = upem;
        ascender = S16(d, hhea + 4);
        descender = S16(d, hhea + 6);
        lineGap = S16(d, hhea + 8);
        rasterLineUnits = ascender - descender;
        if (descender > 0) descender = -descender; // a few old files store it positive
        // The style bit of the head table, or a semi-bold or heavier weight class.
        isBold = (U16(d, head + 44) & 1) != 0 || (os2 >= 0 && os2Length >= 6 && U16(d, os2 + 4) >= 600);
        int hMetrics = U16(d, hhea + 34);
        glyphCount = U16(d, maxp + 4);
        if (hMetrics == 0) { problem = "no horizontal metrics"; return false; }
        _advances = new ushort[hMetrics];
        for (int i = 0; i < hMetrics; i++) _advances[i] = (ushort)U16(d, hmtx + i * 4);

        _data = d;
        if (!ReadCmap(d, cmap)) { problem = "no usable character map"; return false; }
        return true;
    }

    private bool ReadCmap(byte[] d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int best4 = -1, best12 = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            if (sub < 0 || sub + 4 > d.Length) continue;
            int format = U16(d, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && best12 < 0) best12 = sub;
            else if (format == 4 && best4 < 0) best4 = sub;
        }
        if (best12 >= 0)
        {
            int groups = (int)U32(d, best12 + 12);
            _groupStart = new uint[groups];
            _groupEnd = new uint[groups];
            _groupGlyph = new uint[groups];
            for (int g = 0; g < groups; g++)
            {
                int at = best12 + 16 + g * 12;
                _groupStart[g] = U32(d, at);
                _groupEnd[g] = U32(d, at + 4);
                _groupGlyph[g] = U32(d, at + 8);
            }
            _useGroups = true;
            return true;
        }
        if (best4 < 0) return false;
        int segCount = U16(d, best4 + 6) / 2;
        int ends = best4 + 14;
        int starts = ends + segCount * 2 + 2;
        int deltas = starts + segCount * 2;
        int ranges = deltas + segCount * 2;
        _segEnd = new ushort[segCount];
        _segStart = new ushort[segCount];
        _segDelta = new short[segCount];
        _segRangeOffset = new ushort[segCount];
        for (int s = 0; s < segCount; s++)
        {
            _segEnd[s] = (ushort)U16(d, ends + s * 2);
            _segStart[s] = (ushort)U16(d, starts + s * 2);
            _segDelta[s] = (short)S16(d, deltas + s * 2);
            _segRangeOffset[s] = (ushort)U16(d, ranges + s * 2);
        }
        _segRangeBase = ranges;
        return true;
    }

    private static int U16(byte[] d, int at) => (d[at] << 8) | d[at + 1];

    private static int S16(byte[] d, int at) => (short)((d[at] << 8) | d[at + 1]);

    private static uint U32(byte[] d, int at) => (uint)((d[at] << 24) | (d[at + 1] << 16) | (d[at + 2] << 8) | d[at + 3]);
}
