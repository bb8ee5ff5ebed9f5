/*
 * Drives a state machine through a frame-stepping host and checks what callers and listeners see
 * of it. A test registers states, enters or leaves them with a request made by the shared outcome
 * recorder, steps frames, then compares the results. Phase, trunk and branch changes can be read
 * right after a call, whereas request outcomes and enter or leave notifications arrive while later
 * frames run. That is why the tests check the recorders after Frames, and clear the notes when
 * earlier entries would get in the way. xUnit builds a new instance for each test case, so host,
 * machine and recorders are not shared between cases.
 */
using Engine.Core;
using Xunit;

namespace Kelto.Tests;

/// <summary>The machine runs as the game machine: driven before the modules, outcomes delivered by the callback module.</summary>
public class VStateMachineTests : IDisposable
{
    private readonly KeltoHost _host = new();
    private readonly TestMachine _machine = new();
    private readonly Outcomes _outcomes = new();
    /// <summary>
    /// Each entry keeps the frame in which the handler ran, so a test can check timing as well as
    /// order.
    /// </summary>
    private readonly List<(string change, Type type, int frame)> _notes = new();

    public VStateMachineTests()
    {
        _host.AddCallBackModule();
        _host.registry.gameMachine = _machine;
        // These handlers are attached before a test body runs, so a handler that a test adds later
        // is called after the note has been stored.
        _machine.onEnterState += t => _notes.Add(("enter", t, Time.frameCount));
        _machine.onLeaveState += t => _notes.Add(("leave", t, Time.frameCount));
        // One frame has already run when a test body starts, so counters on the machine are
        // compared with a value read beforehand and not with zero.
        _host.Frames(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Hands back the same instance it registered, so a test can keep a typed reference for
    /// Assert.Same and for setting fields such as finishWith.
    /// </summary>
    private T Regist<T>(T state) where T : VState
    {
        _machine.Regist(state);
        return state;
    }

    /// <summary>
    /// Drops the frame number for tests that care about the order of changes but not their timing.
    /// </summary>
    private List<(string, Type)> Notes()
    {
        var list = new List<(string, Type)>();
        foreach (var n in _notes) list.Add((n.change, n.type));
        return list;
    }

    [Fact]
    public void Entering_makes_the_trunk_state_driven_and_announces_it_at_the_next_update()
    {
        var job = Regist(new Job(_machine));
        // Between Frames calls, frameCount is already the number of the next frame to run. The
        // enter note is therefore expected with exactly this value, although it is read before
        // Frames(2).
        int frame = Time.frameCount;

        Assert.True(_machine.Enter<Job>(_outcomes.Request("first")));
        Assert.Same(job, _machine.trunkState);
        Assert.Equal(EStatePhase.Doing, job.phase);
        Assert.Empty(_notes);

        _host.Frames(2);
        Assert.Equal(new[] { ("enter", typeof(Job), frame) }, _notes);
        Assert.Equal(2, job.updates);
        Assert.Empty(_outcomes.received);
    }

    [Theory]
    [InlineData(EStatePhase.Complete, true)]
    [InlineData(EStatePhase.Break, false)]
    public void A_trunk_state_that_finishes_in_frame_N_is_left_in_N_plus_1_and_announced_in_N_plus_2(EStatePhase end, bool outcome)
    {
        // With N as the finishing frame, the first single step runs N and the next two run N+1 and
        // N+2. The phase is already final after N, the outcome carries N+1 and the leave note N+2,
        // so a listener hears of the exit one frame after the requester does.
        var job = Regist(new Job(_machine));
        _machine.Enter<Job>(_outcomes.Request("job"));
        _host.Frames(2);
        _notes.Clear();

        job.finishWith = end;
        _host.Frames(1);
        // The counter has moved past the frame that just ran, so one is subtracted to get N.
        int finishedIn = Time.frameCount - 1;
        Assert.Equal(EStatePhase.Complete == end ? EStatePhase.Complete : EStatePhase.Break, job.phase);
        Assert.Empty(_outcomes.received);

        _host.Frames(2);
        Assert.Equal(new[] { ("job", outcome, finishedIn + 1) }, _outcomes.received);
        Assert.Equal(new[] { ("leave", typeof(Job), finishedIn + 2) }, _notes);
        Assert.Null(_machine.trunkState);
        Assert.Equal(EStatePhase.Empty, job.phase);
        int updates = job.updates;
        _host.Frames(2);
        Assert.Equal(updates, job.updates); // no longer driven
    }

    [Fact]
    public void Switching_trunk_states_breaks_off_the_running_one_and_hands_it_to_the_new_one()
    {
        // "other" has no entry in the outcomes because its state is still running at the end. The
        // first frame announces the entry of Job; its exit and the entry of OtherJob come after
        // the switch, in that order.
        var job = Regist(new Job(_machine));
        var other = Regist(new OtherJob(_machine));
        _machine.Enter<Job>(_outcomes.Request("job"));
        _host.Frames(1);

        Assert.True(_machine.Enter<OtherJob>(_outcomes.Request("other")));
        _host.Frames(2);

        Assert.Same(other, _machine.trunkState);
        Assert.Equal(EStatePhase.Empty, job.phase);
        Assert.Equal(new[] { ("job", false) }, _outcomes.Results());
        Assert.Equal(new[] { ("enter", typeof(Job)), ("leave", typeof(Job)), ("enter", typeof(OtherJob)) }, Notes());
    }

    [Fact]
    public void Entering_the_running_trunk_state_again_restarts_it_with_the_new_request()
    {
        // A restart keeps the same state object as trunk but still counts as an exit and an entry:
        // the old request hears false and a leave and enter pair is raised for one type.
        var job = Regist(new Job(_machine));
        _machine.Enter<Job>(_outcomes.Request("old"));
        _host.Frames(1);
        _notes.Clear();

        Assert.True(_machine.Enter<Job>(_outcomes.Request("new")));
        _host.Frames(1);
        Assert.Equal(new[] { ("old", false) }, _outcomes.Results());
        Assert.Equal(new[] { ("leave", typeof(Job)), ("enter", typeof(Job)) }, Notes());
        Assert.Same(job, _machine.trunkState);

        job.finishWith = EStatePhase.Complete;
        // The job finishes in the first of these frames and its outcome follows in the second.
        // "old" shows up again in the expected list because the outcome recorder was not cleared.
        _host.Frames(3);
        Assert.Equal(new[] { ("old", false), ("new", true) }, _outcomes.Results());
    }

    [Fact]
    public void A_state_that_merges_absorbs_a_new_entry_without_any_outcome_or_notification()
    {
        // Enter returns true here as it does for a restart, so the return value cannot tell the
        // two apart. The merged counter and the empty recorders do: the state runs on, and neither
        // request is answered yet.
        var job = Regist(new MergingJob(_machine));
        _machine.Enter<MergingJob>(_outcomes.Request("first"));
        _host.Frames(2);
        _notes.Clear();

        Assert.True(_machine.Enter<MergingJob>(_outcomes.Request("second")));
        _host.Frames(2);

        Assert.Equal(1, job.merged);
        Assert.Empty(_outcomes.received);
        Assert.Empty(_notes);
        Assert.Equal(EStatePhase.Doing, job.phase);
    }

    [Fact]
    public void An_entry_refused_because_the_state_is_running_reports_false_once_and_later()
    {
        var job = Regist(new Job(_machine));
        _machine.Enter<Job>(_outcomes.Request("running"));

        // Calls the state directly, because going through the machine's Enter would restart the
        // running trunk instead of refusing. The refusal is returned at once, while the request's
        // own false is held back until a frame runs.
        Assert.False(job.DoEnter(null, _outcomes.Request("refused")));
        Assert.Empty(_outcomes.received);
        // Three frames leave room for a repeated report, which would add a second entry to the
        // list.
        _host.Frames(3);

        Assert.Equal(new[] { ("refused", false) }, _outcomes.Results());
        Assert.Equal(EStatePhase.Doing, job.phase);
    }

    [Fact]
    public void Entering_an_unregistered_state_warns_and_reports_false_after_the_call()
    {
        // The return value is immediate, but the request hears its false during the next frame, so
        // a caller is not called back from inside its own Enter.
        Assert.False(_machine.Enter<Job>(_outcomes.Request("nowhere")));
        Assert.Empty(_outcomes.received);
        _host.Frames(1);
        Assert.Equal(new[] { ("nowhere", false) }, _outcomes.Results());
        Assert.Equal(new[] { "进入一个未注册的状态!" }, _host.Lines(LogLevel.Warning));
        Assert.Null(_machine.trunkState);
    }

    [Fact]
    public void A_running_state_that_refuses_to_leave_keeps_the_trunk_and_the_newcomer_hears_false()
    {
        // The refusal blocks both ways out, the switch to OtherJob and the explicit Leave. "job"
        // gets no outcome because it is still running.
        var job = Regist(new Job(_machine) { refuseLeave = true });
        Regist(new OtherJob(_machine));
        _machine.Enter<Job>(_outcomes.Request("job"));

        Assert.False(_machine.Enter<OtherJob>(_outcomes.Request("other")));
        Assert.False(_machine.Leave<Job>());
        _host.Frames(2);

        Assert.Same(job, _machine.trunkState);
        Assert.Equal(new[] { ("other", false) }, _outcomes.Results());
    }

    [Fact]
    public void A_new_trunk_state_that_refuses_its_entry_leaves_the_machine_without_a_trunk()
    {
        Regist(new Job(_machine));
        Regist(new PickyJob(_machine));
        // The running job is broken off before the newcomer is asked, so a refusal does not bring
        // it back. The outcomes keep that order: "job" first, then "picky".
        _machine.Enter<Job>(_outcomes.Request("job"));

        Assert.False(_machine.Enter<PickyJob>(_outcomes.Request("picky")));
        _host.Frames(2);

        Assert.Null(_machine.trunkState);
        Assert.Equal(new[] { ("job", false), ("picky", false) }, _outcomes.Results());
        // PickyJob accepts once the request carries an argument, which shows that the earlier
        // refusal left it usable.
        Assert.True(_machine.Enter<PickyJob>(_outcomes.Request("with args", 1)));
    }

    [Fact]
    public void Leaving_by_base_type_leaves_a_derived_trunk_state_and_announces_the_base_type()
    {
        Regist(new DerivedJob(_machine));
        _machine.Enter<DerivedJob>(_outcomes.Request("derived"));
        _host.Frames(1);
        _notes.Clear();

        // Leave matches the running DerivedJob through its base type, yet the note names the type
        // that was asked for, Job, and not the type of the instance. The second Leave returns
        // false because the trunk is already empty.
        Assert.True(_machine.Leave<Job>());
        _host.Frames(1);

        Assert.Null(_machine.trunkState);
        Assert.Equal(new[] { ("leave", typeof(Job)) }, Notes());
        Assert.Equal(new[] { ("derived", false) }, _outcomes.Results());
        Assert.False(_machine.Leave<Job>());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void isInState_of_a_base_type_resolves_to_the_base_when_it_is_registered(bool baseRegistered, bool expected)
    {
        // Registration order matters: the subclass goes in first, since registering it after Job
        // would replace Job. With Job registered, the query finds that idle state and gives false;
        // without it, the query falls back to the running DerivedJob and gives true.
        Regist(new DerivedJob(_machine));
        if (baseRegistered) Regist(new Job(_machine)); // a base registered after its subclass stays beside it
        Regist(new DerivedSideJob(_machine));
        _machine.Enter<DerivedJob>(_outcomes.Request("derived"));
        _machine.Enter<DerivedSideJob>(_outcomes.Request("side"));

        Assert.Equal(expected, _machine.isInState<Job>());
        Assert.True(_machine.isInState<DerivedJob>());
        Assert.True(_machine.isInState<SideJob>()); // only the derived branch type is registered
        Assert.False(_machine.isInState<OtherJob>());
    }

    [Fact]
    public void Registering_a_subclass_of_a_registered_state_replaces_it()
    {
        // The replaced state is destroyed and loses its machine, and lookups or entries by the
        // base type now reach the derived instance.
        var job = Regist(new Job(_machine));
        var derived = Regist(new DerivedJob(_machine));

        Assert.True(job.isDestroyed);
        Assert.Null(job.machine);
        Assert.Same(derived, _machine.GetState<Job>());
        Assert.True(_machine.Enter<Job>(_outcomes.Request("via base")));
        Assert.Same(derived, _machine.trunkState);
    }

    [Fact]
    public void Replacing_the_running_trunk_state_by_registration_breaks_it_off_instead_of_keeping_a_dead_trunk()
    {
        var job = Regist(new Job(_machine));
        _machine.Enter<Job>(_outcomes.Request("job"));
        _host.Frames(1);
        _notes.Clear();
        int idle = _machine.updatesWithoutTrunk;

        Regist(new DerivedJob(_machine));
        _host.Frames(2);

        Assert.True(job.isDestroyed);
        Assert.Null(_machine.trunkState);
        Assert.Equal(new[] { ("job", false) }, _outcomes.Results());
        Assert.Equal(new[] { ("leave", typeof(Job)) }, Notes());
        // Both frames count as idle, so the trunk was already cleared by the registration itself
        // and not by a later update.
        Assert.Equal(idle + 2, _machine.updatesWithoutTrunk);
    }

    [Fact]
    public void WhileThunkStateIsNull_runs_in_every_update_without_a_trunk_state()
    {
        Regist(new Job(_machine));
        // Three idle frames raise the counter by three. Three more with a running trunk must leave
        // it at before + 3, not before + 6.
        int before = _machine.updatesWithoutTrunk;
        _host.Frames(3);
        Assert.Equal(before + 3, _machine.updatesWithoutTrunk);

        _machine.Enter<Job>(_outcomes.Request("job"));
        _host.Frames(3);
        Assert.Equal(before + 3, _machine.updatesWithoutTrunk);
    }

    [Fact]
    public void Branch_states_run_beside_the_trunk_and_are_left_when_they_finish()
    {
        var job = Regist(new Job(_machine));
        var side = Regist(new SideJob(_machine));
        _machine.Enter<Job>(_outcomes.Request("trunk"));
        Assert.True(_machine.Enter<SideJob>(_outcomes.Request("side")));
        Assert.Same(job, _machine.trunkState);
        Assert.Equal(new VState[] { side }, _machine.branchStates);

        _host.Frames(1);
        Assert.Equal(1, job.updates);
        Assert.Equal(1, side.updates);

        side.finishWith = EStatePhase.Complete;
        // A branch follows the same timing as a trunk state: it finishes in the first frame, is
        // left in the second and announced in the third.
        _host.Frames(3);
        Assert.Empty(_machine.branchStates);
        Assert.Same(job, _machine.trunkState);
        Assert.Equal(new[] { ("side", true) }, _outcomes.Results());
        Assert.Equal(new[] { ("enter", typeof(Job)), ("enter", typeof(SideJob)), ("leave", typeof(SideJob)) }, Notes());
    }

    [Fact]
    public void Entering_a_running_branch_again_restarts_it_without_an_exit_notification()
    {
        Regist(new SideJob(_machine));
        _machine.Enter<SideJob>(_outcomes.Request("old"));
        _host.Frames(1);
        _notes.Clear();

        // Unlike a trunk restart, which raises leave and enter, a branch restart raises just the
        // enter note. The old request is still answered with false, and the branch must not be
        // listed twice.
        Assert.True(_machine.Enter<SideJob>(_outcomes.Request("new")));
        _host.Frames(1);

        Assert.Equal(new[] { ("old", false) }, _outcomes.Results());
        Assert.Equal(new[] { ("enter", typeof(SideJob)) }, Notes());
        Assert.Single(_machine.branchStates);
    }

    [Fact]
    public void A_finished_branch_is_left_itself_and_never_an_earlier_running_branch_of_a_derived_type()
    {
        // The derived branch is registered first, so that it is not replacing SideJob, and entered
        // first, so that it comes earlier in branchStates. A removal that searched for anything
        // assignable to SideJob would hit it before the branch that finished.
        var derived = Regist(new DerivedSideJob(_machine));
        var side = Regist(new SideJob(_machine));
        _machine.Enter<DerivedSideJob>(_outcomes.Request("derived"));
        _machine.Enter<SideJob>(_outcomes.Request("side"));
        _host.Frames(1);

        side.finishWith = EStatePhase.Complete;
        _host.Frames(3);

        Assert.Equal(new VState[] { derived }, _machine.branchStates);
        Assert.Equal(EStatePhase.Doing, derived.phase);
        Assert.Equal(new[] { ("side", true) }, _outcomes.Results());
    }

    [Fact]
    public void Notifications_recorded_by_a_handler_are_raised_in_the_same_update()
    {
        Regist(new Job(_machine));
        Regist(new SideJob(_machine));
        _machine.onEnterState += t =>
        {
            // The entry made here records a new note while notes are being raised. Without the
            // type check, the SideJob note would enter SideJob again and record yet another one.
            if (t == typeof(Job)) _machine.Enter<SideJob>(_outcomes.Request("side"));
        };
        _machine.Enter<Job>(_outcomes.Request("job"));

        _host.Frames(1);

        Assert.Equal(2, _notes.Count);
        Assert.Equal(_notes[0].frame, _notes[1].frame);
        Assert.Equal(typeof(SideJob), _notes[1].type);
    }

    [Fact]
    public void Destroying_the_machine_breaks_off_running_states_destroys_all_and_drops_handlers()
    {
        var job = Regist(new Job(_machine));
        var side = Regist(new SideJob(_machine));
        var idle = Regist(new OtherJob(_machine));
        _machine.Enter<Job>(_outcomes.Request("trunk"));
        _machine.Enter<SideJob>(_outcomes.Request("side"));
        _host.Frames(1);
        _notes.Clear();

        // Outcomes still arrive after the machine is destroyed, while the exits raise no notes
        // because the handlers are gone. The two frames that follow also show that the host can go
        // on stepping without logging an error.
        _machine.DoDestroy();
        _host.Frames(2);

        Assert.True(job.isDestroyed && side.isDestroyed && idle.isDestroyed);
        Assert.Equal(new[] { ("trunk", false), ("side", false) }, _outcomes.Results());
        Assert.Empty(_notes);
        Assert.Null(_machine.trunkState);
        Assert.Empty(_machine.branchStates);
        Assert.Empty(_host.Lines(LogLevel.Error));
    }
}
