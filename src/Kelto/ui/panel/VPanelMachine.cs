namespace Kelto;

/// <summary>The four-state machine a panel's opening and closing run on.</summary>
public class VPanelMachine : VStateMachine
{
    protected readonly VPanel _panel;

    public VPanelMachine(VPanel panel)
    {
        _panel = panel;
    }

    /// <summary>The panel this machine belongs to.</summary>
    public VPanel panel => _panel;

    public override void Initialize()
    {
        RegistState(new VPanelClosedState(this));
        RegistState(new VPanelClosingState(this));
        RegistState(new VPanelOpenedState(this));
        RegistState(new VPanelOpeningState(this));
    }

    // A fresh panel reads as closed; once driven it settles in the closed state.
    protected override void WhileThunkStateIsNull()
    {
        Enter<VPanelClosedState>(null);
    }
}
