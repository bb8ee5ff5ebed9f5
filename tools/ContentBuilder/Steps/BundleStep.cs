using System.Text;
using ContentBuilder.Checks;
using Engine.Assets;
using Engine.Assets.Bundles;
using Kelto;

namespace ContentBuilder.Steps;

/// <summary>
/// Packs every staged asset into its bundle file at android/&lt;folder&gt;/&lt;bundle name&gt;, and writes
/// for every bundle folder its batch information (all of the folder's bundles in batch 0) and its
/// manifest bundle, named like the folder, after checking it (<see cref="ManifestRules"/>). Bundle
/// names are sorted ordinally throughout, so two builds of the same content give the same bytes.
/// </summary>
public sealed class BundleStep : IBuildStep
{
    /// <summary>The bundle name of a folder's batch information.</summary>
    public static readonly string BATCH_INFO_BUNDLE_NAME = VDefine.batch_info_asset_path.ToLowerInvariant();

    public string name => "bundles";

    public void Run(BuildContext context)
    {
        var folders = context.bundleFolders;
        var byFolder = new Dictionary<string, List<StagedAsset>>(StringComparer.Ordinal);
        foreach (var folder in folders) byFolder[folder] = new List<StagedAsset>();
        foreach (var asset in context.stagedAssets)
        {
            if (!byFolder.TryGetValue(asset.bundleFolder, out var list))
                throw new BuildException(asset.bundleFolder + "/" + asset.bundleName + ": '" + asset.bundleFolder + "' is not a bundle folder of the client setting");
            if (asset.bundleName == BATCH_INFO_BUNDLE_NAME || asset.bundleName == asset.bundleFolder)
                throw new BuildException(asset.bundleFolder + "/" + asset.bundleName + ": this bundle name is reserved");
            list.Add(asset);
        }

        VAssetsBatchInfo.Register();
        foreach (var folder in folders)
        {
            var assets = byFolder[folder];
            assets.Sort(static (a, b) => string.CompareOrdinal(a.bundleName, b.bundleName));
            var writer = new BundleWriter(folder);
            var batch = new VAssetsBatchInfo();
            foreach (var asset in assets)
            {
                if (!writer.Add(asset.bundleName, asset.innerPath, asset.bytes, asset.dependencies, KindOf(asset.bundleName)))
                    throw new BuildException(folder + "/" + asset.bundleName + ": cannot be packed");
                batch.bundleNameList.Add(asset.bundleName);
            }
            batch.indexList.Add(0);
            batch.indexList.Add(batch.bundleNameList.Count);
            string batchJson = ScriptableObjectRegistry.ToJson(batch)
                ?? throw new BuildException(folder + "/" + BATCH_INFO_BUNDLE_NAME + ": the batch information cannot be written");
            writer.Add(BATCH_INFO_BUNDLE_NAME, BATCH_INFO_BUNDLE_NAME, Encoding.UTF8.GetBytes(batchJson));

            var files = writer.Build(out var manifest) ?? throw new BuildException(folder + ": the bundles cannot be packed");
            var errors = new List<string>();
            ManifestRules.Check(folder, manifest, errors);
            if (errors.Count > 0) throw new BuildException(errors);
            foreach (var (bundleName, bytes) in files) context.WritePackageFile("android/" + folder + "/" + bundleName, bytes);
            context.output.WriteLine("  " + folder + ": " + manifest.count + " bundles");
        }
    }

    private static BundleAssetKind KindOf(string bundleName) =>
        bundleName.EndsWith(".scene.json", StringComparison.Ordinal) ? BundleAssetKind.Scene : BundleAssetKind.Asset;
}
