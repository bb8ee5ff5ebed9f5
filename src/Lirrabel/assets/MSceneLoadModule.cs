using Kelto;

namespace Lirrabel;

/// <summary>The game's scene-load module; it takes the framework one's place and names the launch data.</summary>
public class MSceneLoadModule : VSceneLoadModule
{
    public MSceneLoadModule() : base(new MLaunchLoader()) { }
}
