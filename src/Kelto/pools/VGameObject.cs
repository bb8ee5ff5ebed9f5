using Engine.Scene;

namespace Kelto;

/// <summary>
/// A logic object that owns one world object and passes the framework's frame callbacks on to a
/// state machine of its own, when it has one.
/// </summary>
public class VGameObject : VLogic
{
    protected GameObject _gameobject;
    protected VGameObjectMachine _machine;

    private readonly Action<Type> _onEnterState;
    private readonly Action<Type> _onLeaveState;

    public VGameObject()
    {
        _onEnterState = OnEnterState;
        _onLeaveState = OnLeaverState;
        _machine = CreateMachine();
        if (_machine == null) return;
        _machine.Initialize();
        _machine.onEnterState += _onEnterState;
        _machine.onLeaveState += _onLeaveState;
    }

    /// <summary>The full type name; names the owned object. Setting it changes nothing.</summary>
    public virtual string name
    {
        get => GetType().FullName;
        set { }
    }

    /// <summary>The owned object, or none.</summary>
    public GameObject gameobject => _gameobject;

    /// <summary>The owned object's transform, or none without an object.</summary>
    public Transform transform => _gameobject != null ? _gameobject.transform : null;

    /// <summary>The object's own state machine, or none.</summary>
    public VGameObjectMachine machine => _machine;

    /// <summary>Makes the object's state machine; none in the base.</summary>
    protected virtual VGameObjectMachine CreateMachine() => null;

    /// <summary>Told, one machine update later, that a state was entered.</summary>
    protected virtual void OnEnterState(Type stateType) { }

    /// <summary>Told, one machine update later, that a state was left.</summary>
    protected virtual void OnLeaverState(Type stateType) { }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (_machine != null && !_machine.isDestroyed) _machine.DoUpdate();
    }

    public override void DoFixedUpdate()
    {
        base.DoFixedUpdate();
        if (_machine != null && !_machine.isDestroyed) _machine.DoFixedUpdate();
    }

    public override void DoLateUpdate()
    {
        base.DoLateUpdate();
        if (_machine != null && !_machine.isDestroyed) _machine.DoLateUpdate();
    }

    public override void DoOnGUI()
    {
        base.DoOnGUI();
        if (_machine != null && !_machine.isDestroyed) _machine.DoOnGUI();
    }

    public override void DoDestroy()
    {
        if (!isDestroyed && _machine != null)
        {
            _machine.onEnterState -= _onEnterState;
            _machine.onLeaveState -= _onLeaveState;
            if (!_machine.isDestroyed) _machine.DoDestroy();
            _machine = null;
        }
        base.DoDestroy();
    }
}
