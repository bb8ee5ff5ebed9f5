namespace Kelto;

/// <summary>Recycles UI effect templates and their instances.</summary>
public class VUIEffectPool : VMultInstancePool
{
}
