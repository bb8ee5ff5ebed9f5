using Engine.Core;
using Engine.Headless;
using Engine.Scene;
using Kelto;
using Lirrabel;

namespace Engine.Bench;

/// <summary>
/// A fresh headless engine over the real package with the load, pool and scene-load modules,
/// driven every frame by an entry object as the game's entry drives them; its data folder is a
/// temporary one, removed on dispose.
/// </summary>
public sealed class BenchModules : IDisposable
{
    private sealed class Driver : Behaviour
    {
        public VModuleRegistry registry;
        public Action afterModules;

        protected internal override void Update()
        {
            registry.DoUpdate();
            afterModules?.Invoke();
        }

        protected internal override void LateUpdate() => registry.DoLateUpdate();
    }

    private readonly VModuleRegistry _registry = new();
    private readonly HeadlessTestHost _world;

    /// <param name="afterModules">Run each frame after the modules' update, or none.</param>
    public BenchModules(string packageFolder, Action afterModules = null)
    {
        _world = new HeadlessTestHost(1080, 1920, folderPrefix: "lirrabel-bench-");
        Application.streamingAssetsPath = packageFolder;
        VClientSetting.instance = null;
        VBundle.configWithoutEntry = new VConfig();
        V.host = _registry;
        sceneLoad = new MSceneLoadModule();
        _registry.AddModule(new VLoadModule());
        _registry.AddModule(new VPoolModule());
        _registry.AddModule(sceneLoad);
        _registry.InitializeAll();
        var driver = new GameObject("Entry").AddComponent<Driver>();
        driver.registry = _registry;
        driver.afterModules = afterModules;
    }

    public EngineHost host => _world.engine;

    public MSceneLoadModule sceneLoad { get; }

    public void Dispose()
    {
        host.Dispose();
        VBundle.configWithoutEntry = null;
        VClientSetting.instance = null;
        _world.Dispose();
    }
}
