using Engine.Core;
using Engine.Storage;

namespace Kelto;

/// <summary>
/// The loading panel from the start of the app until the launch is complete. It is placed in the
/// start scene, hides the start-up picture once it is open, reports in the log how long the launch
/// took and counts the completed launches of this app version.
/// </summary>
public class VFirstLoadingPanel : VBaseLoadingPanel
{
    /// <summary>The name of its content object in the scene.</summary>
    public const string PREFAB_PATH = "first_loading_panel";

    protected static bool _isGameStart = true;
    protected float _openedTime;
    protected bool _doStstistics;

    public VFirstLoadingPanel() : base(PREFAB_PATH, FIX_DEPTH) { }

    /// <summary>True until the first loading of this app run has completed.</summary>
    public static bool isGameStart
    {
        get => _isGameStart;
        internal set => _isGameStart = value;
    }

    /// <summary>The preference key of the launch counter of this app version.</summary>
    public static string launchTimesKey => Application.version + nameof(EPlayerPrefs.CurrentVersionCompleteLaunchTime);

    /// <summary>Completed launches of this app version.</summary>
    public int currentVersionCompleteLaunchTimes
    {
        get => PlayerPrefs.GetInt(launchTimesKey, 0);
        set => PlayerPrefs.SetInt(launchTimesKey, value);
    }

    /// <summary>The completion of this opening has been reported.</summary>
    public bool reported => _doStstistics;

    private string _pendingReport;

    public override void Opened()
    {
        base.Opened();
        _pendingReport = null;
        _openedTime = Time.realtimeSinceStartup;
        _doStstistics = false;
        VLaunchManager.instance?.CloseStartUI();
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (_doStstistics || !isOpened || !targetReachedEnd) return;
        _doStstistics = true;
        string wording;
        if (_isGameStart)
        {
            _isGameStart = false;
            wording = currentVersionCompleteLaunchTimes > 0 ? "Other launch to " : "First launch to ";
        }
        else
        {
            wording = "Restart to ";
        }
        // The time is told once the panel has gone and the screen behind it shows.
        _pendingReport = V.logEnable ? wording : null;
        currentVersionCompleteLaunchTimes = currentVersionCompleteLaunchTimes + 1;
        PlayerPrefs.Save();
    }

    // The panel goes once the screen behind it is up, so its closing is when that screen shows.
    public override void Close(bool direct = false, bool releaseAtlasWhenClosed = false)
    {
        base.Close(direct, releaseAtlasWhenClosed);
        if (_pendingReport == null) return;
        Log.Info(_pendingReport + CurrentSceneName() + ",cost " + CostMilliseconds(_openedTime) + " ms");
        _pendingReport = null;
    }
}
