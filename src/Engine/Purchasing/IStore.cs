namespace Engine.Purchasing;

/// <summary>A store purchasing package: it is given the catalogue and a listener, and answers through the listener.</summary>
public interface IStore
{
    /// <summary>
    /// Starts initialising with <paramref name="products"/>; the listener hears
    /// <see cref="IStoreListener.OnInitialized"/> or <see cref="IStoreListener.OnInitializeFailed"/> later.
    /// May be called again after a failure.
    /// </summary>
    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products);

    /// <summary>Forgets the listener: nothing more is told to it (its owner is going away).</summary>
    void Release(IStoreListener listener);
}
