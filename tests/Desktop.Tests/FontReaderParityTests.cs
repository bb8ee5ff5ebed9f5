/*
 * Parses each shipped font with both readers and compares their metrics, then their glyph answers
 * for each code point.
 */
using Engine.Assets;
using Engine.Raylib;
using Xunit;

namespace Desktop.Tests;

/// <summary>The renderer's font reader and the layout's agree on every shipped font, character by character.</summary>
public class FontReaderParityTests
{
    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    [InlineData("DroidSansFallbackFull.ttf")]
    public void Both_readers_give_the_same_glyphs_and_metrics(string file)
    {
        var data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "package", "fonts", file));
        var a = TrueTypeInfo.Parse(data);
        var b = TrueTypeMetrics.Parse(data, file);
        Assert.False(b.isFallback);
        Assert.Equal(a.unitsPerEm, b.unitsPerEm);
        Assert.Equal(a.ascent, b.ascender);
        Assert.Equal(a.descent, b.descender);
        int n = 0;
        // The range goes five past both ends of Unicode, so invalid code points are compared too.
        for (int cp = -5; cp <= 0x10FFFF + 5; cp++)
        {
            // The message is built only on a mismatch, as the loop makes over a million passes per
            // font.
            if (a.HasGlyph(cp) != b.HasGlyph(cp)) Assert.Fail($"{file} U+{cp:X}: {a.HasGlyph(cp)} vs {b.HasGlyph(cp)}");
            if (a.GlyphIndex(cp) != b.GlyphIndex(cp)) Assert.Fail($"{file} U+{cp:X}: {a.GlyphIndex(cp)} vs {b.GlyphIndex(cp)}");
            if (a.HasGlyph(cp)) n++;
        }
        // Two readers that found no glyphs at all would also agree, so a minimum is required.
        Assert.True(n > 100, n.ToString());
    }
}
