using System.Runtime.CompilerServices;
using ContentBuilder.Art.Textures;
using ContentBuilder.Steps;

namespace ContentBuilder.Tests.Textures;

/// <summary>
/// The repository's own content built once for a test class, through the table steps and the
/// texture and animation steps, without writing any package. Painting every texture takes a few
/// seconds, so the tests of one class share it.
/// </summary>
public sealed class GameContentBuild : IDisposable
{
    public GameContentBuild()
    {
        context = Build(out _staging);
    }

    private readonly string _staging;

    public BuildContext context { get; }

    public string gameFolder => context.bundleFolders[1];

    /// <summary>The repository around this source file.</summary>
    public static string RepositoryRoot([CallerFilePath] string sourceFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(sourceFile)!, "..", "..", ".."));

    /// <summary>A fresh build of the same content, into its own staging folder.</summary>
    public static BuildContext Build(out string staging)
    {
        string repository = GameContentBuild.RepositoryRoot();
        staging = Path.Combine(Path.GetTempPath(), "textures-tests-" + Guid.NewGuid().ToString("N"));
        var context = new BuildContext(Path.Combine(repository, "content"), Path.Combine(repository, "package"), staging, checkOnly: true);
        foreach (var step in new IBuildStep[] { new BoardStep(), new TableStep(), new CheckStep(), new TextureStep(), new AnimationStep() })
            step.Run(context);
        return context;
    }

    /// <summary>The bytes staged in the game's folder under <paramref name="bundleName"/>, or null.</summary>
    public byte[] Staged(string bundleName) =>
        context.stagedAssets.FirstOrDefault(a => a.bundleFolder == gameFolder && a.bundleName == bundleName)?.bytes;

    public void Dispose()
    {
        try { Directory.Delete(_staging, true); } catch (IOException) { }
    }
}
