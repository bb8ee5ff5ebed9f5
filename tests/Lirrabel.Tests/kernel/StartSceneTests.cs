/*
 * Boots the game from the repository's own package and checks the entry, the log, the scene
 * objects and the drawn picture that come out of it. The constructor points the streaming assets
 * path at the package folder, which it finds by walking up from this source file. The tests then
 * call GameBoot.Start and step frames through the shared GameHost, since the boot needs frames
 * after Start before there is an initialised entry to look at. xunit makes a new instance for each
 * test, so the constructor and Dispose clear the static VClientSetting.instance around each of
 * them.
 */
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel.Tests;

/// <summary>Boots the shipped start scene from the repository's package on a fresh data folder.</summary>
public class StartSceneTests : IDisposable
{
    private readonly GameHost _host = new();

    public StartSceneTests()
    {
        // The field initialiser has already created the host when this runs, so this path is the
        // one in force when a test boots.
        Application.streamingAssetsPath = Path.Combine(RepositoryRoot(), "package");
        VClientSetting.instance = null;
    }

    public void Dispose()
    {
        _host.Dispose();
        VClientSetting.instance = null;
    }

    [Fact]
    public void The_start_scene_boots_offline_to_the_initialised_entry_with_its_log_lines()
    {
        // The shipped configuration leaves logging off, as the last test shows, so this argument
        // is what makes logEnable true and lets the info lines below appear.
        Assert.True(GameBoot.Start(new[] { "SHOW_LOG=true" }));
        var entry = _host.UntilInitialised();

        Assert.IsType<MEntry>(entry);
        Assert.True(V.logEnable);
        Assert.False(entry.config.hotFixEnable);
        Assert.Empty(_host.Lines(LogLevel.Error));
        var info = _host.Lines(LogLevel.Info);
        Assert.Contains("使用 " + typeof(MUIModule) + " 替换 " + typeof(VUIModule), info);
        Assert.Contains("使用 " + typeof(MSceneLoadModule) + " 替换 " + typeof(VSceneLoadModule), info);
        Assert.Contains("系统语言 " + entry.config.deviceLanguage, info);
        Assert.Contains("游戏语言 " + entry.config.currentLanguage, info);
        // The comparison is by position: kelto has to come before lirrabel.
        Assert.Equal(new[] { "kelto", "lirrabel" }, VClientSetting.instance.bundleFolders);

        var canvas = entry.transform.Find(VDefine.UI_CANVAS_NAME);
        Assert.NotNull(canvas);
        var scaler = canvas.gameObject.GetComponent<CanvasScaler>();
        Assert.Equal(new System.Numerics.Vector2(1080f, 1920f), scaler.referenceResolution);
        Assert.NotNull(canvas.gameObject.GetComponent<Canvas>().worldCamera);

        Assert.Same(entry.gameObject, VLaunchManager.instance.entryInstance);
        var picture = GameObject.Find("start_ui");
        Assert.NotNull(picture);
        Assert.NotNull(picture.GetComponent<RawImage>());
        // Both loading panels are placed with the entry, each on the canvas its panel takes over.
        Assert.NotNull(entry.transform.Find("first_loading_panel_canvas/first_loading_panel"));
        Assert.NotNull(entry.transform.Find("other_loading_panel_canvas/other_loading_panel"));
        Assert.True(ShowsStartPicture(), "the warm start-up picture is drawn");
    }

    [Fact]
    public void Booting_names_the_game_to_the_engine_before_any_service_asks()
    {
        // The engine alone knows no product; the cloud archive files saves under this name.
        Application.productName = "Game";
        Application.identifier = "game";

        Assert.True(GameBoot.Start(Array.Empty<string>()));

        Assert.Equal(("Lirrabel", "com.lirrabel.game"), (Application.productName, Application.identifier));
    }

    [Fact]
    public void A_package_without_the_start_scene_fails_the_boot_with_a_logged_error()
    {
        // Replaces the constructor's path with the host's own package folder, which holds no start
        // scene, so Start has to return false.
        Application.streamingAssetsPath = _host.packageFolder;

        Assert.False(GameBoot.Start(Array.Empty<string>()));

        Assert.NotEmpty(_host.Lines(LogLevel.Error));
        // An entry would appear only after a frame has run, so a check straight after Start would
        // pass even if the failed boot had left a launch manager behind.
        _host.Frames(3);
        Assert.Null(VEntry.instance);
    }

    [Fact]
    public void Steady_frames_of_the_booted_game_allocate_nothing()
    {
        Assert.True(GameBoot.Start(Array.Empty<string>()));
        _host.UntilInitialised();
        // Measured once the launch is over and the first loading panel has gone.
        var loading = V.UIModule().GetPanel<VFirstLoadingPanel>();
        // A closed panel is not enough, because an opening could still be pending; the entry must
        // also have reached Running.
        _host.FramesUntil(() => VEntry.instance.stage == EEntryStage.Running && loading.isClosed && !V.UIModule().IsPanelWillOpened(loading), "the end of the launch");
        // These frames are not counted, so allocations that trail the end of the launch stay out
        // of the measurement.
        _host.Frames(10);

        // The counter covers the calling thread alone, and one small object in any of the 200
        // frames is enough to fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Frames(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    // The start-up picture is the warm full-screen rectangle of the scene; the art replaces it later.
    private static bool ShowsStartPicture()
    {
        var list = EngineHost.current.drawList;
        int corners = 0;
        foreach (var v in list.vertices)
        {
            // The match on red, green and blue is exact, and alpha is not compared; a picture of
            // another colour gives no corners.
            if (v.color.r != 0xF4 || v.color.g != 0xC5 || v.color.b != 0x8A) continue;
            // Half a pixel of tolerance on each side: on a screen 1080 wide, X = 0.3 counts as
            // left and X = 1079.6 as right.
            bool left = v.position.X <= 0.5f, right = v.position.X >= list.screenWidth - 0.5f;
            bool top = v.position.Y <= 0.5f, bottom = v.position.Y >= list.screenHeight - 0.5f;
            // A vertex counts only when it lies on a vertical and a horizontal edge at once: (0,
            // 0) does, (540, 0) does not.
            if ((left || right) && (top || bottom)) corners++;
        }
        // At least four rather than exactly four, because a rectangle drawn as two triangles
        // without shared vertices puts six on the corners.
        return corners >= 4;
    }

    [Fact]
    public void The_shipped_configuration_starts_offline_with_quiet_logs()
    {
        // Started without arguments, so the values checked below come from the package's
        // configuration.
        Assert.True(GameBoot.Start(Array.Empty<string>()));
        var entry = _host.UntilInitialised();

        Assert.Equal(EUpdateMode.Off, entry.config.assets_update_mode);
        Assert.False(V.logEnable);
        Assert.Equal(LogLevel.Warning, Log.filterLevel);
        // Every line of the shipped file is valid: no line is rejected.
        Assert.DoesNotContain(_host.Lines(LogLevel.Warning), l => l.StartsWith("无效配置", StringComparison.Ordinal));
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    // Found from this source file, since the build output may live anywhere.
    private static string RepositoryRoot([CallerFilePath] string thisFile = "")
    {
        // The compiler fills in thisFile at the call, so the sources must still be at that path
        // when the tests run. From the kernel folder the loop tries kernel, Lirrabel.Tests and
        // tests before the root; above the drive root Parent is null and the loop ends in the
        // exception.
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(thisFile)); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lirrabel.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Lirrabel.slnx) is not above " + thisFile);
    }
}
