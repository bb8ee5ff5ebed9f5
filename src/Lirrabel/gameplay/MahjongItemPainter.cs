using Engine.Scene;

namespace Lirrabel;

/// <summary>
/// Sits on a tile's scene object and draws the tile's changed state at the end of each frame, after
/// the taps, the game's step and the tweens of that frame have set it.
/// </summary>
public sealed class MahjongItemPainter : Behaviour
{
    /// <summary>The tile drawn; none while the scene object lies in the pool.</summary>
    public MahjongItem tile;

    protected override void LateUpdate()
    {
        var t = tile;
        if (t != null && t.needsRepaint && !t.isDestroyed) t.Repaint();
    }
}
