namespace Kelto;

/// <summary>One piece of a collectable picture; key = piece key.</summary>
[Serializable]
public class Collection_patchRowData : VRowData
{
    /// <summary>The level in which the piece is shown and won.</summary>
    public int level;

    /// <summary>The picture the piece belongs to.</summary>
    public int chapter;

    /// <summary>1-based position of the piece in its picture.</summary>
    public int index;

    /// <summary>The piece's texture.</summary>
    public string textureName;
}
