namespace Engine.Purchasing;

/// <summary>
/// What a store tells the game. Every call comes on the frame thread and never inside the game's
/// own call that led to it.
/// </summary>
public interface IStoreListener
{
    /// <summary>The store is ready; <paramref name="controller"/> sells, <paramref name="extensions"/> gives the store's extras.</summary>
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);

    void OnInitializeFailed(InitializationFailureReason error);

    /// <summary>
    /// A purchase went through (or one left pending is handed over again): the game gives what was
    /// bought and answers <see cref="PurchaseProcessingResult.Complete"/>, or <see cref="PurchaseProcessingResult.Pending"/>
    /// when it could not; a pending purchase is handed over again later.
    /// </summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);

    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}
