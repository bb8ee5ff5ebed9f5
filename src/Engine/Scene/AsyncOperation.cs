using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// A piece of work that ends on a later frame (a scene load). It reports <see cref="progress"/> and
/// <see cref="isDone"/>, and can be awaited by a coroutine with "yield return op".
/// </summary>
public sealed class AsyncOperation : IYieldInstruction
{
    private static readonly List<AsyncOperation> _running = new();

    internal Action onActivate;
    private int _framesLeft = 2;

    public bool isDone { get; private set; }

    /// <summary>0 to 0.9 while loading; 0.9 while held back by <see cref="allowSceneActivation"/>; 1 when done.</summary>
    public float progress { get; private set; }

    /// <summary>While false the load stops at 0.9 and the scene is not switched.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public int priority { get; set; }

    public event Action<AsyncOperation> completed;

    public bool keepWaiting => !isDone;

    internal static void Track(AsyncOperation op) => _running.Add(op);

    internal void Finish()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }

    /// <summary>Advances every running operation; the host calls this once per frame.</summary>
    internal static void StepAll()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var op = _running[i];
            if (op._framesLeft > 0)
            {
                op._framesLeft--;
                op.progress = 0.9f * (1f - op._framesLeft / 2f);
                continue;
            }
            if (!op.allowSceneActivation)
            {
                op.progress = 0.9f;
                continue;
            }
            _running.RemoveAt(i--);
            try { op.onActivate?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
            op.Finish();
        }
    }

    internal static void Reset() => _running.Clear();
}
