using Engine.Assets.Bundles;

namespace Kelto;

/// <summary>
/// The bundle of a folder's manifest, named like the folder and versioned by the manifest version
/// number: no manifest lists its own hash, so it is accepted when it reads as a usable manifest.
/// </summary>
public class VManifestBundle : VBundle
{
    public VManifestBundle(string folderName, string bundleName, Action<VBundle> loadedBundleCallBack, Hash128 hash128)
        : base(folderName, bundleName, loadedBundleCallBack, hash128)
    {
    }

    public override string MainAssetName() => MANIFEST_ASSET_NAME;

    protected override BundleRequest NewRequest() => BundleRequest.GetVersioned(_fullUrlPath, _hash128);

    protected override long maxDownloadBytes => VDefine.MANIFEST_MAX_BYTES;
}
