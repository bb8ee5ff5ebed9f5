namespace Kelto;

/// <summary>Holds assets of any kind that no other pool is meant for.</summary>
public class VAssetPool : VNoneInstancePool
{
}
