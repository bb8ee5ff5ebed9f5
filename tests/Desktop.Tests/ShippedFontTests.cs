using Engine.Assets;
using Xunit;

namespace Desktop.Tests;

/// <summary>The shipped fonts as the glyph cache reads them: which characters it rasterises and the line it sizes glyphs by.</summary>
public class ShippedFontTests
{
    private static readonly Dictionary<string, TrueTypeMetrics> _fonts = new();

    private static TrueTypeMetrics Font(string file)
    {
        lock (_fonts)
        {
            if (!_fonts.TryGetValue(file, out var metrics))
            {
                Assert.True(TrueTypeMetrics.TryParse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "package", "fonts", file)), out metrics, out string problem), problem);
                _fonts[file] = metrics;
            }
            return metrics;
        }
    }

    [Theory]
    [InlineData("DejaVuSans.ttf", 'A', true)]
    [InlineData("DejaVuSans.ttf", 'é', true)]
    [InlineData("DejaVuSans.ttf", '麻', false)]    // the Chinese font behind it draws this one
    [InlineData("DejaVuSans-Bold.ttf", 'z', true)]
    [InlineData("DroidSansFallbackFull.ttf", '麻', true)]
    [InlineData("DroidSansFallbackFull.ttf", '将', true)]
    [InlineData("DroidSansFallbackFull.ttf", 0x1F600, false)] // past the 16-bit plane
    [InlineData("DejaVuSans.ttf", 0xE000, false)]  // private use
    public void The_shipped_fonts_say_which_characters_they_draw(string file, int codepoint, bool has)
    {
        Assert.Equal(has, Font(file).HasGlyph(codepoint));
    }

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    [InlineData("DroidSansFallbackFull.ttf")]
    public void Every_shipped_font_can_be_rasterised(string file)
    {
        Assert.True(Font(file).canRasterise);
    }

    [Fact]
    public void Vertical_metrics_are_read_from_the_font()
    {
        var dejavu = Font("DejaVuSans.ttf");
        Assert.Equal(2048, dejavu.unitsPerEm);
        Assert.True(dejavu.ascender > 0 && dejavu.descender < 0);
        Assert.Equal(dejavu.ascender - dejavu.descender, dejavu.rasterLineUnits);
        Assert.True(dejavu.rasterLineUnits > dejavu.unitsPerEm); // the line is taller than the em
    }

    public static IEnumerable<object[]> NotFonts()
    {
        yield return new object[] { null };
        yield return new object[] { Array.Empty<byte>() };
        yield return new object[] { new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 } }; // claims 9 tables, has none
        yield return new object[] { System.Text.Encoding.ASCII.GetBytes("definitely not a font file") };
        var cut = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "package", "fonts", "DejaVuSans.ttf"));
        yield return new object[] { cut.AsSpan(0, 400).ToArray() }; // table directory intact, tables missing
    }

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void Bytes_that_are_not_a_usable_font_are_refused_rather_than_throwing(byte[] data)
    {
        Assert.False(TrueTypeMetrics.TryParse(data, out var metrics, out string problem));
        Assert.False(string.IsNullOrEmpty(problem));
        Assert.False(metrics.canRasterise); // the glyph cache draws such a font as nothing
    }

    [Fact]
    public void A_collection_is_read_for_layout_but_not_handed_to_the_rasteriser()
    {
        // The rasteriser reads a font from the file's first byte, so a collection's first face is layout-only.
        var face = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "package", "fonts", "DejaVuSans.ttf"));
        Assert.True(TrueTypeMetrics.TryParse(Collection(face), out var metrics, out _));
        Assert.True(metrics.isCollection);
        Assert.True(metrics.HasGlyph('A'));
        Assert.False(metrics.canRasterise);
    }

    /// <summary>A one-face collection: its header, then the face with every table offset moved past the header.</summary>
    private static byte[] Collection(byte[] face)
    {
        const int HEADER = 16;
        var bytes = new byte[HEADER + face.Length];
        "ttcf"u8.CopyTo(bytes);
        bytes[5] = 1;  // version 1.0
        bytes[11] = 1; // one face
        bytes[15] = HEADER;
        face.CopyTo(bytes, HEADER);
        int tables = face[4] << 8 | face[5];
        for (int i = 0; i < tables; i++)
        {
            var at = bytes.AsSpan(HEADER + 12 + i * 16 + 8, 4);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(at, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(at) + HEADER);
        }
        return bytes;
    }
}
