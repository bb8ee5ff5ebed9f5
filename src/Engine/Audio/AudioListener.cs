using Engine.Core;
using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera. The game is 2D, so where it sits does not
/// matter; what matters is the master volume and the pause switch shared by every source.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1f;

    /// <summary>Master volume, 0..1, multiplied into every source.</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>While true, sources hold their place, except those with <see cref="AudioSource.ignoreListenerPause"/>.</summary>
    public static bool pause { get; set; }

    internal static void ResetStatics()
    {
        _volume = 1f;
        pause = false;
    }
}
