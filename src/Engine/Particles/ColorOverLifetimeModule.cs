namespace Engine.Particles;

/// <summary>Tints each particle by a gradient over its life.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool enabled { get; set; }

    public Gradient color { get; set; } = new();
}
