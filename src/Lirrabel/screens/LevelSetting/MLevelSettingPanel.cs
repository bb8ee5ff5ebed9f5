using System.Globalization;
using Engine.Core;
using Engine.Scene;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The menu opened from the home screen and the map: a booster tab (owned count, price, buy
/// button, or the level that opens the booster) and a settings tab (sound, language, tile
/// style, mail to support, version). Opened with no arguments.
/// </summary>
public class MLevelSettingPanel : MPanel<LevelSettingPanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "level_setting_panel";

    /// <summary>Item keys of the four boosters in the tab's order.</summary>
    public static readonly int[] BOOSTER_ITEMS = { (int)EItem.prompt, (int)EItem.shuffle, (int)EItem.stick, (int)EItem.clean };

    /// <summary>Guide rows whose <c>appearLevel</c> opens each booster, in the same order.</summary>
    public static readonly int[] BOOSTER_GUIDES = { 10003, 10008, 10009, 10010 };

    /// <summary>Name texts of the four boosters, in the same order.</summary>
    public static readonly int[] BOOSTER_NAME_TEXTS = { 10059, 10060, 10061, 10062 };

    private static readonly string[] BOOSTER_NAMES = { "prompt", "shuffle", "stick", "clean" };

    private const int TEXT_ITEM_TAB = 10001;
    private const int TEXT_SETTING_TAB = 10002;
    private const int TEXT_SOUND = 10003;
    private const int TEXT_LANGUAGE = 10004;
    private const int TEXT_STYLE = 10006;
    private const int TEXT_OPEN_LEVEL = 10063;

    public MLevelSettingPanel() : base(PREFAB_NAME) { }

    protected override void DoBind()
    {
        MScreenText.Set(_view.item_recttransform, VTools.GetLanguageText(TEXT_ITEM_TAB));
        MScreenText.Set(_view.setting_recttransform, VTools.GetLanguageText(TEXT_SETTING_TAB));
        MScreenText.Set(_view.sound_recttransform, VTools.GetLanguageText(TEXT_SOUND));
        MScreenText.Set(_view.language_recttransform, VTools.GetLanguageText(TEXT_LANGUAGE));
        MScreenText.Set(_view.style_recttransform, VTools.GetLanguageText(TEXT_STYLE));
        MScreenText.Set(_view.version_recttransform, Application.version);

        var names = new[] { _view.prompt_name_recttransform, _view.shuffle_name_recttransform, _view.stick_name_recttransform, _view.clean_name_recttransform };
        var prices = new[] { _view.prompt_price_recttransform, _view.shuffle_price_recttransform, _view.stick_price_recttransform, _view.clean_price_recttransform };
        var openLevels = new[] { _view.prompt_open_level_recttransform, _view.shuffle_open_level_recttransform, _view.stick_open_level_recttransform, _view.clean_open_level_recttransform };
        var closedGroups = new[] { _view.prompt_disenable_recttransform, _view.shuffle_disenable_recttransform, _view.stick_disenable_recttransform, _view.clean_disenable_recttransform };
        var items = V.SheetData<ItemSheetData>(string.Empty);
        var guides = V.SheetData<GuideSheetData>(string.Empty);
        for (int i = 0; i < BOOSTER_ITEMS.Length; i++)
        {
            string name = VTools.GetLanguageText(BOOSTER_NAME_TEXTS[i]);
            MScreenText.Set(names[i], name);
            // The closed booster shows its name too, grayed, beside the level that opens it.
            var closed = closedGroups[i] != null ? closedGroups[i].Find(BOOSTER_NAMES[i] + "_locked_name") as RectTransform : null;
            MScreenText.Set(closed, name);

            var item = items.GetRowData(BOOSTER_ITEMS[i], true);
            MScreenText.Set(prices[i], item != null ? item.price.ToString(CultureInfo.InvariantCulture) : string.Empty);
            // Without its guide row a booster is open from the start and its closed group never shows.
            var guide = guides.GetRowData(BOOSTER_GUIDES[i], true);
            MScreenText.Set(openLevels[i], guide != null
                ? VTools.GetLanguageText(TEXT_OPEN_LEVEL).Replace("%d", guide.appearLevel.ToString(CultureInfo.InvariantCulture))
                : string.Empty);
        }
    }
}
