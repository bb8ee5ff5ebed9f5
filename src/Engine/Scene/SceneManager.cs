using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// The loaded scenes. One scene is active (new objects go there); a persistent scene keeps the
/// objects marked with <see cref="EngineObject.DontDestroyOnLoad"/>. Scenes are built by a scene
/// source registered by the asset layer, so loading a scene by name works from bundles or code.
/// </summary>
public static class SceneManager
{
    private static SceneState S => EngineWorld.current.scenes;
    private static List<Scene> _loaded => S.loaded;

    private static Scene _active
    {
        get => S.active;
        set => S.active = value;
    }

    private static Scene _persistent
    {
        get => S.persistent;
        set => S.persistent = value;
    }
    private static readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    /// <summary>Raised after a scene was loaded and its objects created.</summary>
    public static event Action<Scene> sceneLoaded;

    /// <summary>Raised after a scene and its objects were destroyed.</summary>
    public static event Action<Scene> sceneUnloaded;

    public static Scene activeScene
    {
        get
        {
            if (_active == null) Reset();
            return _active;
        }
    }

    public static int sceneCount => _loaded.Count;

    public static Scene GetSceneAt(int index) => _loaded[index];

    internal static Scene persistentScene
    {
        get
        {
            _persistent ??= new Scene("DontDestroyOnLoad", true);
            return _persistent;
        }
    }

    /// <summary>Registers code that fills a scene of this name with its objects (replaces an earlier one).</summary>
    public static void RegisterScene(string sceneName, Action<Scene> build) => _builders[sceneName] = build;

    public static bool HasScene(string sceneName) => _builders.ContainsKey(sceneName);

    public static Scene GetSceneByName(string sceneName)
    {
        foreach (var s in _loaded) if (s.name == sceneName) return s;
        return null;
    }

    /// <summary>
    /// Replaces every loaded scene with the named one: objects not kept alive are destroyed, then the
    /// new scene is built and becomes active. Returns null (and logs) when no such scene is known.
    /// </summary>
    public static Scene LoadScene(string sceneName)
    {
        if (!_builders.TryGetValue(sceneName ?? string.Empty, out var build))
        {
            Log.Error($"Scene '{sceneName}' couldn't be loaded because it has not been added to the build settings");
            return null;
        }
        for (int i = _loaded.Count - 1; i >= 0; i--) UnloadNow(_loaded[i]);
        var scene = new Scene(sceneName);
        _loaded.Add(scene);
        SceneChanges.Structure();
        _active = scene;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{sceneName}' failed to build: {e.Message}");
            Log.Exception(e);
        }
        sceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Loads a scene over a few frames; the operation reports progress and completion.</summary>
    public static AsyncOperation LoadSceneAsync(string sceneName)
    {
        var op = new AsyncOperation();
        if (!_builders.ContainsKey(sceneName ?? string.Empty))
        {
            Log.Error($"Scene '{sceneName}' couldn't be loaded because it has not been added to the build settings");
            op.Finish();
            return op;
        }
        op.onActivate = () => LoadScene(sceneName);
        AsyncOperation.Track(op);
        return op;
    }

    public static void SetActiveScene(Scene scene)
    {
        if (scene != null && scene.isLoaded && !scene.isPersistent) _active = scene;
    }

    internal static void MoveToDontDestroy(GameObject root)
    {
        if (root._scene == persistentScene) return;
        root._scene?.RemoveRoot(root);
        root.SetSceneRecursive(persistentScene);
        persistentScene.AddRoot(root);
    }

    private static void UnloadNow(Scene scene)
    {
        var roots = scene._roots.ToArray();
        for (int i = roots.Length - 1; i >= 0; i--) EngineObject.DestroyImmediate(roots[i]);
        scene.isLoaded = false;
        _loaded.Remove(scene);
        SceneChanges.Structure();
        sceneUnloaded?.Invoke(scene);
    }

    /// <summary>Every root of every loaded scene, the persistent one last; the list is reused by the caller.</summary>
    internal static void CollectRoots(List<GameObject> roots)
    {
        roots.Clear();
        for (int i = 0; i < _loaded.Count; i++) roots.AddRange(_loaded[i]._roots);
        if (_persistent != null) roots.AddRange(_persistent._roots);
    }

    internal static GameObject FindActiveObject(string name)
    {
        var roots = new List<GameObject>();
        CollectRoots(roots);
        foreach (var r in roots)
        {
            if (!r.activeInHierarchy) continue;
            var found = FindIn(r.transform, name);
            if (found != null) return found.gameObject;
        }
        return null;
    }

    private static Transform FindIn(Transform t, string name)
    {
        if (!t.gameObject.activeInHierarchy) return null;
        if (t.gameObject.name == name) return t;
        for (int i = 0; i < t._children.Count; i++)
        {
            var f = FindIn(t._children[i], name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Destroys every object of every scene and starts again with one empty scene.</summary>
    internal static void Reset()
    {
        foreach (var s in _loaded.ToArray())
            foreach (var r in s._roots.ToArray()) EngineObject.DestroyImmediate(r);
        if (_persistent != null)
            foreach (var r in _persistent._roots.ToArray()) EngineObject.DestroyImmediate(r);
        _loaded.Clear();
        SceneChanges.Structure();
        _persistent = null;
        _active = new Scene("Untitled");
        _loaded.Add(_active);
    }

    internal static void ClearRegistrations() => _builders.Clear();
}

/// <summary>The loaded scenes of one world.</summary>
internal sealed class SceneState
{
    internal readonly List<Scene> loaded = new();
    internal Scene active;
    internal Scene persistent;
}
