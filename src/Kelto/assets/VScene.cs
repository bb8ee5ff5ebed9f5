namespace Kelto;

/// <summary>
/// The logic of one engine scene that was loaded through a scene loader. It becomes current through
/// the scene module, is driven by it while current, and gives back its scene bundle when destroyed.
/// A game subclasses it to hold what belongs to that scene; <see cref="VLogic.DoStart"/> runs when it
/// becomes current.
/// </summary>
public class VScene : VLogic
{
    protected VSceneLoader _sceneLoader;

    /// <summary>A scene without a loader (nothing to give back when it ends).</summary>
    public VScene() : this(null) { }

    /// <summary>A scene loaded by <paramref name="sceneLoader"/>.</summary>
    public VScene(VSceneLoader sceneLoader) => _sceneLoader = sceneLoader;

    /// <summary>The loader that brought this scene in; none once the scene was destroyed.</summary>
    public VSceneLoader sceneLoader => _sceneLoader;

    public override void DoDestroy()
    {
        if (!isDestroyed && _sceneLoader != null)
        {
            // Only a use the loader still holds is given back: after a normal load the loader has
            // already released it, and releasing again would take someone else's use of the bundle.
            _sceneLoader.ReleaseSceneBundle(false);
            _sceneLoader = null;
        }
        base.DoDestroy();
    }
}
