using System.Text;
using Engine.Assets.Bundles;
using Engine.Core;
using Xunit;

namespace Kelto.Tests;

/// <summary>
/// A headless host with a callback module and a game machine driven as the entry drives them, and
/// a package folder of small text bundles (folders "kelto" and "lirrabel") the test writes itself,
/// each folder with its batch information.
/// </summary>
internal sealed class LaunchFixture : IDisposable
{
    public const string KELTO = "kelto";
    public const string LIRRABEL = "lirrabel";

    public LaunchFixture()
    {
        host = new KeltoHost();
        packageFolder = Path.Combine(host.dataFolder, "package");
        Directory.CreateDirectory(packageFolder);
        Application.streamingAssetsPath = packageFolder;
        VClientSetting.instance = VClientSetting.Create(KELTO, LIRRABEL);
        config = new VConfig();
        VBundle.configWithoutEntry = config;
        callbacks = host.AddCallBackModule();
        machine = new VGameMachine();
        machine.Initialize();
        host.registry.gameMachine = machine;
    }

    public KeltoHost host { get; }

    public string packageFolder { get; }

    public VConfig config { get; }

    public VCallBackModule callbacks { get; }

    public VGameMachine machine { get; }

    public VAssetsCacheState cacheState => machine.GetState<VAssetsCacheState>();

    public string packageRoot => config.pack_asset_root_path;

    /// <summary>Writes one folder of text bundles ("assets/vbundles/&lt;name&gt;.txt" holding the given text) under <paramref name="root"/>/android.</summary>
    public static void WriteFolder(string root, string folder, IEnumerable<(string name, string text)> bundles)
    {
        var writer = new BundleWriter(folder);
        var names = new List<string>();
        foreach (var (name, text) in bundles)
        {
            string bundleName = "assets/vbundles/" + name + ".txt";
            Assert.True(writer.Add(bundleName, bundleName, Encoding.UTF8.GetBytes(text)));
            names.Add(bundleName);
        }
        names.Sort(StringComparer.Ordinal);
        var json = new StringBuilder("{\"type\":\"VAssetsBatchInfo\",\"indexList\":[0,").Append(names.Count).Append("],\"bundleNameList\":[");
        for (int i = 0; i < names.Count; i++) json.Append(i > 0 ? "," : "").Append('"').Append(names[i]).Append('"');
        json.Append("]}");
        Assert.True(writer.Add(VAssetsCacheState._batch_asset_bundle_name, VAssetsCacheState._batch_asset_bundle_name, Encoding.UTF8.GetBytes(json.ToString())));
        Assert.True(writer.WriteTo(Path.Combine(root, "android", folder)));
    }

    /// <summary>Both folders with <paramref name="perFolder"/> bundles each ("b0".."bN").</summary>
    public void WritePackage(int perFolder)
    {
        WriteFolder(packageFolder, KELTO, Numbered("k", perFolder));
        WriteFolder(packageFolder, LIRRABEL, Numbered("l", perFolder));
    }

    public static IEnumerable<(string, string)> Numbered(string prefix, int count)
    {
        for (int i = 0; i < count; i++) yield return (prefix + i, prefix + i + " text");
    }

    /// <summary>Enters an asset pass and runs frames until its callback reports; the outcome, or none when it never did.</summary>
    public bool? RunPass(string root, int index, float start = 0f, float end = 1f, Action<VAssetsCacheState> eachFrame = null)
    {
        bool? outcome = null;
        machine.Enter<VAssetsCacheState>(new VAssetsCacheStateArgs(root, index, ok => outcome = ok, start, end));
        RunUntil(() => outcome != null, () => eachFrame?.Invoke(cacheState));
        return outcome;
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds; downloads run on other threads, so real time may
    /// pass. <paramref name="maxFrames"/> bounds game time, for an outcome the game must reach promptly.
    /// </summary>
    public void RunUntil(Func<bool> done, Action eachFrame = null, int maxFrames = int.MaxValue)
    {
        int frames = 0;
        host.FramesUntil(() => done() || frames >= maxFrames, "the condition", () =>
        {
            frames++;
            eachFrame?.Invoke();
        });
        Assert.True(done(), $"the condition was not reached in {frames} frames\n" + string.Join("\n", host.Lines(LogLevel.Error)));
    }

    public void Dispose()
    {
        VBundle.configWithoutEntry = null;
        host.Dispose();
    }
}
