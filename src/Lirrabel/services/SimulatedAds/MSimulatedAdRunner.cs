using Engine.Scene;

namespace Lirrabel;

/// <summary>
/// The simulated host app's interface thread: what the host posts runs at this behaviour's next
/// update, on the game's frame, never inside the call that posted it.
/// </summary>
public sealed class MSimulatedAdRunner : Behaviour
{
    /// <summary>Name of the runner's scene object.</summary>
    public const string OBJECT_NAME = "(simulated ad host)";

    private List<Action> _queued = new();
    private List<Action> _running = new();

    /// <summary>How many posted actions wait for the next update.</summary>
    public int pending => _queued.Count;

    /// <summary>Makes a runner on an object of its own, kept across scene changes.</summary>
    public static MSimulatedAdRunner Create()
    {
        var go = new GameObject(OBJECT_NAME);
        DontDestroyOnLoad(go);
        return go.AddComponent<MSimulatedAdRunner>();
    }

    /// <summary>Runs <paramref name="action"/> at the next update.</summary>
    public void Post(Action action)
    {
        if (action != null) _queued.Add(action);
    }

    protected override void Update()
    {
        if (_queued.Count == 0) return;
        // What the actions post in turn waits for the next update.
        (_queued, _running) = (_running, _queued);
        for (int i = 0; i < _running.Count; i++)
        {
            try { _running[i](); }
            catch (Exception e) { Engine.Core.Log.Exception(e); }
        }
        _running.Clear();
    }
}
