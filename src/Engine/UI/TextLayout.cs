using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;

namespace Engine.UI;

/// <summary>One laid-out glyph: the font that has it and its pen position on the baseline, in the text's rectangle space (y up).</summary>
public struct LayoutGlyph
{
    public Font font;
    public int codepoint;
    public Vector2 origin;
    /// <summary>The glyph's font size: the text's, or one a size tag asked for.</summary>
    public float size;
    /// <summary>True when a colour tag gave this glyph <see cref="color"/> in place of the text's colour.</summary>
    public bool hasColor;
    public Color32 color;
}

/// <summary>What to lay out and where.</summary>
public struct TextSettings
{
    public string text;
    public Font font;
    public int fontSize;
    /// <summary>The rectangle in the text's own space.</summary>
    public Rect rect;
    public TextAnchor alignment;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float lineSpacing;
    public bool bestFit;
    public int minSize;
    public int maxSize;
    /// <summary>Read &lt;color=..&gt;, &lt;size=..&gt;, &lt;b&gt; and &lt;i&gt; tags instead of drawing them.</summary>
    public bool richText;
}

/// <summary>
/// Breaks a string into lines and places its glyphs. Words wrap at spaces; Chinese and other wide
/// characters may break anywhere, except that closing punctuation never starts a line and an opening
/// bracket never ends one (the character before goes down with it); a word longer than the line
/// breaks between letters. A paragraph that would end on one short word takes words down from the
/// line above so that its last two lines balance. A character
/// the font lacks is taken from the first fallback font that has it, and one that no font has is
/// left out (logged once per font and character). With rich text, colour and size tags change the
/// glyphs between them, bold and italic tags are read and dropped, and anything else that looks like
/// a tag is drawn as written. Buffers are kept between layouts.
/// </summary>
public sealed class TextLayout
{
    private struct Line
    {
        public int start, end;
        public float width;
        /// <summary>True when the paragraph goes on in the next line (the line was wrapped, not ended).</summary>
        public bool wrapped;
    }

    /// <summary>A paragraph's last line narrower than this share of the width, and holding one word, is mended.</summary>
    private const float SHORT_LAST_LINE = 1f / 3f;

    private static readonly HashSet<long> _reportedMissing = new();

    private int[] _codepoints = new int[64];
    private Font[] _fonts = new Font[64];
    private float[] _advanceEm = new float[64];
    private float[] _sizes = new float[64];       // 0: the text's own size
    private Color32[] _colors = new Color32[64];
    private bool[] _hasColor = new bool[64];
    private int _charCount;
    private string _decodedText;
    private Font _decodedFont;
    private bool _decodedRich;
    private readonly List<Color32> _colorStack = new();
    private readonly List<float> _sizeStack = new();

    private Line[] _lines = new Line[8];
    private int _lineCount;
    private LayoutGlyph[] _glyphs = new LayoutGlyph[64];
    private int _glyphCount;

    /// <summary>The glyphs of the last <see cref="Layout"/>, in reading order.</summary>
    public ReadOnlySpan<LayoutGlyph> glyphs => _glyphs.AsSpan(0, _glyphCount);

    /// <summary>Lines drawn by the last layout (after truncation).</summary>
    public int lineCount { get; private set; }

    /// <summary>Width of the widest drawn line.</summary>
    public float width { get; private set; }

    /// <summary>Height of the drawn block of lines.</summary>
    public float height { get; private set; }

    /// <summary>The font size used: the asked one, or the one best fit chose.</summary>
    public int fontSizeUsed { get; private set; }

    /// <summary>Lays the text out in its rectangle; the results stay until the next call.</summary>
    public void Layout(in TextSettings s)
    {
        _glyphCount = 0;
        lineCount = 0;
        width = 0f;
        height = 0f;
        fontSizeUsed = s.fontSize;
        var metrics = TrueTypeMetrics.For(s.font);
        if (metrics is null || string.IsNullOrEmpty(s.text)) return;
        Decode(s.text, s.font, s.richText);

        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap;
        float maxWidth = wrap ? MathF.Max(0f, s.rect.width) : float.PositiveInfinity;
        float spacing = s.lineSpacing;
        int size = Math.Max(0, s.fontSize);
        if (s.bestFit)
        {
            int lo = Math.Max(1, Math.Min(s.minSize, s.maxSize)), hi = Math.Max(1, Math.Max(s.minSize, s.maxSize));
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                // Balancing a paragraph's end changes neither its line count nor its widest line: skipped while trying sizes.
                BreakLines(mid, maxWidth, balance: false);
                if (Fits(metrics, mid, spacing, s.rect, wrap)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        fontSizeUsed = size;
        BreakLines(size, maxWidth);

        float lineH = metrics.lineHeight / (float)metrics.unitsPerEm * size;
        float pitch = lineH * spacing;
        int lines = _lineCount;
        if (s.verticalOverflow == VerticalWrapMode.Truncate)
        {
            while (lines > 0 && BlockHeight(lineH, pitch, lines) > s.rect.height + 0.01f) lines--;
        }
        if (lines == 0) return;
        lineCount = lines;
        height = BlockHeight(lineH, pitch, lines);

        float ascent = metrics.ascender / (float)metrics.unitsPerEm * size;
        float descent = -metrics.descender / (float)metrics.unitsPerEm * size;
        // The line gap is shared above and below, so one line sits centred in its line height.
        float firstBaseline = ascent + (lineH - ascent - descent) * 0.5f;
        int row = (int)s.alignment / 3, column = (int)s.alignment % 3;
        var r = s.rect;
        float top = row switch
        {
            0 => r.yMax,
            1 => r.y + r.height * 0.5f + height * 0.5f,
            _ => r.yMin + height,
        };

        for (int l = 0; l < lines; l++)
        {
            var line = _lines[l];
            if (line.width > width) width = line.width;
            float x = column switch
            {
                0 => r.xMin,
                1 => r.x + r.width * 0.5f - line.width * 0.5f,
                _ => r.xMax - line.width,
            };
            float y = top - firstBaseline - l * pitch;
            for (int i = line.start; i < line.end; i++)
            {
                int cp = _codepoints[i];
                var font = _fonts[i];
                float charSize = _sizes[i] > 0f ? _sizes[i] : size;
                if (font is not null && !IsSpace(cp))
                {
                    if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
                    _glyphs[_glyphCount++] = new LayoutGlyph
                    {
                        font = font, codepoint = cp, origin = new Vector2(x, y), size = charSize,
                        hasColor = _hasColor[i], color = _colors[i],
                    };
                }
                x += _advanceEm[i] * charSize;
            }
        }
    }

    /// <summary>Width of the widest line when nothing wraps (a text's preferred width).</summary>
    public float MeasureWidth(string text, Font font, int fontSize, bool richText = false)
    {
        if (TrueTypeMetrics.For(font) is null || string.IsNullOrEmpty(text)) return 0f;
        Decode(text, font, richText);
        BreakLines(fontSize, float.PositiveInfinity);
        float w = 0f;
        for (int i = 0; i < _lineCount; i++) w = MathF.Max(w, _lines[i].width);
        return w;
    }

    /// <summary>Height of every line when wrapped to <paramref name="wrapWidth"/> (infinity: no wrapping).</summary>
    public float MeasureHeight(string text, Font font, int fontSize, float wrapWidth, float lineSpacing, bool richText = false)
    {
        var metrics = TrueTypeMetrics.For(font);
        if (metrics is null || string.IsNullOrEmpty(text)) return 0f;
        Decode(text, font, richText);
        BreakLines(fontSize, wrapWidth);
        float lineH = metrics.lineHeight / (float)metrics.unitsPerEm * fontSize;
        return BlockHeight(lineH, lineH * lineSpacing, _lineCount);
    }

    private static float BlockHeight(float lineHeight, float pitch, int lines) => lines <= 0 ? 0f : lineHeight + (lines - 1) * pitch;

    private bool Fits(TrueTypeMetrics metrics, int size, float spacing, Rect rect, bool wrap)
    {
        float lineH = metrics.lineHeight / (float)metrics.unitsPerEm * size;
        if (BlockHeight(lineH, lineH * spacing, _lineCount) > rect.height + 0.01f) return false;
        for (int i = 0; i < _lineCount; i++)
        {
            if (_lines[i].width > rect.width + 0.01f) return false;
            // A line that had to break inside a word does not fit either.
            if (wrap && _lines[i].wrapped && !EndsAtBreak(_lines[i].start, _lines[i].end)) return false;
        }
        return true;
    }

    /// <summary>True when a wrapped line ends where a line may end (not inside a word, not before closing punctuation).</summary>
    private bool EndsAtBreak(int start, int end)
    {
        if (end <= start || end >= _charCount) return true;
        return IsSpace(_codepoints[end]) || IsSpace(_codepoints[end - 1]) || MayBreakBefore(end);
    }

    /// <summary>Turns the string into characters with the font that draws each and its advance in ems.</summary>
    private void Decode(string text, Font font, bool richText)
    {
        if (ReferenceEquals(text, _decodedText) && ReferenceEquals(font, _decodedFont) && richText == _decodedRich) return;
        _charCount = 0;
        _colorStack.Clear();
        _sizeStack.Clear();
        var mainMetrics = TrueTypeMetrics.For(font);
        float spaceEm = mainMetrics.AdvanceWidth(' ') / (float)mainMetrics.unitsPerEm;
        if (spaceEm <= 0f) spaceEm = 0.25f;
        int index = 0;
        while (index < text.Length)
        {
            if (richText && text[index] == '<')
            {
                int tagLength = ReadTag(text, index);
                if (tagLength > 0)
                {
                    index += tagLength;
                    continue;
                }
            }
            int cp;
            if (Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out int used) == System.Buffers.OperationStatus.Done)
            {
                cp = rune.Value;
                index += used;
            }
            else
            {
                cp = 0xFFFD;
                index++;
            }
            if (cp == '\r') continue;
            Ensure(_charCount + 1);
            _codepoints[_charCount] = cp;
            _sizes[_charCount] = _sizeStack.Count > 0 ? _sizeStack[^1] : 0f;
            _hasColor[_charCount] = _colorStack.Count > 0;
            _colors[_charCount] = _colorStack.Count > 0 ? _colorStack[^1] : default;
            if (cp == '\n')
            {
                _fonts[_charCount] = null;
                _advanceEm[_charCount] = 0f;
            }
            else if (cp == '\t')
            {
                _fonts[_charCount] = null;
                _advanceEm[_charCount] = spaceEm * 4f;
            }
            else
            {
                var owner = Resolve(font, cp);
                _fonts[_charCount] = owner;
                if (owner is null)
                {
                    _advanceEm[_charCount] = cp == ' ' ? spaceEm : 0f;
                    if (cp != ' ') ReportMissing(font, cp);
                }
                else
                {
                    var m = TrueTypeMetrics.For(owner);
                    _advanceEm[_charCount] = m.AdvanceWidth(cp) / (float)m.unitsPerEm;
                }
            }
            _charCount++;
        }
        _decodedText = text;
        _decodedFont = font;
        _decodedRich = richText;
    }

    /// <summary>Reads a rich-text tag at <paramref name="at"/>; returns its length, or 0 when it is not one (then it is drawn).</summary>
    private int ReadTag(string text, int at)
    {
        int close = text.IndexOf('>', at + 1);
        if (close < 0 || close - at > 32) return 0;
        var tag = text.AsSpan(at + 1, close - at - 1);
        int length = close - at + 1;
        if (tag.SequenceEqual("b") || tag.SequenceEqual("/b") || tag.SequenceEqual("i") || tag.SequenceEqual("/i")) return length;
        if (tag.SequenceEqual("/color"))
        {
            if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1);
            return length;
        }
        if (tag.SequenceEqual("/size"))
        {
            if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1);
            return length;
        }
        if (tag.StartsWith("color="))
        {
            var value = tag[6..].Trim('"');
            if (!TryParseColor(value, out var c)) return 0;
            _colorStack.Add(c);
            return length;
        }
        if (tag.StartsWith("size="))
        {
            var value = tag[5..].Trim('"');
            if (!NumberText.TryFloat(value, out float size) || size <= 0f) return 0;
            _sizeStack.Add(size);
            return length;
        }
        return 0;
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = new Color32(255, 255, 255, 255);
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is 3 or 4)
            {
                // Short form: each digit doubled.
                Span<char> wide = stackalloc char[8];
                for (int i = 0; i < hex.Length; i++) wide[i * 2] = wide[i * 2 + 1] = hex[i];
                hex = wide[..(hex.Length * 2)].ToArray();
            }
            return Color32.TryParseHtml(new string(hex), out color);
        }
        switch (value.ToString().ToLowerInvariant())
        {
            case "black": color = new Color32(0, 0, 0, 255); return true;
            case "white": color = new Color32(255, 255, 255, 255); return true;
            case "red": color = new Color32(255, 0, 0, 255); return true;
            case "green": color = new Color32(0, 128, 0, 255); return true;
            case "lime": color = new Color32(0, 255, 0, 255); return true;
            case "blue": color = new Color32(0, 0, 255, 255); return true;
            case "yellow": color = new Color32(255, 255, 0, 255); return true;
            case "cyan": case "aqua": color = new Color32(0, 255, 255, 255); return true;
            case "magenta": case "fuchsia": color = new Color32(255, 0, 255, 255); return true;
            case "grey": case "gray": color = new Color32(128, 128, 128, 255); return true;
            case "orange": color = new Color32(255, 165, 0, 255); return true;
            case "purple": color = new Color32(128, 0, 128, 255); return true;
            case "brown": color = new Color32(165, 42, 42, 255); return true;
            default: return false;
        }
    }

    /// <summary>The font, or the first of its fallbacks, that has a glyph for the character.</summary>
    public static Font Resolve(Font font, int codepoint)
    {
        if (font is null) return null;
        if (TrueTypeMetrics.For(font).HasGlyph(codepoint)) return font;
        var fallbacks = font.fallbacks;
        for (int i = 0; i < fallbacks.Count; i++)
        {
            var f = fallbacks[i];
            if (f is not null && TrueTypeMetrics.For(f).HasGlyph(codepoint)) return f;
        }
        return null;
    }

    private static void ReportMissing(Font font, int cp)
    {
        long key = ((long)font.GetInstanceID() << 32) | (uint)cp;
        if (_reportedMissing.Add(key)) Log.Warning($"Font '{font.name}' and its fallbacks have no glyph for U+{cp:X4}; it is not drawn");
    }

    internal static void ResetReports() => _reportedMissing.Clear();

    private void BreakLines(int size, float maxWidth, bool balance = true)
    {
        _lineCount = 0;
        int n = _charCount;
        int lineStart = 0;
        int i = 0;
        float x = 0f;
        int lastBreak = -1;
        while (i < n)
        {
            int cp = _codepoints[i];
            if (cp == '\n')
            {
                AddLine(lineStart, i, size, false);
                i++;
                lineStart = i;
                x = 0f;
                lastBreak = -1;
                continue;
            }
            float adv = Advance(i, size);
            if (i > lineStart && !IsSpace(cp) && MayBreakBefore(i)) lastBreak = i;
            if (x + adv > maxWidth + 0.01f && i > lineStart && !IsSpace(cp))
            {
                int breakAt = lastBreak > lineStart ? lastBreak : ForcedBreak(lineStart, i);
                AddLine(lineStart, breakAt, size, true);
                lineStart = breakAt;
                while (lineStart < n && _codepoints[lineStart] == ' ') lineStart++;
                i = lineStart;
                x = 0f;
                lastBreak = -1;
                continue;
            }
            x += adv;
            i++;
        }
        AddLine(lineStart, n, size, false);
        if (balance && float.IsFinite(maxWidth))
        {
            for (int l = 1; l < _lineCount; l++)
                if (!_lines[l].wrapped && _lines[l - 1].wrapped) BalanceParagraphEnd(l, size, maxWidth);
        }
    }

    /// <summary>
    /// Where a line breaks that has no proper break point: between the letters at the margin, except
    /// that closing punctuation hangs past the margin rather than start the next line, and an opening
    /// bracket goes down with what it opens.
    /// </summary>
    private int ForcedBreak(int lineStart, int at)
    {
        int breakAt = at;
        while (breakAt < _charCount && IsClosing(_codepoints[breakAt])) breakAt++;
        if (breakAt == at && at - 1 > lineStart && IsOpening(_codepoints[at - 1])) breakAt = at - 1;
        return breakAt;
    }

    /// <summary>
    /// True when a line may end just before character <paramref name="k"/>: after a space, or next to
    /// a wide (CJK) character, but never so that closing punctuation starts a line or an opening
    /// bracket ends one.
    /// </summary>
    private bool MayBreakBefore(int k)
    {
        if (k <= 0 || k >= _charCount) return false;
        int before = _codepoints[k - 1], after = _codepoints[k];
        if (IsSpace(after) || IsClosing(after) || IsOpening(before)) return false;
        return IsSpace(before) || TrueTypeMetrics.IsWide(before) || TrueTypeMetrics.IsWide(after);
    }

    /// <summary>
    /// A paragraph whose last line is one short word (or one Chinese character with its punctuation)
    /// reads as if something fell off. Moves words down from the line above while the last line
    /// stays no longer than the one above it, so the two end roughly balanced.
    /// </summary>
    private void BalanceParagraphEnd(int l, int size, float maxWidth)
    {
        var last = _lines[l];
        var above = _lines[l - 1];
        if (last.width >= maxWidth * SHORT_LAST_LINE) return;
        int lastEnd = TrimmedEnd(last.start, last.end);
        for (int k = last.start + 1; k < lastEnd; k++)
            if (MayBreakBefore(k)) return; // more than one word: nothing to mend

        int best = -1;
        float bestAbove = 0f, bestLast = 0f;
        for (int k = TrimmedEnd(above.start, above.end) - 1; k > above.start; k--)
        {
            if (!MayBreakBefore(k)) continue;
            float newAbove = Width(above.start, k, size);
            float newLast = Width(k, last.end, size);
            if (newLast > maxWidth + 0.01f || newLast > newAbove) break;
            best = k;
            bestAbove = newAbove;
            bestLast = newLast;
        }
        if (best < 0) return;
        _lines[l - 1] = new Line { start = above.start, end = best, width = bestAbove, wrapped = true };
        _lines[l] = new Line { start = best, end = last.end, width = bestLast, wrapped = false };
    }

    private void AddLine(int start, int end, int size, bool wrapped)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { start = start, end = end, width = Width(start, end, size), wrapped = wrapped };
    }

    /// <summary>Width of the characters from <paramref name="start"/> to <paramref name="end"/>; trailing spaces do not count towards the width used for alignment.</summary>
    private float Width(int start, int end, int size)
    {
        int last = TrimmedEnd(start, end);
        float w = 0f;
        for (int i = start; i < last; i++) w += Advance(i, size);
        return w;
    }

    private int TrimmedEnd(int start, int end)
    {
        while (end > start && IsSpace(_codepoints[end - 1])) end--;
        return end;
    }

    private float Advance(int i, int size) => _advanceEm[i] * (_sizes[i] > 0f ? _sizes[i] : size);

    /// <summary>Punctuation that closes what comes before it, and so may not begin a line.</summary>
    internal static bool IsClosing(int cp) => cp switch
    {
        '.' or ',' or ';' or ':' or '!' or '?' or ')' or ']' or '}' => true,
        '\u3001' or '\u3002' or '\uFF0C' or '\uFF0E' or '\uFF1A' or '\uFF1B' or '\uFF1F' or '\uFF01' => true, // 、。，．：；？！
        '\uFF09' or '\uFF3D' or '\uFF5D' or '\uFF60' => true,                                                     // ）］｝｠
        '\u300D' or '\u300F' or '\u300B' or '\u3009' or '\u3011' or '\u3015' or '\u3017' or '\u3019' or '\u301B' => true, // 」』》〉】〕〗〙〛
        '\u2019' or '\u201D' or '\u301E' or '\u2026' or '\u2025' or '\u00B7' or '\u30FB' => true,               // ’”〞…‥·・
        _ => false,
    };

    /// <summary>Brackets and quotes that open what follows them, and so may not end a line.</summary>
    internal static bool IsOpening(int cp) => cp switch
    {
        '(' or '[' or '{' => true,
        '\uFF08' or '\uFF3B' or '\uFF5B' or '\uFF5F' => true,                                                    // （［｛｟
        '\u300C' or '\u300E' or '\u300A' or '\u3008' or '\u3010' or '\u3014' or '\u3016' or '\u3018' or '\u301A' => true, // 「『《〈【〔〖〘〚
        '\u2018' or '\u201C' or '\u301D' => true,                                                                // ‘“〝
        _ => false,
    };

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000 || cp == '\n';

    private void Ensure(int count)
    {
        if (count <= _codepoints.Length) return;
        int size = _codepoints.Length * 2;
        while (size < count) size *= 2;
        Array.Resize(ref _codepoints, size);
        Array.Resize(ref _fonts, size);
        Array.Resize(ref _advanceEm, size);
        Array.Resize(ref _sizes, size);
        Array.Resize(ref _colors, size);
        Array.Resize(ref _hasColor, size);
    }
}
