using Engine.Core;
using Kelto;
using Lirrabel;

namespace Engine.Bench;

/// <summary>
/// The launch loading of the real package, headless: manifests, shaders, every data table but the
/// layouts, and the pre-made transform instances, driven frame by frame until its progress reaches 1.
/// </summary>
public sealed class LaunchLoading : IDisposable
{
    private readonly BenchModules _modules;
    private readonly VLaunchLoader _loader;

    public LaunchLoading(string packageFolder)
    {
        Log.consoleEnabled = false;
        _modules = new BenchModules(packageFolder);
        _loader = _modules.sceneLoad.launchLoader;
    }

    /// <summary>Runs frames until the launch loading is done; returns the number of frames it took.</summary>
    public int Run(int maxFrames = 10000)
    {
        if (!_modules.sceneLoad.EnterLoading(_loader)) throw new InvalidOperationException("the launch loader was refused");
        int frames = 0;
        while (_loader.progress < 1f && frames < maxFrames)
        {
            _modules.host.RunFrame();
            frames++;
        }
        if (_loader.progress < 1f) throw new InvalidOperationException("the launch loading did not finish");
        return frames;
    }

    public void Dispose() => _modules.Dispose();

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
