/*
 * Checks the type of each template value while the file is read, so a bad value fails with its
 * node instead of during copying. Read is the entry: it calls ReadCore, which tries one type after
 * another and hands lists and composites to helpers that call Read again for what they hold. The
 * result is a tree of TemplateValue objects whose Produce methods run later, once per copy. Two
 * fields carry state across these calls: owner, set before Read and extended while inside a
 * composite, and references, which keeps growing until the targets can be filled in.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Turns a JSON value into a <see cref="TemplateValue"/> for a member of a known type, refusing a value
/// of the wrong kind. References to objects of the template are collected to be resolved once the
/// whole file has been read.
/// </summary>
internal sealed class TemplateValueReader
{
    /// <summary>
    /// Holds the same instances that sit in the value tree, so filling target and componentIndex
    /// here is what ReferenceValue.Produce later sees.
    /// </summary>
    public readonly List<ReferenceValue> references = new();

    /// <summary>"Type.member", put in front of messages about references found later.</summary>
    public string owner;

    /// <summary>
    /// Stamps source and owner on whatever ReadCore returns, nested values included, since lists
    /// and composites recurse through here. Set owner first, because it is copied into the value
    /// and a later change does not reach it.
    /// </summary>
    public TemplateValue Read(DataNode node, Type type)
    {
        var value = ReadCore(node, type);
        value.source = node;
        value.owner = owner;
        return value;
    }

    /// <summary>
    /// The order of tests matters: a type is taken by the first branch that matches, and the
    /// composite test comes last because it accepts nearly any struct or constructible class. A
    /// type that reaches the end is refused.
    /// </summary>
    private TemplateValue ReadCore(DataNode node, Type type)
    {
        // A nullable type accepts null here; otherwise it is unwrapped, so int? with 5 goes on as
        // a plain int and the errors name int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (node.kind == DataKind.Null) return Constant(null);
            type = underlying;
        }
        // Null suits any reference type, whether string, list, object reference or asset, and
        // becomes a constant, so no reference or asset lookup is made for it.
        if (node.kind == DataKind.Null)
        {
            if (type.IsValueType) throw Wrong(node, type);
            return Constant(null);
        }

        if (type == typeof(bool))
        {
            if (node.kind != DataKind.Bool) throw Wrong(node, type);
            return Constant(node.boolValue);
        }
        if (type == typeof(string))
        {
            if (node.kind != DataKind.String) throw Wrong(node, type);
            return Constant(node.text);
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (node.kind != DataKind.Number) throw Wrong(node, type);
            // The cast to object keeps the float boxed as a float; without it the conditional
            // would widen both sides to double and the member would get a boxed double.
            return Constant(type == typeof(float) ? (object)(float)node.number : node.number);
        }
        if (type.IsEnum) return Constant(ReadEnum(node, type));
        if (IsInteger(type))
        {
            if (!node.TryGetInteger(out long whole)) throw Wrong(node, type);
            // ChangeType checks the range of the target type: 300 for a byte overflows and is
            // reported at this node, while 200 becomes a boxed byte.
            try
            {
                return Constant(Convert.ChangeType(whole, type, CultureInfo.InvariantCulture));
            }
            catch (OverflowException)
            {
                throw new TemplateLoadException(node, $"{whole} does not fit in {TypeName(type)}");
            }
        }
        if (type == typeof(Vector2))
        {
            var v = Floats(node, type, 2, 2);
            return Constant(new Vector2(v[0], v[1]));
        }
        if (type == typeof(Vector3))
        {
            // Two numbers are enough: [1, 2] gives (1, 2, 0), since Floats leaves the missing slot
            // at zero.
            var v = Floats(node, type, 2, 3);
            return Constant(new Vector3(v[0], v[1], v[2]));
        }
        if (type == typeof(Vector4))
        {
            var v = Floats(node, type, 4, 4);
            return Constant(new Vector4(v[0], v[1], v[2], v[3]));
        }
        if (type == typeof(Color)) return Constant(ReadColor(node));
        if (type == typeof(Color32)) return Constant((Color32)ReadColor(node));
        if (type == typeof(Rect)) return Constant(ReadRect(node));
        // Only one-dimensional arrays are read. Nested ones such as int[][] work because each
        // element is read as an array of its own.
        if (type.IsArray && type.GetArrayRank() == 1) return ReadList(node, type, type.GetElementType());
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(node, type, type.GetGenericArguments()[0]);
        // Tested before assets, so a type that fits both branches is read as a reference into the
        // template.
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return ReadReference(node, type);
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadAsset(node, type);
        if (IsComposite(type)) return ReadComposite(node, type);
        throw new TemplateLoadException(node, $"members of type {TypeName(type)} cannot be set from a template");
    }

    /// <summary>
    /// Structs and plain classes of the game's own code with a parameterless constructor (not delegates,
    /// not collections). Platform classes are left out: a file must not be able to make a process or a socket.
    /// </summary>
    private static bool IsComposite(Type type) =>
        !(type.Namespace ?? string.Empty).StartsWith("System", StringComparison.Ordinal) && !type.IsAbstract && !type.IsInterface && !type.IsPrimitive && !typeof(Delegate).IsAssignableFrom(type) &&
        !typeof(System.Collections.IEnumerable).IsAssignableFrom(type) && type != typeof(object) &&
        (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);

    /// <summary>
    /// Reads each member by its own declared type and keeps the file's order, in which
    /// CompositeValue.Produce sets them. While a member is read, owner grows from "Probe.shape" to
    /// "Probe.shape.radius", so deeper errors name the full route.
    /// </summary>
    private TemplateValue ReadComposite(DataNode node, Type type)
    {
        if (!node.isObject) throw new TemplateLoadException(node, $"expected {TypeName(type)} as an object of its members, found {Found(node)}");
        var composite = new CompositeValue { type = type };
        string outer = owner;
        try
        {
            foreach (var (key, value) in node.Members)
            {
                var member = DataMember.Find(type, key);
                if (member == null) throw new TemplateLoadException(value, $"{TypeName(type)} has no field or property '{key}'");
                owner = $"{outer}.{member.name}";
                composite.members.Add((member, Read(value, member.valueType)));
            }
        }
        finally
        {
            // Restored even when a member fails, and before Read stamps the composite, which must
            // carry the outer name rather than that of its last member.
            owner = outer;
        }
        return composite;
    }

    private static ConstantValue Constant(object value) => new() { value = value };

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// A whole number is converted without looking for a declared name, which lets combined flags
    /// through. Text may list several names with commas, in any letter case.
    /// </summary>
    private static object ReadEnum(DataNode node, Type type)
    {
        if (node.kind == DataKind.Number)
        {
            if (!node.TryGetInteger(out long n)) throw Wrong(node, type);
            return Enum.ToObject(type, n);
        }
        if (node.kind != DataKind.String) throw Wrong(node, type);
        // Names only: "3" in quotes is more likely a slip than a wish for the number.
        foreach (var part in node.text.Split(',', StringSplitOptions.TrimEntries))
        {
            // TryParse would also take digits as a value, hence the test of the first character.
            // An empty part, as in "A,,B" or an empty string, is refused too.
            if (part.Length == 0 || char.IsAsciiDigit(part[0]) || part[0] == '-' ||
                !Enum.TryParse(type, part, true, out _))
                throw new TemplateLoadException(node, $"'{node.text}' is not a value of {type.Name} (one of: {string.Join(", ", Enum.GetNames(type))})");
        }
        // Parses the whole text again, now that each part is known, so that "A, B" yields both
        // values combined.
        return Enum.Parse(type, node.text, true);
    }

    private static float[] Floats(DataNode node, Type type, int min, int max)
    {
        if (node.kind != DataKind.Array || node.Items.Count < min || node.Items.Count > max)
            throw new TemplateLoadException(node, $"expected {TypeName(type)} as an array of {(min == max ? min.ToString() : $"{min} to {max}")} numbers, found {Found(node)}");
        // At least four slots, zero where the file gave no number, so callers can index past a
        // short array.
        var v = new float[Math.Max(max, 4)];
        for (int i = 0; i < node.Items.Count; i++)
        {
            var item = node.Items[i];
            if (item.kind != DataKind.Number) throw new TemplateLoadException(item, $"expected a number in {TypeName(type)}, found {item.Describe()}");
            v[i] = (float)item.number;
        }
        return v;
    }

    private static Color ReadColor(DataNode node)
    {
        if (node.kind == DataKind.String)
        {
            if (!node.text.StartsWith('#') || !Color32.TryParseHtml(node.text, out var c32))
                throw new TemplateLoadException(node, $"'{node.text}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
            return c32;
        }
        // Repeats the count test of Floats so that the message can offer the text form as well.
        if (node.kind != DataKind.Array || node.Items.Count < 3 || node.Items.Count > 4)
            throw new TemplateLoadException(node, $"expected a colour as \"#RRGGBB(AA)\" or [r, g, b, a], found {Found(node)}");
        var v = Floats(node, typeof(Color), 3, 4);
        // A missing alpha must become 1; the empty slot would give 0, a fully transparent colour.
        return new Color(v[0], v[1], v[2], node.Items.Count == 4 ? v[3] : 1f);
    }

    private static Rect ReadRect(DataNode node)
    {
        if (node.kind == DataKind.Array)
        {
            var v = Floats(node, typeof(Rect), 4, 4);
            return new Rect(v[0], v[1], v[2], v[3]);
        }
        if (!node.isObject) throw Wrong(node, typeof(Rect));
        // Members may come in any order and be left out; those not given keep the value of a new
        // Rect. Names are case-sensitive.
        var r = new Rect();
        foreach (var (key, value) in node.Members)
        {
            if (value.kind != DataKind.Number) throw new TemplateLoadException(value, $"expected a number for Rect.{key}, found {value.Describe()}");
            float f = (float)value.number;
            switch (key)
            {
                case "x": r.x = f; break;
                case "y": r.y = f; break;
                case "width": r.width = f; break;
                case "height": r.height = f; break;
                default: throw new TemplateLoadException(value, $"Rect has no member '{key}' (x, y, width, height)");
            }
        }
        return r;
    }

    private TemplateValue ReadList(DataNode node, Type collectionType, Type elementType)
    {
        if (node.kind != DataKind.Array) throw Wrong(node, collectionType);
        var list = new ListValue { collectionType = collectionType, elementType = elementType };
        // Items share the list's owner, and their own source nodes tell them apart in errors.
        foreach (var item in node.Items) list.items.Add(Read(item, elementType));
        return list;
    }

    private TemplateValue ReadReference(DataNode node, Type type)
    {
        var path = node.isObject ? node.Get("ref") : null;
        if (path == null || path.kind != DataKind.String)
            throw new TemplateLoadException(node, $"expected a reference {{\"ref\": \"path/in/template\"}} for {TypeName(type)}, found {Found(node)}");
        var component = node.Get("component");
        if (component != null && component.kind != DataKind.String)
            throw new TemplateLoadException(component, "\"component\" must be the registered name of a component type");
        foreach (var (key, value) in node.Members)
            if (key != "ref" && key != "component") throw new TemplateLoadException(value, $"a reference has no member '{key}' (ref, component)");
        // Only the path and names are kept, because the target may stand further on in the file.
        // Until target is filled in, Produce cannot be called on this value.
        var reference = new ReferenceValue { path = path.text, componentName = component?.text, wantedType = type, source = node };
        references.Add(reference);
        return reference;
    }

    /// <summary>
    /// Checks the form only; the store is asked when AssetValue.Produce runs, so a missing file
    /// shows up then. The object must have exactly one member, and an empty asset path falls
    /// through to the general error.
    /// </summary>
    private static TemplateValue ReadAsset(DataNode node, Type type)
    {
        if (node.isObject && node.Members.Count == 1)
        {
            var (key, value) = node.Members[0];
            if (key == "asset" && value.kind == DataKind.String && value.text.Length > 0)
                return new AssetValue { path = AssetStore.NormalizePath(value.text), assetType = type };
            if (key == "sprite" && type == typeof(Sprite) && value.kind == DataKind.String)
            {
                int hash = value.text.IndexOf('#');
                // Needs text on both sides of the first '#': "#coin", "main.json#" and a text
                // without '#' are all refused.
                if (hash <= 0 || hash == value.text.Length - 1)
                    throw new TemplateLoadException(value, $"'{value.text}' is not \"atlasPath#spriteName\"");
                return new AssetValue { path = AssetStore.NormalizePath(value.text), assetType = type };
            }
        }
        string form = type == typeof(Sprite) ? "{\"sprite\": \"atlas#name\"} or {\"asset\": \"path\"}" : "{\"asset\": \"path\"}";
        throw new TemplateLoadException(node, $"expected an asset reference {form} for {TypeName(type)}, found {Found(node)}");
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the branch ends
    /// there.
    /// </summary>
    private static TemplateLoadException Wrong(DataNode node, Type type) =>
        new(node, $"expected {KindOf(type)}, found {Found(node)}");

    private static string Found(DataNode node) => node.kind switch
    {
        DataKind.String => $"the string \"{node.text}\"",
        DataKind.Number => $"the number {node.text}",
        _ => node.Describe(),
    };

    private static string KindOf(Type type)
    {
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a string";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (IsInteger(type)) return $"a whole number ({TypeName(type)})";
        if (type.IsEnum) return $"a name of {type.Name}";
        if (type.IsArray || type.IsGenericType) return $"an array ({TypeName(type)})";
        return TypeName(type);
    }

    /// <summary>
    /// Recurses through arrays and lists, so a List&lt;int&gt;[] prints as written in C#; types
    /// without a short form here use their runtime name, such as Boolean.
    /// </summary>
    internal static string TypeName(Type type)
    {
        if (type.IsArray) return TypeName(type.GetElementType()) + "[]";
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return $"List<{TypeName(type.GetGenericArguments()[0])}>";
        return type == typeof(int) ? "int" : type == typeof(float) ? "float" : type == typeof(long) ? "long" : type.Name;
    }
}
