/*
 * Keeps the list of registered particle systems and advances them in registration order. Each
 * system stores its own slot in _systemIndex, with -1 meaning unregistered, so removal needs no
 * search. Removal only empties the slot; Step closes the gaps after its loop.
 */
using Engine.Core;

namespace Engine.Particles;

/// <summary>Steps every enabled particle system once a frame.</summary>
internal static class ParticleSimulation
{
    private static readonly List<ParticleSystem> _systems = new();
    private static bool _hasGaps;
    private static uint _nextAutoSeed = 1;

    internal static void Register(ParticleSystem system)
    {
        if (system._systemIndex >= 0) return;
        system._systemIndex = _systems.Count;
        _systems.Add(system);
    }

    internal static void Unregister(ParticleSystem system)
    {
        int index = system._systemIndex;
        if (index < 0 || index >= _systems.Count || !ReferenceEquals(_systems[index], system)) return;
        // Leaving a null instead of removing keeps the other indices valid, even when a system
        // unregisters while Step is looping.
        _systems[index] = null;
        system._systemIndex = -1;
        _hasGaps = true;
    }

    /// <summary>Seeds for systems that do not fix their own: different per system, the same every run.</summary>
    internal static uint NextAutoSeed()
    {
        // Unsigned overflow wraps; from 1 the first seed is 1015568748.
        _nextAutoSeed = _nextAutoSeed * 1664525u + 1013904223u;
        return _nextAutoSeed;
    }

    internal static void Step()
    {
        // The count is taken once, so a system registered during the loop is first stepped next
        // frame.
        int n = _systems.Count;
        bool moving = false;
        for (int i = 0; i < n; i++)
        {
            var system = _systems[i];
            if (system == null) continue;
            float dt = system.main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
            system.StepFrame(dt);
            moving |= system.particleCount > 0 || system.isPlaying;
        }
        // Live particles change the picture every frame.
        if (moving) Engine.Scene.SceneChanges.Content();
        if (_hasGaps) Compact();
    }

    private static void Compact()
    {
        _hasGaps = false;
        int write = 0;
        for (int read = 0; read < _systems.Count; read++)
        {
            var s = _systems[read];
            if (s == null) continue;
            // Slots must follow the move: [A, null, C] becomes [A, C] and C's index goes from 2 to
            // 1.
            s._systemIndex = write;
            _systems[write++] = s;
        }
        _systems.RemoveRange(write, _systems.Count - write);
    }

    internal static void Reset()
    {
        // Without the -1, Register would ignore these systems afterwards.
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] != null) _systems[i]._systemIndex = -1;
        _systems.Clear();
        _hasGaps = false;
        _nextAutoSeed = 1;
    }
}
