using System.Globalization;
using System.Numerics;
using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The simulated host's reward video: a short advert of the game with a countdown, a progress bar
/// and a close button, above every screen. Played to the end it reports the reward; closed at any
/// time it reports the close, once, so closing early pays nothing. args[0] = the host that plays
/// it (none in a preview: it plays and reports nowhere), args[1] = the page it was asked for.
/// </summary>
public class MSimulatedVideoPanel : MPanel<SimulatedVideoPanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "simulated_video_panel";

    /// <summary>An advert covers every screen of the game, the completed picture included.</summary>
    public const int FIX_DEPTH = 3000;

    /// <summary>How long the video plays before it pays, in real seconds.</summary>
    public const float VIDEO_SECONDS = 5f;

    private const int TEXT_BADGE = 10201;
    private const int TEXT_COUNTDOWN = 10202;
    private const int TEXT_EARNED = 10203;
    private const int TEXT_WATCH = 10204;
    private const int TEXT_CAPTION = 10207;
    private const int AUDIO_OPEN = 10002;
    private const int AUDIO_TAP = 10005;
    private const int AUDIO_REWARD = 10008;
    private const float RAYS_DEGREES_PER_SECOND = 24f;

    private MSimulatedAdHost _host;
    private string _page = ST.PAGE_MAIN;
    private float _played;
    private int _shownSeconds;
    private bool _rewarded;
    private bool _closeReported = true;

    public MSimulatedVideoPanel() : base(PREFAB_NAME, null, null, FIX_DEPTH) { }

    /// <summary>Real seconds the video has played.</summary>
    public float played => _played;

    /// <summary>Whether the video has played to its end and reported the reward.</summary>
    public bool rewarded => _rewarded;

    protected override void DoBind()
    {
        _view.close_button.onClick.AddListener(OnCloseBtnClick);
        MScreenText.Set(_view.badge_recttransform, VTools.GetLanguageText(TEXT_BADGE));
        MScreenText.Set(_view.caption_recttransform, VTools.GetLanguageText(TEXT_CAPTION));
    }

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        if (!requestOpened) return;
        _host = args != null && args.Length > 0 ? args[0] as MSimulatedAdHost : null;
        _page = args != null && args.Length > 1 && args[1] is string page ? page : ST.PAGE_MAIN;
        _played = 0f;
        _rewarded = false;
        _closeReported = false;
        _shownSeconds = -1;
        if (_view != null)
        {
            _view.progress_slider.value = 0f;
            _view.countdown_recttransform.gameObject.SetActive(true);
            MScreenText.Set(_view.status_recttransform, VTools.GetLanguageText(TEXT_WATCH));
            ShowCountdown();
        }
        V.AudioModule()?.Play(AUDIO_OPEN);
        _host?.OnVideoEvent(ST.MT_onAdShow, _page);
    }

    public override void Close(bool direct = false, bool releaseAtlasWhenClosed = false)
    {
        // However the screen goes, the game hears once that the video has closed.
        ReportClosed();
        base.Close(direct, releaseAtlasWhenClosed);
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (_closeReported || _view == null) return;
        float dt = Time.unscaledDeltaTime;
        var rays = _view.rays_recttransform;
        rays.localEulerAngles = new Vector3(0f, 0f, rays.localEulerAngles.Z - RAYS_DEGREES_PER_SECOND * dt);
        float pulse = 1f + 0.05f * MathF.Sin(_played * 4f);
        _view.product_recttransform.localScale = new Vector3(pulse, pulse, 1f);
        if (_rewarded) return;
        // A video plays in real time, whatever the game's own time scale.
        _played += dt;
        _view.progress_slider.value = Math.Clamp(_played / VIDEO_SECONDS, 0f, 1f);
        if (_played >= VIDEO_SECONDS) Finish();
        else ShowCountdown();
    }

    /// <summary>The close button: the video ends here, paid only when it had played to its end.</summary>
    public void OnCloseBtnClick()
    {
        if (_closeReported) return;
        V.AudioModule()?.Play(AUDIO_TAP);
        ReportClosed();
        V.UIModule()?.ClosePanel(this);
    }

    private void Finish()
    {
        _rewarded = true;
        _view.progress_slider.value = 1f;
        _view.countdown_recttransform.gameObject.SetActive(false);
        MScreenText.Set(_view.status_recttransform, VTools.GetLanguageText(TEXT_EARNED));
        V.AudioModule()?.Play(AUDIO_REWARD);
        _host?.OnVideoEvent(ST.MT_onRewarded, _page);
    }

    private void ShowCountdown()
    {
        int seconds = Math.Max(1, (int)MathF.Ceiling(VIDEO_SECONDS - _played));
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        MScreenText.Set(_view.countdown_recttransform, VTools.GetLanguageText(TEXT_COUNTDOWN).Replace("%d", seconds.ToString(CultureInfo.InvariantCulture)));
    }

    private void ReportClosed()
    {
        if (_closeReported) return;
        _closeReported = true;
        var host = _host;
        _host = null;
        host?.OnVideoClosed(_page);
    }
}
