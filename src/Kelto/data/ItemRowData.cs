namespace Kelto;

/// <summary>One booster; key = item number.</summary>
[Serializable]
public class ItemRowData : VRowData
{
    /// <summary>Coins for one unit of the booster.</summary>
    public int price;
}
