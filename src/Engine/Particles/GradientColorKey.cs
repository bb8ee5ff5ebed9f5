using Engine.Core;

namespace Engine.Particles;

/// <summary>A colour (alpha ignored) at a time 0..1 of a <see cref="Gradient"/>.</summary>
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}
