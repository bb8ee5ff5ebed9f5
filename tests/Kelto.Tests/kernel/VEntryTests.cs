/*
 * Runs an entry through its start-up on a simulated host and checks the stages, the per-frame
 * order, the teardown order and the static accessors of V. The constructor writes a config file
 * before an entry exists; a test then builds one with NewEntry, advances frames until the wanted
 * stage, and compares what the modules wrote into the static Journal. Journal,
 * VEntry.configOverrides and Log.filterLevel outlive a test instance, so they are reset around the
 * tests. Tests that compare journal lines clear them after start-up, leaving the step under test.
 */
using Engine.Core;
using Engine.Scene;
using Xunit;

namespace Kelto.Tests;

public class VEntryTests : IDisposable
{
    private readonly KeltoHost _host = new();
    /// <summary>
    /// xUnit builds a new instance for each case, so this holds the level from the start of the
    /// case, and Dispose puts it back.
    /// </summary>
    private readonly LogLevel _savedFilter = Log.filterLevel;

    public VEntryTests()
    {
        Journal.lines.Clear();
        // Must be set before WriteConfig, which builds its path from it; the directory must exist
        // too, or File.WriteAllText throws.
        Application.streamingAssetsPath = Path.Combine(_host.dataFolder, "package");
        Directory.CreateDirectory(Application.streamingAssetsPath);
        WriteConfig("UPDATE_MODE=off");
        VEntry.configOverrides.Clear();
    }

    public void Dispose()
    {
        _host.Dispose();
        Log.filterLevel = _savedFilter;
        VEntry.configOverrides.Clear();
        Journal.lines.Clear();
    }

    /// <summary>
    /// Replaces the whole file, so a test that wants another setting has to repeat UPDATE_MODE=off
    /// beside it.
    /// </summary>
    private static void WriteConfig(params string[] lines) =>
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, VDefine.config_file), string.Join("\n", lines));

    /// <summary>
    /// Keeps the object inactive while the component is added and the callback sets its fields, so
    /// that start-up, triggered by the activation, already sees those fields.
    /// </summary>
    private static JournalEntry NewEntry(Action<JournalEntry> before = null)
    {
        var go = new GameObject("Entry");
        go.SetActive(false);
        var entry = go.AddComponent<JournalEntry>();
        before?.Invoke(entry);
        go.SetActive(true);
        return entry;
    }

    /// <summary>
    /// Compares with &gt;= because start-up may pass more than one stage between two checks, and
    /// tests for null because no instance may be set yet.
    /// </summary>
    private void UntilStage(EEntryStage stage) =>
        _host.FramesUntil(() => VEntry.instance != null && VEntry.instance.stage >= stage, "the entry's " + stage + " stage");

    [Fact]
    public void Each_frame_drives_the_game_machine_first_then_the_modules_in_order()
    {
        NewEntry();
        UntilStage(EEntryStage.Initialised);
        Journal.lines.Clear();

        _host.Frames(1);

        // The whole list is compared, so gameB, which does appear in the destroy order, must write
        // nothing during a frame.
        Assert.Equal(new[] { "machine", "load", "callback", "gameA" }, Journal.lines);
    }

    [Fact]
    public void Destroying_the_entry_destroys_the_game_modules_first_and_the_load_module_last()
    {
        var entry = NewEntry();
        UntilStage(EEntryStage.Initialised);
        // Fetched before the destruction, because the accessor returns null afterwards and the old
        // instance could no longer be checked.
        var ui = V.UIModule();
        Journal.lines.Clear();

        EngineObject.Destroy(entry.gameObject);
        _host.Frames(1);

        // Keeps the lines ending in " destroyed", so update lines written during the same frame do
        // not disturb the comparison.
        Assert.Equal(new[]
        {
            "gameA destroyed", "gameB destroyed", "callback destroyed", "scene destroyed", "sceneload destroyed",
            "ui destroyed", "audio destroyed", "pool destroyed", "load destroyed", "machine destroyed",
        }, Journal.lines.FindAll(l => l.EndsWith(" destroyed", StringComparison.Ordinal)));
        Assert.Null(VEntry.instance);
        Assert.True(ui.isDestroyed);
        Assert.Null(V.UIModule());
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Gui_passes_reach_the_modules_only_while_show_gui_is_set(bool showGui, int atLeast)
    {
        WriteConfig("UPDATE_MODE=off", "SHOW_GUI=" + showGui);
        NewEntry();
        UntilStage(EEntryStage.Initialised);
        Journal.lines.Clear();

        _host.Frames(1);

        int passes = Journal.lines.FindAll(l => l == "load gui").Count;
        // Zero needs an exact check, since passes >= 0 would hold for any count; with the GUI
        // shown, one frame may bring more than one GUI pass, so 1 is a lower bound.
        if (atLeast == 0) Assert.Equal(0, passes);
        else Assert.True(passes >= atLeast);
    }

    [Fact]
    public void Start_up_waits_for_the_launch_video_and_nothing_is_driven_meanwhile()
    {
        var videoObject = new GameObject("LaunchVideo");
        var video = videoObject.AddComponent<VLaunchVideo>();
        var player = videoObject.AddComponent<FakeVideoPlayer>();
        video._videoPlayer = player;
        // The video is handed over before activation; set later, the entry could already have
        // started without waiting for it.
        var entry = NewEntry(e => e._launchVideoPlayer = video);

        _host.Frames(5);
        Assert.Equal(EEntryStage.WaitingForLaunchVideo, entry.stage);
        Assert.Null(entry.gameMachine);
        Assert.Empty(Journal.lines);
        Assert.Equal(1, player.playCount);

        player.ReachEnd();
        UntilStage(EEntryStage.Initialised);
        // The local variable still holds its reference, so this relies on the engine's == treating
        // a destroyed object as null; Assert.Null would fail here.
        Assert.True(videoObject == null);
        Assert.NotNull(entry.gameMachine);
    }

    [Theory]
    [InlineData(true, false)]  // a set video that is switched off is removed at once
    [InlineData(false, true)]  // no video at all: nothing to wait for
    public void Without_a_video_to_wait_for_the_start_up_runs_at_once(bool videoSet, bool playSwitch)
    {
        GameObject videoObject = null;
        VLaunchVideo video = null;
        if (videoSet)
        {
            videoObject = new GameObject("LaunchVideo");
            video = videoObject.AddComponent<VLaunchVideo>();
            video._videoPlayer = videoObject.AddComponent<FakeVideoPlayer>();
        }
        var entry = NewEntry(e =>
        {
            e._launchVideoPlayer = video;
            e._playLaunchVideo = playSwitch;
        });

        _host.Frames(1);

        // In the second case the switch starts as true with no video, so the entry itself must
        // have cleared it within the single frame.
        Assert.False(entry._playLaunchVideo);
        Assert.Equal(EEntryStage.ReadingConfiguration, entry.stage);
        if (videoSet) Assert.True(videoObject == null);
    }

    [Fact]
    public void The_cached_accessors_follow_the_live_entry()
    {
        // Asked before an entry exists, so the null found here must not be cached: the same
        // accessor has to return the live module further down.
        Assert.Null(V.UIModule());
        var entry = NewEntry();
        UntilStage(EEntryStage.Initialised);

        Assert.IsType<JUIModule>(V.UIModule());
        Assert.Same(V.UIModule(), V.UIModule<JUIModule>());
        // A live UI module of another type gives null for the requested type, not a cast
        // exception.
        Assert.Null(V.UIModule<NeverRegisteredUIModule>());
        Assert.IsType<JLoadModule>(V.LoadModule());
        Assert.IsType<JPoolModule>(V.PoolModule());
        Assert.IsType<JAudioModule>(V.AudioModule());
        Assert.IsType<JSceneModule>(V.SceneMudule());
        Assert.IsType<JSceneLoadModule>(V.SceneLoaderModule());
        Assert.IsType<JCallBackModule>(V.CallBackModule());
        Assert.Null(V.ArchiveModule());
        Assert.IsType<JGameMachine>(V.GameMachine());
        Assert.Same(entry.gameMachine, V.GameMachine<JGameMachine>());
        Assert.Same(entry.config, V.GameConfig<VConfig>());
        Assert.IsType<JGameModuleA>(V.Module<JGameModuleA>());
    }

    private sealed class NeverRegisteredUIModule : VUIModule
    {
    }
}
