/*
 * Exercises AssetStore from the outside: a test registers bytes, a finished object or a folder
 * under a path, loads by that path, then checks the object it got and the error lines that were
 * logged. xUnit builds a new instance for each test, so the constructor and Dispose bracket every
 * one: the log sink goes in and out, the host is disposed and the temporary folder is deleted.
 * Sources have to be registered before the load that needs them. Png, Wav and FontBytes supply
 * small file contents, WriteFile puts them on disk, and Errors counts what reached the sink.
 */
using ContentBuilder.Art;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Assets;

public sealed class AssetStoreTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the log
    /// sink is attached.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// The GUID keeps test instances out of each other's files. Only WriteFile creates the folder,
    /// which is why Dispose asks whether it exists before deleting it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lirrabel-assets-" + Guid.NewGuid().ToString("N"));

    public AssetStoreTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Fills all four channels with the shade, alpha included. The tests here depend on the size
    /// alone; none looks at the pixels.
    /// </summary>
    private static byte[] Png(int width, int height, byte shade = 200)
    {
        var rgba = new byte[width * height * 4];
        Array.Fill(rgba, shade);
        return PngEncoder.Encode(width, height, rgba);
    }

    private static byte[] Wav() =>
        Convert.FromHexString("524946462800000057415645666D74201000000001000100401F0000803E00000200100064617461040000000100FEFF");

    private static readonly byte[] FontBytes = { 0, 1, 0, 0, 0, 4, 0, 0, 0, 0, 0, 0, 0, 0 };

    /// <summary>
    /// Missing directories are made first, because WriteAllBytes fails when the parent folder is
    /// absent.
    /// </summary>
    private void WriteFile(string relative, byte[] bytes)
    {
        var path = Path.Combine(_folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Counts matches instead of asking for one, so an expected 1 also fails when the same mistake
    /// is logged twice. Case is ignored, so 'ui/none.png' also matches 'UI/None.png'.
    /// </summary>
    private int Errors(string text) => _log.lines.Count(l => l.level == LogLevel.Error && l.message.Contains(text, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The coin ends at x 2 + 4 = 6 and y 1 + 3 = 4, so it touches the limit of an 8 x 4 texture
    /// and must still be accepted. The star leaves out its pivot to bring out the default of (0.5,
    /// 0.5).
    /// </summary>
    private const string ATLAS = """
        {"texture": "main.png", "sprites": [
          {"name": "coin", "x": 2, "y": 1, "w": 4, "h": 3, "border": [1, 0, 1, 2], "pivot": [0.5, 0]},
          {"name": "star", "x": 0, "y": 0, "w": 2, "h": 2}
        ]}
        """;

    [Fact]
    public void Atlas_cuts_named_sprites_from_the_texture_beside_it()
    {
        AssetStore.AddBytes("ui/main.png", Png(8, 4));
        AssetStore.AddBytes("ui/main.atlas.json", System.Text.Encoding.UTF8.GetBytes(ATLAS));

        var atlas = AssetStore.Load<SpriteAtlas>("ui/main.atlas.json");

        Assert.NotNull(atlas);
        Assert.Equal(2, atlas.spriteCount);
        // The atlas must share the store's own texture. A second decoded copy would have equal
        // pixels but fail this reference check.
        Assert.Same(AssetStore.Load<Texture2D>("ui/main.png"), atlas.texture);
        var coin = atlas.GetSprite("coin");
        Assert.Equal(new Rect(2, 1, 4, 3), coin.rect);
        Assert.Equal(new System.Numerics.Vector4(1, 0, 1, 2), coin.border);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0), coin.pivot);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), atlas.GetSprite("star").pivot);
        Assert.Null(atlas.GetSprite("moon"));
        var all = new List<Sprite>();
        Assert.Equal(2, atlas.GetSprites(all));
        Assert.Equal(new[] { "coin", "star" }, all.Select(s => s.name));
        // Store paths ignore case and accept either slash.
        Assert.Same(coin, AssetStore.Load<Sprite>(@"UI\Main.atlas.json#coin"));
    }

    /// <summary>
    /// Each row holds one mistake. In the first, x 6 + w 4 = 10 passes the texture's width of 8.
    /// Where a column is given it points at the value at fault: 93 is the opening bracket of the
    /// border array, and 37 is the brace standing where a sprite or ']' should be.
    /// </summary>
    [Theory]
    [InlineData("""{"texture": "main.png", "sprites": [{"name": "a", "x": 6, "y": 0, "w": 4, "h": 2}]}""", "outside its 8x4 texture")]
    [InlineData("""{"texture": "gone.png", "sprites": []}""", "texture 'gone.png' could not be loaded")]
    [InlineData("""{"texture": "main.png", "sprites": [{"name": "a", "x": 0, "y": 0, "w": 1, "h": 1, "border": [1, 2]}]}""", "\"border\" must be [left, bottom, right, top] (line 1, column 93)")]
    [InlineData("""{"texture": "main.png", "sprites": [{"name": "a", "x": 0, "y": 0, "w": 1, "h": 1}, {"name": "a", "x": 0, "y": 0, "w": 1, "h": 1}]}""", "sprite 'a' is listed twice")]
    [InlineData("""{"texture": "main.png", "sprites": [{"name": "a", "x": "0", "y": 0, "w": 1, "h": 1}]}""", "needs a number \"x\"")]
    [InlineData("""{"texture": "main.png", "sprites": [}""", "malformed JSON at line 1, column 37")]
    public void Bad_atlas_descriptions_name_the_atlas_and_the_mistake(string json, string reason)
    {
        AssetStore.AddBytes("ui/main.png", Png(8, 4));
        // Parse gets its texture through a callback, which here adds the folder and probes with
        // TryLoad. A missing texture therefore logs nothing of its own, and the atlas error is
        // left to report it.
        var atlas = SpriteAtlas.Parse("ui/bad.atlas.json", json, p => AssetStore.TryLoad<Texture2D>("ui/" + p, out var t) ? t : null);

        Assert.Null(atlas);
        Assert.Equal(1, Errors("Atlas 'ui/bad.atlas.json'"));
        Assert.Equal(1, Errors(reason));
    }

    /// <summary>
    /// One broken text goes through three kinds of file, so the position must come out the same for
    /// each. The comma is missing before "roots", whose quote is the 14th character; counting "é"
    /// as two bytes would give 15.
    /// </summary>
    [Theory]
    [InlineData("ui/bad.template.json", "Template 'ui/bad.template.json': ")]
    [InlineData("ui/bad.scene.json", "Scene 'ui/bad.scene.json': ")]
    [InlineData("ui/bad.atlas.json", "Atlas 'ui/bad.atlas.json': ")]
    public void A_data_file_with_a_mistake_is_logged_at_the_spot_an_editor_shows(string path, string prefix)
    {
        // Read from the file's bytes: the byte-order mark takes no column, and "é" (two bytes) takes one.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes("{\"name\": \"é\" \"roots\": []}")).ToArray();
        AssetStore.AddBytes(path, bytes);

        // Asking for EngineObject leaves the choice of reader to the file's extension.
        Assert.Null(AssetStore.Load(path, typeof(EngineObject)));

        Assert.Equal(1, Errors(prefix + "malformed JSON at line 1, column 14: expected ',' or '}'"));
    }

    /// <summary>
    /// The second spelling differs only in case, so it must count as the path already reported.
    /// TryLoad is the quiet way to ask and must leave no error line.
    /// </summary>
    [Fact]
    public void Missing_asset_is_logged_once_per_path_and_probing_is_quiet()
    {
        Assert.Null(AssetStore.Load<Texture2D>("ui/none.png"));
        Assert.Null(AssetStore.Load<Texture2D>("UI/None.png"));
        Assert.Null(AssetStore.Load<Texture2D>("ui/none.png"));
        Assert.False(AssetStore.TryLoad<Texture2D>("ui/other.png", out _));

        Assert.Equal(1, Errors("'ui/none.png' could not be found"));
        Assert.Equal(0, Errors("other.png"));
    }

    /// <summary>
    /// The longer endings have to win: '.template.json' and '.scene.json' give their own types,
    /// while a plain '.json' is just text.
    /// </summary>
    public static TheoryData<string, Type> Extensions => new()
    {
        { "Art/Tile.png", typeof(Texture2D) },
        { "sfx/click.wav", typeof(AudioClip) },
        { "fonts/main.ttf", typeof(Font) },
        { "fonts/cjk.otf", typeof(Font) },
        { "text/en.txt", typeof(TextAsset) },
        { "data/levels.json", typeof(TextAsset) },
        { "data/board.bytes", typeof(TextAsset) },
        { "ui/panel.template.json", typeof(ObjectTemplate) },
        { "scenes/Home.scene.json", typeof(SceneAsset) },
    };

    [Theory]
    [MemberData(nameof(Extensions))]
    public void Folder_source_loads_on_demand_by_extension(string path, Type expected)
    {
        byte[] bytes = expected == typeof(Texture2D) ? Png(2, 2)
            : expected == typeof(AudioClip) ? Wav()
            : expected == typeof(Font) ? FontBytes
            : expected == typeof(ObjectTemplate) ? """{"name": "panel"}"""u8.ToArray()
            : expected == typeof(SceneAsset) ? """{"name": "Home", "roots": []}"""u8.ToArray()
            : "\uFEFFhello"u8.ToArray();
        // The file goes to disk under the mixed-case path and is requested in capitals below, so
        // the folder source must match names without regard to case even where the file system
        // does not.
        WriteFile(path, bytes);
        AssetStore.AddFolder(_folder);

        var asset = AssetStore.Load(path.ToUpperInvariant(), typeof(EngineObject));

        Assert.IsType(expected, asset);
        Assert.Same(asset, AssetStore.Load(path, expected));
        if (asset is TextAsset text) Assert.Equal("hello", text.text); // the byte-order mark is not text
    }

    /// <summary>
    /// The inside file is loaded first to show that the source works. Without that, the False for
    /// '../secret.txt' could simply mean that nothing was registered.
    /// </summary>
    [Fact]
    public void Folder_source_does_not_read_outside_its_folder()
    {
        WriteFile("package/inside.txt", "in"u8.ToArray());
        WriteFile("secret.txt", "out"u8.ToArray());
        AssetStore.AddFolder(Path.Combine(_folder, "package"));

        Assert.NotNull(AssetStore.Load<TextAsset>("inside.txt"));
        Assert.False(AssetStore.TryLoad<TextAsset>("../secret.txt", out _));
    }

    [Fact]
    public void Asset_of_another_type_gives_null_and_says_what_it_is()
    {
        AssetStore.AddBytes("ui/main.png", Png(2, 2));

        Assert.Null(AssetStore.Load<AudioClip>("ui/main.png"));
        Assert.Equal(1, Errors("'ui/main.png' is a Texture2D, not a AudioClip"));
    }

    /// <summary>
    /// The second load must return null without decoding aloud again, hence one error for two
    /// requests.
    /// </summary>
    [Fact]
    public void Damaged_file_is_reported_by_its_decoder_once()
    {
        AssetStore.AddBytes("ui/broken.png", new byte[] { 1, 2, 3 });

        Assert.Null(AssetStore.Load<Texture2D>("ui/broken.png"));
        Assert.Null(AssetStore.Load<Texture2D>("ui/broken.png"));
        Assert.Equal(1, Errors("PNG 'ui/broken.png'"));
    }

    [Fact]
    public void Texture_asked_for_as_a_sprite_gives_one_sprite_over_all_of_it()
    {
        AssetStore.AddBytes("art/bg.png", Png(6, 3));

        var sprite = AssetStore.Load<Sprite>("art/bg.png");

        Assert.NotNull(sprite);
        Assert.Equal(new Rect(0, 0, 6, 3), sprite.rect);
        Assert.Same(AssetStore.Load<Texture2D>("art/bg.png"), sprite.texture);
        // The sprite made for the texture is kept, so asking again gives the same object and not a
        // new one over the same pixels.
        Assert.Same(sprite, AssetStore.Load<Sprite>("art/bg.png"));
    }

    [Fact]
    public void Unload_destroys_the_asset_and_the_next_load_reads_it_again()
    {
        AssetStore.AddBytes("art/bg.png", Png(2, 2));
        var first = AssetStore.Load<Texture2D>("art/bg.png");

        Assert.True(AssetStore.Unload("ART/bg.png"));
        // The first call already removed the asset, so there is nothing left to unload, though the
        // registered bytes stay and can be loaded again below.
        Assert.False(AssetStore.Unload("art/bg.png"));

        // The local still holds its reference, since Unload was given only a path. The comparison
        // is true because the type's own == treats a destroyed object as null.
        Assert.True(first == null);
        var second = AssetStore.Load<Texture2D>("art/bg.png");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    /// <summary>
    /// Four cases meet here: a texture held by a component, one held by nothing but a local, a
    /// sprite held through a list, and an object added directly. Only the second may go. Being in a
    /// local variable does not count as use.
    /// </summary>
    [Fact]
    public void Unload_unused_keeps_what_the_scene_uses_and_what_was_added_in_memory()
    {
        WriteFile("used.png", Png(2, 2));
        WriteFile("unused.png", Png(2, 2));
        WriteFile("atlas.png", Png(8, 4));
        WriteFile("atlas.atlas.json", System.Text.Encoding.UTF8.GetBytes(ATLAS.Replace("main.png", "atlas.png")));
        AssetStore.AddFolder(_folder);
        var pinned = new TextAsset("pinned", "x");
        AssetStore.Add("pinned.txt", pinned);
        var used = AssetStore.Load<Texture2D>("used.png");
        var unused = AssetStore.Load<Texture2D>("unused.png");
        var coin = AssetStore.Load<Sprite>("atlas.atlas.json#coin");
        // The component is the link from the scene to the assets. The atlas texture is not
        // assigned to it and has to survive through the coin that uses it.
        var holder = new GameObject("holder").AddComponent<AssetHolder>();
        holder.texture = used;
        holder.sprites.Add(coin);
        int hooks = 0;
        AssetStore.unloadingUnusedAssets += () => hooks++;

        Assert.True(AssetStore.UnloadUnusedAssets().isDone);

        Assert.Equal(1, hooks);
        Assert.Same(used, AssetStore.Load<Texture2D>("used.png"));
        Assert.Same(coin, AssetStore.Load<Sprite>("atlas.atlas.json#coin"));
        Assert.Same(coin.texture, AssetStore.Load<Texture2D>("atlas.png"));
        Assert.Same(pinned, AssetStore.Load<TextAsset>("pinned.txt"));
        // A different object proves that the old one was dropped and the file read again.
        Assert.NotSame(unused, AssetStore.Load<Texture2D>("unused.png"));
    }

    [Fact]
    public void Fonts_need_a_font_file_and_take_their_fallbacks_in_order()
    {
        AssetStore.AddBytes("fonts/cjk.ttf", FontBytes);
        AssetStore.AddBytes("fonts/symbols.otf", FontBytes);
        // This font is built directly and never registered, whereas the fallbacks are named by
        // store path and looked up there. A path that is not found makes AttachFallbacks return
        // false.
        var latin = FontLoader.FromBytes("fonts/latin.ttf", FontBytes);

        Assert.True(FontLoader.AttachFallbacks(latin, "fonts/cjk.ttf", "fonts/symbols.otf"));
        Assert.Equal(new[] { "fonts/cjk.ttf", "fonts/symbols.otf" }, latin.fallbacks.Select(f => f.name));
        Assert.False(FontLoader.AttachFallbacks(latin, "fonts/none.ttf"));
        Assert.Null(FontLoader.FromBytes("fonts/fake.ttf", "not a font at all"u8.ToArray()));
        Assert.Equal(1, Errors("Font 'fonts/fake.ttf'"));
    }
}
