using Engine.Core;
using Engine.Input;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The game's entry: the framework's start-up plus the game's frame settings, its modules and the
/// save record, the debug-panel key, and what happens once the launch data has loaded.
/// </summary>
public class MEntry : VEntry
{
    /// <summary>The debug panel that F1 opens and closes.</summary>
    public const string DEBUG_PANEL = "MGMPanel";

    /// <summary>The home panel opened when the launch completes.</summary>
    public const string HOME_PANEL = "MHomePanel";

    private static bool _socialSdkInitialised;
    private static readonly Action<bool> _closeFirstLoadingPanel = CloseFirstLoadingPanel;

    /// <summary>The analytics SDK that every entry starts; a build with the publisher's bridge sets its own.</summary>
    public static IGameAnalytics gameAnalytics { get; set; } = new MLogGameAnalytics();

    /// <summary>Where an unreadable save record found at start was kept, or none.</summary>
    public string archiveBackupKey { get; private set; }

    protected override void Start()
    {
        if (isRefused) return;
        if (Time.vSyncCount == 0) Time.targetFrameRate = 60;
        // The game has no physics; nothing should ever collide.
        for (int a = 0; a < 32; a++)
        {
            for (int b = a; b < 32; b++) Physics.IgnoreLayerCollision(a, b, true);
        }
        base.Start();
        Input.multiTouchEnabled = false;
        gameAnalytics?.Initialize();
    }

    protected override void Update()
    {
        base.Update();
        if (isRefused || gameMachine == null || !Input.GetKeyDown(KeyCode.F1)) return;
        var ui = V.UIModule();
        if (ui == null) return;
        // A panel that is opening or closing is left alone.
        string state = ui.GetPanelState(DEBUG_PANEL);
        if (state == VDefine.Opened) ui.ClosePanel(DEBUG_PANEL, false, null, false);
        else if (state == VDefine.Closed) ui.OpenPanel(DEBUG_PANEL, false, null);
    }

    protected override void AddAllModules()
    {
        base.AddAllModules();
        var archive = MArchiveModule.Restore(DateTime.Now, out string backupKey);
        archiveBackupKey = backupKey;
        AddModule(archive);
        AddModule(new MUIModule());
        AddModule(new MLevelModule());
        AddModule(new MGuideModule());
        AddModule(new MSceneLoadModule());
    }

    public override void LaunchComplete()
    {
        if (!_socialSdkInitialised)
        {
            _socialSdkInitialised = true;
            if (V.logEnable) Log.Info("MEntry: 社交SDK初始化 (未接入)");
        }
        if (V.logEnable) Log.Info("MEntry: 内购初始化、关卡进度读取与主界面音乐尚未接入");
        var ui = V.UIModule();
        if (ui != null) ui.OpenPanel(HOME_PANEL, true, _closeFirstLoadingPanel);
    }

    private static void CloseFirstLoadingPanel(bool opened)
    {
        V.UIModule()?.ClosePanel(FIRST_LOADING_PANEL, false, null, false);
    }
}
