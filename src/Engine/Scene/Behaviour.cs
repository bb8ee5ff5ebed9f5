using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// A component with an enabled flag and the frame hooks the host calls on it. Hooks run only while
/// the behaviour is enabled and its object is active in the hierarchy.
/// </summary>
public abstract class Behaviour : Component
{
    [NonSerialized] internal bool _awoken;
    [NonSerialized] internal bool _started;
    [NonSerialized] internal bool _onEnableCalled;
    [NonSerialized] internal int _runnerIndex = -1;

    private bool _enabled = true;

    internal const byte FIXED_UPDATE = 1, UPDATE = 2, LATE_UPDATE = 4;
    private const byte HOOKS_KNOWN = 128;
    private static readonly ConcurrentDictionary<Type, byte> _hooksByType = new();
    [NonSerialized] private byte _hooks;

    /// <summary>Which of the per-frame hooks this behaviour's type overrides: the passes skip the others.</summary>
    internal byte frameHooks
    {
        get
        {
            if (_hooks == 0) _hooks = (byte)(HOOKS_KNOWN | _hooksByType.GetOrAdd(GetType(), FrameHooksOf));
            return _hooks;
        }
    }

    private static byte FrameHooksOf(Type type)
    {
        byte hooks = 0;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!m.IsVirtual || m.GetParameters().Length != 0 || m.GetBaseDefinition().DeclaringType != typeof(Behaviour)) continue;
                hooks |= m.Name switch
                {
                    nameof(FixedUpdate) => FIXED_UPDATE,
                    nameof(Update) => UPDATE,
                    nameof(LateUpdate) => LATE_UPDATE,
                    _ => (byte)0,
                };
            }
        }
        return hooks;
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneChanges.Structure();
            if (_gameObject != null && !isDestroyed) SceneRuntime.RefreshBehaviour(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !isDestroyed && _gameObject != null && _gameObject.activeInHierarchy;

    /// <summary>Once, when the object is first active in the hierarchy.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Each time the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the first <see cref="Update"/> this behaviour receives.</summary>
    protected internal virtual void Start() { }

    /// <summary>Every fixed physics step.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Every frame after all updates, coroutines and tweens.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>The immediate-mode GUI pass; may be called more than once a frame (layout and repaint).</summary>
    protected internal virtual void OnGUI() { }

    /// <summary>Each time the behaviour stops being enabled and active, and before it is destroyed.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, when the behaviour or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>The application lost (true) or regained (false) the foreground.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>The application is about to quit; the process waits for every handler to return.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Whether the host should call <see cref="OnGUI"/> on this behaviour (saves the GUI pass when false).</summary>
    protected internal virtual bool wantsGUI => false;

    /// <summary>Starts a routine; it runs to its first yield now and is resumed by the host between frames.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (routine == null)
        {
            Log.Error("StartCoroutine: routine is null");
            return null;
        }
        if (!isActiveAndEnabled)
        {
            Log.Warning($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return null;
        }
        return CoroutineScheduler.Start(this, routine);
    }

    public void StopCoroutine(Coroutine coroutine) => CoroutineScheduler.Stop(coroutine);

    public void StopAllCoroutines() => CoroutineScheduler.StopAll(this);
}
