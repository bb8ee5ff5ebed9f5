using Engine.Core;

namespace Kelto;

/// <summary>
/// One state of a <see cref="VStateMachine"/>. It is entered with an argument record, decides by
/// itself when it has finished (by setting its phase to Complete or Break in its frame pass), and
/// reports the outcome to the record's callback when the machine leaves it.
/// </summary>
public class VState : VLogic
{
    private static readonly RegisterEvent _deliverOutcome = DeliverOutcome;

    private VStateMachine _machine;
    protected EStatePhase _phase = EStatePhase.Empty;
    protected VStateArgs _wStateArgs;

    public VState(VStateMachine machine)
    {
        _machine = machine;
    }

    /// <summary>The machine this state belongs to; none once the state is destroyed.</summary>
    public VStateMachine machine => _machine;

    /// <summary>Trunk by default; a state that runs beside the main state returns Branch.</summary>
    public virtual EStateLevel level => EStateLevel.Trunk;

    /// <summary>Where the state is in its current entry.</summary>
    public virtual EStatePhase phase => _phase;

    /// <summary>
    /// Accepts or refuses an entry. <paramref name="preState"/> is the trunk state being replaced,
    /// or none. A refusal reports false to <paramref name="stateArgs"/> once; a subclass that
    /// extends this calls it first and returns false, without reporting again, when it refuses.
    /// </summary>
    public virtual bool DoEnter(VState preState, VStateArgs stateArgs)
    {
        if (_machine == null || _phase == EStatePhase.Doing)
        {
            DoComplete(stateArgs, false);
            return false;
        }
        _wStateArgs = stateArgs;
        _phase = EStatePhase.Doing;
        return true;
    }

    /// <summary>
    /// Asked when the running state is entered again: true means the running state took the new
    /// request over and nothing else happens.
    /// </summary>
    public virtual bool DoMerge(VStateArgs stateArgs) => false;

    /// <summary>
    /// Accepts or refuses leaving; <paramref name="nextState"/> is the trunk state that follows, or
    /// none. Leaving reports true only when the state had completed.
    /// </summary>
    public virtual bool DoLeave(VState nextState)
    {
        if (_phase == EStatePhase.Empty) return false;
        bool completed = _phase == EStatePhase.Complete;
        _phase = EStatePhase.Empty;
        DoComplete(_wStateArgs, completed);
        return true;
    }

    /// <summary>Reports an outcome to the caller, always later, through the callback module.</summary>
    protected void DoComplete(VStateArgs stateArgs, bool isComplete) => Report(stateArgs, isComplete);

    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            _phase = EStatePhase.Empty;
            _machine = null;
        }
        base.DoDestroy();
    }

    /// <summary>Schedules the record's callback as a delay-0 callback, so it never runs inside the caller.</summary>
    internal static void Report(VStateArgs stateArgs, bool isComplete)
    {
        if (stateArgs?.onComplete == null) return;
        var callBacks = V.CallBackModule();
        if (callBacks == null)
        {
            Log.Error("VState: no callback module to deliver a state outcome");
            return;
        }
        callBacks.AddCallBack(0f, _deliverOutcome, new object[] { stateArgs.onComplete, isComplete });
    }

    private static void DeliverOutcome(object[] args) => ((Action<bool>)args[0]).Invoke((bool)args[1]);
}
