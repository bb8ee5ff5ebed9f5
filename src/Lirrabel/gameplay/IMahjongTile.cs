using System.Numerics;

namespace Lirrabel;

/// <summary>
/// What the board rules read and write of one tile. The tile item on screen and the plain state
/// used by tests, the solver and benchmarks both carry it, so the rules never need a window.
/// </summary>
public interface IMahjongTile
{
    /// <summary>Cell (x, y, z): x in half tile widths, y in half tile rows, z the layer.</summary>
    Vector3 pos { get; set; }

    /// <summary>The tile's kind.</summary>
    MahjongType currentType { get; set; }

    /// <summary>Face number, 0 until faces are dealt.</summary>
    int color { get; set; }

    /// <summary>Hand-made pair number from the layout; 0 = none.</summary>
    int connected { get; }

    /// <summary>The player may pick the tile.</summary>
    bool canOperate { get; set; }

    /// <summary>The tile is held by a nearby Lock tile.</summary>
    bool isBeLocked { get; set; }

    /// <summary>The tile is part of the hint on show.</summary>
    bool isPrompt { get; set; }
}
