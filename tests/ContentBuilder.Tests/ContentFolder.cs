using System.Runtime.CompilerServices;
using System.Text;

namespace ContentBuilder.Tests;

/// <summary>
/// A throw-away content folder and package folder for one test, with a client setting that names
/// the bundle folders "core" and "game".
/// </summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        root = Path.Combine(Path.GetTempPath(), "content-builder-tests-" + Guid.NewGuid().ToString("N"));
        content = Path.Combine(root, "content");
        package = Path.Combine(root, "package");
        Directory.CreateDirectory(Path.Combine(content, "tables"));
        WritePackageSetting(package);
    }

    public string root { get; }

    public string content { get; }

    public string package { get; }

    /// <summary>Writes content/tables/<paramref name="relativePath"/> from lines of cells joined by tabs.</summary>
    public void Table(string relativePath, params string[] lines)
    {
        string file = Path.Combine(content, "tables", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, string.Join("\n", lines) + "\n", new UTF8Encoding(false));
    }

    /// <summary>A client setting in <paramref name="packageFolder"/>, so another package folder can be built too.</summary>
    public static void WritePackageSetting(string packageFolder)
    {
        Directory.CreateDirectory(Path.Combine(packageFolder, "Resources"));
        File.WriteAllText(Path.Combine(packageFolder, "Resources", "VClientSetting.json"), "{\"_bundleFolders\":[\"core\",\"game\"]}");
    }

    /// <summary>Runs the full pipeline into <paramref name="packageFolder"/> (this folder's package by default).</summary>
    public BuildContext Build(string packageFolder = null, bool checkOnly = false)
    {
        var context = new BuildContext(content, packageFolder ?? package, Path.Combine(root, "staging-" + Guid.NewGuid().ToString("N")), checkOnly);
        BuildPipeline.Run(context, BuildPipeline.CreateSteps());
        return context;
    }

    /// <summary>The repository around this source file.</summary>
    public static string Repository([CallerFilePath] string sourceFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(sourceFile)!, "..", ".."));

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
