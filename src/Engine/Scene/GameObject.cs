/*
 * Keeps an object's component list, active state and scene membership in step, and builds,
 * searches, copies and destroys whole trees of such objects. Slot 0 of the list holds the
 * transform, whose child list and parent link carry the recursive searches, copying and
 * destruction. Additions go through Attach, and SceneRuntime is told of new behaviours, active
 * changes and teardown so that it can drive their hooks. Copying runs in phases: CloneNode builds
 * the tree and a map from old to new, CopyFields fills in the components through Remap, and then
 * the copy is parented and activated.
 */
using System.Collections;
using System.Reflection;
using Engine.Core;

namespace Engine.Scene;

/// <summary>An object of the scene: a name, a layer, an active flag, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Slot 0 is the transform and the rest follow in the order they were added.
    /// EnsureRectTransform, CloneNode and DestroyNow depend on this layout.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the object's own flag, its parents and its scene. SetActive does not write
    /// it but leaves that to SceneRuntime.RefreshActive.
    /// </summary>
    internal bool _activeInHierarchy;
    internal Transform _transform;
    /// <summary>
    /// Null for a detached template and again after destruction.
    /// </summary>
    internal Scene _scene;

    /// <summary>Creates an active object at the root of the active scene with a plain transform.</summary>
    public GameObject(string name = "GameObject") : this(name, false, SceneManager.activeScene) { }

    /// <summary>Creates an object with the given components; pass <see cref="RectTransform"/> for a UI object.</summary>
    public GameObject(string name, params Type[] components) : this(name, Array.IndexOf(components, typeof(RectTransform)) >= 0, SceneManager.activeScene)
    {
        foreach (var t in components)
        {
            // The transform was already chosen by the constructor call above, so both transform
            // types are skipped here.
            if (t == typeof(RectTransform) || t == typeof(Transform)) continue;
            AddComponent(t);
        }
    }

    /// <summary>Creates an object outside every scene (a template kept as an asset) or in a given scene.</summary>
    internal GameObject(string name, bool ui, Scene scene)
    {
        this.name = name ?? "GameObject";
        _transform = ui ? new RectTransform() : new Transform();
        _transform._gameObject = this;
        _components.Add(_transform);
        _scene = scene;
        // Without a scene the object starts inactive, which keeps templates and half-built copies
        // from counting as live.
        _activeInHierarchy = scene != null;
        scene?.AddRoot(this);
    }

    /// <summary>A new UI object (with a <see cref="RectTransform"/>) under <paramref name="parent"/>.</summary>
    public static GameObject CreateUI(string name, Transform parent = null)
    {
        // The overloaded == treats a destroyed parent as null, so the new object then lands at the
        // root of the active scene.
        var go = new GameObject(name, true, parent == null ? SceneManager.activeScene : parent.gameObject._scene);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>A new object that belongs to no scene: it is never updated or drawn, only copied.</summary>
    public static GameObject CreateDetached(string name, bool ui) => new(name, ui, null);

    public Transform transform => _transform;

    /// <summary>
    /// Null when the object has a plain transform.
    /// </summary>
    public RectTransform rectTransform => _transform as RectTransform;

    private int _layer;

    public int layer
    {
        get => _layer;
        set => SceneChanges.SetStructure(ref _layer, value);
    }

    public string tag { get; set; } = "Untagged";

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself, with all its parents active, and in a loaded scene.</summary>
    public bool activeInHierarchy => _activeInHierarchy && !isDestroyed;

    public Scene scene => _scene;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        // Setting the current value again is a no-op, so no refresh is triggered for it.
        if (isDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        SceneRuntime.RefreshActive(this);
    }

    internal int componentCount => _components.Count;

    /// <summary>
    /// The uint cast turns a negative index into a huge one: -1 becomes 4294967295, fails the range
    /// check and gives null, so a failed IndexOfComponent can be passed straight in.
    /// </summary>
    internal Component ComponentAt(int index) => (uint)index < (uint)_components.Count ? _components[index] : null;

    /// <summary>
    /// List.IndexOf goes through Equals, which compares references here, so a component already
    /// marked destroyed is still found while it is listed.
    /// </summary>
    internal int IndexOfComponent(Component c) => _components.IndexOf(c);

    public T AddComponent<T>() where T : Component, new()
    {
        // An object has one transform, so asking for a RectTransform converts the existing one
        // instead of appending a second.
        if (typeof(T) == typeof(RectTransform)) return EnsureRectTransform() as T;
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component of a type known at run time; the type must have a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error($"AddComponent: {type?.Name ?? "null"} is not a component type");
            return null;
        }
        if (type == typeof(RectTransform)) return EnsureRectTransform();
        if (type == typeof(Transform)) return _transform;
        var c = (Component)Activator.CreateInstance(type);
        Attach(c);
        return c;
    }

    /// <summary>Adds an already constructed component (used by template loading).</summary>
    internal void Attach(Component c)
    {
        // The owner and the list entry are set before OnAttached, and the runtime is told last, so
        // code run by either call can already reach the object and find the component.
        SceneChanges.Structure();
        SceneChanges.Content();
        c._gameObject = this;
        _components.Add(c);
        c.OnAttached();
        if (c is Behaviour b) SceneRuntime.OnBehaviourAdded(b);
    }

    /// <summary>
    /// Swaps a plain transform for a RectTransform in slot 0 and returns the existing one if there
    /// is nothing to convert. The object's transform becomes another instance, so read it again
    /// after this call.
    /// </summary>
    private RectTransform EnsureRectTransform()
    {
        if (_transform is RectTransform rt) return rt;
        SceneChanges.Structure();
        rt = new RectTransform();
        rt._gameObject = this;
        // Must run while _transform still refers to the old transform, whose state is handed over
        // here.
        _transform.MoveInto(rt);
        _components[0] = rt;
        _transform = rt;
        return rt;
    }

    public T GetComponent<T>() where T : class
    {
        // The first match in list order wins, and T may be an interface. The isDestroyed test
        // matters during DestroyNow, when components are marked one by one but remain listed.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].isDestroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].isDestroyed) return _components[i];
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends to results without clearing it, which lets GetComponentsInChildren gather a
        // whole tree in one list.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].isDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, as nothing below it can be
        // active. Otherwise the object itself is checked first, then each child's branch in
        // depth-first order.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t != null; t = t._parent)
        {
            // Skips an inactive object but keeps climbing: from a switched-off child, a component
            // on its active parent is still found.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name among every loaded scene (roots first, then depth first).</summary>
    public static GameObject Find(string name) => SceneManager.FindActiveObject(name);

    internal void RemoveComponent(Component c)
    {
        int index = _components.IndexOf(c);
        if (index < 0) return;
        SceneChanges.Structure();
        SceneChanges.Content();
        // The runtime's teardown and OnDetached come before the mark and the removal, so during
        // both calls the component still compares as non-null and is still listed.
        if (c is Behaviour b) SceneRuntime.DestroyBehaviour(b);
        c.OnDetached();
        c.isDestroyed = true;
        _components.RemoveAt(index);
    }

    internal override void DestroyNow()
    {
        if (isDestroyed) return;
        SceneChanges.Structure();
        // Children first, so their OnDestroy can still reach their parents.
        var children = _transform._children;
        // Counts down so that a child leaving the list does not shift the ones still to be
        // visited.
        for (int i = children.Count - 1; i >= 0; i--)
            children[i].gameObject.DestroyNow();

        bool wasActive = _activeInHierarchy;
        if (wasActive)
        {
            // Cleared before the refresh, so isActiveAndEnabled is already false for each
            // behaviour. The whole object is deactivated in this pass before any of its components
            // is destroyed in the next.
            _activeInHierarchy = false;
            for (int i = 0; i < _components.Count; i++)
            {
                if (_components[i] is Behaviour b) SceneRuntime.RefreshBehaviour(b);
                else _components[i].OnActiveChanged(false);
            }
        }
        // Goes from last to first, leaving the transform until the end. With transform, A and B, B
        // is torn down first, and A's teardown can no longer find it through GetComponent.
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (c is Behaviour b) SceneRuntime.DestroyBehaviour(b);
            c.OnDetached();
            c.isDestroyed = true;
        }
        _transform.DetachForDestroy();
        _scene?.RemoveRoot(this);
        _scene = null;
        // Set after all component teardown, so handlers still see a non-null gameObject, though
        // activeInHierarchy is already false.
        isDestroyed = true;
        _components.Clear();
        // Restores slot 0, so the list keeps its layout while the other components are released.
        _components.Add(_transform);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        _scene = scene;
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.SetSceneRecursive(scene);
    }

    // ---- copying ----

    /// <summary>
    /// Copies this object, its children and their components. Fields of the components are copied
    /// one by one; references to objects and components inside the copied tree are pointed at their
    /// copies, lists and arrays are fresh, assets are shared, and [NonSerialized] fields start empty.
    /// </summary>
    internal GameObject Clone(Transform parent, bool worldPositionStays)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var scene = parent != null ? parent.gameObject._scene : SceneManager.activeScene;
        var pendingFixups = new List<(Component, Component)>();
        // The map must cover the whole tree before any field is copied, since a component on the
        // root may refer to one on the last child.
        var copy = CloneNode(map, scene, null, pendingFixups);
        foreach (var (component, source) in pendingFixups) CopyFields(source, component, map);
        if (parent != null) copy.transform.SetParent(parent, worldPositionStays);
        // Hooks run once the whole tree is in place, as if the copy had been loaded.
        foreach (var (component, _) in pendingFixups) component.OnCloned();
        // Transforms are not in the fixup list, so the root's gets its call separately.
        copy._transform.OnCloned();
        // The nodes were built inactive, so this is the step that lets the copy become active.
        SceneRuntime.RefreshActive(copy);
        return copy;
    }

    private GameObject CloneNode(Dictionary<EngineObject, EngineObject> map, Scene scene, Transform parentCopy,
        List<(Component, Component)> fixups)
    {
        // Built detached and inactive, so no hook runs before every field is in place.
        var copy = new GameObject(name, _transform is RectTransform, null)
        {
            layer = layer,
            tag = tag,
        };
        // Writes the field directly, because SetActive would refresh a tree that is still
        // incomplete.
        copy._activeSelf = _activeSelf;
        map[this] = copy;
        _transform.CopyTransformTo(copy._transform);
        map[_transform] = copy._transform;
        if (parentCopy != null) parentCopy.AddChildRaw(copy._transform);
        else if (scene != null) { copy._scene = scene; scene.AddRoot(copy); }

        // Starts at 1 because the constructor has made the transform and CopyTransformTo has
        // filled it.
        for (int i = 1; i < _components.Count; i++)
        {
            var src = _components[i];
            if (src.isDestroyed) continue;
            var c = (Component)Activator.CreateInstance(src.GetType());
            c._gameObject = copy;
            // Bypasses Attach, so neither OnAttached nor the runtime is called on a component
            // whose fields are still unset.
            copy._components.Add(c);
            map[src] = c;
            fixups.Add((c, src));
        }
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.CloneNode(map, scene, copy._transform, fixups);
        if (parentCopy != null) copy._scene = parentCopy.gameObject._scene;
        return copy;
    }

    private static readonly Dictionary<Type, FieldInfo[]> _fieldCache = new();

    private static FieldInfo[] CopyableFields(Type type)
    {
        // The cache is static and objects may be created on several threads, so lookup and fill
        // share one lock.
        lock (_fieldCache)
        {
            if (_fieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Reflection does not return a base class's private fields, so each level is read by
            // itself. Stopping at Component leaves out the owner, the instance id and the
            // destroyed flag, while Behaviour's _enabled is still copied.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            {
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            }
            var arr = list.ToArray();
            _fieldCache[type] = arr;
            return arr;
        }
    }

    private static void CopyFields(Component source, Component target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in CopyableFields(source.GetType()))
        {
            if (f.IsDefined(typeof(NonSerializedAttribute), false))
                continue; // keeps whatever the constructor gave the fresh instance
            var value = f.GetValue(source);
            f.SetValue(target, Remap(value, f.FieldType, map));
        }
    }

    private static object Remap(object value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // An object outside the copied tree, such as an asset, is not in the map and stays
                // shared. A list holding a copied child and an asset thus becomes the child's copy
                // and the same asset.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                // Elements are remapped recursively, so nested arrays and lists are fresh too.
                for (int i = 0; i < array.Length; i++)
                    copy.SetValue(Remap(array.GetValue(i), array.GetType().GetElementType(), map), i);
                return copy;
            }
            // Matches exactly List<T>; other collections, such as dictionaries, reach the default
            // case.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                var elementType = value.GetType().GetGenericArguments()[0];
                foreach (var item in list) copy.Add(Remap(item, elementType, map));
                return copy;
            }
            case Delegate:
                return null; // callbacks belong to the original's owners
            default:
                // Numbers, enums and structs are copied by value, but an instance of a plain class
                // is shared with the source.
                return value;
        }
    }
}
