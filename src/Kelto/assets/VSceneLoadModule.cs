namespace Kelto;

/// <summary>
/// Runs one multi-batch loader at a time (the launch loader at start-up, a scene loader later) and
/// drops it after the frame in which it finished. The game replaces it with its own subclass, which
/// names the launch data.
/// </summary>
public class VSceneLoadModule : VModule
{
    protected VLaunchLoader _launchLoader;
    protected VMultBatchLoader _currentLoader;

    /// <summary>A module with the framework's own launch loader.</summary>
    public VSceneLoadModule() : this(null) { }

    /// <summary>A module with <paramref name="launchLoader"/> (a plain one when none is given).</summary>
    public VSceneLoadModule(VLaunchLoader launchLoader) => _launchLoader = launchLoader ?? new VLaunchLoader();

    /// <summary>The loader of the launch; kept for the whole run though it runs once.</summary>
    public VLaunchLoader launchLoader => _launchLoader;

    /// <summary>The loader being run, or none.</summary>
    public VMultBatchLoader currentLoader => _currentLoader;

    /// <summary>
    /// Starts running <paramref name="loader"/>: true when it started or is already running; false for
    /// none or a loader that is not waiting. The current scene ends first, and a loader that was
    /// running before is destroyed.
    /// </summary>
    public virtual bool EnterLoading(VMultBatchLoader loader, object args = null)
    {
        if (loader == null) return false;
        if (ReferenceEquals(loader, _currentLoader) && loader.progress != 1f) return true;
        // The scene that is current belongs to what the new loader replaces.
        V.SceneMudule()?.LeaveCurrent();
        if (!loader.Enter()) return false;
        if (_currentLoader != null && !ReferenceEquals(_currentLoader, loader))
        {
            RemoveOne(_currentLoader);
            if (!_currentLoader.isDestroyed) _currentLoader.DoDestroy();
        }
        _currentLoader = loader;
        AddToDirveList(loader);
        return true;
    }

    public override void DoLateUpdate()
    {
        base.DoLateUpdate();
        if (_currentLoader != null && _currentLoader.progress == 1f)
        {
            RemoveOne(_currentLoader);
            _currentLoader = null;
        }
    }
}
