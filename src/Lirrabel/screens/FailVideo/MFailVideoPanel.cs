using Kelto;

namespace Lirrabel;

/// <summary>
/// Offer when the board has no removable pair left: a shuffle for a video, a shuffle from stock, or
/// a restart. The gaming panel opens it over a running level. Opened with no arguments.
/// </summary>
public class MFailVideoPanel : MPanel<FailVideoPanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "fail_video_panel";

    /// <summary>Design event sent when the player asks for a shuffle by video.</summary>
    public const string VIDEO_ENTER_EVENT = "AD:LoseShuffle_Enter";

    /// <summary>Design event sent when the video starts.</summary>
    public const string VIDEO_SHOW_EVENT = "AD:LoseShuffle_Show";

    private const int TEXT_TITLE = 10028;
    private const int TEXT_MESSAGE = 10029;
    private const int AUDIO_OPEN = 10002;

    private MArchiveModule _archive;
    private MGamingPanel _gamingPanel;
    private readonly Action _onVideoReward;
    private readonly Action _onVideoShow;

    public MFailVideoPanel() : base(PREFAB_NAME)
    {
        _onVideoReward = OnVideoReward;
        _onVideoShow = () => MEntry.gameAnalytics?.SendDesignEvent(VIDEO_SHOW_EVENT);
    }

    protected override void DoBind()
    {
        _archive = V.ArchiveModule<MArchiveModule>();
        _gamingPanel = V.Panel<MGamingPanel>();
        _view.ad_clean_button.onClick.AddListener(OnAdCleanBtnClick);
        _view.normal_clean_button.onClick.AddListener(OnNormalCleanBtnClick);
        _view.retry_button.onClick.AddListener(OnRetryBtnClick);
        MScreenText.Set(_view.title_recttransform, VTools.GetLanguageText(TEXT_TITLE));
        MScreenText.Set(_view.msg_recttransform, VTools.GetLanguageText(TEXT_MESSAGE));
    }

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        // The base refuses an open that did not come through the UI module, or a second one.
        if (!requestOpened) return;
        V.AudioModule()?.Play(AUDIO_OPEN);
    }

    /// <summary>
    /// A shuffle for a video, through the video's waiting screen: a video watched to the end gives one
    /// shuffle, closes this panel and shuffles the board with it. When no video is available (always,
    /// on a desktop build) the waiting screen says so and this panel stays open for the other two ways.
    /// </summary>
    public void OnAdCleanBtnClick()
    {
        var ui = V.UIModule();
        if (ui == null || ui.IsPanelWillOpened<MIncentiveVideoPanel>()) return;
        MEntry.gameAnalytics?.SendDesignEvent(VIDEO_ENTER_EVENT);
        ui.OpenPanel<MIncentiveVideoPanel>(false, null, _onVideoReward, _onVideoShow);
    }

    /// <summary>
    /// A shuffle from stock, through the gaming panel's own shuffle button: with one owned it closes
    /// this panel and shuffles, without one it offers to buy one.
    /// </summary>
    public void OnNormalCleanBtnClick() => GamingPanel()?.OnShuffleBtnClick();

    /// <summary>
    /// Gives the level up as lost and plays it again from a fresh deal: the play is counted, the loss
    /// reported, and the boosters used start from nothing. While the tiles are still being dealt the
    /// restart itself is ignored, as it is in the pause panel.
    /// </summary>
    public void OnRetryBtnClick()
    {
        var game = MPlayGame.current;
        var gaming = GamingPanel();
        if (game != null && !game.isDestroyed)
        {
            var level = game.levelDynamicData;
            if (level != null) Archive()?.ModityLevelPlayTime(level.key);
            game.SendJSStatistics(false, 0);
        }
        var ui = V.UIModule();
        ui?.ClosePanel(this, false, null, false);
        V.Panel<MGamingSettingPanel>()?.OnRestartBtnClick();
        if (gaming == null) return;
        gaming.promptUseNum = 0;
        gaming.shuffleUseNum = 0;
        gaming.stickUseNum = 0;
        gaming.cleanUseNum = 0;
    }

    private MGamingPanel GamingPanel()
    {
        if (_gamingPanel == null || _gamingPanel.isDestroyed) _gamingPanel = V.Panel<MGamingPanel>();
        return _gamingPanel;
    }

    private MArchiveModule Archive()
    {
        if (_archive == null || _archive.isDestroyed) _archive = V.ArchiveModule<MArchiveModule>();
        return _archive;
    }

    // The video paid: one shuffle, used at once on the board that had no moves.
    private void OnVideoReward()
    {
        Archive()?.ModifyItemNum(EItem.shuffle, 1);
        V.UIModule()?.ClosePanel(this, false, null, false);
        var game = MPlayGame.current;
        if (game != null && !game.isDestroyed) game.ShuffleCards();
    }
}
