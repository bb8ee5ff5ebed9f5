using Engine.Animation;
using Engine.Core;

namespace Kelto;

/// <summary>
/// A state of a <see cref="VGameObjectMachine"/>. It may carry a time limit, after which it
/// completes and leaves its machine by itself.
/// </summary>
public abstract class VGameObjectState : VState
{
    /// <summary>Real time, in seconds since start, of the last entry or merge.</summary>
    protected float _enterDT;

    protected VGameObjectState(VStateMachine machine) : base(machine) { }

    /// <summary>Milliseconds the state may last; -1 means no limit.</summary>
    protected virtual int _exitMillSecond => -1;

    /// <summary>Told an animation layer's progress; nothing in the base.</summary>
    protected internal virtual void OnAnimatorNormalizedUpdate(bool isInTransition, int layer, AnimatorStateInfo stateInfo) { }

    /// <summary>Refuses (as a failed entry) any machine that is not an object's own.</summary>
    public override bool DoEnter(VState preState, VStateArgs stateArgs)
    {
        if (machine is not VGameObjectMachine)
        {
            DoComplete(stateArgs, false);
            return false;
        }
        if (!base.DoEnter(preState, stateArgs)) return false;
        _enterDT = Time.realtimeSinceStartup;
        return true;
    }

    public override bool DoMerge(VStateArgs stateArgs)
    {
        if (!base.DoMerge(stateArgs)) return false;
        _enterDT = Time.realtimeSinceStartup;
        return true;
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (isDestroyed) return;
        int limit = _exitMillSecond;
        if (_phase == EStatePhase.Doing && limit != -1 && (Time.realtimeSinceStartup - _enterDT) * 1000f > limit)
        {
            if (V.logEnable) Log.Info("state time out " + limit + " millsecond");
            _phase = EStatePhase.Complete;
        }
        if (_phase == EStatePhase.Complete) machine?.Leave(GetType());
    }
}
