namespace Kelto;

/// <summary>A loading: the multi-batch loader to run and, for a scene change, the scene to enter after it.</summary>
public class LoadingStateArgs : VProgressStateArgs
{
    public VMultBatchLoader loader;

    /// <summary>The scene made current once the loader has finished, or none.</summary>
    public VScene scene;

    public LoadingStateArgs(VMultBatchLoader loader, VScene scene, Action<bool> cb, float progressStart, float progressEnd)
        : base(cb, progressStart, progressEnd)
    {
        this.loader = loader;
        this.scene = scene;
    }

    /// <summary>No callback, the whole bar.</summary>
    public LoadingStateArgs(VMultBatchLoader loader, VScene scene) : this(loader, scene, null, 0f, 1f) { }

    /// <summary>No scene.</summary>
    public LoadingStateArgs(VMultBatchLoader loader, Action<bool> cb, float progressStart, float progressEnd)
        : this(loader, null, cb, progressStart, progressEnd) { }
}
