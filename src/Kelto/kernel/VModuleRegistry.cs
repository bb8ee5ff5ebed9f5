using Engine.Core;

namespace Kelto;

/// <summary>
/// The entry's set of modules: one per concrete type, kept in dispatch order. A module whose base
/// class is registered replaces it and moves to the end of the order; a base class added after its
/// subclass is refused. The entry owns one registry and forwards the engine's frames to it.
/// </summary>
public class VModuleRegistry : IModuleHost
{
    private readonly Dictionary<Type, VModule> _type2ModuleDict = new();
    private readonly List<Type> _typesList = new();

    /// <summary>Driven before the modules in every pass (the game machine); may be none.</summary>
    public VLogic gameMachine { get; set; }

    /// <summary>The registered module types in dispatch order.</summary>
    public IReadOnlyList<Type> typesList => _typesList;

    /// <summary>
    /// Registers one module. False when it is none, when a subclass of it is registered already,
    /// or when its type is registered already (the first one stays).
    /// </summary>
    public bool AddModule(VModule module)
    {
        if (module == null) return false;
        var type = module.GetType();
        for (int i = 0; i < _typesList.Count; i++)
        {
            var registered = _typesList[i];
            if (registered != type && registered.IsAssignableFrom(type))
            {
                var replaced = _type2ModuleDict[registered];
                _type2ModuleDict.Remove(registered);
                _typesList.RemoveAt(i);
                if (!replaced.isDestroyed) replaced.DoDestroy();
                if (V.logEnable) Log.Info("使用 " + type + " 替换 " + registered);
                break;
            }
            if (registered != type && type.IsAssignableFrom(registered))
            {
                if (V.logEnable) Log.Warning("模块父类需要替换子类模块，Are you sure？");
                return false;
            }
        }
        if (_type2ModuleDict.ContainsKey(type))
        {
            Log.Error("重复添加" + type + "!");
            return false;
        }
        _type2ModuleDict.Add(type, module);
        _typesList.Add(type);
        return true;
    }

    /// <summary>The first module, in dispatch order, whose type is <typeparamref name="T"/> or derives from it.</summary>
    public T GetModule<T>() where T : VModule
    {
        for (int i = 0; i < _typesList.Count; i++)
        {
            if (typeof(T).IsAssignableFrom(_typesList[i])) return _type2ModuleDict[_typesList[i]] as T;
        }
        return null;
    }

    /// <summary>Calls <see cref="VModule.Initialize"/> on every module, once each, in dispatch order.</summary>
    public void InitializeAll()
    {
        for (int i = 0; i < _typesList.Count; i++) _type2ModuleDict[_typesList[i]].Initialize();
    }

    public void DoUpdate()
    {
        if (gameMachine != null && !gameMachine.isDestroyed) gameMachine.DoUpdate();
        for (int i = 0; i < _typesList.Count; i++) Module(i)?.DoUpdate();
    }

    public void DoFixedUpdate()
    {
        if (gameMachine != null && !gameMachine.isDestroyed) gameMachine.DoFixedUpdate();
        for (int i = 0; i < _typesList.Count; i++) Module(i)?.DoFixedUpdate();
    }

    public void DoLateUpdate()
    {
        if (gameMachine != null && !gameMachine.isDestroyed) gameMachine.DoLateUpdate();
        for (int i = 0; i < _typesList.Count; i++) Module(i)?.DoLateUpdate();
    }

    public void DoOnGUI()
    {
        if (gameMachine != null && !gameMachine.isDestroyed) gameMachine.DoOnGUI();
        for (int i = 0; i < _typesList.Count; i++) Module(i)?.DoOnGUI();
    }

    /// <summary>
    /// Destroys every module: first those not named in <paramref name="lastDestroyed"/>, in
    /// dispatch order, then the module of each named base type in the given order (so the modules
    /// everything else leans on go last). Then forgets them and the game machine.
    /// </summary>
    public void DestroyAll(IReadOnlyList<Type> lastDestroyed)
    {
        for (int i = 0; i < _typesList.Count; i++)
        {
            var type = _typesList[i];
            if (IsNamed(type, lastDestroyed)) continue;
            var module = _type2ModuleDict[type];
            if (!module.isDestroyed) module.DoDestroy();
        }
        if (lastDestroyed != null)
        {
            for (int i = 0; i < lastDestroyed.Count; i++)
            {
                for (int j = 0; j < _typesList.Count; j++)
                {
                    if (lastDestroyed[i] == null || !lastDestroyed[i].IsAssignableFrom(_typesList[j])) continue;
                    var module = _type2ModuleDict[_typesList[j]];
                    if (!module.isDestroyed) module.DoDestroy();
                }
            }
        }
        _type2ModuleDict.Clear();
        _typesList.Clear();
        if (gameMachine != null && !gameMachine.isDestroyed) gameMachine.DoDestroy();
        gameMachine = null;
    }

    private VModule Module(int index)
    {
        var module = _type2ModuleDict[_typesList[index]];
        return module.isDestroyed ? null : module;
    }

    private static bool IsNamed(Type type, IReadOnlyList<Type> names)
    {
        if (names == null) return false;
        for (int i = 0; i < names.Count; i++)
        {
            if (names[i] != null && names[i].IsAssignableFrom(type)) return true;
        }
        return false;
    }
}
