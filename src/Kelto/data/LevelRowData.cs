namespace Kelto;

/// <summary>One level of the map; key = level key (the first level is 10001).</summary>
[Serializable]
public class LevelRowData : VRowData
{
    /// <summary>Score mark of one star, before the points for the pairs of the board are added.</summary>
    public int star1;

    /// <summary>Score mark of two stars, before the points for the pairs of the board are added.</summary>
    public int star2;

    /// <summary>Score mark of three stars, before the points for the pairs of the board are added.</summary>
    public int star3;

    /// <summary>Tile faces are drawn from 1 to tileNum - 1.</summary>
    public int tileNum;

    /// <summary>The most pairs that may carry the same face.</summary>
    public int tileRepetNum;

    /// <summary>Not read.</summary>
    public int collection;

    /// <summary>Not read.</summary>
    public int forcePair;

    /// <summary>Number of the board layout; its decimal text names the Layout asset.</summary>
    public int prefabName;

    /// <summary>The level's number as shown to the player.</summary>
    public int index;
}
