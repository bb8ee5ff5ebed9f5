using Engine.Scene;

namespace Kelto.Tests;

/// <summary>
/// Stands in for the load module: it remembers what the pools asked for and delivers an asset only
/// when the test says so, as a bundle would in some later frame.
/// </summary>
internal sealed class FakeAssetLoader : IPoolAssetLoader
{
    private readonly List<(string path, Action<string, object> loadBack)> _pending = new();

    public List<string> requests { get; } = new();
    public List<string> unUsed { get; } = new();
    public List<string> collectedBundles { get; } = new();

    public void LoadAsset(string shortPath, Action<string, object> loadBack)
    {
        requests.Add(shortPath);
        _pending.Add((shortPath, loadBack));
    }

    public void UnUseAsset(string shortPath, bool keepAssets) => unUsed.Add(shortPath);

    public void GCUnUseBundle(string shortPath) => collectedBundles.Add(shortPath);

    /// <summary>Delivers the oldest pending request for <paramref name="shortPath"/>; false when there is none.</summary>
    public bool Deliver(string shortPath, object asset)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].path != shortPath) continue;
            var loadBack = _pending[i].loadBack;
            _pending.RemoveAt(i);
            loadBack(shortPath, asset);
            return true;
        }
        return false;
    }
}

/// <summary>A headless host with an initialised pool module whose pools load through a <see cref="FakeAssetLoader"/>.</summary>
internal sealed class PoolFixture : IDisposable
{
    public const string FOLDER = "kelto";

    public PoolFixture()
    {
        host = new KeltoHost();
        VClientSetting.instance = VClientSetting.Create(FOLDER, "lirrabel");
        module = new VPoolModule();
        host.registry.AddModule(module);
        module.Initialize();
        module.SetAssetLoader(loader);
    }

    public KeltoHost host { get; }
    public VPoolModule module { get; }
    public FakeAssetLoader loader { get; } = new();

    public T Pool<T>() where T : VNoneInstancePool => module.GetPool<T>();

    /// <summary>A short path under the first bundle folder.</summary>
    public static string PathOf(string bundleName) => FOLDER + "/assets/vbundles/" + bundleName;

    /// <summary>A scene object to deliver as a template, with one child so copies can be told apart from empties.</summary>
    public static GameObject MakeTemplate(string name)
    {
        var template = new GameObject(name);
        new GameObject("child").transform.SetParent(template.transform, false);
        return template;
    }

    public void Dispose() => host.Dispose();
}
