using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Render;
using TextAnchor = Engine.UI.TextAnchor;

namespace Engine.Gui;

/// <summary>
/// Measures, wraps and emits the GUI's text. Widths come from the font's own advances when
/// <see cref="GUI.font"/> is set; without a font (headless) every character is a fixed fraction of
/// an em wide, so layout still works and only the glyphs are missing.
/// </summary>
internal static class GuiText
{
    internal const float NO_FONT_ADVANCE = 0.55f;
    private const float NO_FONT_ASCENT = 0.8f;
    private const float NO_FONT_LINE = 1.2f;

    // A width measured for a line and then handed back (through padding sums) must still fit it.
    private const float FIT_SLACK = 0.01f;

    private struct Line
    {
        public int start;
        public int end;
        public float width;
    }

    private static readonly List<Line> _lines = new();

    /// <summary>Width and height of <paramref name="text"/> wrapped at <paramref name="maxWidth"/> (infinity: no wrapping).</summary>
    internal static Vector2 Measure(string text, int size, float maxWidth)
    {
        LineMetrics(size, out _, out float lineHeight);
        if (string.IsNullOrEmpty(text)) return new Vector2(0f, lineHeight);
        BreakLines(text, size, maxWidth);
        float width = 0f;
        for (int i = 0; i < _lines.Count; i++) width = Math.Max(width, _lines[i].width);
        return new Vector2(width, _lines.Count * lineHeight);
    }

    /// <summary>Width of the whole text on one line.</summary>
    internal static float LineWidth(string text, int size)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        return Width(text, 0, text.Length, size);
    }

    /// <summary>Emits <paramref name="text"/> aligned in <paramref name="area"/> as one text run; returns the pen's end on the last line.</summary>
    internal static Vector2 Draw(DrawList list, Rect area, string text, int size, TextAnchor alignment, bool wrap, Color color)
    {
        LineMetrics(size, out float ascent, out float lineHeight);
        if (string.IsNullOrEmpty(text))
        {
            float emptyTop = VerticalStart(area, lineHeight, alignment);
            return new Vector2(HorizontalStart(area, 0f, alignment), emptyTop + ascent);
        }
        BreakLines(text, size, wrap ? Math.Max(1f, area.width) : float.PositiveInfinity);
        float top = VerticalStart(area, _lines.Count * lineHeight, alignment);
        var font = GUI.font;
        int glyphTotal = 0;
        if (!(font is null))
        {
            for (int i = 0; i < _lines.Count; i++) glyphTotal += CountVisible(text, _lines[i].start, _lines[i].end);
        }
        int firstGlyph = 0;
        Span<DrawGlyph> glyphs = default;
        if (glyphTotal > 0) glyphs = list.AllocGlyphs(glyphTotal, out firstGlyph);
        int written = 0;
        var pen = Vector2.Zero;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            pen = new Vector2(HorizontalStart(area, line.width, alignment), top + i * lineHeight + ascent);
            for (int c = line.start; c < line.end; c++)
            {
                int codepoint = CodepointAt(text, ref c);
                float advance = Advance(codepoint, size, out var glyphFont);
                if (glyphTotal > 0 && codepoint > ' ' && !char.IsControl((char)Math.Min(codepoint, 0xFFFF)))
                    glyphs[written++] = new DrawGlyph { font = glyphFont ?? font, codepoint = codepoint, origin = pen };
                pen.X += advance;
            }
        }
        if (written > 0)
        {
            list.Add(new DrawCommand
            {
                kind = DrawCommandKind.Text,
                firstGlyph = firstGlyph,
                glyphCount = written,
                pixelSize = size,
                scaleX = 1f,
                color = color,
                blend = BlendMode.Alpha,
                stencil = StencilState.Disabled,
            });
        }
        return pen;
    }

    /// <summary>Distance from a line's top to its baseline, and from one baseline to the next.</summary>
    internal static void LineMetrics(int size, out float ascent, out float lineHeight)
    {
        var metrics = TrueTypeMetrics.For(GUI.font);
        if (metrics == null)
        {
            ascent = NO_FONT_ASCENT * size;
            lineHeight = NO_FONT_LINE * size;
            return;
        }
        float scale = size / (float)Math.Max(1, metrics.unitsPerEm);
        ascent = (metrics.ascender + metrics.lineGap * 0.5f) * scale;
        lineHeight = metrics.lineHeight * scale;
    }

    private static float Advance(int codepoint, int size, out Font glyphFont)
    {
        glyphFont = null;
        var font = GUI.font;
        var metrics = TrueTypeMetrics.For(font);
        if (metrics == null) return NO_FONT_ADVANCE * size;
        glyphFont = font;
        if (!metrics.HasGlyph(codepoint))
        {
            // The Chinese text lives in a fallback font behind the Latin one.
            var fallbacks = font.fallbacks;
            for (int i = 0; i < fallbacks.Count; i++)
            {
                var other = TrueTypeMetrics.For(fallbacks[i]);
                if (other != null && other.HasGlyph(codepoint))
                {
                    glyphFont = fallbacks[i];
                    metrics = other;
                    break;
                }
            }
        }
        return metrics.AdvanceWidth(codepoint) * size / (float)Math.Max(1, metrics.unitsPerEm);
    }

    private static float Width(string text, int start, int end, int size)
    {
        float width = 0f;
        for (int c = start; c < end; c++) width += Advance(CodepointAt(text, ref c), size, out _);
        return width;
    }

    private static int CountVisible(string text, int start, int end)
    {
        int count = 0;
        for (int c = start; c < end; c++)
        {
            int codepoint = CodepointAt(text, ref c);
            if (codepoint > ' ' && !char.IsControl((char)Math.Min(codepoint, 0xFFFF))) count++;
        }
        return count;
    }

    /// <summary>The character at <paramref name="index"/>; a surrogate pair moves the index to its second half.</summary>
    private static int CodepointAt(string text, ref int index)
    {
        char ch = text[index];
        if (char.IsHighSurrogate(ch) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            index++;
            return char.ConvertToUtf32(ch, text[index]);
        }
        return ch;
    }

    /// <summary>Greedy line breaking: at newlines, and at the last space (or mid-word when there is none) past the width.</summary>
    private static void BreakLines(string text, int size, float maxWidth)
    {
        _lines.Clear();
        int start = 0;
        int lastSpace = -1;
        float width = 0f;
        float widthBeforeSpace = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int at = i;
            int codepoint = CodepointAt(text, ref i);
            if (codepoint == '\n')
            {
                _lines.Add(new Line { start = start, end = at, width = width });
                start = i + 1;
                lastSpace = -1;
                width = 0f;
                continue;
            }
            float advance = Advance(codepoint, size, out _);
            if (codepoint == ' ')
            {
                lastSpace = at;
                widthBeforeSpace = width;
            }
            width += advance;
            if (width <= maxWidth + FIT_SLACK || at == start || codepoint == ' ') continue;
            if (lastSpace > start)
            {
                _lines.Add(new Line { start = start, end = lastSpace, width = widthBeforeSpace });
                start = lastSpace + 1;
                width = Width(text, start, i + 1, size);
            }
            else
            {
                _lines.Add(new Line { start = start, end = at, width = width - advance });
                start = at;
                width = advance;
            }
            lastSpace = -1;
        }
        _lines.Add(new Line { start = start, end = text.Length, width = width });
    }

    private static float HorizontalStart(Rect area, float width, TextAnchor alignment) => alignment switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => area.x + (area.width - width) * 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => area.x + area.width - width,
        _ => area.x,
    };

    private static float VerticalStart(Rect area, float height, TextAnchor alignment) => alignment switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => area.y + (area.height - height) * 0.5f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => area.y + area.height - height,
        _ => area.y,
    };
}
