/*
 * Forwards a pool's load and release requests to the load module, looked up anew on each call;
 * loaded bundles come back through the pool's own DeliverLoadedBundle.
 */
using Engine.Core;

namespace Kelto;

/// <summary>A pool's way into the load module, which owns every bundle.</summary>
internal sealed class VLoadModuleAssetLoader : IPoolAssetLoader
{
    private readonly Action<VBundle> _onBundleLoaded;

    public VLoadModuleAssetLoader(VNoneInstancePool pool)
    {
        // Bound once, so every request hands over the same delegate instance.
        _onBundleLoaded = pool.DeliverLoadedBundle;
    }

    public void LoadAsset(string shortPath, Action<string, object> loadBack)
    {
        var loadModule = V.LoadModule();
        // Without a load module the request ends here, logged, and no callback runs.
        if (loadModule == null)
        {
            Log.Error("没有加载模块,无法加载Path=" + shortPath);
            return;
        }
        loadModule.GetAsset(shortPath, _onBundleLoaded);
    }

    /// <summary>
    /// Without a load module the release is dropped silently, unlike a load.
    /// </summary>
    public void UnUseAsset(string shortPath, bool keepAssets) => V.LoadModule()?.UnUseAsset(shortPath, keepAssets);

    public void GCUnUseBundle(string shortPath) => V.LoadModule()?.GCUnUseBundle(shortPath);
}
