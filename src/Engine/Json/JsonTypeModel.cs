using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Json;

/// <summary>One serialised field of a type: its name in the text, how it is written, and its element for lists.</summary>
internal sealed class JsonMember
{
    public FieldInfo field;
    public string name;
    public JsonValueType value;
}

/// <summary>How one value is written: its kind, its type, and for lists and arrays the element's description.</summary>
internal sealed class JsonValueType
{
    public JsonKind kind;
    public Type type;
    public JsonValueType element;
    /// <summary>For enums: the underlying integer type.</summary>
    public Type enumUnderlying;
}

/// <summary>
/// The serialised fields of a type in the order they are written: the base class's first, each class's
/// in declaration order. Built once per type and cached.
/// </summary>
internal sealed class JsonTypeModel
{
    private static readonly Dictionary<Type, JsonTypeModel> _cache = new();
    private static readonly object _gate = new();

    public readonly Type type;
    public readonly JsonMember[] members;
    private readonly Dictionary<string, JsonMember> _byName;

    private JsonTypeModel(Type type, JsonMember[] members)
    {
        this.type = type;
        this.members = members;
        _byName = new Dictionary<string, JsonMember>(members.Length, StringComparer.Ordinal);
        // A derived field hiding a base one of the same name wins, as it is written last.
        foreach (var m in members) _byName[m.name] = m;
    }

    public bool TryGetMember(string name, out JsonMember member) => _byName.TryGetValue(name, out member);

    public static JsonTypeModel For(Type type)
    {
        lock (_gate)
        {
            if (_cache.TryGetValue(type, out var model)) return model;
            model = Build(type);
            _cache[type] = model;
            return model;
        }
    }

    /// <summary>A fresh instance with the values its constructor gives, or null for types that cannot be made.</summary>
    public object CreateInstance()
    {
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (type.IsAbstract || type.IsInterface) return null;
        try
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (MissingMethodException)
        {
            // Without a parameterless constructor the fields start at their zero values.
            return RuntimeHelpers.GetUninitializedObject(type);
        }
    }

    private static JsonTypeModel Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        var members = new List<JsonMember>();
        for (int c = chain.Count - 1; c >= 0; c--)
        {
            var fields = chain[c].GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Metadata order is declaration order; sorting by token makes that independent of the runtime's whims.
            Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in fields)
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute), true)) continue;
                var value = Describe(f.FieldType, allowCollection: true);
                if (value == null) continue;
                members.Add(new JsonMember { field = f, name = f.Name, value = value });
            }
        }
        return new JsonTypeModel(type, members.ToArray());
    }

    /// <summary>How values of <paramref name="t"/> are written, or null when they are not serialised.</summary>
    public static JsonValueType Describe(Type t, bool allowCollection)
    {
        var kind = KindOf(t);
        if (kind != JsonKind.Unsupported)
        {
            return new JsonValueType
            {
                kind = kind,
                type = t,
                enumUnderlying = kind == JsonKind.Enum ? Enum.GetUnderlyingType(t) : null,
            };
        }
        if (!allowCollection) return null;
        Type elementType = null;
        JsonKind collection = JsonKind.Unsupported;
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            elementType = t.GetElementType();
            collection = JsonKind.Array;
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            elementType = t.GetGenericArguments()[0];
            collection = JsonKind.List;
        }
        if (elementType == null) return null;
        // Lists of lists are not written, as the familiar serialisers do; wrap the inner list in a class.
        var element = Describe(elementType, allowCollection: false);
        if (element == null) return null;
        return new JsonValueType { kind = collection, type = t, element = element };
    }

    private static JsonKind KindOf(Type t)
    {
        if (t.IsEnum) return JsonKind.Enum;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return JsonKind.Bool;
            case TypeCode.SByte: return JsonKind.SByte;
            case TypeCode.Byte: return JsonKind.Byte;
            case TypeCode.Int16: return JsonKind.Int16;
            case TypeCode.UInt16: return JsonKind.UInt16;
            case TypeCode.Int32: return JsonKind.Int32;
            case TypeCode.UInt32: return JsonKind.UInt32;
            case TypeCode.Int64: return JsonKind.Int64;
            case TypeCode.UInt64: return JsonKind.UInt64;
            case TypeCode.Single: return JsonKind.Float;
            case TypeCode.Double: return JsonKind.Double;
            case TypeCode.String: return JsonKind.String;
        }
        if (t == typeof(Vector2)) return JsonKind.Vector2;
        if (t == typeof(Vector3)) return JsonKind.Vector3;
        if (t == typeof(Vector4)) return JsonKind.Vector4;
        if (t == typeof(Engine.Core.Color)) return JsonKind.Color;
        if (t == typeof(Engine.Core.Color32)) return JsonKind.Color32;
        if (IsSerializableObject(t)) return JsonKind.Object;
        return JsonKind.Unsupported;
    }

    private static bool IsSerializableObject(Type t)
    {
        if (t.IsPrimitive || t.IsPointer || t.IsArray || t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(Engine.Scene.EngineObject).IsAssignableFrom(t)) return false;
        // The runtime marks its own types (dictionaries, dates, nullables) serialisable for other
        // serialisers; their private insides mean nothing here, so only the game's types count.
        if (t.Assembly == typeof(object).Assembly || t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return false;
        return t.IsDefined(typeof(SerializableAttribute), false);
    }
}
