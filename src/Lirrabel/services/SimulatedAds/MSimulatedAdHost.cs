using Engine.Core;
using Engine.Scene;
using Kelto;

namespace Lirrabel;

/// <summary>
/// A host app of our own for trying the advert paths on a desktop (configuration key AD_HOST =
/// simulated). Its advertising SDK plays a reward video as a short screen with a countdown and a
/// close button (<see cref="MSimulatedVideoPanel"/>): watched to the end it reports the reward,
/// closed early only the close. An interstitial is a screen that closes with its button
/// (<see cref="MSimulatedInterstitialPanel"/>). Online parameters come from a file in the data
/// folder (<see cref="MSimulatedOnlineParams"/>). Like the phone's app, it answers the game on the
/// next frame, through messages to the scene object "QuarnAndroidSDK".
/// </summary>
public sealed class MSimulatedAdHost : IQuarnHostApp
{
    private readonly MSimulatedSdkAgent _sdk;
    private readonly MSimulatedAnalyticsClass _levels = new(QuarnSdk.UMENG_CLASS);
    private readonly MSimulatedAnalyticsClass _events = new(QuarnSdk.UMENG_EVENT_CLASS);
    private MSimulatedAdRunner _runner;

    /// <param name="onlineParamsPath">The online parameter file.</param>
    public MSimulatedAdHost(string onlineParamsPath)
    {
        _sdk = new MSimulatedSdkAgent(this);
        onlineParams = new MSimulatedOnlineParams(onlineParamsPath);
    }

    /// <summary>The online parameters the host's SDK answers with.</summary>
    public MSimulatedOnlineParams onlineParams { get; }

    /// <summary>A video screen is up (or on its way); no second video is ready meanwhile.</summary>
    public bool isVideoShowing { get; private set; }

    /// <summary>An interstitial screen is up (or on its way).</summary>
    public bool isInterstitialShowing { get; private set; }

    public object currentActivity => this;

    public object applicationContext => this;

    public IQuarnJavaClass FindClass(string className) => className switch
    {
        QuarnSdk.SDK_CLASS => _sdk,
        QuarnSdk.UMENG_CLASS => _levels,
        QuarnSdk.UMENG_EVENT_CLASS => _events,
        _ => null,
    };

    public void RunOnUiThread(Action action) => Runner().Post(action);

    public void ShowToast(object context, string text) => Log.Info("模拟广告宿主 Toast: " + text);

    internal bool HasVideo()
    {
        Settle();
        return !isVideoShowing;
    }

    internal void ShowVideo(string page)
    {
        Settle();
        if (isVideoShowing)
        {
            Log.Warning("模拟广告宿主: 已有视频在播放");
            return;
        }
        var ui = V.UIModule();
        if (ui == null || !ui.OpenPanel<MSimulatedVideoPanel>(false, null, this, page))
        {
            // The game waits for the video's end: it hears that none will come.
            Log.Warning("模拟广告宿主: 视频无法播放");
            SendAdEvent(ST.MT_onAdError, ST.TYPE_VIDEO, page);
            SendAdEvent(ST.MT_onAdClosed, ST.TYPE_VIDEO, page);
            return;
        }
        isVideoShowing = true;
    }

    internal void ShowInterstitial(string page)
    {
        Settle();
        if (isInterstitialShowing)
        {
            if (V.logEnable) Log.Info("模拟广告宿主: 插屏广告已在显示");
            return;
        }
        var ui = V.UIModule();
        if (ui == null || !ui.OpenPanel<MSimulatedInterstitialPanel>(false, null, this, page))
        {
            Log.Warning("模拟广告宿主: 插屏广告无法显示");
            SendAdEvent(ST.MT_onAdError, MSimulatedInterstitialPanel.KIND, page);
            return;
        }
        isInterstitialShowing = true;
    }

    /// <summary>The video screen reports <paramref name="adEvent"/> (shown, rewarded); the game hears it on the next frame.</summary>
    public void OnVideoEvent(string adEvent, string page) => SendAdEvent(adEvent, ST.TYPE_VIDEO, page);

    /// <summary>The video screen has closed; the game hears it on the next frame, and the next video is ready.</summary>
    public void OnVideoClosed(string page)
    {
        isVideoShowing = false;
        SendAdEvent(ST.MT_onAdClosed, ST.TYPE_VIDEO, page);
    }

    /// <summary>The interstitial screen reports <paramref name="adEvent"/> (shown, clicked).</summary>
    public void OnInterstitialEvent(string adEvent, string page) => SendAdEvent(adEvent, MSimulatedInterstitialPanel.KIND, page);

    /// <summary>The interstitial screen has closed.</summary>
    public void OnInterstitialClosed(string page)
    {
        isInterstitialShowing = false;
        SendAdEvent(ST.MT_onAdClosed, MSimulatedInterstitialPanel.KIND, page);
    }

    // A screen asked for but dropped before it opened (every panel closed at once) never reports
    // its close; the game must still hear it, and the next advert must still be able to come.
    private void Settle()
    {
        var ui = V.UIModule();
        if (ui == null) return;
        if (isVideoShowing && Gone(ui, ui.GetPanel<MSimulatedVideoPanel>())) OnVideoClosed(ST.PAGE_MAIN);
        if (isInterstitialShowing && Gone(ui, ui.GetPanel<MSimulatedInterstitialPanel>())) OnInterstitialClosed(ST.PAGE_MAIN);
    }

    private static bool Gone(VUIModule ui, VPanel panel) =>
        panel == null || (panel.isClosed && !panel.requestOpened && !ui.IsPanelWillOpened(panel));

    private void SendAdEvent(string adEvent, string kind, string page)
    {
        string message = adEvent + "," + kind + "," + page;
        Runner().Post(() => QuarnMessenger.Send(QuarnAndroidSDK.OBJECT_NAME, nameof(QuarnAndroidSDK.GetSDKMessage), message));
    }

    private MSimulatedAdRunner Runner()
    {
        if (_runner != null) return _runner;
        // A host made by a later start of the game takes over the runner already in the scene.
        var go = GameObject.Find(MSimulatedAdRunner.OBJECT_NAME);
        _runner = go != null ? go.GetComponent<MSimulatedAdRunner>() : null;
        if (_runner == null) _runner = MSimulatedAdRunner.Create();
        return _runner;
    }
}
