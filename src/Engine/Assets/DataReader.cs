using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Reads strict JSON (no comments, no trailing commas) into <see cref="DataNode"/> trees that remember
/// where each value starts. Templates, atlases and scenes are authored by hand, so a mistake is
/// reported as "malformed JSON at line L, column C: what", with the line and the column counted in
/// characters from 1, as an editor shows them.
/// </summary>
internal static class DataReader
{
    /// <summary>Containers nested deeper than this are refused rather than risking the stack.</summary>
    public const int MAX_DEPTH = 256;

    private static readonly JsonReaderOptions _options = new()
    {
        MaxDepth = MAX_DEPTH,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>Reads a document given as text; a leading byte-order mark is skipped.</summary>
    public static bool TryRead(string text, out DataNode root, out string error)
    {
        text ??= string.Empty;
        // A mark left in the text takes a column of the first line, as any character of the text does.
        int mark = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        var bytes = Encoding.UTF8.GetBytes(text, mark, text.Length - mark);
        return TryRead(bytes, mark, out root, out error);
    }

    /// <summary>Reads a document given as UTF-8 bytes, as a file holds it; a leading byte-order mark is skipped.</summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8, out DataNode root, out string error)
    {
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        return TryRead(utf8, 0, out root, out error);
    }

    // Compiled once, optimised, when first called: templates are read at launch, a few dozen files,
    // too few for the tiers to pay back what compiling this loop twice over costs.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool TryRead(ReadOnlySpan<byte> utf8, int firstLineShift, out DataNode root, out string error)
    {
        var reader = new Utf8JsonReader(utf8, _options);
        var locator = new Locator(firstLineShift);
        var open = new List<DataNode>();
        string key = null;
        root = null;
        // What the reader had taken in before the token that failed, to say what was expected there.
        long end = 0;
        var after = JsonTokenType.None;
        try
        {
            while (Next(ref reader))
            {
                var token = reader.TokenType;
                switch (token)
                {
                    case JsonTokenType.PropertyName:
                        key = reader.GetString();
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        open.RemoveAt(open.Count - 1);
                        break;
                    default:
                        var node = NewNode(ref reader, utf8, ref locator);
                        if (open.Count == 0) root = node;
                        else if (open[^1].kind == DataKind.Array) open[^1].items.Add(node);
                        else open[^1].members.Add(new KeyValuePair<string, DataNode>(key, node));
                        if (node.kind is DataKind.Object or DataKind.Array) open.Add(node);
                        break;
                }
                end = reader.BytesConsumed;
                after = token;
            }
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            var (offset, message) = Explain(utf8, end, after, open, Offset(utf8, e.LineNumber ?? 0, e.BytePositionInLine ?? 0));
            error = Malformed(utf8, offset, firstLineShift, message);
        }
        catch (InvalidOperationException)
        {
            // The reader checks a string's text only when it is taken: bytes that are not UTF-8, or a
            // \u escape of half a surrogate pair, which is well formed JSON but no character.
            error = BadText(utf8, ref reader, firstLineShift);
        }
        root = null;
        return false;
    }

    /// <summary>Where the string the reader could not take goes wrong.</summary>
    private static string BadText(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, int firstLineShift)
    {
        var raw = reader.ValueSpan;
        Span<char> scratch = stackalloc char[256];
        for (int at = 0; at < raw.Length;)
        {
            var status = System.Text.Unicode.Utf8.ToUtf16(raw[at..], scratch, out int read, out _, replaceInvalidSequences: false);
            at += read;
            // The raw text starts after the opening quote.
            if (status == System.Buffers.OperationStatus.InvalidData)
                return Malformed(utf8, reader.TokenStartIndex + 1 + at, firstLineShift, "bytes that are not UTF-8 text inside a string");
            if (status == System.Buffers.OperationStatus.Done) break;
        }
        return Malformed(utf8, reader.TokenStartIndex, firstLineShift, "a \\u escape that is half of a character pair");
    }

    /// <summary>The reader's step, kept out of line: compiled into the loop it would cost more time than all the reading at launch.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool Next(ref Utf8JsonReader reader) => reader.Read();

    private static DataNode NewNode(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, ref Locator locator)
    {
        var node = new DataNode();
        locator.Move(utf8, (int)reader.TokenStartIndex, out node.line, out node.column);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                node.kind = DataKind.Object;
                node.members = new List<KeyValuePair<string, DataNode>>();
                break;
            case JsonTokenType.StartArray:
                node.kind = DataKind.Array;
                node.items = new List<DataNode>();
                break;
            case JsonTokenType.String:
                node.kind = DataKind.String;
                node.text = reader.GetString();
                break;
            case JsonTokenType.Number:
                node.kind = DataKind.Number;
                // Kept as written: whole numbers past a double's precision are read from the digits.
                node.text = Encoding.UTF8.GetString(reader.ValueSpan);
                node.number = double.Parse(node.text, NumberStyles.Float, CultureInfo.InvariantCulture);
                break;
            case JsonTokenType.True:
            case JsonTokenType.False:
                node.kind = DataKind.Bool;
                node.boolValue = reader.TokenType == JsonTokenType.True;
                break;
            default:
                node.kind = DataKind.Null;
                break;
        }
        return node;
    }

    /// <summary>The line and column of each value, found walking forward through the bytes once.</summary>
    private struct Locator
    {
        private int _at;
        private int _line;
        private int _lineStart;
        private int _column;

        public Locator(int firstLineShift)
        {
            _at = 0;
            _line = 1;
            _lineStart = 0;
            _column = 1 + firstLineShift;
        }

        public void Move(ReadOnlySpan<byte> utf8, int offset, out int line, out int column)
        {
            var passed = utf8[_at..offset];
            int lastBreak = passed.LastIndexOf((byte)'\n');
            if (lastBreak >= 0)
            {
                _line += passed.Count((byte)'\n');
                _lineStart = _at + lastBreak + 1;
                _column = 1 + Encoding.UTF8.GetCharCount(utf8[_lineStart..offset]);
            }
            else _column += Encoding.UTF8.GetCharCount(passed);
            _at = offset;
            line = _line;
            column = _column;
        }
    }

    private static string Malformed(ReadOnlySpan<byte> utf8, long offset, int firstLineShift, string message)
    {
        var locator = new Locator(firstLineShift);
        locator.Move(utf8, (int)Math.Clamp(offset, 0, utf8.Length), out int line, out int column);
        return $"malformed JSON at line {line}, column {column}: {message}";
    }

    /// <summary>The byte offset of a zero-based line and byte position in it, as the reader reports a failure.</summary>
    private static long Offset(ReadOnlySpan<byte> utf8, long line, long bytePosition)
    {
        int start = 0;
        for (long l = 0; l < line; l++)
        {
            int next = utf8[start..].IndexOf((byte)'\n');
            if (next < 0) break;
            start += next + 1;
        }
        return start + bytePosition;
    }

    // ---- saying what is wrong ----

    /// <summary>
    /// Words the failure for the author: what was expected at the spot after the last value that read
    /// well (<paramref name="end"/>, <paramref name="after"/>) or, inside a string or a number, what is
    /// wrong at the spot the reader gave up (<paramref name="failedAt"/>).
    /// </summary>
    private static (long offset, string message) Explain(ReadOnlySpan<byte> utf8, long end, JsonTokenType after, List<DataNode> open, long failedAt)
    {
        int p = SkipWhite(utf8, (int)end);
        switch (after)
        {
            case JsonTokenType.None:
                return Value(utf8, p, open, failedAt);
            case JsonTokenType.StartObject:
                return Name(utf8, p, open, failedAt);
            case JsonTokenType.PropertyName:
                // The reader takes a member name together with its ':'.
                return Value(utf8, p, open, failedAt);
            case JsonTokenType.StartArray:
                return Value(utf8, p, open, failedAt);
            default:
                return AfterValue(utf8, p, open, failedAt);
        }
    }

    private static (long, string) AfterValue(ReadOnlySpan<byte> utf8, int p, List<DataNode> open, long failedAt)
    {
        if (open.Count == 0) return (p, "unexpected text after the end of the document");
        if (p >= utf8.Length) return (p, "unexpected end of the document");
        bool inObject = open[^1].kind == DataKind.Object;
        if (utf8[p] != ',') return (p, inObject ? "expected ',' or '}'" : "expected ',' or ']'");
        p = SkipWhite(utf8, p + 1);
        return inObject ? Name(utf8, p, open, failedAt) : Value(utf8, p, open, failedAt);
    }

    private static (long, string) Name(ReadOnlySpan<byte> utf8, int p, List<DataNode> open, long failedAt)
    {
        if (p >= utf8.Length) return (p, "unexpected end of the document");
        if (utf8[p] != '"') return (p, "expected a member name in double quotes");
        int close = StringEnd(utf8, p);
        if (close < 0 || close >= failedAt) return InString(utf8, failedAt);
        // The name read well, so what follows it is the mistake.
        p = SkipWhite(utf8, close + 1);
        if (p >= utf8.Length) return (p, "unexpected end of the document");
        if (utf8[p] != ':') return (p, "expected ':' after the member name");
        return Value(utf8, SkipWhite(utf8, p + 1), open, failedAt);
    }

    /// <summary>The closing quote of the string opening at <paramref name="p"/>, or -1.</summary>
    private static int StringEnd(ReadOnlySpan<byte> utf8, int p)
    {
        for (int i = p + 1; i < utf8.Length; i++)
        {
            if (utf8[i] == '\\') i++;
            else if (utf8[i] == '"') return i;
        }
        return -1;
    }

    private static (long, string) Value(ReadOnlySpan<byte> utf8, int p, List<DataNode> open, long failedAt)
    {
        if (p >= utf8.Length) return (p, "unexpected end of the document");
        byte c = utf8[p];
        if (c == '{' || c == '[') return (p, open.Count >= MAX_DEPTH ? "nested too deeply" : "unexpected character '" + (char)c + "'");
        if (c == '"') return InString(utf8, failedAt);
        if (c == '-' || (c >= '0' && c <= '9')) return InNumber(utf8, p, open, failedAt);
        return (p, $"unexpected character '{CharacterAt(utf8, p)}'");
    }

    private static (long, string) InString(ReadOnlySpan<byte> utf8, long failedAt)
    {
        if (failedAt >= utf8.Length) return (failedAt, "unterminated string");
        byte c = utf8[(int)failedAt];
        if (c < ' ') return (failedAt, "control character inside a string");
        if (failedAt > 0 && utf8[(int)failedAt - 1] == '\\') return (failedAt, $"unknown escape '\\{CharacterAt(utf8, (int)failedAt)}'");
        if (c >= 0x80) return (failedAt, "bytes that are not UTF-8 text inside a string");
        // A \u escape is pointed at from its first digit, whichever of the four is wrong.
        int from = (int)Math.Max(0, failedAt - 5);
        int escape = utf8[from..(int)failedAt].LastIndexOf("\\u"u8);
        return (escape < 0 ? failedAt : from + escape + 2, "bad \\u escape");
    }

    private static (long, string) InNumber(ReadOnlySpan<byte> utf8, int start, List<DataNode> open, long failedAt)
    {
        int at = (int)failedAt;
        byte before = at > start && at <= utf8.Length ? utf8[at - 1] : (byte)0;
        if (before == '.') return (at, "expected a digit after '.'");
        if (before is (byte)'e' or (byte)'E' || (at - 1 > start && before is (byte)'+' or (byte)'-')) return (at, "expected a digit in the exponent");
        if (at - 1 == start && before == '-') return (at, "expected a digit");
        // A number that ended well ("0" of "01"): the mistake is what follows it.
        return AfterValue(utf8, SkipWhite(utf8, at), open, failedAt);
    }

    private static string CharacterAt(ReadOnlySpan<byte> utf8, int p)
    {
        if (System.Text.Rune.DecodeFromUtf8(utf8[p..], out var rune, out _) != System.Buffers.OperationStatus.Done) return "\uFFFD";
        return rune.ToString();
    }

    private static int SkipWhite(ReadOnlySpan<byte> utf8, int p)
    {
        while (p < utf8.Length && utf8[p] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') p++;
        return p;
    }
}
