namespace Kelto;

/// <summary>Holds textures.</summary>
public class VTexturePool : VNoneInstancePool
{
}
