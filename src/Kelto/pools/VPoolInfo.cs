using Engine.Scene;

namespace Kelto;

/// <summary>
/// Inspection lists for looking into a pool while developing. Nothing fills them at run time;
/// a debugging tool may.
/// </summary>
public class VPoolInfo : Behaviour
{
    public List<string> loadedPaths = new();
    public List<string> loadedAssets = new();
    public List<string> loadingPaths = new();
}
