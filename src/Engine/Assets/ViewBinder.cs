using System.Reflection;
using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Fills a view's element fields from the objects of its template. A field named "&lt;object&gt;_&lt;kind&gt;"
/// (points_slider, shop_button, bg_rawimage, coin_recttransform, panel_gameobject) gets the
/// component of that kind on the descendant named &lt;object&gt;; kinds are the registered component
/// names in lower case, plus gameobject, transform and recttransform.
/// </summary>
public static class ViewBinder
{
    private static readonly Dictionary<Type, BindField[]> _fields = new();
    private static readonly object _gate = new();
    private static int _registryVersion = -1;

    private sealed class BindField
    {
        public FieldInfo field;
        public string objectName;
        public string kind;
        public Type kindType;
    }

    /// <summary>
    /// Binds every element field of <paramref name="view"/> to the objects under <paramref name="root"/>
    /// (the root itself included, inactive objects too). Each missing object or component is logged
    /// as a load error naming <paramref name="templateName"/>, the field and what is missing; the
    /// result is false then, and the fields that could be bound are bound.
    /// </summary>
    public static bool Bind(Component view, GameObject root, string templateName = null)
    {
        if (view == null || root == null)
        {
            Log.Error($"View binding for template '{templateName}': no view or no root object");
            return false;
        }
        templateName ??= root.name;
        bool ok = true;
        foreach (var bind in FieldsOf(view.GetType()))
        {
            var target = FindObject(root.transform, bind.objectName);
            if (target == null)
            {
                Log.Error($"Template '{templateName}': view {view.GetType().Name} field '{bind.field.Name}' needs an object named '{bind.objectName}', which the template does not have");
                ok = false;
                continue;
            }
            object value = bind.kind switch
            {
                "gameobject" => target.gameObject,
                "transform" => target,
                "recttransform" => target as RectTransform,
                _ => target.gameObject.GetComponent(bind.kindType),
            };
            if (value == null)
            {
                Log.Error($"Template '{templateName}': view {view.GetType().Name} field '{bind.field.Name}' needs a {bind.kindType.Name} on object '{bind.objectName}', which it does not have");
                ok = false;
                continue;
            }
            if (!bind.field.FieldType.IsInstanceOfType(value))
            {
                Log.Error($"Template '{templateName}': view {view.GetType().Name} field '{bind.field.Name}' is a {bind.field.FieldType.Name} and cannot hold the {value.GetType().Name} of '{bind.objectName}'");
                ok = false;
                continue;
            }
            bind.field.SetValue(view, value);
        }
        return ok;
    }

    /// <summary>Depth first, the root first, inactive objects included; exact spelling wins over a match ignoring case.</summary>
    private static Transform FindObject(Transform root, string objectName) =>
        Search(root, objectName, StringComparison.Ordinal) ?? Search(root, objectName, StringComparison.OrdinalIgnoreCase);

    private static Transform Search(Transform t, string objectName, StringComparison comparison)
    {
        if (string.Equals(t.gameObject.name, objectName, comparison)) return t;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = Search(t.GetChild(i), objectName, comparison);
            if (found != null) return found;
        }
        return null;
    }

    private static BindField[] FieldsOf(Type type)
    {
        ComponentRegistry.RegisterEngineTypes();
        lock (_gate)
        {
            // A kind registered after a view was first bound must still bind it.
            if (_registryVersion != ComponentRegistry.version)
            {
                _fields.Clear();
                _registryVersion = ComponentRegistry.version;
            }
            if (_fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<BindField>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    var ft = f.FieldType;
                    if (ft != typeof(GameObject) && !typeof(Component).IsAssignableFrom(ft)) continue;
                    int underscore = f.Name.LastIndexOf('_');
                    if (underscore <= 0 || underscore == f.Name.Length - 1) continue;
                    var kind = f.Name[(underscore + 1)..].ToLowerInvariant();
                    Type kindType = kind switch
                    {
                        "gameobject" => typeof(GameObject),
                        "transform" => typeof(Transform),
                        "recttransform" => typeof(RectTransform),
                        _ => ComponentRegistry.TryGetType(kind, out var registered) ? registered : null,
                    };
                    // Other object fields (a cached parent, "_owner") are the view's own business.
                    if (kindType == null) continue;
                    list.Add(new BindField { field = f, objectName = f.Name[..underscore], kind = kind, kindType = kindType });
                }
            }
            var arr = list.ToArray();
            _fields[type] = arr;
            return arr;
        }
    }
}
