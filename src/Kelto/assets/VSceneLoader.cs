using Engine.Core;

namespace Kelto;

/// <summary>
/// Replaces the engine scene with the scene of a scene bundle, in four batches: the empty transit
/// scene first (0.1, so nothing of the old scene outlives the change), the assets the new scene
/// wants up front (0.1), the scene bundle itself (0.65) and a clean-up of everything left unused
/// (0.15). A loader runs one scene change; build a new one for the next.
/// </summary>
public class VSceneLoader : VMultBatchLoader
{
    protected string _sceneBundlePath;

    // True from the scene bundle request until that use is given back, so it is given back once.
    private bool _holdsSceneBundle;

    /// <summary>A loader for the scene bundle at <paramref name="sceneBundlePath"/> (a configuration path ending in ".scene").</summary>
    public VSceneLoader(string sceneBundlePath)
    {
        _sceneBundlePath = sceneBundlePath;
        AddBatchLoader(new VEmptySceneBatchLoader(0.1f));
        AddBatchLoader(new VBatchLoader(0.1f, PreLoad));
        AddBatchLoader(new VBatchLoader(0.65f, LoadScene));
        AddBatchLoader(new VBatchLoader(0.15f, PostLoad));
    }

    /// <summary>The configuration path of the scene bundle.</summary>
    public string sceneBundlePath => _sceneBundlePath;

    /// <summary>True while this loader holds a use of the scene bundle.</summary>
    public bool holdsSceneBundle => _holdsSceneBundle;

    /// <summary>
    /// Starts the scene change. A loader whose batches have already run has nothing left to run and
    /// would never finish, so it refuses (logged).
    /// </summary>
    public override bool Enter()
    {
        if (_currentState == EWMultBatchLoaderState.Waiting && _allBatchLoader.Count == 0)
        {
            Log.Error(GetType().Name + ": this loader has already run its scene change (" + _sceneBundlePath + "); build a new one");
            return false;
        }
        return base.Enter();
    }

    /// <summary>For subclasses: request from the pools what the scene needs before it comes in.</summary>
    public virtual void PreLoad() { }

    /// <summary>Asks the load module for the scene bundle's scene; loading it replaces the engine scene.</summary>
    protected void LoadScene()
    {
        if (string.IsNullOrEmpty(_sceneBundlePath))
        {
            Log.Error(GetType().Name + ": no scene bundle to load");
            return;
        }
        var loadModule = V.LoadModule();
        if (loadModule == null)
        {
            Log.Error(GetType().Name + ": no load module to load " + _sceneBundlePath);
            return;
        }
        if (loadModule.GetAsset(_sceneBundlePath, IgnoreLoaded) != null) _holdsSceneBundle = true;
    }

    /// <summary>
    /// Clean-up once the scene is in: the pools and the load module collect what nobody uses, then the
    /// scene bundle is given back keeping its assets and collected, so the bundle goes and the scene stays.
    /// </summary>
    public virtual void PostLoad()
    {
        V.PoolModule()?.GC();
        var loadModule = V.LoadModule();
        if (loadModule == null) return;
        loadModule.GCUnUseBundle();
        ReleaseSceneBundle(true);
        loadModule.GCUnUseBundle(_sceneBundlePath);
    }

    public override void LoadComplete() => base.LoadComplete();

    /// <summary>Gives back this loader's use of the scene bundle, when it still holds one.</summary>
    public void ReleaseSceneBundle(bool keepAssets)
    {
        if (!_holdsSceneBundle) return;
        _holdsSceneBundle = false;
        V.LoadModule()?.UnUseAsset(_sceneBundlePath, keepAssets);
    }

    public override void DoDestroy()
    {
        // A loader cut off between requesting the scene and its clean-up would leave a use behind.
        if (!isDestroyed) ReleaseSceneBundle(false);
        base.DoDestroy();
    }

    private static void IgnoreLoaded(VBundle bundle) { }
}
