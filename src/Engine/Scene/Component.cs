namespace Engine.Scene;

/// <summary>A piece of behaviour or data attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    [NonSerialized] internal GameObject _gameObject;

    public GameObject gameObject => _gameObject;

    public Transform transform => _gameObject?.transform;

    public override string name
    {
        get => _gameObject?.name ?? string.Empty;
        set { if (_gameObject != null) _gameObject.name = value; }
    }

    public string tag
    {
        get => _gameObject?.tag ?? string.Empty;
        set { if (_gameObject != null) _gameObject.tag = value; }
    }

    public T GetComponent<T>() where T : class => _gameObject?.GetComponent<T>();

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        _gameObject?.GetComponentInChildren<T>(includeInactive);

    public T GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        _gameObject?.GetComponentInParent<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        _gameObject?.GetComponentsInChildren(results, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        _gameObject?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    /// <summary>Called when the component joins its object, before any other hook.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called right before the component leaves the scene for good.</summary>
    internal virtual void OnDetached() { }

    /// <summary>Called on the copy after <see cref="GameObject.Clone"/> has remapped its references.</summary>
    protected internal virtual void OnCloned() { }

    /// <summary>The object's active state in the hierarchy changed (or the component's own enabled flag).</summary>
    internal virtual void OnActiveChanged(bool active) { }

    internal override void DestroyNow()
    {
        if (isDestroyed) return;
        if (this is Transform)
        {
            Engine.Core.Log.Error("A Transform cannot be destroyed on its own; destroy its GameObject");
            return;
        }
        _gameObject?.RemoveComponent(this);
    }
}
