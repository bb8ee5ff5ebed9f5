namespace ContentBuilder;

/// <summary>
/// A raw asset file waiting to be packed: the bundle folder it belongs to, its bundle name (its path
/// under the folder, lower case, e.g. "assets/vbundles/xlsxassets/level.asset") and its bytes, also
/// written under the staging folder at <see cref="stagingFile"/>.
/// </summary>
public sealed class StagedAsset
{
    public StagedAsset(string bundleFolder, string bundleName, byte[] bytes, string stagingFile)
    {
        this.bundleFolder = bundleFolder;
        this.bundleName = bundleName;
        this.bytes = bytes;
        this.stagingFile = stagingFile;
    }

    public string bundleFolder { get; }

    public string bundleName { get; }

    public byte[] bytes { get; }

    public string stagingFile { get; }

    /// <summary>Where the asset sits in the package when it is not packed: "android/&lt;folder&gt;/&lt;bundle name&gt;".</summary>
    public string packagePath => "android/" + bundleFolder + "/" + bundleName;
}
