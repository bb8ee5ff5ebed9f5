using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Assets;
using Engine.Core;

namespace ContentBuilder.Art;

/// <summary>
/// Writes RGBA images as 8-bit truecolour-with-alpha PNG files: the generated art of the package and
/// test fixtures. The same filter is used on every row.
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] _signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>The texture as PNG bytes, or null (logged) for a destroyed texture.</summary>
    public static byte[] Encode(Texture2D texture, PngFilter filter = PngFilter.Up)
    {
        if (texture == null)
        {
            Log.Error("PNG encoder: the texture is missing or destroyed");
            return null;
        }
        return Encode(texture.width, texture.height, texture.pixels, filter);
    }

    /// <summary>RGBA bytes (rows from the top) as PNG bytes, or null (logged) when the sizes do not match.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba, PngFilter filter = PngFilter.Up)
    {
        if (width <= 0 || height <= 0 || rgba == null || rgba.Length != width * height * 4)
        {
            Log.Error($"PNG encoder: {width} x {height} pixels do not match {rgba?.Length ?? 0} bytes of RGBA");
            return null;
        }
        int stride = width * 4;
        var raw = new byte[height * (stride + 1)];
        for (int y = 0; y < height; y++)
        {
            int dst = y * (stride + 1);
            raw[dst] = (byte)filter;
            FilterRow(filter, rgba.AsSpan(y * stride, stride), y > 0 ? rgba.AsSpan((y - 1) * stride, stride) : default,
                raw.AsSpan(dst + 1, stride), 4);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per sample
        header[9] = 6;  // truecolour with alpha
        return Assemble(header, Compress(raw));
    }

    /// <summary>Zlib-compresses filtered scanlines for an IDAT chunk.</summary>
    internal static byte[] Compress(byte[] raw)
    {
        using var buffer = new MemoryStream();
        using (var z = new ZLibStream(buffer, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw, 0, raw.Length);
        return buffer.ToArray();
    }

    /// <summary>Signature, IHDR, optional extra chunks, one IDAT and IEND.</summary>
    internal static byte[] Assemble(byte[] header, byte[] idat, params (string type, byte[] data)[] extra)
    {
        using var output = new MemoryStream();
        output.Write(_signature);
        WriteChunk(output, "IHDR", header);
        foreach (var (type, data) in extra) WriteChunk(output, type, data);
        WriteChunk(output, "IDAT", idat);
        WriteChunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    internal static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        uint crc = Crc32.Append(Crc32.Compute(typeBytes), data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>Applies one filter to a row; <paramref name="previous"/> is empty for the first row.</summary>
    internal static void FilterRow(PngFilter filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> previous, Span<byte> output, int bytesPerPixel)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int left = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0;
            int up = previous.IsEmpty ? 0 : previous[i];
            int upLeft = !previous.IsEmpty && i >= bytesPerPixel ? previous[i - bytesPerPixel] : 0;
            int predicted = filter switch
            {
                PngFilter.Sub => left,
                PngFilter.Up => up,
                PngFilter.Average => (left + up) >> 1,
                PngFilter.Paeth => Paeth(left, up, upLeft),
                _ => 0,
            };
            output[i] = (byte)(row[i] - predicted);
        }
    }

    /// <summary>The Paeth predictor: whichever neighbour is closest to left + up - upLeft (up wins a tie with up-left).</summary>
    internal static int Paeth(int left, int up, int upLeft)
    {
        int p = left + up - upLeft;
        int pa = Math.Abs(p - left), pb = Math.Abs(p - up), pc = Math.Abs(p - upLeft);
        if (pa <= pb && pa <= pc) return left;
        return pb <= pc ? up : upLeft;
    }
}
