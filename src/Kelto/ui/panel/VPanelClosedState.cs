namespace Kelto;

/// <summary>The panel is hidden: it lets rays through and its content goes to the back of its parent.</summary>
public class VPanelClosedState : VPanelState
{
    public VPanelClosedState(VPanelMachine machine) : base(machine) { }

    public override string triggerParams => VDefine.Closed;

    public override bool DoEnter(VState preState, VStateArgs stateArgs)
    {
        if (!base.DoEnter(preState, stateArgs)) return false;
        var p = panel;
        if (p == null) return true;
        var group = p.canvasGroup;
        if (group != null) group.blocksRaycasts = false;
        if (p.gameobject != null) p.gameobject.transform.SetAsFirstSibling();
        return true;
    }
}
