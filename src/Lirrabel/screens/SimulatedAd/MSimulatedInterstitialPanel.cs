using System.Numerics;
using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The simulated host's interstitial advert: a window above every screen that says plainly it is
/// a test advert, closed with its close or its button. args[0] = the host that shows it (none in a
/// preview), args[1] = the page it was asked for.
/// </summary>
public class MSimulatedInterstitialPanel : MPanel<SimulatedInterstitialPanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "simulated_interstitial_panel";

    /// <summary>The advert kind the host's messages name.</summary>
    public const string KIND = "interstitial";

    private const int TEXT_BADGE = 10201;
    private const int TEXT_HEADING = 10205;
    private const int TEXT_MESSAGE = 10206;
    private const int TEXT_CAPTION = 10207;
    private const int TEXT_CLOSE = 10208;
    private const int AUDIO_OPEN = 10002;
    private const int AUDIO_TAP = 10005;
    private const float RAYS_DEGREES_PER_SECOND = 24f;

    private MSimulatedAdHost _host;
    private string _page = ST.PAGE_MAIN;
    private bool _closeReported = true;

    public MSimulatedInterstitialPanel() : base(PREFAB_NAME, null, null, MSimulatedVideoPanel.FIX_DEPTH) { }

    protected override void DoBind()
    {
        _view.close_button.onClick.AddListener(OnCloseBtnClick);
        _view.done_button.onClick.AddListener(OnCloseBtnClick);
        MScreenText.Set(_view.heading_recttransform, VTools.GetLanguageText(TEXT_HEADING));
        MScreenText.Set(_view.badge_recttransform, VTools.GetLanguageText(TEXT_BADGE));
        MScreenText.Set(_view.caption_recttransform, VTools.GetLanguageText(TEXT_CAPTION));
        MScreenText.Set(_view.msg_recttransform, VTools.GetLanguageText(TEXT_MESSAGE));
        MScreenText.Set(_view.done_recttransform, VTools.GetLanguageText(TEXT_CLOSE));
    }

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        if (!requestOpened) return;
        _host = args != null && args.Length > 0 ? args[0] as MSimulatedAdHost : null;
        _page = args != null && args.Length > 1 && args[1] is string page ? page : ST.PAGE_MAIN;
        _closeReported = false;
        V.AudioModule()?.Play(AUDIO_OPEN);
        _host?.OnInterstitialEvent(ST.MT_onAdShow, _page);
    }

    public override void Close(bool direct = false, bool releaseAtlasWhenClosed = false)
    {
        ReportClosed();
        base.Close(direct, releaseAtlasWhenClosed);
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (_closeReported || _view == null) return;
        var rays = _view.rays_recttransform;
        rays.localEulerAngles = new Vector3(0f, 0f, rays.localEulerAngles.Z - RAYS_DEGREES_PER_SECOND * Time.unscaledDeltaTime);
    }

    /// <summary>The close and the button under the advert: the advert goes, and the game hears it.</summary>
    public void OnCloseBtnClick()
    {
        if (_closeReported) return;
        V.AudioModule()?.Play(AUDIO_TAP);
        ReportClosed();
        V.UIModule()?.ClosePanel(this);
    }

    private void ReportClosed()
    {
        if (_closeReported) return;
        _closeReported = true;
        var host = _host;
        _host = null;
        host?.OnInterstitialClosed(_page);
    }
}
