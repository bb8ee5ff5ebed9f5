namespace Engine.Purchasing;

/// <summary>One product of the catalogue a game hands to the store when it initialises it.</summary>
public sealed class ProductDefinition
{
    public ProductDefinition(string id, string storeSpecificId, ProductType type)
    {
        this.id = id ?? string.Empty;
        this.storeSpecificId = string.IsNullOrEmpty(storeSpecificId) ? this.id : storeSpecificId;
        this.type = type;
    }

    /// <summary>The game's own name of the product.</summary>
    public string id { get; }

    /// <summary>The name the store knows the product by.</summary>
    public string storeSpecificId { get; }

    public ProductType type { get; }

    public override string ToString() => "id " + id + ", storeSpecificId " + storeSpecificId + ", type " + type;
}
