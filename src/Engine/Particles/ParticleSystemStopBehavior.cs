namespace Engine.Particles;

/// <summary>What Stop does with the particles already out.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>They vanish at once.</summary>
    StopEmittingAndClear,
    /// <summary>They live out their lifetimes.</summary>
    StopEmitting,
}
