using System.Globalization;
using Kelto;

namespace Lirrabel;

/// <summary>
/// Offer of free coins for a reward video, shown after a shop visit without a purchase. Opened with
/// no arguments. Each offer pays once at most, however often its video reports a reward, and a
/// second press of the watch button while the video is on its way asks for no second one.
/// </summary>
public class MGetFreeCoinPanel : MPanel<GetFreeCoinPanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "get_free_coin_panel";

    /// <summary>Constance row holding the coins a video pays here.</summary>
    public const int FREE_COIN_CONSTANCE = 10008;

    /// <summary>Design event sent when the player accepts the offer.</summary>
    public const string EVENT_ENTER = "AD:ShopFreeCoin_Enter";

    /// <summary>Design event sent when the video starts.</summary>
    public const string EVENT_SHOW = "AD:ShopFreeCoin_Show";

    private const int TEXT_MESSAGE = 10030;
    private const int TEXT_WATCH = 10031;
    private const int TEXT_NO = 10032;
    private const int AUDIO_OPEN = 10002;
    private const int AUDIO_TAP = 10005;

    private static readonly Action _sendShow = () => MEntry.gameAnalytics?.SendDesignEvent(EVENT_SHOW);

    private MArchiveModule _archive;
    // Offers are numbered by open; a video belongs to the offer it was asked for.
    private int _offer;
    private int _paidOffer;

    public MGetFreeCoinPanel() : base(PREFAB_NAME) { }

    /// <summary>The coins a video pays here (the Constance table's).</summary>
    public static int freeCoinAmount
    {
        get
        {
            var row = V.SheetData<ConstanceSheetData>(string.Empty).GetRowData(FREE_COIN_CONSTANCE, true);
            return row != null ? row.value : 0;
        }
    }

    protected override void DoBind()
    {
        _view.watch_ad_button.onClick.AddListener(OnWatchBtnClick);
        _view.no_button.onClick.AddListener(OnNoBtnClick);
    }

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        // The base refuses an open that did not come through the UI module, or a second one.
        if (!requestOpened) return;
        _offer++;
        _archive = V.ArchiveModule<MArchiveModule>();
        if (_view != null)
        {
            MScreenText.Set(_view.msg_recttransform, VTools.GetLanguageText(TEXT_MESSAGE));
            MScreenText.Set(_view.watch_ad_recttransform,
                VTools.GetLanguageText(TEXT_WATCH).Replace("%d", freeCoinAmount.ToString(CultureInfo.InvariantCulture)));
            MScreenText.Set(_view.no_recttransform, VTools.GetLanguageText(TEXT_NO));
        }
        V.AudioModule()?.Play(AUDIO_OPEN);
    }

    /// <summary>The watch button: the video panel plays a video and, watched to the end, this offer pays its coins.</summary>
    public void OnWatchBtnClick()
    {
        var ui = uiModule;
        if (ui == null) return;
        // A second press while the video is on its way asks for no second one.
        var video = ui.GetPanel<MIncentiveVideoPanel>();
        if (video != null && (ui.IsPanelWillOpened(video) || video.isOpened)) return;
        MEntry.gameAnalytics?.SendDesignEvent(EVENT_ENTER);
        V.AudioModule()?.Play(AUDIO_TAP);
        int offer = _offer;
        Action reward = () => PayOffer(offer);
        ui.OpenPanel<MIncentiveVideoPanel>(false, null, reward, _sendShow);
    }

    /// <summary>The no button: the offer goes.</summary>
    public void OnNoBtnClick()
    {
        V.AudioModule()?.Play(AUDIO_TAP);
        uiModule?.ClosePanel(this);
    }

    private void PayOffer(int offer)
    {
        if (offer <= _paidOffer) return;
        _paidOffer = offer;
        var archive = _archive ?? V.ArchiveModule<MArchiveModule>();
        if (archive != null && !archive.isDestroyed)
        {
            archive.ModifyItemNum(EItem.gold, freeCoinAmount);
            // Written at once, as the coins of a won level are: a crash must not take back a watched video.
            archive.SaveAll();
        }
        if (isOpened || requestOpened) uiModule?.ClosePanel(this);
    }
}
