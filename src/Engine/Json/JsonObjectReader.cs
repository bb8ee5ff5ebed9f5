/*
 * Fills existing objects from JSON by walking a forward-only Utf8JsonReader beside the
 * JsonTypeModel of the target's type. ReadObjectInto looks up the field for each property and
 * hands the value to TryReadValue, which converts it by kind and calls itself for list elements,
 * or ReadObjectInto for nested objects. The reader is passed by ref throughout: reading a value
 * starts on its first token and must end on its last, whether it fitted or not, because the loops
 * step to the next token themselves. A Mismatches object passed along gathers the path of the
 * first misfit as the calls return.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;

namespace Engine.Json;

/// <summary>
/// Reads JSON into objects' serialised fields. Members missing from the text keep their values,
/// unknown members are skipped, and a value of the wrong kind leaves its field as it was.
/// The text has been checked to be well-formed before any field is touched.
/// </summary>
internal static class JsonObjectReader
{
    /// <summary>
    /// Where a read met the first value that did not fit its field (a text for a number, a text for a
    /// list), as a member path such as "levels[2]._star"; none while every value fitted. Given to a
    /// read, it is how a caller that cannot accept defaults in place of its data tells that it got them.
    /// </summary>
    public sealed class Mismatches
    {
        /// <summary>
        /// Null while nothing has misfitted. During a nested read it holds a path relative to the
        /// value being read, which the callers lengthen as they return.
        /// </summary>
        public string first { get; private set; }

        /// <summary>
        /// Paths grow from the inside out: for "levels[2]._star" the inner object notes "_star",
        /// the list makes it "[2]._star" and the outer object puts "levels" in front. An inner path
        /// starting with '[' is joined without a dot, and a null inner means the misfit is at where
        /// itself.
        /// </summary>
        internal void Note(string where, string inner)
        {
            first = inner == null ? where : inner.StartsWith('[') ? where + inner : where + "." + inner;
        }

        /// <summary>
        /// Empties the slot, so that whatever stands there after the next read must have come from
        /// that read.
        /// </summary>
        internal string Take()
        {
            string taken = first;
            first = null;
            return taken;
        }
    }

    /// <summary>Reads the object at the reader (on its start token) into <paramref name="target"/>.</summary>
    public static void ReadObjectInto(ref Utf8JsonReader r, object target, JsonTypeModel model, Mismatches mismatches = null)
    {
        // Stops on the object's own EndObject token. A name that occurs twice is applied twice, so
        // for a plain field the later fitting value wins.
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            string name = r.GetString();
            r.Read();
            if (!model.TryGetMember(name, out var member))
            {
                // Passes over a whole nested object or array; on a single-token value the reader
                // stays where it is.
                r.Skip();
                continue;
            }
            // These kinds can be given in part, so they need the field's present value to supply
            // the rest; lists and arrays are rebuilt whole. For a struct, GetValue returns a boxed
            // copy, which is why the result must be set back below.
            object existing = member.value.kind == JsonKind.Object || IsCompound(member.value.kind)
                ? member.field.GetValue(target)
                : null;
            // Sets aside an earlier misfit, so that one found inside this member can be told apart
            // from it.
            string before = mismatches?.Take();
            bool fits = TryReadValue(ref r, member.value, existing, out object value, mismatches);
            if (fits) member.field.SetValue(target, value);
            if (mismatches == null) continue;
            // Putting the earlier misfit back overwrites anything this member noted, which keeps
            // the first one. Otherwise Take runs before Note stores, so a nested path gets this
            // name as its prefix; if the member itself misfitted and noted nothing, Take gives
            // null and the name stands alone.
            if (before != null) mismatches.Note(before, null);
            else if (!fits || mismatches.first != null) mismatches.Note(name, mismatches.Take());
        }
    }

    private static bool IsCompound(JsonKind kind) =>
        kind is JsonKind.Vector2 or JsonKind.Vector3 or JsonKind.Vector4 or JsonKind.Color or JsonKind.Color32;

    /// <summary>Reads the value at the reader; false (with the value skipped) when it does not fit the field.</summary>
    public static bool TryReadValue(ref Utf8JsonReader r, JsonValueType v, object existing, out object value, Mismatches mismatches = null)
    {
        value = null;
        // A JSON null fits none of the kinds, so it ends as a mismatch and leaves a field
        // unchanged instead of clearing it.
        switch (v.kind)
        {
            case JsonKind.Bool:
                if (r.TokenType == JsonTokenType.True) { value = true; return true; }
                if (r.TokenType == JsonTokenType.False) { value = false; return true; }
                return Mismatch(ref r);
            case JsonKind.SByte:
            case JsonKind.Byte:
            case JsonKind.Int16:
            case JsonKind.UInt16:
            case JsonKind.Int32:
            case JsonKind.UInt32:
            case JsonKind.Int64:
                // Values out of range are refused, not wrapped: 300 for a Byte field is a
                // mismatch, while 3.0 is taken as 3.
                if (!TryReadInteger(ref r, out long l) || !TryNarrow(l, v.kind, out value)) return Mismatch(ref r);
                return true;
            case JsonKind.UInt64:
                // Read as unsigned directly, because TryReadInteger cannot return values above
                // long.MaxValue. Only plain integer text fits here, so 3.0 is refused.
                if (r.TokenType == JsonTokenType.Number && r.TryGetUInt64(out ulong u)) { value = u; return true; }
                return Mismatch(ref r);
            case JsonKind.Float:
                if (!TryReadFloat(ref r, out float f)) return Mismatch(ref r);
                value = f;
                return true;
            case JsonKind.Double:
                if (!TryReadDouble(ref r, out double d)) return Mismatch(ref r);
                value = d;
                return true;
            case JsonKind.String:
                if (r.TokenType != JsonTokenType.String) return Mismatch(ref r);
                value = r.GetString();
                return true;
            case JsonKind.Enum:
                if (r.TokenType == JsonTokenType.Number)
                {
                    // An enum over ulong can hold values above long.MaxValue, which the signed
                    // path below would refuse.
                    if (v.enumUnderlying == typeof(ulong))
                    {
                        if (!r.TryGetUInt64(out ulong eu)) return Mismatch(ref r);
                        value = Enum.ToObject(v.type, eu);
                        return true;
                    }
                    if (!TryReadInteger(ref r, out long e)) return Mismatch(ref r);
                    value = Enum.ToObject(v.type, e);
                    return true;
                }
                // Names are accepted too, for hand-written content.
                if (r.TokenType == JsonTokenType.String && Enum.TryParse(v.type, r.GetString(), false, out value)) return true;
                // Reached for text that does not parse as the enum, where a name in the wrong case
                // also fails, and for tokens that are neither number nor text.
                return Mismatch(ref r);
            case JsonKind.Vector2:
            case JsonKind.Vector3:
            case JsonKind.Vector4:
            case JsonKind.Color:
            case JsonKind.Color32:
                if (r.TokenType != JsonTokenType.StartObject) return Mismatch(ref r);
                value = ReadCompound(ref r, v.kind, existing);
                return true;
            case JsonKind.Object:
            {
                if (r.TokenType != JsonTokenType.StartObject) return Mismatch(ref r);
                var model = JsonTypeModel.For(v.type);
                // Reading into the object already in the field keeps the members the text leaves
                // out. List elements arrive without an existing object and start from a new
                // instance.
                object target = existing ?? model.CreateInstance();
                // Tested while the reader is still on StartObject, so that the skip passes the
                // whole object.
                if (target == null) return Mismatch(ref r);
                ReadObjectInto(ref r, target, model, mismatches);
                // The object counts as fitting even if some of its members did not; those are
                // reported only through mismatches.
                value = target;
                return true;
            }
            case JsonKind.List:
            case JsonKind.Array:
            {
                if (r.TokenType != JsonTokenType.StartArray) return Mismatch(ref r);
                // An array's length is unknown until EndArray, so its elements are gathered in a
                // list of the same element type and copied afterwards.
                var listType = v.kind == JsonKind.List ? v.type : typeof(List<>).MakeGenericType(v.element.type);
                var list = (IList)Activator.CreateInstance(listType);
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    // An element of the wrong kind becomes the element's default, so the others keep their places.
                    string before = mismatches?.Take();
                    // Elements are not merged with those of the old list, hence the null: a
                    // Vector3 element given as {"x":1} gets 0 for y and z.
                    bool fits = TryReadValue(ref r, v.element, null, out object item, mismatches);
                    if (!fits) item = DefaultOf(v.element);
                    if (mismatches != null)
                    {
                        // The element has not been added yet, so Count is its index.
                        string index = "[" + list.Count.ToString(CultureInfo.InvariantCulture) + "]";
                        if (before != null) mismatches.Note(before, null);
                        else if (!fits || mismatches.first != null) mismatches.Note(index, mismatches.Take());
                    }
                    list.Add(item);
                }
                if (v.kind == JsonKind.List)
                {
                    value = list;
                }
                else
                {
                    var array = Array.CreateInstance(v.element.type, list.Count);
                    list.CopyTo(array, 0);
                    value = array;
                }
                return true;
            }
            default:
                return Mismatch(ref r);
        }
    }

    /// <summary>
    /// Text becomes empty rather than null, matching how JsonObjectWriter writes a null string.
    /// Value types become their zero value.
    /// </summary>
    private static object DefaultOf(JsonValueType v)
    {
        if (v.kind == JsonKind.String) return string.Empty;
        if (v.kind == JsonKind.Object) return JsonTypeModel.For(v.type).CreateInstance();
        return v.type.IsValueType ? Activator.CreateInstance(v.type) : null;
    }

    /// <summary>
    /// On a start token, Skip moves to the matching end token, which keeps the caller's loop in
    /// step after a refused value.
    /// </summary>
    private static bool Mismatch(ref Utf8JsonReader r)
    {
        r.Skip();
        return false;
    }

    private static bool TryReadInteger(ref Utf8JsonReader r, out long value)
    {
        value = 0;
        if (r.TokenType != JsonTokenType.Number) return false;
        if (r.TryGetInt64(out value)) return true;
        // "3.0" or "1e3" still name a whole number.
        if (!r.TryGetDouble(out double d) || d != Math.Floor(d) || d < long.MinValue || d >= 9.2233720368547758E18) return false;
        // The cast is exact: fractions such as 3.5 were refused above, and so was 2^63, the first
        // double beyond long.MaxValue.
        value = (long)d;
        return true;
    }

    /// <summary>
    /// Boxes the number as the field's exact type, because neither FieldInfo.SetValue on an int
    /// field nor Add on a List&lt;int&gt; accepts a boxed long.
    /// </summary>
    private static bool TryNarrow(long l, JsonKind kind, out object value)
    {
        value = null;
        switch (kind)
        {
            case JsonKind.SByte: if (l < sbyte.MinValue || l > sbyte.MaxValue) return false; value = (sbyte)l; return true;
            case JsonKind.Byte: if (l < byte.MinValue || l > byte.MaxValue) return false; value = (byte)l; return true;
            case JsonKind.Int16: if (l < short.MinValue || l > short.MaxValue) return false; value = (short)l; return true;
            case JsonKind.UInt16: if (l < ushort.MinValue || l > ushort.MaxValue) return false; value = (ushort)l; return true;
            case JsonKind.Int32: if (l < int.MinValue || l > int.MaxValue) return false; value = (int)l; return true;
            case JsonKind.UInt32: if (l < uint.MinValue || l > uint.MaxValue) return false; value = (uint)l; return true;
            default: value = l; return true;
        }
    }

    /// <summary>A float from a number, or from the words written for NaN and the infinities.</summary>
    internal static bool TryReadFloat(ref Utf8JsonReader r, out float value)
    {
        if (r.TokenType == JsonTokenType.Number)
            return NumberText.TryParse(r.ValueSpan, NumberText.DECIMAL, out value);
        value = 0f;
        if (r.TokenType != JsonTokenType.String) return false;
        // The words are those JsonObjectWriter.WriteFloat produces and must match in case. Other
        // text, even "1.5", is refused.
        if (r.ValueTextEquals("NaN"u8)) value = float.NaN;
        else if (r.ValueTextEquals("Infinity"u8)) value = float.PositiveInfinity;
        else if (r.ValueTextEquals("-Infinity"u8)) value = float.NegativeInfinity;
        else return false;
        return true;
    }

    /// <summary>
    /// Separate from TryReadFloat so that a double field does not lose digits by passing through a
    /// float.
    /// </summary>
    private static bool TryReadDouble(ref Utf8JsonReader r, out double value)
    {
        if (r.TokenType == JsonTokenType.Number)
            return NumberText.TryParse(r.ValueSpan, NumberText.DECIMAL, out value);
        value = 0d;
        if (r.TokenType != JsonTokenType.String) return false;
        if (r.ValueTextEquals("NaN"u8)) value = double.NaN;
        else if (r.ValueTextEquals("Infinity"u8)) value = double.PositiveInfinity;
        else if (r.ValueTextEquals("-Infinity"u8)) value = double.NegativeInfinity;
        else return false;
        return true;
    }

    /// <summary>Reads a vector or colour object; channels absent from the text keep the field's values.</summary>
    private static object ReadCompound(ref Utf8JsonReader r, JsonKind kind, object existing)
    {
        // The five kinds share four slots, X to W, filled from the present value. Without one they
        // start at zero, so a Color list element given as {"r":1} gets alpha 0.
        Vector4 p = kind switch
        {
            JsonKind.Vector2 => existing is Vector2 v2 ? new Vector4(v2.X, v2.Y, 0f, 0f) : default,
            JsonKind.Vector3 => existing is Vector3 v3 ? new Vector4(v3.X, v3.Y, v3.Z, 0f) : default,
            JsonKind.Vector4 => existing is Vector4 v4 ? v4 : default,
            JsonKind.Color => existing is Color c ? new Vector4(c.r, c.g, c.b, c.a) : default,
            _ => existing is Color32 c32 ? new Vector4(c32.r, c32.g, c32.b, c32.a) : default,
        };
        bool colour = kind == JsonKind.Color || kind == JsonKind.Color32;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int channel = -1;
            // Names are case-sensitive and depend on the kind, so "r" is unknown to a vector. A
            // "z" given to a Vector2 fills a slot that the final conversion drops.
            if (colour)
            {
                if (r.ValueTextEquals("r"u8)) channel = 0;
                else if (r.ValueTextEquals("g"u8)) channel = 1;
                else if (r.ValueTextEquals("b"u8)) channel = 2;
                else if (r.ValueTextEquals("a"u8)) channel = 3;
            }
            else
            {
                if (r.ValueTextEquals("x"u8)) channel = 0;
                else if (r.ValueTextEquals("y"u8)) channel = 1;
                else if (r.ValueTextEquals("z"u8)) channel = 2;
                else if (r.ValueTextEquals("w"u8)) channel = 3;
            }
            r.Read();
            if (channel < 0 || !TryReadFloat(ref r, out float f))
            {
                // The slot keeps its earlier value, and a nested object or array is stepped over
                // so that the next Read finds a property name or the end.
                r.Skip();
                continue;
            }
            // Refuses -1, 256, 127.5 and NaN, which is unequal even to its own floor, so the byte
            // casts at the end lose nothing. The value was a single token, so no skip is needed.
            if (kind == JsonKind.Color32 && (f < 0f || f > 255f || f != MathF.Floor(f))) continue;
            switch (channel)
            {
                case 0: p.X = f; break;
                case 1: p.Y = f; break;
                case 2: p.Z = f; break;
                default: p.W = f; break;
            }
        }
        return kind switch
        {
            JsonKind.Vector2 => new Vector2(p.X, p.Y),
            JsonKind.Vector3 => new Vector3(p.X, p.Y, p.Z),
            JsonKind.Vector4 => p,
            JsonKind.Color => new Color(p.X, p.Y, p.Z, p.W),
            _ => new Color32((byte)p.X, (byte)p.Y, (byte)p.Z, (byte)p.W),
        };
    }
}
