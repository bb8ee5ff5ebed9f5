using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Core;

namespace Engine.Json;

/// <summary>
/// Turns objects into JSON and back through their serialised fields: public instance fields not
/// marked [NonSerialized], and non-public ones marked [SerializeField]. Fields are written in
/// declaration order, base class first, without white space. Supported values: bool, integers,
/// float, double, string (null is written as ""), enums (as their integer), Vector2/3/4, Color,
/// Color32, nested [Serializable] classes and structs, and List&lt;T&gt; or T[] of those.
/// Reading leaves members missing from the text as the constructor set them and ignores unknown
/// ones. Bad text never throws: it is reported with its line and byte.
/// </summary>
public static class JsonUtility
{
    private const string DEFAULT_SOURCE = "JSON text";

    private static readonly JsonWriterOptions _compact = new()
    {
        Indented = false,
        // Texts in any language stay as they are; quotes, backslashes and controls are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonWriterOptions _pretty = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonReaderOptions _readerOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 128,
    };

    /// <summary>The object's serialised fields as JSON; "" for null or a value that is not an object.</summary>
    public static string ToJson(object obj, bool prettyPrint = false)
    {
        if (obj == null) return string.Empty;
        var type = obj.GetType();
        var described = JsonTypeModel.Describe(type, allowCollection: false);
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type.IsArray || typeof(System.Collections.IList).IsAssignableFrom(type))
        {
            Log.Error($"JsonUtility.ToJson: a {type.Name} is not an object; wrap it in a class with a field");
            return string.Empty;
        }
        try
        {
            var buffer = new ArrayBufferWriter<byte>(256);
            bool cut = false;
            using (var w = new Utf8JsonWriter(buffer, prettyPrint ? _pretty : _compact))
            {
                // The object asked for need not be marked [Serializable]; only the objects nested in it must.
                if (described != null && described.kind != JsonKind.Object) JsonObjectWriter.WriteValue(w, obj, described, 0, ref cut);
                else JsonObjectWriter.WriteObject(w, obj, JsonTypeModel.For(type), 0, ref cut);
            }
            if (cut) Log.Warning($"JsonUtility.ToJson: objects in {type.Name} nest deeper than {JsonObjectWriter.MAX_DEPTH} levels; the deeper ones were left out");
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        catch (Exception e)
        {
            Log.Error($"JsonUtility.ToJson: could not write {type.Name}: {e.Message}");
            return string.Empty;
        }
    }

    /// <summary>A new <typeparamref name="T"/> filled from the text; default (and an error logged) when the text is bad.</summary>
    public static T FromJson<T>(string json) => FromJson<T>(json, null);

    /// <summary>As <see cref="FromJson{T}(string)"/>; <paramref name="source"/> names the text in the error (a file name).</summary>
    public static T FromJson<T>(string json, string source)
    {
        if (TryFromJson(json, out T value, out string error, source)) return value;
        Log.Error(error);
        return default;
    }

    /// <summary>A new object of <paramref name="type"/> filled from the text; null (and an error logged) when the text is bad.</summary>
    public static object FromJson(string json, Type type, string source = null)
    {
        if (type == null)
        {
            Log.Error("JsonUtility.FromJson: the type is null");
            return null;
        }
        if (TryRead(json, type, null, source, out object value, out string error)) return value;
        Log.Error(error);
        return null;
    }

    /// <summary>Fills a new <typeparamref name="T"/> from the text; false with the reason (naming the source, line and byte) when the text is bad.</summary>
    public static bool TryFromJson<T>(string json, out T value, out string error, string source = null)
    {
        value = default;
        if (!TryRead(json, typeof(T), null, source, out object result, out error)) return false;
        value = (T)result;
        return true;
    }

    /// <summary>
    /// As <see cref="TryFromJson{T}"/>, but stricter: a value that does not fit its field (a text where
    /// a number belongs, a text where a list belongs, a null) fails the read, naming the member, where
    /// the lenient read would leave the field at its default. For stored data, where a default put in
    /// place of a value and written back is data lost.
    /// </summary>
    public static bool TryFromJsonExact<T>(string json, out T value, out string error, string source = null)
    {
        value = default;
        var mismatches = new JsonObjectReader.Mismatches();
        if (!TryRead(json, typeof(T), null, source, out object result, out error, mismatches)) return false;
        if (mismatches.first != null)
        {
            error = $"{source ?? DEFAULT_SOURCE}: the value of {mismatches.first} does not fit its type {FieldTypeAt(typeof(T), mismatches.first)}";
            return false;
        }
        value = (T)result;
        return true;
    }

    /// <summary>The type name of the member at a mismatch path, for the message; "" when it cannot be followed.</summary>
    private static string FieldTypeAt(Type type, string path)
    {
        try
        {
            Type at = type;
            foreach (var piece in path.Split('.'))
            {
                string name = piece;
                int bracket = name.IndexOf('[');
                int depth = 0;
                if (bracket >= 0)
                {
                    depth = name.Count(c => c == '[');
                    name = name[..bracket];
                }
                if (name.Length > 0)
                {
                    if (!JsonTypeModel.For(at).TryGetMember(name, out var member)) return "";
                    at = member.field.FieldType;
                }
                for (int i = 0; i < depth; i++)
                    at = at.IsArray ? at.GetElementType() : at.IsGenericType ? at.GetGenericArguments()[0] : at;
            }
            return "(" + Describe(at) + ")";
        }
        catch (Exception)
        {
            return "";
        }
    }

    private static string Describe(Type t) =>
        t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(",", t.GetGenericArguments().Select(Describe)) + ">" : t.Name;

    /// <summary>
    /// Fills an existing object from the text: members in the text replace the object's values, the
    /// others stay. False (and an error logged, the object untouched) when the text is bad.
    /// </summary>
    public static bool FromJsonOverwrite(string json, object objectToOverwrite, string source = null)
    {
        if (objectToOverwrite == null)
        {
            Log.Error("JsonUtility.FromJsonOverwrite: the object to overwrite is null");
            return false;
        }
        if (objectToOverwrite.GetType().IsValueType)
        {
            // A boxed struct would be filled and thrown away; the caller's copy would never change.
            Log.Error("JsonUtility.FromJsonOverwrite: a struct cannot be overwritten in place; use FromJson");
            return false;
        }
        if (TryRead(json, objectToOverwrite.GetType(), objectToOverwrite, source, out _, out string error)) return true;
        Log.Error(error);
        return false;
    }

    private static bool TryRead(string json, Type type, object target, string source, out object value, out string error,
        JsonObjectReader.Mismatches mismatches = null)
    {
        value = null;
        error = null;
        source ??= DEFAULT_SOURCE;
        if (string.IsNullOrEmpty(json))
        {
            error = $"{source}: the JSON text is empty";
            return false;
        }
        if (target == null && (type.IsAbstract || type.IsInterface || type.IsPrimitive || type == typeof(string) || type.IsArray))
        {
            error = $"{source}: cannot read JSON into a {type.Name}; it must be a class or struct with fields";
            return false;
        }
        if (target == null && typeof(Engine.Scene.EngineObject).IsAssignableFrom(type))
        {
            // Components and objects belong to the scene and are made by it; fill one that exists instead.
            error = $"{source}: cannot make a {type.Name} from JSON; use FromJsonOverwrite on an existing one";
            return false;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        // A first pass checks the whole text, so bad text never leaves an object half filled.
        var check = new Utf8JsonReader(bytes, _readerOptions);
        try
        {
            if (!check.Read())
            {
                error = $"{source}: the JSON text is empty";
                return false;
            }
            if (check.TokenType != JsonTokenType.StartObject)
            {
                Position(bytes, (int)check.TokenStartIndex, out int line, out int column);
                error = $"{source}: expected a JSON object at line {line}, byte {column}";
                return false;
            }
            check.Skip();
            // The reader reports anything after the object as an error, but only if asked to read on.
            check.Read();
        }
        catch (JsonException e)
        {
            error = $"{source}: malformed JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {Reason(e)}";
            return false;
        }

        try
        {
            var model = JsonTypeModel.For(type);
            object obj = target ?? model.CreateInstance();
            if (obj == null)
            {
                error = $"{source}: cannot make a {type.Name} to read into";
                return false;
            }
            var r = new Utf8JsonReader(bytes, _readerOptions);
            r.Read();
            var described = JsonTypeModel.Describe(type, allowCollection: false);
            if (described != null && described.kind != JsonKind.Object)
            {
                // Vectors and colours are written with their own short member names, so read them the same way.
                if (!JsonObjectReader.TryReadValue(ref r, described, obj, out value, mismatches)) value = obj;
                return true;
            }
            JsonObjectReader.ReadObjectInto(ref r, obj, model, mismatches);
            value = obj;
            return true;
        }
        catch (Exception e)
        {
            error = $"{source}: could not read into {type.Name}: {e.Message}";
            return false;
        }
    }

    /// <summary>Line and byte (both from 1) of a byte offset in the text.</summary>
    private static void Position(byte[] bytes, int offset, out int line, out int column)
    {
        line = 1;
        int lineStart = 0;
        for (int i = 0; i < offset && i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        }
        column = offset - lineStart + 1;
    }

    /// <summary>The reader's message without its own position suffix (we give line and byte counted from 1).</summary>
    private static string Reason(JsonException e)
    {
        var message = e.Message;
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return at > 0 ? message[..at].TrimEnd() : message;
    }
}
