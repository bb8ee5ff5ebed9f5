/*
 * Checks what the bundle step writes to the package: asset bundles, a batch information bundle and
 * a manifest for each bundle folder. Most tests build small tables in a ContentFolder, then read
 * the written files back with the engine's own BundleFile and AssetBundleManifest readers. Two
 * tests call ManifestRules directly, one on a manifest made in memory and one on the manifests in
 * the repository's package folder. The last runs BundleStep by itself on a context filled by hand.
 */
using System.Text;
using ContentBuilder.Steps;
using Engine.Assets.Bundles;
using Kelto;
using Xunit;

namespace ContentBuilder.Tests;

public class BundleStepTests
{
    /// <summary>
    /// Reads from the package output, not from staging, so the tests see the bytes as they were
    /// written.
    /// </summary>
    private static byte[] PackageFile(ContentFolder folder, string relative) => File.ReadAllBytes(Path.Combine(folder.package, relative));

    [Fact]
    public void Every_folder_gets_its_bundles_its_batch_information_and_a_manifest_of_their_hashes()
    {
        using var folder = new ContentFolder();
        folder.Table("Item.tsv", "key\tprice", "10001\t100");
        var context = folder.Build();

        var itemFile = PackageFile(folder, "android/core/assets/vbundles/xlsxassets/item.asset");
        // The table Item.tsv is found under a lower-case file name, and its main asset name is
        // that name without the extension.
        Assert.True(BundleFile.TryRead(itemFile, out var item, out _));
        Assert.Equal("item", item.mainAssetName);
        var table = Assert.IsType<ItemSheetData>(VSheetDataAsset.Read(item.assetPath, item.payload));
        Assert.Equal(100, table.GetRowData(10001).price);

        // A folder's manifest is the file that has the folder's own name, such as
        // android/core/core.
        foreach (var name in new[] { "core", "game" })
        {
            Assert.True(BundleFile.TryRead(PackageFile(folder, "android/" + name + "/" + name), out var manifestFile, out _));
            Assert.Equal(BundleAssetKind.Manifest, manifestFile.kind);
            var manifest = AssetBundleManifest.Parse(manifestFile.payload);
            Assert.Contains(BundleStep.BATCH_INFO_BUNDLE_NAME, manifest.GetAllAssetBundles());
            // The hash is taken over the whole bundle file as written, not just its payload, so a
            // change to any byte of the file must show in the manifest.
            foreach (var bundle in manifest.GetAllAssetBundles())
                Assert.Equal(Hash128.Compute(PackageFile(folder, "android/" + name + "/" + bundle)), manifest.GetAssetBundleHash(bundle));

            Assert.True(BundleFile.TryRead(PackageFile(folder, "android/" + name + "/" + BundleStep.BATCH_INFO_BUNDLE_NAME), out var batchFile, out _));
            // The batch type is registered before the registry is asked to parse it; IsType then
            // requires exactly that type back.
            VAssetsBatchInfo.Register();
            var batch = Assert.IsType<VAssetsBatchInfo>(Engine.Assets.ScriptableObjectRegistry.Parse(batchFile.assetPath, batchFile.payload));
            // The batch bundle appears in the manifest but leaves itself out of its own list. The
            // remaining names must match in the manifest's order, and the index list holds the
            // start and the end: 0 and 3 for three other bundles.
            var others = manifest.GetAllAssetBundles().Where(b => b != BundleStep.BATCH_INFO_BUNDLE_NAME).ToList();
            Assert.Equal(others, batch.bundleNameList);
            Assert.Equal(new List<int> { 0, others.Count }, batch.indexList);
        }
        // Written files are keyed by their path inside the package, with forward slashes.
        Assert.Contains("android/core/assets/vbundles/xlsxassets/item.asset", context.writtenFiles.Keys);
    }

    [Fact]
    public void A_manifest_is_refused_with_a_bundle_it_cannot_check_or_with_a_circle()
    {
        // A real content hash, given to the three entries whose hash is not under test. Entry
        // a.txt has nothing wrong with it and must bring no error.
        var good = Hash128.Compute("a"u8);
        var manifest = new AssetBundleManifest();
        manifest.Add("assets/vbundles/a.txt", good);
        manifest.Add("assets/vbundles/zero.txt", default);
        // The hash has only its first number set, and its text form starts with 0c, which is 12 in
        // hexadecimal, followed by zeros.
        manifest.Add("assets/vbundles/number.txt", new Hash128(12, 0, 0, 0));
        manifest.Add("assets/vbundles/p.txt", good, new[] { "assets/vbundles/q.txt" });
        manifest.Add("assets/vbundles/q.txt", good, new[] { "assets/vbundles/p.txt" });
        var errors = new List<string>();

        ContentBuilder.Checks.ManifestRules.Check("core", manifest, errors);

        // The whole list is compared, so order counts: number.txt comes before zero.txt although
        // it was added later, and the circle follows. The circle is told once, from p.txt, and not
        // again from q.txt.
        Assert.Equal(new[]
        {
            "core/assets/vbundles/number.txt: the manifest gives it the content hash 0c000000000000000000000000000000, which reads as a version number",
            "core/assets/vbundles/zero.txt: the manifest gives it an all-zero content hash",
            "core: bundles depend on each other in a circle: assets/vbundles/p.txt -> assets/vbundles/q.txt -> assets/vbundles/p.txt",
        }, errors);
    }

    [Fact]
    public void The_shipped_package_manifests_give_every_bundle_a_checkable_hash_and_its_size()
    {
        // This test reads the package folder in the repository itself, so it fails when a bundle
        // there is changed without its manifest.
        string package = Path.Combine(ContentFolder.Repository(), "package");
        foreach (var folder in new[] { "kelto", "lirrabel" })
        {
            Assert.True(BundleFile.TryRead(File.ReadAllBytes(Path.Combine(package, "android", folder, folder)), out var file, out _));
            var manifest = AssetBundleManifest.Parse(file.payload);
            var errors = new List<string>();
            ContentBuilder.Checks.ManifestRules.Check(folder, manifest, errors);
            Assert.Empty(errors);
            foreach (var bundle in manifest.GetAllAssetBundles())
                Assert.Equal(new FileInfo(Path.Combine(package, "android", folder, bundle)).Length, manifest.GetAssetBundleSize(bundle));
        }
    }

    [Fact]
    public void Two_builds_write_the_same_bytes()
    {
        using var folder = new ContentFolder();
        folder.Table("Item.tsv", "key\tprice", "10001\t100", "10002\t5");
        folder.Table("Text.tsv", "key\tchinese\tenglish", "10000\t中文\tEnglish");
        // The first result is copied into a dictionary of its own before the second build runs.
        var first = folder.Build().writtenFiles.ToDictionary(p => p.Key, p => p.Value);
        string other = Path.Combine(folder.root, "package-again");
        // The second output folder needs its package setting before Build can use it.
        ContentFolder.WritePackageSetting(other);
        var second = folder.Build(other).writtenFiles;
        // Comparing the keys first catches a file that only the second build wrote; the loop below
        // goes through the first build's files and would miss it.
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (path, bytes) in first) Assert.Equal(bytes, second[path]);
    }

    [Fact]
    public void An_asset_staged_for_a_folder_the_client_setting_does_not_name_fails_the_build()
    {
        using var folder = new ContentFolder();
        // No full build here: the asset is staged by hand under a folder name of the test's
        // choosing, and only BundleStep runs, so the error must come from that step.
        var context = new BuildContext(folder.content, folder.package, Path.Combine(folder.root, "staging"));
        context.StageAsset("elsewhere", "assets/vbundles/a.txt", Encoding.UTF8.GetBytes("a"));
        var error = Assert.Throws<BuildException>(() => new BundleStep().Run(context));
        Assert.Contains("elsewhere/assets/vbundles/a.txt", error.Message);
    }
}
