namespace Kelto;

/// <summary>A scene loader that requests nothing before the scene: transit scene, scene, clean-up.</summary>
public class VSingleSceneLoader : VSceneLoader
{
    public VSingleSceneLoader(string sceneBundlePath) : base(sceneBundlePath) { }
}
