namespace Kelto;

/// <summary>Where one voice of the audio module is in its life.</summary>
public enum EAudioState
{
    /// <summary>The clip has been asked of the audio pool and has not arrived.</summary>
    Loading = 0,

    /// <summary>The clip is on the source; the voice waits to be played.</summary>
    Ready = 1,

    /// <summary>Sounding, with its fades.</summary>
    Playing = 2,

    /// <summary>Fading out into a pause; resumes where it was.</summary>
    Pausing = 3,

    /// <summary>Fading out into a stop.</summary>
    Stoping = 4,

    /// <summary>Played out; falls silent and is reset next.</summary>
    InsideSleeping = 5,

    /// <summary>Free: no row, no clip; the module hands it out again.</summary>
    Sleeping = 6,
}
