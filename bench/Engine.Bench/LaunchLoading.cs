using Engine.Core;
using Engine.Headless;
using Engine.Scene;
using Kelto;
using Lirrabel;

namespace Engine.Bench;

/// <summary>
/// The launch loading of the real package, headless: manifests, shaders, every data table but the
/// layouts, and the pre-made transform instances, driven frame by frame until its progress reaches 1.
/// </summary>
public sealed class LaunchLoading : IDisposable
{
    private sealed class Driver : Behaviour
    {
        public VModuleRegistry registry;

        protected internal override void Update() => registry.DoUpdate();

        protected internal override void LateUpdate() => registry.DoLateUpdate();
    }

    private readonly EngineHost _host;
    private readonly VModuleRegistry _registry = new();
    private readonly VLaunchLoader _loader;
    private readonly MSceneLoadModule _sceneLoad;

    public LaunchLoading(string packageFolder)
    {
        Log.consoleEnabled = false;
        _host = new EngineHost(new HeadlessPlatform(1080, 1920));
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "lirrabel-bench-" + Guid.NewGuid().ToString("N"));
        Application.streamingAssetsPath = packageFolder;
        VClientSetting.instance = null;
        VBundle.configWithoutEntry = new VConfig();
        V.host = _registry;
        _sceneLoad = new MSceneLoadModule();
        _registry.AddModule(new VLoadModule());
        _registry.AddModule(new VPoolModule());
        _registry.AddModule(_sceneLoad);
        _registry.InitializeAll();
        new GameObject("Entry").AddComponent<Driver>().registry = _registry;
        _loader = _sceneLoad.launchLoader;
    }

    /// <summary>Runs frames until the launch loading is done; returns the number of frames it took.</summary>
    public int Run(int maxFrames = 10000)
    {
        if (!_sceneLoad.EnterLoading(_loader)) throw new InvalidOperationException("the launch loader was refused");
        int frames = 0;
        while (_loader.progress < 1f && frames < maxFrames)
        {
            _host.RunFrame();
            frames++;
        }
        if (_loader.progress < 1f) throw new InvalidOperationException("the launch loading did not finish");
        return frames;
    }

    public void Dispose()
    {
        VBundle.configWithoutEntry = null;
        VClientSetting.instance = null;
        _host.Dispose();
        try { Directory.Delete(Application.persistentDataPath, true); } catch (IOException) { }
    }

    public static string FindPackage()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = start; dir != null; dir = Path.GetDirectoryName(dir))
                if (File.Exists(Path.Combine(dir, "Lirrabel.slnx"))) return Path.Combine(dir, "package");
        }
        throw new InvalidOperationException("run from inside the repository: the package folder was not found");
    }
}
