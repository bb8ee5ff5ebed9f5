namespace Engine.Animation;

/// <summary>One curve of a clip: the object it drives (a child path, "" for the animated object) and the property.</summary>
public sealed class AnimationBinding
{
    public AnimationBinding(string path, AnimatedProperty property, AnimationCurve curve)
    {
        this.path = path ?? string.Empty;
        this.property = property;
        this.curve = curve;
    }

    /// <summary>Slash-separated child names from the animated object; "" is the object itself.</summary>
    public string path { get; }

    public AnimatedProperty property { get; }

    public AnimationCurve curve { get; }
}
