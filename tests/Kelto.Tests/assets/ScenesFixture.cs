using System.Text;
using Engine.Assets.Bundles;
using Engine.Scene;
using Xunit;
using static Kelto.Tests.assets.BundleFixture;

namespace Kelto.Tests.assets;

/// <summary>
/// A package with one scene bundle ("Home", one root object "HomeRoot") in the "lirrabel" folder and a
/// text bundle in "kelto"; the load, pool, scene and scene-load modules registered in the game's order;
/// both manifests in the manifest pool; the start scene holding an object that a scene change must drop.
/// </summary>
internal sealed class ScenesFixture : IDisposable
{
    public const string SCENE = LIRRABEL + "/assets/vbundles/scenes/home.scene";
    public const string MISSING_SCENE = LIRRABEL + "/assets/vbundles/scenes/missing.scene";
    public const string PANEL = KELTO + "/assets/vbundles/uipanels/home.txt";
    public const string OLD_OBJECT = "OldThing";

    public readonly BundleFixture f = new();
    public readonly VPoolModule pools = new();
    public readonly VSceneModule scenes = new();
    public readonly VSceneLoadModule sceneLoad = new();

    public ScenesFixture()
    {
        f.AddText(KELTO, "assets/vbundles/uipanels/home.txt");
        f.WritePackage();
        var writer = new BundleWriter(LIRRABEL);
        Assert.True(writer.Add("assets/vbundles/scenes/home.scene", "assets/vbundles/scenes/home.scene.json",
            Encoding.UTF8.GetBytes("""{"name": "Home", "roots": [{"name": "HomeRoot"}]}"""), null, BundleAssetKind.Scene));
        Assert.True(writer.WriteTo(f.FolderPath(LIRRABEL)));

        f.host.registry.AddModule(pools);
        f.host.registry.AddModule(scenes);
        f.host.registry.AddModule(sceneLoad);
        f.host.registry.InitializeAll();

        // The entry lives across scene changes, and so must whatever drives the modules here.
        EngineObject.DontDestroyOnLoad(GameObject.Find("Entry"));
        new GameObject(OLD_OBJECT);

        var manifests = V.Pool<VManifestPool>();
        manifests.GetAllManifest();
        f.RunUntil(() => manifests.GetManifest(KELTO) != null && manifests.GetManifest(LIRRABEL) != null);
    }

    public VBundle Bundle(string path) => f.loadModule.GetBundle(path);

    /// <summary>Runs frames until the scene-load module has dropped its loader; the loader's progress after each frame.</summary>
    public List<float> RunLoader(VMultBatchLoader loader)
    {
        var seen = new List<float>();
        f.RunUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != loader.progress) seen.Add(loader.progress);
            return sceneLoad.currentLoader == null;
        });
        return seen;
    }

    public void Dispose() => f.Dispose();
}

/// <summary>A scene that records what happens to it.</summary>
internal sealed class RecordingScene : VScene
{
    public int starts;
    public int updates;
    public int destroys;

    public RecordingScene(VSceneLoader loader = null) : base(loader) { }

    public override void DoStart() => starts++;

    public override void DoUpdate()
    {
        base.DoUpdate();
        updates++;
    }

    public override void DoDestroy()
    {
        if (!isDestroyed) destroys++;
        base.DoDestroy();
    }
}
