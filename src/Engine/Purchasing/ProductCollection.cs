namespace Engine.Purchasing;

/// <summary>The products of an initialised store, found by the game's id or by the store's own id.</summary>
public sealed class ProductCollection
{
    private readonly List<Product> _all = new();
    private readonly Dictionary<string, Product> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Product> _byStoreId = new(StringComparer.Ordinal);

    public ProductCollection(IEnumerable<Product> products)
    {
        if (products == null) return;
        foreach (var product in products)
        {
            if (product == null || !_byId.TryAdd(product.definition.id, product)) continue;
            _byStoreId.TryAdd(product.definition.storeSpecificId, product);
            _all.Add(product);
        }
    }

    /// <summary>Every product, in the order of the catalogue.</summary>
    public IReadOnlyList<Product> all => _all;

    /// <summary>The product the game calls <paramref name="id"/>, or none.</summary>
    public Product WithID(string id) => id != null && _byId.TryGetValue(id, out var p) ? p : null;

    /// <summary>The product the store calls <paramref name="storeSpecificId"/>, or none.</summary>
    public Product WithStoreSpecificID(string storeSpecificId) =>
        storeSpecificId != null && _byStoreId.TryGetValue(storeSpecificId, out var p) ? p : null;
}
