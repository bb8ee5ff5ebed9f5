namespace Engine.Raylib;

/// <summary>
/// Thickens a rasterised glyph for a bold text whose font has no bold face (the Chinese fallback):
/// the coverage grows by a radius on every side, as renderers embolden an outline, so its strokes
/// reach the weight of the bold letters beside it. The glyph's advance stays: the growth is small
/// enough to sit in the glyph's side bearings.
/// </summary>
public sealed class SyntheticBold
{
    /// <summary>How much a stroke thickens, in ems: the share renderers commonly use for a synthetic bold.</summary>
    public const float STRENGTH_EM = 1f / 20f;

    private byte[] _rows = Array.Empty<byte>();
    private byte[] _result = Array.Empty<byte>();

    /// <summary>Pixels added on each side of a glyph emboldened by <paramref name="radius"/>.</summary>
    public static int Margin(float radius) => radius > 0f ? (int)MathF.Ceiling(radius) : 0;

    /// <summary>
    /// The coverage of a <paramref name="width"/> x <paramref name="height"/> glyph grown by
    /// <paramref name="radius"/> pixels (a fraction spreads as partial coverage), in a buffer of
    /// (width + 2 margin) x (height + 2 margin) that is reused by the next call.
    /// </summary>
    public ReadOnlySpan<byte> Embolden(ReadOnlySpan<byte> coverage, int width, int height, float radius, out int margin)
    {
        margin = Margin(radius);
        int outWidth = width + 2 * margin, outHeight = height + 2 * margin;
        int whole = (int)MathF.Floor(radius);
        float part = radius - whole;
        if (_rows.Length < outWidth * height) _rows = new byte[outWidth * height];
        if (_result.Length < outWidth * outHeight) _result = new byte[outWidth * outHeight];
        var rows = _rows.AsSpan(0, outWidth * height);
        var result = _result.AsSpan(0, outWidth * outHeight);

        // Across each row first, then down each column of the widened rows.
        for (int y = 0; y < height; y++)
        {
            var source = coverage.Slice(y * width, width);
            var target = rows.Slice(y * outWidth, outWidth);
            for (int x = 0; x < outWidth; x++) target[x] = Grow(source, 1, width, x - margin, whole, part);
        }
        for (int x = 0; x < outWidth; x++)
        {
            var column = rows[x..];
            for (int y = 0; y < outHeight; y++) result[y * outWidth + x] = Grow(column, outWidth, height, y - margin, whole, part);
        }
        return result;
    }

    /// <summary>The strongest coverage within <paramref name="whole"/> pixels of <paramref name="at"/>, or a <paramref name="part"/> of one just beyond.</summary>
    private static byte Grow(ReadOnlySpan<byte> line, int stride, int length, int at, int whole, float part)
    {
        int best = 0;
        int from = Math.Max(0, at - whole), to = Math.Min(length - 1, at + whole);
        for (int i = from; i <= to; i++)
        {
            int v = line[i * stride];
            if (v > best) best = v;
        }
        if (part > 0f)
        {
            int edge = 0;
            if (at - whole - 1 >= 0 && at - whole - 1 < length) edge = line[(at - whole - 1) * stride];
            if (at + whole + 1 >= 0 && at + whole + 1 < length) edge = Math.Max(edge, line[(at + whole + 1) * stride]);
            int partial = (int)(edge * part + 0.5f);
            if (partial > best) best = partial;
        }
        return (byte)best;
    }
}
