using Engine.Core;

namespace Kelto;

/// <summary>
/// Base of every module registered with the entry. Besides its drive list a module keeps a
/// registry of the logic objects it owns, by concrete type, so that a subclass registered later
/// can take the place of its base class.
/// </summary>
public class VModule : VLogic
{
    private readonly List<Type> _logicTypeList = new();
    private readonly Dictionary<Type, List<VLogic>> _type2LogicListDict = new();
    private readonly List<VLogic> _allLogicList = new();

    /// <summary>Every registered logic object, in registration order.</summary>
    public List<VLogic> allLogicList => _allLogicList;

    /// <summary>Registered concrete types, in the order they were first registered.</summary>
    protected List<Type> logicTypeList => _logicTypeList;

    /// <summary>The registered instances of each type, in registration order.</summary>
    protected Dictionary<Type, List<VLogic>> type2LogicListDict => _type2LogicListDict;

    /// <summary>Called once after every module of the entry has been registered.</summary>
    public virtual void Initialize() { }

    /// <summary>
    /// Registers a logic object under its concrete type. With <paramref name="replaceParent"/> a
    /// registered base type is unregistered and its instances destroyed first. Registration never
    /// touches the drive list. False for none or an instance registered already.
    /// </summary>
    protected virtual bool AddLogic(VLogic logic, bool replaceParent)
    {
        if (logic == null) return false;
        var type = logic.GetType();
        if (replaceParent)
        {
            for (int i = 0; i < _logicTypeList.Count; i++)
            {
                var registered = _logicTypeList[i];
                if (registered != type && registered.IsAssignableFrom(type))
                {
                    if (V.logEnable) Log.Info(registered + " 被 " + type + " 替换!");
                    RemoveOneLogic(registered, true);
                    break;
                }
            }
        }

        if (!_type2LogicListDict.TryGetValue(type, out var list))
        {
            list = new List<VLogic>();
            _type2LogicListDict.Add(type, list);
            _logicTypeList.Add(type);
        }
        if (list.Contains(logic)) return false;
        list.Add(logic);
        _allLogicList.Add(logic);
        return true;
    }

    /// <summary>
    /// The first instance registered under <paramref name="type"/>, or else under the first
    /// registered type derived from it; none when neither exists.
    /// </summary>
    protected VLogic GetLogic(Type type)
    {
        if (type == null) return null;
        if (_type2LogicListDict.TryGetValue(type, out var list)) return list.Count > 0 ? list[0] : null;
        for (int i = 0; i < _logicTypeList.Count; i++)
        {
            var registered = _logicTypeList[i];
            if (type.IsAssignableFrom(registered))
            {
                var instances = _type2LogicListDict[registered];
                return instances.Count > 0 ? instances[0] : null;
            }
        }
        return null;
    }

    /// <summary><see cref="GetLogic(Type)"/> of <typeparamref name="T"/>, as a <typeparamref name="T"/>.</summary>
    protected T GetLogic<T>() where T : VLogic => GetLogic(typeof(T)) as T;

    /// <summary>
    /// Unregisters one instance and stops driving it; destroys it too when
    /// <paramref name="destroy"/> is set. Unknown instances are ignored.
    /// </summary>
    protected virtual void RemoveOneLogic(VLogic logic, bool destroy)
    {
        if (logic == null) return;
        var type = logic.GetType();
        if (!_type2LogicListDict.TryGetValue(type, out var list)) return;
        if (!list.Remove(logic)) return;
        _allLogicList.Remove(logic);
        if (list.Count == 0)
        {
            _type2LogicListDict.Remove(type);
            _logicTypeList.Remove(type);
        }
        RemoveOne(logic);
        if (destroy && !logic.isDestroyed) logic.DoDestroy();
    }

    /// <summary>
    /// Unregisters every instance of exactly <paramref name="type"/> and stops driving them;
    /// destroys them too when <paramref name="destroy"/> is set.
    /// </summary>
    protected virtual void RemoveOneLogic(Type type, bool destroy)
    {
        if (type == null || !_type2LogicListDict.TryGetValue(type, out var list)) return;
        // Taken from the front one by one: destroying an instance may reach back into the registry.
        while (list.Count > 0)
        {
            var logic = list[0];
            list.RemoveAt(0);
            _allLogicList.Remove(logic);
            RemoveOne(logic);
            if (destroy && logic != null && !logic.isDestroyed) logic.DoDestroy();
        }
        _type2LogicListDict.Remove(type);
        _logicTypeList.Remove(type);
    }

    /// <summary>Destroys every registered logic object, then the module itself.</summary>
    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            while (_allLogicList.Count > 0)
            {
                var logic = _allLogicList[0];
                _allLogicList.RemoveAt(0);
                if (logic != null && !logic.isDestroyed) logic.DoDestroy();
            }
            _logicTypeList.Clear();
            _type2LogicListDict.Clear();
        }
        base.DoDestroy();
    }
}
