using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// Base of everything that lives in the scene or is loaded as an asset. A destroyed object compares
/// equal to null, so game code can keep the familiar "if (obj != null)" checks.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId = 1;

    // Objects are made on loading tasks too, and by tests side by side: every one still gets its own number.
    private readonly int _instanceId = Interlocked.Increment(ref _nextId) - 1;

    public virtual string name { get; set; } = string.Empty;

    /// <summary>True once the object has been destroyed (now, or at the end of the frame it was asked).</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>Set when <see cref="Destroy(EngineObject)"/> was called and the end of the frame has not come yet.</summary>
    internal bool pendingDestroy;

    public int GetInstanceID() => _instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNull = a is null || a.isDestroyed;
        bool bNull = b is null || b.isDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject obj) => !(obj is null) && !obj.isDestroyed;

    public override bool Equals(object obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => _instanceId;

    /// <summary>Destroys the object at the end of this frame (after late update, before drawing).</summary>
    public static void Destroy(EngineObject obj)
    {
        if (obj is null || obj.isDestroyed || obj.pendingDestroy) return;
        obj.pendingDestroy = true;
        SceneRuntime.QueueDestroy(obj);
    }

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject obj, float delay)
    {
        if (obj is null || obj.isDestroyed) return;
        if (delay <= 0f) { Destroy(obj); return; }
        SceneRuntime.QueueDelayedDestroy(obj, Time.time + delay);
    }

    /// <summary>Destroys the object now: handlers of its behaviours run before this returns.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (obj is null || obj.isDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps a root object (and its children) alive when the active scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        SceneManager.MoveToDontDestroy(go.transform.root.gameObject);
    }

    /// <summary>Copies a scene object with its children and components; see <see cref="GameObject.Clone"/>.</summary>
    public static T Instantiate<T>(T original, Transform parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        if (original is null || original.isDestroyed)
        {
            Log.Error("Instantiate: the original is missing or destroyed");
            return null;
        }
        switch (original)
        {
            case GameObject go:
                return go.Clone(parent, worldPositionStays) as T;
            case Component c:
                var copy = c.gameObject.Clone(parent, worldPositionStays);
                int index = c.gameObject.IndexOfComponent(c);
                return copy.ComponentAt(index) as T;
            default:
                Log.Error($"Instantiate: {original.GetType().Name} cannot be copied");
                return null;
        }
    }

    internal abstract void DestroyNow();
}
