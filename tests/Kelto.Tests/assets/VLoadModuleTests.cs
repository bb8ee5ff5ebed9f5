/*
 * Checks the load module against real bundle files: dependency order, callback timing, use counts,
 * failed downloads and collection. The constructor writes a package with a small dependency graph
 * and loads its manifest, which the module needs to find dependencies. Tests then request bundles
 * by full path, let frames pass until they are ready, and give them back with UnUseAsset. Giving
 * back only lowers the count; GCUnUseBundle is the separate step that destroys bundles nobody
 * uses.
 */
using Engine.Assets;
using Engine.Core;
using Xunit;
using static Kelto.Tests.assets.BundleFixture;

namespace Kelto.Tests.assets;

public sealed class VLoadModuleTests : IDisposable
{
    private const string A = "assets/vbundles/a.txt";
    private const string B = "assets/vbundles/b.txt";
    private const string DEP = "assets/vbundles/dep.txt";
    private const string DEP2 = "assets/vbundles/dep2.txt";
    private const string X = "assets/vbundles/x.txt";
    private const string Y = "assets/vbundles/y.txt";
    private const string P = "assets/vbundles/p.txt";
    private const string Q = "assets/vbundles/q.txt";
    private const string MISSING = "assets/vbundles/missing.txt";
    private const string SHADER = "assets/vbundles/shaders/ui.shader";

    private readonly BundleFixture _f = new();

    public VLoadModuleTests()
    {
        // The trailing names are dependencies: A needs DEP, which needs DEP2; X needs P and Q; Y
        // shares P with X; B stands alone.
        _f.AddText(KELTO, A, "a", DEP);
        _f.AddText(KELTO, DEP, "dep", DEP2);
        _f.AddText(KELTO, DEP2, "dep2");
        _f.AddText(KELTO, B, "b");
        _f.AddText(KELTO, X, "x", P, Q);
        _f.AddText(KELTO, Y, "y", P);
        _f.AddText(KELTO, P);
        _f.AddText(KELTO, Q);
        _f.AddText(KELTO, MISSING);
        _f.AddAsset(KELTO, SHADER, "assets/vbundles/shaders/ui.txt", "shader"u8.ToArray());
        _f.WritePackage();
        // Deleted after the package is written, so the manifest still lists the bundle but its
        // download must fail.
        File.Delete(Path.Combine(_f.FolderPath(KELTO), MISSING));
        _f.LoadManifest(KELTO);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Every call adds a user to the bundle, so a test that loads twice must also release twice
    /// before the bundle can be collected. Progress reaches 1 for a failed bundle too, so the wait
    /// ends either way.
    /// </summary>
    private VBundle Load(string bundleName)
    {
        var bundle = _f.loadModule.GetAsset(K(bundleName), static _ => { });
        _f.RunUntil(() => bundle.progress == 1f);
        return bundle;
    }

    [Fact]
    public void AManifestMadeInCodeWithACircleIsNotFollowedRoundAndTheCircleIsNamed()
    {
        // Read from a file such a manifest is refused; made in code it reaches the load module as it is.
        var manifest = _f.loadModule.GetBundle(KELTO + "/" + KELTO).GetAsset<Engine.Assets.Bundles.AssetBundleManifest>();
        // Closes the circle A, DEP, DEP2, A by giving DEP2 a dependency on A; its hash and size
        // are carried over so that nothing else about it changes.
        manifest.Add(DEP2, manifest.GetAssetBundleHash(DEP2), new[] { A }, manifest.GetAssetBundleSize(DEP2));

        var a = Load(A);

        Assert.Equal("a", a.GetAsset<TextAsset>().text);
        Assert.Contains(_f.host.Lines(LogLevel.Error), l => l.Contains(A + " -> " + DEP + " -> " + DEP2 + " -> " + A, StringComparison.Ordinal));
        var dep2 = (VAssetBundle)_f.loadModule.GetBundle(K(DEP2));
        // The link that would lead back to A is the one left out, so DEP2 can finish and the
        // others after it.
        Assert.Empty(dep2.depends);
    }

    [Fact]
    public void CallbacksComeInRequestOrderAcrossBundlesEvenWhenTheLaterOneIsReadyFirst()
    {
        // B is loaded beforehand, so its later request could be answered at once. It still has to
        // wait behind A, which has DEP and DEP2 to fetch.
        var b = Load(B);
        var delivered = new List<(string name, int frame)>();
        _f.host.Frames(1);
        int frameA = Time.frameCount;
        _f.loadModule.GetAsset(K(A), bundle => delivered.Add((bundle.bundleName, Time.frameCount)));
        _f.host.Frames(1);
        int frameB = Time.frameCount;
        _f.loadModule.GetAsset(K(B), bundle => delivered.Add((bundle.bundleName, Time.frameCount)));

        _f.RunUntil(() => delivered.Count == 2);
        Assert.Equal(new[] { A, B }, delivered.Select(d => d.name));
        Assert.True(delivered[0].frame > frameA + 2, "a had two dependencies to fetch first");
        Assert.True(delivered[1].frame >= delivered[0].frame);
        Assert.True(delivered[1].frame > frameB);
    }

    [Fact]
    public void ACallbackAskedForInsideAFrameIsNeverAnsweredInThatFrame()
    {
        var b = Load(B);
        int firstFrame = -1, secondFrame = -1, askedIn = -1;
        _f.loadModule.GetAsset(K(B), _ =>
        {
            firstFrame = Time.frameCount;
            askedIn = Time.frameCount;
            // The bundle is loaded and is being updated this very frame; the answer must still wait.
            _f.loadModule.GetAsset(K(B), _ => secondFrame = Time.frameCount);
        });
        _f.RunUntil(() => secondFrame >= 0);
        Assert.True(firstFrame >= 0);
        // Exactly one frame later: neither in the asking frame nor delayed any further.
        Assert.Equal(askedIn + 1, secondFrame);
        // Three users: the initial Load, the outer request and the one made inside its callback.
        Assert.Equal(3, b.refCount);
    }

    [Fact]
    public void ThreeFailedDownloadsMakeTheBundleInvalidYetFinished()
    {
        VBundle got = null;
        var bundle = _f.loadModule.GetAsset(K(MISSING), x => got = x);
        _f.RunUntil(() => got != null);
        // After the third failure the bundle counts as finished, with progress 1, so its callback
        // still arrives and the loading list empties. Callers must therefore expect GetAsset to
        // return null.
        Assert.True(bundle.inValidBundle);
        Assert.Equal(3, bundle.failCount);
        Assert.Equal(1f, bundle.progress);
        Assert.Null(got.GetAsset());
        // Only the start of the line is compared, because the error text after it varies; one line
        // is expected for each attempt.
        var failures = _f.host.Lines(LogLevel.Error).Where(l => l.StartsWith("bundle laod fail,path=" + K(MISSING) + ",error=", StringComparison.Ordinal));
        Assert.Equal(3, failures.Count());
        Assert.Empty(VLoadModule.loadingBundleList);
    }

    [Fact]
    public void DependenciesGainAndLoseUsersWithTheirDependents()
    {
        var x = (VAssetBundle)Load(X);
        var y = Load(Y);
        var p = x.depends[0];
        var q = x.depends[1];
        Assert.Equal(new[] { P, Q }, x.depends.Select(d => d.bundleName));
        // P has two users, X and Y, while Q has only X.
        Assert.Equal((1, 2, 1), (x.refCount, p.refCount, q.refCount));

        // When X drops to 0 it also gives up its hold on both dependencies, taking P from 2 to 1
        // and Q from 1 to 0.
        _f.loadModule.UnUseAsset(K(X), false);
        Assert.Equal((0, 1, 0), (x.refCount, p.refCount, q.refCount));
        // Releasing an unused bundle must neither go below 0 nor take a second use from its
        // dependencies, or P would be lost while Y still needs it.
        _f.loadModule.UnUseAsset(K(X), false);
        Assert.Equal((0, 1, 0), (x.refCount, p.refCount, q.refCount));

        // Nothing has been collected yet, so the same object comes back into use and claims its
        // dependencies again.
        Assert.Same(x, Load(X));
        Assert.Equal((1, 2, 1), (x.refCount, p.refCount, q.refCount));

        _f.loadModule.UnUseAsset(K(X), false);
        // Collection takes X and, in the same call, Q, which X alone was using. P survives through
        // Y.
        _f.loadModule.GCUnUseBundle();
        Assert.True(x.isDestroyed);
        Assert.True(q.isDestroyed);
        Assert.False(p.isDestroyed);
        Assert.Null(_f.loadModule.GetBundle(K(X)));
        Assert.Same(p, _f.loadModule.GetBundle(K(P)));
        Assert.Equal(1, y.refCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSamePathSharesOneBundleUntilItsLastUserLetsGo(bool keepAssets)
    {
        var first = Load(B);
        var second = Load(B);
        Assert.Same(first, second);
        Assert.Equal(2, first.refCount);
        var text = first.GetAsset<TextAsset>();
        Assert.Equal("b", text.text);

        _f.loadModule.UnUseAsset(K(B), keepAssets);
        // One of two users is left, so collecting this path must do nothing.
        _f.loadModule.GCUnUseBundle(K(B));
        Assert.False(first.isDestroyed);

        _f.loadModule.UnUseAsset(K(B), keepAssets);
        _f.loadModule.GCUnUseBundle(K(B));
        Assert.True(first.isDestroyed);
        Assert.Null(_f.loadModule.GetBundle(K(B)));
        // The flag decides what happens to the objects read from the bundle: false destroys them
        // with it, true lets them outlive it.
        Assert.Equal(!keepAssets, text.isDestroyed);
    }

    [Fact]
    public void ABundleStillLoadingIsNeitherCollectedNorDestroyed()
    {
        var bundle = _f.loadModule.GetAsset(K(B), static _ => { });
        // No frame has passed, so the bundle is still loading when its only user lets go. Count 0
        // is not enough for collection until loading has ended.
        _f.loadModule.UnUseAsset(K(B), false);
        Assert.Equal(0, bundle.refCount);
        _f.loadModule.GCUnUseBundle();
        Assert.Same(bundle, _f.loadModule.GetBundle(K(B)));

        bundle.DoDestroy();
        Assert.False(bundle.isDestroyed);
        Assert.Contains("加载中的Bundle不允许中途释放,path = " + B, _f.host.Lines(LogLevel.Error));

        _f.RunUntil(() => bundle.progress == 1f);
        _f.loadModule.GCUnUseBundle();
        Assert.True(bundle.isDestroyed);
    }

    [Fact]
    public void ShaderBundlesAreNeverCollected()
    {
        var shader = Load(SHADER);
        var other = Load(B);
        _f.loadModule.UnUseAsset(K(SHADER), false);
        _f.loadModule.UnUseAsset(K(B), false);
        // Both forms of collection, the general one and the one for a single path, must spare the
        // shader. The ordinary bundle, released in the same way, shows that collection really took
        // place.
        _f.loadModule.GCUnUseBundle();
        _f.loadModule.GCUnUseBundle(K(SHADER));
        Assert.False(shader.isDestroyed);
        Assert.NotNull(shader.GetAsset());
        Assert.True(other.isDestroyed);
    }

    [Fact]
    public void LoadingProgressIsReportedFromEnterToExit()
    {
        var events = new List<string>();
        _f.loadModule.onEnterLoading += () => events.Add("enter");
        _f.loadModule.onExitLoading += () => events.Add("exit");
        float last = -1f;
        _f.loadModule.onLoadingProgress += p => last = p;
        Load(A);
        // Loading A brings in two more bundles, yet enter and exit are each raised once for the
        // whole run.
        Assert.Equal(new[] { "enter", "exit" }, events);
        Assert.Equal(1f, last);
        Assert.Equal(1f, _f.loadModule.progress);
    }

    [Fact]
    public void ADependentWaitsForItsDependenciesBeforeItsOwnDownload()
    {
        var a = (VAssetBundle)_f.loadModule.GetAsset(K(A), static _ => { });
        var dep = a.depends[0];
        bool startedEarly = false;
        _f.RunUntil(() =>
        {
            // Checked repeatedly while frames pass, since the wrong order would leave no trace
            // once both bundles are loaded.
            if (a.hasRequest && dep.bundleProgress != 1f) startedEarly = true;
            return a.progress == 1f;
        });
        Assert.False(startedEarly);
        Assert.Equal("a", a.GetAsset<TextAsset>().text);
    }

    [Fact]
    public void ASteadyLoadModuleWithLoadedBundlesAllocatesNothing()
    {
        Load(A);
        Load(B);
        // A few updates first let one-time work finish, so that only the steady state is measured.
        // DoUpdate is called directly to keep the rest of the host out of the count, which covers
        // this thread only.
        for (int i = 0; i < 3; i++) _f.loadModule.DoUpdate();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) _f.loadModule.DoUpdate();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
