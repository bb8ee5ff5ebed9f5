namespace Engine.Purchasing;

/// <summary>A purchase the store hands over: the product, carrying the purchase's receipt and transaction.</summary>
public sealed class PurchaseEventArgs
{
    public PurchaseEventArgs(Product purchasedProduct)
    {
        this.purchasedProduct = purchasedProduct;
    }

    public Product purchasedProduct { get; }

    public override string ToString() =>
        purchasedProduct == null ? "none" : purchasedProduct.definition.id + " transaction " + purchasedProduct.transactionID;
}
