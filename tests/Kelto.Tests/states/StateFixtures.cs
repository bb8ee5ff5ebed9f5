namespace Kelto.Tests;

/// <summary>A machine whose states the test registers, counting the updates it spent without a trunk state.</summary>
public class TestMachine : VStateMachine
{
    public int updatesWithoutTrunk;

    public bool Regist(VState state) => RegistState(state);

    protected override void WhileThunkStateIsNull() => updatesWithoutTrunk++;
}

/// <summary>A state that finishes when told to, in its next frame pass, and counts its passes.</summary>
public abstract class ProbeState : VState
{
    protected ProbeState(VStateMachine machine) : base(machine) { }

    /// <summary>The phase to set in the next frame pass; Doing means keep running.</summary>
    public EStatePhase finishWith = EStatePhase.Doing;

    public int updates;

    public bool refuseLeave;

    public override void DoUpdate()
    {
        updates++;
        if (finishWith != EStatePhase.Doing && _phase == EStatePhase.Doing) _phase = finishWith;
        base.DoUpdate();
    }

    public override bool DoLeave(VState nextState) => !refuseLeave && base.DoLeave(nextState);
}

/// <summary>The test's main trunk state; the other test states are siblings of it, not subclasses.</summary>
public class Job : ProbeState
{
    public Job(VStateMachine machine) : base(machine) { }
}

public class OtherJob : ProbeState
{
    public OtherJob(VStateMachine machine) : base(machine) { }
}

public class DerivedJob : Job
{
    public DerivedJob(VStateMachine machine) : base(machine) { }
}

/// <summary>A running request absorbs every new entry.</summary>
public class MergingJob : ProbeState
{
    public MergingJob(VStateMachine machine) : base(machine) { }

    public int merged;

    public override bool DoMerge(VStateArgs stateArgs)
    {
        merged++;
        return true;
    }
}

/// <summary>Refuses every entry that carries no arguments, reporting the refusal once, as a state must.</summary>
public class PickyJob : ProbeState
{
    public PickyJob(VStateMachine machine) : base(machine) { }

    public override bool DoEnter(VState preState, VStateArgs stateArgs)
    {
        if (stateArgs == null || stateArgs.args.Length == 0)
        {
            DoComplete(stateArgs, false);
            return false;
        }
        return base.DoEnter(preState, stateArgs);
    }
}

public class SideJob : ProbeState
{
    public SideJob(VStateMachine machine) : base(machine) { }

    public override EStateLevel level => EStateLevel.Branch;
}

public class DerivedSideJob : SideJob
{
    public DerivedSideJob(VStateMachine machine) : base(machine) { }
}

/// <summary>Outcomes delivered to state callbacks, with the frame each arrived in.</summary>
public class Outcomes
{
    public readonly List<(string request, bool result, int frame)> received = new();

    public VStateArgs Request(string name, params object[] args) =>
        new(result => received.Add((name, result, Engine.Core.Time.frameCount)), args);

    public List<(string, bool)> Results()
    {
        var list = new List<(string, bool)>();
        foreach (var r in received) list.Add((r.request, r.result));
        return list;
    }
}
