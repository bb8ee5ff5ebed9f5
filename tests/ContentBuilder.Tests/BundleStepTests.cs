using System.Text;
using ContentBuilder.Steps;
using Engine.Assets.Bundles;
using Kelto;
using Xunit;

namespace ContentBuilder.Tests;

public class BundleStepTests
{
    private static byte[] PackageFile(ContentFolder folder, string relative) => File.ReadAllBytes(Path.Combine(folder.package, relative));

    [Fact]
    public void Every_folder_gets_its_bundles_its_batch_information_and_a_manifest_of_their_hashes()
    {
        using var folder = new ContentFolder();
        folder.Table("Item.tsv", "key\tprice", "10001\t100");
        var context = folder.Build();

        var itemFile = PackageFile(folder, "android/core/assets/vbundles/xlsxassets/item.asset");
        Assert.True(BundleFile.TryRead(itemFile, out var item, out _));
        Assert.Equal("item", item.mainAssetName);
        var table = Assert.IsType<ItemSheetData>(VSheetDataAsset.Read(item.assetPath, item.payload));
        Assert.Equal(100, table.GetRowData(10001).price);

        foreach (var name in new[] { "core", "game" })
        {
            Assert.True(BundleFile.TryRead(PackageFile(folder, "android/" + name + "/" + name), out var manifestFile, out _));
            Assert.Equal(BundleAssetKind.Manifest, manifestFile.kind);
            var manifest = AssetBundleManifest.Parse(manifestFile.payload);
            Assert.Contains(BundleStep.BATCH_INFO_BUNDLE_NAME, manifest.GetAllAssetBundles());
            foreach (var bundle in manifest.GetAllAssetBundles())
                Assert.Equal(Hash128.Compute(PackageFile(folder, "android/" + name + "/" + bundle)), manifest.GetAssetBundleHash(bundle));

            Assert.True(BundleFile.TryRead(PackageFile(folder, "android/" + name + "/" + BundleStep.BATCH_INFO_BUNDLE_NAME), out var batchFile, out _));
            VAssetsBatchInfo.Register();
            var batch = Assert.IsType<VAssetsBatchInfo>(Engine.Assets.ScriptableObjectRegistry.Parse(batchFile.assetPath, batchFile.payload));
            var others = manifest.GetAllAssetBundles().Where(b => b != BundleStep.BATCH_INFO_BUNDLE_NAME).ToList();
            Assert.Equal(others, batch.bundleNameList);
            Assert.Equal(new List<int> { 0, others.Count }, batch.indexList);
        }
        Assert.Contains("android/core/assets/vbundles/xlsxassets/item.asset", context.writtenFiles.Keys);
    }

    [Fact]
    public void Two_builds_write_the_same_bytes()
    {
        using var folder = new ContentFolder();
        folder.Table("Item.tsv", "key\tprice", "10001\t100", "10002\t5");
        folder.Table("Text.tsv", "key\tchinese\tenglish", "10000\t中文\tEnglish");
        var first = folder.Build().writtenFiles.ToDictionary(p => p.Key, p => p.Value);
        string other = Path.Combine(folder.root, "package-again");
        ContentFolder.WritePackageSetting(other);
        var second = folder.Build(other).writtenFiles;
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (path, bytes) in first) Assert.Equal(bytes, second[path]);
    }

    [Fact]
    public void An_asset_staged_for_a_folder_the_client_setting_does_not_name_fails_the_build()
    {
        using var folder = new ContentFolder();
        var context = new BuildContext(folder.content, folder.package, Path.Combine(folder.root, "staging"));
        context.StageAsset("elsewhere", "assets/vbundles/a.txt", Encoding.UTF8.GetBytes("a"));
        var error = Assert.Throws<BuildException>(() => new BundleStep().Run(context));
        Assert.Contains("elsewhere/assets/vbundles/a.txt", error.Message);
    }
}
