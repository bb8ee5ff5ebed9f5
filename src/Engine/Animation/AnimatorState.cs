namespace Engine.Animation;

/// <summary>A named state of an animator: the clip it plays and how.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip, float speed = 1f, bool? loop = null)
    {
        this.name = name;
        this.clip = clip;
        this.speed = speed;
        loopOverride = loop;
        nameHash = Animator.StringToHash(name);
    }

    public string name { get; }

    public int nameHash { get; }

    /// <summary>The clip played; a state without one holds still (an empty "idle").</summary>
    public AnimationClip clip { get; }

    /// <summary>Multiplier on the animator's speed for this state.</summary>
    public float speed { get; }

    /// <summary>Set to force looping on or off regardless of the clip.</summary>
    public bool? loopOverride { get; }

    public bool loop => loopOverride ?? clip?.loop ?? false;

    /// <summary>Seconds of one play of the state (the clip's length at speed 1).</summary>
    public float length => clip?.length ?? 0f;
}
