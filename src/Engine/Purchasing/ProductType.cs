namespace Engine.Purchasing;

/// <summary>How a product is bought; the numbers are the Product table's productType column.</summary>
public enum ProductType
{
    /// <summary>Bought again and again, used up when given (coin packs).</summary>
    Consumable = 0,
    /// <summary>Bought once and kept.</summary>
    NonConsumable = 1,
    Subscription = 2,
}
