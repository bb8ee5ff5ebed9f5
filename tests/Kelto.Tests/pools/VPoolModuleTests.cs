/*
 * Exercises the pool module and several of its pools through a PoolFixture, which gives each test
 * its own module and loader. The loading tests share one path: a pool is asked for an asset path,
 * the test calls f.loader.Deliver to hand that asset over, and the pool is then queried. The
 * request has to come before the delivery. Unloading is driven by GC or by DoDestroy, and the
 * assertions separate paths that are still in use from those that are not.
 */
using Engine.Assets;
using Engine.Scene;
using Xunit;

namespace Kelto.Tests;

public class VPoolModuleTests
{
    /// <summary>
    /// Order matters here: the names are compared as a sequence and again index by index with the
    /// pool roots, so a newly registered pool needs its name inserted at its registration position.
    /// </summary>
    private static readonly string[] PoolNames =
    {
        "Manifest", "Asset", "SheetData", "Shader", "Transform", "SpriteAtlas", "Texture", "Audio",
        "Component", "Panel", "Prefab", "Effect", "UIEffect",
    };

    [Fact]
    public void Initialize_registers_the_thirteen_pools_in_order_each_parked_under_the_one_pool_root()
    {
        using var f = new PoolFixture();
        var pools = f.module.allLogicList;

        var names = new List<string>();
        foreach (var logic in pools) names.Add(((VNoneInstancePool)logic).poolName);
        Assert.Equal(PoolNames, names);
        // The update list must hold the same pools in the same order as the logic list, not merely
        // the same set.
        Assert.Equal(pools, f.module.dirveList);

        var root = f.module.poolGroupRoot;
        Assert.Equal(VPoolModule.POOL_GAMEOBJECT_NAME, root.name);
        Assert.Same(root, GameObject.Find("Pool"));
        for (int i = 0; i < pools.Count; i++)
        {
            var assetRoot = ((VNoneInstancePool)pools[i]).assetRoot;
            Assert.Equal(PoolNames[i], assetRoot.name);
            Assert.Same(root.transform, assetRoot.transform.parent);
            Assert.False(assetRoot.activeSelf);
        }
    }

    [Fact]
    public void Pools_are_found_by_their_class_or_a_base_class_through_the_module_and_V()
    {
        using var f = new PoolFixture();

        Assert.IsType<VPrefabPool>(V.Pool<VPrefabPool>());
        Assert.Same(f.module.GetPool<VSheetDataPool>(), V.Pool<VSheetDataPool>());
        // IsType demands the exact class, so these lines show which pool answers for a base class.
        // All thirteen pools cast to VNoneInstancePool, and the one returned is VManifestPool, the
        // first registered.
        Assert.IsType<VTransformPool>(f.module.GetPool<VMultInstancePool>());
        Assert.IsType<VManifestPool>(f.module.GetPool(typeof(VNoneInstancePool)));
        Assert.Null(f.module.GetPool(typeof(string)));
    }

    [Fact]
    public void The_module_collection_unloads_every_unused_path_of_every_pool()
    {
        using var f = new PoolFixture();
        var texts = f.Pool<VAssetPool>();
        var prefabs = f.Pool<VPrefabPool>();
        string textPath = PoolFixture.PathOf("a.txt");
        string heldPath = PoolFixture.PathOf("b.txt");
        string prefabPath = PoolFixture.PathOf("a.prefab");
        // Preloading leaves the path without a user, while GetAsset on the next line takes one
        // use; that difference alone decides which text survives the collection.
        texts.PreLoadAsset(textPath);
        texts.GetAsset(heldPath, null);
        // The two instances made ahead are idle, so they do not keep the prefab alive: after the
        // collection both the path and its idle count are gone.
        prefabs.PreInstances(prefabPath, 2);
        f.loader.Deliver(textPath, new TextAsset("a", "x"));
        f.loader.Deliver(heldPath, new TextAsset("b", "y"));
        f.loader.Deliver(prefabPath, PoolFixture.MakeTemplate("a"));

        f.module.GC();

        Assert.False(texts.IsAssetExists(textPath));
        Assert.True(texts.IsAssetExists(heldPath));
        Assert.False(prefabs.IsAssetExists(prefabPath));
        Assert.Equal(0, prefabs.GetIdleInstanceCount(prefabPath));
    }

    [Fact]
    public void Destroying_the_module_unloads_everything_and_removes_the_pool_objects_at_once()
    {
        using var f = new PoolFixture();
        var texts = f.Pool<VAssetPool>();
        string path = PoolFixture.PathOf("a.txt");
        texts.GetAsset(path, null);
        f.loader.Deliver(path, new TextAsset("a", "x"));
        var assetRoot = texts.assetRoot;

        f.module.DoDestroy();

        // The local still holds its reference, so this passes through the engine's own ==
        // operator, which treats a destroyed object as null. Assert.Null would look at the
        // reference itself and fail.
        Assert.True(assetRoot == null);
        Assert.True(texts.isDestroyed);
        // The text was taken with GetAsset and never given back, yet destruction still reports its
        // path to the loader as unused.
        Assert.Contains(path, f.loader.unUsed);
        Assert.False(texts.IsAssetExists(path));
    }

    [Fact]
    public void The_manifest_pool_asks_for_each_folders_manifest_and_indexes_configured_folders_once()
    {
        using var f = new PoolFixture();
        var manifests = f.Pool<VManifestPool>();
        var first = new Engine.Assets.Bundles.AssetBundleManifest();
        first.Add("assets/vbundles/a.prefab", default);
        var second = new Engine.Assets.Bundles.AssetBundleManifest();

        manifests.GetAllManifest();
        // A folder's manifest is requested under the folder name twice, so "kelto" becomes
        // "kelto/kelto", while GetManifest later takes the single name.
        Assert.Equal(new[] { "kelto/kelto", "lirrabel/lirrabel" }, f.loader.requests);
        f.loader.Deliver("kelto/kelto", first);
        f.loader.Deliver("lirrabel/lirrabel", second);

        Assert.Same(first, manifests.GetManifest("kelto"));
        Assert.Same(second, manifests.GetManifest("lirrabel"));
        Assert.Equal(new[] { "assets/vbundles/a.prefab" }, manifests.manifest2allbundlenames[first]);

        // A manifest of a folder the client does not configure is held but not indexed.
        manifests.GetAsset("other/other", null);
        f.loader.Deliver("other/other", new Engine.Assets.Bundles.AssetBundleManifest());
        Assert.Null(manifests.GetManifest("other"));
        Assert.True(manifests.IsAssetExists("other/other"));
    }

    [Fact]
    public void The_shader_pool_finds_shaders_by_file_name_and_by_their_own_name()
    {
        using var f = new PoolFixture();
        var shaders = f.Pool<VShaderPool>();
        string path = PoolFixture.PathOf("shaders/ui_gray.shader");
        // The asset's own name differs from the file name ui_gray, so the two lookups below cannot
        // succeed through the same key.
        var shader = new TextAsset("Kelto/UIGray", "shader source");

        Assert.False(shaders.isShaderLoaded(path));
        shaders.GetAsset(path, null);
        f.loader.Deliver(path, shader);

        Assert.True(shaders.isShaderLoaded(path));
        Assert.False(shaders.isShaderLoaded(PoolFixture.PathOf("shaders/ui_gray.prefab")));
        Assert.Same(shader, shaders.GetShaderByName("ui_gray"));
        Assert.Same(shader, shaders.GetShaderByName("Kelto/UIGray"));
        Assert.Null(shaders.GetShaderByName("missing"));

        // Passing true drops the shader although its GetAsset was never matched by a
        // RetrieveAsset; a plain GC() leaves paths in use alone.
        shaders.GC(true);
        Assert.Null(shaders.GetShaderByName("ui_gray"));
        Assert.False(shaders.isShaderLoaded(path));
    }

    [Fact]
    public void Tables_delivered_to_the_sheet_pool_answer_by_type_and_by_name_until_unloaded()
    {
        using var f = new PoolFixture();
        var sheets = f.Pool<VSheetDataPool>();
        string effectPath = PoolFixture.PathOf("xlsxassets/effect.asset");
        string layoutPath = PoolFixture.PathOf("xlsxassets/layout/3.asset");
        var effects = new EffectSheetData { name = "effect" };
        var layout = new LayoutSheetData { name = "3" };
        sheets.GetAsset(effectPath, null);
        sheets.GetAsset(layoutPath, null);
        f.loader.Deliver(effectPath, effects);
        f.loader.Deliver(layoutPath, layout);

        Assert.Same(effects, sheets.GetSheet<EffectSheetData>(string.Empty));
        Assert.Same(layout, sheets.GetSheet<LayoutSheetData>("3"));
        Assert.Null(sheets.GetSheet<LayoutSheetData>("4"));

        // Giving the layout back ends its only use, so the next collection unloads it. The effect
        // table is still held and has to stay findable.
        sheets.RetrieveAsset(layout);
        sheets.GC();
        Assert.Null(sheets.GetSheet<LayoutSheetData>(string.Empty));
        Assert.Same(effects, sheets.GetSheet<EffectSheetData>(string.Empty));
    }
}
