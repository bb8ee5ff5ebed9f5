namespace Kelto;

/// <summary>Holds audio clips; the audio module plays from here.</summary>
public class VAudioPool : VNoneInstancePool
{
}
