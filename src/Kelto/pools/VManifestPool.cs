using Engine.Assets.Bundles;

namespace Kelto;

/// <summary>
/// Holds the bundle manifest of every bundle folder and indexes them by folder, so the load module
/// can find a bundle's version and dependencies.
/// </summary>
public class VManifestPool : VNoneInstancePool
{
    /// <summary>The manifest of each configured folder that has arrived.</summary>
    public readonly Dictionary<string, AssetBundleManifest> folder2manifestDict = new();

    /// <summary>The names of every bundle each manifest lists.</summary>
    public readonly Dictionary<AssetBundleManifest, string[]> manifest2allbundlenames = new();

    /// <summary>Asks for the manifest of every configured bundle folder; each folder's manifest bundle is named like the folder.</summary>
    public void GetAllManifest()
    {
        var folders = VClientSetting.instance.bundleFolders;
        for (int i = 0; i < folders.Length; i++)
        {
            if (string.IsNullOrEmpty(folders[i])) continue;
            GetAsset(folders[i] + VDefine.BREAK + folders[i], null, Array.Empty<object>());
        }
    }

    /// <summary>The manifest of <paramref name="folder"/>, or none before it has arrived.</summary>
    public AssetBundleManifest GetManifest(string folder) =>
        folder != null && folder2manifestDict.TryGetValue(folder, out var manifest) ? manifest : null;

    protected override void OnAssetLoadBack(string shortPath, object asset)
    {
        base.OnAssetLoadBack(shortPath, asset);
        if (shortPath == null || !_path2AssetDict.TryGetValue(shortPath, out var recorded)) return;
        if (recorded is not AssetBundleManifest manifest || manifest == null) return;
        int cut = shortPath.IndexOf('/');
        string folder = cut > 0 ? shortPath.Substring(0, cut) : shortPath;
        if (Array.IndexOf(VClientSetting.instance.bundleFolders, folder) < 0 || folder2manifestDict.ContainsKey(folder)) return;
        folder2manifestDict[folder] = manifest;
        manifest2allbundlenames[manifest] = manifest.GetAllAssetBundles();
    }
}
