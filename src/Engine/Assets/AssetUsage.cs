/*
 * Starts from the scene roots, reads by reflection the fields of the components under them, and
 * gathers the assets found into one set. FieldsOf picks and caches the fields per component type
 * by declared type; Visit then judges the actual value and follows collections, sprites, atlases
 * and font fallbacks. The set doubles as the visited mark.
 */
using System.Collections;
using System.Reflection;
using Engine.Audio;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>Finds the assets that objects of the loaded scenes refer to, directly or through other assets.</summary>
internal static class AssetUsage
{
    private static readonly Dictionary<Type, FieldInfo[]> _fields = new();

    public static HashSet<EngineObject> Collect()
    {
        var used = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        var roots = new List<GameObject>();
        SceneManager.CollectRoots(roots);
        var components = new List<Component>();
        foreach (var root in roots)
        {
            components.Clear();
            root.GetComponentsInChildren(components, true);
            foreach (var c in components)
                foreach (var f in FieldsOf(c.GetType()))
                    Visit(f.GetValue(c), used, 0);
        }
        return used;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        if (_fields.TryGetValue(type, out var cached)) return cached;
        var list = new List<FieldInfo>();
        // Walks up the base types because GetFields on a derived type omits private fields its
        // bases declare; DeclaredOnly keeps inherited ones from being listed twice.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (MayHoldAsset(f.FieldType)) list.Add(f);
        var arr = list.ToArray();
        _fields[type] = arr;
        return arr;
    }

    private static bool MayHoldAsset(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) && !typeof(GameObject).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t)
        || (t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t))
        || t == typeof(object);

    /// <summary>
    /// Depth counts nesting from the field: a list is 0, its sprites 1. A font at 0 is followed
    /// through four successive fallbacks; the fifth, at depth 5, is dropped.
    /// </summary>
    private static void Visit(object value, HashSet<EngineObject> used, int depth)
    {
        if (value == null || depth > 4) return;
        switch (value)
        {
            case GameObject or Component:
                return;
            case Sprite sprite:
                if (!used.Add(sprite)) return;
                if (sprite.texture != null) used.Add(sprite.texture);
                return;
            case SpriteAtlas atlas:
                if (!used.Add(atlas)) return;
                foreach (var t in atlas.textures) used.Add(t);
                return;
            case Font font:
                // An already known font ends here, so fonts that fall back to each other do not
                // loop.
                if (!used.Add(font)) return;
                foreach (var f in font.fallbacks) Visit(f, used, depth + 1);
                return;
            case EngineObject asset:
                used.Add(asset);
                return;
            // Must precede IEnumerable, or a string would be walked character by character.
            case string:
                return;
            case IEnumerable items:
                foreach (var item in items) Visit(item, used, depth + 1);
                return;
        }
    }
}
