namespace Kelto;

/// <summary>Keeps the current scene of the game and the scene objects that live in it.</summary>
public class VSceneModule : VModule
{
}
