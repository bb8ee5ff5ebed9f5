using ContentBuilder.Checks;
using Kelto;

namespace ContentBuilder.Art.Textures;

/// <summary>
/// Paints every texture the tables name and stages each as its own bundle in the game's bundle
/// folder, "assets/vbundles/texture/&lt;sub&gt;/&lt;name&gt;": per chapter its background
/// ("level_bg/" + <c>bg</c>) and head banner ("chapter_head_bg/" + <c>chapterHeadBg</c>), per route
/// its board ("route_bg/" + <c>sprite</c>), and per Collection_patch row its piece of the chapter's
/// picture ("collection_patch/" + <c>textureName</c>). Scenes come from content/art/textures. A name
/// that is not a ".png", a chapter without a scene, or one name asked for two different pictures
/// stops the build. Content without the recipe folder has no textures to paint.
/// </summary>
public sealed class TextureStep : IBuildStep
{
    /// <summary>The recipes' folder inside content.</summary>
    public const string RECIPE_FOLDER = "art/textures";

    /// <summary>Where textures live in the bundle folder.</summary>
    public const string TEXTURE_FOLDER = "assets/vbundles/texture/";

    public const string BACKGROUND_FOLDER = "level_bg/";
    public const string BANNER_FOLDER = "chapter_head_bg/";
    public const string BOARD_FOLDER = "route_bg/";
    public const string PIECE_FOLDER = "collection_patch/";

    /// <summary>The one picture format the game's textures are stored in.</summary>
    public const string EXTENSION = ".png";

    public string name => "textures";

    public void Run(BuildContext context)
    {
        string recipes = Path.Combine(context.contentFolder, RECIPE_FOLDER);
        if (!Directory.Exists(recipes)) return;
        if (context.bundleFolders.Count < 2) throw new BuildException(RECIPE_FOLDER + ": the game's textures go in the second bundle folder, and the client setting names one");
        string folder = context.bundleFolders[1];
        var textures = PaintAll(context);
        long total = 0;
        var sizes = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var (path, image) in textures)
        {
            context.StageAsset(folder, TEXTURE_FOLDER + path, image.png);
            total += image.png.Length;
            string kind = path.Substring(0, path.IndexOf('/') + 1);
            sizes[kind] = sizes.GetValueOrDefault(kind) + image.png.Length;
        }
        foreach (var (kind, bytes) in sizes) context.output.WriteLine("  " + kind + ": " + Kb(bytes));
        context.output.WriteLine("  " + textures.Count + " textures: " + Kb(total));
    }

    private static string Kb(long bytes) => ((bytes + 512) / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture) + " KB";

    /// <summary>
    /// Every texture the staged tables name, by its path under the texture folder (e.g.
    /// "route_bg/route_1.png"), in ordinal order of the paths.
    /// </summary>
    public static SortedDictionary<string, TextureImage> PaintAll(BuildContext context)
    {
        var tables = GameTables.Read(context);
        var result = new SortedDictionary<string, TextureImage>(StringComparer.Ordinal);
        if (tables.chapter == null) return result;
        var recipe = LoadRecipe(context.contentFolder);
        var errors = new List<string>();
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);

        // Claims a texture path for one picture; a second, different picture under the same name is an error.
        bool Claim(string sub, string cell, string owner, Func<string, string> at)
        {
            if (string.IsNullOrEmpty(cell)) return false;
            if (!cell.EndsWith(EXTENSION, StringComparison.Ordinal) || cell.Contains('/') || cell.Contains('\\') || cell != cell.ToLowerInvariant())
            {
                errors.Add(at("'" + cell + "' must be a lower-case file name ending in " + EXTENSION));
                return false;
            }
            string path = sub + cell;
            if (owners.TryGetValue(path, out var first))
            {
                if (first != owner) errors.Add(at("'" + cell + "' is already the texture of " + first));
                return false;
            }
            owners[path] = owner;
            return true;
        }

        var scenes = new Dictionary<int, ChapterScene>();
        foreach (var chapter in tables.chapter.rows)
        {
            var scene = recipe.Find(chapter.key);
            if (scene == null)
            {
                errors.Add(tables.chapter.At(chapter, "key", "chapter " + chapter.key + " has no scene in " + RECIPE_FOLDER + "/" + TextureRecipe.FILE_NAME));
                continue;
            }
            scenes[chapter.key] = scene;
            if (Claim(BACKGROUND_FOLDER, chapter.bg, "chapter " + chapter.key, p => tables.chapter.At(chapter, "bg", p)))
                result[BACKGROUND_FOLDER + chapter.bg] = TexturePainter.Background(scene);
            if (Claim(BANNER_FOLDER, chapter.chapterHeadBg, "chapter " + chapter.key, p => tables.chapter.At(chapter, "chapterHeadBg", p)))
                result[BANNER_FOLDER + chapter.chapterHeadBg] = TexturePainter.Banner(scene, chapter.chapterNum);
        }

        if (tables.route != null)
        {
            var boards = MapPath.BoardsInMapOrder(tables.chapter.rows, tables.route.Find);
            var routes = new List<RouteRowData>();
            foreach (var (_, route) in boards) routes.Add(route);
            var path = new MapPath(routes);
            for (int b = 0; b < boards.Count; b++)
            {
                var (chapter, route) = boards[b];
                if (!scenes.TryGetValue(chapter.key, out var scene)) continue;
                if (!Claim(BOARD_FOLDER, route.sprite, "route " + route.key, p => tables.route.At(route, "sprite", p))) continue;
                ChapterScene below = null;
                bool first = chapter.pathGroup.Count > 0 && chapter.pathGroup[0] == route.key;
                if (first && b > 0 && boards[b - 1].chapter.key != chapter.key) scenes.TryGetValue(boards[b - 1].chapter.key, out below);
                result[BOARD_FOLDER + route.sprite] = TexturePainter.RouteBoard(path, b, scene, below, first);
            }
        }

        if (tables.collectionPatch != null)
        {
            var pictures = new Dictionary<int, List<TextureImage>>();
            foreach (var piece in tables.collectionPatch.rows)
            {
                if (!scenes.TryGetValue(piece.chapter, out var scene)) continue;
                int size = PictureSize(piece.chapter);
                if (piece.index < 1 || piece.index > size) continue;
                if (!Claim(PIECE_FOLDER, piece.textureName, "piece " + piece.index + " of chapter " + piece.chapter, p => tables.collectionPatch.At(piece, "textureName", p))) continue;
                if (!pictures.TryGetValue(piece.chapter, out var pieces)) pictures[piece.chapter] = pieces = TexturePainter.PicturePieces(scene, size);
                result[PIECE_FOLDER + piece.textureName] = pieces[piece.index - 1];
            }
        }
        if (errors.Count > 0) throw new BuildException(errors);
        return result;
    }

    /// <summary>The shared palette, beside the sprite recipes.</summary>
    public const string PALETTE_FILE = "art/sprites/palette.json";

    /// <summary>The recipe of <paramref name="contentFolder"/>, its colours joined to the shared palette.</summary>
    public static TextureRecipe LoadRecipe(string contentFolder) =>
        TextureRecipe.Load(Path.Combine(contentFolder, RECIPE_FOLDER, TextureRecipe.FILE_NAME), Path.Combine(contentFolder, PALETTE_FILE));

    /// <summary>The first chapter's picture is cut in four, every other one in six.</summary>
    public static int PictureSize(int chapter) =>
        chapter == GameDataRules.FIRST_CHAPTER ? GameDataRules.FIRST_CHAPTER_PIECES : GameDataRules.CHAPTER_PIECES;
}
