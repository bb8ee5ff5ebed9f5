/*
 * Checks which request F1 sends for the debug panel in each panel state. PanelEntry registers a
 * RecordingUIModule in place of the game's UI module; the test sets the state it reports, presses
 * F1 through the host and compares the recorded requests. The overrides only write to the list, so
 * no panel really opens or closes.
 */
using Engine.Input;
using Engine.Scene;
using Kelto;

namespace Lirrabel.Tests;

public class DebugPanelKeyTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A null expectation means no request: a panel that is opening or closing must not be turned
    /// round.
    /// </summary>
    [Theory]
    [InlineData(VDefine.Closed, "open MGMPanel direct=False args=0")]
    [InlineData(VDefine.Opened, "close MGMPanel direct=False release=False")]
    [InlineData(VDefine.Opening, null)]
    [InlineData(VDefine.Closing, null)]
    public void F1_opens_a_closed_debug_panel_closes_an_open_one_and_leaves_a_moving_one_alone(string state, string expected)
    {
        var entry = new GameObject("Entry").AddComponent<PanelEntry>();
        _host.UntilInitialised();
        var ui = V.UIModule<RecordingUIModule>();
        ui.debugPanelState = state;
        // Drops whatever start-up asked for, so the list holds only what follows.
        ui.requests.Clear();

        // Frames without a key press must send nothing, which ties the later request to F1.
        _host.Frames(3);
        Assert.Empty(ui.requests);
        _host.PressKey(KeyCode.F1);
        _host.Frames(1);

        Assert.Equal(expected == null ? new List<string>() : new List<string> { expected }, ui.requests);
        Assert.Same(entry, VEntry.instance);
    }

    private sealed class PanelEntry : MEntry
    {
        protected override void AddAllModules()
        {
            base.AddAllModules();
            // Added after the base modules, because a later subclass replaces the module
            // registered before it.
            AddModule(new RecordingUIModule());
        }
    }

    /// <summary>A UI module that reports a chosen state for the debug panel and records the requests it gets.</summary>
    private sealed class RecordingUIModule : MUIModule
    {
        public string debugPanelState = VDefine.Closed;
        public readonly List<string> requests = new();

        public override string GetPanelState(string panelName) => panelName == MEntry.DEBUG_PANEL ? debugPanelState : VDefine.Closed;

        public override bool OpenPanel(string panelName, bool direct, Action<bool> callBack, params object[] args)
        {
            requests.Add("open " + panelName + " direct=" + direct + " args=" + (args?.Length ?? 0));
            return true;
        }

        public override bool ClosePanel(string panelName, bool direct, Action<bool> callBack, bool releaseAtlasWhenClosed)
        {
            requests.Add("close " + panelName + " direct=" + direct + " release=" + releaseAtlasWhenClosed);
            return true;
        }
    }
}
