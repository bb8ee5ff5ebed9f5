using Engine.Core;

namespace Kelto;

/// <summary>The loading panel shown while changing scenes; it reports in the log how long the change took.</summary>
public class VOtherLoadingPanel : VBaseLoadingPanel
{
    /// <summary>The name of its content object in the scene, unless another is given.</summary>
    public const string PREFAB_PATH = "other_loading_panel";

    protected float _openedTime;
    protected bool _doStatisitics;

    public VOtherLoadingPanel() : this(PREFAB_PATH) { }

    public VOtherLoadingPanel(string prefabPath) : base(string.IsNullOrEmpty(prefabPath) ? PREFAB_PATH : prefabPath, FIX_DEPTH) { }

    /// <summary>The completion of this opening has been reported.</summary>
    public bool reported => _doStatisitics;

    public override void Opened()
    {
        base.Opened();
        _openedTime = Time.realtimeSinceStartup;
        _doStatisitics = false;
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (_doStatisitics || !isOpened || !targetReachedEnd) return;
        _doStatisitics = true;
        if (V.logEnable)
        {
            Log.Info("Loading to " + CurrentSceneName() + ",cost " + CostMilliseconds(_openedTime) + " ms");
        }
    }
}
