/*
 * Requires that 200 steady frames allocate zero bytes on the current thread. The one test builds a
 * tree of logic objects, a callback module with nothing scheduled and a state machine with an
 * entered state, then runs a few frames through RunFrame before it starts counting.
 */
using Xunit;

namespace Kelto.Tests;

/// <summary>The frame loop must not allocate once it runs steadily; these count bytes, not time.</summary>
public class SteadyFrameAllocationTests
{
    private class Runner : VState
    {
        public Runner(VStateMachine machine) : base(machine) { }
    }

    /// <summary>
    /// Gives the test a public way to call RegistState.
    /// </summary>
    private class Machine : VStateMachine
    {
        public void Regist(VState state) => RegistState(state);
    }

    [Fact]
    public void Steady_passes_over_a_tree_an_idle_callback_module_and_a_running_machine_allocate_nothing()
    {
        using var host = new KeltoHost();
        var callBacks = host.AddCallBackModule();
        var machine = new Machine();
        machine.Regist(new Runner(machine));
        machine.onEnterState += _ => { };
        machine.Enter<Runner>(new VStateArgs());
        var root = new VLogic();
        // Two levels deep, so the passes also have to walk the child lists of children.
        for (int i = 0; i < 4; i++)
        {
            var child = new VLogic();
            child.AddToDirveList(new VLogic());
            root.AddToDirveList(child);
        }
        var gone = new VLogic();
        root.AddToDirveList(gone);
        gone.DoDestroy(); // a destroyed child the passes keep stepping over

        for (int i = 0; i < 3; i++) RunFrame(root, machine, callBacks); // snapshots built, notifications raised
        // The first three frames absorb one-time work, which would otherwise be counted. The
        // counter covers this thread alone, and both readings are taken before the assertion,
        // whose own allocations must stay out of the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) RunFrame(root, machine, callBacks);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private static void RunFrame(VLogic root, VStateMachine machine, VCallBackModule callBacks)
    {
        machine.DoUpdate();
        callBacks.DoUpdate();
        root.DoFixedUpdate();
        root.DoUpdate();
        root.DoLateUpdate();
        root.DoOnGUI();
    }
}
