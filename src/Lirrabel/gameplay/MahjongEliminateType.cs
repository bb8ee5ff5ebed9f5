namespace Lirrabel;

/// <summary>How a pair leaves the board.</summary>
public enum MahjongEliminateType
{
    /// <summary>Picked by the player: the two tiles fly together.</summary>
    normal = 0,

    /// <summary>Removed by the stick booster: the tiles are struck where they lie.</summary>
    stick = 1,
}
