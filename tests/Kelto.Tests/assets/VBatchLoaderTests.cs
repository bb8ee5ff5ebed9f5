/*
 * Drives single batches and the multi-batch loader by hand, one DoUpdate at a time, and checks
 * progress, completion and refusals. A batch carries a share of the whole and an action; the
 * multi-batch loader takes batches while it waits, runs them after Enter and drops them at the
 * end. Nested subclasses turn LoadComplete into a callback so that tests can count or order
 * completions. Each test gets its own host, whose captured error lines show why a batch was
 * refused. Batch name lists and the cache label are checked separately.
 */
using Engine.Core;
using Xunit;

namespace Kelto.Tests.assets;

public sealed class VBatchLoaderTests : IDisposable
{
    private readonly KeltoHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Two empty methods are needed because delegates to the same static method compare equal, and
    /// the loader refuses an action it already holds.
    /// </summary>
    private static void Nothing() { }

    private static void AlsoNothing() { }

    [Fact]
    public void ABatchWhoseActionAsksForNothingCompletesInTwoUpdates()
    {
        int runs = 0, completes = 0;
        var batch = new CountingBatch(0.5f, () => runs++, () => completes++);
        batch.DoUpdate();
        Assert.Equal(0f, batch.loadProgress);
        batch.StartLoad();
        // The repeated StartLoad must not run the action again; the batch has let go of it by
        // then.
        batch.StartLoad();
        Assert.Equal(1, runs);
        Assert.Null(batch.loadAction);

        // Loading and completing take separate updates: the first brings loadProgress to 1, the
        // second sets complete. A third must not repeat LoadComplete.
        batch.DoUpdate();
        Assert.Equal(1f, batch.loadProgress);
        Assert.False(batch.complete);
        batch.DoUpdate();
        Assert.True(batch.complete);
        Assert.Equal(0.5f, batch.progress);
        batch.DoUpdate();
        Assert.Equal(1, completes);
    }

    [Fact]
    public void BundlesJoinABatchOnlyWhileItsActionRuns()
    {
        var loader = new VBatchLoader(1f, null);
        loader.AddBundle(new VManifestBundle("kelto", "kelto", null, default));
        Assert.Equal(0, loader.bundleCount);
    }

    [Fact]
    public void SharesBeyondOneAreRefused()
    {
        var loader = new VMultBatchLoader();
        Assert.True(loader.AddBatchLoader(new VBatchLoader(0.6f, Nothing)));
        // 0.6 + 0.5 would pass 1. The refused batch leaves neither share nor action behind, so the
        // next one, with the same action and 0.4, still fits.
        Assert.False(loader.AddBatchLoader(new VBatchLoader(0.5f, AlsoNothing)));
        Assert.Contains("总进度大于1,当前不可追加下载任务!", _host.Lines(LogLevel.Error));
        Assert.True(loader.AddBatchLoader(new VBatchLoader(0.4f, AlsoNothing)));
        Assert.Equal(2, loader.allBatchLoader.Count);
    }

    [Fact]
    public void TheSameActionTwiceIsRefused()
    {
        var loader = new VMultBatchLoader();
        var batch = new VBatchLoader(0.2f, Nothing);
        Assert.True(loader.AddBatchLoader(batch));
        Assert.False(loader.AddBatchLoader(batch));
        Assert.False(loader.AddBatchLoader(null));
        // A new batch object makes no difference, because the action is what counts as the
        // duplicate.
        Assert.False(loader.AddBatchLoader(new VBatchLoader(0.2f, Nothing)));
        Assert.Equal(new[] { "重复的加载需求!" }, _host.Lines(LogLevel.Error));
    }

    [Fact]
    public void BatchesRunOneAfterAnotherAndTheLoaderRefusesNewOnesUntilItIsWaitingAgain()
    {
        var order = new List<string>();
        var loader = new CompletingLoader(() => order.Add("complete"));
        loader.AddBatchLoader(new VBatchLoader(0.25f, () => order.Add("first")));
        loader.AddBatchLoader(new VBatchLoader(0.75f, () => order.Add("second")));
        Assert.True(loader.Enter());
        Assert.False(loader.Enter());
        // With a share of 0 and an unused action, only the loading state can cause this refusal.
        Assert.False(loader.AddBatchLoader(new VBatchLoader(0f, Nothing)));
        Assert.Contains(_host.Lines(LogLevel.Error), l => l.StartsWith("Loading 状态下不能再追加加载请求,", StringComparison.Ordinal));

        var progress = new List<float>();
        for (int i = 0; i < 10 && loader.currentState != EWMultBatchLoaderState.Waiting; i++)
        {
            loader.DoUpdate();
            progress.Add(loader.progress);
        }
        Assert.Equal(new[] { "first", "second", "complete" }, order);
        // One value per update: 0.25 holds while the second batch gets going, 0.99 stands in
        // although the shares already add up to 1, and 1 appears only in the update that completes
        // the loader.
        Assert.Equal(new[] { 0f, 0.25f, 0.25f, 0.25f, 0.99f, 1f }, progress);
        Assert.Empty(loader.allBatchLoader);
        Assert.True(loader.AddBatchLoader(new VBatchLoader(1f, Nothing)));
    }

    [Fact]
    public void TheTransitBatchCompletesOnlyOnceTheEmptySceneIsActive()
    {
        var loader = new VMultBatchLoader();
        var transit = new VEmptySceneBatchLoader(1f);
        Assert.True(loader.AddBatchLoader(transit));
        Assert.True(loader.Enter());
        string activeWhenComplete = null;
        for (int i = 0; i < 20 && loader.progress != 1f; i++)
        {
            _host.Frames(1);
            loader.DoUpdate();
            // Keeps the first name seen once the batch is complete, so a later scene change cannot
            // overwrite it.
            if (transit.complete && activeWhenComplete == null) activeWhenComplete = Engine.Scene.SceneManager.activeScene?.name;
        }
        Assert.Equal(1f, loader.progress);
        Assert.Equal(VDefine.TransitScene, activeWhenComplete);
    }

    [Theory]
    [InlineData(0, 12)]
    [InlineData(1, 30)]
    [InlineData(2, 40)]
    [InlineData(5, 40)]
    [InlineData(-1, 40)]
    public void ABatchIndexNeedsTheNamesUpToItsBoundary(int index, int expected)
    {
        // The list holds start positions, and a batch needs everything before the next start:
        // index 0 gives 12 names, index 1 gives 30. Index 2 has no next start, so it gets all 40,
        // as do indexes outside the list.
        var info = new VAssetsBatchInfo { indexList = new List<int> { 0, 12, 30 } };
        for (int i = 0; i < 40; i++) info.bundleNameList.Add("assets/vbundles/b" + i + ".prefab");
        var names = info.GetBundleNames(index);
        Assert.Equal(expected, names.Count);
        Assert.Equal(info.bundleNameList.GetRange(0, expected), names);
    }

    private sealed class CountingBatch : VBatchLoader
    {
        private readonly Action _complete;

        public CountingBatch(float share, Action action, Action complete) : base(share, action) => _complete = complete;

        public override void LoadComplete() => _complete();
    }

    [Fact]
    public void ALoaderWithNothingToRunCompletesInsteadOfHanging()
    {
        int completes = 0;
        var loader = new CompletingLoader(() => completes++);
        for (int round = 0; round < 2; round++)
        {
            // The second round enters the same loader again after it has finished.
            if (round == 1) Assert.Empty(loader.allBatchLoader);
            Assert.True(loader.Enter());
            for (int i = 0; i < 10 && loader.currentState != EWMultBatchLoaderState.Waiting; i++) loader.DoUpdate();
            Assert.Equal(EWMultBatchLoaderState.Waiting, loader.currentState);
            Assert.Equal(1f, loader.progress);
            Assert.Equal(round + 1, completes);
        }
    }

    private sealed class CompletingLoader : VMultBatchLoader
    {
        private readonly Action _complete;

        public CompletingLoader(Action complete) => _complete = complete;

        public override void LoadComplete()
        {
            // Progress must already read 1 when the completion hook runs, not just afterwards.
            Assert.Equal(1f, progress);
            _complete();
        }
    }
}

public class VCleanCacheToolsTests
{
    /// <summary>
    /// The third row is one byte short of 24 MB and still shows 3, where whole-number division
    /// would give 2. The last is 11 MB, whose eighth, 1.375, shows as 1.
    /// </summary>
    [Theory]
    [InlineData(0L, "当前缓存:0Mb")]
    [InlineData(8L * 1024 * 1024, "当前缓存:1Mb")]
    [InlineData(8L * 1024 * 1024 * 3 - 1, "当前缓存:3Mb")]
    [InlineData(8L * 1024 * 1024 + 3L * 1024 * 1024, "当前缓存:1Mb")]
    public void TheLabelShowsAnEighthOfTheFigureInWholeMegabytes(long occupied, string label) =>
        Assert.Equal(label, VCleanCacheTools.CacheLabel(occupied));
}
