namespace Engine.Particles;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>In the emitter's space: they move with it.</summary>
    Local,
    /// <summary>In world space: they stay behind when the emitter moves (trails).</summary>
    World,
}
