using System.Numerics;
using Engine.Core;

namespace Engine.Particles;

/// <summary>One live particle, kept by value in the system's preallocated array.</summary>
internal struct Particle
{
    /// <summary>In the simulation space (emitter-local or world).</summary>
    public Vector2 position;
    public Vector2 velocity;
    /// <summary>Degrees.</summary>
    public float rotation;
    public float angularVelocity;
    public Vector2 startSize;
    public Color startColor;
    public float lifetime;
    public float age;
    /// <summary>A fixed pick 0..1 for settings that vary between particles over their lives.</summary>
    public float random;
}
