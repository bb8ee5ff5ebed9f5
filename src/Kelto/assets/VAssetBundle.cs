using Engine.Assets.Bundles;

namespace Kelto;

/// <summary>
/// An ordinary bundle of a folder: versioned by its content hash in the folder's manifest, and
/// holding one user of each bundle it directly depends on for as long as it has users itself.
/// </summary>
public class VAssetBundle : VBundle
{
    protected string _assetName;
    protected AssetBundleManifest _manifest;
    protected List<VBundle> _dependList;

    public VAssetBundle(AssetBundleManifest manifest, List<VBundle> depends, string folderName, string bundleName, Action<VBundle> loadedBundleCallBack)
        : base(folderName, bundleName, loadedBundleCallBack, manifest != null ? manifest.GetAssetBundleHash(bundleName) : default)
    {
        _manifest = manifest;
        _dependList = depends ?? new List<VBundle>();
        _assetName = Path.GetFileNameWithoutExtension(bundleName ?? string.Empty);
    }

    /// <summary>The bundles this one directly depends on, as the manifest lists them.</summary>
    public VBundle[] depends => _dependList.ToArray();

    public override string MainAssetName() => _assetName;

    /// <summary>The size the manifest gives the bundle, when it gives one.</summary>
    protected override long maxDownloadBytes
    {
        get
        {
            long size = _manifest?.GetAssetBundleSize(_bundleName) ?? 0;
            return size > 0 ? size : base.maxDownloadBytes;
        }
    }

    /// <summary>True only once every dependency is loaded.</summary>
    public override bool loadAble
    {
        get
        {
            for (int i = 0; i < _dependList.Count; i++)
                if (_dependList[i].bundleProgress != 1f) return false;
            return true;
        }
    }

    public override void Depend()
    {
        base.Depend();
        if (_refCount != 1) return;
        for (int i = 0; i < _dependList.Count; i++) _dependList[i].Depend();
    }

    public override void RemoveDepend(bool keepAssets)
    {
        if (keepAssets) _keepAssetsWhenUnloadBundle = true;
        if (_refCount <= 0) return;
        _refCount--;
        if (_refCount != 0) return;
        for (int i = 0; i < _dependList.Count; i++) _dependList[i].RemoveDepend(keepAssets);
    }
}
