using Engine.Assets.Bundles;

namespace Kelto;

/// <summary>
/// Where downloaded bundles are kept, in the per-user cache folder. A new app version and the
/// clean-cache switch empty it, so the game starts again from the assets in its own package.
/// </summary>
public static class VBundleCache
{
    /// <summary>The folder name under the cache folder.</summary>
    public const string FOLDER_NAME = BundleCache.FOLDER_NAME;

    /// <summary>The bundle cache's folder (inside <see cref="Engine.Core.Application.temporaryCachePath"/>).</summary>
    public static string cacheFolder => BundleCache.cacheFolder;

    /// <summary>Deletes every cached bundle. False (logged) when the folder could not be removed.</summary>
    public static bool ClearCache() => BundleCache.ClearCache();

    /// <summary>Whether the cache holds this version of the bundle at <paramref name="url"/>.</summary>
    public static bool IsVersionCached(string url, Hash128 hash128) => BundleCache.IsVersionCached(url, hash128);

    /// <summary>The platform's figure for the space the cache occupies (bytes on disk).</summary>
    public static long spaceOccupied => BundleCache.spaceOccupied;
}
