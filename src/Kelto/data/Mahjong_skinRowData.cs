using System.Numerics;

namespace Kelto;

/// <summary>One tile style; key = style number.</summary>
[Serializable]
public class Mahjong_skinRowData : VRowData
{
    /// <summary>The style's sprite atlas of tile faces.</summary>
    public string atlasName;

    /// <summary>Coins to unlock the style; 0 = free.</summary>
    public int price;

    /// <summary>The style uses the rounded tile art.</summary>
    public bool isSpherical;

    /// <summary>Three sample tiles; each component, as a whole number, names a sprite of the style's atlas.</summary>
    public Vector3 usePic;
}
