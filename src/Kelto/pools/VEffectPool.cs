namespace Kelto;

/// <summary>Recycles effect templates and their instances.</summary>
public class VEffectPool : VMultInstancePool
{
}
