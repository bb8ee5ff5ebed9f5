namespace Kelto;

/// <summary>Kinds of UI asset whose short path the game's UI module knows how to build.</summary>
public enum EUIAsset
{
    Panel = 0,
    Component = 1,
    Atlas = 2,
    Texture = 3,
}
