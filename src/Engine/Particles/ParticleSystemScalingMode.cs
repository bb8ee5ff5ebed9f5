namespace Engine.Particles;

/// <summary>Which scale sizes the particles.</summary>
public enum ParticleSystemScalingMode
{
    /// <summary>The scale of the emitter and all its parents.</summary>
    Hierarchy,
    /// <summary>The emitter's own scale only.</summary>
    Local,
    /// <summary>No scale: sizes are world units as given.</summary>
    Shape,
}
