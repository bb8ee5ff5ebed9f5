using Engine.Core;

namespace Kelto;

/// <summary>
/// A machine of one trunk state (where the owner is) and any number of branch states running
/// beside it. Every state is registered once; only the trunk and branch states are driven. Entries
/// and exits are announced through <see cref="onEnterState"/> and <see cref="onLeaveState"/> at
/// the machine's next update.
/// </summary>
public class VStateMachine : VModule
{
    /// <summary>Raised, one update later, for every state that was entered.</summary>
    public event Action<Type> onEnterState;

    /// <summary>Raised, one update later, for every state that was left.</summary>
    public event Action<Type> onLeaveState;

    private readonly List<Type> _changeStateList = new();
    private readonly List<bool> _stateMarkList = new();
    private VState _trunkState;
    private readonly List<VState> _branchStates = new();

    /// <summary>The current trunk state, or none.</summary>
    public VState trunkState => _trunkState;

    /// <summary>The running branch states, in entry order.</summary>
    public List<VState> branchStates => _branchStates;

    /// <summary>Registers a state; a subclass of a registered state replaces it.</summary>
    protected bool RegistState(VState state) => AddLogic(state, true);

    /// <summary>The registered state of <paramref name="type"/> or of its first registered subclass, or none.</summary>
    public VState GetState(Type type) => GetLogic(type) as VState;

    public T GetState<T>() where T : VState => GetState(typeof(T)) as T;

    /// <summary>
    /// Enters the state of <paramref name="targetType"/>. False when it is not registered, when the
    /// running state refuses to leave, or when the new state refuses the entry; the record's
    /// callback then hears false (later, never inside this call).
    /// </summary>
    public virtual bool Enter(Type targetType, VStateArgs stateArgs)
    {
        var state = GetState(targetType);
        if (state == null)
        {
            Log.Warning("进入一个未注册的状态!");
            VState.Report(stateArgs, false);
            return false;
        }
        return state.level == EStateLevel.Branch ? EnterBranch(state, stateArgs) : EnterTrunk(state, stateArgs);
    }

    public virtual bool Enter<T>(VStateArgs stateArgs) where T : VState => Enter(typeof(T), stateArgs);

    /// <summary>
    /// Leaves the trunk state when it is of <paramref name="targetType"/> (or derives from it), else
    /// the first such branch state that agrees to leave. The exit is announced under
    /// <paramref name="targetType"/>.
    /// </summary>
    public virtual bool Leave(Type targetType)
    {
        if (targetType == null) return false;
        if (_trunkState != null && targetType.IsAssignableFrom(_trunkState.GetType()))
        {
            if (!_trunkState.DoLeave(null)) return false;
            RecordChange(targetType, false);
            RemoveOne(_trunkState);
            _trunkState = null;
            return true;
        }
        for (int i = 0; i < _branchStates.Count; i++)
        {
            var branch = _branchStates[i];
            if (!targetType.IsAssignableFrom(branch.GetType())) continue;
            if (!branch.DoLeave(null)) continue;
            RemoveOne(branch);
            _branchStates.RemoveAt(i);
            RecordChange(targetType, false);
            return true;
        }
        return false;
    }

    public virtual bool Leave<T>() where T : VState => Leave(typeof(T));

    /// <summary>
    /// Whether the state that <typeparamref name="T"/> resolves to (itself when registered, else
    /// its first registered subclass) is the trunk state or a running branch state.
    /// </summary>
    public bool isInState<T>() where T : VState
    {
        var resolved = ResolveRegisteredType(typeof(T));
        if (resolved == null) return false;
        if (_trunkState != null && _trunkState.GetType() == resolved) return true;
        for (int i = 0; i < _branchStates.Count; i++)
        {
            if (_branchStates[i].GetType() == resolved) return true;
        }
        return false;
    }

    /// <summary>Called in every update in which there is no trunk state.</summary>
    protected virtual void WhileThunkStateIsNull() { }

    public override void DoUpdate()
    {
        // Notifications recorded by a handler join the same loop.
        while (_changeStateList.Count > 0)
        {
            var type = _changeStateList[0];
            bool entered = _stateMarkList[0];
            _changeStateList.RemoveAt(0);
            _stateMarkList.RemoveAt(0);
            try
            {
                if (entered) onEnterState?.Invoke(type);
                else onLeaveState?.Invoke(type);
            }
            catch (Exception e) { Log.Exception(e); }
        }

        if (_trunkState != null && IsFinished(_trunkState.phase)) Leave(_trunkState.GetType());

        // A finished branch is left by itself, not by a type lookup, which could pick an earlier
        // running branch of a derived type and break it off instead.
        int index = 0;
        while (index < _branchStates.Count)
        {
            var branch = _branchStates[index];
            if (branch.phase != EStatePhase.Doing && branch.DoLeave(null))
            {
                RemoveOne(branch);
                _branchStates.RemoveAt(index);
                RecordChange(branch.GetType(), false);
                continue;
            }
            index++;
        }

        if (_trunkState == null) WhileThunkStateIsNull();

        base.DoUpdate();
    }

    /// <summary>Leaves and destroys the running states, drops every handler, then destroys all registered states.</summary>
    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            if (_trunkState != null)
            {
                var trunk = _trunkState;
                _trunkState = null;
                trunk.DoLeave(null);
                if (!trunk.isDestroyed) trunk.DoDestroy();
            }
            for (int i = 0; i < _branchStates.Count; i++)
            {
                var branch = _branchStates[i];
                branch.DoLeave(null);
                if (!branch.isDestroyed) branch.DoDestroy();
            }
            _branchStates.Clear();
            _changeStateList.Clear();
            _stateMarkList.Clear();
            onEnterState = null;
            onLeaveState = null;
        }
        base.DoDestroy();
    }

    protected override void RemoveOneLogic(VLogic logic, bool destroy)
    {
        StopRunning(logic as VState);
        base.RemoveOneLogic(logic, destroy);
    }

    protected override void RemoveOneLogic(Type type, bool destroy)
    {
        if (type != null && type2LogicListDict.TryGetValue(type, out var states))
        {
            for (int i = 0; i < states.Count; i++) StopRunning(states[i] as VState);
        }
        base.RemoveOneLogic(type, destroy);
    }

    // A state that leaves the registry (replaced by a subclass) must not stay behind as the
    // trunk or a branch, or the machine would hold a dead state forever.
    private void StopRunning(VState state)
    {
        if (state == null) return;
        if (state == _trunkState)
        {
            _trunkState = null;
            state.DoLeave(null);
            RemoveOne(state);
            RecordChange(state.GetType(), false);
            return;
        }
        int branch = _branchStates.IndexOf(state);
        if (branch < 0) return;
        _branchStates.RemoveAt(branch);
        state.DoLeave(null);
        RemoveOne(state);
        RecordChange(state.GetType(), false);
    }

    private bool EnterBranch(VState state, VStateArgs stateArgs)
    {
        int running = _branchStates.IndexOf(state);
        if (running >= 0)
        {
            if (state.DoMerge(stateArgs)) return true;
            if (!state.DoLeave(null))
            {
                VState.Report(stateArgs, false);
                return false;
            }
            // A restart of the same branch is not announced as an exit.
            RemoveOne(state);
            _branchStates.RemoveAt(running);
        }
        if (!state.DoEnter(null, stateArgs)) return false;
        _branchStates.Add(state);
        AddToDirveList(state);
        RecordChange(state.GetType(), true);
        return true;
    }

    private bool EnterTrunk(VState state, VStateArgs stateArgs)
    {
        var previous = _trunkState;
        if (previous != null)
        {
            if (previous == state && state.DoMerge(stateArgs)) return true;
            if (!previous.DoLeave(state))
            {
                VState.Report(stateArgs, false);
                return false;
            }
            _trunkState = null;
            RemoveOne(previous);
            RecordChange(previous.GetType(), false);
        }
        if (!state.DoEnter(previous, stateArgs)) return false;
        _trunkState = state;
        AddToDirveList(state);
        RecordChange(state.GetType(), true);
        return true;
    }

    private Type ResolveRegisteredType(Type type)
    {
        if (type2LogicListDict.ContainsKey(type)) return type;
        var types = logicTypeList;
        for (int i = 0; i < types.Count; i++)
        {
            if (type.IsAssignableFrom(types[i])) return types[i];
        }
        return null;
    }

    private void RecordChange(Type type, bool entered)
    {
        _changeStateList.Add(type);
        _stateMarkList.Add(entered);
    }

    private static bool IsFinished(EStatePhase phase) => phase == EStatePhase.Complete || phase == EStatePhase.Break;
}
