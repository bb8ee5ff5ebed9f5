/*
 * Reads the art in the repository's package folder and checks that it decodes to the types
 * expected of it. The first test opens sample bundles by path, unpacks them with BundleFile and
 * passes payload and inner path to AssetStore.Decode. The second loads the default panel set by
 * its resource path through the asset store. Neither builds anything, so a stale or missing
 * package shows up here.
 */
using Engine.Animation;
using Engine.Assets;
using Engine.Assets.Bundles;
using Xunit;

namespace ContentBuilder.Tests.Textures;

/// <summary>The committed package, read back the way the game reads a bundle: the payload decoded by its inner path.</summary>
[Collection(EngineCollection.NAME)]
public class PackagedArtTests
{
    private static readonly string GAME = Path.Combine(GameContentBuild.RepositoryRoot(), "package", "android", "lirrabel");

    /// <summary>
    /// A sample from each texture and animation folder, with the type that must come out.
    /// </summary>
    public static TheoryData<string, Type> Bundles => new()
    {
        { "assets/vbundles/texture/level_bg/chapter_1.png", typeof(Texture2D) },
        { "assets/vbundles/texture/route_bg/route_15.png", typeof(Texture2D) },
        { "assets/vbundles/texture/chapter_head_bg/chapter_head_5.png", typeof(Texture2D) },
        { "assets/vbundles/texture/collection_patch/patch_1005_6.png", typeof(Texture2D) },
        { "assets/vbundles/animations/level_arrow.controller", typeof(AnimatorController) },
        { "assets/vbundles/animations/level_lock.controller", typeof(AnimatorController) },
        { "assets/vbundles/animations/chapter_head.controller", typeof(AnimatorController) },
        { "assets/vbundles/animations/clock.controller", typeof(AnimatorController) },
    };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void A_packaged_texture_or_animation_set_decodes_as_what_the_game_asks_for(string bundle, Type expected)
    {
        string file = Path.Combine(GAME, bundle);
        Assert.True(File.Exists(file), bundle + " is not in the package (rebuild it with the content builder)");
        Assert.True(BundleFile.TryRead(File.ReadAllBytes(file), out var read, out var error), error);
        // IsType wants the exact type, and the decoder is given the path stored inside the bundle,
        // not the bundle's own file name.
        Assert.IsType(expected, AssetStore.Decode(read.assetPath, read.payload));
    }

    [Fact]
    public void The_default_panel_set_is_a_built_in_resource_the_asset_store_finds()
    {
        // The engine host is made before the package folder is added to the store, and is disposed
        // when the test ends.
        using var host = new Engine.Core.EngineHost(new Engine.Headless.HeadlessPlatform());
        AssetStore.AddFolder(Path.Combine(GameContentBuild.RepositoryRoot(), "package"));
        var set = AssetStore.Load<AnimatorController>("Resources/UIAnimation/default/ctrl.anim.json");
        Assert.NotNull(set);
        // Compares names and order, so an added, missing or moved state fails.
        Assert.Equal(new[] { "opening", "opened", "closing", "closed" }, set.states.Select(s => s.name));
    }
}
