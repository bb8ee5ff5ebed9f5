/*
 * Tests PNG decoding, from the chunk checksum to the finished texture. Hand-made files check pixel
 * values across colour types, bit depths, filters and interlacing, and the package's own images
 * check sizes. Broken files are made either by altering bytes of a good one or by assembling sound
 * chunks around bad content, so that each reaches a particular check in the decoder. A sink
 * attached for the length of each test collects the log, which must stay empty for files that
 * decode and hold one error for those that do not.
 */
using ContentBuilder.Art;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;
using Xunit;

namespace Engine.Tests.Assets;

public sealed class PngTests : IDisposable
{
    // Files written by an independent script straight from the PNG rules: every chunk, filter byte
    // and packed sample is spelt out there, so these check the decoder against the format itself,
    // not against our own encoder.
    private const string PALETTE2 =
        "89504e470d0a1a0a0000000d49484452000000020000000202030000000fd8e5b700000009504c5445ff000000ff000000ff2d4acd8a0000000274524e5300809b2b4e180000000c49444154789c63106098000000c400a1165cba960000000049454e44ae426082";

    private const string PALETTE8 =
        "89504e470d0a1a0a0000000d49484452000000020000000208030000004568fd1600000009504c5445ff000000ff000000ff2d4acd8a0000000274524e5300809b2b4e180000000e49444154789c6360606460620400000f00052bdc644f0000000049454e44ae426082";

    private const string GREYALPHA =
        "89504e470d0a1a0a0000000d4948445200000002000000020804000000d8bfc5af0000001249444154789c63e0fa7f8281d1b761d3010012b1041253e0fc390000000049454e44ae426082";

    private const string GREY1 =
        "89504e470d0a1a0a0000000d4948445200000003000000010100000000339b29190000000a49444154789c6358000000a200a1dc8db1cc0000000049454e44ae426082";

    private const string GREY16 =
        "89504e470d0a1a0a0000000d494844520000000200000001100000000081d9fc150000000274524e5312342fd3495e0000000d49444154789c63103259cd0000023f00f214a458bb0000000049454e44ae426082";

    private const string RGBFILTERS =
        "89504e470d0a1a0a0000000d49484452000000030000000508020000000f13c1f50000003d49444154789c013200cdff000a141e28323c46505a01c864320af60a33a04402399ed12da4c15f6ae403214162d3a2711dadbd04d9c31d06fbdf112234961e1264d858ca900000000049454e44ae426082";

    private const string RGBA16 =
        "89504e470d0a1a0a0000000d4948445200000001000000021006000000c9116a640000001a49444154789c63103209ab98b5e7ff7f96f767b438525c1d190146e107458e19ab2b0000000049454e44ae426082";

    private const string ADAM7 =
        "89504e470d0a1a0a0000000d4948445200000005000000050802000001750a81240000004849444154789c3d8acb0d80501002d9e7ff13bd18631dd4444d5b1365b95e24130e0340c5e8ab2efb81d042be01add26e1d2022d105b5d5d6ca7f8003398a53723697409ef5fb7901c0350eabb00872810000000049454e44ae426082";

    // Left 120, up 60, up-left 100: up and up-left are equally close, and the rule picks up.
    private const string PAETHTIE =
        "89504e470d0a1a0a0000000d494844520000000200000002080000000057dd52f80000000e49444154789c6348b16111110400032f00ca719ec6720000000049454e44ae426082";

    private readonly MemoryLogSink _log = new();

    public PngTests() => Log.AddSink(_log);

    /// <summary>
    /// The log is shared, so a sink left behind would go on collecting lines from later tests.
    /// </summary>
    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>
    /// Colours are written 0xRRGGBBAA, row by row. In the Paeth tie the estimate is 120 + 60 - 100
    /// = 80, which is 40 from left and 20 from both others. Picking up gives 60 + 17 = 77, the 0x4D
    /// expected; picking up-left would give 117.
    /// </summary>
    public static TheoryData<string, string, int, int, uint[]> Fixtures => new()
    {
        // Two bits per palette index; entry 0 fully transparent, entry 1 half, entry 2 has no alpha entry.
        { "palette, 2-bit, tRNS", PALETTE2, 2, 2, new uint[] { 0xFF000000, 0x00FF0080, 0x0000FFFF, 0x00FF0080 } },
        { "palette, 8-bit, tRNS", PALETTE8, 2, 2, new uint[] { 0xFF000000, 0x00FF0080, 0x0000FFFF, 0x00FF0080 } },
        // Second row uses the Sub filter across two-byte pixels.
        { "grey + alpha", GREYALPHA, 2, 2, new uint[] { 0x0A0A0AFF, 0xC8C8C800, 0x4D4D4D80, 0xFFFFFF40 } },
        { "grey, 1-bit", GREY1, 3, 1, new uint[] { 0xFFFFFFFF, 0x000000FF, 0xFFFFFFFF } },
        // The transparent grey is compared at full 16 bits; the colour keeps the high byte.
        { "grey, 16-bit, tRNS", GREY16, 2, 1, new uint[] { 0x12121200, 0xABABABFF } },
        // Rows filtered None, Sub, Up, Average, Paeth in turn.
        { "RGB, all five filters", RGBFILTERS, 3, 5, new uint[]
            {
                0x0A141EFF, 0x28323CFF, 0x46505AFF,
                0xC86432FF, 0xD25A3CFF, 0x05FA80FF,
                0x010203FF, 0xFFFEFDFF, 0x646464FF,
                0x214263FF, 0x634221FF, 0x8000FFFF,
                0xFA0580FF, 0x000000FF, 0x112233FF,
            } },
        { "RGBA, 16-bit, Paeth", RGBA16, 1, 2, new uint[] { 0x12569AFF, 0x0180FE40 } },
        { "grey, Paeth tie", PAETHTIE, 2, 2, new uint[] { 0x646464FF, 0x3C3C3CFF, 0x787878FF, 0x4D4D4DFF } },
        // Interlaced: seven passes, each with its own filters, scattered back into place.
        { "RGB, Adam7", ADAM7, 5, 5, Adam7Expected() },
    };

    /// <summary>
    /// Every pixel gets its own blue value, x + 5y, so one put back in the wrong place is noticed.
    /// Pixel (3, 2) is red 150, green 100, blue 13, or 0x96640DFF. The largest component is 4 * 50
    /// = 200, which fits a byte.
    /// </summary>
    private static uint[] Adam7Expected()
    {
        var pixels = new uint[25];
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 5; x++)
                pixels[y * 5 + x] = (uint)(x * 50) << 24 | (uint)(y * 50) << 16 | (uint)(x + y * 5) << 8 | 0xFF;
        return pixels;
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Decodes_hand_made_files(string label, string hex, int width, int height, uint[] expected)
    {
        var texture = ImageDecoder.Decode(Convert.FromHexString(hex), label);

        Assert.NotNull(texture);
        Assert.Equal((width, height), (texture.width, texture.height));
        var actual = new uint[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = texture.GetPixel(x, y);
                // Packs the channels in the order the fixtures use, alpha lowest.
                actual[y * width + x] = (uint)c.r << 24 | (uint)c.g << 16 | (uint)c.b << 8 | c.a;
            }
        // Compared as eight hex digits so that a failure shows colours that can be read off
        // against the table.
        Assert.Equal(expected.Select(p => p.ToString("X8")), actual.Select(p => p.ToString("X8")));
    }

    [Fact]
    public void A_broken_palette_index_draws_black_with_the_alpha_its_transparency_entry_gives()
    {
        // One-entry palette, but the pixels use indices 0 to 3; the transparency chunk is longer than the palette.
        var header = new byte[] { 0, 0, 0, 4, 0, 0, 0, 1, 8, 3, 0, 0, 0 };
        // The first 0 is the row's filter byte, None, and the four indices follow. Index 0 finds
        // both colour and alpha; 1 and 2 find only an alpha of 100 and 50, so their colour is
        // black; 3 finds neither and becomes opaque black.
        var png = PngEncoder.Assemble(header, PngEncoder.Compress(new byte[] { 0, 0, 1, 2, 3 }),
            ("PLTE", new byte[] { 10, 20, 30 }), ("tRNS", new byte[] { 200, 100, 50 }));

        var texture = ImageDecoder.Decode(png, "ui/short_palette.png");

        Assert.NotNull(texture);
        Assert.Equal(new byte[] { 10, 20, 30, 200, 0, 0, 0, 100, 0, 0, 0, 50, 0, 0, 0, 255 }, texture.pixels);
        // Indices past the palette are tolerated: the image decodes and nothing is logged.
        Assert.Empty(_log.lines);
    }

    [Fact]
    public void Every_image_the_package_carries_decodes_at_the_size_its_header_names()
    {
        int count = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Repository(), "package", "android"), "*", SearchOption.AllDirectories))
        {
            if (!BundleFile.TryRead(File.ReadAllBytes(file), out var bundle, out _) || !bundle.assetPath.EndsWith(".png", StringComparison.Ordinal)) continue;
            var texture = ImageDecoder.Decode(bundle.payload, bundle.assetPath);
            Assert.True(texture != null, bundle.assetPath);
            // The width stands at byte 16, after the 8-byte signature and the 4-byte length and
            // 4-byte type of the IHDR chunk. The height follows at 20. Both are big-endian and are
            // read here without the decoder, so the two sources stay independent.
            int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bundle.payload.AsSpan(16));
            int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bundle.payload.AsSpan(20));
            Assert.Equal((width, height), (texture.width, texture.height));
            count++;
        }
        // Without a minimum the test would pass on an empty folder.
        Assert.True(count >= 50, $"only {count} images found in the package");
        Assert.Empty(_log.lines);
    }

    private static string Repository()
    {
        // Stops at the folder holding the solution file, or with null once the root has been
        // passed.
        for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Lirrabel.slnx"))) return dir;
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Crc_matches_the_standard_check_value()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        // The IEND chunk has no data, so its checksum covers the four letters alone. These are the
        // same four bytes that end the fixtures above.
        Assert.Equal(0xAE426082u, Crc32.Compute("IEND"u8));
    }

    /// <summary>
    /// Each case starts from its own clone, so one piece of damage does not leak into the next. The
    /// offsets follow the layout: 8 bytes of signature, then 4 length + 4 type + 13 data puts the
    /// IHDR checksum at 29 and the IDAT chunk at 33.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles()
    {
        var good = Convert.FromHexString(RGBFILTERS);
        var badCrc = (byte[])good.Clone();
        badCrc[29] ^= 0x01; // a byte of the IHDR checksum
        var badData = (byte[])good.Clone();
        badData[33 + 8 + 3] ^= 0x55; // inside the IDAT data: the chunk checksum no longer matches
        var badSignature = (byte[])good.Clone();
        badSignature[1] = (byte)'Q';
        // Dropping 20 bytes removes the 12-byte IEND chunk, the IDAT checksum and the last 4 bytes
        // of its data, so the file stops inside a chunk.
        var truncated = good.AsSpan(0, good.Length - 20).ToArray();
        return new TheoryData<string, string>
        {
            { Convert.ToHexString(badCrc), "bad CRC in chunk IHDR" },
            { Convert.ToHexString(badData), "bad CRC in chunk IDAT" },
            { Convert.ToHexString(badSignature), "bad signature" },
            { Convert.ToHexString(truncated), "truncated" },
            { Convert.ToHexString(WithFilterByte(9)), "unknown filter type 9" },
            { Convert.ToHexString(ShortImageData()), "image data is truncated" },
            { Convert.ToHexString(NotZlib()), "not a valid zlib stream" },
            { "", "bad signature" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_files_give_null_and_an_error_naming_the_asset(string hex, string reason)
    {
        var texture = ImageDecoder.Decode(Convert.FromHexString(hex), "ui/broken.png");

        Assert.Null(texture);
        // Single demands exactly one error line, so the name and the reason below are looked for
        // in the same message.
        var line = Assert.Single(_log.lines, l => l.level == LogLevel.Error);
        Assert.Contains("'ui/broken.png'", line.message);
        Assert.Contains(reason, line.message);
    }

    /// <summary>A 1 x 1 RGB file whose only row names a filter that does not exist.</summary>
    private static byte[] WithFilterByte(byte filter)
    {
        var header = new byte[] { 0, 0, 0, 1, 0, 0, 0, 1, 8, 2, 0, 0, 0 };
        // The chunks must carry right checksums, or the decoder would stop at those before it came
        // to the filter byte.
        return PngEncoder.Assemble(header, PngEncoder.Compress(new byte[] { filter, 1, 2, 3 }));
    }

    /// <summary>A 1 x 1 RGB file whose image chunk is sound but does not hold zlib data.</summary>
    private static byte[] NotZlib()
    {
        var header = new byte[] { 0, 0, 0, 1, 0, 0, 0, 1, 8, 2, 0, 0, 0 };
        // 78 9C is a valid zlib header, so the failure has to come from the bytes after it: the
        // low bits of 0xFF name a deflate block type that is reserved.
        return PngEncoder.Assemble(header, new byte[] { 0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x13 });
    }

    /// <summary>A 2 x 2 RGB file whose compressed data holds only the first row.</summary>
    private static byte[] ShortImageData()
    {
        var header = new byte[] { 0, 0, 0, 2, 0, 0, 0, 2, 8, 2, 0, 0, 0 };
        // Two rows of two RGB pixels need 2 * (1 + 6) = 14 bytes once unpacked, and this holds 7.
        // The zlib stream itself is sound, so only the length check can refuse it.
        return PngEncoder.Assemble(header, PngEncoder.Compress(new byte[] { 0, 1, 2, 3, 4, 5, 6 }));
    }
}
