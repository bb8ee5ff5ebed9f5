using Engine.Assets.Bundles;

namespace Kelto;

/// <summary>The bundle of a folder's manifest, named like the folder and versioned by the manifest version number.</summary>
public class VManifestBundle : VBundle
{
    public VManifestBundle(string folderName, string bundleName, Action<VBundle> loadedBundleCallBack, Hash128 hash128)
        : base(folderName, bundleName, loadedBundleCallBack, hash128)
    {
    }

    public override string MainAssetName() => MANIFEST_ASSET_NAME;
}
