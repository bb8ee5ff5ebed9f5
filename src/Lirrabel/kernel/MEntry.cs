using Engine.Core;
using Engine.Input;
using Engine.Purchasing;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The game's entry: the framework's start-up plus the game's frame settings, its modules and the
/// save record, the debug-panel key, and what happens once the launch data has loaded.
/// </summary>
public class MEntry : VEntry
{
    /// <summary>The Audio row of the home music, started once the launch is complete.</summary>
    public const int HOME_MUSIC_AUDIO_KEY = 10001;

    /// <summary>Start of the log line written (with logging on) when the home panel has opened, followed by the milliseconds since the process started.</summary>
    public const string HOME_OPENED_LOG = "Home panel opened after ";

    /// <summary>Start of the log line written (with logging on) when the loading panel has gone and the home screen shows, followed by the milliseconds since the process started.</summary>
    public const string HOME_SHOWN_LOG = "Home screen shown after ";

    private static bool _socialSdkInitialised;
    private bool _closeFirstLoadingWhenFull;
    private static readonly Action<VPanel> _closeFirstLoadingPanel = CloseFirstLoadingPanel;

    /// <summary>The analytics SDK that every entry starts; a build with the publisher's bridge sets its own.</summary>
    public static IGameAnalytics gameAnalytics { get; set; } = new MLogGameAnalytics();

    /// <summary>Interstitials, rating prompts and the store page; a build with the publisher's bridge sets its own.</summary>
    public static IAdBridge adBridge { get; set; } = new MDesktopAdBridge();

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

    public override void Initialize()
    {
        base.Initialize();
        // The configuration is complete: it names the advertising host the adverts come from.
        MAdHost.Apply(config);
    }

    protected override void Update()
    {
        base.Update();
        if (isRefused || gameMachine == null) return;
        CloseFirstLoadingPanelWhenFull();
        // The debug panel is drawn only in the GUI passes, so without them F1 would open a panel nobody sees.
        if (!config.show_gui || !Input.GetKeyDown(KeyCode.F1)) return;
        var ui = V.UIModule();
        var debugPanel = ui?.GetPanel<MGMPanel>();
        if (debugPanel == null) return;
        // A panel that is opening or closing is left alone.
        if (debugPanel.requestOpened || debugPanel.requestClosed) return;
        if (debugPanel.isOpened) ui.ClosePanel(debugPanel, false, null, false);
        else if (!ui.IsPanelWillOpened(debugPanel)) ui.OpenPanel(debugPanel, false, null);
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

    /// <summary>The game sells through the Google Play catalogue, whatever store it is asked for.</summary>
    protected override VEngineIAP CreateIAP(AppStore storeKind) => new MIAP(AppStore.GooglePlay);

    public override void LaunchComplete()
    {
        if (!_socialSdkInitialised)
        {
            _socialSdkInitialised = true;
            if (V.logEnable) Log.Info("MEntry: 社交SDK初始化 (未接入)");
        }
        V.IAP()?.RequestInit();
        V.Module<MLevelModule>()?.ReadDynamicData();
        var ui = V.UIModule();
        if (ui == null) Log.Error("MEntry: 没有UI模块,无法打开 " + nameof(MHomePanel));
        else ui.OpenPanel<MHomePanel>(true, _closeFirstLoadingPanel);
        V.AudioModule()?.Play(HOME_MUSIC_AUDIO_KEY);
    }

    // The home panel is up (beneath the loading panel): the loading panel goes once its bar shows
    // the whole launch, so the player always sees it arrive at 100 %.
    private static void CloseFirstLoadingPanel(VPanel home)
    {
        if (V.logEnable) Log.Info(HOME_OPENED_LOG + MillisecondsSinceProcessStart() + " ms");
        if (VEntry.instance is MEntry entry) entry._closeFirstLoadingWhenFull = true;
        else V.UIModule()?.ClosePanel<VFirstLoadingPanel>(false, null, false);
    }

    private void CloseFirstLoadingPanelWhenFull()
    {
        if (!_closeFirstLoadingWhenFull) return;
        var ui = V.UIModule();
        var loading = ui?.GetPanel<VFirstLoadingPanel>();
        if (loading != null && ui.IsPanelWillOpened(loading) && loading.showRate < 1f) return;
        _closeFirstLoadingWhenFull = false;
        ui?.ClosePanel<VFirstLoadingPanel>(false, null, false);
        if (V.logEnable) Log.Info(HOME_SHOWN_LOG + MillisecondsSinceProcessStart() + " ms");
    }

    private static long MillisecondsSinceProcessStart()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return (long)(DateTime.Now - process.StartTime).TotalMilliseconds;
    }
}
