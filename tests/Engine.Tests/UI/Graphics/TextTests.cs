/*
 * Follows text from font file to draw list: reading metrics with TrueTypeMetrics, breaking and
 * placing lines with TextLayout, and turning Text components into glyph runs. Tests of the first
 * two stages work on the objects directly, with Settings filling in neutral values and Lines
 * turning placed glyphs back into strings. Tests of the last stage put a label on a canvas, run a
 * frame in a TestHost and read the host's draw list. Several return early where the font files are
 * not installed. Others use fonts with unusable data on purpose, because those get fixed advances
 * that are easy to calculate with.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Graphics;

public class TextTests
{
    /// <summary>
    /// The defaults keep other effects out of a test: nothing is cut off at the bottom, and a line
    /// spacing of 1 leaves the line height to the font. Callers override just the property they are
    /// about.
    /// </summary>
    private static TextSettings Settings(Font font, string text, Rect rect, int size = 20,
        TextAnchor alignment = TextAnchor.UpperLeft, HorizontalWrapMode h = HorizontalWrapMode.Wrap,
        VerticalWrapMode v = VerticalWrapMode.Overflow) => new()
    {
        text = text, font = font, fontSize = size, rect = rect, alignment = alignment,
        horizontalOverflow = h, verticalOverflow = v, lineSpacing = 1f,
    };

    /// <summary>The laid-out characters grouped into lines by baseline, top line first.</summary>
    private static List<string> Lines(TextLayout layout) =>
        layout.glyphs.ToArray().GroupBy(g => MathF.Round(g.origin.Y, 2)).OrderByDescending(g => g.Key)
            .Select(g => string.Concat(g.OrderBy(x => x.origin.X).Select(x => char.ConvertFromUtf32(x.codepoint)))).ToList();

    [Fact]
    public void Metrics_are_read_from_a_real_font_and_kept_on_it()
    {
        var latin = UiFixture.LoadFont(UiFixture.LatinFontPath);
        var chinese = UiFixture.LoadFont(UiFixture.ChineseFontPath);
        if (latin is null || chinese is null) return; // fonts not installed here

        var m = TrueTypeMetrics.For(latin);
        // Asking twice must give the same object, so a font's file is not parsed again for every
        // layout.
        Assert.Same(m, TrueTypeMetrics.For(latin));
        Assert.False(m.isFallback);
        Assert.Equal(2048, m.unitsPerEm);
        Assert.True(m.ascender > 0 && m.descender < 0);
        Assert.True(m.HasGlyph('A'));
        // 0x4E2D is the character 中. The fallback tests below depend on the Latin font lacking it
        // and the Chinese one having it.
        Assert.False(m.HasGlyph(0x4E2D));
        Assert.True(m.AdvanceWidth('W') > m.AdvanceWidth('i'));
        Assert.True(m.AdvanceWidth(' ') > 0);
        var cjk = TrueTypeMetrics.For(chinese);
        Assert.True(cjk.HasGlyph(0x4E2D));
        Assert.Equal(cjk.unitsPerEm, cjk.AdvanceWidth(0x4E2D)); // Han characters are one em wide
    }

    [Fact]
    public void A_font_collection_is_read_through_its_first_face()
    {
        if (!File.Exists(UiFixture.LatinFontPath)) return;
        var single = File.ReadAllBytes(UiFixture.LatinFontPath);
        // Wrap the file in a one-face collection header; table offsets count from the start of the file.
        var collection = new byte[single.Length + 16];
        "ttcf"u8.CopyTo(collection);
        // The header's numbers are big-endian and the array starts out zeroed, so setting one byte
        // is enough for each field: byte 11 is the lowest of the face count in bytes 8 to 11, byte
        // 15 the lowest of the offset in bytes 12 to 15.
        collection[5] = 1;  // version 1.0
        collection[11] = 1; // one face
        collection[15] = 16; // its offset table follows the header
        single.CopyTo(collection, 16);
        // The number of tables is a big-endian 16-bit value right after the font's four-byte
        // version tag.
        int tables = (single[4] << 8) | single[5];
        for (int i = 0; i < tables; i++)
        {
            // Skips the 16-byte collection header, the 12-byte offset table, the earlier 16-byte
            // records and this record's tag and checksum. The offset field is therefore at 36 for
            // the first table and at 52 for the second.
            int at = 16 + 12 + i * 16 + 8;
            // The font data now starts 16 bytes later, so a table once at 300 is at 316. With the
            // old values the parser would read every table 16 bytes too early.
            uint offset = (uint)((collection[at] << 24) | (collection[at + 1] << 16) | (collection[at + 2] << 8) | collection[at + 3]) + 16;
            collection[at] = (byte)(offset >> 24); collection[at + 1] = (byte)(offset >> 16);
            collection[at + 2] = (byte)(offset >> 8); collection[at + 3] = (byte)offset;
        }

        var plain = TrueTypeMetrics.Parse(single, "plain");
        var wrapped = TrueTypeMetrics.Parse(collection, "collection");
        Assert.False(wrapped.isFallback);
        Assert.Equal(plain.unitsPerEm, wrapped.unitsPerEm);
        // Takes wide and narrow letters and a character beyond Latin-1, so that both the character
        // lookup and the advances have to survive the moved tables.
        foreach (int c in "Aiw?€")
            Assert.Equal(plain.AdvanceWidth(c), wrapped.AdvanceWidth(c));
    }

    /// <summary>
    /// Three kinds of damage: no bytes at all, 300 bytes of repeatable noise, and a file that ends
    /// too soon. Where the Latin font is missing, the last one is a six-byte header that announces
    /// nine tables and stops before the first record.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFonts => new()
    {
        { "empty", Array.Empty<byte>() },
        { "noise", Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "cut short", File.Exists(UiFixture.LatinFontPath) ? File.ReadAllBytes(UiFixture.LatinFontPath).Take(400).ToArray() : new byte[] { 0, 1, 0, 0, 0, 9 } },
    };

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void A_broken_font_logs_its_name_and_still_lays_out_with_fixed_advances(string name, byte[] data)
    {
        using var t = new TestHost();
        var log = new MemoryLogSink();
        // Attached before the metrics are first requested, because that request writes the
        // message. The log is shared by the whole process, so the sink is removed in the finally
        // block even when an assert fails.
        Log.AddSink(log);
        try
        {
            var font = new Font("broken-" + name, data);
            var m = TrueTypeMetrics.For(font);
            Assert.True(log.Contains("broken-" + name));
            Assert.True(m.isFallback);
            // The fixed advances are half an em for a letter and a full em for a Han character.
            Assert.Equal(m.unitsPerEm / 2, m.AdvanceWidth('a'));
            Assert.Equal(m.unitsPerEm, m.AdvanceWidth(0x4E2D));

            var layout = new TextLayout();
            layout.Layout(Settings(font, "ab中", new Rect(0, 0, 500, 100)));
            Assert.Equal(3, layout.glyphs.Length);
            // At size 20 the letters take 10 each and 中 takes 20, so "b" starts 10 after "a" and
            // the line is 10 + 10 + 20 = 40 wide.
            Assert.Equal(10f, layout.glyphs[1].origin.X - layout.glyphs[0].origin.X, 3);
            Assert.Equal(2f * 20f, layout.width, 3);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Words_wrap_whole_and_long_words_break_between_letters()
    {
        var font = UiFixture.LoadFont(UiFixture.LatinFontPath);
        if (font is null) return;
        var layout = new TextLayout();
        var rect = new Rect(0, 0, 120, 400);
        layout.Layout(Settings(font, "the quick brown fox jumps over", rect));

        var lines = Lines(layout);
        Assert.True(lines.Count >= 3);
        // Lines returns text without spaces, so the words are taken off one after another:
        // "thequick" must begin with "the", and what remains must begin with "quick". A word split
        // over two lines fails the StartsWith check, and a lost word is still in the queue at the
        // end.
        var words = new Queue<string>("the quick brown fox jumps over".Split(' '));
        foreach (var line in lines)
        {
            // Each line is a run of whole words.
            string rest = line;
            while (rest.Length > 0)
            {
                var word = words.Dequeue();
                Assert.StartsWith(word, rest);
                rest = rest[word.Length..];
            }
        }
        Assert.Empty(words);
        Assert.True(layout.width <= 120f);
        Assert.Equal(lines.Count, layout.lineCount);

        // Uses the same layout object again, so the earlier result must be replaced completely.
        // Joining the lines must give back the alphabet, which shows that breaking inside a word
        // neither drops a letter nor adds a hyphen.
        layout.Layout(Settings(font, "abcdefghijklmnopqrstuvwxyz", new Rect(0, 0, 60, 400)));
        Assert.True(Lines(layout).Count >= 4);
        Assert.Equal("abcdefghijklmnopqrstuvwxyz", string.Concat(Lines(layout)));
        Assert.True(layout.width <= 60f);
    }

    [Fact]
    public void Chinese_comes_from_the_fallback_font_and_breaks_between_characters()
    {
        var latin = UiFixture.LoadFont(UiFixture.LatinFontPath);
        var chinese = UiFixture.LoadFont(UiFixture.ChineseFontPath);
        if (latin is null || chinese is null) return;
        latin.fallbacks.Add(chinese);
        var layout = new TextLayout();
        // Six Han characters of one em each, in a rectangle three and a half ems wide.
        layout.Layout(Settings(latin, "A中文字符测试", new Rect(0, 0, 20 * 3.5f + 14, 200)));

        Assert.Same(latin, layout.glyphs[0].font);
        Assert.All(layout.glyphs[1..].ToArray(), g => Assert.Same(chinese, g.font));
        Assert.Equal(new[] { "A中文字", "符测试" }, Lines(layout));
    }

    [Fact]
    public void A_character_no_font_has_is_left_out_and_reported_once()
    {
        var latin = UiFixture.LoadFont(UiFixture.LatinFontPath);
        var chinese = UiFixture.LoadFont(UiFixture.ChineseFontPath);
        if (latin is null || chinese is null) return;
        using var t = new TestHost();
        latin.fallbacks.Add(chinese);
        // Lies outside the basic plane and so takes two chars in a string. Layout has to read the
        // pair as one code point, or the report would not name U+10FFFD.
        const int nowhere = 0x10FFFD;
        // Asked before the sink is attached, so the single message counted below has to come from
        // one of the two layouts.
        Assert.Null(TextLayout.Resolve(latin, nowhere));
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var layout = new TextLayout();
            string text = "a" + char.ConvertFromUtf32(nowhere) + "b";
            layout.Layout(Settings(latin, text, new Rect(0, 0, 500, 100)));
            Assert.Equal("ab", string.Concat(Lines(layout)));
            // A new layout object with a different text: the character must not be reported again,
            // so the memory of what was reported cannot belong to one layout or one string.
            new TextLayout().Layout(Settings(latin, "x" + text, new Rect(0, 0, 500, 100)));
            Assert.Single(log.lines, l => l.message.Contains("U+10FFFD"));
            Assert.Contains(latin.name, log.lines.Single(l => l.message.Contains("U+10FFFD")).message);
        }
        finally { Log.RemoveSink(log); }
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.LowerCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Alignment_places_the_block_at_its_anchor(TextAnchor anchor)
    {
        var font = UiFixture.LoadFont(UiFixture.LatinFontPath);
        if (font is null) return;
        var rect = new Rect(-100, -50, 200, 100);
        var reference = new TextLayout();
        reference.Layout(Settings(font, "Hi", rect));
        // Distance from the block's top to its first baseline, measured on an upper-left layout.
        // It depends on font and size but not on the anchor, so the expected baselines can be
        // derived from it. Y grows upwards here, hence yMax is the top.
        float topToBaseline = rect.yMax - reference.glyphs[0].origin.Y;
        float w = reference.width, h = reference.height;

        var layout = new TextLayout();
        layout.Layout(Settings(font, "Hi", rect, alignment: anchor));
        // Relies on the anchors being numbered row by row, three to a row: MiddleRight is 5, which
        // gives row 1 and column 2, so the text has to end at the right edge, at 100 - w.
        int row = (int)anchor / 3, column = (int)anchor % 3;
        float expectedLeft = column switch { 0 => rect.xMin, 1 => rect.center.X - w / 2, _ => rect.xMax - w };
        float expectedTop = row switch { 0 => rect.yMax, 1 => rect.center.Y + h / 2, _ => rect.yMin + h };
        Assert.Equal(expectedLeft, layout.glyphs[0].origin.X, 3);
        Assert.Equal(expectedTop - topToBaseline, layout.glyphs[0].origin.Y, 3);
        // Makes sure the reference is meaningful: the baseline must lie inside the block, or the
        // comparisons above could agree on a wrong distance.
        Assert.True(topToBaseline > 0f && topToBaseline < h);
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 2)]
    [InlineData(VerticalWrapMode.Overflow, 3)]
    public void Lines_past_the_bottom_are_dropped_only_when_truncating(VerticalWrapMode mode, int expectedLines)
    {
        var font = UiFixture.LoadFont(UiFixture.LatinFontPath);
        if (font is null) return;
        var probe = new TextLayout();
        float twoLines = probe.MeasureHeight("a\nb", font, 20, float.PositiveInfinity, 1f);
        var layout = new TextLayout();
        // One unit more than two lines need, so rounding cannot push out the second line, while
        // the third is clearly too tall. The count and the visible glyphs are both checked, since
        // a dropped line must vanish from both.
        layout.Layout(Settings(font, "a\nb\nc", new Rect(0, 0, 100, twoLines + 1f), v: mode));
        Assert.Equal(expectedLines, layout.lineCount);
        Assert.Equal(expectedLines, Lines(layout).Count);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var font = UiFixture.LoadFont(UiFixture.LatinFontPath);
        if (font is null) return;
        var rect = new Rect(0, 0, 200, 60);
        const string text = "Collect all the tiles before time runs out";
        var layout = new TextLayout();
        var s = Settings(font, text, rect, v: VerticalWrapMode.Truncate);
        s.bestFit = true;
        s.minSize = 8;
        s.maxSize = 60;
        layout.Layout(s);

        int used = layout.fontSizeUsed;
        // Both limits, 8 and 60, are excluded, so the size was found by fitting and not by
        // stopping at an end of the range.
        Assert.InRange(used, 9, 59);
        Assert.True(layout.height <= rect.height);
        Assert.Equal(text.Replace(" ", ""), string.Concat(Lines(layout))); // nothing was truncated
        var bigger = new TextLayout();
        // Laid out one size larger without best fit and without truncation, so the true extent
        // shows. It has to exceed the rectangle, otherwise the size found was not the largest.
        bigger.Layout(Settings(font, text, rect, used + 1));
        Assert.True(bigger.height > rect.height || bigger.width > rect.width);
    }

    /// <summary>
    /// Pixel size is 20 times the canvas scale times the object's y scale, and stretch is x scale
    /// divided by y scale. The second row gives 20 * 2 * 1.5 = 60 with stretch 1, the last gives 20
    /// with stretch 2. A mirrored object keeps a positive size and gets a negative stretch.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> EmitCases => new()
    {
        // canvas scale, object scale x, object scale y, turn (degrees), expected pixel size, expected stretch
        { 1f, 1f, 1f, 0f, 20f, 1f },
        { 2f, 1.5f, 1.5f, 0f, 60f, 1f },
        { 0.5f, 1f, 1f, 90f, 10f, 1f },
        { 1f, -1f, 1f, 0f, 20f, -1f },
        { 1f, 2f, 1f, 0f, 20f, 2f },
    };

    [Theory]
    [MemberData(nameof(EmitCases))]
    public void Glyph_runs_carry_the_final_pixel_size_turn_and_stretch(float canvasScale, float sx, float sy, float turn,
        float pixelSize, float stretch)
    {
        var font = UiFixture.LoadFont(UiFixture.LatinFontPath);
        if (font is null) return;
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        canvas.scaleFactor = canvasScale;
        var label = GameObject.CreateUI("label", canvas.transform).AddComponent<Text>();
        label.font = font;
        label.fontSize = 20;
        label.text = "Go";
        label.color = new Color(1f, 0.5f, 0f, 1f);
        label.rectTransform.sizeDelta = new Vector2(200, 50);
        label.rectTransform.localScale = new Vector3(sx, sy, 1f);
        label.rectTransform.localEulerAngles = new Vector3(0, 0, turn);
        t.Frames(1);

        var list = t.host.drawList;
        // Single also asserts that the label becomes exactly one text command, since nothing in it
        // changes colour or size.
        var run = list.commands.ToArray().Single(c => c.kind == DrawCommandKind.Text);
        Assert.Equal(2, run.glyphCount);
        Assert.Equal(pixelSize, run.pixelSize, 3);
        Assert.Equal(stretch, run.scaleX, 3);
        Assert.Equal(-turn * MathF.PI / 180f, run.rotation, 3); // a counter-clockwise turn is negative on the y-down screen
        Assert.Equal(new Color32(255, 128, 0, 255), run.color);
        // The first pen position is the layout's, moved to the screen (y down).
        var local = label.layout.glyphs[0].origin;
        // The label's matrix already contains the canvas scale, turn and stretch, and yields a
        // point with y pointing up. Subtracting from 960, the screen height, turns it into the
        // draw list's y-down position.
        var expected = Vector2.Transform(local, label.rectTransform.localToWorldMatrix);
        Assert.Equal(expected.X, list.glyphs[run.firstGlyph].origin.X, 2);
        Assert.Equal(960f - expected.Y, list.glyphs[run.firstGlyph].origin.Y, 2);
        Assert.Equal((int)'G', list.glyphs[run.firstGlyph].codepoint);
    }

    public static TheoryData<string, FontStyle, bool> BoldCases => new()
    {
        // label font, style asked for, whether the run is drawn bold
        { "regular", FontStyle.Normal, false },
        { "regular", FontStyle.Italic, false },
        { "regular", FontStyle.Bold, true },
        { "regular", FontStyle.BoldAndItalic, true },
        // Set in a bold face, the Chinese beside the letters must match their weight whatever the style says.
        { "bold", FontStyle.Normal, true },
    };

    [Theory]
    [MemberData(nameof(BoldCases))]
    public void A_bold_label_or_one_set_in_a_bold_face_draws_its_runs_bold(string face, FontStyle style, bool bold)
    {
        var font = UiFixture.LoadFont(face == "bold" ? UiFixture.LatinBoldFontPath : UiFixture.LatinFontPath);
        var chinese = UiFixture.LoadFont(UiFixture.ChineseFontPath);
        font.fallbacks.Add(chinese);
        // Checks the fonts before the behaviour: if the bold face were not recognised, or the
        // Chinese font were bold itself, the last case would prove nothing.
        Assert.Equal(face == "bold", TrueTypeMetrics.For(font).isBold);
        Assert.False(TrueTypeMetrics.For(chinese).isBold);
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        var label = GameObject.CreateUI("label", canvas.transform).AddComponent<Text>();
        label.font = font;
        label.fontSize = 20;
        label.fontStyle = style;
        label.text = "关卡 Level";
        label.rectTransform.sizeDelta = new Vector2(300, 50);
        t.Frames(1);

        var run = t.host.drawList.commands.ToArray().Single(c => c.kind == DrawCommandKind.Text);
        Assert.Equal(bold, run.bold);
        // Two Han characters and five letters; the space advances the pen but produces no glyph.
        Assert.Equal(7, run.glyphCount); // one run for both scripts: the renderer thickens only the fallback's glyphs
    }

    [Fact]
    public void Preferred_sizes_measure_the_text_for_layout()
    {
        var font = UiFixture.LoadFont(UiFixture.LatinFontPath);
        if (font is null) return;
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        var label = GameObject.CreateUI("label", canvas.transform).AddComponent<Text>();
        label.font = font;
        label.fontSize = 32;
        label.text = "Hello there";
        var m = TrueTypeMetrics.For(font);
        // Sums the plain advances, including the space, in font units, then scales them from units
        // per em to size 32.
        float expectedWidth = "Hello there".Sum(c => m.AdvanceWidth(c)) * 32f / m.unitsPerEm;
        Assert.Equal(expectedWidth, label.preferredWidth, 2);

        // Five units of slack keep the text on one line. The height of 10 is less than a line and
        // must not limit the answer, because the preferred height depends on the width alone.
        label.rectTransform.sizeDelta = new Vector2(expectedWidth + 5, 10);
        float oneLine = label.preferredHeight;
        Assert.Equal(m.lineHeight * 32f / m.unitsPerEm, oneLine, 2);
        label.rectTransform.sizeDelta = new Vector2(expectedWidth * 0.6f, 10); // "there" moves to a second line
        Assert.Equal(2 * oneLine, label.preferredHeight, 2);
        // The rectangle is still too narrow, but without wrapping its width no longer matters. No
        // frame runs between these changes, so each read must already reflect the newest settings.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(oneLine, label.preferredHeight, 2);
    }

    [Fact]
    public void Rich_text_tags_colour_and_size_their_glyphs_and_are_not_drawn()
    {
        var font = UiFixture.LoadFont(UiFixture.LatinFontPath);
        if (font is null) return;
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        var label = GameObject.CreateUI("label", canvas.transform).AddComponent<Text>();
        label.font = font;
        label.fontSize = 20;
        label.rectTransform.sizeDelta = new Vector2(400, 100);
        label.color = new Color(1f, 1f, 1f, 0.5f);
        // Two awkward spots are included: the italic tag is never closed and still must not be
        // drawn, while the "<" in "1<2" starts no tag and has to appear as a character.
        label.text = "x<color=#FF0000>ab</color><size=40>c</size><b>d</b> <i>1<2";
        t.Frames(1);

        var list = t.host.drawList;
        var runs = list.commands.ToArray().Where(c => c.kind == DrawCommandKind.Text).ToArray();
        // A command holds no characters of its own, just a range in the glyph list shared by all
        // commands, so the run's text is read from there.
        string Chars(DrawCommand c) => string.Concat(list.glyphs.Slice(c.firstGlyph, c.glyphCount).ToArray().Select(g => char.ConvertFromUtf32(g.codepoint)));
        // Runs split where colour or size changes. Bold and italic do not split them here, so the
        // bold "d" shares a run with what follows.
        Assert.Equal(new[] { "x", "ab", "c", "d1<2" }, runs.Select(Chars));
        Assert.Equal(new Color32(255, 255, 255, 128), runs[0].color);
        Assert.Equal(new Color32(255, 0, 0, 128), runs[1].color); // the tag's colour, the text's alpha
        Assert.Equal(40f, runs[2].pixelSize, 3);
        Assert.Equal(20f, runs[3].pixelSize, 3);
        // The big "c" pushes the following glyphs by its own advance at its own size.
        var m = TrueTypeMetrics.For(font);
        var g = list.glyphs.ToArray();
        // Index 3 is "c" and index 4 is "d", counting x, a, b before them. The distance between
        // their pens must be the advance of "c" at size 40, not at the label's 20.
        Assert.Equal(m.AdvanceWidth('c') * 40f / m.unitsPerEm, g[4].origin.X - g[3].origin.X, 2);

        // With tags switched off the same string is plain text in one colour and size, so the four
        // runs become one.
        label.supportRichText = false;
        t.Frames(1);
        Assert.Contains((int)'<', t.host.drawList.glyphs.ToArray().Select(x => x.codepoint));
        Assert.Single(t.host.drawList.commands.ToArray(), c => c.kind == DrawCommandKind.Text);
    }

    [Fact]
    public void A_text_without_a_font_uses_the_default_one_once_it_is_set()
    {
        using var t = new TestHost();
        var canvas = UiFixture.OverlayCanvas();
        var label = GameObject.CreateUI("label", canvas.transform).AddComponent<Text>();
        label.text = "Hi";
        t.Frames(1);
        // Depends on the static default font still being unset, which is why the assignment comes
        // after this first frame.
        Assert.Equal(0, t.host.drawList.glyphCount);

        var stand = new Font("stand-in", Array.Empty<byte>()); // fixed advances are enough here
        Text.defaultFont = stand;
        // The label itself is not touched in between, so setting the default alone must be enough
        // for it to be laid out and drawn.
        t.Frames(1);
        Assert.Equal(2, t.host.drawList.glyphCount);
        Assert.Same(stand, t.host.drawList.glyphs[0].font);
    }
}
