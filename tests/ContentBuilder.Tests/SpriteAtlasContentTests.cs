/*
 * Tests the atlases drawn from the repository's content against the places that ask for sprites:
 * code, templates, scenes, the sprite list and the tables. xUnit draws the RealAtlases fixture
 * once and passes it to a new instance of the class for each test, so the tests share its images
 * and must not change them. Names are looked up with Has, tests of a sprite's look cut its pixels
 * out with Pixels, and ReadTable supplies the table rows. Further tests cover atlas size,
 * repeatable drawing and the palette in the README.
 */
using System.Text.RegularExpressions;
using ContentBuilder.Art.Sprites;
using Xunit;

namespace ContentBuilder.Tests;

/// <summary>The atlases the repository's content draws hold every sprite the game asks for, drawn and packed tightly.</summary>
public class SpriteAtlasContentTests : IClassFixture<RealAtlases>
{
    private readonly RealAtlases _atlases;

    public SpriteAtlasContentTests(RealAtlases atlases) => _atlases = atlases;

    /// <summary>Every atlas a panel loads, named after its template without "_panel", and the shared one.</summary>
    public static readonly string[] PANEL_ATLASES =
    {
        "gaming", "home", "level", "balance", "gaming_setting", "language", "level_setting", "shop", "style",
        "normal_window", "incentive_video", "fail_video", "get_free_coin", "collection_compose", "guide", "loading", "common",
    };

    /// <summary>Sprite names the screens' code sets by name, with the atlas it reads them from.</summary>
    public static TheoryData<string, string> NamedByCode()
    {
        // The loops spell out the names: seven kinds in two rounds give fourteen, from
        // mahjong_stone_1 to mahjong_selection_2. A sprite renamed in a screen's code has to be
        // renamed here by hand, since nothing reads that code.
        var data = new TheoryData<string, string>();
        foreach (string kind in new[] { "stone", "lock", "key", "colour_blue", "colour_orange", "white", "selection" })
        foreach (string round in new[] { "1", "2" })
            data.Add("gaming", "mahjong_" + kind + "_" + round);
        data.Add("gaming", "img_star_01");
        data.Add("gaming", "img_star_empty_01");
        foreach (string atlas in new[] { "gaming", "home", "level" })
        {
            data.Add(atlas, "btn_purchase_green_small");
            data.Add(atlas, "btn_purchase_green_small_press");
        }
        for (int stars = 1; stars <= 3; stars++) data.Add("balance", "balance_star_" + stars);
        foreach (string atlas in new[] { "gaming_setting", "level_setting" })
        foreach (string sprite in new[] { "btn_setting_on", "btn_setting_off", "btn_enter_gray", "btn_enter_gray_press" })
            data.Add(atlas, sprite);
        data.Add("style", "mahjong_white_1");
        data.Add("style", "mahjong_white_2");
        return data;
    }

    [Theory]
    [MemberData(nameof(NamedByCode))]
    public void A_sprite_the_code_sets_by_name_is_in_its_atlas(string atlas, string sprite)
    {
        Assert.True(_atlases.Has(atlas, sprite), atlas + " lacks " + sprite);
    }

    [Fact]
    public void Every_panel_atlas_is_drawn()
    {
        // This asks just for the atlas name; whether the sprites inside are there is left to the
        // other tests.
        foreach (string atlas in PANEL_ATLASES) Assert.True(_atlases.byName.ContainsKey(atlas), "no atlas " + atlas);
    }

    [Fact]
    public void Every_sprite_a_template_or_scene_names_or_the_sprite_list_asks_for_is_in_its_atlas()
    {
        var wanted = new List<(string atlas, string sprite, string from)>();
        string templates = Path.Combine(_atlases.content, "templates");
        // For spriteatlas/home.atlas.json#btn_play the groups are home and btn_play. Atlas names
        // match in lower case only, so a reference spelled otherwise would go unchecked.
        var reference = new Regex(@"spriteatlas/([a-z0-9_]+)\.atlas\.json#([A-Za-z0-9_]+)");
        // The loading panels live in the start scene rather than in a template.
        var files = Directory.GetFiles(templates, "*.template.json", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(_atlases.repository, "package", "scenes"), "*.scene.json"));
        // The files are searched as plain text rather than parsed, so a reference counts whatever
        // field it stands in.
        foreach (string file in files)
            foreach (Match m in reference.Matches(File.ReadAllText(file)))
                wanted.Add((m.Groups[1].Value, m.Groups[2].Value, Path.GetFileName(file)));
        wanted.AddRange(SpriteList(Path.Combine(templates, "SPRITES.md")));
        // Without this, a moved folder or a changed reference format would leave nothing to look
        // for and the test would pass.
        Assert.NotEmpty(wanted);

        // The file name is part of the text before Distinct, so a sprite missing from two files is
        // listed for both, but once for each.
        var missing = wanted.Where(w => !_atlases.Has(w.atlas, w.sprite)).Select(w => w.atlas + "#" + w.sprite + " (" + w.from + ")").Distinct().ToList();
        Assert.True(missing.Count == 0, "missing sprites: " + string.Join(", ", missing));
    }

    /// <summary>The rows of the sprite list: under a heading "### atlas", every table row whose first cell is a `name`.</summary>
    private static IEnumerable<(string atlas, string sprite, string from)> SpriteList(string path)
    {
        // A missing list yields no rows, and the test goes on with the templates and scenes.
        if (!File.Exists(path)) yield break;
        string atlas = null;
        // The backticks are required, so a table's header and divider rows do not count as
        // sprites.
        var row = new Regex(@"^\|\s*`([A-Za-z0-9_]+)`");
        foreach (string line in File.ReadAllLines(path))
        {
            // The heading may have its name in backticks or not. Rows above the first such heading
            // are skipped, and an atlas stays current until the next one.
            if (line.StartsWith("### ", StringComparison.Ordinal)) atlas = line.Substring(4).Trim().Trim('`');
            else if (atlas != null && row.Match(line) is { Success: true } m) yield return (atlas, m.Groups[1].Value, "SPRITES.md");
        }
    }

    [Fact]
    public void Every_coin_pack_icon_and_every_guide_hole_shape_is_drawn()
    {
        var product = ReadTable("Product.tsv");
        // An empty table would let the loop below pass without checking anything; the same goes
        // for the guide table.
        Assert.NotEmpty(product);
        foreach (var row in product) Assert.True(_atlases.Has("shop", row["iconSprite"]), "shop lacks " + row["iconSprite"]);
        var guide = ReadTable("Guide.tsv");
        Assert.NotEmpty(guide);
        foreach (var row in guide) Assert.True(_atlases.Has("guide", row["maskSprite"]), "guide lacks " + row["maskSprite"]);
    }

    [Fact]
    public void Every_tile_style_draws_every_face_a_level_may_deal_its_samples_and_its_back()
    {
        int deepest = ReadTable("Level.tsv").Max(r => int.Parse(r["tileNum"]));
        // A level deals faces 1 to tileNum - 1; a full traditional set has 42.
        int faces = Math.Max(deepest - 1, 42);
        var styles = ReadTable("Mahjong_skin.tsv");
        // A new style has to be counted here, and in the count of rounded styles if it is one.
        Assert.Equal(4, styles.Count);
        foreach (var row in styles)
        {
            string atlas = row["atlasName"];
            Assert.True(_atlases.byName.ContainsKey(atlas), "no atlas " + atlas);
            // Face sprites are named by their bare number, such as 7, which is also how the test
            // for equal faces recognises them.
            for (int face = 1; face <= faces; face++) Assert.True(_atlases.Has(atlas, face.ToString()), atlas + " lacks face " + face);
            Assert.True(_atlases.Has(atlas, SpriteStep.BACK_SPRITE), atlas + " lacks its back");
            // The cell is a comma-separated list; trimming lets it have spaces after the commas.
            foreach (string sample in row["usePic"].Split(',')) Assert.True(_atlases.Has(atlas, sample.Trim()), atlas + " lacks sample " + sample);
        }
    }

    [Fact]
    public void Tiles_are_solid_so_a_tile_above_hides_the_one_below()
    {
        foreach (var row in ReadTable("Mahjong_skin.tsv"))
        {
            // The whole atlas is tested, the back included, because any of its sprites can lie on
            // top of another tile.
            var (image, atlas) = _atlases.byName[row["atlasName"]];
            var sprites = new List<Engine.Assets.Sprite>();
            atlas.GetSprites(sprites);
            foreach (var sprite in sprites)
            {
                var pixels = Pixels(image, sprite);
                // Each pixel takes four bytes with alpha last, so in a sprite 100 wide the point
                // (50, 62) has its alpha at (62 * 100 + 50) * 4 + 3 = 25003. The points need a
                // sprite at least 51 wide and 145 high.
                int w = (int)sprite.rect.width;
                // Middle of the face, its rim, and the thickness below it.
                foreach (var (x, y) in new[] { (50, 62), (6, 62), (50, 6), (50, 130), (50, 144) })
                    Assert.True(pixels[(y * w + x) * 4 + 3] == 255, row["atlasName"] + "#" + sprite.name + " lets the board show through at " + x + "," + y);
            }
        }
    }

    [Fact]
    public void Two_styles_are_rounded_and_two_square_as_the_style_table_says()
    {
        var palette = Palette.Load(Path.Combine(_atlases.content, SpriteStep.RECIPE_FOLDER, Palette.FILE_NAME));
        var styles = ReadTable("Mahjong_skin.tsv");
        foreach (var row in styles)
        {
            var style = TileStyle.Load(Path.Combine(_atlases.content, SpriteStep.RECIPE_FOLDER, SpriteStep.TILE_FOLDER, row["atlasName"] + TileStyle.FILE_SUFFIX), palette);
            // Only the exact text 1 means rounded; anything else in the cell, even nothing, means
            // square.
            Assert.Equal(row["isSpherical"] == "1", style.rounded);
        }
        // With the four styles counted in another test, two rounded ones leave two square.
        Assert.Equal(2, styles.Count(r => r["isSpherical"] == "1"));
    }

    [Fact]
    public void Every_sprite_shows_something_and_no_two_faces_of_a_style_look_the_same()
    {
        foreach (var (name, (image, atlas)) in _atlases.byName)
        {
            var sprites = new List<Engine.Assets.Sprite>();
            atlas.GetSprites(sprites);
            // Starts empty for each atlas, so two styles may share a picture but one style may not
            // repeat it.
            var seen = new Dictionary<string, string>();
            foreach (var sprite in sprites)
            {
                var pixels = Pixels(image, sprite);
                // Every fourth byte, from index 3, is an alpha value; one above zero is enough to
                // count as visible.
                Assert.True(pixels.Where((_, i) => i % 4 == 3).Any(a => a > 0), name + "#" + sprite.name + " is blank");
                // Only names that are numbers are faces. Other sprites, such as buttons or the
                // back, may look alike.
                if (!int.TryParse(sprite.name, out _)) continue;
                // Arrays used as dictionary keys compare by reference, so the pixels are turned
                // into a hash text that is equal for equal content.
                string key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(pixels));
                Assert.False(seen.TryGetValue(key, out var twin), name + ": faces " + twin + " and " + sprite.name + " are the same picture");
                seen[key] = sprite.name;
            }
        }
    }

    [Fact]
    public void Atlases_are_no_larger_than_their_sprites_need()
    {
        foreach (var (name, (image, atlas)) in _atlases.byName)
        {
            var sprites = new List<Engine.Assets.Sprite>();
            atlas.GetSprites(sprites);
            // Each sprite counts with its padding once across and once down, as the room it takes
            // up when packed. The sum is a long so that large areas cannot overflow.
            long used = sprites.Sum(s => (long)(s.rect.width + AtlasImage.PADDING) * (long)(s.rect.height + AtlasImage.PADDING));
            long area = (long)image.width * image.height;
            // At most 40 % more than the sprites take: 100,000 pixels of sprites allow an image of
            // 140,000.
            Assert.True(area <= used * 1.4, name + ": " + image.width + " x " + image.height + " for " + used + " pixels of sprites");
            Assert.True(image.width <= 2048 && image.height <= 2048, name + " is larger than a texture may be");
        }
    }

    [Fact]
    public void Drawing_the_same_recipes_again_gives_the_same_bytes()
    {
        // A second drawing from the same folders, compared with the fixture's. The order of the
        // atlases has to match too, since the loop below pairs them by index.
        var again = SpriteStep.DrawAll(_atlases.content, Path.Combine(_atlases.repository, "package", "fonts"));
        Assert.Equal(_atlases.images.Select(i => i.name), again.Select(i => i.name));
        for (int i = 0; i < again.Count; i++)
        {
            Assert.Equal(_atlases.images[i].png, again[i].png);
            Assert.Equal(_atlases.images[i].description, again[i].description);
        }
    }

    [Fact]
    public void The_palette_the_recipes_draw_with_is_the_one_the_readme_sets_out()
    {
        var palette = Palette.Load(Path.Combine(_atlases.content, SpriteStep.RECIPE_FOLDER, Palette.FILE_NAME));
        string readme = File.ReadAllText(Path.Combine(_atlases.content, "README.md"));
        // Matches a row such as | `ink` | `#102030` at 50 % |. Group 4 holds the percentage and
        // has no match when the colour is opaque.
        var rows = new Regex(@"^\| `([a-z_]+)` \| `(#[0-9A-Fa-f]{6})`( at (\d+) %)? \|", RegexOptions.Multiline).Matches(readme);
        // A colour listed twice in the README makes ToDictionary throw, which fails the test.
        var written = rows.ToDictionary(m => m.Groups[1].Value, m => m);
        foreach (string name in palette.names)
        {
            Assert.True(written.TryGetValue(name, out var row), "the README's palette lacks " + name);
            var color = palette.Resolve(name, "test");
            // X2 writes capital hex digits, so the README's value is raised to capitals before
            // comparing.
            Assert.Equal(row.Groups[2].Value.ToUpperInvariant(), "#" + color.Red.ToString("X2") + color.Green.ToString("X2") + color.Blue.ToString("X2"));
            // 50 % becomes 127.5, rounded to 128, and 126 to 130 is accepted. The margin is there
            // because a whole per cent is a step of about 2.55 in alpha.
            int alpha = row.Groups[4].Success ? (int)Math.Round(int.Parse(row.Groups[4].Value) * 255 / 100.0) : 255;
            Assert.InRange(color.Alpha, alpha - 2, alpha + 2);
        }
        // The loop found every palette colour in the README; equal counts then rule out README
        // rows that the palette lacks.
        Assert.Equal(written.Count, palette.names.Count());
    }

    /// <summary>
    /// Copies the sprite's rectangle row by row into an array of its own, since the rows of the
    /// atlas are wider. With an atlas 100 wide and a sprite at (10, 2), the first row starts at
    /// byte (2 * 100 + 10) * 4 = 840.
    /// </summary>
    private static byte[] Pixels(AtlasImage image, Engine.Assets.Sprite sprite)
    {
        int x0 = (int)sprite.rect.x, y0 = (int)sprite.rect.y, w = (int)sprite.rect.width, h = (int)sprite.rect.height;
        var result = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Array.Copy(image.rgba, ((y0 + y) * image.width + x0) * 4, result, y * w * 4, w * 4);
        return result;
    }

    /// <summary>
    /// Maps each row's cells to the column names of the first non-empty line. Cells missing at the
    /// end of a row become empty text and surplus ones are dropped, while asking a row for an
    /// unknown column throws. Values stay text, so callers parse the numbers.
    /// </summary>
    private List<Dictionary<string, string>> ReadTable(string file)
    {
        var lines = File.ReadAllLines(Path.Combine(_atlases.content, "tables", file)).Where(l => l.Length > 0).ToList();
        var header = lines[0].Split('\t');
        return lines.Skip(1).Select(l =>
        {
            var cells = l.Split('\t');
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < header.Length; i++) row[header[i]] = i < cells.Length ? cells[i] : "";
            return row;
        }).ToList();
    }
}
