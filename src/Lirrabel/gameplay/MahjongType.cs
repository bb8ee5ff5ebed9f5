namespace Lirrabel;

/// <summary>The kind of a tile, as stored in the Layout table's <c>type</c> column.</summary>
public enum MahjongType
{
    /// <summary>Face shown; pairs with an equal face of a Normal or BackSide tile.</summary>
    Normal = 0,

    /// <summary>Face down; the face shows only while selected and when removed.</summary>
    BackSide = 1,

    /// <summary>Stone cover; two stones pair whatever their faces and then become Normal tiles.</summary>
    Stone = 2,

    /// <summary>Free whenever nothing covers it; holds the tiles around it; pairs with a Key.</summary>
    Lock = 3,

    /// <summary>Pairs with a Lock.</summary>
    Key = 4,

    /// <summary>Blue frame; pairs only with another blue tile of equal face.</summary>
    Colorful_Blue = 5,

    /// <summary>Orange frame; pairs only with another orange tile of equal face.</summary>
    Colorful_Orange = 6,
}
