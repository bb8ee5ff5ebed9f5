namespace Kelto;

/// <summary>
/// Where a pool gets its assets from. The load module serves the running game; tests plug in a
/// loader of their own so that pool bookkeeping can be exercised without bundles.
/// </summary>
internal interface IPoolAssetLoader
{
    /// <summary>
    /// Starts loading <paramref name="shortPath"/>; <paramref name="loadBack"/> is told the path and
    /// the loaded asset (none when nothing could be loaded) in a later frame.
    /// </summary>
    void LoadAsset(string shortPath, Action<string, object> loadBack);

    /// <summary>The pool no longer holds the asset of <paramref name="shortPath"/>.</summary>
    void UnUseAsset(string shortPath, bool keepAssets);

    /// <summary>Lets the bundle of <paramref name="shortPath"/> go when nobody else uses it.</summary>
    void GCUnUseBundle(string shortPath);
}
