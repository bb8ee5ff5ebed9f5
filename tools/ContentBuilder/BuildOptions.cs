namespace ContentBuilder;

/// <summary>The builder's command line: where content and package are, and whether to check only.</summary>
public sealed class BuildOptions
{
    public string contentFolder;
    public string packageFolder;
    public bool checkOnly;

    /// <summary>
    /// A content server's folder to write the bundles into instead of the package: it gets the
    /// package's android/ tree as built from the content (the client setting and the fonts are
    /// still read from the package). None: the package itself.
    /// </summary>
    public string serverFolder;

    /// <summary>Reads the arguments; folders not given are found next to the repository's solution file.</summary>
    public static bool TryParse(string[] args, string workingFolder, out BuildOptions options, out string problem)
    {
        options = new BuildOptions();
        problem = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: options.contentFolder = args[++i]; break;
                case "--package" when i + 1 < args.Length: options.packageFolder = args[++i]; break;
                case "--server-folder" when i + 1 < args.Length: options.serverFolder = args[++i]; break;
                case "--check": options.checkOnly = true; break;
                default:
                    problem = "unknown or incomplete option '" + args[i] + "'";
                    return false;
            }
        }
        if (options.contentFolder == null || options.packageFolder == null)
        {
            string root = FindRepository(workingFolder);
            if (root == null)
            {
                problem = "not inside the repository; give --content and --package";
                return false;
            }
            options.contentFolder ??= Path.Combine(root, "content");
            options.packageFolder ??= Path.Combine(root, "package");
        }
        return true;
    }

    private static string FindRepository(string folder)
    {
        for (var dir = new DirectoryInfo(folder); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lirrabel.slnx"))) return dir.FullName;
        }
        return null;
    }
}
