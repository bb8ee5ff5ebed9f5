namespace Kelto;

/// <summary>Recycles UI component templates and their instances (list items, tiles).</summary>
public class VComponentPool : VMultInstancePool
{
}
