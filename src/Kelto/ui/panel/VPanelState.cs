using Engine.Animation;

namespace Kelto;

/// <summary>
/// Common entry of the four panel states: input is swallowed while a state runs, and the panel's
/// animation set is switched to the state of the same name when it has one.
/// </summary>
public class VPanelState : VState
{
    protected readonly VPanelMachine _vPanelMachine;

    public VPanelState(VPanelMachine machine) : base(machine)
    {
        _vPanelMachine = machine;
    }

    /// <summary>Name of the animation state played on entry; empty for none.</summary>
    public virtual string triggerParams => string.Empty;

    protected VPanel panel => _vPanelMachine?.panel;

    public override bool DoEnter(VState preState, VStateArgs stateArgs)
    {
        if (!base.DoEnter(preState, stateArgs)) return false;
        var p = panel;
        if (p == null) return true;
        var group = p.canvasGroup;
        if (group != null)
        {
            group.interactable = false;
            group.blocksRaycasts = true;
        }
        var animator = p.animator;
        string trigger = triggerParams;
        if (VPanel.IsPlayable(animator) && !string.IsNullOrEmpty(trigger) && animator.HasState(0, trigger)
            && !animator.GetCurrentAnimatorStateInfo(0).IsName(trigger))
        {
            animator.Play(trigger, 0, 0f);
        }
        return true;
    }

    // A running panel state takes a repeated request over.
    public override bool DoMerge(VStateArgs stateArgs) => true;

    /// <summary>
    /// Moves on to <typeparamref name="TNext"/> once the animation state <paramref name="stateName"/>
    /// has played through, or at once when the panel has no usable animation player.
    /// </summary>
    protected void AdvanceWhenPlayed<TNext>(string stateName) where TNext : VPanelState
    {
        var p = panel;
        if (p == null) return;
        var animator = p.animator;
        if (!VPanel.IsPlayable(animator))
        {
            _vPanelMachine.Enter<TNext>(null);
            return;
        }
        var info = animator.GetCurrentAnimatorStateInfo(0);
        if (info.IsName(stateName) && info.normalizedTime >= 1f) _vPanelMachine.Enter<TNext>(null);
    }
}
