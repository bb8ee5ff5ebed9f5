namespace Engine.Assets.Bundles;

/// <summary>
/// Serves the payloads of loaded bundles to the asset store under their inner paths, so an asset that
/// names another by path (an atlas naming its texture) finds it in that asset's bundle once loaded.
/// </summary>
internal sealed class BundleAssetSource : IAssetSource
{
    internal static readonly BundleAssetSource instance = new();

    private readonly Dictionary<string, AssetBundle> _byPath = new(StringComparer.OrdinalIgnoreCase);

    public bool TryRead(string path, out byte[] bytes)
    {
        if (path != null && _byPath.TryGetValue(path, out var bundle) && bundle != null)
        {
            bytes = bundle.file.payload;
            return true;
        }
        bytes = null;
        return false;
    }

    internal void Add(AssetBundle bundle)
    {
        string key = AssetStore.NormalizePath(bundle.file.assetPath);
        if (key.Length == 0) return;
        _byPath[key] = bundle;
        AssetStore.AddSource(this);
    }

    internal void Remove(AssetBundle bundle)
    {
        string key = AssetStore.NormalizePath(bundle.file.assetPath);
        if (_byPath.TryGetValue(key, out var known) && ReferenceEquals(known, bundle)) _byPath.Remove(key);
    }

    internal void Clear() => _byPath.Clear();
}
