namespace Kelto;

/// <summary>Recycles panel templates and their instances.</summary>
public class VPanelPool : VMultInstancePool
{
}
