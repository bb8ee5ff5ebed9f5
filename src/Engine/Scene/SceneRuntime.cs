using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// Runs the behaviours' hooks: awake and enable when objects come alive, start before the first
/// update, the per-frame passes, and the destruction queue at the end of the frame. Passes walk a
/// list by index and tolerate behaviours added or destroyed while they run.
/// </summary>
internal static class SceneRuntime
{
    private static readonly List<Behaviour> _runners = new();
    private static readonly List<Behaviour> _pendingStart = new();
    private static readonly List<EngineObject> _destroyQueue = new();
    private static readonly List<(EngineObject obj, float at)> _delayedDestroys = new();
    private static bool _runnersHaveHoles;

    internal static int runnerCount => _runners.Count;

    internal static void OnBehaviourAdded(Behaviour b)
    {
        if (b._gameObject.activeInHierarchy) RefreshBehaviour(b);
    }

    /// <summary>Brings a behaviour's hooks in line with its enabled flag and its object's active state.</summary>
    internal static void RefreshBehaviour(Behaviour b)
    {
        var go = b._gameObject;
        if (go == null) return;
        bool alive = !b.isDestroyed && go.activeInHierarchy;
        if (alive && !b._awoken)
        {
            b._awoken = true;
            b._runnerIndex = _runners.Count;
            _runners.Add(b);
            Call(b, static x => x.Awake());
            if (b.isDestroyed || !go.activeInHierarchy) return;
        }
        bool want = alive && b.enabled;
        if (want && !b._onEnableCalled)
        {
            b._onEnableCalled = true;
            if (!b._started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
            Call(b, static x => x.OnEnable());
        }
        else if (!want && b._onEnableCalled)
        {
            b._onEnableCalled = false;
            Call(b, static x => x.OnDisable());
        }
        if (!go.activeInHierarchy) CoroutineScheduler.StopAll(b);
    }

    /// <summary>Recomputes the active-in-hierarchy flag of an object's subtree and fires the changes.</summary>
    internal static void RefreshActive(GameObject go)
    {
        // Activation decides what is drawn; a copy also arrives here once its fields are in place.
        SceneChanges.Structure();
        SceneChanges.Content();
        var parent = go._transform._parent;
        bool active = go.activeSelf && !go.isDestroyed &&
                      (parent != null ? parent.gameObject._activeInHierarchy : go._scene != null);
        if (active == go._activeInHierarchy)
        {
            // Children may still differ when the object just moved under another parent.
            var kids = go._transform._children;
            for (int i = 0; i < kids.Count; i++)
            {
                var child = kids[i].gameObject;
                bool childActive = child.activeSelf && active;
                if (childActive != child._activeInHierarchy) RefreshActive(child);
            }
            return;
        }
        go._activeInHierarchy = active;
        // Components of this object first, then the children, as objects wake top-down.
        for (int i = 0; i < go.componentCount; i++)
        {
            var c = go.ComponentAt(i);
            if (c == null || c.isDestroyed) continue;
            if (c is Behaviour b) RefreshBehaviour(b);
            else c.OnActiveChanged(active);
            if (go.isDestroyed) return;
        }
        var children = go._transform._children;
        for (int i = 0; i < children.Count; i++) RefreshActive(children[i].gameObject);
    }

    internal static void DestroyBehaviour(Behaviour b)
    {
        if (b._onEnableCalled)
        {
            b._onEnableCalled = false;
            Call(b, static x => x.OnDisable());
        }
        CoroutineScheduler.StopAll(b);
        if (b._awoken) Call(b, static x => x.OnDestroy());
        if (b._runnerIndex >= 0 && b._runnerIndex < _runners.Count && ReferenceEquals(_runners[b._runnerIndex], b))
        {
            _runners[b._runnerIndex] = null;
            _runnersHaveHoles = true;
        }
        b._runnerIndex = -1;
        _pendingStart.Remove(b);
    }

    internal static void RunStarts()
    {
        // Starting may enable more behaviours; those wait for the next frame.
        int count = _pendingStart.Count;
        for (int i = 0; i < count && i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b == null || b._started || !b.isActiveAndEnabled) continue;
            b._started = true;
            Call(b, static x => x.Start());
        }
        // Keep the ones that were not ready (disabled again before their first frame).
        int write = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b != null && !b._started && !b.isDestroyed) _pendingStart[write++] = b;
        }
        _pendingStart.RemoveRange(write, _pendingStart.Count - write);
    }

    internal static void RunFixedUpdate()
    {
        int count = _runners.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _runners[i];
            if (b != null && (b.frameHooks & Behaviour.FIXED_UPDATE) != 0 && b._started && b.isActiveAndEnabled) Call(b, static x => x.FixedUpdate());
        }
    }

    internal static void RunUpdate()
    {
        int count = _runners.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _runners[i];
            if (b != null && (b.frameHooks & Behaviour.UPDATE) != 0 && b._started && b.isActiveAndEnabled) Call(b, static x => x.Update());
        }
    }

    internal static void RunLateUpdate()
    {
        int count = _runners.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _runners[i];
            if (b != null && (b.frameHooks & Behaviour.LATE_UPDATE) != 0 && b._started && b.isActiveAndEnabled) Call(b, static x => x.LateUpdate());
        }
    }

    internal static void RunGUI()
    {
        int count = _runners.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _runners[i];
            if (b != null && b.wantsGUI && b.isActiveAndEnabled) Call(b, static x => x.OnGUI());
        }
    }

    internal static void BroadcastPause(bool paused)
    {
        int count = _runners.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _runners[i];
            if (b != null && b.isActiveAndEnabled) Call(b, x => x.OnApplicationPause(paused));
        }
    }

    internal static void BroadcastFocus(bool focused)
    {
        int count = _runners.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _runners[i];
            if (b != null && b.isActiveAndEnabled) Call(b, x => x.OnApplicationFocus(focused));
        }
    }

    internal static void BroadcastQuit()
    {
        int count = _runners.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _runners[i];
            if (b != null && b._awoken && !b.isDestroyed) Call(b, static x => x.OnApplicationQuit());
        }
    }

    internal static void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    internal static void QueueDelayedDestroy(EngineObject obj, float at) => _delayedDestroys.Add((obj, at));

    /// <summary>Destroys what was asked this frame (and delayed destroys that came due), then compacts the lists.</summary>
    internal static void ProcessDestroys()
    {
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            if (_delayedDestroys[i].at <= Time.time)
            {
                EngineObject.Destroy(_delayedDestroys[i].obj);
                _delayedDestroys.RemoveAt(i--);
            }
        }
        // Destroy handlers may queue more; those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            obj.pendingDestroy = false;
            if (!obj.isDestroyed) obj.DestroyNow();
        }
        _destroyQueue.Clear();
        Compact();
    }

    private static void Compact()
    {
        if (!_runnersHaveHoles) return;
        int write = 0;
        for (int i = 0; i < _runners.Count; i++)
        {
            var b = _runners[i];
            if (b == null) continue;
            b._runnerIndex = write;
            _runners[write++] = b;
        }
        _runners.RemoveRange(write, _runners.Count - write);
        _runnersHaveHoles = false;
    }

    private static void Call(Behaviour b, Action<Behaviour> hook)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name} on '{b.name}': {e.Message}");
            Log.Exception(e);
        }
    }

    internal static void Reset()
    {
        _runners.Clear();
        _pendingStart.Clear();
        _destroyQueue.Clear();
        _delayedDestroys.Clear();
        _runnersHaveHoles = false;
    }
}
