/*
 * Pins down what DataReader accepts, the tree it builds and the exact message it gives for a
 * malformed document. The expected results are written out by hand, so no second parser is needed.
 * Refusals of text go mostly through ErrorOf, which also checks that no partial tree is returned.
 * Input comes as text or as UTF-8 bytes, and the two differ in how a leading byte-order mark
 * affects columns.
 */
using System.Text;
using Engine.Assets;
using Xunit;

namespace Engine.Tests.Assets;

public class DataReaderTests
{
    /// <summary>
    /// The label carries the input, so a document that was wrongly accepted is named in the
    /// failure.
    /// </summary>
    private static string ErrorOf(string text)
    {
        Assert.False(DataReader.TryRead(text, out var root, out var error), "read: " + text);
        Assert.Null(root);
        return error;
    }

    [Theory]
    // What was expected after the last value that read well, at the character that is wrong.
    [InlineData("{\n  \"name\": \"a\"\n  \"active\": true\n}", 3, 3, "expected ',' or '}'")]
    [InlineData("{\"children\": [{\"name\": \"b\"} {\"name\": \"c\"}]}", 1, 29, "expected ',' or ']'")]
    [InlineData("{\"name\" \"a\"}", 1, 9, "expected ':' after the member name")]
    [InlineData("{name: \"a\"}", 1, 2, "expected a member name in double quotes")]
    [InlineData("[1] [2]", 1, 5, "unexpected text after the end of the document")]
    [InlineData("{\"a\": [1, 2", 1, 12, "unexpected end of the document")]
    [InlineData("", 1, 1, "unexpected end of the document")]
    [InlineData("[1 true]", 1, 4, "expected ',' or ']'")]
    // Inside a string or a number, the character the reader stopped at.
    [InlineData("[\"ab\ncd\"]", 1, 5, "control character inside a string")]
    [InlineData("[\"a\\qb\"]", 1, 5, "unknown escape '\\q'")]
    [InlineData("[\"\\u12G4\"]", 1, 5, "bad \\u escape")]
    [InlineData("[\"abc", 1, 6, "unterminated string")]
    [InlineData("[\"\\uD800\"]", 1, 2, "a \\u escape that is half of a character pair")]
    [InlineData("[1.]", 1, 4, "expected a digit after '.'")]
    [InlineData("[2e+]", 1, 5, "expected a digit in the exponent")]
    [InlineData("[-x]", 1, 3, "expected a digit")]
    [InlineData("[012]", 1, 3, "expected ',' or ']'")]
    // Forms some readers take that a hand-written file must not rely on.
    [InlineData("// note\n[1]", 1, 1, "unexpected character '/'")]
    [InlineData("[1, /* two */ 2]", 1, 5, "unexpected character '/'")]
    [InlineData("[1, 2,]", 1, 7, "unexpected character ']'")]
    [InlineData("{\"a\": 1,}", 1, 9, "expected a member name in double quotes")]
    [InlineData("[NaN]", 1, 2, "unexpected character 'N'")]
    [InlineData("[+1]", 1, 2, "unexpected character '+'")]
    [InlineData("[.5]", 1, 2, "unexpected character '.'")]
    [InlineData("['a']", 1, 2, "unexpected character '''")]
    [InlineData("[tru]", 1, 2, "unexpected character 't'")]
    // Columns count characters, whatever their size in bytes; lines end at '\n' alone.
    [InlineData("{\"é€😀\": 1 2}", 1, 12, "expected ',' or '}'")]
    [InlineData("[\"中文\",\r\n\t\"é\" x]", 2, 6, "expected ',' or ']'")]
    [InlineData("\uFEFF[1 2]", 1, 5, "expected ',' or ']'")]
    public void A_malformed_document_names_the_line_the_column_and_what_is_wrong(string text, int line, int column, string what)
    {
        Assert.Equal($"malformed JSON at line {line}, column {column}: {what}", ErrorOf(text));
    }

    [Fact]
    public void Values_keep_their_kind_their_position_and_the_order_of_the_file()
    {
        const string text = "{\"b\": [true, null, -0.5e1],\r\n\t\"é\": {\"x\": \"a\\\"\\u00e9\\ud83d\\ude00\\n\"},\n  \"b\": 9007199254740993}";

        Assert.True(DataReader.TryRead(text, out var root, out var error), error);

        Assert.Equal((DataKind.Object, 1, 1), (root.kind, root.line, root.column));
        // Members stay in file order, a repeated key included.
        Assert.Equal(new[] { "b", "é", "b" }, root.Members.Select(m => m.Key));
        // Taken by index, because two members share the key "b" and a lookup by name could not
        // tell them apart.
        var list = root.Members[0].Value;
        Assert.Equal((DataKind.Array, 1, 7), (list.kind, list.line, list.column));
        Assert.Equal(new[] { DataKind.Bool, DataKind.Null, DataKind.Number }, list.Items.Select(i => i.kind));
        Assert.True(list.Items[0].boolValue);
        // -0.5e1 is -5 as a number, while text keeps the digits as they were written.
        Assert.Equal((-5.0, "-0.5e1", 1, 20), (list.Items[2].number, list.Items[2].text, list.Items[2].line, list.Items[2].column));
        var inner = root.Get("é");
        Assert.Equal((2, 7), (inner.line, inner.column));
        var x = inner.Get("x");
        Assert.Equal(("a\"é\U0001F600\n", 2, 13), (x.text, x.line, x.column));
        // A whole number past a double's precision is read from its digits.
        var big = root.Members[2].Value;
        // 9007199254740993 is 2^53 + 1, which a double cannot hold; going through one would give
        // 9007199254740992.
        Assert.Equal((3, 8), (big.line, big.column));
        Assert.True(big.TryGetInteger(out long whole));
        Assert.Equal(9007199254740993L, whole);
    }

    [Fact]
    public void Bytes_read_as_the_text_they_hold()
    {
        const string text = "{\"name\": \"panneau é\", \"size\": [1, 2.5]\n \"x\": 1}";
        var bytes = Encoding.UTF8.GetBytes(text);
        var marked = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(bytes).ToArray();

        Assert.False(DataReader.TryRead(text, out _, out var fromText));
        Assert.False(DataReader.TryRead(bytes, out _, out var fromBytes));
        // The store hands the file's bytes, mark and all; the mark is no character of the file.
        Assert.False(DataReader.TryRead(marked, out _, out var fromMarked));
        Assert.Equal("malformed JSON at line 2, column 2: expected ',' or '}'", fromText);
        Assert.Equal(fromText, fromBytes);
        Assert.Equal(fromText, fromMarked);

        var sound = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("{\"name\": \"panneau é\"}")).ToArray();
        Assert.True(DataReader.TryRead(sound, out var root, out var error), error);
        Assert.Equal("panneau é", root.Get("name").text);
        Assert.Equal((1, 1), (root.line, root.column));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_inside_a_string_are_refused_where_they_stand()
    {
        // 0xC3 opens a two-byte sequence and needs a byte from 0x80 to 0xBF after it, which 0x28
        // is not. Nine characters come before it, hence column 10.
        var bytes = "[\"ok\", \"b"u8.ToArray().Concat(new byte[] { 0xC3, 0x28 }).Concat("\"]"u8.ToArray()).ToArray();

        Assert.False(DataReader.TryRead(bytes, out var root, out var error));

        Assert.Null(root);
        Assert.Equal("malformed JSON at line 1, column 10: bytes that are not UTF-8 text inside a string", error);
    }

    [Fact]
    public void Containers_nest_256_deep_and_no_deeper()
    {
        Assert.True(DataReader.TryRead(new string('[', 256) + new string(']', 256), out var root, out var error), error);
        int depth = 0;
        // Counts the steps from the outermost array to the innermost, so 256 arrays give 255.
        for (var node = root; node.Items.Count > 0; node = node.Items[0]) depth++;
        Assert.Equal(255, depth);

        // The column is that of the 257th bracket, the first one past the limit.
        Assert.Equal("malformed JSON at line 1, column 257: nested too deeply", ErrorOf(new string('[', 257) + new string(']', 257)));
    }
}
