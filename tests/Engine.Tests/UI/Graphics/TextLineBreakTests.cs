using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Graphics;

/// <summary>Where lines break: Chinese punctuation rules, and the last line of a wrapped paragraph.</summary>
public class TextLineBreakTests
{
    private const int SIZE = 20;

    private static readonly Font Latin = UiFixture.LoadFont(UiFixture.LatinFontPath);
    private static readonly Font Chinese = UiFixture.LoadFont(UiFixture.ChineseFontPath);

    /// <summary>The Latin font with the Chinese one behind it, as the game chains them.</summary>
    private static Font Chained()
    {
        var font = UiFixture.LoadFont(UiFixture.LatinFontPath);
        font.fallbacks.Add(Chinese);
        return font;
    }

    private static TextSettings Settings(Font font, string text, float width) => new()
    {
        text = text, font = font, fontSize = SIZE, rect = new Rect(0, 0, width, 1000), alignment = TextAnchor.UpperLeft,
        horizontalOverflow = HorizontalWrapMode.Wrap, verticalOverflow = VerticalWrapMode.Overflow, lineSpacing = 1f,
    };

    /// <summary>The drawn characters line by line, top line first (spaces are not drawn).</summary>
    private static List<string> Lines(TextLayout layout) =>
        layout.glyphs.ToArray().GroupBy(g => MathF.Round(g.origin.Y, 2)).OrderByDescending(g => g.Key)
            .Select(g => string.Concat(g.OrderBy(x => x.origin.X).Select(x => char.ConvertFromUtf32(x.codepoint)))).ToList();

    private static float Em(Font font, int codepoint)
    {
        var m = TrueTypeMetrics.For(TextLayout.Resolve(font, codepoint));
        return m.AdvanceWidth(codepoint) / (float)m.unitsPerEm * SIZE;
    }

    /// <summary>Width of <paramref name="text"/> laid out on one line.</summary>
    private static float OneLine(Font font, string text) => new TextLayout().MeasureWidth(text, font, SIZE);

    public static TheoryData<string, string, string[]> ChineseCases => new()
    {
        // A full stop at the margin takes the character before it down with it.
        { "full stop", "你的金币不够买这个道。去商店", new[] { "你的金币不够买这个", "道。去商店" } },
        { "comma", "一二三四五六七八九十，一二三四", new[] { "一二三四五六七八九", "十，一二三四" } },
        { "question mark", "找不到能配对的牌了吗？点提示", new[] { "找不到能配对的牌了", "吗？点提示" } },
        { "closing bracket", "一二三四五六七八九十」一二", new[] { "一二三四五六七八九", "十」一二" } },
        { "a pair of ellipses", "视频加载中请稍候一二……请等", new[] { "视频加载中请稍候一", "二……请等" } },
        // An opening bracket at the margin goes down to what it opens.
        { "opening bracket", "一二三四五六七八九「十一」", new[] { "一二三四五六七八九", "「十一」" } },
        { "opening quote", "一二三四五六七八九“十一”", new[] { "一二三四五六七八九", "“十一”" } },
        { "Latin full stop after Chinese", "一二三四五六七八九十.一二三四", new[] { "一二三四五六七八九", "十.一二三四" } },
    };

    [Theory]
    [MemberData(nameof(ChineseCases))]
    public void Chinese_punctuation_never_starts_a_line_and_an_opening_bracket_never_ends_one(string _, string text, string[] expected)
    {
        var font = Chained();
        // Room for exactly ten Han characters (and a hair more), so the eleventh overflows.
        float width = 10 * Em(font, '一') + 1f;
        var layout = new TextLayout();

        layout.Layout(Settings(font, text, width));

        Assert.Equal(expected, Lines(layout));
        Assert.True(layout.width <= width);
    }

    [Fact]
    public void Punctuation_hangs_past_the_margin_when_no_character_could_go_down_with_it()
    {
        var font = Chained();
        float width = Em(font, '好') + 1f; // one character a line
        var layout = new TextLayout();

        layout.Layout(Settings(font, "很好。", width));

        Assert.Equal(new[] { "很", "好。" }, Lines(layout));
    }

    [Fact]
    public void A_lone_short_word_at_the_end_of_a_paragraph_takes_words_from_the_line_above()
    {
        var font = UiFixture.LoadFont(UiFixture.LatinFontPath);
        const string text = "Well done!\nClear every pair on the board to open level 7.";
        // Wide enough for everything but "7.", which greedy wrapping would leave alone below.
        float width = OneLine(font, "Clear every pair on the board to open level") + 2f;
        var layout = new TextLayout();

        layout.Layout(Settings(font, text, width));

        var lines = Lines(layout);
        // The first paragraph ends at its line break and is left as it is.
        Assert.Equal(new[] { "Welldone!", "Cleareverypaironthe", "boardtoopenlevel7." }, lines);
        Assert.True(OneLine(font, "board to open level 7.") <= OneLine(font, "Clear every pair on the"));
        Assert.True(layout.width <= width);
    }

    public static TheoryData<string, string, string> UntouchedCases => new()
    {
        // The last line already holds two words.
        { "two words below", "Clear every pair on the board to open level 7 now.", "Clear every pair on the board to open level" },
        // One word, but a long one: the paragraph does not look cut short.
        { "one long word", "Tap here to continue together", "Tap here to continue" },
        // Moving the one word above would leave the last line longer than the line above it.
        { "short line above", "Go Congratulations 7.", "Go Congratulations" },
    };

    [Theory]
    [MemberData(nameof(UntouchedCases))]
    public void Greedy_lines_stay_when_the_last_line_is_not_a_lone_short_word(string _, string text, string fitsOnFirstLine)
    {
        var font = UiFixture.LoadFont(UiFixture.LatinFontPath);
        float width = OneLine(font, fitsOnFirstLine) + 2f;
        var greedy = new List<string>();
        // What plain greedy wrapping gives: fill each line with as many words as fit.
        foreach (var paragraph in text.Split('\n'))
        {
            string line = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                string tried = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && OneLine(font, tried) > width) { greedy.Add(line.Replace(" ", "")); line = word; }
                else line = tried;
            }
            greedy.Add(line.Replace(" ", ""));
        }
        var layout = new TextLayout();

        layout.Layout(Settings(font, text, width));

        Assert.Equal(greedy, Lines(layout));
    }

    [Fact]
    public void A_lone_Chinese_character_at_the_end_takes_characters_from_the_line_above()
    {
        var font = Chained();
        float width = 19 * Em(font, '一') + 1f;
        var layout = new TextLayout();

        layout.Layout(Settings(font, "你的金币不够买这个道具了，去商店看看吗？", width));

        var lines = Lines(layout);
        Assert.Equal(2, lines.Count);
        Assert.True(lines[1].Length >= 4, $"last line '{lines[1]}'");
        Assert.True(lines[1].Length <= lines[0].Length);
        Assert.DoesNotContain(lines[1][0], "，。？！");
    }

    [Fact]
    public void Laying_out_the_same_text_again_allocates_nothing()
    {
        var font = Chained();
        var layout = new TextLayout();
        var settings = Settings(font, "Clear every pair on the board to open level 7. 你的金币不够买这个道具了。去商店看看吗？",
            OneLine(font, "Clear every pair on the board to open level") + 2f);
        settings.bestFit = true;
        settings.minSize = 10;
        settings.maxSize = 30;
        layout.Layout(settings);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) layout.Layout(settings);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(layout.glyphs.Length > 0);
    }
}
