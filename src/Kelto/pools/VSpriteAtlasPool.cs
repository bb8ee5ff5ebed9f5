namespace Kelto;

/// <summary>
/// Holds sprite atlases. Sprites are attached from the loaded atlases by the sprite atlas
/// collector; the engine never asks for an atlas late, so no late request can bypass the pool.
/// </summary>
public class VSpriteAtlasPool : VNoneInstancePool
{
}
