using Engine.Core;

namespace Kelto;

/// <summary>
/// Where downloaded bundles are kept, in the player's data folder. A new app version and the
/// clean-cache switch empty it, so the game starts again from the assets in its own package.
/// </summary>
public static class VBundleCache
{
    /// <summary>The folder name under <see cref="Application.persistentDataPath"/>.</summary>
    public const string FOLDER_NAME = "bundles";

    /// <summary>The cache folder of the current data folder.</summary>
    public static string cacheFolder => Path.Combine(Application.persistentDataPath, FOLDER_NAME);

    /// <summary>Deletes every cached bundle. False (logged) when the folder could not be removed.</summary>
    public static bool ClearCache()
    {
        string folder = cacheFolder;
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("清理资源缓存失败 " + folder + ": " + e.Message);
            return false;
        }
    }
}
