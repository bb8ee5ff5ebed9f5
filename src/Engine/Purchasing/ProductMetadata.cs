namespace Engine.Purchasing;

/// <summary>What the store tells about a product in the player's own currency and language.</summary>
public sealed class ProductMetadata
{
    public ProductMetadata(string localizedPriceString, decimal localizedPrice, string isoCurrencyCode, string localizedTitle, string localizedDescription)
    {
        this.localizedPriceString = localizedPriceString ?? string.Empty;
        this.localizedPrice = localizedPrice;
        this.isoCurrencyCode = isoCurrencyCode ?? string.Empty;
        this.localizedTitle = localizedTitle ?? string.Empty;
        this.localizedDescription = localizedDescription ?? string.Empty;
    }

    /// <summary>The price as the store shows it, currency sign included ("$0.99").</summary>
    public string localizedPriceString { get; }

    public decimal localizedPrice { get; }

    /// <summary>The currency of the price ("USD").</summary>
    public string isoCurrencyCode { get; }

    public string localizedTitle { get; }

    public string localizedDescription { get; }

    public override string ToString() =>
        "price " + localizedPriceString + " (" + localizedPrice.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + isoCurrencyCode +
        "), title " + localizedTitle + ", description " + localizedDescription;
}
