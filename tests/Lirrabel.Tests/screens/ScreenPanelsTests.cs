/*
 * Opens panels one at a time on a booted GamingSession and inspects what they show and hold. Open
 * fetches a panel by its type, passes the arguments ArgsFor picks for it and runs frames until it
 * is open, so the session must be booted before either is called. The theory uses reflection to
 * apply one check to many panel types; the other tests compare labels with the data tables, and
 * the map's pictures with their use counts in the texture pool.
 */
using System.Globalization;
using System.Reflection;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// The map, menu, shop, style, language, result, video, picture and guide panels opened in the
/// shipped game the way their callers open them: each arrives with its view bound and its labels
/// written from the Text table, holding what it preloads only while it is open.
/// </summary>
public sealed class ScreenPanelsTests : IDisposable
{
    private readonly GamingSession _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Arguments are matched by position, so their order and types must follow what each panel
    /// reads when it opens. A panel without a branch here gets an empty array; one that comes to
    /// need arguments must be given its own branch.
    /// </summary>
    private static object[] ArgsFor(Type panel)
    {
        var record = V.Module<MLevelModule>().GetLevelDynamicData(10001);
        if (panel == typeof(MLevelPanel) || panel == typeof(MShopPanel)) return new object[] { V.Panel<MHomePanel>() };
        if (panel == typeof(MBalancePanel)) return new object[] { record, 3 };
        if (panel == typeof(MCollectionComposePanel)) return new object[] { record };
        if (panel == typeof(MGuidePanel)) return new object[] { V.SheetData<GuideSheetData>(string.Empty).rows[0], null };
        return Array.Empty<object>();
    }

    private VPanel Open(Type type)
    {
        var panel = _s.ui.GetPanel(type);
        Assert.True(_s.ui.OpenPanel(panel, true, null, ArgsFor(type)));
        // A true result from OpenPanel only means the request was accepted; the panel arrives some
        // frames later.
        _s.host.FramesUntil(() => panel.isOpened, type.Name + " opened");
        return panel;
    }

    /// <summary>
    /// Passing true also finds a Text on an inactive object, so labels on a hidden tab can be read.
    /// Only the first Text under the rect is returned.
    /// </summary>
    private static string Label(RectTransform rect) => rect.gameObject.GetComponentInChildren<Text>(true).text;

    [Theory]
    [InlineData(typeof(MLevelPanel))]
    [InlineData(typeof(MBalancePanel))]
    [InlineData(typeof(MLevelSettingPanel))]
    [InlineData(typeof(MShopPanel))]
    [InlineData(typeof(MStylePanel))]
    [InlineData(typeof(MLanguagePanel))]
    [InlineData(typeof(MIncentiveVideoPanel))]
    [InlineData(typeof(MGetFreeCoinPanel))]
    [InlineData(typeof(MFailVideoPanel))]
    [InlineData(typeof(MCollectionComposePanel))]
    [InlineData(typeof(MGuidePanel))]
    public void A_panel_opens_with_its_own_atlas_and_every_element_of_its_view_bound(Type type)
    {
        _s.Boot();
        // Counted after the boot, so only errors logged while the panel opens can make the final
        // comparison fail.
        int errors = _s.host.Lines(LogLevel.Error).Count;
        var panel = Open(type);

        // The panel is held as a plain VPanel here, so the typed view of the concrete class is
        // reached through reflection.
        var view = type.GetProperty("view")!.GetValue(panel);
        Assert.NotNull(view);
        // Goes over all public instance fields, so a newly added element is covered without
        // changing the test; one left unbound fails with the panel's and the field's name.
        foreach (var field in view.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            Assert.True(field.GetValue(view) != null, type.Name + "." + field.Name);
        Assert.NotNull(panel.spriteAtlas);
        Assert.Equal(errors, _s.host.Lines(LogLevel.Error).Count);
    }

    [Fact]
    public void The_menu_names_each_booster_with_its_price_and_the_level_that_opens_it()
    {
        _s.Boot();
        var menu = (MLevelSettingPanel)Open(typeof(MLevelSettingPanel));
        var v = menu.view;
        var items = V.SheetData<ItemSheetData>(string.Empty);
        var guides = V.SheetData<GuideSheetData>(string.Empty);
        // These arrays run parallel to BOOSTER_ITEMS and BOOSTER_GUIDES: index 0 is the Hint
        // booster in all of them, index 3 Cleanse. Reordering one alone would compare a label with
        // another booster's row.
        var names = new[] { v.prompt_name_recttransform, v.shuffle_name_recttransform, v.stick_name_recttransform, v.clean_name_recttransform };
        var prices = new[] { v.prompt_price_recttransform, v.shuffle_price_recttransform, v.stick_price_recttransform, v.clean_price_recttransform };
        var opens = new[] { v.prompt_open_level_recttransform, v.shuffle_open_level_recttransform, v.stick_open_level_recttransform, v.clean_open_level_recttransform };
        var expectedNames = new[] { "Hint", "Shuffle", "Magic Wand", "Cleanse" };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expectedNames[i], Label(names[i]));
            Assert.Equal(items.GetRowData(MLevelSettingPanel.BOOSTER_ITEMS[i]).price.ToString(CultureInfo.InvariantCulture), Label(prices[i]));
            int level = guides.GetRowData(MLevelSettingPanel.BOOSTER_GUIDES[i]).appearLevel;
            Assert.Equal("Unlocks at level " + level.ToString(CultureInfo.InvariantCulture), Label(opens[i]));
        }
        Assert.Equal("Boosters", Label(v.item_recttransform));
        Assert.Equal("Settings", Label(v.setting_recttransform));
        Assert.Equal(Application.version, Label(v.version_recttransform));
    }

    [Fact]
    public void The_free_coin_offer_names_the_amount_of_its_Constance_row()
    {
        _s.Boot();
        var panel = (MGetFreeCoinPanel)Open(typeof(MGetFreeCoinPanel));
        // Only the number comes from the table. The words around it are English literals, so the
        // session has to be running in English.
        int amount = V.SheetData<ConstanceSheetData>(string.Empty).GetRowData(MGetFreeCoinPanel.FREE_COIN_CONSTANCE).value;
        Assert.Equal("Get " + amount.ToString(CultureInfo.InvariantCulture) + " coins", Label(panel.view.watch_ad_recttransform));
        Assert.Equal("No, thanks", Label(panel.view.no_recttransform));
    }

    [Fact]
    public void The_map_matches_width_and_holds_every_board_picture_only_while_it_is_open()
    {
        _s.Boot();
        var textures = V.Pool<VTexturePool>();
        var boards = new List<string>();
        // Collects the picture path of each route row. Two routes with the same sprite put the
        // path in twice, which only repeats the same check.
        foreach (var route in V.SheetData<RouteSheetData>(string.Empty).rows)
            boards.Add(MUIModule.GetUIAssetShortPath(MLevelPanel.ROUTE_FOLDER + route.sprite, EUIAsset.Texture));
        // Assert.All passes on an empty list, so without this line an empty route table would make
        // both picture checks pass without testing anything.
        Assert.NotEmpty(boards);

        var map = Open(typeof(MLevelPanel));
        Assert.Equal(0f, map.canvasScale.matchWidthOrHeight);
        Assert.All(boards, path => Assert.True(textures.GetAssetUseCount(path) > 0, path));

        _s.ui.ClosePanel(map, true);
        _s.UntilClosed<MLevelPanel>();
        // The count has to be back at exactly zero, so this also fails if anything besides the map
        // still holds one of the pictures.
        Assert.All(boards, path => Assert.Equal(0, textures.GetAssetUseCount(path)));
    }
}
