/*
 * Runs VLoadingState in the fixture's state machine, with the scene and scene-load modules
 * registered, and checks the answer each caller gets. A test enters the state with a loader and a
 * callback, lets frames run until the callback is told, and then looks at the machine, the modules
 * and the log. The last tests call V.RequestAssetBatch instead, which either answers from the
 * recorded batch index or starts a pass of VAssetsCacheState.
 */
using Engine.Core;
using Engine.Device;
using Engine.Storage;
using Kelto.Tests.assets;
using Xunit;

namespace Kelto.Tests;

/// <summary>The loading state running loaders through the scene-load module, and asset-batch requests.</summary>
public sealed class VLoadingStateTests : IDisposable
{
    private readonly LaunchFixture _f = new();
    private readonly VSceneLoadModule _sceneLoad = new();
    private readonly VSceneModule _scenes = new();

    public VLoadingStateTests()
    {
        _f.host.registry.AddModule(_scenes);
        _f.host.registry.AddModule(_sceneLoad);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A loader of two batches, each finished a few frames after it started.</summary>
    private static VMultBatchLoader TwoBatchLoader()
    {
        // The two shares of 0.5 add up to the whole progress of the loader, and the empty actions
        // leave the batches no work. Each call builds a new loader, since one that is already
        // running is refused.
        var loader = new VMultBatchLoader();
        loader.AddBatchLoader(new VBatchLoader(0.5f, static () => { }));
        loader.AddBatchLoader(new VBatchLoader(0.5f, static () => { }));
        return loader;
    }

    private VLoadingState loading => _f.machine.GetState<VLoadingState>();

    [Fact]
    public void A_loading_runs_its_loader_on_its_span_of_the_bar_and_reports_true()
    {
        var told = new List<bool>();
        var progress = new List<float>();
        var loader = TwoBatchLoader();

        Assert.True(_f.machine.Enter<VLoadingState>(new LoadingStateArgs(loader, told.Add, 0.6f, 1f)));
        // Samples only while the loading is the machine's current state, so the list holds no
        // value from before it began or after it left.
        _f.RunUntil(() => told.Count > 0, () => { if (_f.machine.trunkState == loading) progress.Add(loading.progress); });

        Assert.Equal(new[] { true }, told);
        // The loader's own 0 to 1 is mapped onto the span, so the first sample is 0.6 and the last
        // is 1.
        Assert.Equal(0.6f, progress[0], 4);
        Assert.Equal(1f, progress[^1], 4);
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1]);
        Assert.Null(_f.machine.trunkState);
        // The module has let go of the finished loader and can take another.
        Assert.Null(_sceneLoad.currentLoader);
    }

    [Fact]
    public void A_loader_the_scene_load_module_refuses_ends_the_loading_with_false_instead_of_holding_it_for_ever()
    {
        var told = new List<bool>();
        var loader = TwoBatchLoader();
        Assert.True(loader.Enter()); // already running elsewhere: the module will not take it

        _f.machine.Enter<VLoadingState>(new LoadingStateArgs(loader, told.Add, 0.6f, 1f));
        // The frame limit bounds the wait for the answer, since a loading that is never told of
        // the refusal would otherwise hold the machine.
        _f.RunUntil(() => told.Count > 0, maxFrames: 50);

        Assert.Equal(new[] { false }, told);
        Assert.Contains("进入 " + nameof(VMultBatchLoader) + " 失败……", _f.host.Lines(LogLevel.Error));
        Assert.Null(_f.machine.trunkState);
        // The machine is free for the next loading.
        var next = new List<bool>();
        Assert.True(_f.machine.Enter<VLoadingState>(new LoadingStateArgs(TwoBatchLoader(), next.Add, 0f, 1f)));
        _f.RunUntil(() => next.Count > 0);
        Assert.Equal(new[] { true }, next);
    }

    [Fact]
    public void A_scene_after_a_loader_that_is_no_scene_loader_is_not_entered_and_the_loading_still_completes()
    {
        var told = new List<bool>();
        var scene = new VScene();

        // The scene goes along with a plain VMultBatchLoader. That costs only the entry into the
        // scene, with an error in the log; the loading itself still reports true.
        _f.machine.Enter<VLoadingState>(new LoadingStateArgs(TwoBatchLoader(), scene, told.Add, 0f, 1f));
        _f.RunUntil(() => told.Count > 0);

        Assert.Equal(new[] { true }, told);
        Assert.Contains("只有使用WSceneLoader加载的资源才可以进入VScene……", _f.host.Lines(LogLevel.Error));
        Assert.Null(_scenes.currentScene);
    }

    public static TheoryData<string> WrongRecords => new() { "plain record", "no loader" };

    [Theory]
    [MemberData(nameof(WrongRecords))]
    public void A_loading_without_a_loader_is_refused_with_one_false(string record)
    {
        var told = new List<bool>();
        // The first record has no place for a loader at all, and the second has the place but
        // holds null; both must be refused in the same way.
        VStateArgs args = record == "plain record" ? new VStateArgs(told.Add) : new LoadingStateArgs(null, told.Add, 0f, 1f);

        Assert.False(_f.machine.Enter<VLoadingState>(args));
        // The answer comes in a later frame and not inside Enter; a second frame would reveal a
        // repeated one.
        _f.host.Frames(2);

        Assert.Equal(new[] { false }, told);
        Assert.Contains("Loading状态参数异常，无法进入Loading!", _f.host.Lines(LogLevel.Error));
    }

    /// <summary>
    /// With Off, a request is answered true even for batch 100 with nothing recorded as valid. With
    /// Auto, the recorded index 5 covers batch 3 below it and also batch 5 itself, the edge of the
    /// comparison.
    /// </summary>
    [Theory]
    [InlineData(EUpdateMode.Off, -1, 100)]
    [InlineData(EUpdateMode.Auto, 5, 3)]
    [InlineData(EUpdateMode.Auto, 5, 5)]
    public void An_asset_batch_already_valid_is_answered_true_on_the_next_step_without_a_pass(EUpdateMode mode, int valid, int requested)
    {
        _f.config.assets_update_mode = mode;
        PlayerPrefs.SetInt(nameof(EPlayerPrefs.Valid_asset_batch_index), valid);
        var told = new List<bool>();

        V.RequestAssetBatch(requested, told.Add, 0f, 1f);
        // The callback must not run inside the call, so a caller can finish its own step before it
        // gets the answer.
        Assert.Empty(told);
        _f.host.Frames(1);

        Assert.Equal(new[] { true }, told);
        Assert.Null(_f.machine.trunkState);
    }

    [Fact]
    public void A_higher_asset_batch_is_fetched_from_the_content_server_and_recorded_as_valid()
    {
        _f.WritePackage(2);
        using var server = new PackageServer(_f.packageFolder);
        _f.config.cdn_url = server.root;
        _f.config.assets_update_mode = EUpdateMode.Auto;
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Batch 4 is above the recorded 0, so the request cannot be answered from the record and
        // needs a pass.
        PlayerPrefs.SetInt(nameof(EPlayerPrefs.Valid_asset_batch_index), 0);
        var told = new List<bool>();

        V.RequestAssetBatch(4, told.Add, 0f, 1f);
        // The pass is entered within the call itself; only its answer has to be waited for.
        Assert.IsType<VAssetsCacheState>(_f.machine.trunkState);
        _f.RunUntil(() => told.Count > 0);

        Assert.Equal(new[] { true }, told);
        // The requested index replaces the old 0, and the source changes to 1, the content server.
        Assert.Equal(4, PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_asset_batch_index), -1));
        Assert.Equal(1, PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_asset_batch_from_server), -1));
        Assert.True(server.requests.Count > 0);
    }
}
