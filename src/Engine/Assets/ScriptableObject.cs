using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A data asset: an object made only of serialised fields, stored as a ".asset" file and loaded like
/// any other asset. Subclasses are registered with <see cref="ScriptableObjectRegistry"/> so that a
/// file can name its type; they hold data, not scene state, and are never part of a scene.
/// </summary>
public abstract class ScriptableObject : EngineObject
{
    /// <summary>A new, empty data asset of <typeparamref name="T"/>.</summary>
    public static T CreateInstance<T>() where T : ScriptableObject, new() => new T();

    /// <summary>Called once when the asset is destroyed (unloaded).</summary>
    protected virtual void OnDestroy() { }

    internal override void DestroyNow()
    {
        if (isDestroyed) return;
        isDestroyed = true;
        OnDestroy();
    }
}
