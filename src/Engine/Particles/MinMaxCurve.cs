using Engine.Animation;

namespace Engine.Particles;

/// <summary>
/// A particle setting that is a constant, a random value between two constants, or a curve over
/// the normalised time (times a multiplier). A plain float converts to a constant.
/// </summary>
public struct MinMaxCurve
{
    public float constantMin;
    public float constantMax;
    /// <summary>When set, the value follows this curve over 0..1 (scaled by <see cref="curveMultiplier"/>).</summary>
    public AnimationCurve curve;
    public float curveMultiplier;

    public MinMaxCurve(float constant)
    {
        constantMin = constant;
        constantMax = constant;
        curve = null;
        curveMultiplier = 1f;
    }

    public MinMaxCurve(float min, float max)
    {
        constantMin = min;
        constantMax = max;
        curve = null;
        curveMultiplier = 1f;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        constantMin = 0f;
        constantMax = 0f;
        this.curve = curve;
        curveMultiplier = multiplier;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The single value when constant (the lower one when random); setting it makes the value constant.</summary>
    public float constant
    {
        readonly get => constantMin;
        set
        {
            constantMin = value;
            constantMax = value;
            curve = null;
        }
    }

    /// <summary>The value at <paramref name="time"/> (0..1) for a random pick <paramref name="random"/> (0..1).</summary>
    public readonly float Evaluate(float time, float random)
    {
        if (curve != null) return curve.Evaluate(time) * curveMultiplier;
        return constantMin + (constantMax - constantMin) * random;
    }
}
