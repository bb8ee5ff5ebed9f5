namespace Engine.Animation;

/// <summary>
/// A move from one state (or from any state) to another. It fires when all of its conditions hold:
/// its trigger is set, its bool has the wanted value, and the state has played to its exit time.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>The state it leaves; null for a transition from any state.</summary>
    public string from { get; init; }

    public string to { get; init; }

    /// <summary>Trigger that fires it (and is consumed by it); null for none.</summary>
    public string trigger { get; init; }

    /// <summary>Bool parameter it waits for; null for none.</summary>
    public string boolName { get; init; }

    public bool boolValue { get; init; } = true;

    /// <summary>Normalised time of the state after which it may fire; negative for none.</summary>
    public float exitTime { get; init; } = -1f;

    /// <summary>Cross-fade seconds; the engine switches at once, the value is kept for the data's sake.</summary>
    public float duration { get; init; }

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; init; } = true;

    public bool hasExitTime => exitTime >= 0f;

    public bool isAnyState => from == null;
}
