using System.Reflection;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A field or property that data may set on a component: public settable properties, public fields
/// and fields marked [SerializeField]. Tables are built once per type, from that type alone.
/// </summary>
internal sealed class DataMember
{
    private static readonly Dictionary<Type, Dictionary<string, DataMember>> _tables = new();
    private static readonly object _gate = new();

    private readonly FieldInfo _field;
    private readonly PropertyInfo _property;

    private DataMember(FieldInfo field)
    {
        _field = field;
        name = field.Name;
        valueType = field.FieldType;
    }

    private DataMember(PropertyInfo property)
    {
        _property = property;
        name = property.Name;
        valueType = property.PropertyType;
    }

    public string name { get; }

    public Type valueType { get; }

    public void SetValue(object target, object value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property.SetValue(target, value);
    }

    /// <summary>The member called <paramref name="memberName"/> (exact spelling first, then ignoring case), or null.</summary>
    public static DataMember Find(Type type, string memberName)
    {
        var table = TableOf(type);
        if (table.TryGetValue(memberName, out var exact)) return exact;
        foreach (var (key, member) in table)
            if (string.Equals(key, memberName, StringComparison.OrdinalIgnoreCase)) return member;
        return null;
    }

    private static Dictionary<string, DataMember> TableOf(Type type)
    {
        lock (_gate)
        {
            if (_tables.TryGetValue(type, out var table)) return table;
            table = new Dictionary<string, DataMember>(StringComparer.Ordinal);
            // Most derived first, so a member hidden with "new" is the one data sets.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (p.GetIndexParameters().Length > 0 || p.SetMethod == null || !p.SetMethod.IsPublic) continue;
                    if (IsHierarchyMember(p.Name, p.PropertyType)) continue;
                    table.TryAdd(p.Name, new DataMember(p));
                }
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
#pragma warning disable SYSLIB0050 // [NonSerialized] is how components mark run-time state, as when copying objects
                    if (f.IsInitOnly || f.IsLiteral || f.IsNotSerialized) continue;
#pragma warning restore SYSLIB0050
                    if (!f.IsPublic && !HasSerializeField(f)) continue;
                    table.TryAdd(f.Name, new DataMember(f));
                }
            }
            _tables[type] = table;
            return table;
        }
    }

    /// <summary>The place in the hierarchy is the template's to say, never a field's.</summary>
    private static bool IsHierarchyMember(string name, Type type) =>
        name == "parent" && typeof(Transform).IsAssignableFrom(type);

    private static bool HasSerializeField(FieldInfo f)
    {
        foreach (var a in f.GetCustomAttributes(false))
            if (a.GetType().Name == "SerializeFieldAttribute") return true;
        return false;
    }
}
