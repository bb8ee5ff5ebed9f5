namespace Engine.Core;

/// <summary>The ordered steps of the frame that subsystems plug into.</summary>
public sealed class FrameLoop
{
    private readonly List<Action>[] _phases;
    private readonly List<Action> _resets = new();

    internal FrameLoop()
    {
        var count = Enum.GetValues<FramePhase>().Length;
        _phases = new List<Action>[count];
        for (int i = 0; i < count; i++) _phases[i] = new List<Action>();
    }

    /// <summary>Runs <paramref name="step"/> every frame in <paramref name="phase"/>, after steps added before it.</summary>
    public void Add(FramePhase phase, Action step) => _phases[(int)phase].Add(step);

    /// <summary>Runs <paramref name="reset"/> when a host starts, so each run begins from a clean engine.</summary>
    public void AddReset(Action reset) => _resets.Add(reset);

    internal void Run(FramePhase phase)
    {
        var steps = _phases[(int)phase];
        for (int i = 0; i < steps.Count; i++)
        {
            try { steps[i](); }
            catch (Exception e)
            {
                Log.Error($"Frame step of {phase} failed: {e.Message}");
                Log.Exception(e);
            }
        }
    }

    internal void ResetAll()
    {
        foreach (var r in _resets) r();
    }
}
