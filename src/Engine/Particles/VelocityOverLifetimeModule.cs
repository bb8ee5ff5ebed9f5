namespace Engine.Particles;

/// <summary>Adds a drift in units per second, over each particle's life, in the simulation space.</summary>
public sealed class VelocityOverLifetimeModule
{
    public bool enabled { get; set; }

    public MinMaxCurve x { get; set; } = 0f;

    public MinMaxCurve y { get; set; } = 0f;
}
