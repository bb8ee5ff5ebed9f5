namespace Engine.Animation;

/// <summary>A value at a time on an <see cref="AnimationCurve"/>; the interpolation shapes the way to the next key.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    /// <summary>Slope arriving at the key (value per second); filled in for smooth keys.</summary>
    public float inTangent;
    /// <summary>Slope leaving the key (value per second); filled in for smooth keys.</summary>
    public float outTangent;
    public KeyInterpolation interpolation;

    public Keyframe(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        this.time = time;
        this.value = value;
        this.interpolation = interpolation;
        inTangent = 0f;
        outTangent = 0f;
    }
}
