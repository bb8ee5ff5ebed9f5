namespace Engine.Particles;

/// <summary>Spins particles: degrees per second, picked per particle or over its life.</summary>
public sealed class RotationOverLifetimeModule
{
    public bool enabled { get; set; }

    public MinMaxCurve angularVelocity { get; set; } = 45f;
}
