namespace Engine.Purchasing;

/// <summary>The initialised store as the game uses it to sell.</summary>
public interface IStoreController
{
    ProductCollection products { get; }

    /// <summary>Starts buying <paramref name="product"/>; the outcome comes to the listener later.</summary>
    void InitiatePurchase(Product product);

    /// <summary>Tells the store that a purchase answered as pending has been given after all.</summary>
    void ConfirmPendingPurchase(Product product);
}
