/*
 * Checks sprite atlas building from recipe files to pixels. Most tests write a palette and JSON
 * recipes into a temporary content folder, run the whole build, and then either read the packaged
 * bundles back through the engine or expect a BuildException whose message locates the fault. The
 * tile style test calls SpriteStep.DrawAll directly and parses the drawn atlas in memory, and the
 * packer test needs no files. Tile tests call Recipes before TileStyle, so a palette and an
 * ordinary atlas are present too.
 */
using System.Text;
using ContentBuilder.Art.Sprites;
using Engine.Assets;
using Engine.Assets.Bundles;
using Xunit;

namespace ContentBuilder.Tests;

/// <summary>
/// xunit runs the classes of one named collection one after another, which matters here because
/// bundles are loaded into the engine and looked up through the static AssetStore.
/// </summary>
[Collection(EngineCollection.NAME)]
public class SpriteStepTests
{
    /// <summary>
    /// The colour names recipes may use in these tests. "purple" must stay absent, since a faulty
    /// recipe case relies on it, and "wood" must stay #A2653A, since its bytes are compared with a
    /// drawn pixel.
    /// </summary>
    private const string PALETTE = "{\"cream\":\"#FFF6E4\",\"wood\":\"#A2653A\",\"green\":\"#5DBB47\",\"green_dark\":\"#39862B\",\"gray\":\"#B9B1A6\",\"gray_dark\":\"#7F776C\",\"white\":\"#FFFFFF\"}";

    /// <summary>
    /// Writes the palette and one atlas recipe. The sprite text is pasted unchecked between the
    /// array brackets, so callers pass comma-separated objects, and a cut-off object makes the
    /// whole file invalid JSON.
    /// </summary>
    private static void Recipes(ContentFolder folder, string atlas, string spritesJson)
    {
        string dir = Path.Combine(folder.content, SpriteStep.RECIPE_FOLDER);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Palette.FILE_NAME), PALETTE);
        File.WriteAllText(Path.Combine(dir, atlas + ".json"), "{\"atlas\":\"" + atlas + "\",\"sprites\":[" + spritesJson + "]}");
    }

    [Fact]
    public void An_atlas_ships_as_its_texture_bundle_and_an_atlas_bundle_that_depends_on_it_and_loads_in_the_engine()
    {
        using var folder = new ContentFolder();
        // Two recipes yield four sprites, because each variant adds a picture of its own. The 26
        // in the border differs from the other three sides, so a mixed-up side shows when the
        // border is read back.
        Recipes(folder, "shop", "{\"name\":\"btn_buy\",\"shape\":\"button\",\"size\":[120,60],\"fill\":\"green\",\"border\":[24,26,24,24],\"variants\":[\"press\",\"gray\"]}," +
            "{\"name\":\"slot\",\"shape\":\"rect\",\"size\":[16,16],\"fill\":\"wood\"}");
        folder.Build();

        string root = Path.Combine(folder.package, "android", "game");
        var manifestBundle = File.ReadAllBytes(Path.Combine(root, "game"));
        // The manifest travels in a bundle named after its folder, hence game/game.
        Assert.True(BundleFile.TryRead(manifestBundle, out var manifestFile, out _));
        var manifest = AssetBundleManifest.Parse(manifestFile.payload);
        Assert.Equal(new[] { "assets/vbundles/spriteatlas/shop.png" }, manifest.GetDirectDependencies("assets/vbundles/spriteatlas/shop.spriteatlas"));

        Assert.True(BundleFile.TryRead(File.ReadAllBytes(Path.Combine(root, "assets/vbundles/spriteatlas/shop.spriteatlas")), out var atlasFile, out _));
        Assert.Equal("assets/vbundles/spriteatlas/shop.atlas.json", atlasFile.assetPath);

        // Loaded the way the game loads them: the texture's bundle first, then a sprite by its template reference.
        var textureBundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(root, "assets/vbundles/spriteatlas/shop.png")), "shop.png");
        var atlasBundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(root, "assets/vbundles/spriteatlas/shop.spriteatlas")), "shop.spriteatlas");
        try
        {
            var atlas = atlasBundle.LoadAsset<SpriteAtlas>("shop");
            Assert.NotNull(atlas);
            // A variant is named by its base sprite, an underscore and the variant, as in
            // btn_buy_press.
            foreach (string name in new[] { "btn_buy", "btn_buy_press", "btn_buy_gray", "slot" }) Assert.NotNull(atlas.GetSprite(name));
            // A template reference is the atlas's asset path, then # and the sprite name; it uses
            // the .atlas.json path inside the bundle, not the .spriteatlas bundle name.
            var button = AssetStore.Load<Sprite>("assets/vbundles/spriteatlas/shop.atlas.json#btn_buy");
            Assert.NotNull(button);
            Assert.Equal(120, button.rect.width);
            Assert.Equal(new System.Numerics.Vector4(24, 26, 24, 24), button.border);
            var texture = button.texture;
            // The gray variant is a different picture from the plain one, not a copy.
            Assert.NotEqual(Crop(texture, button), Crop(texture, atlas.GetSprite("btn_buy_gray")));
            // Straight alpha: the wood square reads back as its own colour.
            var slot = atlas.GetSprite("slot");
            // Byte offset of the sprite's first pixel: whole rows above it plus its column, at
            // four bytes a pixel. A sprite at (2, 2) in a texture 128 wide would start at (2 * 128
            // + 2) * 4 = 1032.
            int at = ((int)slot.rect.y * texture.width + (int)slot.rect.x) * 4;
            Assert.Equal(new byte[] { 0xA2, 0x65, 0x3A, 0xFF }, texture.pixels[at..(at + 4)]);
        }
        finally
        {
            // Runs even when an assertion fails, so the bundles don't stay loaded for later tests;
            // the atlas goes before the texture it depends on.
            atlasBundle.Unload(true);
            textureBundle.Unload(true);
        }
    }

    [Fact]
    public void Content_without_sprite_recipes_builds_no_atlases()
    {
        using var folder = new ContentFolder();
        folder.Table("Item.tsv", "key\tprice", "10001\t100");
        var context = folder.Build();
        // The folder holds a table, so the build has real work to do and still must stage nothing
        // for atlases.
        Assert.DoesNotContain(context.stagedAssets, a => a.bundleName.Contains("spriteatlas", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case pairs a recipe with a piece of the expected location and of the expected fault. In
    /// the border case the first and third numbers add up to 20 + 20 = 40, the full side, so
    /// nothing is left to stretch. A duplicate name is reported against the atlas, and broken JSON
    /// against the file alone, as no sprite can be named yet.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"a\",\"shape\":\"rect\",\"size\":[8,8],\"fill\":\"purple\"}", "shop.json, sprite 'a'", "purple")]
    [InlineData("{\"name\":\"a\",\"shape\":\"blob\",\"size\":[8,8]}", "shop.json, sprite 'a'", "unknown shape 'blob'")]
    [InlineData("{\"name\":\"a\",\"shape\":\"icon\",\"size\":[32,32],\"icon\":\"rocket\",\"edge\":\"wood\"}", "shop.json, sprite 'a'", "unknown icon 'rocket'")]
    [InlineData("{\"name\":\"a\",\"shape\":\"rect\",\"size\":[40,40],\"border\":[20,4,20,4]}", "shop.json, sprite 'a'", "leaves no middle")]
    [InlineData("{\"name\":\"a\",\"shape\":\"rect\",\"size\":[8]}", "shop.json, sprite 'a'", "\"size\"")]
    [InlineData("{\"name\":\"a\",\"shape\":\"button\",\"size\":[80,40],\"variants\":[\"hover\"]}", "shop.json, sprite 'a'", "unknown variant 'hover'")]
    [InlineData("{\"name\":\"a\",\"shape\":\"rect\",\"size\":[8,8]},{\"name\":\"a\",\"shape\":\"rect\",\"size\":[8,8]}", "atlas 'shop'", "'a' is drawn twice")]
    [InlineData("{\"name\":", "shop.json", "not JSON")]
    public void A_faulty_recipe_stops_the_build_naming_the_file_the_sprite_and_the_fault(string sprites, string where, string fault)
    {
        using var folder = new ContentFolder();
        Recipes(folder, "shop", sprites);
        var error = Assert.Throws<BuildException>(() => folder.Build());
        Assert.Contains(where, error.Message);
        Assert.Contains(fault, error.Message);
    }

    /// <summary>
    /// Adds a tile style and its face list below the recipe folder. Colours are generated from
    /// COLOR_NAMES, so the style stays complete when that list changes.
    /// </summary>
    private static void TileStyle(ContentFolder folder, params string[] faces)
    {
        string tiles = Path.Combine(folder.content, SpriteStep.RECIPE_FOLDER, SpriteStep.TILE_FOLDER);
        Directory.CreateDirectory(tiles);
        // The type needs its full name here because this method is also called TileStyle and hides
        // it.
        var colors = string.Join(",", ContentBuilder.Art.Sprites.TileStyle.COLOR_NAMES.Select(c => "\"" + c + "\":\"cream\""));
        File.WriteAllText(Path.Combine(tiles, "mahjong_test" + ContentBuilder.Art.Sprites.TileStyle.FILE_SUFFIX),
            "{\"atlas\":\"mahjong_test\",\"rounded\":true,\"colors\":{" + colors + "}}");
        File.WriteAllText(Path.Combine(tiles, SpriteStep.FACES_FILE), "{\"faces\":[" + string.Join(",", faces.Select(f => "\"" + f + "\"")) + "]}");
    }

    [Fact]
    public void A_tile_style_draws_one_tile_sized_sprite_per_listed_face_and_its_back()
    {
        using var folder = new ContentFolder();
        Recipes(folder, "shop", "{\"name\":\"slot\",\"shape\":\"rect\",\"size\":[16,16],\"fill\":\"wood\"}");
        TileStyle(folder, "dots 3", "bamboo 2", "dragon white");
        var atlases = SpriteStep.DrawAll(folder.content, Path.Combine(folder.package, "fonts"));
        var tiles = atlases.Single(a => a.name == "mahjong_test");
        // The texture callback ignores the requested name and hands back the pixels just drawn, so
        // no bundle is needed.
        var atlas = SpriteAtlas.Parse("mahjong_test", Encoding.UTF8.GetString(tiles.description), _ => new Texture2D(tiles.width, tiles.height, tiles.rgba));
        var sprites = new List<Sprite>();
        atlas.GetSprites(sprites);
        // Faces are named by their place in the list, counted from 1, not by their text: "bamboo
        // 2" becomes "2" here, and the back follows the last face.
        Assert.Equal(new[] { "1", "2", "3", SpriteStep.BACK_SPRITE }, sprites.Select(s => s.name));
        Assert.All(sprites, s => Assert.Equal((TileGeometry.WIDTH, TileGeometry.HEIGHT), ((int)s.rect.width, (int)s.rect.height)));
    }

    [Theory]
    [InlineData("dots 10", "the number must be 1 to 9")]
    [InlineData("wind up", "unknown wind")]
    [InlineData("cards 2", "unknown suit 'cards'")]
    public void A_face_the_painter_does_not_know_stops_the_build(string face, string fault)
    {
        using var folder = new ContentFolder();
        Recipes(folder, "shop", "{\"name\":\"slot\",\"shape\":\"rect\",\"size\":[16,16],\"fill\":\"wood\"}");
        // A valid face comes first, so the message has to quote the bad one.
        TileStyle(folder, "dots 1", face);
        var error = Assert.Throws<BuildException>(() => folder.Build());
        Assert.Contains("'" + face + "'", error.Message);
        Assert.Contains(fault, error.Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(40)]
    public void The_packer_keeps_every_rectangle_inside_the_texture_and_apart_from_the_others(int seed)
    {
        var rng = new Random(seed);
        // Sizes run from 1 to 299 by 1 to 199, as the upper bound of Next is exclusive. ToList
        // fixes them; a lazy sequence would draw new numbers on each pass.
        var sizes = Enumerable.Range(0, 5 + seed).Select(_ => (rng.Next(1, 300), rng.Next(1, 200))).ToList();
        var places = ShelfPacker.Pack(sizes, 2, out int width, out int height);
        for (int i = 0; i < sizes.Count; i++)
        {
            Assert.True(places[i].x >= 2 && places[i].y >= 2 && places[i].x + sizes[i].Item1 <= width && places[i].y + sizes[i].Item2 <= height);
            for (int j = 0; j < i; j++)
            {
                // Two rectangles are apart when a gap of at least 2 lies between them on one axis.
                // One at x 2 and 10 wide ends at 12, so a neighbour to its right may start at 14.
                bool apart = places[i].x + sizes[i].Item1 + 2 <= places[j].x || places[j].x + sizes[j].Item1 + 2 <= places[i].x ||
                    places[i].y + sizes[i].Item2 + 2 <= places[j].y || places[j].y + sizes[j].Item2 + 2 <= places[i].y;
                Assert.True(apart, "rectangles " + i + " and " + j + " touch");
            }
        }
    }

    /// <summary>
    /// Copies a sprite's pixels row by row into a tightly packed array, so two sprites can be
    /// compared by content wherever they sit in the texture.
    /// </summary>
    private static byte[] Crop(Texture2D texture, Sprite sprite)
    {
        int w = (int)sprite.rect.width, h = (int)sprite.rect.height;
        var result = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Array.Copy(texture.pixels, (((int)sprite.rect.y + y) * texture.width + (int)sprite.rect.x) * 4, result, y * w * 4, w * 4);
        return result;
    }
}
