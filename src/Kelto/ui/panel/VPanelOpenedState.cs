/*
 * Ends the panel's opening by running the shared state entry, then turning input back on.
 */
namespace Kelto;

/// <summary>The panel is shown and takes input.</summary>
public class VPanelOpenedState : VPanelState
{
    public VPanelOpenedState(VPanelMachine machine) : base(machine) { }

    public override string triggerParams => VDefine.Opened;

    public override bool DoEnter(VState preState, VStateArgs stateArgs)
    {
        if (!base.DoEnter(preState, stateArgs)) return false;
        var group = panel?.canvasGroup;
        // Has to come after the base entry, which sets interactable to false.
        if (group != null) group.interactable = true;
        return true;
    }
}
