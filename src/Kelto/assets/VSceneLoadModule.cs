namespace Kelto;

/// <summary>
/// Runs the multi-batch loaders (the launch loader and the scene loaders) and the scene changes
/// they lead to. The game replaces it with its own subclass, which names the launch data.
/// </summary>
public class VSceneLoadModule : VModule
{
}
