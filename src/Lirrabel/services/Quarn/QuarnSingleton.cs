using Engine.Core;
using Engine.Scene;
using Kelto;

namespace Lirrabel;

/// <summary>
/// Makes <typeparamref name="T"/> one persistent scene behaviour: <see cref="Instance"/> finds the
/// live one or creates it on an object of its own, kept across scene changes. Once one has been
/// destroyed (the app is quitting) no new one is made, so a late call during shutdown cannot leave
/// an object behind.
/// </summary>
public abstract class QuarnSingleton<T> : Behaviour where T : QuarnSingleton<T>, new()
{
    private static T _instance;
    private static readonly object _lock = new();
    private static readonly List<T> _live = new();
    private static bool _quitting;
    // The engine run that was quitting: a new run of the engine (the next game in this process)
    // starts with a world of its own, so the mark belongs to the run that set it.
    private static EngineHost _quittingRun;

    /// <summary>True once a singleton of this class has been destroyed in the running engine.</summary>
    public static bool applicationIsQuitting => _quitting && ReferenceEquals(_quittingRun, EngineHost.current);

    /// <summary>The one live instance, made when there is none; none while the app is quitting.</summary>
    public static T Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T) + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                _quitting = false;
                if (_instance != null) return _instance;
                _live.RemoveAll(static t => t == null);
                if (_live.Count > 1)
                {
                    Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                    _instance = _live[0];
                    return _instance;
                }
                if (_live.Count == 1)
                {
                    _instance = _live[0];
                    if (V.logEnable) Log.Info("[Singleton] Using instance already created: " + _instance.gameObject.name);
                    return _instance;
                }
                var go = new GameObject("(singleton) " + typeof(T).Name);
                _instance = go.AddComponent<T>();
                DontDestroyOnLoad(go);
                if (V.logEnable) Log.Info("[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" + go.name + "' was created with DontDestroyOnLoad.");
                return _instance;
            }
        }
    }

    /// <summary>The live instance without making one; none when there is none.</summary>
    public static T existing
    {
        get
        {
            lock (_lock)
            {
                if (_instance != null) return _instance;
                for (int i = 0; i < _live.Count; i++)
                    if (_live[i] != null) return _live[i];
                return null;
            }
        }
    }

    protected override void Awake()
    {
        lock (_lock)
        {
            if (!_live.Contains((T)this)) _live.Add((T)this);
        }
    }

    protected override void OnDestroy()
    {
        lock (_lock)
        {
            _live.Remove((T)this);
            if (ReferenceEquals(_instance, this)) _instance = null;
            _quitting = true;
            _quittingRun = EngineHost.current;
        }
    }
}
