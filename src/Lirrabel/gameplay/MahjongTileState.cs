using System.Numerics;

namespace Lirrabel;

/// <summary>
/// A tile as the rules see it and nothing more: no scene object, no drawing. Used to think ahead
/// about a board (solving, calibrating, measuring) without touching the one on screen.
/// </summary>
public sealed class MahjongTileState : IMahjongTile
{
    public MahjongTileState(Vector3 pos, MahjongType type, int connected = 0)
    {
        this.pos = pos;
        currentType = type;
        this.connected = connected;
    }

    /// <inheritdoc />
    public Vector3 pos { get; set; }

    /// <inheritdoc />
    public MahjongType currentType { get; set; }

    /// <inheritdoc />
    public int color { get; set; }

    /// <inheritdoc />
    public int connected { get; }

    /// <inheritdoc />
    public bool canOperate { get; set; }

    /// <inheritdoc />
    public bool isBeLocked { get; set; }

    /// <inheritdoc />
    public bool isPrompt { get; set; }

    public override string ToString() => currentType + " " + color + " at " + pos.X + "," + pos.Y + "," + pos.Z;
}
