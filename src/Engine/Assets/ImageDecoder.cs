using System.Buffers.Binary;
using Engine.Core;
using StbImageSharp;

namespace Engine.Assets;

/// <summary>
/// Reads PNG files into RGBA textures (rows from the top, straight alpha, no gamma correction):
/// grey, truecolour, palette (with transparency), grey with alpha and truecolour with alpha, at every
/// bit depth the format allows, plain or interlaced; sixteen-bit samples keep their high byte. The
/// pixels are decoded by StbImageSharp (managed code, so a headless run decodes too). It does not
/// check the chunk checksums, so the file's structure and checksums are checked here first: a file
/// damaged on disk or in a download is refused rather than drawn as noise. A damaged file is logged
/// with the asset's name and gives null; nothing is thrown.
/// </summary>
public static class ImageDecoder
{
    private static readonly byte[] _signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    // The library keeps the reason for a failure in one static field: decodes take turns (the game
    // decodes on one thread, so nobody waits) and the reason logged is always this file's own.
    private static readonly Lock _libraryGate = new();

    /// <summary>Decodes PNG bytes into a texture named <paramref name="name"/>, or null (logged) when the data is damaged.</summary>
    public static Texture2D Decode(byte[] data, string name)
    {
        if (!TryDecode(data, out int width, out int height, out var rgba, out var error))
        {
            Log.Error($"PNG '{name}' could not be decoded: {error}");
            return null;
        }
        return new Texture2D(width, height, rgba, name ?? string.Empty);
    }

    /// <summary>Decodes PNG bytes into RGBA (rows from the top); on failure says why in <paramref name="error"/>.</summary>
    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = null;
        data ??= Array.Empty<byte>();
        if (!CheckStructure(data, out int headerWidth, out int headerHeight, out int paletteAt, out error)) return false;
        var input = paletteAt >= 0 ? WithFullPalette(data, paletteAt) : data;
        ImageResult image;
        try
        {
            lock (_libraryGate) image = ImageResult.FromMemory(input, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            // The library reports a bad file by throwing; whatever it throws, the frame loop must not see it.
            error = e.Message == "invalid filter" ? BadFilter(data) : Reason(e.Message);
            return false;
        }
        if (image?.Data == null || image.Width != headerWidth || image.Height != headerHeight ||
            image.Data.Length != (long)headerWidth * headerHeight * 4)
        {
            error = "the decoded image does not match its header";
            return false;
        }
        width = image.Width;
        height = image.Height;
        rgba = image.Data;
        error = null;
        return true;
    }

    /// <summary>
    /// The file with its palette padded to 256 entries of opaque black. An index past the end of a
    /// short palette is a broken file, but one that draws: the pixel shows black (with the alpha the
    /// transparency chunk gives that index, if any) rather than the library's transparent nothing.
    /// </summary>
    private static byte[] WithFullPalette(byte[] data, int paletteAt)
    {
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(paletteAt));
        const int FULL = 256 * 3;
        if (length >= FULL) return data;
        var padded = new byte[data.Length + FULL - length];
        data.AsSpan(0, paletteAt).CopyTo(padded);
        BinaryPrimitives.WriteUInt32BigEndian(padded.AsSpan(paletteAt), FULL);
        data.AsSpan(paletteAt + 4, 4 + length).CopyTo(padded.AsSpan(paletteAt + 4));
        uint crc = Crc32.Compute(padded.AsSpan(paletteAt + 4, 4 + FULL));
        BinaryPrimitives.WriteUInt32BigEndian(padded.AsSpan(paletteAt + 8 + FULL), crc);
        data.AsSpan(paletteAt + 12 + length).CopyTo(padded.AsSpan(paletteAt + 12 + FULL));
        return padded;
    }

    /// <summary>Words a failure of the pixel decoder the way the rest of our decode errors read.</summary>
    private static string Reason(string stb)
    {
        stb ??= "unknown failure";
        if (stb == "not enough pixels") return "the image data is truncated";
        if (stb == "outofmem") return "the image is too large";
        // Chunk-level complaints name their chunk (a transparency chunk after the image data, say).
        if (stb.Contains("IHDR") || stb.Contains("PLTE") || stb.Contains("tRNS") || stb.Contains("IDAT"))
            return $"the chunks are inconsistent ({stb})";
        return $"the image data is not a valid zlib stream ({stb})";
    }

    // Adam7 passes: first column, first row, column step, row step.
    private static readonly int[] _passX = { 0, 4, 0, 2, 0, 1, 0 };
    private static readonly int[] _passY = { 0, 0, 4, 0, 2, 0, 1 };
    private static readonly int[] _stepX = { 8, 8, 4, 4, 2, 2, 1 };
    private static readonly int[] _stepY = { 8, 8, 8, 4, 4, 2, 2 };

    /// <summary>
    /// Which row names a filter that does not exist, for the log: the library only says that one does.
    /// Only a refused file gets here, so inflating the image data a second time costs nothing that matters.
    /// </summary>
    private static string BadFilter(byte[] data)
    {
        const string UNKNOWN = "unknown filter type in the image data";
        try
        {
            int width = 0, height = 0, bitsPerPixel = 0;
            bool interlaced = false;
            using var idat = new MemoryStream();
            for (int pos = 8; pos + 12 <= data.Length;)
            {
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
                var type = data.AsSpan(pos + 4, 4);
                var body = data.AsSpan(pos + 8, length);
                if (type.SequenceEqual("IHDR"u8))
                {
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    int channels = body[9] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
                    bitsPerPixel = channels * body[8];
                    interlaced = body[12] == 1;
                }
                else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
                else if (type.SequenceEqual("IEND"u8)) break;
                pos += 12 + length;
            }
            idat.Position = 0;
            using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
            for (int p = 0; p < (interlaced ? 7 : 1); p++)
            {
                long passWidth = interlaced ? PassSize(width, _passX[p], _stepX[p]) : width;
                long passHeight = interlaced ? PassSize(height, _passY[p], _stepY[p]) : height;
                if (passWidth == 0 || passHeight == 0) continue;
                int stride = (int)((passWidth * bitsPerPixel + 7) / 8);
                var row = new byte[stride];
                for (int y = 0; y < passHeight; y++)
                {
                    int filter = z.ReadByte();
                    if (filter < 0) return UNKNOWN;
                    if (filter > 4) return $"unknown filter type {filter} on row {y}";
                    z.ReadExactly(row);
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or OverflowException)
        {
            // Damaged past the bad row as well: the plain reason will do.
        }
        return UNKNOWN;
    }

    private static int PassSize(int size, int start, int step) => size <= start ? 0 : (size - start + step - 1) / step;

    /// <summary>
    /// Signature, chunk framing and checksums, the header's size and format, a palette where one is
    /// needed, some image data and the end chunk: everything the pixel decoder takes on trust.
    /// </summary>
    private static bool CheckStructure(ReadOnlySpan<byte> data, out int width, out int height, out int paletteAt, out string error)
    {
        width = height = 0;
        paletteAt = -1;
        if (data.Length < 8 || !data[..8].SequenceEqual(_signature))
        {
            error = "not a PNG file (bad signature)";
            return false;
        }
        int colorType = -1;
        bool seenHeader = false, seenEnd = false, seenPalette = false, seenData = false;
        int pos = 8;
        while (pos < data.Length)
        {
            if (pos + 8 > data.Length)
            {
                error = "the file is truncated inside a chunk header";
                return false;
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            string name = ChunkName(type);
            if (length > int.MaxValue || pos + 12L + length > data.Length)
            {
                error = $"the file is truncated inside chunk {name}";
                return false;
            }
            var body = data.Slice(pos + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc32.Append(Crc32.Compute(type), body) != stored)
            {
                error = $"bad CRC in chunk {name}";
                return false;
            }
            pos += 12 + (int)length;
            if (!seenHeader && name != "IHDR")
            {
                error = "the first chunk is not IHDR";
                return false;
            }
            switch (name)
            {
                case "IHDR":
                    if (body.Length != 13)
                    {
                        error = "IHDR has the wrong length";
                        return false;
                    }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    int bitDepth = body[8];
                    colorType = body[9];
                    if (width <= 0 || height <= 0 || (long)width * height > 1L << 28)
                    {
                        error = $"unsupported size {width} x {height}";
                        return false;
                    }
                    if (!ValidDepth(colorType, bitDepth))
                    {
                        error = $"colour type {colorType} with bit depth {bitDepth} is not a PNG format";
                        return false;
                    }
                    if (body[10] != 0 || body[11] != 0 || body[12] > 1)
                    {
                        error = "unknown compression, filter or interlace method";
                        return false;
                    }
                    seenHeader = true;
                    break;
                case "PLTE":
                    if (body.Length == 0 || body.Length % 3 != 0 || body.Length > 768)
                    {
                        error = "PLTE has a bad length";
                        return false;
                    }
                    seenPalette = true;
                    if (colorType == 3) paletteAt = pos - 12 - (int)length;
                    break;
                case "IDAT":
                    seenData |= body.Length > 0;
                    break;
                case "IEND":
                    seenEnd = true;
                    break;
                case "tRNS":
                    break;
                default:
                    // Ancillary chunks (gamma, text, time) change nothing we draw; an unknown critical one does.
                    if ((type[0] & 0x20) == 0)
                    {
                        error = $"unknown critical chunk {name}";
                        return false;
                    }
                    break;
            }
            if (seenEnd) break;
        }
        if (!seenHeader || !seenEnd)
        {
            error = seenHeader ? "the file ends before IEND" : "no IHDR chunk";
            return false;
        }
        if (colorType == 3 && !seenPalette)
        {
            error = "a palette image without PLTE";
            return false;
        }
        if (!seenData)
        {
            error = "no image data";
            return false;
        }
        error = null;
        return true;
    }

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++) chars[i] = type[i] is >= 32 and < 127 ? (char)type[i] : '?';
        return new string(chars);
    }

    private static bool ValidDepth(int colorType, int bitDepth) => colorType switch
    {
        0 => bitDepth is 1 or 2 or 4 or 8 or 16,
        3 => bitDepth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => bitDepth is 8 or 16,
        _ => false,
    };
}
