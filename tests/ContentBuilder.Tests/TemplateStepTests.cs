using System.Text;
using ContentBuilder.Steps;
using Engine.Assets;
using Engine.Assets.Bundles;
using Kelto;
using Xunit;

namespace ContentBuilder.Tests;

public class TemplateStepTests
{
    /// <summary>
    /// Names its atlases in two ways: the collector lists home and common, while the child image
    /// reaches shared through a sprite path. Both must end up as dependencies.
    /// </summary>
    private const string PANEL = """
        {"name": "home_panel", "layer": 5,
         "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1]},
         "components": [{"type": "VSpriteAtlasCollector", "spriteAtlas": ["home", "common"]}],
         "children": [
           {"name": "play", "components": [{"type": "Image", "sprite": {"sprite": "assets/vbundles/spriteatlas/shared.atlas.json#btn_play"}}]}]}
        """;

    /// <summary>
    /// Valid and without any atlas, so it serves both as a template with no dependencies and as the
    /// good one among faulty ones.
    /// </summary>
    private const string ITEM = """{"name": "item", "rect": {}, "components": [{"type": "Text", "text": "1"}]}""";

    /// <summary>
    /// Handed to TemplateStep as a callback. The registered name has to equal the "type" text in
    /// the templates, or they fail as an unknown component.
    /// </summary>
    private static void RegisterCollector() => ComponentRegistry.Register<VSpriteAtlasCollector>(nameof(VSpriteAtlasCollector));

    /// <summary>
    /// The relative path may include subfolders, which are created first; the text is written
    /// without a byte order mark.
    /// </summary>
    private static void Write(ContentFolder folder, string relative, string json)
    {
        string file = Path.Combine(folder.content, "templates", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json, new UTF8Encoding(false));
    }

    private static BuildContext Context(ContentFolder folder, params string[] atlases)
    {
        var context = new BuildContext(folder.content, folder.package, Path.Combine(folder.root, "staging"));
        // The content is only "{}" because these tests look at the atlas bundle names, not at what
        // the atlases hold.
        foreach (var atlas in atlases)
            context.StageAsset("game", "assets/vbundles/spriteatlas/" + atlas + ".spriteatlas", Encoding.UTF8.GetBytes("{}"));
        return context;
    }

    [Fact]
    public void Templates_become_prefab_bundles_of_the_game_folder_with_their_atlases_as_direct_dependencies()
    {
        using var folder = new ContentFolder();
        // The capitals are deliberate test input: bundle name and inner path are expected in lower
        // case.
        Write(folder, "uipanels/Home_Panel.template.json", PANEL);
        Write(folder, "uicomponents/list/item.template.json", ITEM);
        var context = Context(folder, "home", "common", "shared");
        new TemplateStep(RegisterCollector).Run(context);
        // Has to come second, since it packs what TemplateStep staged and writes the manifest read
        // below.
        new BundleStep().Run(context);

        var panel = context.stagedAssets.Single(a => a.bundleName == "assets/vbundles/uipanels/home_panel.prefab");
        Assert.Equal("game", panel.bundleFolder);
        // The bundle is named .prefab, but the asset inside keeps its .template.json path.
        Assert.Equal("assets/vbundles/uipanels/home_panel.template.json", panel.innerPath);
        Assert.Contains(context.stagedAssets, a => a.bundleName == "assets/vbundles/uicomponents/list/item.prefab");

        Assert.True(BundleFile.TryRead(File.ReadAllBytes(Path.Combine(folder.package, "android/game/game")), out var manifestFile, out _));
        var manifest = AssetBundleManifest.Parse(manifestFile.payload);
        // Sorted before comparing, so the test fixes which dependencies exist and not their order.
        Assert.Equal(
            new[] { "assets/vbundles/spriteatlas/common.spriteatlas", "assets/vbundles/spriteatlas/home.spriteatlas", "assets/vbundles/spriteatlas/shared.spriteatlas" },
            manifest.GetDirectDependencies("assets/vbundles/uipanels/home_panel.prefab").OrderBy(d => d, StringComparer.Ordinal));
        Assert.Empty(manifest.GetDirectDependencies("assets/vbundles/uicomponents/list/item.prefab"));

        Assert.True(BundleFile.TryRead(File.ReadAllBytes(Path.Combine(folder.package, "android/game/assets/vbundles/uipanels/home_panel.prefab")), out var bundle, out _));
        Assert.Equal("assets/vbundles/uipanels/home_panel.template.json", bundle.assetPath);
        Assert.True(ObjectTemplate.TryParse(bundle.assetPath, Encoding.UTF8.GetString(bundle.payload), out _, out _));
    }

    [Fact]
    public void An_animation_set_a_template_names_is_loaded_before_it()
    {
        using var folder = new ContentFolder();
        Write(folder, "uicomponents/walker.template.json",
            "{\"name\": \"walker\", \"components\": [{\"type\": \"Animator\", \"controller\": {\"asset\": \"assets/vbundles/animations/Walk.anim.json\"}}]}");
        var context = Context(folder);
        // Staged under a .controller bundle name with the .anim.json file as its inner path. The
        // template names the inner path, with a capital W, so the step must match it without
        // regard to case and answer with the bundle name.
        context.StageAsset("game", "assets/vbundles/animations/walk.controller", Encoding.UTF8.GetBytes("{}"), "assets/vbundles/animations/walk.anim.json", null);
        new TemplateStep(RegisterCollector).Run(context);

        var walker = context.stagedAssets.Single(a => a.bundleName == "assets/vbundles/uicomponents/walker.prefab");
        Assert.Equal(new[] { "assets/vbundles/animations/walk.controller" }, walker.dependencies);
    }

    /// <summary>
    /// The cases are an unknown component, cut-off JSON, an atlas and an animation that were not
    /// staged, and a folder that is not accepted. The last uses the valid ITEM, so its place is the
    /// only fault.
    /// </summary>
    [Theory]
    [InlineData("uipanels/bad_panel.template.json", "{\"name\": \"bad\", \"components\": [{\"type\": \"NoSuchView\"}]}", "templates/uipanels/bad_panel.template.json", "NoSuchView")]
    [InlineData("effects/broken.template.json", "{\"name\": \"broken\", ", "templates/effects/broken.template.json", "line")]
    [InlineData("uipanels/lost_panel.template.json", "{\"name\": \"lost\", \"components\": [{\"type\": \"VSpriteAtlasCollector\", \"spriteAtlas\": [\"missing\"]}]}", "templates/uipanels/lost_panel.template.json", "\"missing\"")]
    [InlineData("uicomponents/walker.template.json", "{\"name\": \"walker\", \"components\": [{\"type\": \"Animator\", \"controller\": {\"asset\": \"assets/vbundles/animations/missing.anim.json\"}}]}", "templates/uicomponents/walker.template.json", "missing.anim.json")]
    [InlineData("panels/misplaced.template.json", ITEM, "templates/panels/misplaced.template.json", "uipanels/")]
    public void A_template_that_cannot_be_used_stops_the_build_naming_its_file(string relative, string json, string file, string detail)
    {
        using var folder = new ContentFolder();
        Write(folder, "uicomponents/item.template.json", ITEM);
        Write(folder, relative, json);
        var context = Context(folder, "home");
        var e = Assert.Throws<BuildException>(() => new TemplateStep(RegisterCollector).Run(context));
        // Exactly one error, so the valid item template written beside the bad one is not blamed.
        var line = Assert.Single(e.errors);
        Assert.StartsWith(file + ": ", line);
        Assert.Contains(detail, line);
        // The valid template isn't staged either: one fault holds back all prefabs.
        Assert.DoesNotContain(context.stagedAssets, a => a.bundleName.EndsWith(".prefab"));
    }

    [Fact]
    public void Atlas_names_are_read_from_sprite_values_and_collectors_only()
    {
        // "Own" is lowered, the empty name is skipped, and a path inside plain text does not
        // count. The common atlas is used by the root and by a child, yet is expected once.
        var atlases = TemplateStep.FindAtlases("""
            {"name": "x", "components": [
              {"type": "VSpriteAtlasCollector", "spriteAtlas": ["Own", ""]},
              {"type": "Text", "text": "assets/vbundles/spriteatlas/"},
              {"type": "Image", "sprite": {"sprite": "assets/vbundles/spriteatlas/common.atlas.json#a"}}],
             "children": [{"name": "y", "components": [{"type": "Image", "sprite": {"sprite": "assets/vbundles/spriteatlas/common.atlas.json#b"}}]}]}
            """);
        // common comes first although Own is named earlier, so the result doesn't follow the order
        // in the template.
        Assert.Equal(new[] { "common", "own" }, atlases);
    }
}
