/*
 * Works in two stages: TryRead turns parsed data into a checked plan once, and Build makes a new
 * set of objects from it on each call. Reading first collects all the objects and then resolves
 * the references between them, so a reference may point forward in the file. Each TemplateNode has
 * an index into _nodes, and Build uses the same index for its arrays of created objects and
 * components, which is how a resolved reference can be matched to the current copy. Mistakes
 * travel as TemplateLoadException with the data node at fault, and TryRead and Build turn them
 * into text. Attach is a separate last step that the caller makes for each built root.
 */
using System.Reflection;
using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A template or scene file read and checked once: its objects, their components and member values.
/// <see cref="Build"/> makes a fresh, detached copy of the tree for each use; nothing of a copy is
/// attached to a scene (and no hook runs) until every member and reference of it has been set.
/// </summary>
internal sealed class TemplatePlan
{
    /// <summary>
    /// Case matters here: "Name" is refused as an unknown setting. The set is also printed in that
    /// error as the list of allowed keys.
    /// </summary>
    private static readonly HashSet<string> _objectKeys = new(StringComparer.Ordinal)
        { "name", "active", "layer", "tag", "rect", "transform", "components", "children" };

    /// <summary>
    /// Objects in the order they were read, parents before their children. A root with children A
    /// and B, where A has a child C, gives root 0, A 1, C 2, B 3. CreateObject relies on this
    /// order.
    /// </summary>
    private readonly List<TemplateNode> _nodes = new();

    private TemplatePlan(string assetName, bool isScene)
    {
        this.assetName = assetName;
        this.isScene = isScene;
    }

    public string assetName { get; }

    /// <summary>Scene files hold several roots, and their reference paths start at a root's name.</summary>
    public bool isScene { get; }

    public readonly List<TemplateNode> roots = new();

    /// <summary>Reads the root objects of a file; the error names the file, the spot and what is wrong.</summary>
    public static bool TryRead(string assetName, bool isScene, IReadOnlyList<DataNode> rootNodes, out TemplatePlan plan, out string error)
    {
        plan = new TemplatePlan(assetName, isScene);
        // One reader serves the whole file, so its reference list covers all the roots when the
        // loop below them runs.
        var values = new TemplateValueReader();
        try
        {
            foreach (var r in rootNodes) plan.roots.Add(plan.ReadObject(r, null, values));
            // Must follow the reading of all roots, since a reference may name an object that
            // comes later in the file.
            foreach (var reference in values.references)
            {
                try
                {
                    plan.Resolve(reference);
                }
                catch (TemplateLoadException e)
                {
                    // ReadMember has finished by now and can no longer add the member's name to
                    // the message, so the owner kept with the reference is put in front. The
                    // position stays that of the inner error.
                    throw new TemplateLoadException(e.at, $"{reference.owner}: {e.Message}");
                }
            }
            error = null;
            return true;
        }
        catch (TemplateLoadException e)
        {
            // The message needs the plan's name and kind, so it is made before the plan is
            // dropped.
            error = plan.Describe(e.at, e.Message);
            plan = null;
            return false;
        }
    }

    public string Describe(DataNode at, string message) =>
        at != null ? $"{Kind} '{assetName}' ({at.position}): {message}" : $"{Kind} '{assetName}': {message}";

    private string Kind => isScene ? "Scene" : "Template";

    private TemplateNode ReadObject(DataNode source, TemplateNode parent, TemplateValueReader values)
    {
        if (!source.isObject) throw new TemplateLoadException(source, $"expected an object, found {source.Describe()}");
        // The index is the count before the node is added, so it equals the node's place in
        // _nodes. Adding the node before its children are read is what puts parents first.
        var node = new TemplateNode { index = _nodes.Count, parent = parent, source = source };
        _nodes.Add(node);
        // An unknown key is an error, so a misspelt setting is reported and not silently ignored.
        foreach (var (key, value) in source.Members)
            if (!_objectKeys.Contains(key))
                throw new TemplateLoadException(value, $"an object has no setting '{key}' ({string.Join(", ", _objectKeys)})");

        var name = source.Get("name");
        if (name != null)
        {
            if (name.kind != DataKind.String) throw new TemplateLoadException(name, "\"name\" must be a string");
            node.name = name.text;
        }
        var active = source.Get("active");
        if (active != null)
        {
            if (active.kind != DataKind.Bool) throw new TemplateLoadException(active, "\"active\" must be true or false");
            node.active = active.boolValue;
        }
        var layer = source.Get("layer");
        if (layer != null) node.layer = ReadLayer(layer);
        var tag = source.Get("tag");
        if (tag != null)
        {
            if (tag.kind != DataKind.String) throw new TemplateLoadException(tag, "\"tag\" must be a string");
            node.tag = tag.text;
        }

        var rect = source.Get("rect");
        var plain = source.Get("transform");
        // A "rect" makes a UI object, a "transform" alone makes a plain one, and with neither the
        // object follows its parent. Under a UI parent, a child with neither key is UI; give that
        // child a "transform" and it becomes plain, and so do its own children that have neither
        // key. A root with neither is plain.
        node.ui = rect != null || (plain == null && parent != null && parent.ui);
        var transformType = node.ui ? typeof(RectTransform) : typeof(Transform);
        // Both blocks go into one list that Apply walks in order, so if both set the same member,
        // the value from "transform" is the one that remains.
        if (rect != null) ReadMembers(rect, transformType, "rect", node.transformValues, values);
        if (plain != null) ReadMembers(plain, transformType, "transform", node.transformValues, values);

        var components = source.Get("components");
        if (components != null)
        {
            if (components.kind != DataKind.Array) throw new TemplateLoadException(components, "\"components\" must be an array");
            // File order is kept because a resolved reference stores a component's position in
            // this list.
            foreach (var c in components.Items) node.components.Add(ReadComponent(c, values));
        }
        var children = source.Get("children");
        if (children != null)
        {
            if (children.kind != DataKind.Array) throw new TemplateLoadException(children, "\"children\" must be an array");
            foreach (var child in children.Items) node.children.Add(ReadObject(child, node, values));
        }
        return node;
    }

    /// <summary>
    /// Accepts an integer from 0 to 31 or a known layer name. The number 32 fails the range test,
    /// is not a string either, and so reaches the last error.
    /// </summary>
    private static int ReadLayer(DataNode layer)
    {
        if (layer.TryGetInteger(out long n) && n >= 0 && n < 32) return (int)n;
        if (layer.kind == DataKind.String)
        {
            int named = LayerMask.NameToLayer(layer.text);
            if (named >= 0) return named;
            throw new TemplateLoadException(layer, $"there is no layer named '{layer.text}'");
        }
        throw new TemplateLoadException(layer, "\"layer\" must be a layer number 0 to 31 or a layer name");
    }

    private TemplateComponent ReadComponent(DataNode source, TemplateValueReader values)
    {
        if (!source.isObject) throw new TemplateLoadException(source, $"a component must be an object, found {source.Describe()}");
        var typeNode = source.Get("type");
        if (typeNode == null || typeNode.kind != DataKind.String)
            throw new TemplateLoadException(source, "a component needs \"type\": the registered name of its type");
        // A file can name only types that the registry knows; the name is never looked up as a
        // type in any other way.
        if (!ComponentRegistry.TryGetType(typeNode.text, out var type))
            throw new TemplateLoadException(typeNode, $"unknown component type '{typeNode.text}'");
        var component = new TemplateComponent { type = type, typeName = typeNode.text, source = source };
        foreach (var (key, value) in source.Members)
        {
            if (key == "type") continue;
            // "type" names the component, so a member called "type" (an image's) is written "@type".
            var memberName = key.Length > 1 && key[0] == '@' ? key[1..] : key;
            // Only the first '@' is taken off, and a key that is just "@" is left as it is. The
            // plain key "type" never gets here.
            component.values.Add(ReadMember(type, typeNode.text, memberName, value, values));
        }
        return component;
    }

    private static void ReadMembers(DataNode source, Type type, string what, List<TemplateAssignment> into, TemplateValueReader values)
    {
        if (!source.isObject) throw new TemplateLoadException(source, $"\"{what}\" must be an object");
        foreach (var (key, value) in source.Members) into.Add(ReadMember(type, type.Name, key, value, values));
    }

    private static TemplateAssignment ReadMember(Type type, string typeName, string key, DataNode value, TemplateValueReader values)
    {
        var member = DataMember.Find(type, key);
        if (member == null) throw new TemplateLoadException(value, $"{typeName} has no field or property '{key}'");
        try
        {
            // Set before Read, so the reader knows which member it is working for while it handles
            // the value.
            values.owner = $"{typeName}.{member.name}";
            return new TemplateAssignment { member = member, value = values.Read(value, member.valueType), ownerName = typeName };
        }
        catch (TemplateLoadException e)
        {
            // Puts the type and member in front of the message and keeps the inner position, so
            // the error still points at the exact value.
            throw new TemplateLoadException(e.at, $"{typeName}.{member.name}: {e.Message}");
        }
    }

    // ---- references inside the file ----

    private void Resolve(ReferenceValue reference)
    {
        // Finds the object first, then decides which part of it is meant and stores that as
        // componentIndex: one of two constants for the object itself or its transform, or else a
        // position in the object's component list. A part that does not fit the wanted type
        // throws, and TryRead then gives up the plan.
        var target = FindNode(reference.path);
        if (target == null)
            throw new TemplateLoadException(reference.source, $"reference '{reference.path}' names no object of this {Kind.ToLowerInvariant()}");
        reference.target = target;
        var wanted = reference.wantedType;
        string targetPath = reference.path;

        // A component named in the reference decides the part; without one, the wanted type
        // decides it further down.
        if (reference.componentName != null)
        {
            switch (reference.componentName.ToLowerInvariant())
            {
                case "gameobject":
                    reference.componentIndex = ReferenceValue.GAME_OBJECT;
                    Check(reference, typeof(GameObject));
                    return;
                case "transform":
                case "recttransform":
                    // "transform" is valid on every object and yields the RectTransform of a UI
                    // object, but "recttransform" on a plain object is an error.
                    if (reference.componentName.Equals("recttransform", StringComparison.OrdinalIgnoreCase) && !target.ui)
                        throw new TemplateLoadException(reference.source, $"object '{targetPath}' has no RectTransform");
                    reference.componentIndex = ReferenceValue.TRANSFORM;
                    Check(reference, target.ui ? typeof(RectTransform) : typeof(Transform));
                    return;
            }
            if (!ComponentRegistry.TryGetType(reference.componentName, out var named))
                throw new TemplateLoadException(reference.source, $"unknown component type '{reference.componentName}'");
            // Takes the first component, in file order, that is of the named type or derives from
            // it. The check below uses that component's own type, which may be more derived than
            // the named one.
            int index = target.components.FindIndex(c => named.IsAssignableFrom(c.type));
            if (index < 0) throw new TemplateLoadException(reference.source, $"object '{targetPath}' has no {reference.componentName}");
            reference.componentIndex = index;
            Check(reference, target.components[index].type);
            return;
        }

        if (wanted == typeof(GameObject))
        {
            reference.componentIndex = ReferenceValue.GAME_OBJECT;
            return;
        }
        // Covers members that want a Transform or a type derived from it. If a RectTransform is
        // wanted and the target is a plain object, Check throws.
        if (typeof(Transform).IsAssignableFrom(wanted))
        {
            reference.componentIndex = ReferenceValue.TRANSFORM;
            Check(reference, target.ui ? typeof(RectTransform) : typeof(Transform));
            return;
        }
        int found = target.components.FindIndex(c => wanted.IsAssignableFrom(c.type));
        if (found < 0) throw new TemplateLoadException(reference.source, $"object '{targetPath}' has no component that is a {wanted.Name}");
        reference.componentIndex = found;
    }

    private static void Check(ReferenceValue reference, Type actual)
    {
        if (!reference.wantedType.IsAssignableFrom(actual))
            throw new TemplateLoadException(reference.source, $"reference '{reference.path}' is a {actual.Name}, not a {reference.wantedType.Name}");
    }

    /// <summary>
    /// Finds an object by names separated by '/'. In a template the path starts below the root ("" is the
    /// root itself; a leading root name is allowed); in a scene it starts with a root's name.
    /// </summary>
    private TemplateNode FindNode(string path)
    {
        // Slashes at either end are dropped, so "/A/B/" and "A/B" give the same parts.
        var parts = path.Trim('/').Split('/');
        if (!isScene)
        {
            var root = roots[0];
            if (path.Length == 0 || path == "." || path == "/") return root;
            // Names below the root are tried first, then the root's own name. With a root "Panel"
            // that has a child "Title", both "Title" and "Panel/Title" find the child. "Panel"
            // finds the root, unless the root has a child called "Panel", which then wins. The
            // one-part case needs its own branch because Walk returns null when no parts are left.
            return Walk(root.children, parts, 0) ?? (parts[0] == root.name ? (parts.Length == 1 ? root : Walk(root.children, parts, 1)) : null);
        }
        return Walk(roots, parts, 0);
    }

    private static TemplateNode Walk(List<TemplateNode> level, string[] parts, int from)
    {
        var current = level;
        TemplateNode found = null;
        for (int i = from; i < parts.Length; i++)
        {
            // Of siblings with the same name the first is taken, and the walk does not go back to
            // try the next. If the first "A" has no "B", then "A/B" fails even when a second "A"
            // has one.
            found = current.Find(n => n.name == parts[i]);
            if (found == null) return null;
            current = found.children;
        }
        return found;
    }

    // ---- building copies ----

    /// <summary>
    /// Builds a detached copy of every root: objects, components and all member values. On failure
    /// the partial copy is destroyed (no hook has run) and the error says why.
    /// </summary>
    public bool Build(out List<GameObject> builtRoots, out string error)
    {
        builtRoots = new List<GameObject>();
        // Both arrays are indexed by TemplateNode.index and belong to this call, so copies built
        // from one plan do not share them.
        var build = new TemplateBuild { objects = new GameObject[_nodes.Count], components = new Component[_nodes.Count][] };
        try
        {
            // All objects and components must exist before the first value is applied, because a
            // value may refer to any object of the tree, including a later one.
            foreach (var node in _nodes) CreateObject(node, build);
            foreach (var root in roots) builtRoots.Add(build.objects[root.index]);
            foreach (var node in _nodes)
            {
                var go = build.objects[node.index];
                Apply(node.transformValues, go.transform, build);
                for (int i = 0; i < node.components.Count; i++)
                    Apply(node.components[i].values, build.components[node.index][i], build);
            }
            // Objects are switched off after all values are set; active ones need no call.
            foreach (var node in _nodes)
                if (!node.active) build.objects[node.index].SetActive(false);
            error = null;
            return true;
        }
        catch (TemplateLoadException e)
        {
            error = Describe(e.at, e.Message);
        }
        catch (Exception e)
        {
            // Catches whatever else goes wrong during the build, so the caller gets false and a
            // message here too. No data node is known, so the message has no position.
            error = Describe(null, $"{e.GetType().Name}: {e.Message}");
        }
        // Slots are null for objects that were never reached. Those without a parent are the
        // roots, and also an object that failed before it was put under its parent.
        foreach (var go in build.objects)
            if (go != null && go.transform.parent == null) EngineObject.DestroyImmediate(go);
        // The list was perhaps filled already, and the caller must not receive destroyed objects.
        builtRoots.Clear();
        return false;
    }

    private static void CreateObject(TemplateNode node, TemplateBuild build)
    {
        var go = GameObject.CreateDetached(node.name, node.ui);
        // Stored before the settings below, so that the cleanup in Build finds the object if one
        // of them throws.
        build.objects[node.index] = go;
        go.layer = node.layer;
        go.tag = node.tag;
        // The parent's slot is already filled because _nodes lists parents first. Passing false
        // means the world position is not kept.
        if (node.parent != null) go.transform.SetParent(build.objects[node.parent.index].transform, false);
        var components = new Component[node.components.Count];
        build.components[node.index] = components;
        for (int i = 0; i < components.Length; i++)
        {
            var c = go.AddComponent(node.components[i].type);
            if (c == null) throw new TemplateLoadException(node.components[i].source, $"{node.components[i].typeName} could not be created");
            // Slot i matches component i of the node, which Apply and componentIndex both count
            // on.
            components[i] = c;
        }
    }

    private static void Apply(List<TemplateAssignment> values, object target, TemplateBuild build)
    {
        foreach (var a in values)
        {
            // Made anew for each build, and from that build's objects, so a value can point into
            // the copy being made and not into another one.
            var value = a.value.Produce(build);
            try
            {
                a.member.SetValue(target, value);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps an exception thrown by a property setter, so the useful message
                // is the inner one.
                throw new TemplateLoadException(a.value.source, $"{a.ownerName}.{a.member.name} refused the value: {e.InnerException?.Message ?? e.Message}");
            }
            catch (ArgumentException e)
            {
                throw new TemplateLoadException(a.value.source, $"{a.ownerName}.{a.member.name} cannot take the value: {e.Message}");
            }
        }
    }

    /// <summary>Puts a built root into the scene (or under a parent) and lets its hooks run.</summary>
    public static void Attach(GameObject root, Transform parent, Engine.Scene.Scene scene, bool worldPositionStays = false)
    {
        // Under a parent the scene argument is not used; without one, worldPositionStays is not
        // used and a null scene means the active scene.
        if (parent != null)
        {
            root.transform.SetParent(parent, worldPositionStays);
            return;
        }
        scene ??= SceneManager.activeScene;
        root.SetSceneRecursive(scene);
        scene.AddRoot(root);
        // Comes last, so that hooks run when the whole tree has its scene and the root is in the
        // scene's list.
        SceneRuntime.RefreshActive(root);
    }
}
