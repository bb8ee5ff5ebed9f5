/*
 * Runs complete launches against a small package written to disk and checks what is loaded, kept
 * and released afterwards. The constructor writes the package, then registers the pool and scene
 * load modules and initialises them. RunLaunch hands a loader to the scene load module, lets
 * frames pass until the module has dropped it, and returns the progress values seen, which
 * AssertSteps compares with the expected stages. One launch uses a subclass that keeps its tables,
 * another the framework loader that releases them.
 */
using Engine.Assets.Bundles;
using Engine.Core;
using Xunit;
using static Kelto.Tests.assets.BundleFixture;

namespace Kelto.Tests.assets;

public sealed class VLaunchLoaderTests : IDisposable
{
    private const string CONSTANCE = "assets/vbundles/xlsxassets/constance.asset";
    private const string LAYOUT = "assets/vbundles/xlsxassets/layout/1001.asset";
    private const string SHADER = "assets/vbundles/shaders/ui.shader";

    private readonly BundleFixture _f = new();
    private readonly VPoolModule _pools = new();
    private readonly VSceneLoadModule _sceneLoad;

    public VLaunchLoaderTests()
    {
        // Each entry serves a later check: the row with value 10 is read back after launch, the
        // layout table must be skipped by the subclass, the shader bundle must stay loaded, and
        // the text in the second folder gives that folder a manifest of its own.
        var constance = new ConstanceSheetData();
        constance.rows.Add(new ConstanceRowData { key = 10001, name = "pair points", value = 10 });
        _f.AddAsset(KELTO, CONSTANCE, CONSTANCE, VSheetDataAsset.Write(constance));
        var layout = new LayoutSheetData();
        layout.rows.Add(new LayoutRowData { key = 1 });
        _f.AddAsset(KELTO, LAYOUT, LAYOUT, VSheetDataAsset.Write(layout));
        _f.AddAsset(KELTO, SHADER, "assets/vbundles/shaders/ui.txt", "shader"u8.ToArray());
        _f.AddText(LIRRABEL, "assets/vbundles/uipanels/home.txt");
        _f.WritePackage();

        _f.host.registry.AddModule(_pools);
        _sceneLoad = new VSceneLoadModule(new LaunchLoaderWithoutLayouts());
        _f.host.registry.AddModule(_sceneLoad);
        _f.host.registry.InitializeAll();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Like the game's launch loader: tables other than layouts, kept for the whole run.</summary>
    private sealed class LaunchLoaderWithoutLayouts : VLaunchLoader
    {
        public readonly List<string> staticData = new();

        public override void LoadAllStaticData()
        {
            var sheets = V.Pool<VSheetDataPool>();
            ForEachBundle((folder, name, pool) =>
            {
                // Layout tables lie inside the table folder, so the prefix alone would let them
                // through; the second test takes them out.
                if (!name.StartsWith(VDefine.xlsx_asset_folder, StringComparison.Ordinal) || name.Contains("/layout/", StringComparison.Ordinal)) return;
                // Folder plus bundle name is the full path the pool loads by, and the same form
                // that K builds for the assertions.
                staticData.Add(folder + "/" + name);
                pool.GetAsset(folder + "/" + name, null, Array.Empty<object>());
            }, sheets);
        }
    }

    private List<float> RunLaunch(VLaunchLoader loader)
    {
        Assert.True(_sceneLoad.EnterLoading(loader));
        Assert.Same(loader, _sceneLoad.currentLoader);
        var seen = new List<float>();
        _f.RunUntil(() =>
        {
            // Only changes are recorded, so a stage that lasts many frames appears once. A value
            // that comes and goes between two checks is not seen.
            if (seen.Count == 0 || seen[^1] != loader.progress) seen.Add(loader.progress);
            return _sceneLoad.currentLoader == null;
        });
        return seen;
    }

    private static void AssertSteps(List<float> seen)
    {
        int at = 0;
        foreach (float step in new[] { 0.1f, 0.4f, 0.8f, 0.99f, 1f })
        {
            // Searching resumes after the last match, which enforces the order but allows other
            // values in between: in 0, 0.1, 0.25, 0.4 the first step matches at 1 and the next
            // search starts at 2. The tolerance absorbs float rounding in summed shares. A start
            // equal to the list's length is legal and yields -1, so a short list fails with the
            // message below.
            int found = seen.FindIndex(at, p => Math.Abs(p - step) < 1e-5f);
            Assert.True(found >= 0, "progress never read " + step + " after step " + at + ": " + string.Join(", ", seen));
            at = found + 1;
        }
        // Nothing may come between 0.99 and 1, and the launch has to end on exactly 1.
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(0.99f, seen[^2]);
    }

    [Fact]
    public void TheLaunchLoadsManifestsShadersTablesAndPooledObjectsInItsProgressSteps()
    {
        var loader = (LaunchLoaderWithoutLayouts)_sceneLoad.launchLoader;
        AssertSteps(RunLaunch(loader));

        var manifests = V.Pool<VManifestPool>();
        Assert.NotNull(manifests.GetManifest(KELTO));
        Assert.NotNull(manifests.GetManifest(LIRRABEL));
        // The manifest bundles are gone; the manifests they held stay with the pool.
        Assert.Null(_f.loadModule.GetBundle(KELTO + "/" + KELTO));
        Assert.Null(_f.loadModule.GetBundle(LIRRABEL + "/" + LIRRABEL));
        Assert.False(manifests.GetManifest(KELTO).isDestroyed);

        Assert.Equal(new[] { K(CONSTANCE) }, loader.staticData);
        Assert.Equal(10, V.SheetData<ConstanceSheetData>("").GetRowData(10001).value);
        // This loader does not release its tables, so the table's bundle is still loaded, while
        // the layout bundle was not requested at all.
        Assert.NotNull(_f.loadModule.GetBundle(K(CONSTANCE)));
        Assert.Null(_f.loadModule.GetBundle(K(LAYOUT)));
        Assert.NotNull(_f.loadModule.GetBundle(K(SHADER)));

        var transforms = V.Pool<VTransformPool>();
        Assert.Equal(200, transforms.GetIdleInstanceCount(transforms.templatePath));
        Assert.Empty(_f.host.Lines(LogLevel.Error));
    }

    [Fact]
    public void TheFrameworkLaunchLoaderReleasesTheTablesItRemembered()
    {
        // The plain loader keeps its own LoadAllStaticData, so unlike the subclass it notes table
        // paths in dataPathList and has to empty that list by the end.
        var loader = new VLaunchLoader();
        AssertSteps(RunLaunch(loader));
        Assert.Empty(loader.dataPathList);
        // Both tables were loaded and their bundles released with their objects kept.
        Assert.Null(_f.loadModule.GetBundle(K(CONSTANCE)));
        Assert.Equal(10, V.SheetData<ConstanceSheetData>("").GetRowData(10001).value);
    }

    [Fact]
    public void ALoaderThatIsNotWaitingIsRefusedAndARunningOneIsKept()
    {
        var loader = new VMultBatchLoader();
        loader.AddBatchLoader(new VBatchLoader(1f, null));
        Assert.False(_sceneLoad.EnterLoading(null));
        Assert.True(_sceneLoad.EnterLoading(loader));
        // Entering the loader that is already running counts as success and changes nothing.
        Assert.True(_sceneLoad.EnterLoading(loader));
        var other = new VMultBatchLoader();
        // Entered directly, this loader is no longer waiting, which is why the module turns it
        // down.
        other.Enter();
        Assert.False(_sceneLoad.EnterLoading(other));
        Assert.Same(loader, _sceneLoad.currentLoader);
    }
}
