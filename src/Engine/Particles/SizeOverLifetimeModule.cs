using Engine.Animation;

namespace Engine.Particles;

/// <summary>Scales each particle by a curve over its life (0..1).</summary>
public sealed class SizeOverLifetimeModule
{
    public bool enabled { get; set; }

    /// <summary>Multiplier on both axes, unless <see cref="separateAxes"/>.</summary>
    public AnimationCurve size { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 1f);

    public bool separateAxes { get; set; }

    public AnimationCurve x { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 1f);

    public AnimationCurve y { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 1f);
}
