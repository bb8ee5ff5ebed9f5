namespace Kelto;

/// <summary>The panel plays its closing animation; it moves on to closed when that is done.</summary>
public class VPanelClosingState : VPanelState
{
    public VPanelClosingState(VPanelMachine machine) : base(machine) { }

    public override string triggerParams => VDefine.Closing;

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (_phase == EStatePhase.Doing) AdvanceWhenPlayed<VPanelClosedState>(VDefine.Closing);
    }
}
