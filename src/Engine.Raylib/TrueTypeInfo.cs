using System.Buffers.Binary;

namespace Engine.Raylib;

/// <summary>
/// The few facts of a TrueType file the glyph cache needs: the em size, the ascent and descent that
/// the rasteriser scales by, and whether a character has a glyph at all (so a missing one is drawn
/// as nothing rather than as the font's empty box).
/// </summary>
public sealed class TrueTypeInfo
{
    private readonly byte[] _data;
    // Character map subtable in use: format 4 (16-bit characters) or 12 (all of Unicode).
    private readonly int _cmapOffset;
    private readonly int _cmapFormat;

    private TrueTypeInfo(byte[] data, int unitsPerEm, int ascent, int descent, int cmapOffset, int cmapFormat)
    {
        _data = data;
        this.unitsPerEm = unitsPerEm;
        this.ascent = ascent;
        this.descent = descent;
        _cmapOffset = cmapOffset;
        _cmapFormat = cmapFormat;
    }

    public int unitsPerEm { get; }

    /// <summary>Top of the line above the baseline in font units (positive).</summary>
    public int ascent { get; }

    /// <summary>Bottom of the line below the baseline in font units (negative).</summary>
    public int descent { get; }

    /// <summary>Reads the tables; null (no exception) when the bytes are not a usable TrueType font.</summary>
    public static TrueTypeInfo Parse(byte[] data)
    {
        if (data == null || data.Length < 12) return null;
        try
        {
            int numTables = U16(data, 4);
            int head = -1, hhea = -1, cmap = -1;
            for (int i = 0; i < numTables; i++)
            {
                int rec = 12 + i * 16;
                if (rec + 16 > data.Length) return null;
                uint tag = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec));
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
                if (tag == Tag("head")) head = offset;
                else if (tag == Tag("hhea")) hhea = offset;
                else if (tag == Tag("cmap")) cmap = offset;
            }
            if (head < 0 || hhea < 0 || cmap < 0 || head + 54 > data.Length || hhea + 36 > data.Length) return null;
            int unitsPerEm = U16(data, head + 18);
            int ascent = S16(data, hhea + 4);
            int descent = S16(data, hhea + 6);
            if (unitsPerEm <= 0 || ascent - descent <= 0) return null;
            if (!FindCharacterMap(data, cmap, out int subtable, out int format)) return null;
            return new TrueTypeInfo(data, unitsPerEm, ascent, descent, subtable, format);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null; // a table points past the end of the file
        }
        catch (IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The font's glyph index for a character; 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        try
        {
            return _cmapFormat == 12 ? LookupFormat12(codepoint) : LookupFormat4(codepoint);
        }
        catch (ArgumentOutOfRangeException) { return 0; }
        catch (IndexOutOfRangeException) { return 0; }
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    private static bool FindCharacterMap(byte[] data, int cmap, out int subtable, out int format)
    {
        int count = U16(data, cmap + 2);
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(data, rec);
            int encoding = U16(data, rec + 2);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
            int fmt = U16(data, offset);
            // Prefer the full-Unicode map, then the 16-bit Unicode maps.
            int rank = (platform, encoding, fmt) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank)
            {
                bestRank = rank;
                best = offset;
                bestFormat = fmt;
            }
        }
        subtable = best;
        format = bestFormat;
        return best >= 0;
    }

    private int LookupFormat4(int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int t = _cmapOffset;
        int segCount = U16(_data, t + 6) / 2;
        int endCodes = t + 14;
        int startCodes = endCodes + segCount * 2 + 2;
        int deltas = startCodes + segCount * 2;
        int rangeOffsets = deltas + segCount * 2;
        // Segments are sorted by their end code: binary search the first one ending at or after it.
        int lo = 0, hi = segCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (U16(_data, endCodes + mid * 2) < codepoint) lo = mid + 1;
            else hi = mid;
        }
        int start = U16(_data, startCodes + lo * 2);
        if (codepoint < start || codepoint > U16(_data, endCodes + lo * 2)) return 0;
        int delta = S16(_data, deltas + lo * 2);
        int rangeAt = rangeOffsets + lo * 2;
        int rangeOffset = U16(_data, rangeAt);
        if (rangeOffset == 0) return (codepoint + delta) & 0xFFFF;
        int glyph = U16(_data, rangeAt + rangeOffset + (codepoint - start) * 2);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int LookupFormat12(int codepoint)
    {
        int t = _cmapOffset;
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(t + 12));
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int rec = t + 16 + mid * 12;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(rec));
            uint end = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(rec + 4));
            if ((uint)codepoint < start) hi = mid - 1;
            else if ((uint)codepoint > end) lo = mid + 1;
            else return (int)(BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(rec + 8)) + ((uint)codepoint - start));
        }
        return 0;
    }

    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
}
