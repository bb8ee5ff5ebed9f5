/*
 * Takes one layout table of the repository's package through its whole life: manifests first, then
 * the asset by its path, lookup by name, return and unload. Loading is spread over frames, so the
 * test runs the host until each result is there. Bundle settings and paths are static state, set
 * before the modules are initialised.
 */
using System.Runtime.CompilerServices;
using Engine.Core;
using Xunit;

namespace Kelto.Tests;

/// <summary>A board layout of the committed package, asked for the way a level start asks for it.</summary>
public sealed class PackageLayoutTests : IDisposable
{
    private readonly KeltoHost _host = new();

    public void Dispose()
    {
        // Static, so it would otherwise carry over into later tests.
        VBundle.configWithoutEntry = null;
        _host.Dispose();
    }

    /// <summary>
    /// The compiler fills in this source file's path; three steps up from its folder lead to the
    /// repository root, whatever the working directory.
    /// </summary>
    private static string RepositoryPackage([CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", "..", "package"));

    private void RunUntil(Func<bool> done) => _host.FramesUntil(done, "the package read");

    [Fact]
    public void A_layout_loads_by_its_level_path_answers_by_name_and_is_gone_after_it_is_given_back()
    {
        Application.streamingAssetsPath = RepositoryPackage();
        VClientSetting.instance = null;
        VBundle.configWithoutEntry = new VConfig();
        _host.registry.AddModule(new VLoadModule());
        _host.registry.AddModule(new VPoolModule());
        _host.registry.InitializeAll();
        // As at launch: the folders' manifests come first, since bundles are found through them.
        var manifests = V.Pool<VManifestPool>();
        manifests.GetAllManifest();
        RunUntil(() => manifests.GetManifest(VClientSetting.instance.bundleFolders[0]) != null);
        // The level's prefabName doubles as the layout's file name and, below, as its table name.
        var level = new LevelRowData { prefabName = 1001 };
        string path = (VClientSetting.instance.bundleFolders[0] + "/assets/vbundles/xlsxassets/layout/" + level.prefabName + ".asset").ToLowerInvariant();

        object delivered = null;
        V.Pool<VSheetDataPool>().GetAsset(path, (_, asset, _) => delivered = asset);
        RunUntil(() => delivered != null);

        var layout = V.SheetData<LayoutSheetData>(level.prefabName.ToString());
        Assert.Same(delivered, layout);
        // A layout's first tile has the key layout number x 100 + 1.
        Assert.NotNull(layout.GetRowData(level.prefabName * 100 + 1));
        // The number of tiles in a layout is even.
        Assert.Equal(0, layout.rows.Count % 2);
        Assert.Empty(_host.Lines(LogLevel.Error));

        Assert.True(V.Pool<VSheetDataPool>().RetrieveAsset(layout));
        // Giving the asset back comes first; the collection then unloads it, and the lookup below
        // yields an empty table and two logged errors.
        V.PoolModule().GC();
        Assert.Empty(V.SheetData<LayoutSheetData>("1001").rows);
        Assert.Equal(new[] { "无法获取 Kelto.LayoutSheetData 类型的数据表 1001", "无法获取数据表 Kelto.LayoutSheetData" }, _host.Lines(LogLevel.Error));
    }
}
