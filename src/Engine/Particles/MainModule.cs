using Engine.Core;

namespace Engine.Particles;

/// <summary>The settings every particle starts with, and how the system runs.</summary>
public sealed class MainModule
{
    /// <summary>Seconds of one cycle of emission.</summary>
    public float duration { get; set; } = 5f;

    /// <summary>Whether emission starts a new cycle when one ends.</summary>
    public bool looping { get; set; } = true;

    /// <summary>Seconds between Play and the first emission.</summary>
    public float startDelay { get; set; }

    /// <summary>Seconds a particle lives.</summary>
    public MinMaxCurve startLifetime { get; set; } = 5f;

    /// <summary>Units per second along the shape's direction.</summary>
    public MinMaxCurve startSpeed { get; set; } = 5f;

    /// <summary>With true, <see cref="startSizeX"/> and <see cref="startSizeY"/> size the particle; otherwise <see cref="startSize"/> on both axes.</summary>
    public bool startSize3D { get; set; }

    /// <summary>Width and height in world units, when <see cref="startSize3D"/> is off.</summary>
    public MinMaxCurve startSize { get; set; } = 1f;

    public MinMaxCurve startSizeX { get; set; } = 1f;

    public MinMaxCurve startSizeY { get; set; } = 1f;

    /// <summary>Degrees, counter-clockwise.</summary>
    public MinMaxCurve startRotation { get; set; } = 0f;

    public Color startColor { get; set; } = Color.white;

    /// <summary>When set, each particle picks a colour between <see cref="startColor"/> and this one.</summary>
    public Color? startColorMax { get; set; }

    /// <summary>Multiplier on a pull of 9.81 units per second squared, downward.</summary>
    public float gravityModifier { get; set; }

    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    /// <summary>Multiplier on the time the system runs by.</summary>
    public float simulationSpeed { get; set; } = 1f;

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public bool useUnscaledTime { get; set; }

    /// <summary>Starts playing when the object becomes active.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>Particles beyond this count are not emitted.</summary>
    public int maxParticles { get; set; } = 1000;

    public ParticleSystemScalingMode scalingMode { get; set; } = ParticleSystemScalingMode.Local;
}
