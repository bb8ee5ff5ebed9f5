namespace Engine.Particles;

/// <summary>Where new particles appear and which way they fly.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>Anywhere inside a circle of the radius, flying outward.</summary>
    Circle,
    /// <summary>Along the base of a cone pointing up, flying up within the cone's angle.</summary>
    Cone,
    /// <summary>Anywhere inside a box, flying up.</summary>
    Box,
    /// <summary>Along a horizontal line of twice the radius, flying up.</summary>
    Edge,
}
