namespace Kelto;

/// <summary>The panel plays its opening animation; it moves on to opened when that is done.</summary>
public class VPanelOpeningState : VPanelState
{
    public VPanelOpeningState(VPanelMachine machine) : base(machine) { }

    public override string triggerParams => VDefine.Opening;

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (_phase == EStatePhase.Doing) AdvanceWhenPlayed<VPanelOpenedState>(VDefine.Opening);
    }
}
