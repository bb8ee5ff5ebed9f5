using System.Text;
using Engine.Assets.Bundles;
using Engine.Core;
using Xunit;

namespace Kelto.Tests.assets;

/// <summary>
/// A headless engine with a load module and a package folder of small bundles the test writes
/// itself (folders "kelto" and "lirrabel"). Bundles are plain text assets unless a test says otherwise.
/// </summary>
internal sealed class BundleFixture : IDisposable
{
    public const string KELTO = "kelto";
    public const string LIRRABEL = "lirrabel";

    private readonly Dictionary<string, BundleWriter> _writers = new();

    public BundleFixture(bool withLoadModule = true)
    {
        host = new KeltoHost();
        packageFolder = Path.Combine(host.dataFolder, "package");
        Directory.CreateDirectory(packageFolder);
        Application.streamingAssetsPath = packageFolder;
        VClientSetting.instance = VClientSetting.Create(KELTO, LIRRABEL);
        VBundle.configWithoutEntry = new VConfig();
        if (withLoadModule)
        {
            loadModule = new VLoadModule();
            host.registry.AddModule(loadModule);
        }
    }

    public KeltoHost host { get; }

    public string packageFolder { get; }

    public VLoadModule loadModule { get; }

    public string FolderPath(string folder) => Path.Combine(packageFolder, "android", folder);

    /// <summary>Adds a text bundle to a folder's writer (written by <see cref="WritePackage"/>).</summary>
    public void AddText(string folder, string bundleName, string text = null, params string[] depends)
    {
        if (!_writers.TryGetValue(folder, out var writer)) _writers[folder] = writer = new BundleWriter(folder);
        writer.Add(bundleName, bundleName.EndsWith(".txt", StringComparison.Ordinal) ? bundleName : bundleName + ".txt",
            Encoding.UTF8.GetBytes(text ?? bundleName), depends);
    }

    public void AddAsset(string folder, string bundleName, string assetPath, byte[] bytes)
    {
        if (!_writers.TryGetValue(folder, out var writer)) _writers[folder] = writer = new BundleWriter(folder);
        writer.Add(bundleName, assetPath, bytes);
    }

    public void WritePackage()
    {
        foreach (var (folder, writer) in _writers) Assert.True(writer.WriteTo(FolderPath(folder)));
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; downloads run on other threads, so real time may pass.</summary>
    public void RunUntil(Func<bool> done) => host.FramesUntil(done, "the condition");

    /// <summary>Loads a folder's manifest through the load module and returns its bundle.</summary>
    public VBundle LoadManifest(string folder)
    {
        var bundle = loadModule.GetAsset(folder + "/" + folder, static _ => { });
        RunUntil(() => bundle.progress == 1f);
        Assert.True(bundle.GetAsset<AssetBundleManifest>() != null, string.Join("\n", host.Lines(LogLevel.Error)));
        return bundle;
    }

    /// <summary>The configuration path of a bundle of the "kelto" folder.</summary>
    public static string K(string bundleName) => KELTO + "/" + bundleName;

    public void Dispose()
    {
        VBundle.configWithoutEntry = null;
        host.Dispose();
    }
}
