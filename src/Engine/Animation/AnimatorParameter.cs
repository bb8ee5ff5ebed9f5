namespace Engine.Animation;

/// <summary>A named switch transitions can wait for.</summary>
public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type, bool defaultValue = false)
    {
        this.name = name;
        this.type = type;
        this.defaultValue = defaultValue;
        nameHash = Animator.StringToHash(name);
    }

    public string name { get; }

    public int nameHash { get; }

    public AnimatorParameterType type { get; }

    /// <summary>Value after a rebind (a trigger always starts cleared).</summary>
    public bool defaultValue { get; }
}
