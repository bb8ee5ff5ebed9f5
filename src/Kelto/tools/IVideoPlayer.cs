namespace Kelto;

/// <summary>
/// What the launch video needs of a video player component: the clip's size, a way to start it,
/// and word when the clip has played through once.
/// </summary>
public interface IVideoPlayer
{
    /// <summary>Whether a clip is set.</summary>
    bool hasClip { get; }

    /// <summary>Width of the clip in pixels.</summary>
    int clipWidth { get; }

    /// <summary>Height of the clip in pixels.</summary>
    int clipHeight { get; }

    /// <summary>Raised when the clip reaches its end (its loop point).</summary>
    event Action loopPointReached;

    void Play();
}
