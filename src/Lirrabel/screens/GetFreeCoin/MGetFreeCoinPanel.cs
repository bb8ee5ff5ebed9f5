using Kelto;

namespace Lirrabel;

/// <summary>Offer of free coins for a reward video, shown after a shop visit without a purchase. Opened with no arguments.</summary>
public class MGetFreeCoinPanel : MPanel<GetFreeCoinPanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "get_free_coin_panel";

    /// <summary>Constance row holding the coins a video pays here.</summary>
    public const int FREE_COIN_CONSTANCE = 10008;

    private const int TEXT_MESSAGE = 10030;
    private const int TEXT_WATCH = 10031;
    private const int TEXT_NO = 10032;

    public MGetFreeCoinPanel() : base(PREFAB_NAME) { }

    protected override void DoBind()
    {
        var amount = V.SheetData<ConstanceSheetData>(string.Empty).GetRowData(FREE_COIN_CONSTANCE, true);
        MScreenText.Set(_view.msg_recttransform, VTools.GetLanguageText(TEXT_MESSAGE));
        MScreenText.Set(_view.watch_ad_recttransform,
            VTools.GetLanguageText(TEXT_WATCH).Replace("%d", (amount != null ? amount.value : 0).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        MScreenText.Set(_view.no_recttransform, VTools.GetLanguageText(TEXT_NO));
    }
}
