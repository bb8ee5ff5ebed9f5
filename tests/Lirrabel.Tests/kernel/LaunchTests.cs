using Engine.Core;
using Engine.Input;
using Engine.Storage;
using Kelto;

namespace Lirrabel.Tests;

/// <summary>The shipped start scene launched headless from a fresh data folder to the home screen.</summary>
public class LaunchTests : IDisposable
{
    private readonly GameHost _host = new();

    public LaunchTests()
    {
        Application.streamingAssetsPath = PackageLaunch.RepositoryPackage();
        VClientSetting.instance = null;
        VFirstLoadingPanel.isGameStart = true;
    }

    public void Dispose()
    {
        _host.Dispose();
        VClientSetting.instance = null;
    }

    // What the launch went through: each progress state with its span of the bar, in order.
    private readonly List<string> _spans = new();

    /// <summary>Boots the package and runs frames until the home panel is open and the first loading panel has gone.</summary>
    private (VFirstLoadingPanel loading, MHomePanel home, List<float> shown) Launch(params string[] config)
    {
        Assert.True(GameBoot.Start(config));
        return UntilHome();
    }

    private (VFirstLoadingPanel loading, MHomePanel home, List<float> shown) UntilHome()
    {
        _host.UntilInitialised();
        _spans.Clear();
        var ui = V.UIModule();
        var loading = ui.GetPanel<VFirstLoadingPanel>();
        var home = ui.GetPanel<MHomePanel>();
        var shown = new List<float>();
        _host.FramesUntil(() =>
        {
            if (ui.IsPanelWillOpened(loading)) shown.Add(loading.showRate);
            if (V.GameMachine()?.trunkState is VProgressState state)
            {
                string span = state.GetType().Name + " " + state.progressStart.ToString("0.0") + "-" + state.progressEnd.ToString("0.0");
                if (_spans.Count == 0 || _spans[^1] != span) _spans.Add(span);
            }
            return home.isOpened && loading.isClosed && !ui.IsPanelWillOpened(loading);
        }, "the home panel opened and the first loading panel closed");
        return (loading, home, shown);
    }

    [Fact]
    public void A_first_launch_climbs_the_bar_to_100_percent_then_shows_the_home_panel_with_its_music()
    {
        var (loading, home, shown) = Launch("SHOW_LOG=true");

        Assert.Equal(EEntryStage.Running, VEntry.instance.stage);
        // The shipped configuration runs offline: no asset pass, the bar starts at the launch loading.
        Assert.Equal(new[] { "VLoadingState 0.6-1.0" }, _spans);
        // The bar climbs without ever going back and reaches the whole launch before it goes.
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1], "the bar went back at frame " + i);
        Assert.Equal(1f, loading.showRate);
        Assert.Equal("100%", loading.view.progress_text.text);
        Assert.NotNull(loading.view.title_image.sprite);
        Assert.NotNull(loading.view.fill_image.sprite);
        Assert.Contains(_host.Lines(LogLevel.Info), l => l.StartsWith("First launch to ", StringComparison.Ordinal));
        Assert.Contains("当前采用运行时缓存资源策略……", _host.Lines(LogLevel.Info));
        Assert.Equal(1, PlayerPrefs.GetInt(VFirstLoadingPanel.launchTimesKey, 0));
        Assert.Equal(MEntry.HOME_MUSIC_AUDIO_KEY, V.AudioModule().currentMusic?.config?.key);
        Assert.True(home.isOpened);
    }

    [Fact]
    public void With_a_content_server_the_launch_runs_both_asset_passes_and_the_next_start_skips_the_package()
    {
        using var server = new PackageFolderServer(PackageLaunch.RepositoryPackage());
        Launch("SHOW_LOG=true", "UPDATE_MODE=auto", "CDN=" + server.root);

        Assert.Equal(new[] { "VAssetsCacheState 0.0-0.3", "VAssetsCacheState 0.3-0.6", "VLoadingState 0.6-1.0" }, _spans);
        Assert.Equal(1, PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_asset_batch_from_server), 0));
        int code = PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_full_manifest_version_code), 0);
        Assert.Contains("游戏使用的有效资源本本号," + code + ",是服务器资源吗 True", _host.Lines(LogLevel.Info));
        Assert.Equal(1, server.requests["android/kelto/assets/vbundles/xlsxassets/level.asset"]);
        Assert.DoesNotContain(_host.Lines(LogLevel.Error), l => l.StartsWith("CDN服务器", StringComparison.Ordinal));

        // The restart finds the content server's assets in use: no package pass, and of the server
        // only the manifests are asked for again (their version is new on every pass); the batch
        // information and the bundles come from the cache at their content hash.
        int before = server.total;
        VLaunchManager.instance.ReStart(true);
        _host.Frames(2);
        UntilHome();

        Assert.Equal(new[] { "VAssetsCacheState 0.3-0.6", "VLoadingState 0.6-1.0" }, _spans);
        Assert.Equal(1, server.requests["android/kelto/assets/vbundles/xlsxassets/level.asset"]);
        Assert.Equal(2, server.requests["android/kelto/kelto"]);
        Assert.Equal(2, server.requests["android/lirrabel/lirrabel"]);
        Assert.Equal(1, server.requests["android/lirrabel/assets/vbundles/assetbatchinfo.asset"]);
        Assert.InRange(server.total - before, 2, 3); // the two manifests and the server's config file
        Assert.Contains(_host.Lines(LogLevel.Info), l => l.StartsWith("Restart to ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_content_server_that_never_answers_holds_the_launch_a_bounded_time_says_so_and_the_game_starts_from_the_package()
    {
        using var server = new PackageFolderServer(PackageLaunch.RepositoryPackage()) { hang = true };
        Assert.True(GameBoot.Start(new[] { "UPDATE_MODE=auto", "CDN=" + server.root }));
        var statuses = new List<string>();
        float cdnPassFrom = -1f, cdnPassTo = -1f;
        VFirstLoadingPanel loading = null;
        MHomePanel home = null;

        // The downloads run on other threads, so frames run against the clock here.
        var until = DateTime.UtcNow.AddSeconds(90);
        bool Done()
        {
            var ui = V.UIModule();
            if (ui == null || VEntry.instance == null || VEntry.instance.stage < EEntryStage.Initialised) return false;
            loading ??= ui.GetPanel<VFirstLoadingPanel>();
            home ??= ui.GetPanel<MHomePanel>();
            if (statuses.Count == 0 || statuses[^1] != loading.statusText) statuses.Add(loading.statusText);
            if (V.GameMachine().trunkState is VAssetsCacheState { progressStart: 0.3f })
            {
                if (cdnPassFrom < 0f) cdnPassFrom = Time.realtimeSinceStartup;
                cdnPassTo = Time.realtimeSinceStartup;
            }
            return home.isOpened && loading.isClosed && !ui.IsPanelWillOpened(loading);
        }
        while (!Done() && DateTime.UtcNow < until)
        {
            _host.Frames(1);
            Thread.Sleep(1);
        }

        Assert.True(Done(), "the home panel never opened\n" + string.Join("\n", _host.Messages()));
        Assert.Equal(EEntryStage.Running, VEntry.instance.stage);
        // Given up once it had brought nothing for the stall limit (game time: the host steps 1/60 s a frame).
        Assert.InRange(cdnPassTo - cdnPassFrom, VAssetsCacheState.SERVER_STALL_SECONDS, VAssetsCacheState.SERVER_STALL_SECONDS + 1f);
        Assert.Contains(_host.Lines(LogLevel.Warning), l => l.EndsWith(" 长时间没有响应,放弃本次更新,使用已有的资源……", StringComparison.Ordinal));
        // What the player read: updates being looked for, the server not answering and when the game
        // goes on without it, then that it does; the bar kept its rules and reached its end.
        Assert.Contains(VLoadingTexts.checkingForUpdates, statuses);
        Assert.Contains(VLoadingTexts.ServerNotAnswering(5), statuses);
        Assert.Contains(VLoadingTexts.startingWithoutUpdates, statuses);
        Assert.Equal("100%", loading.view.progress_text.text);
        Assert.Equal(0, PlayerPrefs.GetInt(nameof(EPlayerPrefs.Valid_asset_batch_from_server), 0));
        Assert.Equal(MEntry.HOME_MUSIC_AUDIO_KEY, V.AudioModule().currentMusic?.config?.key);
    }

    [Fact]
    public void A_loading_started_right_after_the_launch_keeps_the_bar_at_its_end()
    {
        Launch();
        var loader = new VMultBatchLoader();
        loader.AddBatchLoader(new VBatchLoader(1f, static () => { }));
        var told = new List<bool>();
        var progress = new List<float>();

        V.Launch2Scene(loader, null, told.Add);
        _host.FramesUntil(() =>
        {
            if (V.GameMachine().trunkState is VLoadingState state) progress.Add(state.progress);
            return told.Count > 0;
        }, "the loading reported");

        Assert.Equal(new[] { true }, told);
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Equal(1f, p));
    }

    [Fact]
    public void F1_opens_the_debug_panel_leaves_it_alone_while_it_opens_and_closes_it_once_open()
    {
        Launch("SHOW_GUI=true");
        var ui = V.UIModule();
        var debug = ui.GetPanel<MGMPanel>();
        Assert.True(debug.isClosed);

        Press(KeyCode.F1);
        Assert.True(ui.IsPanelWillOpened(debug));
        // The next press comes while the panel is still on its way in: it must not turn it back.
        Press(KeyCode.F1);
        _host.FramesUntil(() => debug.isOpened, "the debug panel opened");
        _host.Frames(3);
        Assert.True(debug.isOpened);

        Press(KeyCode.F1);
        _host.FramesUntil(() => debug.isClosed, "the debug panel closed");
        Assert.False(ui.IsPanelWillOpened(debug));
    }

    [Fact]
    public void Without_the_debug_gui_F1_opens_nothing()
    {
        Launch();
        var debug = V.UIModule().GetPanel<MGMPanel>();

        Press(KeyCode.F1);
        _host.Frames(3);

        Assert.True(debug.isClosed);
        Assert.False(V.UIModule().IsPanelWillOpened(debug));
    }

    private void Press(KeyCode key)
    {
        _host.PressKey(key);
        _host.Frames(1);
    }
}
