using System.Numerics;

namespace Kelto;

/// <summary>One tile of a board layout; key = layout number x 100 + 1, + 2, ...</summary>
[Serializable]
public class LayoutRowData : VRowData
{
    /// <summary>The tile's grid cell: x and y in the board plane, z the stacking layer.</summary>
    public Vector3 pos;

    /// <summary>Tile kind: 0 Normal, 1 BackSide, 2 Stone, 3 Lock, 4 Key, 5 Colorful_Blue, 6 Colorful_Orange.</summary>
    public int type;

    /// <summary>0 = none; the first two tiles that carry the same positive number form a forced pair.</summary>
    public int connected;

    /// <summary>Read from the first row only: the collection patch position; (0, 0) = no patch.</summary>
    public Vector2 patchPos;

    /// <summary>Read from the first row only: drawing order of the collection patch.</summary>
    public int patchOrder;

    /// <summary>Not read.</summary>
    public int different;
}
