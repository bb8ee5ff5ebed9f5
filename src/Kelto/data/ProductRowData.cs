namespace Kelto;

/// <summary>One store product; key = product key, also the product's id towards the store.</summary>
[Serializable]
public class ProductRowData : VRowData
{
    /// <summary>Coins granted by one purchase.</summary>
    public int coinNum;

    /// <summary>Price in US dollars, shown when the store reports no price of its own.</summary>
    public float price;

    /// <summary>Bonus badge number; 0 hides the badge.</summary>
    public int more;

    /// <summary>Discount badge number; 0 hides the badge.</summary>
    public int off;

    /// <summary>The store's own product id; empty = not sold there.</summary>
    public string googleplay;

    /// <summary>0 consumable, 1 non-consumable, 2 subscription.</summary>
    public int productType;

    /// <summary>The product's icon.</summary>
    public string iconSprite;
}
