namespace ContentBuilder;

/// <summary>
/// A raw asset file waiting to be packed: the bundle folder it belongs to, its bundle name (its path
/// under the folder, lower case, e.g. "assets/vbundles/xlsxassets/level.asset") and its bytes, also
/// written under the staging folder at <see cref="stagingFile"/>.
/// </summary>
public sealed class StagedAsset
{
    public StagedAsset(string bundleFolder, string bundleName, byte[] bytes, string stagingFile,
        string innerPath = null, IReadOnlyList<string> dependencies = null)
    {
        this.bundleFolder = bundleFolder;
        this.bundleName = bundleName;
        this.bytes = bytes;
        this.stagingFile = stagingFile;
        this.innerPath = string.IsNullOrEmpty(innerPath) ? bundleName : innerPath;
        this.dependencies = dependencies ?? Array.Empty<string>();
    }

    public string bundleFolder { get; }

    public string bundleName { get; }

    public byte[] bytes { get; }

    public string stagingFile { get; }

    /// <summary>
    /// The path the payload is read under while its bundle is loaded (its real extension picks the
    /// decoder): the bundle name itself unless the bundle wraps its asset, as "home.prefab" holds
    /// "home.template.json".
    /// </summary>
    public string innerPath { get; }

    /// <summary>Bundle names (same folder) that must be loaded before this one; the manifest lists them.</summary>
    public IReadOnlyList<string> dependencies { get; }

    /// <summary>Where the asset sits in the package when it is not packed: "android/&lt;folder&gt;/&lt;bundle name&gt;".</summary>
    public string packagePath => "android/" + bundleFolder + "/" + bundleName;
}
