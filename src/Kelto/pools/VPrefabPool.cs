namespace Kelto;

/// <summary>Recycles scene object templates and their instances; the default pool of loaded visuals.</summary>
public class VPrefabPool : VMultInstancePool
{
}
