/*
 * Checks what an asset pass of VAssetsCacheState leaves behind when it reads from the package
 * folder or from a PackageServer. A test writes bundle folders to disk, points the configuration
 * at a source, lets the fixture's RunPass drive the state machine to an answer, and then reads the
 * outcome from PlayerPrefs, BundleCache, the host log and the server's request counts. Where a
 * server is used, cdn_url is set before server_asset_root_path is read for the pass. Two tests go
 * on to load bundles through a VLoadModule, to show which set a launch would run on.
 */
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Storage;
using Kelto.Tests.assets;
using Xunit;
using static Kelto.Tests.LaunchFixture;

namespace Kelto.Tests;

/// <summary>Asset passes from the package and from a content server on the loopback address.</summary>
public sealed class VAssetsCacheStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so fixture, folders and
    /// configuration are not carried from one case to the next through this field.
    /// </summary>
    private readonly LaunchFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The default of -100 tells a key that was never written from a recorded 0, which is a real
    /// value for both the batch index and the package source.
    /// </summary>
    private static int PrefInt(EPlayerPrefs key) => PlayerPrefs.GetInt(key.ToString(), -100);

    private string Url(string root, string folder, string name) => VBundle.GetUrl(root, folder, "assets/vbundles/" + name + ".txt");

    /// <summary>
    /// Hashes the file as it is on disk at the moment of the call. After a file has been spoiled or
    /// rewritten, the result differs from what an earlier call gave, so a hash needed later must be
    /// taken first.
    /// </summary>
    private Hash128 HashOf(string root, string folder, string name) =>
        Hash128.Compute(File.ReadAllBytes(Path.Combine(root, "android", folder, "assets/vbundles/" + name + ".txt")));

    /// <summary>
    /// Counts downloads by their log lines. The tests that use it set V.logEnable before the pass
    /// they count.
    /// </summary>
    private List<string> StartedDownloads() => _f.host.Lines(LogLevel.Info).FindAll(l => l.StartsWith("Start Cache ", StringComparison.Ordinal));

    [Fact]
    public void A_package_pass_reads_every_bundle_of_the_batch_without_copying_it_records_the_package_and_ends_at_its_span()
    {
        _f.WritePackage(3);
        V.logEnable = true;
        var progress = new List<float>();

        // The pass owns only the part of the bar from 0.2 to 0.5; the callback samples the state's
        // progress as the frames go by.
        Assert.True(_f.RunPass(_f.packageRoot, 0, 0.2f, 0.5f, s => progress.Add(s.progress)));

        var started = StartedDownloads();
        foreach (var (folder, prefix) in new[] { (KELTO, "k"), (LIRRABEL, "l") })
            for (int i = 0; i < 3; i++)
            {
                string url = Url(_f.packageRoot, folder, prefix + i);
                Assert.Contains(started, l => l.Contains(url, StringComparison.Ordinal));
                // The package is on the disk already: the cache takes none of the player's space for it.
                Assert.False(BundleCache.IsVersionCached(url, HashOf(_f.packageFolder, folder, prefix + i)));
            }
        Assert.Equal(0, BundleCache.spaceOccupied);
        // 0 marks the package as the source of the assets in use; a completed pass from a content
        // server records 1 here.
        Assert.Equal(0, PrefInt(EPlayerPrefs.Valid_asset_batch_from_server));
        Assert.Equal(0, PrefInt(EPlayerPrefs.Valid_asset_batch_index));
        Assert.Equal((int)VAssetsCacheState._pre_manifest_version_code, PrefInt(EPlayerPrefs.Valid_full_manifest_version_code));
        Assert.Contains("Save valid assetmanifest version code " + VAssetsCacheState._pre_manifest_version_code, _f.host.Lines(LogLevel.Info));
        Assert.Contains(_f.host.Lines(LogLevel.Info), l => l.StartsWith("Cache path:" + _f.packageRoot + ",index:0,cost:", StringComparison.Ordinal));
        // The bar only moves forward, inside the state's span, and ends at its end.
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1], "progress went back at frame " + i);
        Assert.All(progress, p => Assert.InRange(p, 0.2f, 0.5f));
        Assert.Equal(0.5f, _f.cacheState.progress, 4);
    }

    [Fact]
    public void A_pass_with_everything_cached_fetches_only_the_manifests_and_the_batch_information()
    {
        string serverFolder = Path.Combine(_f.host.dataFolder, "server");
        WriteFolder(serverFolder, KELTO, Numbered("k", 4));
        WriteFolder(serverFolder, LIRRABEL, Numbered("l", 4));
        _f.WritePackage(4);
        using var server = new PackageServer(serverFolder);
        _f.config.cdn_url = server.root;
        _f.config.assets_update_mode = EUpdateMode.Auto;
        V.logEnable = true;
        Assert.True(_f.RunPass(_f.config.server_asset_root_path, 0));
        // Two folders, each with one manifest, one batch information bundle and four bundles, give
        // 2 * 6 = 12 downloads on an empty cache.
        Assert.Equal(2 * (1 + 1 + 4), StartedDownloads().Count);
        // Without this the second count would still include the twelve lines of the first pass.
        _f.host.log.Clear();

        Assert.True(_f.RunPass(_f.config.server_asset_root_path, 0, 0f, 0.3f));

        var started = StartedDownloads();
        // One manifest and one batch information bundle for each of the two folders; the eight
        // bundles come from the cache and start no download.
        Assert.Equal(4, started.Count);
        Assert.Equal(2, started.FindAll(l => l.Contains(VAssetsCacheState._batch_asset_bundle_name, StringComparison.Ordinal)).Count);
        Assert.Equal(0.3f, _f.cacheState.progress, 4);
    }

    [Fact]
    public void A_package_pass_never_retries_and_a_failed_download_breaks_it_off_without_a_record()
    {
        _f.WritePackage(2);
        // A damaged file no longer matches the hash its manifest gives it.
        string damaged = Path.Combine(_f.packageFolder, "android", LIRRABEL, "assets/vbundles/l1.txt");
        var bytes = File.ReadAllBytes(damaged);
        // XOR with a value other than zero is certain to change the byte, and the length stays the
        // same, so only the content is wrong.
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(damaged, bytes);

        Assert.False(_f.RunPass(_f.packageRoot, 0));

        // The address is built from packageRoot, as the pass was given it, while the file was
        // damaged through packageFolder, its place on the disk.
        string url = VBundle.GetUrl(_f.packageRoot, LIRRABEL, "assets/vbundles/l1.txt");
        Assert.Contains(url + " 一直缓存失败,放弃……", _f.host.Lines(LogLevel.Error));
        Assert.Contains(_f.packageRoot + " 没有缓存到,Batch index =0 所有的资源……", _f.host.Lines(LogLevel.Warning));
        // Checks for the keys themselves and not for a value, since a broken pass must not write
        // even a 0.
        Assert.False(PlayerPrefs.HasKey(nameof(EPlayerPrefs.Valid_full_manifest_version_code)));
        Assert.False(PlayerPrefs.HasKey(nameof(EPlayerPrefs.Valid_asset_batch_index)));
        Assert.Null(_f.machine.trunkState);
    }

    /// <summary>
    /// With 15 refusals, Auto and Wifi stop at the retry limit and fail. With 9 refusals the tenth
    /// request is answered, so the pass completes after 10. Request has no such limit: it sits out
    /// 15 refusals and completes on the 16th request.
    /// </summary>
    [Theory]
    [InlineData(EUpdateMode.Auto, 15, false, VAssetsCacheState.SERVER_RETRY_COUNT)]
    [InlineData(EUpdateMode.Wifi, 15, false, VAssetsCacheState.SERVER_RETRY_COUNT)]
    [InlineData(EUpdateMode.Auto, 9, true, 10)]
    [InlineData(EUpdateMode.Request, 15, true, 16)]
    public void A_content_server_download_gets_ten_attempts_or_in_update_mode_Request_as_many_as_it_takes(
        EUpdateMode mode, int failedAnswers, bool completes, int requests)
    {
        _f.WritePackage(1);
        using var server = new PackageServer(_f.packageFolder);
        _f.config.cdn_url = server.root;
        _f.config.assets_update_mode = mode;
        // The attempts themselves are counted here, not the waits between them.
        _f.cacheState.firstRetryDelay = 0.05f;
        _f.cacheState.maxRetryDelay = 0.1f;
        // The server keys both refuseFirst and requests by this path relative to its root, so the
        // same string sets up the refusals and reads the count.
        string served = "android/" + KELTO + "/assets/vbundles/k0.txt";
        server.refuseFirst[served] = failedAnswers;

        Assert.Equal(completes, _f.RunPass(_f.config.server_asset_root_path, 0));

        Assert.Equal(requests, server.requests[served]);
        // A broken pass leaves the key unwritten, which PrefInt reports as -100.
        Assert.Equal(completes ? 1 : -100, PrefInt(EPlayerPrefs.Valid_asset_batch_from_server));
    }

    private string ServerFolder => Path.Combine(_f.host.dataFolder, "server");

    /// <summary>
    /// A folder's manifest is a file with the folder's own name inside it, so the name appears
    /// twice in the path.
    /// </summary>
    private static string ManifestFile(string root, string folder) => Path.Combine(root, "android", folder, folder);

    /// <summary>
    /// Reads the manifest from the disk and not from the cache, so after a rewrite it returns the
    /// changed entries. A file that cannot be read as a bundle fails the test here.
    /// </summary>
    private static AssetBundleManifest ReadManifest(string root, string folder)
    {
        Assert.True(BundleFile.TryRead(File.ReadAllBytes(ManifestFile(root, folder)), out var file, out _));
        return AssetBundleManifest.Parse(file.payload);
    }

    /// <summary>Rewrites a folder's manifest on disk, to serve one the builder would never write.</summary>
    private static void RewriteManifest(string root, string folder, Action<AssetBundleManifest> change)
    {
        // Starts from the manifest already written, so the entries that the change does not touch
        // keep their hashes and sizes. The folder must therefore have been written before.
        var manifest = ReadManifest(root, folder);
        change(manifest);
        File.WriteAllBytes(ManifestFile(root, folder), BundleWriter.PackManifest(folder, manifest));
    }

    /// <summary>
    /// Keeps the length, so the size in the manifest still fits and only the hash gives the change
    /// away. A second call on the same file would undo the first.
    /// </summary>
    private static void FlipLastByte(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The configuration points at the new server when this returns, so server_asset_root_path is
    /// to be read afterwards. The caller owns the server and disposes of it.
    /// </summary>
    private PackageServer ServeFolder(string folder, EUpdateMode mode = EUpdateMode.Auto)
    {
        var server = new PackageServer(folder);
        _f.config.cdn_url = server.root;
        _f.config.assets_update_mode = mode;
        return server;
    }

    /// <summary>
    /// Each case pairs a label for the failure message with an action that spoils k0 under the
    /// given root. The first keeps the size but breaks the hash, and the second makes the file
    /// longer than its recorded size. The third leaves the file alone and gives the manifest the
    /// hash (7, 0, 0, 0), the shape under which manifests are cached by version code.
    /// </summary>
    public static TheoryData<string, Action<string>> RefusedAnswers => new()
    {
        { "tampered bytes", root => FlipLastByte(Path.Combine(root, "android", KELTO, "assets/vbundles/k0.txt")) },
        { "more bytes than the manifest gives it", root => File.AppendAllText(Path.Combine(root, "android", KELTO, "assets/vbundles/k0.txt"), new string('x', 50_000)) },
        { "a hash that reads as a version number", root => RewriteManifest(root, KELTO, m =>
            m.Add("assets/vbundles/k0.txt", new Hash128(7, 0, 0, 0), null, m.GetAssetBundleSize("assets/vbundles/k0.txt"))) },
    };

    [Theory]
    [MemberData(nameof(RefusedAnswers))]
    public void A_bundle_the_content_server_answers_wrongly_is_asked_for_once_never_cached_and_breaks_the_pass(string what, Action<string> spoil)
    {
        WriteFolder(ServerFolder, KELTO, Numbered("k", 2));
        WriteFolder(ServerFolder, LIRRABEL, Numbered("l", 1));
        // Must come after both folders are written, because the actions change files that already
        // exist.
        spoil(ServerFolder);
        using var server = ServeFolder(ServerFolder);
        string served = "android/" + KELTO + "/assets/vbundles/k0.txt";

        Assert.False(_f.RunPass(_f.config.server_asset_root_path, 0), what);

        // One request only: unlike a refused answer, an answer with the wrong content is not asked
        // for again.
        Assert.Equal(1, server.requests[served]);
        string url = Url(_f.config.server_asset_root_path, KELTO, "k0");
        Assert.Contains(_f.host.Lines(LogLevel.Warning), l => l.StartsWith("VAssetsCacheState> " + url + " 内容校验失败,不再重试", StringComparison.Ordinal));
        Assert.Contains(url + " 一直缓存失败,放弃……", _f.host.Lines(LogLevel.Error));
        // Read after the spoiling, so in the third case this is the made-up hash. The file's own
        // hash is checked as well, because a wrong bundle could have been stored under either of
        // the two.
        var manifestHash = ReadManifest(ServerFolder, KELTO).GetAssetBundleHash("assets/vbundles/k0.txt");
        Assert.False(BundleCache.IsVersionCached(url, manifestHash), "nothing of it is cached");
        Assert.False(BundleCache.IsVersionCached(url, HashOf(ServerFolder, KELTO, "k0")), "nothing of it is cached");
        Assert.Equal(-100, PrefInt(EPlayerPrefs.Valid_asset_batch_from_server));
        // The other bundles were fine and are kept for the next pass.
        Assert.True(BundleCache.IsVersionCached(Url(_f.config.server_asset_root_path, KELTO, "k1"), HashOf(ServerFolder, KELTO, "k1")));
    }

    [Fact]
    public void Retries_of_a_failing_content_server_download_wait_a_doubling_back_off()
    {
        _f.WritePackage(1);
        using var server = ServeFolder(_f.packageFolder);
        string served = "android/" + KELTO + "/assets/vbundles/k0.txt";
        // Three refusals and then an answer make four requests, with three waits between them. The
        // retry delays are left at their defaults here.
        server.refuseFirst[served] = 3;
        var asked = new List<float>();

        Assert.True(_f.RunPass(_f.config.server_asset_root_path, 0, eachFrame: _ =>
        {
            // Notes the game time of the frame that first sees a new request. At most one time is
            // added a frame, so the list matches the attempts as long as they lie at least a frame
            // apart.
            if (server.requests.GetValueOrDefault(served) > asked.Count) asked.Add(Time.realtimeSinceStartup);
        }));

        Assert.Equal(4, asked.Count);
        for (int i = 1; i < asked.Count; i++)
        {
            // The factor is 1, 2 and 4 for the three waits. Only the lower bound is checked, since
            // the request itself and the frame step add a little time.
            float wait = VAssetsCacheState.FIRST_RETRY_DELAY * (1 << (i - 1));
            Assert.True(asked[i] - asked[i - 1] >= wait, "attempt " + (i + 1) + " came " + (asked[i] - asked[i - 1]) + " s after the one before, not " + wait);
        }
    }

    /// <summary>
    /// In each case one limit is set to 1000 s, far out of reach, so that the other one alone ends
    /// the pass: 6 s without an answer in the first, 4 s for the whole pass in the second. The text
    /// at the end tells in the log which limit it was.
    /// </summary>
    [Theory]
    [InlineData(6f, 1000f, 6f, " 长时间没有响应")]
    [InlineData(1000f, 4f, 4f, " 更新超时")]
    public void A_content_server_that_never_answers_is_given_up_in_bounded_time_and_the_panel_is_told(
        float stallLimit, float passLimit, float givenUpAfter, string why)
    {
        _f.WritePackage(1);
        using var server = ServeFolder(_f.packageFolder);
        server.hang = true;
        _f.cacheState.serverStallLimit = stallLimit;
        _f.cacheState.serverPassLimit = passLimit;
        var statuses = new List<string>();
        float start = Time.realtimeSinceStartup;

        Assert.False(_f.RunPass(_f.config.server_asset_root_path, 0, eachFrame: s =>
        {
            // Keeps a status only when it differs from the last one, so the list holds the order
            // of the messages and not one entry a frame.
            if (statuses.Count == 0 || statuses[^1] != s.statusText) statuses.Add(s.statusText);
        }));

        // Game time of the headless host, which steps a fixed 1/60 s a frame whatever the machine does.
        Assert.InRange(Time.realtimeSinceStartup - start, givenUpAfter, givenUpAfter + 0.2f);
        Assert.True(_f.cacheState.gaveUpServer);
        // Two requests for a set of two folders: while these hang, nothing is asked for again and
        // no bundle is asked for.
        Assert.Equal(2, server.total);
        Assert.Contains(_f.host.Lines(LogLevel.Warning), l => l == "VAssetsCacheState> " + _f.config.server_asset_root_path + why + ",放弃本次更新,使用已有的资源……");
        // The order matters to the player: the check is announced first, the word that starting
        // goes on without updates comes last, and the notice about the silent server falls between
        // them.
        Assert.Equal(VLoadingTexts.checkingForUpdates, statuses[0]);
        Assert.Contains(VLoadingTexts.ServerNotAnswering(1), statuses);
        Assert.Equal(VLoadingTexts.startingWithoutUpdates, statuses[^1]);
        Assert.False(PlayerPrefs.HasKey(nameof(EPlayerPrefs.Valid_full_manifest_version_code)));
    }

    [Fact]
    public void A_manifest_whose_bundles_depend_on_each_other_in_a_circle_is_refused_and_the_set_in_use_stays()
    {
        _f.WritePackage(2);
        // This complete package pass provides the set in use, whose record must survive the
        // refused update.
        Assert.True(_f.RunPass(_f.packageRoot, 0));
        int valid = PrefInt(EPlayerPrefs.Valid_full_manifest_version_code);
        WriteFolder(ServerFolder, KELTO, Numbered("k", 2));
        WriteFolder(ServerFolder, LIRRABEL, Numbered("l", 2));
        // k0 needs k1 and k1 needs k0. Hashes and sizes are taken over from the old entries, so
        // the circle is the only thing wrong with the manifest.
        RewriteManifest(ServerFolder, KELTO, m =>
        {
            m.Add("assets/vbundles/k0.txt", m.GetAssetBundleHash("assets/vbundles/k0.txt"), new[] { "assets/vbundles/k1.txt" }, m.GetAssetBundleSize("assets/vbundles/k0.txt"));
            m.Add("assets/vbundles/k1.txt", m.GetAssetBundleHash("assets/vbundles/k1.txt"), new[] { "assets/vbundles/k0.txt" }, m.GetAssetBundleSize("assets/vbundles/k1.txt"));
        });
        using var server = ServeFolder(ServerFolder);

        Assert.False(_f.RunPass(_f.config.server_asset_root_path, 0));

        // The manifest arrived intact, so asking again would bring the same circle; it is fetched
        // once.
        Assert.Equal(1, server.requests["android/" + KELTO + "/" + KELTO]);
        Assert.Contains(_f.host.Lines(LogLevel.Error), l => l.Contains("assets/vbundles/k0.txt -> assets/vbundles/k1.txt -> assets/vbundles/k0.txt", StringComparison.Ordinal));
        string manifestUrl = VBundle.GetUrl(_f.config.server_asset_root_path, KELTO, KELTO);
        // Manifests are looked up in the cache by their version code in the first part of the
        // hash, not by a hash of their content as bundles are.
        Assert.False(BundleCache.IsVersionCached(manifestUrl, new Hash128(VAssetsCacheState._pre_manifest_version_code, 0, 0, 0)));
        Assert.Equal(valid, PrefInt(EPlayerPrefs.Valid_full_manifest_version_code));
        // Still the 0 that the package pass recorded, so the source has not switched to the
        // server.
        Assert.Equal(0, PrefInt(EPlayerPrefs.Valid_asset_batch_from_server));
        // Nor is the other folder's good manifest kept: only a whole set enters the cache.
        Assert.False(BundleCache.IsVersionCached(VBundle.GetUrl(_f.config.server_asset_root_path, LIRRABEL, LIRRABEL),
            new Hash128(VAssetsCacheState._pre_manifest_version_code, 0, 0, 0)));
    }

    [Fact]
    public void A_pass_that_breaks_off_leaves_the_set_in_use_whole_and_a_later_complete_one_replaces_it()
    {
        WriteFolder(ServerFolder, KELTO, new[] { ("k0", "first"), ("k1", "k1 text") });
        WriteFolder(ServerFolder, LIRRABEL, Numbered("l", 1));
        using var server = ServeFolder(ServerFolder);
        string root = _f.config.server_asset_root_path;
        Assert.True(_f.RunPass(root, 0));
        // Both this hash and the version code below must be taken now: the folder is about to be
        // rewritten, and the next pass may change the version code.
        var first = HashOf(ServerFolder, KELTO, "k0");
        uint firstVersion = VAssetsCacheState._pre_manifest_version_code;

        // An update in which one bundle arrives and another comes tampered.
        WriteFolder(ServerFolder, KELTO, new[] { ("k0", "second"), ("k1", "k1 text, newer") });
        FlipLastByte(Path.Combine(ServerFolder, "android", KELTO, "assets/vbundles/k1.txt"));
        Assert.False(_f.RunPass(root, 0));

        var second = HashOf(ServerFolder, KELTO, "k0");
        Assert.True(BundleCache.IsVersionCached(Url(root, KELTO, "k0"), second), "the new bundle is kept for the next try");
        Assert.True(BundleCache.IsVersionCached(Url(root, KELTO, "k0"), first), "the bundle in use is still there");
        Assert.True(BundleCache.IsVersionCached(VBundle.GetUrl(root, KELTO, KELTO), new Hash128(firstVersion, 0, 0, 0)));
        // The record still names the first version, and it is this record that keeps the old
        // manifest, and with it the old bundles, in use.
        Assert.Equal((int)firstVersion, PrefInt(EPlayerPrefs.Valid_full_manifest_version_code));

        // The next start, with the server gone, runs on the first set from the cache.
        server.hang = true;
        // A new load module stands for a new launch. The manifest is awaited before k0 is asked
        // for, because the manifest decides which cached version of k0 is meant.
        var load = new VLoadModule();
        _f.host.registry.AddModule(load);
        VBundle manifest = null;
        load.GetAsset(KELTO + "/" + KELTO, b => manifest = b);
        _f.RunUntil(() => manifest != null);
        VBundle k0 = null;
        load.GetAsset(KELTO + "/assets/vbundles/k0.txt", b => k0 = b);
        _f.RunUntil(() => k0 != null);
        // Both versions of k0 are in the cache by now, so the text proves that the old manifest
        // picked the one belonging to its set.
        Assert.Equal("first", k0.GetAsset<TextAsset>().text);

        // Once an update is whole, what it replaced goes.
        server.hang = false;
        // Writes the same content again, which replaces the tampered k1 with a good file.
        WriteFolder(ServerFolder, KELTO, new[] { ("k0", "second"), ("k1", "k1 text, newer") });
        Assert.True(_f.RunPass(root, 0));
        // Only now may the old k0 and the old manifest leave the cache, because the new set is
        // complete and recorded.
        Assert.False(BundleCache.IsVersionCached(Url(root, KELTO, "k0"), first));
        Assert.True(BundleCache.IsVersionCached(Url(root, KELTO, "k0"), second));
        Assert.False(BundleCache.IsVersionCached(VBundle.GetUrl(root, KELTO, KELTO), new Hash128(firstVersion, 0, 0, 0)));
    }

    [Fact]
    public void No_more_than_www_max_num_downloads_are_in_flight_at_once()
    {
        // 25 bundles in each of two folders are far more than the limit of 10, so the queue has
        // enough work to fill every slot.
        _f.WritePackage(25);
        V.logEnable = true;
        _f.config.www_max_num = 10;
        int most = 0;

        Assert.True(_f.RunPass(_f.packageRoot, 0, eachFrame: s => most = Math.Max(most, s.inCachingCount)));

        // Equality checks both sides: the limit was not exceeded in any sampled frame, and it was
        // really reached.
        Assert.Equal(10, most);
        var started = StartedDownloads();
        // The limit may delay a download but not drop it, so the bundles of the second folder must
        // all have been started.
        for (int i = 0; i < 25; i++)
            Assert.Contains(started, l => l.Contains(Url(_f.packageRoot, LIRRABEL, "l" + i), StringComparison.Ordinal));
    }

    [Fact]
    public void A_newer_bundle_on_the_content_server_replaces_the_package_one_at_the_next_launch()
    {
        // Only "news" differs between package and server; "same" has equal content in both.
        WriteFolder(_f.packageFolder, KELTO, new[] { ("news", "from the package"), ("same", "unchanged") });
        WriteFolder(_f.packageFolder, LIRRABEL, Numbered("l", 1));
        string serverFolder = Path.Combine(_f.host.dataFolder, "server");
        WriteFolder(serverFolder, KELTO, new[] { ("news", "from the content server"), ("same", "unchanged") });
        WriteFolder(serverFolder, LIRRABEL, Numbered("l", 1));
        using (var server = new PackageServer(serverFolder))
        {
            _f.config.cdn_url = server.root;
            _f.config.assets_update_mode = EUpdateMode.Auto;
            // The passes run in launch order, package first and then server, each on its own part
            // of the bar.
            Assert.True(_f.RunPass(_f.packageRoot, 0, 0f, 0.3f));
            Assert.True(_f.RunPass(_f.config.server_asset_root_path, 0, 0.3f, 0.6f));
            Assert.Equal(1, server.requests["android/" + KELTO + "/assets/vbundles/news.txt"]);
        }
        Assert.Equal(1, PrefInt(EPlayerPrefs.Valid_asset_batch_from_server));

        // The next launch reads its bundles through the cache, with the content server gone.
        var load = new VLoadModule();
        _f.host.registry.AddModule(load);
        VBundle manifest = null;
        load.GetAsset(KELTO + "/" + KELTO, b => manifest = b);
        _f.RunUntil(() => manifest != null);
        Assert.NotNull(manifest.GetAsset<AssetBundleManifest>());
        VBundle news = null;
        var request = load.GetAsset(KELTO + "/assets/vbundles/news.txt", b => news = b);
        _f.RunUntil(() => news != null);

        // The address shows where the load module looks for the bundle: under the server's root,
        // although the server has been disposed of, so the content must come from the cache.
        Assert.StartsWith(_f.config.server_asset_root_path, request.fullUrlPath);
        Assert.Equal("from the content server", news.GetAsset<TextAsset>().text);
    }

    [Fact]
    public void A_package_pass_while_the_assets_in_use_came_from_the_content_server_records_nothing()
    {
        _f.WritePackage(1);
        // 1, 77 and 3 are set so that a write by the pass would show: a package pass for batch 0
        // would record 0 as source and 0 as index.
        PlayerPrefs.SetInt(nameof(EPlayerPrefs.Valid_asset_batch_from_server), 1);
        PlayerPrefs.SetInt(nameof(EPlayerPrefs.Valid_full_manifest_version_code), 77);
        PlayerPrefs.SetInt(nameof(EPlayerPrefs.Valid_asset_batch_index), 3);

        Assert.True(_f.RunPass(_f.packageRoot, 0));

        Assert.Equal(1, PrefInt(EPlayerPrefs.Valid_asset_batch_from_server));
        Assert.Equal(77, PrefInt(EPlayerPrefs.Valid_full_manifest_version_code));
        Assert.Equal(3, PrefInt(EPlayerPrefs.Valid_asset_batch_index));
    }

    [Fact]
    public void Entering_the_pass_while_it_runs_is_refused_and_tells_the_new_caller_false_once()
    {
        _f.WritePackage(2);
        var first = new List<bool>();
        var second = new List<bool>();
        Assert.True(_f.machine.Enter<VAssetsCacheState>(new VAssetsCacheStateArgs(_f.packageRoot, 0, first.Add, 0f, 1f)));

        // Refused at once by the return value, while the callback is told later: the list is still
        // empty right after the call.
        Assert.False(_f.machine.Enter<VAssetsCacheState>(new VAssetsCacheStateArgs(_f.packageRoot, 0, second.Add, 0f, 1f)));
        Assert.Empty(second);
        _f.RunUntil(() => first.Count > 0);

        // The second caller hears a single false, and the running pass still ends with true for
        // the first.
        Assert.Equal(new[] { false }, second);
        Assert.Equal(new[] { true }, first);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_argument_record_is_refused_with_one_false(bool plainRecord)
    {
        var told = new List<bool>();
        // The plain record has only a callback, and the other adds a span of the bar. Neither
        // carries the root and batch index that the pass needs.
        VStateArgs args = plainRecord ? new VStateArgs(told.Add) : new VProgressStateArgs(told.Add, 0f, 1f);

        Assert.False(_f.machine.Enter<VAssetsCacheState>(args));
        // The false is not told inside Enter, so frames must run; the second frame gives a
        // repeated call the chance to show up.
        _f.host.Frames(2);

        Assert.Equal(new[] { false }, told);
        Assert.Contains("参数错误", _f.host.Lines(LogLevel.Error));
    }
}
