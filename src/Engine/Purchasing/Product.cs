namespace Engine.Purchasing;

/// <summary>
/// A product as the initialised store knows it: its definition, its metadata, whether it can be
/// bought now and, while a purchase of it is being handed over, that purchase's receipt and
/// transaction.
/// </summary>
public sealed class Product
{
    public Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase)
    {
        this.definition = definition ?? throw new ArgumentNullException(nameof(definition));
        this.metadata = metadata;
        this.availableToPurchase = availableToPurchase;
    }

    public ProductDefinition definition { get; }

    /// <summary>The store's price and texts; none when the store told nothing.</summary>
    public ProductMetadata metadata { get; }

    public bool availableToPurchase { get; internal set; }

    /// <summary>The store's proof of the purchase being handed over (a JSON text); empty when none.</summary>
    public string receipt { get; private set; } = string.Empty;

    /// <summary>The store's id of the purchase being handed over; empty when none.</summary>
    public string transactionID { get; private set; } = string.Empty;

    public bool hasReceipt => receipt.Length > 0;

    /// <summary>Sets the purchase being handed over; stores call it just before they hand one over.</summary>
    public void SetPurchase(string transaction, string receiptText)
    {
        transactionID = transaction ?? string.Empty;
        receipt = receiptText ?? string.Empty;
    }
}
