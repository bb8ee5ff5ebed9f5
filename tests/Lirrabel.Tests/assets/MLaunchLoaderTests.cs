/*
 * Launches the committed package once and checks what the loader leaves behind. The manifest of
 * the first bundle folder gives the expected table list, which is compared with the loader's own;
 * then each table is fetched by path, by type and row by row by key. PackageLaunch does the
 * loading and must finish before a pool is read.
 */
using System.Collections;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Kelto;

namespace Lirrabel.Tests.assets;

/// <summary>The committed package, as the content builder wrote it, loads headless through the game's launch loader.</summary>
public sealed class MLaunchLoaderTests : IDisposable
{
    private readonly PackageLaunch _package = new();

    public void Dispose() => _package.Dispose();

    [Fact]
    public void EveryTableButTheLayoutsIsInTheSheetPoolAndAnswersByKey()
    {
        _package.Launch();
        var sceneLoad = _package.sceneLoad;
        var loader = _package.loader;

        // Assert.Equal on lists compares order too, so the loader has to list its tables in
        // manifest order, each with the bundle folder in front.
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
            // The sheet's type is known only at run time, so the generic V.SheetData is closed
            // over it by reflection; looking up by type must give the very object found by path.
            Assert.Same(sheet, sheetData.MakeGenericMethod(sheet.GetType()).Invoke(null, new object[] { string.Empty }));
            var rows = (IList)sheet.GetType().GetProperty("rows")!.GetValue(sheet)!;
            Assert.True(rows.Count > 0, path + " has no rows");
            var byKey = sheet.GetType().GetMethod("GetRowData", new[] { typeof(int), typeof(bool) })!;
            foreach (var row in rows)
            {
                int key = (int)row.GetType().GetField("key")!.GetValue(row)!;
                // Comparing the instance also catches a key used twice in one table: one of the
                // two rows would then get the other back.
                Assert.Same(row, byKey.Invoke(sheet, new object[] { key, false }));
            }
        }
        Assert.Equal(10, V.SheetData<ConstanceSheetData>("").GetRowData(10001).value);

        var transforms = V.Pool<VTransformPool>();
        Assert.Equal(200, transforms.GetIdleInstanceCount(transforms.templatePath));
        Assert.Null(sceneLoad.currentLoader);
    }
}
