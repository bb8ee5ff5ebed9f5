using System.Text;
using Engine.Assets.Bundles;
using Xunit;

namespace Engine.Tests.Bundles;

public class BundleFormatTests
{
    private static byte[] Sample() =>
        new BundleFile(BundleAssetKind.Asset, "home_panel", "assets/vbundles/ui/home_panel.txt", Encoding.UTF8.GetBytes("hello")).ToBytes(out _);

    [Fact]
    public void BundleFileRoundTripsEveryHeaderField()
    {
        var bytes = new BundleFile(BundleAssetKind.Scene, "场景", "assets/vbundles/scenes/home.scene.json", new byte[] { 1, 2, 3 }).ToBytes(out _);
        Assert.True(BundleFile.TryRead(bytes, out var file, out _));
        Assert.Equal(BundleAssetKind.Scene, file.kind);
        Assert.Equal("场景", file.mainAssetName);
        Assert.Equal("assets/vbundles/scenes/home.scene.json", file.assetPath);
        Assert.Equal(new byte[] { 1, 2, 3 }, file.payload);
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "cut in the header", b => b[..8] },
        { "cut in the payload", b => b[..^1] },
        { "extra byte after the payload", b => [.. b, 0] },
        { "wrong magic", b => { var c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; } },
        { "unknown format version", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; } },
        { "unknown asset kind", b => { var c = (byte[])b.Clone(); c[6] = 7; return c; } },
        { "empty", _ => Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedBundleFilesAreRefused(string what, Func<byte[], byte[]> damage)
    {
        Assert.False(BundleFile.TryRead(damage(Sample()), out var file, out string error), what);
        Assert.Null(file);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void ManifestBytesDoNotDependOnTheOrderBundlesWereAdded()
    {
        var h1 = Hash128.Compute("a"u8);
        var h2 = Hash128.Compute("b"u8);
        var first = new AssetBundleManifest();
        first.Add("b/y.prefab", h2, new[] { "a/x.png" });
        first.Add("a/x.png", h1);
        var second = new AssetBundleManifest();
        second.Add("a/x.png", h1);
        second.Add("b/y.prefab", h2, new[] { "a/x.png" });
        Assert.Equal(first.ToBytes(), second.ToBytes());

        var read = AssetBundleManifest.Parse(first.ToBytes());
        Assert.Equal(new[] { "a/x.png", "b/y.prefab" }, read.GetAllAssetBundles());
        Assert.Equal(h2, read.GetAssetBundleHash("b/y.prefab"));
        Assert.Equal(new[] { "a/x.png" }, read.GetDirectDependencies("b/y.prefab"));
        Assert.Empty(read.GetDirectDependencies("a/x.png"));
        Assert.Equal(default, read.GetAssetBundleHash("missing"));
    }

    [Fact]
    public void AllDependenciesFollowChainsOnceAndSurviveCycles()
    {
        var m = new AssetBundleManifest();
        m.Add("a", default, new[] { "b", "c" });
        m.Add("b", default, new[] { "c", "d" });
        m.Add("c", default, new[] { "a" });
        m.Add("d", default);
        Assert.Equal(new[] { "b", "c", "d" }, m.GetAllDependencies("a"));
    }

    [Theory]
    [InlineData("not a manifest\n")]
    [InlineData("manifest 1\nname-without-hash\n")]
    [InlineData("manifest 1\nname\tnot-hex-not-hex-not-hex-not-hex-\n")]
    public void DamagedManifestsAreRefused(string text)
    {
        using var host = new TestHost();
        Assert.Null(AssetBundleManifest.Parse(Encoding.UTF8.GetBytes(text)));
    }

    [Theory]
    [InlineData(1u, 0u, 0u, 0u, true)]
    [InlineData(7u, 0u, 1u, 0u, false)]
    [InlineData(0u, 0u, 0u, 0u, true)]
    public void VersionNumbersAreHashesWithOnlyTheFirstWord(uint a, uint b, uint c, uint d, bool isNumber)
    {
        var hash = new Hash128(a, b, c, d);
        Assert.Equal(isNumber, hash.isVersionNumber);
        Assert.True(Hash128.TryParse(hash.ToString(), out var back));
        Assert.Equal(hash, back);
    }

    [Fact]
    public void ContentHashIsTheMd5OfTheBytes()
    {
        // RFC 1321 test vector for "abc".
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Hash128.Compute("abc"u8).ToString());
    }

    [Fact]
    public void AFolderBuildsToTheSameBytesWhateverTheOrderOfAdding()
    {
        using var host = new TestHost();
        SortedDictionary<string, byte[]> Build(bool reversed)
        {
            var writer = new BundleWriter("kelto");
            var adds = new List<Action>
            {
                () => writer.Add("assets/vbundles/UI/Home.prefab", "assets/vbundles/ui/home.template.json", "{}"u8.ToArray(), new[] { "assets/vbundles/ui/main.png" }),
                () => writer.Add("assets/vbundles/ui/main.png", "assets/vbundles/ui/main.png", new byte[] { 9 }),
            };
            if (reversed) adds.Reverse();
            foreach (var add in adds) add();
            return writer.Build(out _);
        }
        var first = Build(false);
        var second = Build(true);
        Assert.Equal(first.Keys, second.Keys);
        foreach (var key in first.Keys) Assert.Equal(first[key], second[key]);

        Assert.True(BundleFile.TryRead(first["kelto"], out var manifestFile, out _));
        Assert.Equal(BundleAssetKind.Manifest, manifestFile.kind);
        var manifest = AssetBundleManifest.Parse(manifestFile.payload);
        Assert.Equal(new[] { "assets/vbundles/ui/home.prefab", "assets/vbundles/ui/main.png" }, manifest.GetAllAssetBundles());
        Assert.Equal(Hash128.Compute(first["assets/vbundles/ui/main.png"]), manifest.GetAssetBundleHash("assets/vbundles/ui/main.png"));
        Assert.True(BundleFile.TryRead(first["assets/vbundles/ui/home.prefab"], out var home, out _));
        Assert.Equal("home", home.mainAssetName);
    }

    [Fact]
    public void ADependencyOutsideTheFolderFailsTheBuild()
    {
        using var host = new TestHost();
        var writer = new BundleWriter("kelto");
        writer.Add("assets/vbundles/a.txt", "assets/vbundles/a.txt", new byte[1], new[] { "assets/vbundles/elsewhere.png" });
        Assert.Null(writer.Build(out var manifest));
        Assert.Null(manifest);
        Assert.False(writer.Add("kelto", "kelto.txt", new byte[1]));
    }
}
