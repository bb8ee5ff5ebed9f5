using System.Text.Json;

namespace ContentBuilder.Art.Sprites;

/// <summary>
/// Draws every sprite atlas from its recipe (content/art/sprites/: the panel atlases, and under
/// tiles/ the tile styles), packs each into one texture and stages two bundles per atlas: the
/// texture "&lt;atlas&gt;.png" and the atlas "&lt;atlas&gt;.spriteatlas", which holds the
/// ".atlas.json" and depends on the texture. Content without a sprites folder has no art to draw.
/// </summary>
public sealed class SpriteStep : IBuildStep
{
    /// <summary>The recipes' folder inside content.</summary>
    public const string RECIPE_FOLDER = "art/sprites";

    /// <summary>Where tile styles and the face list sit inside the recipes' folder.</summary>
    public const string TILE_FOLDER = "tiles";

    /// <summary>The list of traditional faces; face number N is its N-th line.</summary>
    public const string FACES_FILE = "faces.json";

    /// <summary>The sprite every tile style draws for a face-down tile.</summary>
    public const string BACK_SPRITE = "mahjong_back";

    public string name => "sprites";

    public void Run(BuildContext context)
    {
        string recipes = Path.Combine(context.contentFolder, RECIPE_FOLDER);
        if (!Directory.Exists(recipes)) return;
        if (context.bundleFolders.Count < 2) throw new BuildException(RECIPE_FOLDER + ": the game's atlases go in the second bundle folder, and the client setting names one");
        string folder = context.bundleFolders[1];
        long total = 0;
        foreach (var atlas in DrawAll(context.contentFolder, Path.Combine(context.packageFolder, "fonts")))
        {
            string path = Kelto.VDefine.spriteatlas_asset_folder + "/" + atlas.name;
            context.StageAsset(folder, path + ".png", atlas.png);
            context.StageAsset(folder, path + ".spriteatlas", atlas.description, path + ".atlas.json", new[] { path + ".png" });
            total += atlas.png.Length;
            context.output.WriteLine("  " + atlas.name + ": " + atlas.width + " x " + atlas.height + ", " + (atlas.png.Length + 512) / 1024 + " KB");
        }
        context.output.WriteLine("  all atlases: " + (total + 512) / 1024 + " KB");
    }

    /// <summary>Every atlas of the content, panel atlases first, each in ordinal order of its recipe file.</summary>
    public static List<AtlasImage> DrawAll(string contentFolder, string fontFolder)
    {
        string recipes = Path.Combine(contentFolder, RECIPE_FOLDER);
        var palette = Palette.Load(Path.Combine(recipes, Palette.FILE_NAME));
        var result = new List<AtlasImage>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        using var fonts = new FontBook(fontFolder);
        var painter = new SpritePainter(palette, fonts);

        foreach (string file in SortedFiles(recipes, "*.json"))
        {
            if (Path.GetFileName(file) == Palette.FILE_NAME) continue;
            var recipe = AtlasRecipe.Load(file, palette);
            if (!names.Add(recipe.atlas)) throw new BuildException(Path.GetFileName(file) + ": atlas '" + recipe.atlas + "' has two recipes");
            result.Add(DrawPanelAtlas(recipe, painter));
        }

        string tiles = Path.Combine(recipes, TILE_FOLDER);
        if (Directory.Exists(tiles))
        {
            var faces = LoadFaces(Path.Combine(tiles, FACES_FILE));
            foreach (string file in SortedFiles(tiles, "*" + TileStyle.FILE_SUFFIX))
            {
                var style = TileStyle.Load(file, palette);
                if (!names.Add(style.atlas)) throw new BuildException(Path.GetFileName(file) + ": atlas '" + style.atlas + "' has two recipes");
                result.Add(DrawTileAtlas(style, faces, fonts));
            }
        }
        return result;
    }

    /// <summary>The face names of tiles/faces.json, face 1 first.</summary>
    public static List<string> LoadFaces(string path)
    {
        using var doc = RecipeFile.Parse(path);
        if (!doc.RootElement.TryGetProperty("faces", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new BuildException(FACES_FILE + ": no \"faces\" list");
        var faces = new List<string>();
        foreach (var f in list.EnumerateArray())
        {
            if (f.ValueKind != JsonValueKind.String) throw new BuildException(FACES_FILE + ": every face is a name");
            faces.Add(f.GetString());
        }
        return faces;
    }

    private static AtlasImage DrawPanelAtlas(AtlasRecipe recipe, SpritePainter painter)
    {
        var drawn = new List<DrawnSprite>();
        try
        {
            foreach (var s in recipe.sprites)
            {
                drawn.Add(DrawnSprite.Draw(s.name, s.width, s.height, s.border, c => painter.Draw(c, s, "")));
                foreach (string v in s.variants)
                {
                    if (v is not ("press" or "gray")) throw new BuildException(s.where + ": unknown variant '" + v + "' (press, gray)");
                    drawn.Add(DrawnSprite.Draw(s.name + "_" + v, s.width, s.height, s.border, c => painter.Draw(c, s, v)));
                }
            }
            return AtlasImage.Build(recipe.atlas, drawn);
        }
        finally
        {
            foreach (var d in drawn) d.Dispose();
        }
    }

    private static AtlasImage DrawTileAtlas(TileStyle style, List<string> faces, FontBook fonts)
    {
        var painter = new TilePainter(style, fonts);
        var drawn = new List<DrawnSprite>();
        try
        {
            for (int i = 0; i < faces.Count; i++)
            {
                string face = faces[i];
                drawn.Add(DrawnSprite.Draw((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    TileGeometry.WIDTH, TileGeometry.HEIGHT, null, c => painter.Paint(c, face)));
            }
            drawn.Add(DrawnSprite.Draw(BACK_SPRITE, TileGeometry.WIDTH, TileGeometry.HEIGHT, null, c => painter.Paint(c, null)));
            return AtlasImage.Build(style.atlas, drawn);
        }
        finally
        {
            foreach (var d in drawn) d.Dispose();
        }
    }

    private static List<string> SortedFiles(string folder, string pattern)
    {
        var files = new List<string>(Directory.GetFiles(folder, pattern, SearchOption.TopDirectoryOnly));
        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
