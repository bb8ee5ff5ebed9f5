using System.Numerics;

namespace Engine.Particles;

/// <summary>Where particles are born and the way they first fly, in the emitter's space.</summary>
public sealed class ShapeModule
{
    public bool enabled { get; set; } = true;

    public ParticleSystemShapeType shapeType { get; set; } = ParticleSystemShapeType.Cone;

    /// <summary>Circle radius, half the cone's base and half the edge's length.</summary>
    public float radius { get; set; } = 1f;

    /// <summary>Degrees either side of straight up a cone particle may fly.</summary>
    public float angle { get; set; } = 25f;

    /// <summary>Degrees of the circle used, counter-clockwise from the right.</summary>
    public float arc { get; set; } = 360f;

    /// <summary>Width and height of the box.</summary>
    public Vector2 boxSize { get; set; } = Vector2.One;

    /// <summary>Offset of the shape from the emitter's origin.</summary>
    public Vector2 position { get; set; }
}
