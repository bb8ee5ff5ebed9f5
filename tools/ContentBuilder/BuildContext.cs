using Kelto;

namespace ContentBuilder;

/// <summary>
/// What one build run shares between its steps: where content is read from and the package is
/// written to, the raw assets staged for packing, and every package file written, by its
/// package-relative path. In check mode nothing in the package is written; each file is compared
/// with the one already there instead, and the differences are collected.
/// </summary>
public sealed class BuildContext
{
    private readonly List<StagedAsset> _staged = new();
    private readonly HashSet<string> _stagedKeys = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, byte[]> _written = new(StringComparer.Ordinal);
    private readonly List<string> _differences = new();
    private string[] _bundleFolders;

    public BuildContext(string contentFolder, string packageFolder, string stagingFolder, bool checkOnly = false, TextWriter output = null, string outputFolder = null)
    {
        this.contentFolder = Path.GetFullPath(contentFolder);
        this.packageFolder = Path.GetFullPath(packageFolder);
        this.outputFolder = Path.GetFullPath(outputFolder ?? packageFolder);
        this.stagingFolder = Path.GetFullPath(stagingFolder);
        this.checkOnly = checkOnly;
        this.output = output ?? TextWriter.Null;
    }

    /// <summary>The authored content (content/ of the repository).</summary>
    public string contentFolder { get; }

    /// <summary>The app package being written (package/ of the repository).</summary>
    public string packageFolder { get; }

    /// <summary>
    /// Where package files are written: the package itself, or a content server's folder that gets
    /// the same android/ tree (the client setting and fonts are still read from the package).
    /// </summary>
    public string outputFolder { get; }

    /// <summary>Scratch folder for raw assets before they are packed; not part of the package.</summary>
    public string stagingFolder { get; }

    /// <summary>Compare with the package instead of writing it.</summary>
    public bool checkOnly { get; }

    /// <summary>Progress lines of the steps.</summary>
    public TextWriter output { get; }

    /// <summary>Raw assets staged so far, in the order they were staged.</summary>
    public IReadOnlyList<StagedAsset> stagedAssets => _staged;

    /// <summary>Every package file written (or compared) so far, by package-relative path, in ordinal order.</summary>
    public IReadOnlyDictionary<string, byte[]> writtenFiles => _written;

    /// <summary>In check mode: package-relative paths whose committed file is missing, differs or is left over.</summary>
    public IReadOnlyList<string> differences => _differences;

    /// <summary>
    /// The bundle folder names of the package's client setting, in their fixed order; the first holds
    /// the framework's assets and the data tables.
    /// </summary>
    public IReadOnlyList<string> bundleFolders
    {
        get
        {
            if (_bundleFolders != null) return _bundleFolders;
            string path = Path.Combine(packageFolder, VClientSetting.RESOURCE_PATH);
            if (!File.Exists(path)) throw new BuildException(VClientSetting.RESOURCE_PATH + ": the package has no client setting");
            var setting = VClientSetting.Parse(File.ReadAllText(path), path);
            if (setting == null || setting.bundleFolders.Length == 0)
                throw new BuildException(VClientSetting.RESOURCE_PATH + ": no bundle folders are named");
            _bundleFolders = setting.bundleFolders;
            return _bundleFolders;
        }
    }

    /// <summary>The package folder that builds own entirely: every file in it comes from a step.</summary>
    public const string OWNED_FOLDER = "android";

    /// <summary>A content server's own configuration beside the bundle folders; never a build product, never swept.</summary>
    public const string SERVER_CONFIG_FILE = OWNED_FOLDER + "/config.ini";

    /// <summary>
    /// After the last step: a file under <see cref="OWNED_FOLDER"/> that no step wrote is left from
    /// content that is gone. A build deletes it (and folders left empty); a check counts it as a
    /// difference.
    /// </summary>
    public void SweepStaleFiles()
    {
        string owned = Path.Combine(outputFolder, OWNED_FOLDER);
        if (!Directory.Exists(owned)) return;
        var files = new List<string>(Directory.GetFiles(owned, "*", SearchOption.AllDirectories));
        files.Sort(StringComparer.Ordinal);
        foreach (string file in files)
        {
            string key = Path.GetRelativePath(outputFolder, file).Replace('\\', '/');
            if (_written.ContainsKey(key) || key == SERVER_CONFIG_FILE) continue;
            if (checkOnly) _differences.Add(key);
            else File.Delete(file);
        }
        if (checkOnly) return;
        var folders = new List<string>(Directory.GetDirectories(owned, "*", SearchOption.AllDirectories));
        // Deepest first, so a folder that only held empty folders goes too.
        folders.Sort(static (a, b) => b.Length.CompareTo(a.Length));
        foreach (string folder in folders)
        {
            if (Directory.GetFileSystemEntries(folder).Length == 0) Directory.Delete(folder);
        }
    }

    /// <summary>
    /// Stages one raw asset of <paramref name="bundleFolder"/> under its bundle name (its lower-case
    /// path under the folder). A second asset with the same folder and name is a content error.
    /// </summary>
    public StagedAsset StageAsset(string bundleFolder, string bundleName, byte[] bytes) =>
        StageAsset(bundleFolder, bundleName, bytes, null, null);

    /// <summary>
    /// Stages one asset whose bundle wraps a payload read under <paramref name="innerPath"/> (null:
    /// the bundle name) and that needs <paramref name="dependencies"/> (bundle names of the same
    /// folder) loaded first.
    /// </summary>
    public StagedAsset StageAsset(string bundleFolder, string bundleName, byte[] bytes, string innerPath, IReadOnlyList<string> dependencies)
    {
        string name = bundleName.Replace('\\', '/').ToLowerInvariant();
        if (!_stagedKeys.Add(bundleFolder + "/" + name)) throw new BuildException(bundleFolder + "/" + name + ": two assets have this bundle name");
        string file = Path.Combine(stagingFolder, bundleFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        var staged = new StagedAsset(bundleFolder, name, bytes, file, innerPath?.Replace('\\', '/').ToLowerInvariant(), dependencies);
        _staged.Add(staged);
        return staged;
    }

    /// <summary>
    /// Writes one package file (or, in check mode, compares it with the committed one). Writing the
    /// same path twice is a build error: two steps would be fighting over one file.
    /// </summary>
    public void WritePackageFile(string relativePath, byte[] bytes)
    {
        string key = relativePath.Replace('\\', '/');
        if (!_written.TryAdd(key, bytes)) throw new BuildException(key + ": written twice in one build");
        string file = Path.Combine(outputFolder, key);
        if (checkOnly)
        {
            if (!File.Exists(file) || !File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) _differences.Add(key);
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Unchanged files are left alone, so a rebuild does not touch their times.
        if (File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(file, bytes);
    }
}
