using Engine.Core;

namespace Engine.Assets.Bundles;

/// <summary>
/// Packs the bundles of one folder: each asset into its bundle file, then the folder's manifest
/// bundle (named like the folder) listing every bundle's content hash and direct dependencies. The
/// result depends only on what was added, never on the order of adding, so a rebuild gives the
/// same bytes.
/// </summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<string, Pending> _pending = new(StringComparer.Ordinal);

    private sealed class Pending
    {
        public BundleFile file;
        public string[] depends;
    }

    public BundleWriter(string folderName) => this.folderName = folderName ?? string.Empty;

    /// <summary>The folder the bundles belong to, which is also the manifest bundle's name.</summary>
    public string folderName { get; }

    /// <summary>The main asset name of a bundle: its file name without the last extension.</summary>
    public static string MainAssetName(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) return string.Empty;
        int slash = bundleName.LastIndexOf('/');
        string file = slash < 0 ? bundleName : bundleName[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>The bytes of a single bundle file holding one asset.</summary>
    public static byte[] Pack(string bundleName, string assetPath, byte[] payload, BundleAssetKind kind = BundleAssetKind.Asset)
    {
        var bytes = new BundleFile(kind, MainAssetName(bundleName), assetPath, payload).ToBytes(out string error);
        if (bytes == null) Log.Error($"BundleWriter: '{bundleName}': {error}");
        return bytes;
    }

    /// <summary>The bytes of a manifest bundle holding <paramref name="manifest"/>.</summary>
    public static byte[] PackManifest(string folderName, AssetBundleManifest manifest) =>
        new BundleFile(BundleAssetKind.Manifest, AssetBundleManifest.ASSET_NAME, folderName + ".manifest", manifest.ToBytes()).ToBytes(out _);

    /// <summary>
    /// Adds one bundle (its name is lower-cased). <paramref name="assetPath"/> is the asset's own path,
    /// whose extension picks its decoder. False (logged) for an empty name, the manifest's name or a
    /// name added before.
    /// </summary>
    public bool Add(string bundleName, string assetPath, byte[] payload, IEnumerable<string> depends = null,
        BundleAssetKind kind = BundleAssetKind.Asset)
    {
        string key = bundleName?.ToLowerInvariant();
        if (string.IsNullOrEmpty(key) || key == folderName || _pending.ContainsKey(key) || payload == null)
        {
            Log.Error($"BundleWriter: cannot add bundle '{bundleName}' to '{folderName}'");
            return false;
        }
        var list = new List<string>();
        if (depends != null)
            foreach (var d in depends)
                if (!string.IsNullOrEmpty(d) && !list.Contains(d.ToLowerInvariant())) list.Add(d.ToLowerInvariant());
        _pending[key] = new Pending { file = new BundleFile(kind, MainAssetName(key), assetPath, payload), depends = list.ToArray() };
        return true;
    }

    /// <summary>
    /// Every file of the folder by bundle name, the manifest bundle included (under the folder's name).
    /// Null (logged) when a dependency names a bundle that was not added, bundles depend on each other
    /// in a circle, or a file cannot be written.
    /// </summary>
    public SortedDictionary<string, byte[]> Build(out AssetBundleManifest manifest)
    {
        manifest = new AssetBundleManifest();
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (bundleName, pending) in _pending)
        {
            foreach (var d in pending.depends)
            {
                if (!_pending.ContainsKey(d))
                {
                    Log.Error($"BundleWriter: '{bundleName}' depends on '{d}', which is not in '{folderName}'");
                    manifest = null;
                    return null;
                }
            }
            var bytes = pending.file.ToBytes(out string error);
            if (bytes == null)
            {
                Log.Error($"BundleWriter: '{bundleName}': {error}");
                manifest = null;
                return null;
            }
            files[bundleName] = bytes;
            manifest.Add(bundleName, Hash128.Compute(bytes), pending.depends, bytes.Length);
        }
        var cycle = manifest.FindDependencyCycle();
        if (cycle != null)
        {
            Log.Error($"BundleWriter: bundles of '{folderName}' depend on each other in a circle: {string.Join(" -> ", cycle)}");
            manifest = null;
            return null;
        }
        files[folderName] = PackManifest(folderName, manifest);
        return files;
    }

    /// <summary>Writes every file of <see cref="Build"/> under <paramref name="directory"/>; false (logged) on failure.</summary>
    public bool WriteTo(string directory)
    {
        var files = Build(out _);
        if (files == null) return false;
        try
        {
            foreach (var (bundleName, bytes) in files)
            {
                string path = Path.Combine(directory, bundleName);
                Directory.CreateDirectory(Path.GetDirectoryName(path));
                File.WriteAllBytes(path, bytes);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"BundleWriter: cannot write '{folderName}' to '{directory}': {e.Message}");
            return false;
        }
    }
}
