using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Scene;
using Kelto;

namespace Lirrabel.Tests;

/// <summary>
/// The committed package, loaded headless through the game's launch loader with the load, pool and
/// scene-load modules driven from a behaviour, as the entry drives them.
/// </summary>
public sealed class PackageLaunch : IDisposable
{
    private readonly VModuleRegistry _registry = new();

    public GameHost host { get; } = new();

    public MSceneLoadModule sceneLoad { get; private set; }

    public MLaunchLoader loader { get; private set; }

    public void Dispose()
    {
        VBundle.configWithoutEntry = null;
        VClientSetting.instance = null;
        host.Dispose();
    }

    /// <summary>The repository's package folder, found from this source file since the build output may live anywhere.</summary>
    public static string RepositoryPackage([CallerFilePath] string thisFile = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(thisFile)); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lirrabel.slnx"))) return Path.Combine(dir.FullName, "package");
        throw new InvalidOperationException("the repository root (Lirrabel.slnx) is not above " + thisFile);
    }

    private sealed class Driver : Behaviour
    {
        public VModuleRegistry registry;

        protected override void Update() => registry.DoUpdate();

        protected override void LateUpdate() => registry.DoLateUpdate();
    }

    /// <summary>Runs the launch loading of the package to its end; asserts it logged no error.</summary>
    public void Launch()
    {
        Application.streamingAssetsPath = RepositoryPackage();
        VClientSetting.instance = null;
        VBundle.configWithoutEntry = new VConfig();
        V.host = _registry;
        sceneLoad = new MSceneLoadModule();
        _registry.AddModule(new VLoadModule());
        _registry.AddModule(new VPoolModule());
        _registry.AddModule(sceneLoad);
        _registry.InitializeAll();
        new GameObject("Entry").AddComponent<Driver>().registry = _registry;
        loader = Assert.IsType<MLaunchLoader>(sceneLoad.launchLoader);
        Assert.True(sceneLoad.EnterLoading(loader));
        host.FramesUntil(() => loader.progress == 1f, "the end of the launch loading");
        Assert.Empty(host.Lines(LogLevel.Error));
    }
}
