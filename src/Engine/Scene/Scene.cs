/*
 * Keeps the ordered root objects of one scene. Adding, removing or reordering a root moves the
 * structure counter in SceneChanges, while a call that finds nothing to do leaves it alone, so
 * cached drawing work survives. Transform calls in here as objects gain or lose a parent.
 */
namespace Engine.Scene;

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new();

    internal Scene(string name, bool isPersistent = false)
    {
        this.name = name;
        this.isPersistent = isPersistent;
        isLoaded = true;
    }

    public string name { get; }

    public bool isLoaded { get; internal set; }

    /// <summary>The scene that holds objects kept alive across scene changes.</summary>
    public bool isPersistent { get; }

    public int rootCount => _roots.Count;

    public void GetRootGameObjects(List<GameObject> results) => results.AddRange(_roots);

    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    internal void AddRoot(GameObject go)
    {
        if (_roots.Contains(go)) return;
        _roots.Add(go);
        SceneChanges.Structure();
    }

    internal void RemoveRoot(GameObject go)
    {
        if (_roots.Remove(go)) SceneChanges.Structure();
    }

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        // The index applies after the removal: with three roots, 2 or more puts the object last,
        // and a negative one first.
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        SceneChanges.Structure();
    }

    public override string ToString() => name;
}
