/*
 * Checks what the parser reads from the shipped fonts, namely character coverage and vertical
 * metrics, and that unusable bytes give null. The font tests go through Font, which keeps parsed
 * files in a static dictionary; the bad input comes from NotFonts and goes straight to Parse.
 */
using Engine.Raylib;
using Xunit;

namespace Desktop.Tests;

public class TrueTypeInfoTests
{
    /// <summary>
    /// xUnit runs the tests of one class one after another, so a plain dictionary without a lock is
    /// enough while it stays private to this class.
    /// </summary>
    private static readonly Dictionary<string, TrueTypeInfo> _fonts = new();

    private static TrueTypeInfo Font(string file)
    {
        if (!_fonts.TryGetValue(file, out var info))
        {
            info = TrueTypeInfo.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "package", "fonts", file)));
            _fonts[file] = info;
        }
        return info;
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

    [Fact]
    public void Vertical_metrics_are_read_from_the_font()
    {
        var dejavu = Font("DejaVuSans.ttf");
        Assert.Equal(2048, dejavu.unitsPerEm);
        Assert.True(dejavu.ascent > 0 && dejavu.descent < 0);
        // The descent is negative, so subtracting it adds the part below the baseline: 1900 and
        // -480 would make a line of 2380 units.
        Assert.True(dejavu.ascent - dejavu.descent > dejavu.unitsPerEm); // the line is taller than the em
    }

    public static IEnumerable<object[]> NotFonts()
    {
        yield return new object[] { null };
        yield return new object[] { Array.Empty<byte>() };
        yield return new object[] { new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 } }; // claims 9 tables, has none
        yield return new object[] { System.Text.Encoding.ASCII.GetBytes("definitely not a font file") };
        var cut = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "package", "fonts", "DejaVuSans.ttf"));
        // The directory takes 12 bytes plus 16 per table, so 400 bytes have room for 24 entries.
        yield return new object[] { cut.AsSpan(0, 400).ToArray() }; // table directory intact, tables missing
    }

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void Bytes_that_are_not_a_usable_font_give_null_rather_than_an_exception(byte[] data)
    {
        Assert.Null(TrueTypeInfo.Parse(data));
    }
}
