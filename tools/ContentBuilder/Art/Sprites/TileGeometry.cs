using SkiaSharp;

namespace ContentBuilder.Art.Sprites;

/// <summary>
/// Where the parts of a tile sit inside its 100 x 154 sprite, shared by the four tile styles and by
/// the overlays of the gaming atlas so that covers, frames and shades fit every face exactly.
/// The board steps rows by 132 units and layers by 28, so the bottom band below the face is what
/// shows of a tile under its neighbours: that band is the tile's thickness.
/// </summary>
public static class TileGeometry
{
    /// <summary>Sprite size, equal to the tile's size on the board at the reference resolution.</summary>
    public const int WIDTH = 100;
    public const int HEIGHT = 154;

    /// <summary>Bottom of the face (the top surface), from the sprite's top.</summary>
    public const float FACE_BOTTOM = 124;

    /// <summary>Bottom of the ivory half of the thickness; the back colour shows below it.</summary>
    public const float IVORY_BOTTOM = 136;

    /// <summary>Bottom of the tile body; the soft shadow fills what is left below.</summary>
    public const float BODY_BOTTOM = 148;

    public static float Radius(bool rounded) => rounded ? 15f : 5f;

    /// <summary>The top surface.</summary>
    public static SKRect Face => new(1, 0, WIDTH - 1, FACE_BOTTOM);

    /// <summary>The whole body, face and thickness.</summary>
    public static SKRect Body => new(1, 0, WIDTH - 1, BODY_BOTTOM);

    /// <summary>Where the face's picture is drawn, inside the surface's rim.</summary>
    public static SKRect Art => new(9, 8, WIDTH - 9, FACE_BOTTOM - 8);

    public static SKRoundRect FaceShape(bool rounded) => new(Face, Radius(rounded));

    public static SKRoundRect BodyShape(bool rounded) => new(Body, Radius(rounded));
}
