using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A tree of objects described as data: each object has a name, active flag, layer, tag, its
/// rectangle ("rect") or transform, its components with their member values, and its children.
/// The file is read and checked once; <see cref="Instantiate(Transform)"/> builds a fresh copy each
/// time, setting every member and in-template reference before any Awake or OnEnable runs. A file
/// with any mistake gives no template at all, so nothing half-built ever reaches a scene.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    private readonly TemplatePlan _plan;

    private ObjectTemplate(string name, TemplatePlan plan)
    {
        this.name = name;
        _plan = plan;
    }

    /// <summary>The name of the root object each copy gets.</summary>
    public string rootName => _plan.roots[0].name;

    /// <summary>Reads a template file; null (logged, naming the template and the spot) when it has a mistake.</summary>
    public static ObjectTemplate Parse(string name, string json)
    {
        if (!TryParse(name, json, out var template, out var error)) Log.Error(error);
        return template;
    }

    /// <summary>Reads a template file from its UTF-8 bytes, as the store holds it; null (logged) when it has a mistake.</summary>
    internal static ObjectTemplate Parse(string name, ReadOnlySpan<byte> utf8)
    {
        bool read = DataReader.TryRead(utf8, out var root, out var error);
        if (!TryBuild(name, read, root, ref error, out var template)) Log.Error(error);
        return template;
    }

    /// <summary>Reads a template file; on a mistake <paramref name="error"/> says where and what, and nothing is logged.</summary>
    public static bool TryParse(string name, string json, out ObjectTemplate template, out string error)
    {
        bool read = DataReader.TryRead(json, out var root, out error);
        return TryBuild(name, read, root, ref error, out template);
    }

    private static bool TryBuild(string name, bool read, DataNode root, ref string error, out ObjectTemplate template)
    {
        template = null;
        name ??= string.Empty;
        if (!read)
        {
            error = $"Template '{name}': {error}";
            return false;
        }
        if (!TemplatePlan.TryRead(name, false, new[] { root }, out var plan, out error)) return false;
        template = new ObjectTemplate(name, plan);
        return true;
    }

    /// <summary>
    /// A new copy of the tree under <paramref name="parent"/> (or at the root of the active scene), or
    /// null (logged) when an asset it names cannot be loaded.
    /// </summary>
    public GameObject Instantiate(Transform parent = null) => Instantiate(parent, null);

    /// <summary>A new copy and its root's component of type <typeparamref name="T"/> (null when it has none).</summary>
    public T Instantiate<T>(Transform parent = null) where T : Component
    {
        var go = Instantiate(parent);
        if (go == null) return null;
        var c = go.GetComponent<T>();
        if (c == null) Log.Error($"Template '{name}': the root '{go.name}' has no {typeof(T).Name}");
        return c;
    }

    internal GameObject Instantiate(Transform parent, Engine.Scene.Scene scene)
    {
        if (isDestroyed)
        {
            Log.Error($"Template '{name}' was unloaded");
            return null;
        }
        if (parent != null && parent.isDestroyed)
        {
            Log.Error($"Template '{name}': the parent to put the copy under was destroyed");
            return null;
        }
        if (!_plan.Build(out var roots, out var error))
        {
            Log.Error(error);
            return null;
        }
        TemplatePlan.Attach(roots[0], parent, scene);
        return roots[0];
    }

    internal override void DestroyNow() => isDestroyed = true;
}
