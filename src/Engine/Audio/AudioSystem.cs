using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Keeps every enabled <see cref="AudioSource"/> in step once per frame: their clocks advance by
/// unscaled time, clips end or wrap, and the device follows. The clocks are the engine's own, so a
/// silent run and a run with speakers end their sounds on the same frame.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> _sources = new();

    /// <summary>The sound device of the running host; null when no host runs.</summary>
    public static IAudioBackend backend => EngineHost.current?.platform.audio;

    /// <summary>How many sources are playing (or waiting out a play delay) right now.</summary>
    public static int activeSourceCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _sources.Count; i++)
                if (_sources[i].isPlaying) count++;
            return count;
        }
    }

    internal static void Register(AudioSource source)
    {
        if (source._systemIndex >= 0) return;
        source._systemIndex = _sources.Count;
        _sources.Add(source);
    }

    internal static void Unregister(AudioSource source)
    {
        int index = source._systemIndex;
        if (index < 0 || index >= _sources.Count || !ReferenceEquals(_sources[index], source)) return;
        int last = _sources.Count - 1;
        var moved = _sources[last];
        _sources[index] = moved;
        moved._systemIndex = index;
        _sources.RemoveAt(last);
        source._systemIndex = -1;
    }

    /// <summary>The per-frame step, after late update so this frame's Play and Stop calls are in.</summary>
    internal static void Step()
    {
        float delta = Time.unscaledDeltaTime;
        bool listenerPaused = AudioListener.pause;
        for (int i = 0; i < _sources.Count; i++) _sources[i].Step(delta, listenerPaused);
    }

    internal static void Reset()
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i]._systemIndex = -1;
        _sources.Clear();
        AudioListener.ResetStatics();
    }
}
