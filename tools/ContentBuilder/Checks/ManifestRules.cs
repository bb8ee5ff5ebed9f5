using Engine.Assets.Bundles;

namespace ContentBuilder.Checks;

/// <summary>
/// What a folder's manifest must hold before it ships: every bundle has a content hash the game can
/// check it against (none all zero, none that reads as a bare version number, which older games
/// took as "no check"), and no bundles that depend on each other in a circle.
/// </summary>
public static class ManifestRules
{
    /// <summary>Adds one error line per broken rule, naming the folder and the bundle.</summary>
    public static void Check(string folder, AssetBundleManifest manifest, List<string> errors)
    {
        foreach (var bundleName in manifest.GetAllAssetBundles())
        {
            var hash = manifest.GetAssetBundleHash(bundleName);
            if (!hash.isValid)
                errors.Add(folder + "/" + bundleName + ": the manifest gives it an all-zero content hash");
            else if (hash.isVersionNumber)
                errors.Add(folder + "/" + bundleName + ": the manifest gives it the content hash " + hash + ", which reads as a version number");
        }
        var cycle = manifest.FindDependencyCycle();
        if (cycle != null)
            errors.Add(folder + ": bundles depend on each other in a circle: " + string.Join(" -> ", cycle));
    }
}
