/*
 * Fetches small text bundles over HTTP from a loopback server and checks what the load module and
 * a bare cache unit do with intact and damaged answers. The constructor writes the package, points
 * the bundle configuration at the server, sets which answers arrive damaged and then loads the
 * manifest, so a test can ask for a bundle at once. Tests run frames until the result is in, then
 * compare it with the server's request counts and the bundle cache.
 */
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Storage;
using Xunit;
using static Kelto.Tests.assets.BundleFixture;

namespace Kelto.Tests.assets;

/// <summary>Bundles fetched from a content server on the loopback address.</summary>
public sealed class ContentServerTests : IDisposable
{
    private const string GOOD = "assets/vbundles/good.txt";
    private const string FLAKY = "assets/vbundles/flaky.txt";
    private const string BROKEN = "assets/vbundles/broken.txt";

    /// <summary>
    /// Start of a request path as the server counts it: below its root, with no leading slash, as
    /// in "android/kelto/assets/vbundles/good.txt". Keys of requests and corruptFirst must match it
    /// exactly.
    /// </summary>
    private const string SERVED = "android/" + KELTO + "/";

    private readonly BundleFixture _f = new();
    private readonly PackageServer _server;

    public ContentServerTests()
    {
        _f.AddText(KELTO, GOOD, "good");
        _f.AddText(KELTO, FLAKY, "flaky");
        _f.AddText(KELTO, BROKEN, "broken");
        _f.WritePackage();
        _server = new PackageServer(_f.packageFolder);
        VBundle.configWithoutEntry.cdn_url = _server.root;
        PlayerPrefs.SetInt(nameof(EPlayerPrefs.Valid_asset_batch_from_server), 1);
        // An answer is damaged while the path's request count is at most this number: with 1 the
        // first is bad and the second intact, with int.MaxValue they stay bad.
        _server.corruptFirst[SERVED + FLAKY] = 1;
        _server.corruptFirst[SERVED + BROKEN] = int.MaxValue;
        // Loaded last, under the address and preference set above; its own path has no
        // corruptFirst entry, so it arrives undamaged.
        _f.LoadManifest(KELTO);
    }

    public void Dispose()
    {
        // The server reads the package inside the host's data folder, which is deleted with the
        // fixture, so it stops first.
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The server flips a byte only in the copy it sends, so the file on disk gives the intact hash
    /// even for the damaged paths.
    /// </summary>
    private Hash128 HashOf(string bundleName) => Hash128.Compute(File.ReadAllBytes(Path.Combine(_f.FolderPath(KELTO), bundleName)));

    [Fact]
    public void BundlesComeFromTheServerWhenTheValidAssetsAreFromIt()
    {
        VBundle got = null;
        var bundle = _f.loadModule.GetAsset(K(GOOD), b => got = b);
        Assert.StartsWith(_server.root + "android/" + KELTO + "/", bundle.fullUrlPath);
        _f.RunUntil(() => got != null);
        Assert.Equal("good", got.GetAsset<TextAsset>().text);
        Assert.Equal(1, _server.requests[SERVED + GOOD]);
        Assert.True(BundleCache.IsVersionCached(bundle.fullUrlPath, HashOf(GOOD)));
    }

    [Fact]
    public void ACorruptedDownloadIsRetriedAndNeverCached()
    {
        VBundle got = null;
        var bundle = _f.loadModule.GetAsset(K(FLAKY), b => got = b);
        _f.RunUntil(() => got != null);
        Assert.Equal("flaky", got.GetAsset<TextAsset>().text);
        Assert.Equal(2, _server.requests[SERVED + FLAKY]);
        Assert.Equal(1, bundle.failCount);
        Assert.Single(_f.host.Lines(LogLevel.Error), l => l.StartsWith("bundle laod fail,path=" + K(FLAKY) + ",error=", StringComparison.Ordinal));
        Assert.True(BundleCache.TryRead(bundle.fullUrlPath, HashOf(FLAKY), out var cached));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.FolderPath(KELTO), FLAKY)), cached);
    }

    [Fact]
    public void ADownloadThatIsAlwaysCorruptedEndsInvalidAfterThreeAttemptsWithNothingCached()
    {
        VBundle got = null;
        var bundle = _f.loadModule.GetAsset(K(BROKEN), b => got = b);
        _f.RunUntil(() => got != null);
        Assert.True(bundle.inValidBundle);
        Assert.Null(got.GetAsset());
        Assert.Equal(3, _server.requests[SERVED + BROKEN]);
        Assert.False(BundleCache.IsVersionCached(bundle.fullUrlPath, HashOf(BROKEN)));
    }

    [Fact]
    public void ACacheUnitReportsAFailedAttemptAndSucceedsOnTheNext()
    {
        string url = VBundle.GetUrl(_server.root + "android/", KELTO, FLAKY);
        var unit = new VCacheUnit(KELTO, "flaky", url, 2, HashOf(FLAKY));
        unit.DoCahe();
        _f.RunUntil(() => unit.isDone);
        Assert.True(unit.isNetError);
        Assert.False(unit.HasBundle());
        Assert.Contains("VCacheUnit> 加载资源 url " + url + " error ", string.Join("\n", _f.host.Lines(LogLevel.Error)));
        Assert.Equal(1, unit.cacheCount);
        unit.Dispose();
        Assert.False(BundleCache.IsVersionCached(url, HashOf(FLAKY)));

        // The same unit starts again after Dispose; this is the path's second request, past the
        // limit of 1, so the bytes are intact.
        unit.DoCahe();
        _f.RunUntil(() => unit.isDone);
        Assert.False(unit.isNetError);
        Assert.Equal("flaky", unit.GetAsset<TextAsset>().text);
        Assert.Equal(0, unit.cacheCount);
        // The unit hands the checked bytes to its pass, which decides when they enter the cache.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.FolderPath(KELTO), FLAKY)), unit.webRequest.bytes);
        Assert.False(BundleCache.IsVersionCached(url, HashOf(FLAKY)));
        unit.Dispose();
        Assert.Null(unit.webRequest);
    }
}
