namespace Engine.Animation;

/// <summary>What an animator's current state is and how far it has played.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float speed)
    {
        shortNameHash = state?.nameHash ?? 0;
        this.normalizedTime = normalizedTime;
        length = state?.length ?? 0f;
        loop = state?.loop ?? false;
        this.speed = speed;
        _name = state?.name;
    }

    private readonly string _name;

    /// <summary>Hash of the state's name (see <see cref="Animator.StringToHash"/>).</summary>
    public int shortNameHash { get; }

    /// <summary>Plays completed plus the fraction of the current one: grows past 1 (a state that does not loop holds its last pose meanwhile).</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds of one play of the state's clip.</summary>
    public float length { get; }

    public bool loop { get; }

    /// <summary>The state's speed times the animator's speed.</summary>
    public float speed { get; }

    public bool IsName(string name) => _name != null && _name == name;
}
