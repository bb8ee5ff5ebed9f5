using System.Text;
using ContentBuilder.Checks;
using Engine.Animation;

namespace ContentBuilder.Art.Textures;

/// <summary>
/// Stages every animation set: each content/animations/&lt;path&gt;.anim.json, and the level arrow's
/// set written from the Route rows (<see cref="LevelArrowAnimation"/>). A set becomes the bundle
/// "assets/vbundles/animations/&lt;path&gt;.controller" of the game's bundle folder, holding
/// "&lt;path&gt;.anim.json". A set the engine cannot read stops the build, with the engine's own
/// message (file, and where in it).
/// </summary>
public sealed class AnimationStep : IBuildStep
{
    /// <summary>The authored sets' folder inside content.</summary>
    public const string CONTENT_FOLDER = "animations";

    /// <summary>Where sets live in the bundle folder.</summary>
    public const string BUNDLE_FOLDER = "assets/vbundles/animations/";

    public const string SET_EXTENSION = ".anim.json";
    public const string BUNDLE_EXTENSION = ".controller";

    public string name => "animations";

    public void Run(BuildContext context)
    {
        var sets = CollectAll(context);
        if (sets.Count == 0) return;
        if (context.bundleFolders.Count < 2) throw new BuildException(CONTENT_FOLDER + ": the game's animation sets go in the second bundle folder, and the client setting names one");
        string folder = context.bundleFolders[1];
        var errors = new List<string>();
        foreach (var (path, json) in sets)
        {
            if (!AnimatorController.TryParse(path + SET_EXTENSION, json, out _, out var error)) errors.Add(error);
        }
        if (errors.Count > 0) throw new BuildException(errors);
        foreach (var (path, json) in sets)
            context.StageAsset(folder, BUNDLE_FOLDER + path + BUNDLE_EXTENSION, Encoding.UTF8.GetBytes(json), BUNDLE_FOLDER + path + SET_EXTENSION, null);
        context.output.WriteLine("  " + sets.Count + " animation sets");
    }

    /// <summary>Every set by its path under the animations folder (no extension), in ordinal order.</summary>
    public static SortedDictionary<string, string> CollectAll(BuildContext context)
    {
        var sets = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string authored = Path.Combine(context.contentFolder, CONTENT_FOLDER);
        if (Directory.Exists(authored))
        {
            var files = new List<string>(Directory.GetFiles(authored, "*" + SET_EXTENSION, SearchOption.AllDirectories));
            files.Sort(StringComparer.Ordinal);
            foreach (string file in files)
            {
                string relative = Path.GetRelativePath(authored, file).Replace('\\', '/');
                string path = relative.Substring(0, relative.Length - SET_EXTENSION.Length).ToLowerInvariant();
                if (!sets.TryAdd(path, File.ReadAllText(file))) throw new BuildException(CONTENT_FOLDER + "/" + relative + ": two sets have this name");
            }
        }
        var tables = GameTables.Read(context);
        if (tables.chapter != null && tables.route != null)
        {
            if (sets.ContainsKey(LevelArrowAnimation.NAME))
                throw new BuildException(CONTENT_FOLDER + "/" + LevelArrowAnimation.NAME + SET_EXTENSION + ": the level arrow's set is written from Route.tsv and cannot be authored");
            var boards = MapPath.BoardsInMapOrder(tables.chapter.rows, tables.route.Find);
            var routes = new List<Kelto.RouteRowData>();
            foreach (var (_, route) in boards) routes.Add(route);
            sets[LevelArrowAnimation.NAME] = LevelArrowAnimation.Build(new MapPath(routes));
        }
        return sets;
    }
}
