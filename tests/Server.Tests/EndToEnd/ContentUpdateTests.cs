/*
 * Runs a content update from build to game. The fixture copies the repository's content, changes
 * one text and builds a server folder from it; the tests share that folder and treat it as
 * read-only. Two of them copy it into a fresh server's content folder, boot the game with that
 * server as its CDN and look at the text shown, the saved flag and the bundle cache. The remaining
 * test compares the built folder with the package file by file.
 */
using ContentBuilder;
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Storage;
using Kelto;
using Lirrabel.Tests;
using Lirrabel.Tests.screens;

namespace Lirrabel.Server.Tests.EndToEnd;

/// <summary>
/// A newer content version, written by the content builder into the folder the server serves,
/// reaches a game whose updates are on: downloaded, checked against its manifest hash, used. A
/// bundle altered on the server is refused and never enters the cache.
/// </summary>
public sealed class ContentUpdateTests : IClassFixture<ContentUpdateTests.NewerContent>
{
    /// <summary>
    /// Path below the kelto folder, written just as the manifest's first column has it, since
    /// ManifestHash compares the two for equality.
    /// </summary>
    private const string TEXT_BUNDLE = "assets/vbundles/xlsxassets/text.asset";
    private const int TEXT_KEY = 10001;
    private const string NEW_ENGLISH = "Boosters (new season)";

    private readonly NewerContent _content;

    /// <summary>
    /// xUnit creates the fixture once for the class and passes the same instance to each test, so
    /// the build is not repeated.
    /// </summary>
    public ContentUpdateTests(NewerContent content) => _content = content;

    /// <summary>The repository's content with one text changed, built once into a content server folder.</summary>
    public sealed class NewerContent : IDisposable
    {
        public NewerContent()
        {
            string repository = TestPostgres.RepositoryRoot();
            root = Path.Combine(Path.GetTempPath(), "lirrabel-newer-content-" + Guid.NewGuid().ToString("N"));
            string content = Path.Combine(root, "content");
            folder = Path.Combine(root, "server");
            // The build works on a copy, so the changed text never touches the repository.
            CopyFolder(Path.Combine(repository, "content"), content);
            string texts = Path.Combine(content, "tables", "Text.tsv");
            var lines = File.ReadAllLines(texts);
            // The tab in the prefix keeps a longer key such as 100010 from matching.
            int row = Array.FindIndex(lines, l => l.StartsWith(TEXT_KEY + "\t", StringComparison.Ordinal));
            // FindIndex gives -1 when the key is missing, and row 0 is no place for a text either,
            // so both stop here.
            Assert.True(row > 0, "text " + TEXT_KEY + " is not in the Text table");
            lines[row] = TEXT_KEY + "\t道具（新赛季）\t" + NEW_ENGLISH;
            File.WriteAllText(texts, string.Join("\n", lines) + "\n");

            var errors = new StringWriter();
            int exit = ContentBuild.Run(new BuildOptions
            {
                contentFolder = content,
                packageFolder = Path.Combine(repository, "package"),
                serverFolder = folder,
            }, TextWriter.Null, errors);
            // The builder reports failure through its exit code; the collected error output
            // explains it in the test result.
            Assert.True(exit == 0, "the content build failed: " + errors);
        }

        public string root { get; }

        /// <summary>The built content server folder (holding android/).</summary>
        public string folder { get; }

        public void Dispose()
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_builder_writes_only_the_changed_bundle_anew_and_a_server_configuration_to_start_from()
    {
        string package = Path.Combine(TestPostgres.RepositoryRoot(), "package", "android");
        string served = Path.Combine(_content.folder, "android");
        // Lists served files that the package lacks or holds with other bytes. A file found in the
        // package alone would not show up here. Separators become slashes and the sort is ordinal,
        // so the expected list holds on any platform.
        var changed = Directory.GetFiles(served, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(served, f).Replace('\\', '/'))
            .Where(f => !File.Exists(Path.Combine(package, f)) || !File.ReadAllBytes(Path.Combine(package, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(served, f))))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();

        // The text bundle, the manifest that lists its new hash, and the server's own settings file.
        Assert.Equal(new[] { "config.ini", "kelto/" + TEXT_BUNDLE, "kelto/kelto" }, changed);
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(served, "config.ini")), line => line.StartsWith("UPDATE_MODE", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_with_updates_on_downloads_the_newer_text_checks_it_and_shows_it()
    {
        using var server = TestServer.Start();
        // Each test serves its own copy, so altering a bundle there leaves the shared fixture as
        // built.
        CopyFolder(_content.folder, server.contentFolder);
        string cdn = server.address + "/content/";
        // The cache is looked up by address and hash together, so this must be the very address
        // the game downloads from.
        string bundleUrl = cdn + "android/kelto/" + TEXT_BUNDLE;

        using var s = new GamingSession();
        s.Boot("UPDATE_MODE=auto", "CDN=" + cdn, "FORCE_LANGUAGE=english");

        Assert.Equal(NEW_ENGLISH, VTools.GetLanguageText(TEXT_KEY));
        // The flag is 1 after a completed pass; the default of 0 makes a flag that was never
        // written fail here.
        Assert.Equal(1, PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_asset_batch_from_server), 0));
        Assert.True(BundleCache.IsVersionCached(bundleUrl, ManifestHash(_content.folder)), "the new text bundle is not cached at its manifest hash");
        // The text looked for means "failed" in the game's own log messages.
        Assert.DoesNotContain(s.host.Lines(LogLevel.Error), l => l.Contains("失败", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_altered_on_the_server_is_refused_never_cached_and_the_game_keeps_its_own_text()
    {
        using var server = TestServer.Start();
        CopyFolder(_content.folder, server.contentFolder);
        string served = Path.Combine(server.contentFolder, "android", "kelto", TEXT_BUNDLE);
        byte[] altered = File.ReadAllBytes(served);
        // XOR with a non-zero value is certain to change the last byte while the length stays the
        // same, so the size gives nothing away. The manifest keeps the hash of the unaltered
        // bundle.
        altered[^1] ^= 0x5A;
        File.WriteAllBytes(served, altered);
        string cdn = server.address + "/content/";
        string bundleUrl = cdn + "android/kelto/" + TEXT_BUNDLE;

        using var s = new GamingSession();
        s.Boot("UPDATE_MODE=auto", "CDN=" + cdn, "FORCE_LANGUAGE=english");

        Assert.Equal("Boosters", VTools.GetLanguageText(TEXT_KEY));
        // The log line says that caching this address kept failing and was given up.
        Assert.Contains(s.host.Lines(LogLevel.Error), l => l.StartsWith(bundleUrl + " 一直缓存失败,放弃", StringComparison.Ordinal));
        // The pass gave up, so nothing from it counts: the package's assets stay in use.
        Assert.Equal(0, PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_asset_batch_from_server), 0));
        Assert.False(BundleCache.IsVersionCached(bundleUrl, ManifestHash(_content.folder)));
        // The lookup above would miss a copy stored under another hash, so the cached files
        // themselves are searched. EndsWith also finds the bundle behind a header written ahead of
        // it.
        foreach (string file in Directory.GetFiles(BundleCache.cacheFolder, "*", SearchOption.AllDirectories))
            Assert.False(File.ReadAllBytes(file).AsSpan().EndsWith(altered), "the altered bundle was cached in " + file);
    }

    // The text bundle's content hash as the served manifest lists it.
    private static Hash128 ManifestHash(string serverFolder)
    {
        foreach (string line in File.ReadAllLines(Path.Combine(serverFolder, "android", "kelto", "kelto")))
        {
            var parts = line.Split('\t');
            // The path is tested first, so a line without a tab never reaches parts[1].
            if (parts[0] == TEXT_BUNDLE && Hash128.TryParse(parts[1], out var hash)) return hash;
        }
        // Throwing matters for the refusal test: a made-up hash would be absent from the cache and
        // let its check pass for nothing.
        throw new InvalidOperationException("the manifest does not list " + TEXT_BUNDLE);
    }

    private static void CopyFolder(string from, string to)
    {
        // File.Copy does not create folders, so the whole tree is made first, empty folders
        // included.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders, as nothing above has then created the target.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }
}
