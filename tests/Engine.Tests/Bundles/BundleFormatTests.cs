/*
 * Checks the bundle file layout, the manifest text and the folder build without any request or
 * cache. BundleFile and AssetBundleManifest are written to bytes and read back, then given damaged
 * input that must be refused with null. The later tests run BundleWriter, whose Build returns the
 * files by name, with the manifest under the writer's own name, or null when the dependencies
 * cannot be satisfied.
 */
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

    /// <summary>
    /// Each entry changes one thing in a valid file. The edits by index show the layout: the magic
    /// starts at byte 0, the format version is at byte 4 and the asset kind at byte 6. An extra
    /// trailing byte is refused too, so the length must fit exactly.
    /// </summary>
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
        // The dependency is named before its own bundle is added, so Add must accept names it does
        // not know yet. Output is sorted by name, which makes the bytes independent of the order
        // of adding.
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
        // An unknown name gives the default hash and does not throw, so callers cannot tell it
        // from a bundle stored with a zero hash.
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
        // "c" is reached from both "a" and "b" but listed once, and "a" is left out although "c"
        // leads back to it.
        Assert.Equal(new[] { "b", "c", "d" }, m.GetAllDependencies("a"));
    }

    [Fact]
    public void AManifestKeepsEachBundlesSizeAndStillReadsTheOlderTextWithoutSizes()
    {
        var m = new AssetBundleManifest();
        m.Add("a/x.png", Hash128.Compute("a"u8), new[] { "a/y.png" }, 1234);
        m.Add("a/y.png", Hash128.Compute("b"u8));
        var read = AssetBundleManifest.Parse(m.ToBytes());
        Assert.Equal(1234, read.GetAssetBundleSize("a/x.png"));
        Assert.Equal(0, read.GetAssetBundleSize("a/y.png"));
        Assert.Equal(new[] { "a/y.png" }, read.GetDirectDependencies("a/x.png"));

        // In version 1 text the dependencies follow the hash directly, while version 2 puts the
        // size between them. A reader that ignored the header would take "a/y.png" for a size. A
        // size that is not known reads as 0.
        var old = AssetBundleManifest.Parse(Encoding.UTF8.GetBytes("manifest 1\na/x.png\t" + Hash128.Compute("a"u8) + "\ta/y.png\n"));
        Assert.Equal(new[] { "a/y.png" }, old.GetDirectDependencies("a/x.png"));
        Assert.Equal(0, old.GetAssetBundleSize("a/x.png"));
    }

    /// <summary>
    /// Each line is a bundle followed by its dependencies, parted by tabs, and the last value is
    /// the text the log must contain. In the second case "a" leads into the circle without being
    /// part of it, so the message starts at "b". A bundle needing itself has a message of its own.
    /// </summary>
    public static TheoryData<string, string[], string> Circles => new()
    {
        { "two bundles needing each other", new[] { "a\tb", "b\ta" }, "a -> b -> a" },
        { "a circle further down a chain", new[] { "a\tb", "b\tc", "c\td", "d\tb" }, "b -> c -> d -> b" },
        { "a bundle needing itself", new[] { "a\ta" }, "'a' cannot be a dependency of 'a'" },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void AManifestWhoseBundlesDependOnEachOtherInACircleIsRefusedNamingThem(string what, string[] lines, string named)
    {
        using var host = new TestHost();
        var log = new Engine.Core.MemoryLogSink();
        Engine.Core.Log.AddSink(log);
        try
        {
            var text = new StringBuilder("manifest 2\n");
            foreach (var line in lines)
            {
                var cells = line.Split('\t');
                // The line "a\tb" becomes a, the hash of "a", 10 and b, parted by tabs. The text
                // is put together by hand because Add refuses a bundle that depends on itself, so
                // that case could not be written through a manifest object.
                text.Append(cells[0]).Append('\t').Append(Hash128.Compute(Encoding.UTF8.GetBytes(cells[0]))).Append("\t10");
                for (int i = 1; i < cells.Length; i++) text.Append('\t').Append(cells[i]);
                text.Append('\n');
            }
            Assert.True(AssetBundleManifest.Parse(Encoding.UTF8.GetBytes(text.ToString()), "cdn/kelto") == null, what);
            Assert.Contains(log.lines, l => l.level == Engine.Core.LogLevel.Error && l.message.Contains(named, StringComparison.Ordinal));
        }
        finally { Engine.Core.Log.RemoveSink(log); }
    }

    [Fact]
    public void ADeepChainWithoutACircleIsNoCircle()
    {
        var m = new AssetBundleManifest();
        // Each bundle needs the next, b0 to b99999, and the last needs nothing. A search that
        // recursed once per bundle would risk overflowing the stack at this depth.
        for (int i = 0; i < 100_000; i++) m.Add("b" + i, default, i + 1 < 100_000 ? new[] { "b" + (i + 1) } : null);
        Assert.Null(m.FindDependencyCycle());
        // Adding a known name again replaces its entry, which closes the chain into one circle.
        // The result repeats the starting bundle at the end, as in "a -> b -> a", hence 100,000 +
        // 1 names.
        m.Add("b99999", default, new[] { "b0" });
        Assert.Equal(100_001, m.FindDependencyCycle().Length);
    }

    /// <summary>
    /// The cases fail in turn on the header, on a missing hash and on a hash of the right 32
    /// characters that are not hex digits.
    /// </summary>
    [Theory]
    [InlineData("not a manifest\n")]
    [InlineData("manifest 1\nname-without-hash\n")]
    [InlineData("manifest 1\nname\tnot-hex-not-hex-not-hex-not-hex-\n")]
    public void DamagedManifestsAreRefused(string text)
    {
        using var host = new TestHost();
        Assert.Null(AssetBundleManifest.Parse(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// One non-zero word after the first, as in 7, 0, 1, 0, is enough to make it no version number,
    /// while all zeros still count as one. Both kinds must survive ToString and TryParse.
    /// </summary>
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
            // Unreversed, the prefab names main.png before that bundle exists, so the writer can
            // only check dependencies in Build. The mixed case of "UI/Home.prefab" must come out
            // as "ui/home.prefab" below.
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
        // The manifest's hash covers the whole bundle file, header included, which is what a
        // download is compared with.
        Assert.Equal(Hash128.Compute(first["assets/vbundles/ui/main.png"]), manifest.GetAssetBundleHash("assets/vbundles/ui/main.png"));
        Assert.True(BundleFile.TryRead(first["assets/vbundles/ui/home.prefab"], out var home, out _));
        Assert.Equal("home", home.mainAssetName);
    }

    [Fact]
    public void AFolderWhoseBundlesDependOnEachOtherInACircleDoesNotBuild()
    {
        using var host = new TestHost();
        var writer = new BundleWriter("kelto");
        writer.Add("assets/vbundles/a.txt", "assets/vbundles/a.txt", new byte[1], new[] { "assets/vbundles/b.txt" });
        writer.Add("assets/vbundles/b.txt", "assets/vbundles/b.txt", new byte[1], new[] { "assets/vbundles/a.txt" });
        // A circle fails the whole build: there are no files, and the out manifest is null as
        // well.
        Assert.Null(writer.Build(out var manifest));
        Assert.Null(manifest);
    }

    [Fact]
    public void AFoldersManifestGivesEachBundlesSize()
    {
        using var host = new TestHost();
        var writer = new BundleWriter("kelto");
        writer.Add("assets/vbundles/a.txt", "assets/vbundles/a.txt", new byte[300]);
        var files = writer.Build(out var manifest);
        // The size is that of the finished file, so it is more than the 300 bytes of payload.
        Assert.Equal(files["assets/vbundles/a.txt"].Length, manifest.GetAssetBundleSize("assets/vbundles/a.txt"));
    }

    [Fact]
    public void ADependencyOutsideTheFolderFailsTheBuild()
    {
        using var host = new TestHost();
        var writer = new BundleWriter("kelto");
        writer.Add("assets/vbundles/a.txt", "assets/vbundles/a.txt", new byte[1], new[] { "assets/vbundles/elsewhere.png" });
        Assert.Null(writer.Build(out var manifest));
        Assert.Null(manifest);
        // The writer's own name is kept for the manifest, so Add turns down a bundle called
        // "kelto".
        Assert.False(writer.Add("kelto", "kelto.txt", new byte[1]));
    }
}
