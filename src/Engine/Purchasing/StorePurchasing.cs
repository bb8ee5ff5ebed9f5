using Engine.Core;

namespace Engine.Purchasing;

/// <summary>
/// Where the game finds its store, and the queue through which stores answer: a store never calls
/// its listener inside the game's own call, it posts the answer here and it runs early in the next
/// frame, on the frame thread, in the order posted.
/// </summary>
public static class StorePurchasing
{
    private static List<Action> _posted = new();
    private static List<Action> _running = new();

    /// <summary>
    /// Makes the store of a build that sells through a real store package. None (the desktop): the
    /// game uses the <see cref="TestStore"/>, where no money changes hands.
    /// </summary>
    public static Func<IStore> storeFactory { get; set; }

    /// <summary>Answers waiting for the next frame.</summary>
    public static int postedCount => _posted.Count;

    /// <summary>Runs <paramref name="answer"/> early in the next frame.</summary>
    public static void Post(Action answer)
    {
        if (answer != null) _posted.Add(answer);
    }

    internal static void Step()
    {
        if (_posted.Count == 0) return;
        // Answers posted while these run wait for the next frame.
        (_posted, _running) = (_running, _posted);
        for (int i = 0; i < _running.Count; i++)
        {
            try { _running[i](); }
            catch (Exception e)
            {
                Log.Error("A store answer failed: " + e.Message);
                Log.Exception(e);
            }
        }
        _running.Clear();
    }

    internal static void Reset()
    {
        _posted.Clear();
        _running.Clear();
    }
}
