using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Kelto;

namespace Lirrabel.Tests.assets;

/// <summary>The committed package, as the content builder wrote it, loads headless through the game's launch loader.</summary>
public sealed class MLaunchLoaderTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly VModuleRegistry _registry = new();

    public void Dispose()
    {
        VBundle.configWithoutEntry = null;
        VClientSetting.instance = null;
        _host.Dispose();
    }

    // Found from this source file, since the build output may live anywhere.
    private static string RepositoryPackage([CallerFilePath] string thisFile = "")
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

    [Fact]
    public void EveryTableButTheLayoutsIsInTheSheetPoolAndAnswersByKey()
    {
        Application.streamingAssetsPath = RepositoryPackage();
        VClientSetting.instance = null;
        VBundle.configWithoutEntry = new VConfig();
        V.host = _registry;
        var sceneLoad = new MSceneLoadModule();
        _registry.AddModule(new VLoadModule());
        _registry.AddModule(new VPoolModule());
        _registry.AddModule(sceneLoad);
        _registry.InitializeAll();
        new GameObject("Entry").AddComponent<Driver>().registry = _registry;

        var loader = Assert.IsType<MLaunchLoader>(sceneLoad.launchLoader);
        Assert.True(sceneLoad.EnterLoading(loader));
        _host.FramesUntil(() => loader.progress == 1f, "the end of the launch loading");
        Assert.Empty(_host.Lines(LogLevel.Error));

        var manifest = V.Pool<VManifestPool>().GetManifest(VClientSetting.instance.bundleFolders[0]);
        var expected = new List<string>();
        int layouts = 0;
        foreach (var name in manifest.GetAllAssetBundles())
        {
            if (!name.StartsWith(VDefine.xlsx_asset_folder, StringComparison.Ordinal)) continue;
            if (name.Contains("/layout/", StringComparison.Ordinal)) layouts++;
            else expected.Add(VClientSetting.instance.bundleFolders[0] + "/" + name);
        }
        Assert.True(layouts > 0, "the package has no layouts to leave out");
        Assert.Equal(expected, loader.staticDataList);

        var pool = V.Pool<VSheetDataPool>();
        var sheetData = typeof(V).GetMethod(nameof(V.SheetData))!;
        foreach (string path in loader.staticDataList)
        {
            // The tables stay loaded, bundle and all, for the whole run.
            Assert.NotNull(V.LoadModule().GetBundle(path));
            var sheet = pool.GetAsset<ScriptableObject>(path);
            Assert.True(sheet != null, path + " is not in the sheet pool");
            Assert.Same(sheet, sheetData.MakeGenericMethod(sheet.GetType()).Invoke(null, new object[] { string.Empty }));
            var rows = (IList)sheet.GetType().GetProperty("rows")!.GetValue(sheet)!;
            Assert.True(rows.Count > 0, path + " has no rows");
            var byKey = sheet.GetType().GetMethod("GetRowData", new[] { typeof(int), typeof(bool) })!;
            foreach (var row in rows)
            {
                int key = (int)row.GetType().GetField("key")!.GetValue(row)!;
                Assert.Same(row, byKey.Invoke(sheet, new object[] { key, false }));
            }
        }
        Assert.Equal(10, V.SheetData<ConstanceSheetData>("").GetRowData(10001).value);

        var transforms = V.Pool<VTransformPool>();
        Assert.Equal(200, transforms.GetIdleInstanceCount(transforms.templatePath));
        Assert.Null(sceneLoad.currentLoader);
    }
}
