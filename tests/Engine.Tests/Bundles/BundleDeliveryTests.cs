/*
 * Drives BundleRequest against files on disk and a loopback HTTP server, then checks the request's
 * outcome and what BundleCache holds afterwards. A typical test packs bytes with TextBundle or
 * ManifestBundle, takes the version from a content hash or a small version number, and passes the
 * sent request to Finish, which runs frames until it ends. The constructor points the static
 * Application.persistentDataPath at a folder of this instance's own, and Dispose puts it back.
 * xUnit builds a new instance for each test case, so cached entries and log lines do not carry
 * over. A few tests skip requests and call BundleCache or AssetBundle directly.
 */
using System.Net;
using System.Text;
using ContentBuilder.Art;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Tests.Services;
using Xunit;

namespace Engine.Tests.Bundles;

/// <summary>Fetching bundles through the cache from a package folder and from a loopback server.</summary>
public sealed class BundleDeliveryTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bundle-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run in textual order, so this is the path in force once the host exists
    /// and before the constructor body replaces it.
    /// </summary>
    private readonly string _savedData = Application.persistentDataPath;
    private readonly MemoryLogSink _log = new();

    public BundleDeliveryTests()
    {
        Directory.CreateDirectory(_root);
        Application.persistentDataPath = Path.Combine(_root, "data");
        Log.AddSink(_log);
    }

    /// <summary>
    /// The cache is reset while the data path still points into the temporary folder, and that
    /// folder is deleted last, after the host is gone. An IOException from the deletion, such as a
    /// file still held open, leaves the folder behind instead of failing the test.
    /// </summary>
    public void Dispose()
    {
        BundleCache.ResetForTests();
        Log.RemoveSink(_log);
        _host.Dispose();
        Application.persistentDataPath = _savedData;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The bundle name doubles as the asset's path, so "assets/vbundles/a.txt" gives a text asset
    /// that LoadAsset finds as "a" or "A".
    /// </summary>
    private static byte[] TextBundle(string bundleName, string text) =>
        BundleWriter.Pack(bundleName, bundleName, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The returned value is a plain file path, which BundleRequest takes in the place of a URL.
    /// Bytes are written as given, so a test can store content that does not fit the version it
    /// asks for.
    /// </summary>
    private string WriteFile(string name, byte[] bytes)
    {
        string path = Path.Combine(_root, "package", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// A request moves on as the host runs frames, so waiting without Frames would get nowhere. The
    /// one millisecond sleep leaves time for work outside the frame, and the 20 second limit turns
    /// a hang into a failed assertion. The same request is returned so that calls can be chained.
    /// </summary>
    private BundleRequest Finish(BundleRequest request)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!request.isDone && DateTime.UtcNow < until)
        {
            _host.Frames(1);
            Thread.Sleep(1);
        }
        Assert.True(request.isDone, "the request never ended");
        return request;
    }

    [Fact]
    public void APackageFileIsReadAndCheckedButNotCopiedIntoTheCache()
    {
        var bytes = TextBundle("assets/vbundles/a.txt", "first");
        string path = WriteFile("a.txt", bytes);
        var version = Hash128.Compute(bytes);

        var first = Finish(BundleRequest.Get(path, version).SendWebRequest());
        Assert.Null(first.error);
        Assert.False(first.fromCache);
        Assert.Equal("first", first.assetBundle.LoadAsset<TextAsset>("A").text);
        // The package is on the disk already: a second copy would only take the player's space.
        Assert.False(BundleCache.IsVersionCached(path, version));
        Assert.Equal(0, BundleCache.spaceOccupied);

        // Asking twice shows that the first read left nothing behind: the second answer comes from
        // the package file again.
        var second = Finish(BundleRequest.Get(path, version).SendWebRequest());
        Assert.False(second.fromCache);
        Assert.Null(second.error);
    }

    [Fact]
    public void ADownloadIsCachedThenServedFromTheCache()
    {
        var bytes = TextBundle("assets/vbundles/a.txt", "served");
        int served = 0;
        // Only the first hit gets the bundle and later ones an empty body, so a second request
        // that reached the server could not produce the text. The counter also proves at the end
        // that there was a single hit.
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 200, Interlocked.Increment(ref served) == 1 ? bytes : Array.Empty<byte>()));
        string url = server.Url("lirrabel/assets/vbundles/a.txt");
        var version = Hash128.Compute(bytes);

        Assert.Null(Finish(BundleRequest.Get(url, version).SendWebRequest()).error);
        Assert.True(BundleCache.IsVersionCached(url, version));

        var second = Finish(BundleRequest.Get(url, version).SendWebRequest());
        Assert.True(second.fromCache);
        Assert.Equal("served", second.assetBundle.LoadAsset<TextAsset>("A").text);
        Assert.Equal(1, served);
    }

    [Fact]
    public void OnANearlyFullDiskDownloadsAreUsedButNotCachedAndTheLogSaysSoOnce()
    {
        // The lambda captures the variable, not its value, so assigning free later changes what
        // the cache is told. Here 1024 bytes are spare above the reserve, while the text alone is
        // 4000 characters.
        long free = BundleCache.RESERVE_BYTES + 1024;
        BundleCache.freeSpace = _ => free;
        var bytes = TextBundle("assets/vbundles/a.txt", new string('x', 4000));
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 200, bytes));
        var version = Hash128.Compute(bytes);

        // The bundle would leave less than the reserve: it is used, and not stored.
        for (int i = 0; i < 3; i++)
        {
            // Each round uses a new address, so there are three separate chances to store and to
            // warn. The single warning asserted below therefore covers all three downloads.
            string url = server.Url("lirrabel/assets/vbundles/a" + i + ".txt");
            var request = Finish(BundleRequest.Get(url, version).SendWebRequest());
            Assert.Null(request.error);
            Assert.NotNull(request.assetBundle);
            Assert.False(BundleCache.IsVersionCached(url, version));
        }
        Assert.Equal(0, BundleCache.spaceOccupied);
        Assert.Single(_log.lines, l => l.level == LogLevel.Warning && l.message.Contains("downloaded bundles are not cached"));

        // Space made again: caching goes on.
        free = BundleCache.RESERVE_BYTES + 10_000_000;
        // The bytes and version are the same as before and only the address and the reported free
        // space differ, so the raised figure is what lets this one be stored.
        string later = server.Url("lirrabel/assets/vbundles/later.txt");
        Finish(BundleRequest.Get(later, version).SendWebRequest());
        Assert.True(BundleCache.IsVersionCached(later, version));
    }

    [Fact]
    public void BytesThatDoNotGiveTheVersionAreAFailedDownloadAndAreNotCached()
    {
        var good = TextBundle("assets/vbundles/a.txt", "good");
        // The file is a well-formed bundle under the right name, and only its text differs from
        // what the version was computed from. Nothing but the hash comparison can reject it, and
        // the failure counts as a network error even though the source is a local file.
        string path = WriteFile("a.txt", TextBundle("assets/vbundles/a.txt", "tampered"));
        var version = Hash128.Compute(good);

        var request = Finish(BundleRequest.Get(path, version).SendWebRequest());
        Assert.True(request.isNetworkError);
        Assert.Contains("does not match", request.error);
        Assert.Null(request.assetBundle);
        Assert.False(BundleCache.IsVersionCached(path, version));
    }

    /// <summary>
    /// Each entry's hash is computed from its name and its size is a flat 10, which is enough
    /// because the listed bundles are never fetched. A null depends means no dependencies.
    /// </summary>
    private static byte[] ManifestBundle(params (string name, string[] depends)[] bundles)
    {
        var manifest = new AssetBundleManifest();
        foreach (var (name, depends) in bundles) manifest.Add(name, Hash128.Compute(Encoding.UTF8.GetBytes(name)), depends, 10);
        // Add refuses nothing but a bundle depending on itself, so a circle can be written for the test.
        return BundleWriter.PackManifest("kelto", manifest);
    }

    [Fact]
    public void AManifestAtAVersionNumberIsAcceptedForWhatItReadsAsNotForADigest()
    {
        // Served over HTTP, as only downloads are cached.
        var bytes = ManifestBundle(("assets/vbundles/a.txt", null));
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 200, bytes));
        string path = server.Url("kelto");
        // Hash128(3, 0, 0, 0) is a version number, not a digest of the bytes, so GetVersioned has
        // to judge the content by reading it as a manifest. Get would compare the hash and refuse
        // the same bytes.
        var request = Finish(BundleRequest.GetVersioned(path, new Hash128(3, 0, 0, 0)).SendWebRequest());
        Assert.Null(request.error);
        Assert.True(BundleCache.IsVersionCached(path, new Hash128(3, 0, 0, 0)));
        Assert.NotNull(request.assetBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ASSET_NAME));
    }

    [Fact]
    public void AnythingButAManifestAtAVersionNumberIsRefused()
    {
        // The bundle bears the manifest's usual name but holds a text asset, so the refusal rests
        // on the content and not on the name.
        string path = WriteFile("kelto", TextBundle("kelto", "manifest-ish"));
        var request = Finish(BundleRequest.GetVersioned(path, new Hash128(3, 0, 0, 0)).SendWebRequest());
        Assert.True(request.contentRefused);
        Assert.False(BundleCache.IsVersionCached(path, new Hash128(3, 0, 0, 0)));
    }

    /// <summary>
    /// Both hashes have only zeros after the first word and so read as version numbers, the
    /// all-zero one included. Get still compares content, as only GetVersioned accepts a version
    /// number.
    /// </summary>
    [Theory]
    [InlineData(3u)]
    [InlineData(0u)]
    public void ABundleIsCheckedAgainstItsContentHashWhateverTheHashLooksLike(uint firstWord)
    {
        // A manifest may give a bundle a "hash" that reads like a version number; the bytes must still give it.
        var hash = new Hash128(firstWord, 0, 0, 0);
        string path = WriteFile("a.txt", TextBundle("assets/vbundles/a.txt", "unchecked bytes"));
        var request = Finish(BundleRequest.Get(path, hash).SendWebRequest());
        Assert.True(request.isNetworkError);
        Assert.True(request.contentRefused);
        Assert.Contains("does not match", request.error);
        Assert.Null(request.assetBundle);
        Assert.False(BundleCache.IsVersionCached(path, hash));

        // Nor is a copy somebody left in the cache under such a hash taken without the check.
        BundleCache.Store(path, hash, TextBundle("assets/vbundles/a.txt", "planted"));
        // With versionIsContentHash left out, TryRead holds the stored bytes to the hash. An entry
        // kept under a version number needs versionIsContentHash: false, as in the manifest test
        // below.
        Assert.False(BundleCache.TryRead(path, hash, out _));
    }

    [Fact]
    public void AManifestWithACircleIsRefusedAndNeverCachedAndAnOldCachedOneIsFetchedAgain()
    {
        var circle = ManifestBundle(("a", new[] { "b" }), ("b", new[] { "a" }));
        var version = new Hash128(5, 0, 0, 0);
        // The handler reads this variable on each hit, so assigning it later changes what the
        // server sends.
        var served = circle;
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 200, served));
        string path = server.Url("kelto");

        var request = Finish(BundleRequest.GetVersioned(path, version).SendWebRequest());
        Assert.True(request.contentRefused);
        // The request gives only a general error, while the log names the circle, written from "a"
        // back to "a".
        Assert.Equal("the manifest cannot be used", request.error);
        Assert.False(BundleCache.IsVersionCached(path, version));
        Assert.Contains(_log.lines, l => l.message.Contains("a -> b -> a", StringComparison.Ordinal));

        // A copy an older game kept is dropped and the address read again.
        BundleCache.Store(path, version, circle);
        served = ManifestBundle(("a", null));
        var again = Finish(BundleRequest.GetVersioned(path, version).SendWebRequest());
        Assert.Null(again.error);
        Assert.False(again.fromCache);
        Assert.True(BundleCache.TryRead(path, version, out var cached, versionIsContentHash: false));
        Assert.Equal(served, cached);
    }

    [Fact]
    public void ADownloadLongerThanTheBundleCanBeIsRefused()
    {
        var bytes = TextBundle("assets/vbundles/a.txt", "a bundle of some length");
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 200, bytes));
        string url = server.Url("a.txt");
        var request = BundleRequest.Get(url, Hash128.Compute(bytes));
        // The limit is inclusive: one byte under the bundle's length refuses it, and the exact
        // length lets it through. It is set before SendWebRequest starts the transfer.
        request.maxBytes = bytes.Length - 1;
        Finish(request.SendWebRequest());
        Assert.True(request.contentRefused);
        Assert.StartsWith("Response too large", request.error);

        var exact = BundleRequest.Get(url, Hash128.Compute(bytes));
        exact.maxBytes = bytes.Length;
        Assert.Null(Finish(exact.SendWebRequest()).error);
    }

    [Fact]
    public void AStoreThatKeepsTheOtherVersionsLeavesThemUntilTheyAreDropped()
    {
        var v1 = TextBundle("assets/vbundles/a.txt", "one");
        var v2 = TextBundle("assets/vbundles/a.txt", "two");
        // No request is made here, so the address serves only as the key under which versions of
        // one bundle are grouped.
        BundleCache.Store("http://cdn/a.txt", Hash128.Compute(v1), v1);
        BundleCache.Store("http://cdn/a.txt", Hash128.Compute(v2), v2, dropOtherVersions: false);
        Assert.True(BundleCache.IsVersionCached("http://cdn/a.txt", Hash128.Compute(v1)));
        Assert.True(BundleCache.IsVersionCached("http://cdn/a.txt", Hash128.Compute(v2)));

        // The version passed is the one to keep, so v1 goes and v2 stays.
        BundleCache.DropOtherVersions("http://cdn/a.txt", Hash128.Compute(v2));
        Assert.False(BundleCache.IsVersionCached("http://cdn/a.txt", Hash128.Compute(v1)));
        Assert.True(BundleCache.IsVersionCached("http://cdn/a.txt", Hash128.Compute(v2)));
    }

    [Fact]
    public void ADamagedCacheEntryIsDiscardedAndTheBundleFetchedAgain()
    {
        var bytes = TextBundle("assets/vbundles/a.txt", "whole");
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 200, bytes));
        string path = server.Url("lirrabel/assets/vbundles/a.txt");
        var version = Hash128.Compute(bytes);
        Assert.True(BundleCache.Store(path, version, bytes));

        string entry = BundleCache.EntryPath(path, version);
        var stored = File.ReadAllBytes(entry);
        // Inverting the last byte keeps the file's length, so a size check alone would not notice
        // the damage.
        stored[^1] ^= 0xFF;
        File.WriteAllBytes(entry, stored);

        var request = Finish(BundleRequest.Get(path, version).SendWebRequest());
        Assert.False(request.fromCache);
        Assert.Null(request.error);
        Assert.Equal("whole", request.assetBundle.LoadAsset<TextAsset>("a").text);
        // The fresh download has replaced the damaged entry, so the next read gets the whole bytes
        // again.
        Assert.True(BundleCache.TryRead(path, version, out var again));
        Assert.Equal(bytes, again);
    }

    [Fact]
    public void StoringANewVersionDropsTheOlderOne()
    {
        var v1 = TextBundle("assets/vbundles/a.txt", "one");
        var v2 = TextBundle("assets/vbundles/a.txt", "two");
        BundleCache.Store("http://cdn/a.txt", Hash128.Compute(v1), v1);
        // Leaving out dropOtherVersions removes the other versions of the same address, so v1 is
        // gone as soon as v2 is stored.
        BundleCache.Store("http://cdn/a.txt", Hash128.Compute(v2), v2);
        Assert.False(BundleCache.IsVersionCached("http://cdn/a.txt", Hash128.Compute(v1)));
        Assert.True(BundleCache.IsVersionCached("http://cdn/a.txt", Hash128.Compute(v2)));
        Assert.True(BundleCache.ClearCache());
        Assert.Equal(0, BundleCache.spaceOccupied);
    }

    [Fact]
    public void ACorruptedHttpDownloadFailsAndOnlyTheGoodRetryIsCached()
    {
        var good = TextBundle("assets/vbundles/a.txt", "good");
        var corrupted = (byte[])good.Clone();
        corrupted[^1] ^= 0x55;
        int served = 0;
        using var server = new LoopbackServer(c =>
            LoopbackServer.Reply(c, 200, Interlocked.Increment(ref served) == 1 ? corrupted : good));
        string url = server.Url("lirrabel/assets/vbundles/a.txt");
        var version = Hash128.Compute(good);

        var first = Finish(BundleRequest.Get(url, version).SendWebRequest());
        Assert.True(first.isNetworkError);
        Assert.False(BundleCache.IsVersionCached(url, version));
        // This goes further than the version check: no file at all may remain, not even a partial
        // one. Directory.Exists comes first because enumerating a missing folder throws, and the
        // folder may not have been created yet.
        Assert.False(Directory.Exists(BundleCache.cacheFolder) && Directory.EnumerateFiles(BundleCache.cacheFolder, "*", SearchOption.AllDirectories).Any());

        var retry = Finish(BundleRequest.Get(url, version).SendWebRequest());
        Assert.Null(retry.error);
        // Two hits show that the failure was not remembered and the retry went to the server.
        Assert.Equal(2, served);
        Assert.True(BundleCache.TryRead(url, version, out var cached));
        Assert.Equal(good, cached);
    }

    [Fact]
    public void AnHttpErrorStatusIsAnHttpError()
    {
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 404, "gone"));
        string url = server.Url("x");
        // The body "gone" does not match the hash either, yet the status decides the outcome:
        // isHttpError is set and isNetworkError is not.
        var request = Finish(BundleRequest.Get(url, Hash128.Compute("x"u8)).SendWebRequest());
        Assert.True(request.isHttpError);
        Assert.False(request.isNetworkError);
        Assert.False(BundleCache.IsVersionCached(url, Hash128.Compute("x"u8)));
    }

    [Fact]
    public void AnAtlasFindsItsTextureInTheTexturesBundleWhileThatIsLoaded()
    {
        // Sixteen bytes are four for each of the 2 x 2 pixels.
        var png = PngEncoder.Encode(2, 2, new byte[16]);
        var textureBundle = AssetBundle.LoadFromMemory(BundleWriter.Pack("assets/vbundles/ui/main.png", "assets/vbundles/ui/main.png", png), "tex");
        // The texture is named relative to the atlas, so "main.png" has to lead to the bundle of
        // ui/main.png, which is loaded above and must stay loaded for the lookup.
        string atlasJson = "{\"texture\": \"main.png\", \"sprites\": [{\"name\": \"coin\", \"x\": 0, \"y\": 0, \"w\": 1, \"h\": 1}]}";
        var atlasBundle = AssetBundle.LoadFromMemory(
            BundleWriter.Pack("assets/vbundles/ui/main.spriteatlas", "assets/vbundles/ui/main.atlas.json", Encoding.UTF8.GetBytes(atlasJson)), "atlas");

        var atlas = atlasBundle.LoadAsset<SpriteAtlas>("MAIN");
        Assert.NotNull(atlas);
        Assert.NotNull(atlas.GetSprite("coin"));
        Assert.Null(atlasBundle.LoadAsset<SpriteAtlas>("other"));
        // The name fits but the type does not, which gives null just as an unknown name does.
        Assert.Null(atlasBundle.LoadAsset<TextAsset>("main"));
        Assert.NotNull(textureBundle.LoadAsset<Engine.Assets.Sprite>("main"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadingDestroysWhatWasReadOnlyWhenAsked(bool unloadAll)
    {
        var bundle = AssetBundle.LoadFromMemory(TextBundle("assets/vbundles/a.txt", "x"), "a");
        var asset = bundle.LoadAsset<TextAsset>("a");
        // The flag decides only the fate of assets already read: true destroys them, false leaves
        // them usable. Either way the bundle leaves loadedBundles and loads nothing more.
        bundle.Unload(unloadAll);
        Assert.Equal(unloadAll, asset.isDestroyed);
        Assert.DoesNotContain(bundle, AssetBundle.loadedBundles);
        Assert.Null(bundle.LoadAsset<TextAsset>("a"));
    }
}
