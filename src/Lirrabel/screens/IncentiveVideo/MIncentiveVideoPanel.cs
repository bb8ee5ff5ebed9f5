using Engine.Core;
using Engine.Tweening;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The waiting screen of a reward video. args[0] = reward action, args[1] = start action (runs
/// just before the video shows); either may be none. With a video ready it plays it half a second
/// in and runs the reward action when the video pays; without one it waits, then says that no
/// video is available and pays nothing.
/// </summary>
public class MIncentiveVideoPanel : MPanel<IncentiveVideoPanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "incentive_video_panel";

    /// <summary>Seconds between the waiting screen and the video.</summary>
    public const float VIDEO_DELAY = 0.5f;

    /// <summary>Seconds the waiting screen stays when no video is available.</summary>
    public const float NO_VIDEO_WAIT = 10f;

    private const int TEXT_MESSAGE = 10034;
    private const int TEXT_NO_VIDEO = 10036;

    /// <summary>What the video pays; run once, when it has been watched to the end.</summary>
    public Action successCallback;

    /// <summary>Run just before the video shows.</summary>
    public Action showCallback;

    private readonly Action _showVideo;
    private readonly Action _giveUp;
    private readonly Action _onReward;
    private readonly Action _onClosedUnpaid;
    private readonly Action _closeNoVideoWindow;
    // Counts the opens, so a late answer of the advertising layer never reaches a later video.
    private int _showing;
    private int _videoFor;

    public MIncentiveVideoPanel() : base(PREFAB_NAME)
    {
        _showVideo = ShowVideo;
        _giveUp = GiveUp;
        _onReward = OnReward;
        _onClosedUnpaid = OnClosedUnpaid;
        _closeNoVideoWindow = () => V.UIModule()?.ClosePanel<MNormalWindowOnePanel>();
    }

    protected override void DoBind()
    {
        MScreenText.Set(_view.msg_recttransform, VTools.GetLanguageText(TEXT_MESSAGE));
    }

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        // The base refuses an open that did not come through the UI module, or a second one.
        if (!requestOpened) return;
        _showing++;
        successCallback = args != null && args.Length > 0 ? args[0] as Action : null;
        showCallback = args != null && args.Length > 1 ? args[1] as Action : null;
        _view?.effect_recttransform?.gameObject.SetActive(true);
        var bridge = MEntry.adBridge;
        if (bridge != null && bridge.HasVideo()) DOVirtual.DelayedCall(VIDEO_DELAY, _showVideo, true).SetId(this);
        else DOVirtual.DelayedCall(NO_VIDEO_WAIT, _giveUp, true).SetId(this);
    }

    public override void Close(bool direct = false, bool releaseAtlasWhenClosed = false)
    {
        Tweens.Kill(this);
        _view?.effect_recttransform?.gameObject.SetActive(false);
        base.Close(direct, releaseAtlasWhenClosed);
    }

    private void ShowVideo()
    {
        if (!isOpened && !requestOpened) return;
        _videoFor = _showing;
        showCallback?.Invoke();
        var bridge = MEntry.adBridge;
        if (bridge == null) GiveUp();
        else bridge.ShowVideo(_onReward, _onClosedUnpaid);
    }

    private void OnReward()
    {
        if (_videoFor != _showing) return;
        _videoFor = 0;
        Log.Info("adcallback success");
        var reward = successCallback;
        successCallback = null;
        V.UIModule()?.ClosePanel(this);
        reward?.Invoke();
    }

    private void OnClosedUnpaid()
    {
        if (_videoFor != _showing) return;
        _videoFor = 0;
        Log.Info("adcallback fail");
        successCallback = null;
        V.UIModule()?.ClosePanel(this);
    }

    // No video came: the player is told so, and nothing is paid.
    private void GiveUp()
    {
        if (!isOpened && !requestOpened) return;
        successCallback = null;
        var ui = V.UIModule();
        if (ui == null) return;
        ui.ClosePanel(this);
        ui.OpenPanel<MNormalWindowOnePanel>(false, null, VTools.GetLanguageText(TEXT_NO_VIDEO), _closeNoVideoWindow);
    }
}
