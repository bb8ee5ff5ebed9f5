/*
 * Writes an object's members in the order of its JsonTypeModel, in shapes that JsonObjectReader
 * can read back. WriteObject writes each name and passes the field's value to WriteValue, which
 * picks the form by kind and returns to WriteObject for nested objects, one level deeper. That
 * depth ends the recursion for types that contain themselves, and the cut flag, shared by ref
 * through the calls, tells the caller that members were dropped for it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;

namespace Engine.Json;

/// <summary>Writes objects' serialised fields as JSON.</summary>
internal static class JsonObjectWriter
{
    /// <summary>
    /// Nested objects deeper than this are left out: a null field is written as a fresh object, so a
    /// class holding its own type would otherwise never end.
    /// </summary>
    internal const int MAX_DEPTH = 10;

    /// <summary>
    /// The flag cut is only ever set to true here, so the caller must start it at false to learn
    /// anything from it.
    /// </summary>
    public static void WriteObject(Utf8JsonWriter w, object obj, JsonTypeModel model, int depth, ref bool cut)
    {
        w.WriteStartObject();
        var members = model.members;
        for (int i = 0; i < members.Length; i++)
        {
            var m = members[i];
            // Tested before the name is written, since a name without a value would be invalid
            // JSON. Counting from depth 0, an object at depth 10 is still written, but without its
            // object members. The field's value is not looked at, so cut is set even for a null
            // one.
            if (depth >= MAX_DEPTH && HoldsObjects(m.value))
            {
                cut = true;
                continue;
            }
            w.WritePropertyName(m.name);
            WriteValue(w, m.field.GetValue(obj), m.value, depth, ref cut);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Looks at the element type as well, because objects in a list or array are written one level
    /// deeper, just like a directly nested object.
    /// </summary>
    private static bool HoldsObjects(JsonValueType v) =>
        v.kind == JsonKind.Object || (v.element != null && v.element.kind == JsonKind.Object);

    /// <summary>
    /// The value must be boxed as exactly the type its kind names, because the casts below unbox: a
    /// boxed int under Int64 would throw.
    /// </summary>
    public static void WriteValue(Utf8JsonWriter w, object value, JsonValueType v, int depth, ref bool cut)
    {
        switch (v.kind)
        {
            case JsonKind.Bool: w.WriteBooleanValue((bool)value); break;
            case JsonKind.SByte: w.WriteNumberValue((sbyte)value); break;
            case JsonKind.Byte: w.WriteNumberValue((byte)value); break;
            case JsonKind.Int16: w.WriteNumberValue((short)value); break;
            case JsonKind.UInt16: w.WriteNumberValue((ushort)value); break;
            case JsonKind.Int32: w.WriteNumberValue((int)value); break;
            case JsonKind.UInt32: w.WriteNumberValue((uint)value); break;
            case JsonKind.Int64: w.WriteNumberValue((long)value); break;
            case JsonKind.UInt64: w.WriteNumberValue((ulong)value); break;
            case JsonKind.Float: WriteFloat(w, (float)value); break;
            case JsonKind.Double: WriteDouble(w, (double)value); break;
            // A null string therefore reads back as an empty one.
            case JsonKind.String: w.WriteStringValue((string)value ?? string.Empty); break;
            case JsonKind.Enum:
                // Enums go out as numbers, not names. The ulong case is separate because
                // Convert.ToInt64 throws on values above long.MaxValue.
                if (v.enumUnderlying == typeof(ulong)) w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                else w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case JsonKind.Vector2:
            {
                var p = (Vector2)value;
                w.WriteStartObject();
                WriteFloat(w, "x", p.X);
                WriteFloat(w, "y", p.Y);
                w.WriteEndObject();
                break;
            }
            case JsonKind.Vector3:
            {
                var p = (Vector3)value;
                w.WriteStartObject();
                WriteFloat(w, "x", p.X);
                WriteFloat(w, "y", p.Y);
                WriteFloat(w, "z", p.Z);
                w.WriteEndObject();
                break;
            }
            case JsonKind.Vector4:
            {
                var p = (Vector4)value;
                w.WriteStartObject();
                WriteFloat(w, "x", p.X);
                WriteFloat(w, "y", p.Y);
                WriteFloat(w, "z", p.Z);
                WriteFloat(w, "w", p.W);
                w.WriteEndObject();
                break;
            }
            case JsonKind.Color:
            {
                var c = (Color)value;
                w.WriteStartObject();
                WriteFloat(w, "r", c.r);
                WriteFloat(w, "g", c.g);
                WriteFloat(w, "b", c.b);
                WriteFloat(w, "a", c.a);
                w.WriteEndObject();
                break;
            }
            // The channels are bytes and go out as whole numbers from 0 to 255, the only values
            // the reader accepts for this kind.
            case JsonKind.Color32:
            {
                var c = (Color32)value;
                w.WriteStartObject();
                w.WriteNumber("r", c.r);
                w.WriteNumber("g", c.g);
                w.WriteNumber("b", c.b);
                w.WriteNumber("a", c.a);
                w.WriteEndObject();
                break;
            }
            case JsonKind.Object:
            {
                var model = JsonTypeModel.For(v.type);
                // There is no null in this format: an empty field is written as the object it would be made as.
                value ??= model.CreateInstance();
                // CreateInstance can give null; the empty braces then supply the value that the
                // property name already written requires.
                if (value == null) { w.WriteStartObject(); w.WriteEndObject(); }
                else WriteObject(w, value, model, depth + 1, ref cut);
                break;
            }
            case JsonKind.List:
            case JsonKind.Array:
            {
                // A null list or array is written as [], so it cannot be told from an empty one
                // when read back.
                w.WriteStartArray();
                if (value is IList list)
                {
                    // Depth is passed on unchanged, as only objects count as levels. Null object
                    // elements are written as fresh objects, so the others keep their positions.
                    for (int i = 0; i < list.Count; i++) WriteValue(w, list[i], v.element, depth, ref cut);
                }
                w.WriteEndArray();
                break;
            }
            default:
                // Something must follow the property name, and the reader refuses null, leaving
                // such a field as it was.
                w.WriteNullValue();
                break;
        }
    }

    private static void WriteFloat(Utf8JsonWriter w, string name, float value)
    {
        w.WritePropertyName(name);
        WriteFloat(w, value);
    }

    /// <summary>The shortest text that reads back as the same float; non-finite values as words.</summary>
    public static void WriteFloat(Utf8JsonWriter w, float value)
    {
        // The invariant culture keeps the decimal separator a dot. Validation can be skipped
        // because the text of a finite number, such as 0.1 or 1E+20, is already valid JSON. JSON
        // has no numbers for the rest, and once NaN is ruled out the sign tells the infinities
        // apart.
        if (float.IsFinite(value)) w.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
        else w.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// Floats do not share this path: 0.1f widened to double would be written as
    /// 0.10000000149011612.
    /// </summary>
    public static void WriteDouble(Utf8JsonWriter w, double value)
    {
        if (double.IsFinite(value)) w.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
        else w.WriteStringValue(double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }
}
