using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Json;

namespace Engine.Storage;

/// <summary>
/// The text form of the preference file: a JSON object holding one entry per key with its kind, e.g.
/// <c>{"version":1,"entries":[{"key":"music","type":"float","value":0.8}]}</c>. Floats are written in
/// their shortest exact form so a value read back equals the value saved; non-finite floats are words.
/// </summary>
internal static class PrefsFile
{
    internal const int VERSION = 1;

    private static readonly JsonWriterOptions _writerOptions = new()
    {
        Indented = true,
        // Keys and texts in any language stay readable in the file; quotes and controls are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    internal static byte[] Write(Dictionary<string, PrefValue> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal); // the same preferences always give the same file
        var buffer = new ArrayBufferWriter<byte>(256 + keys.Count * 48);
        using (var w = new Utf8JsonWriter(buffer, _writerOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", VERSION);
            w.WriteStartArray("entries");
            foreach (var key in keys)
            {
                var v = values[key];
                w.WriteStartObject();
                w.WriteString("key", key);
                switch (v.kind)
                {
                    case PrefKind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", v.intValue);
                        break;
                    case PrefKind.Float:
                        w.WriteString("type", "float");
                        w.WritePropertyName("value");
                        JsonObjectWriter.WriteFloat(w, v.floatValue);
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", v.stringValue);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Reads a file's bytes into <paramref name="values"/>; false with the reason when the file is not a
    /// preference file. An entry that cannot be read (an unknown type, a value of the wrong kind) costs
    /// only itself: it is left out of <paramref name="values"/> and its text and reason are added to
    /// <paramref name="skipped"/>, so that one odd entry never resets the player's other settings.
    /// </summary>
    internal static bool TryRead(byte[] bytes, Dictionary<string, PrefValue> values, List<SkippedEntry> skipped, out string problem)
    {
        problem = null;
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        try
        {
            // The reader checks strings only; a stray byte between tokens must not slip through either.
            _strictUtf8.GetCharCount(span);
        }
        catch (DecoderFallbackException)
        {
            problem = "the file is not UTF-8 text";
            return false;
        }
        try
        {
            var r = new Utf8JsonReader(span, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return Fail("the file is not a JSON object", out problem);
            bool sawEntries = false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (!r.ValueTextEquals("entries"u8))
                {
                    r.Read();
                    r.Skip();
                    continue;
                }
                sawEntries = true;
                r.Read();
                if (r.TokenType != JsonTokenType.StartArray) return Fail("\"entries\" is not a list", out problem);
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    // The text is whole JSON (checked as it is read), so the end of each entry can be found
                    // before it is read, and a bad one passed over as a unit.
                    int start = (int)r.TokenStartIndex;
                    var end = r;
                    end.Skip();
                    if (!ReadEntry(ref r, values, out string reason))
                    {
                        int length = (int)end.BytesConsumed - start;
                        skipped.Add(new SkippedEntry(Encoding.UTF8.GetString(span.Slice(start, length)), reason));
                    }
                    r = end;
                }
            }
            if (!sawEntries) return Fail("the file has no \"entries\"", out problem);
            if (r.Read()) return Fail("the file goes on after its end", out problem);
            return true;
        }
        catch (JsonException e)
        {
            problem = $"bad JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}";
            return false;
        }
        catch (InvalidOperationException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private static bool ReadEntry(ref Utf8JsonReader r, Dictionary<string, PrefValue> values, out string problem)
    {
        problem = null;
        if (r.TokenType != JsonTokenType.StartObject) return Fail("an entry is not an object", out problem);
        string key = null, type = null;
        // The value may come before its type, so keep a copy of the reader at it and read it last.
        Utf8JsonReader valueReader = default;
        bool sawValue = false;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (r.ValueTextEquals("key"u8))
            {
                r.Read();
                if (r.TokenType != JsonTokenType.String) return Fail("an entry's key is not text", out problem);
                key = r.GetString();
            }
            else if (r.ValueTextEquals("type"u8))
            {
                r.Read();
                if (r.TokenType != JsonTokenType.String) return Fail("an entry's type is not text", out problem);
                type = r.GetString();
            }
            else if (r.ValueTextEquals("value"u8))
            {
                r.Read();
                valueReader = r;
                sawValue = true;
                r.Skip();
            }
            else
            {
                r.Read();
                r.Skip();
            }
        }
        if (key == null || type == null || !sawValue) return Fail("an entry lacks its key, type or value", out problem);
        switch (type)
        {
            case "int":
                if (valueReader.TokenType != JsonTokenType.Number || !valueReader.TryGetInt32(out int i))
                    return Fail($"the value of '{key}' is not an int", out problem);
                values[key] = PrefValue.Of(i);
                return true;
            case "float":
                if (!JsonObjectReader.TryReadFloat(ref valueReader, out float f)) return Fail($"the value of '{key}' is not a float", out problem);
                values[key] = PrefValue.Of(f);
                return true;
            case "string":
                if (valueReader.TokenType != JsonTokenType.String) return Fail($"the value of '{key}' is not text", out problem);
                values[key] = PrefValue.Of(valueReader.GetString());
                return true;
            default:
                return Fail($"'{key}' has an unknown type '{type}'", out problem);
        }
    }

    /// <summary>The text of an entry left out of a preference file and why.</summary>
    internal readonly record struct SkippedEntry(string json, string reason);

    /// <summary>A small file holding the entries left out, in the same form, so they can be put back by hand.</summary>
    internal static byte[] WriteSkipped(IReadOnlyList<SkippedEntry> skipped)
    {
        var text = new StringBuilder();
        text.Append("{\"version\":").Append(VERSION).Append(",\"entries\":[\n");
        for (int i = 0; i < skipped.Count; i++)
        {
            text.Append(skipped[i].json);
            text.Append(i + 1 < skipped.Count ? ",\n" : "\n");
        }
        text.Append("]}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static bool Fail(string reason, out string problem)
    {
        problem = reason;
        return false;
    }
}
