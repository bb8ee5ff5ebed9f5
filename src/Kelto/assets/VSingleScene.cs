namespace Kelto;

/// <summary>A scene with no logic of its own, for scene changes that only swap the engine scene.</summary>
public class VSingleScene : VScene
{
    public VSingleScene() { }

    public VSingleScene(VSceneLoader sceneLoader) : base(sceneLoader) { }
}
