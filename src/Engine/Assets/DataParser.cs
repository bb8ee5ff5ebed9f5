/*
 * Turns JSON text into a tree of DataNode values by recursive descent, one character at a time.
 * Parse makes a fresh parser, skips leading white space and calls ReadValue, which picks a reader
 * by the first character; objects and arrays call ReadValue again for what they hold. The methods
 * share one cursor, and each reader leaves it just past what it consumed. Malformed text surfaces
 * as a DataFormatException, which TryParse turns into a message with the position.
 */
using System.Text;
using Engine.Core;

namespace Engine.Assets;

/// <summary>A data file that is not valid JSON; carries where the reader gave up.</summary>
internal sealed class DataFormatException : Exception
{
    public DataFormatException(string message, int line, int column) : base(message)
    {
        this.line = line;
        this.column = column;
    }

    public int line { get; }
    public int column { get; }
}

/// <summary>
/// Reads strict JSON into <see cref="DataNode"/> trees that remember their positions. Templates,
/// atlases and scenes are authored by hand, so a precise "line 12, column 5" matters more here than
/// speed.
/// </summary>
internal sealed class DataParser
{
    /// <summary>
    /// The root is at depth 0 and each item or member value one deeper, so a value at depth 257 is
    /// refused. The limit bounds the recursion, because a stack overflow in .NET cannot be caught.
    /// </summary>
    private const int MAX_DEPTH = 256;

    private readonly string _text;
    private int _pos;
    private int _line = 1;
    /// <summary>
    /// Index of the current line's first character. In "{\n  x" the break is at 1, so this becomes
    /// 2, and the x at index 4 is in column 3.
    /// </summary>
    private int _lineStart;

    private DataParser(string text) => _text = text;

    /// <summary>Parses a whole document; throws <see cref="DataFormatException"/> on malformed text.</summary>
    public static DataNode Parse(string text)
    {
        var parser = new DataParser(text ?? string.Empty);
        // The byte-order mark is stepped over but still takes a column, so a value right after it
        // starts at column 2.
        if (parser._text.Length > 0 && parser._text[0] == '\uFEFF') parser._pos = 1;
        parser.SkipWhite();
        var root = parser.ReadValue(0);
        parser.SkipWhite();
        // A document is one value: "1 2" fails here at column 3.
        if (parser._pos < parser._text.Length) throw parser.Fail("unexpected text after the end of the document");
        return root;
    }

    /// <summary>Parses, turning a format error into a message "malformed JSON at line L, column C: ...".</summary>
    public static bool TryParse(string text, out DataNode root, out string error)
    {
        // Format errors alone become a false result; any other exception passes through to the
        // caller.
        try
        {
            root = Parse(text);
            error = null;
            return true;
        }
        catch (DataFormatException e)
        {
            root = null;
            error = $"malformed JSON at line {e.line}, column {e.column}: {e.Message}";
            return false;
        }
    }

    private int column => _pos - _lineStart + 1;

    /// <summary>
    /// Reports the cursor's place, so callers must leave the cursor on the offending character
    /// before calling.
    /// </summary>
    private DataFormatException Fail(string message) => new(message, _line, column);

    /// <summary>
    /// Line counting happens here and nowhere else, so a line break consumed elsewhere would shift
    /// later positions. "\r\n" counts once, because '\r' is plain white space.
    /// </summary>
    private void SkipWhite()
    {
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            if (c == '\n')
            {
                _pos++;
                _line++;
                _lineStart = _pos;
            }
            else if (c == ' ' || c == '\t' || c == '\r') _pos++;
            else break;
        }
    }

    /// <summary>
    /// Call before consuming the value's first character, since the node takes the cursor's current
    /// position.
    /// </summary>
    private DataNode NewNode(DataKind kind) => new() { kind = kind, line = _line, column = column };

    private DataNode ReadValue(int depth)
    {
        if (depth > MAX_DEPTH) throw Fail("nested too deeply");
        if (_pos >= _text.Length) throw Fail("unexpected end of the document");
        char c = _text[_pos];
        switch (c)
        {
            case '{': return ReadObject(depth);
            case '[': return ReadArray(depth);
            case '"':
            {
                var node = NewNode(DataKind.String);
                node.text = ReadString();
                return node;
            }
            case 't': return ReadWord("true", DataKind.Bool, true);
            case 'f': return ReadWord("false", DataKind.Bool, false);
            case 'n': return ReadWord("null", DataKind.Null, false);
            default:
                if (c == '-' || (c >= '0' && c <= '9')) return ReadNumber();
                throw Fail($"unexpected character '{c}'");
        }
    }

    private DataNode ReadWord(string word, DataKind kind, bool value)
    {
        var node = NewNode(kind);
        // The comparison stops at the end of the text, so a cut-off "tru" is simply unequal and
        // needs no length check. The cursor has not moved, so the error points at the word's first
        // letter.
        if (string.CompareOrdinal(_text, _pos, word, 0, word.Length) != 0) throw Fail($"unexpected character '{_text[_pos]}'");
        _pos += word.Length;
        node.boolValue = value;
        return node;
    }

    private DataNode ReadObject(int depth)
    {
        var node = NewNode(DataKind.Object);
        node.members = new List<KeyValuePair<string, DataNode>>();
        _pos++;
        SkipWhite();
        // '}' is accepted here or after a value, but not after a comma: the loop then demands a
        // quote, so {"a":1,} is refused.
        if (Peek() == '}')
        {
            _pos++;
            return node;
        }
        while (true)
        {
            SkipWhite();
            if (Peek() != '"') throw Fail("expected a member name in double quotes");
            string key = ReadString();
            SkipWhite();
            if (Peek() != ':') throw Fail("expected ':' after the member name");
            _pos++;
            SkipWhite();
            // Duplicate keys are all kept in file order, and DataNode.Get returns the first:
            // {"a":1,"a":2} gives 1.
            node.members.Add(new KeyValuePair<string, DataNode>(key, ReadValue(depth + 1)));
            SkipWhite();
            char c = Peek();
            if (c == ',') { _pos++; continue; }
            if (c == '}') { _pos++; return node; }
            throw Fail("expected ',' or '}'");
        }
    }

    private DataNode ReadArray(int depth)
    {
        var node = NewNode(DataKind.Array);
        node.items = new List<DataNode>();
        _pos++;
        SkipWhite();
        if (Peek() == ']')
        {
            _pos++;
            return node;
        }
        while (true)
        {
            SkipWhite();
            // After a comma a value must follow, so "[1,]" fails in ReadValue at the ']' in column
            // 4.
            node.items.Add(ReadValue(depth + 1));
            SkipWhite();
            char c = Peek();
            if (c == ',') { _pos++; continue; }
            if (c == ']') { _pos++; return node; }
            throw Fail("expected ',' or ']'");
        }
    }

    /// <summary>
    /// Throws at the end of the text, which spares callers a bounds check before they compare.
    /// </summary>
    private char Peek()
    {
        if (_pos >= _text.Length) throw Fail("unexpected end of the document");
        return _text[_pos];
    }

    private string ReadString()
    {
        _pos++; // opening quote
        var sb = new StringBuilder();
        while (true)
        {
            if (_pos >= _text.Length) throw Fail("unterminated string");
            char c = _text[_pos++];
            if (c == '"') return sb.ToString();
            if (c == '\n' || c < ' ')
            {
                // The character was already consumed, so step back to point the error at it.
                // Refusing raw line breaks also keeps the line count right across strings.
                _pos--;
                throw Fail("control character inside a string");
            }
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (_pos >= _text.Length) throw Fail("unterminated string");
            char e = _text[_pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    // The length test must come first, because AsSpan throws its own exception
                    // when fewer than four characters remain.
                    if (_pos + 4 > _text.Length ||
                        !NumberText.TryParse(_text.AsSpan(_pos, 4), NumberText.HEX, out int code))
                        throw Fail("bad \\u escape");
                    // Each escape yields one UTF-16 unit, so a character beyond 0xFFFF is written
                    // as two escapes whose halves join up in the builder.
                    sb.Append((char)code);
                    _pos += 4;
                    break;
                default:
                    _pos--;
                    throw Fail($"unknown escape '\\{e}'");
            }
        }
    }

    private DataNode ReadNumber()
    {
        var node = NewNode(DataKind.Number);
        int start = _pos;
        if (_text[_pos] == '-') _pos++;
        if (_pos >= _text.Length || !char.IsAsciiDigit(_text[_pos])) throw Fail("expected a digit");
        // A leading zero ends the whole part: "01" reads as 0 and leaves the 1 for the caller to
        // refuse.
        if (_text[_pos] == '0') _pos++;
        else while (_pos < _text.Length && char.IsAsciiDigit(_text[_pos])) _pos++;
        if (_pos < _text.Length && _text[_pos] == '.')
        {
            _pos++;
            if (_pos >= _text.Length || !char.IsAsciiDigit(_text[_pos])) throw Fail("expected a digit after '.'");
            while (_pos < _text.Length && char.IsAsciiDigit(_text[_pos])) _pos++;
        }
        if (_pos < _text.Length && (_text[_pos] == 'e' || _text[_pos] == 'E'))
        {
            _pos++;
            if (_pos < _text.Length && (_text[_pos] == '+' || _text[_pos] == '-')) _pos++;
            if (_pos >= _text.Length || !char.IsAsciiDigit(_text[_pos])) throw Fail("expected a digit in the exponent");
            while (_pos < _text.Length && char.IsAsciiDigit(_text[_pos])) _pos++;
        }
        // The exact spelling is kept because DataNode.TryGetInteger tries it before the double,
        // which would round 9007199254740993 to 9007199254740992.
        node.text = _text.Substring(start, _pos - start);
        if (!NumberText.TryParse(node.text, NumberText.DECIMAL, out node.number)) throw Fail("expected a number");
        return node;
    }
}
