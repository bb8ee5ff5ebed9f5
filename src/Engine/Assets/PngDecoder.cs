/*
 * Turns the bytes of a PNG into a top-down RGBA array, using only managed code and the platform's
 * zlib stream. Decode wraps TryDecode, which turns the expected exceptions into an error text
 * around DecodeCore. DecodeCore first walks and checks the chunks up to IEND while gathering the
 * compressed data, then inflates it into one buffer. DecodePass then undoes the row filters in
 * that buffer and hands each pixel to SampleReader, once for a plain image or once per non-empty
 * Adam7 pass. The static fields are constant tables, so calls share no changing state.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Reads PNG files into RGBA textures: grey, truecolour, palette (with transparency), grey with alpha
/// and truecolour with alpha, at every bit depth the format allows, plain or interlaced. Sixteen-bit
/// samples keep their high byte. A damaged file is logged with the asset's name and gives null.
/// </summary>
public static class PngDecoder
{
    private static readonly byte[] _signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    // Adam7 passes: first column, first row, column step, row step.
    private static readonly int[] _passX = { 0, 4, 0, 2, 0, 1, 0 };
    private static readonly int[] _passY = { 0, 0, 4, 0, 2, 0, 1 };
    private static readonly int[] _stepX = { 8, 8, 4, 4, 2, 2, 1 };
    /// <summary>
    /// The four tables are read with the same pass index, 0 to 6. Index 1, for example, starts at
    /// column 4, row 0 and takes every eighth column of every eighth row.
    /// </summary>
    private static readonly int[] _stepY = { 8, 8, 8, 4, 4, 2, 2 };

    /// <summary>Decodes PNG bytes into a texture named <paramref name="name"/>, or null (logged) when the data is damaged.</summary>
    public static Texture2D Decode(byte[] data, string name)
    {
        if (!TryDecode(data, out int width, out int height, out var rgba, out var error))
        {
            Log.Error($"PNG '{name}' could not be decoded: {error}");
            return null;
        }
        // The log line above takes a null name as it is, but the texture gets an empty string
        // instead.
        return new Texture2D(width, height, rgba, name ?? string.Empty);
    }

    /// <summary>Decodes PNG bytes into RGBA (rows from the top); on failure says why in <paramref name="error"/>.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = null;
        try
        {
            // The out arguments go straight through, so width and height may already hold the
            // header's values when the result is false. Callers must go by the return value; rgba
            // is set only on success.
            return DecodeCore(data, out width, out height, out rgba, out error);
        }
        catch (InvalidDataException e)
        {
            // Raised by the zlib stream while inflating, so the chunks had already passed their
            // checks.
            error = $"the image data is not a valid zlib stream ({e.Message})";
            return false;
        }
        catch (Exception e) when (e is OverflowException or OutOfMemoryException or ArgumentException)
        {
            // A header can pass the size limit and still ask for a raw buffer beyond what an array
            // can hold, for example 2^28 pixels at 8 bytes each. That allocation fails here as a
            // decode error; exception types not listed still reach the caller.
            error = $"the image is too large or inconsistent ({e.Message})";
            return false;
        }
    }

    private static bool DecodeCore(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = null;
        if (data.Length < 8 || !data[..8].SequenceEqual(_signature))
        {
            error = "not a PNG file (bad signature)";
            return false;
        }

        // Colour type 0 is a real format (grey), so -1 marks that no header has been read.
        int bitDepth = 0, colorType = -1, interlace = 0;
        byte[] palette = null, transparency = null;
        // The compressed stream may be cut at any byte between IDAT chunks, so the pieces are
        // joined before inflating.
        using var idat = new MemoryStream();
        bool seenHeader = false, seenEnd = false;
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
            // Twelve bytes surround each body: length, type and checksum, four each. The sum is
            // done in long so that a huge length cannot wrap, and it must pass before the slices
            // below. A 13-byte header at position 8 needs 33 bytes of file.
            if (length > int.MaxValue || pos + 12L + length > data.Length)
            {
                error = $"the file is truncated inside chunk {ChunkName(type)}";
                return false;
            }
            var body = data.Slice(pos + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length field, so it starts on
            // the type and carries on over the body.
            if (Crc32.Append(Crc32.Compute(type), body) != stored)
            {
                error = $"bad CRC in chunk {ChunkName(type)}";
                return false;
            }
            // Moves to the next chunk before the switch; type and body are already sliced and do
            // not depend on pos.
            pos += 12 + (int)length;

            string name = ChunkName(type);
            if (!seenHeader && name != "IHDR")
            {
                error = "the first chunk is not IHDR";
                return false;
            }
            switch (name)
            {
                case "IHDR":
                    // Two four-byte sizes and five single bytes: depth, colour type, compression,
                    // filter and interlace.
                    if (body.Length != 13)
                    {
                        error = "IHDR has the wrong length";
                        return false;
                    }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    // Sizes are read as signed, so one with the top bit set comes out negative and
                    // is refused. The cap of 2^28 pixels keeps width * height * 4 at or below
                    // 2^30, which the int arithmetic for the output array relies on.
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
                    if (body[10] != 0 || body[11] != 0 || interlace > 1)
                    {
                        error = "unknown compression, filter or interlace method";
                        return false;
                    }
                    seenHeader = true;
                    break;
                case "PLTE":
                    // Three bytes per entry and at most 256 entries, hence 768.
                    if (body.Length == 0 || body.Length % 3 != 0 || body.Length > 768)
                    {
                        error = "PLTE has a bad length";
                        return false;
                    }
                    // Copied because SampleReader keeps it in a field, which a span cannot be.
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // The length is not judged here: SampleReader ignores a grey or truecolour key
                    // that is too short, and a palette image may give alpha for only its first
                    // entries.
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    seenEnd = true;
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
            // The break inside the switch leaves only the switch, so the flag ends the loop. Bytes
            // after IEND are not looked at.
            if (seenEnd) break;
        }
        if (!seenHeader || !seenEnd)
        {
            error = seenHeader ? "the file ends before IEND" : "no IHDR chunk";
            return false;
        }
        // SampleReader reads the palette without a null check for colour type 3, so this must be
        // settled before any pixel is written.
        if (colorType == 3 && palette == null)
        {
            error = "a palette image without PLTE";
            return false;
        }
        if (idat.Length == 0)
        {
            error = "no image data";
            return false;
        }

        // ValidDepth has let through only 0, 2, 3, 4 and 6, so the last arm means 6. A palette
        // pixel is one sample, its index.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // Filters look back one whole pixel in bytes, or one byte when pixels are smaller: 1 for
        // 1-bit grey, 3 for 8-bit truecolour, 8 for 16-bit RGBA.
        int filterUnit = Math.Max(1, bitsPerPixel / 8);

        // Each row is one filter byte plus its pixels rounded up to whole bytes. A 1-bit row 10
        // pixels wide takes (10 + 7) / 8 = 2 bytes, plus 1. Interlaced passes are summed the same
        // way, and empty ones have no rows at all, not even filter bytes.
        long expected = 0;
        if (interlace == 0) expected = (long)height * (((long)width * bitsPerPixel + 7) / 8 + 1);
        else
        {
            for (int p = 0; p < 7; p++)
            {
                long pw = PassSize(width, _passX[p], _stepX[p]), ph = PassSize(height, _passY[p], _stepY[p]);
                if (pw > 0 && ph > 0) expected += ph * ((pw * bitsPerPixel + 7) / 8 + 1);
            }
        }
        var raw = new byte[expected];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // A read may return fewer bytes than asked for, so it repeats until the buffer is
            // full; zero means the stream has ended.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length)
            {
                error = $"the image data is truncated ({read} of {raw.Length} bytes)";
                return false;
            }
        }

        // Starts zeroed, which the palette case relies on for black.
        var output = new byte[width * height * 4];
        var reader = new SampleReader(colorType, bitDepth, palette, transparency);
        if (interlace == 0)
        {
            if (!DecodePass(raw, 0, width, height, bitsPerPixel, filterUnit, reader, output, width, 0, 0, 1, 1, out error)) return false;
        }
        else
        {
            int offset = 0;
            for (int p = 0; p < 7; p++)
            {
                int pw = PassSize(width, _passX[p], _stepX[p]), ph = PassSize(height, _passY[p], _stepY[p]);
                // Must skip the same passes as the size sum above, or offset would drift from
                // where the next pass begins.
                if (pw == 0 || ph == 0) continue;
                if (!DecodePass(raw, offset, pw, ph, bitsPerPixel, filterUnit, reader, output, width,
                        _passX[p], _passY[p], _stepX[p], _stepY[p], out error)) return false;
                offset += ph * ((pw * bitsPerPixel + 7) / 8 + 1);
            }
        }
        rgba = output;
        error = null;
        return true;
    }

    /// <summary>
    /// Counts the columns or rows a pass covers, rounding up. With start 4 and step 8, size 4 gives
    /// 0, size 5 gives (5 - 4 + 7) / 8 = 1 and size 13 gives 2.
    /// </summary>
    private static int PassSize(int size, int start, int step) => size <= start ? 0 : (size - start + step - 1) / step;

    /// <summary>
    /// Bytes outside printable ASCII become '?', so a damaged type can go into the log and matches
    /// none of the known names.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++) chars[i] = type[i] is >= 32 and < 127 ? (char)type[i] : '?';
        return new string(chars);
    }

    /// <summary>
    /// Depths below 8 pass only for the one-sample types 0 and 3, so samples of several-channel
    /// pixels always start on a byte.
    /// </summary>
    private static bool ValidDepth(int colorType, int bitDepth) => colorType switch
    {
        0 => bitDepth is 1 or 2 or 4 or 8 or 16,
        3 => bitDepth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => bitDepth is 8 or 16,
        _ => false,
    };

    /// <summary>Unfilters one (sub)image in place and writes its pixels into the RGBA output.</summary>
    private static bool DecodePass(byte[] raw, int offset, int width, int height, int bitsPerPixel, int filterUnit,
        SampleReader reader, byte[] output, int outputWidth, int x0, int y0, int dx, int dy, out string error)
    {
        int stride = (width * bitsPerPixel + 7) / 8;
        for (int y = 0; y < height; y++)
        {
            int rowStart = offset + y * (stride + 1);
            int filter = raw[rowStart];
            var row = raw.AsSpan(rowStart + 1, stride);
            // The row above starts stride + 1 bytes earlier, and its own filter byte moves its
            // pixels one further on. It is already unfiltered, which is why rows must go from top
            // to bottom.
            var previous = y > 0 ? raw.AsSpan(rowStart - stride, stride) : Span<byte>.Empty;
            if (!Unfilter(filter, row, previous, filterUnit))
            {
                error = $"unknown filter type {filter} on row {y}";
                return false;
            }
            int outY = y0 + y * dy;
            // A column step of 1 occurs for a plain image and for the last Adam7 pass, and both
            // start at column 0, so the row lands whole.
            if (dx == 1 && reader.isPlainRgba)
            {
                // Already the texture's layout: the common case for art, worth skipping the per-pixel walk.
                row.CopyTo(output.AsSpan(outY * outputWidth * 4, width * 4));
                continue;
            }
            for (int x = 0; x < width; x++)
                reader.Write(row, x, output, ((outY * outputWidth) + x0 + x * dx) * 4);
        }
        error = null;
        return true;
    }

    /// <summary>
    /// Restores a row in place from left to right, since later bytes build on restored ones. Sums
    /// wrap at 256: 200 + 100 is stored as 44. Neighbours left of the row or above the first row
    /// count as zero. An unknown filter leaves the row untouched and returns false.
    /// </summary>
    private static bool Unfilter(int filter, Span<byte> row, ReadOnlySpan<byte> previous, int unit)
    {
        bool first = previous.IsEmpty;
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (int i = unit; i < row.Length; i++) row[i] += row[i - unit];
                return true;
            case 2:
                if (!first) for (int i = 0; i < row.Length; i++) row[i] += previous[i];
                return true;
            case 3:
                for (int i = 0; i < row.Length; i++)
                {
                    int left = i >= unit ? row[i - unit] : 0;
                    int up = first ? 0 : previous[i];
                    // The sum is made in int before halving, so 255 and 254 give 254 with no carry
                    // lost.
                    row[i] += (byte)((left + up) >> 1);
                }
                return true;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int left = i >= unit ? row[i - unit] : 0;
                    int up = first ? 0 : previous[i];
                    int upLeft = !first && i >= unit ? previous[i - unit] : 0;
                    row[i] += (byte)Paeth(left, up, upLeft);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>The Paeth predictor: whichever neighbour is closest to left + up - upLeft.</summary>
    internal static int Paeth(int left, int up, int upLeft)
    {
        int p = left + up - upLeft;
        int pa = Math.Abs(p - left), pb = Math.Abs(p - up), pc = Math.Abs(p - upLeft);
        // The order of the tests settles ties: left, then up, then upLeft, and changing it would
        // corrupt pixels. With left 10, up 20 and upLeft 12, p is 18 and the distances are 8, 2
        // and 6, so up wins.
        if (pa <= pb && pa <= pc) return left;
        return pb <= pc ? up : upLeft;
    }

    /// <summary>Turns the samples of one unfiltered row into RGBA pixels.</summary>
    private sealed class SampleReader
    {
        private readonly int _colorType;
        private readonly int _depth;
        private readonly byte[] _palette;
        private readonly byte[] _paletteAlpha;
        /// <summary>
        /// Samples are never negative, so -1 matches no pixel when the file gives no transparent
        /// colour.
        /// </summary>
        private readonly int _transparentGrey = -1;
        private readonly int _transparentR = -1, _transparentG = -1, _transparentB = -1;

        /// <summary>Eight-bit RGBA samples, laid out exactly as the texture wants them.</summary>
        public bool isPlainRgba => _colorType == 6 && _depth == 8;

        public SampleReader(int colorType, int depth, byte[] palette, byte[] transparency)
        {
            _colorType = colorType;
            _depth = depth;
            _palette = palette;
            if (transparency == null) return;
            // For a palette image these bytes are alpha values by index; for grey and truecolour
            // they are one colour in two-byte samples that is to be fully transparent.
            if (colorType == 3) _paletteAlpha = transparency;
            else if (colorType == 0 && transparency.Length >= 2) _transparentGrey = (transparency[0] << 8) | transparency[1];
            else if (colorType == 2 && transparency.Length >= 6)
            {
                _transparentR = (transparency[0] << 8) | transparency[1];
                _transparentG = (transparency[2] << 8) | transparency[3];
                _transparentB = (transparency[4] << 8) | transparency[5];
            }
        }

        /// <summary>The raw value of sample <paramref name="index"/> of the row at this bit depth.</summary>
        private int Sample(ReadOnlySpan<byte> row, int index)
        {
            switch (_depth)
            {
                case 8: return row[index];
                case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
                default:
                {
                    // Low-depth samples are packed from the high bits down. At depth 2, sample 5
                    // starts at bit 10: byte 1, shift 8 - 2 - 2 = 4, mask 3.
                    int bit = index * _depth;
                    int shift = 8 - _depth - (bit & 7);
                    return (row[bit >> 3] >> shift) & ((1 << _depth) - 1);
                }
            }
        }

        /// <summary>A sample scaled to 0..255 (sixteen bits keep their high byte, low depths are stretched).</summary>
        private byte ToByte(int sample) => _depth switch
        {
            16 => (byte)(sample >> 8),
            8 => (byte)sample,
            _ => (byte)(sample * 255 / ((1 << _depth) - 1)),
        };

        public void Write(ReadOnlySpan<byte> row, int x, byte[] output, int o)
        {
            switch (_colorType)
            {
                case 0:
                {
                    int g = Sample(row, x);
                    byte v = ToByte(g);
                    output[o] = output[o + 1] = output[o + 2] = v;
                    // Compared with the raw sample, not the scaled byte: two 16-bit greys can
                    // share a high byte while only one of them is the transparent one.
                    output[o + 3] = g == _transparentGrey ? (byte)0 : (byte)255;
                    break;
                }
                case 2:
                {
                    int r = Sample(row, x * 3), g = Sample(row, x * 3 + 1), b = Sample(row, x * 3 + 2);
                    output[o] = ToByte(r);
                    output[o + 1] = ToByte(g);
                    output[o + 2] = ToByte(b);
                    output[o + 3] = r == _transparentR && g == _transparentG && b == _transparentB ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    // The index is used unscaled; ToByte would stretch it and pick the wrong
                    // entry.
                    int i = Sample(row, x);
                    if (i * 3 + 2 < _palette.Length)
                    {
                        output[o] = _palette[i * 3];
                        output[o + 1] = _palette[i * 3 + 1];
                        output[o + 2] = _palette[i * 3 + 2];
                    }
                    // An index past the palette is a broken file; draw it black rather than refuse the image.
                    output[o + 3] = _paletteAlpha != null && i < _paletteAlpha.Length ? _paletteAlpha[i] : (byte)255;
                    break;
                }
                case 4:
                {
                    byte v = ToByte(Sample(row, x * 2));
                    output[o] = output[o + 1] = output[o + 2] = v;
                    output[o + 3] = ToByte(Sample(row, x * 2 + 1));
                    break;
                }
                // Colour type 6 at 16 bits, or at 8 bits in the passes that spread pixels apart;
                // other 8-bit rows are copied whole by DecodePass.
                default:
                    output[o] = ToByte(Sample(row, x * 4));
                    output[o + 1] = ToByte(Sample(row, x * 4 + 1));
                    output[o + 2] = ToByte(Sample(row, x * 4 + 2));
                    output[o + 3] = ToByte(Sample(row, x * 4 + 3));
                    break;
            }
        }
    }
}
