/*
 * Runs the pools end to end: the test writes bundles with BundleFixture, and the pools load them
 * through the load module instead of a fake loader. Both tests follow the same order: add content,
 * write the package, add the pools, load the manifests, and only then ask for an asset or an
 * instance. Loading finishes in some later frame, so RunUntil steps until the awaited result is
 * there.
 */
using System.Text;
using Engine.Assets;
using Engine.Scene;
using Kelto.Tests.assets;
using Xunit;

namespace Kelto.Tests;

/// <summary>The pools against the real load module and bundles written by the test.</summary>
public class PoolLoadModuleTests
{
    /// <summary>
    /// The module is registered with the host before it is initialised. No SetAssetLoader call
    /// follows, unlike in PoolFixture, so requests go to the real load module.
    /// </summary>
    private static VPoolModule AddPools(BundleFixture f)
    {
        var pools = new VPoolModule();
        f.host.registry.AddModule(pools);
        pools.Initialize();
        return pools;
    }

    [Fact]
    public void Manifests_then_assets_arrive_through_bundles_and_a_targeted_collection_lets_the_bundle_go()
    {
        using var f = new BundleFixture();
        f.AddText(BundleFixture.KELTO, "assets/vbundles/texts/hello.txt", "hello");
        f.AddText(BundleFixture.LIRRABEL, "assets/vbundles/texts/other.txt", "other");
        f.WritePackage();
        var pools = AddPools(f);
        var manifests = pools.GetPool<VManifestPool>();
        var assets = pools.GetPool<VAssetPool>();

        manifests.GetAllManifest();
        // Both manifests are awaited before the first asset request.
        f.RunUntil(() => manifests.GetManifest(BundleFixture.KELTO) != null && manifests.GetManifest(BundleFixture.LIRRABEL) != null);
        Assert.Contains("assets/vbundles/texts/hello.txt", manifests.manifest2allbundlenames[manifests.GetManifest(BundleFixture.KELTO)]);

        string path = BundleFixture.K("assets/vbundles/texts/hello.txt");
        object received = null;
        assets.GetAsset(path, (p, a, args) => received = a);
        f.RunUntil(() => received != null);

        Assert.Equal("hello", ((TextAsset)received).text);
        Assert.Equal(1, assets.GetAssetUseCount(path));
        Assert.NotNull(f.loadModule.GetBundle(path));

        // Giving the asset back by object brings its count from 1 to 0, which lets the unforced
        // collection below unload it and release its bundle.
        Assert.True(assets.RetrieveAsset(received));
        assets.GC(path);
        Assert.False(assets.IsAssetExists(path));
        Assert.Null(f.loadModule.GetBundle(path));
    }

    [Fact]
    public void Instances_of_a_bundled_template_are_made_when_it_arrives()
    {
        using var f = new BundleFixture();
        string bundleName = "assets/vbundles/uicomponents/item.prefab";
        f.AddAsset(BundleFixture.KELTO, bundleName, "item.template.json",
            Encoding.UTF8.GetBytes("{\"name\": \"item\", \"children\": [{\"name\": \"label\"}]}"));
        f.WritePackage();
        var pools = AddPools(f);
        var manifests = pools.GetPool<VManifestPool>();
        var components = pools.GetPool<VComponentPool>();
        manifests.GetAllManifest();
        // The template lives in the first package folder, so only that manifest is awaited.
        f.RunUntil(() => manifests.GetManifest(BundleFixture.KELTO) != null);

        string path = BundleFixture.K(bundleName);
        GameObject instance = null;
        components.PreInstances(path, 3);
        components.GetInstance(path, (p, go, args) => instance = go);
        f.RunUntil(() => instance != null);

        Assert.Equal("label", instance.transform.GetChild(0).name);
        Assert.True(instance.activeInHierarchy);
        // Three instances were made in advance and one of them was handed to the callback, which
        // leaves two.
        Assert.Equal(2, components.GetIdleInstanceCount(path));
    }
}
