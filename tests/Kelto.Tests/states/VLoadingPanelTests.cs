/*
 * Drives the two loading panels frame by frame in a UI fixture and checks the bar, its texts and
 * the timing lines in the log. A probe state in a small game machine stands in for real loading:
 * the tests write its progress and status, and the open panel follows them. Most tests go through
 * OpenLoadingPanel, then Follow, then a number of frames, because what is shown depends on the
 * frames that have passed. Application.version and VFirstLoadingPanel.isGameStart are static, so
 * they are saved and put back around each test.
 */
using Engine.Core;
using Engine.Scene;
using Engine.Storage;
using Engine.UI;
using Xunit;

namespace Kelto.Tests;

/// <summary>A game machine with one progress state whose progress the test sets.</summary>
internal sealed class ProbeGameMachine : VGameMachine
{
    public override void Initialize()
    {
        base.Initialize();
        RegistState(new ProbeProgressState(this));
    }
}

/// <summary>
/// Hands the two fields straight to the panel, so a test can change either between two frames
/// without doing any loading.
/// </summary>
internal sealed class ProbeProgressState : VProgressState
{
    public ProbeProgressState(VStateMachine machine) : base(machine) { }

    public float value;

    /// <summary>
    /// Null means the state has nothing to say and the panel keeps its last text; an empty string
    /// clears the line.
    /// </summary>
    public string status;

    public override float progress => value;

    public override string statusText => status;
}

/// <summary>The two loading panels: the creeping bar, its text, and what they report in the log.</summary>
public sealed class VLoadingPanelTests : IDisposable
{
    private readonly UIFixture _ui = new();
    private readonly ProbeGameMachine _machine = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field hold the
    /// values from before the test touched them.
    /// </summary>
    private readonly string _savedVersion = Application.version;
    private readonly bool _savedGameStart = VFirstLoadingPanel.isGameStart;

    public VLoadingPanelTests()
    {
        _ui.host.AddCallBackModule();
        // Initialize registers the probe state, so it runs before the registry hands the machine
        // out and before the probe property is used.
        _machine.Initialize();
        _ui.host.registry.gameMachine = _machine;
        VFirstLoadingPanel.isGameStart = true;
    }

    public void Dispose()
    {
        Application.version = _savedVersion;
        VFirstLoadingPanel.isGameStart = _savedGameStart;
        _ui.Dispose();
    }

    private ProbeProgressState probe => _machine.GetState<ProbeProgressState>();

    /// <summary>The panel's content as the start scene places it: the view on the root, the bar and its text on "progress".</summary>
    private static void PlaceContent(VPanel panel)
    {
        // The name and the parent must be these, because OpenLoadingPanel looks for placed content
        // under the panel's canvas by prefabName.
        var content = GameObject.CreateUI(panel.prefabName, panel.canvas.transform);
        content.SetActive(false);
        var view = content.AddComponent<VBaseLoadingPanelView>();
        var progress = GameObject.CreateUI("progress", content.transform);
        view.progress_bar = progress.AddComponent<Slider>();
        progress.AddComponent<Text>();
        view.status_text = GameObject.CreateUI("status", content.transform).AddComponent<Text>();
        foreach (var name in new[] { "title", "track", "fill" }) GameObject.CreateUI(name, content.transform).AddComponent<Image>();
    }

    private T OpenLoadingPanel<T>() where T : VBaseLoadingPanel
    {
        var panel = _ui.ui.GetPanel<T>();
        // Places content only if the panel has no object yet and none waits under its canvas, so
        // opening a panel again does not add a second copy.
        if (panel.gameobject == null && panel.canvas.transform.Find(panel.prefabName) == null) PlaceContent(panel);
        _ui.ui.OpenPanel<T>(true);
        Assert.True(_ui.FramesUntil(() => panel.isOpened) > 0, "the panel never opened");
        return panel;
    }

    private void Follow(float progress)
    {
        // Enters the probe only when no state is running; later calls just move the value, so one
        // loading can go up or down without starting anew.
        if (_machine.trunkState == null) _machine.Enter<ProbeProgressState>(new VProgressStateArgs(null, 0f, 1f));
        probe.value = progress;
    }

    [Fact]
    public void The_bar_creeps_a_hundredth_a_frame_up_to_the_state_progress_and_stays_there()
    {
        var panel = OpenLoadingPanel<VFirstLoadingPanel>();
        Assert.Equal("00%", panel.view.progress_text.text);
        Follow(0.5f);
        // Starts with the rate before any frame, so shown[i] is the rate after i frames.
        var shown = new List<float> { panel.showRate };

        // 0.5 takes 50 frames at a hundredth each; the other 30 show that the bar stops there.
        for (int i = 0; i < 80; i++)
        {
            _ui.host.Frames(1);
            shown.Add(panel.showRate);
        }

        for (int i = 1; i < shown.Count; i++) Assert.InRange(shown[i] - shown[i - 1], 0f, VBaseLoadingPanel.CREEP_PER_FRAME + 1e-5f);
        // After 49 frames the bar can have reached 0.49 at most, so anything from 0.495 up would
        // mean a jump. One frame later it arrives at 0.5.
        Assert.True(shown[49] < 0.495f, "the bar was ahead of its creep");
        Assert.Equal(0.5f, shown[50], 3);
        Assert.Equal(0.5f, panel.showRate, 4);
        Assert.Equal(0.5f, panel.view.progress_bar.value, 4);
        Assert.Equal("50%", panel.view.progress_text.text);
    }

    [Fact]
    public void The_status_line_shows_what_the_state_says_and_keeps_it_while_the_state_says_nothing()
    {
        var panel = OpenLoadingPanel<VFirstLoadingPanel>();
        Assert.Equal("", panel.view.status_text.text);
        Follow(0.2f);

        probe.status = "The update server is not answering.";
        _ui.host.Frames(1);
        Assert.Equal("The update server is not answering.", panel.view.status_text.text);

        probe.status = null;
        _ui.host.Frames(3);
        Assert.Equal("The update server is not answering.", panel.view.status_text.text);

        probe.status = "";
        // The fifth frame since Follow, after one and three before it, so the bar stands at five
        // hundredths, or "5%", still on its way to 0.2.
        _ui.host.Frames(1);
        Assert.Equal("", panel.view.status_text.text);
        // The bar keeps its own rules meanwhile.
        Assert.Equal("5%", panel.view.progress_text.text);
    }

    [Fact]
    public void When_a_new_state_starts_lower_the_bar_waits_for_it_instead_of_going_back()
    {
        var panel = OpenLoadingPanel<VOtherLoadingPanel>();
        Follow(0.3f);
        // 30 frames are enough for 0.3, so the bar has arrived before the state drops to 0.1.
        _ui.host.Frames(40);
        Assert.Equal(0.3f, panel.showRate, 4);

        Follow(0.1f);
        _ui.host.Frames(20);
        Assert.Equal(0.3f, panel.showRate, 4);

        // The bar goes on from 0.3 and not from 0.1: the missing 0.05 takes 5 of the next 20
        // frames.
        Follow(0.35f);
        _ui.host.Frames(20);
        Assert.Equal(0.35f, panel.showRate, 4);
        Assert.Equal("35%", panel.view.progress_text.text);
    }

    [Fact]
    public void The_first_loading_reports_first_then_other_launches_then_restarts_and_counts_every_completion()
    {
        V.logEnable = true;
        var panel = _ui.ui.GetPanel<VFirstLoadingPanel>();
        var reports = new List<string>();

        void OneLaunch(bool newAppRun)
        {
            // Setting the flag plays the start of a new app process. A launch that leaves it as
            // the last one left it is reported as a restart.
            if (newAppRun) VFirstLoadingPanel.isGameStart = true;
            OpenLoadingPanel<VFirstLoadingPanel>();
            Follow(1f);
            _ui.host.Frames(3);
            // The time is told once the panel has gone, not when its bar arrives.
            int told = Reports();
            _ui.ui.ClosePanel<VFirstLoadingPanel>(true);
            // Leaving the state empties the machine, so that Follow enters the probe again in the
            // next launch.
            _machine.Leave<ProbeProgressState>();
            _ui.FramesUntil(() => panel.isClosed);
            Assert.Equal(told + 1, Reports());
        }

        // Counts the timing lines of all three kinds, so that OneLaunch can check that closing the
        // panel adds exactly one.
        int Reports() => _ui.host.Lines(LogLevel.Info).Count(l => l.Contains(" launch to ", StringComparison.Ordinal) || l.StartsWith("Restart to ", StringComparison.Ordinal));

        OneLaunch(true);
        OneLaunch(true);
        OneLaunch(false);
        // Keeps what stands before " to " in each timing line: "First launch to ... ms" becomes
        // "First launch".
        foreach (var line in _ui.host.Lines(LogLevel.Info))
            if (line.Contains(" to ", StringComparison.Ordinal) && line.EndsWith(" ms", StringComparison.Ordinal)) reports.Add(line[..line.IndexOf(" to ", StringComparison.Ordinal)]);

        Assert.Equal(new[] { "First launch", "Other launch", "Restart" }, reports);
        // The restart counts as a completion too, so three launches give 3.
        Assert.Equal(3, PlayerPrefs.GetInt(VFirstLoadingPanel.launchTimesKey, 0));

        // A new app version counts from nothing again.
        Application.version = "9.9.9";
        Assert.Equal(0, panel.currentVersionCompleteLaunchTimes);
        // The log already holds a "First launch" line from the first version, which would satisfy
        // the check below by itself.
        _ui.host.log.Clear();
        OneLaunch(true);
        Assert.Contains(_ui.host.Lines(LogLevel.Info), l => l.StartsWith("First launch to ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_loading_opens_the_other_loading_panel_runs_the_loader_and_reports_once()
    {
        V.logEnable = true;
        _ui.host.registry.AddModule(new VSceneLoadModule());
        var panel = _ui.ui.GetPanel<VOtherLoadingPanel>();
        // V.Loading2Scene opens the panel itself and does not pass through OpenLoadingPanel, so
        // the content must be in place beforehand.
        PlaceContent(panel);
        var loader = new VMultBatchLoader();
        loader.AddBatchLoader(new VBatchLoader(1f, static () => { }));
        var told = new List<bool>();

        V.Loading2Scene(loader, null, told.Add);
        Assert.True(_ui.FramesUntil(() => told.Count > 0) > 0, "the loading never reported");
        // The callback does not wait for the bar, which needs about a hundred frames to creep to
        // its end. The frames after it leave room for a second report to show up.
        _ui.FramesUntil(() => panel.showRate >= 1f);
        _ui.host.Frames(5);

        Assert.Equal(new[] { true }, told);
        Assert.True(panel.isOpened);
        Assert.Equal("100%", panel.view.progress_text.text);
        Assert.Single(_ui.host.Lines(LogLevel.Info), l => l.StartsWith("Loading to ", StringComparison.Ordinal) && l.EndsWith(" ms", StringComparison.Ordinal));
    }
}
