/*
 * Checks what MUIModule sets up when it is initialised, and how it builds asset paths. The first
 * test registers the module as the game would and compares its panels, one by one and in order,
 * with the Panels table. The second calls the static path function directly. Both need
 * VClientSetting.instance, which supplies the game folder at the head of a path, and both clear
 * the statics they set in a finally block so that later tests do not inherit them.
 */
using Engine.Core;
using Kelto;

namespace Lirrabel.Tests.ui;

public class MUIModuleTests
{
    /// <summary>
    /// The fixDepth expected of a panel without a depth of its own. It is compared as it stands, so
    /// it must equal the value such a panel reports.
    /// </summary>
    private const int NONE = int.MinValue;

    /// <summary>
    /// Each row holds the panel type, its template path and its fixed depth. Rows are matched by
    /// index with the registration order, so a new panel needs its row at the same place. The
    /// loading panels use bare names instead of bundle paths, and MGMPanel has an empty path.
    /// </summary>
    public static IEnumerable<object[]> Panels => new[]
    {
        new object[] { typeof(VFirstLoadingPanel), "first_loading_panel", 1000 },
        new object[] { typeof(VOtherLoadingPanel), "other_loading_panel", 1000 },
        new object[] { typeof(MGamingPanel), "lirrabel/assets/vbundles/uipanels/gaming_panel.prefab", NONE },
        new object[] { typeof(MLevelPanel), "lirrabel/assets/vbundles/uipanels/level_panel.prefab", NONE },
        new object[] { typeof(MBalancePanel), "lirrabel/assets/vbundles/uipanels/balance_panel.prefab", NONE },
        new object[] { typeof(MGamingSettingPanel), "lirrabel/assets/vbundles/uipanels/gaming_setting_panel.prefab", NONE },
        new object[] { typeof(MHomePanel), "lirrabel/assets/vbundles/uipanels/home_panel.prefab", NONE },
        new object[] { typeof(MLanguagePanel), "lirrabel/assets/vbundles/uipanels/language_panel.prefab", NONE },
        new object[] { typeof(MLevelSettingPanel), "lirrabel/assets/vbundles/uipanels/level_setting_panel.prefab", NONE },
        new object[] { typeof(MShopPanel), "lirrabel/assets/vbundles/uipanels/shop_panel.prefab", NONE },
        new object[] { typeof(MStylePanel), "lirrabel/assets/vbundles/uipanels/style_panel.prefab", NONE },
        new object[] { typeof(MGMPanel), "", NONE },
        new object[] { typeof(MNormalWindowOnePanel), "lirrabel/assets/vbundles/uipanels/normal_window_one_panel.prefab", NONE },
        new object[] { typeof(MNormalWindowTwoPanel), "lirrabel/assets/vbundles/uipanels/normal_window_two_panel.prefab", NONE },
        new object[] { typeof(MIncentiveVideoPanel), "lirrabel/assets/vbundles/uipanels/incentive_video_panel.prefab", NONE },
        new object[] { typeof(MFailVideoPanel), "lirrabel/assets/vbundles/uipanels/fail_video_panel.prefab", NONE },
        new object[] { typeof(MGetFreeCoinPanel), "lirrabel/assets/vbundles/uipanels/get_free_coin_panel.prefab", NONE },
        new object[] { typeof(MCollectionComposePanel), "lirrabel/assets/vbundles/uipanels/collection_compose_panel.prefab", 2000 },
        new object[] { typeof(MGuidePanel), "lirrabel/assets/vbundles/uipanels/guide_panel.prefab", NONE },
        new object[] { typeof(MSimulatedVideoPanel), "lirrabel/assets/vbundles/uipanels/simulated_video_panel.prefab", 3000 },
        new object[] { typeof(MSimulatedInterstitialPanel), "lirrabel/assets/vbundles/uipanels/simulated_interstitial_panel.prefab", 3000 },
    };

    [Fact]
    public void The_game_module_registers_the_twenty_one_panels_in_order_with_their_templates_and_depths()
    {
        using var host = new GameHost();
        // Set before Initialize, because the template paths start with the game folder named here.
        VClientSetting.instance = VClientSetting.Create("kelto", "lirrabel");
        try
        {
            var registry = new VModuleRegistry();
            // V.Panel finds panels through this static host, so the registry must be in place and
            // hold the module before the lookups below.
            V.host = registry;
            var ui = new MUIModule();
            registry.AddModule(ui);
            ui.Initialize();

            // The list may hold logic objects other than panels; the filter keeps them out of the
            // count and the order.
            var panels = ui.allLogicList.OfType<VPanel>().ToList();
            var expected = Panels.ToList();
            // Compared first, so that the loop cannot run past the end of the shorter list and a
            // missing panel shows up as a plain count.
            Assert.Equal(expected.Count, panels.Count);
            for (int i = 0; i < expected.Count; i++)
            {
                Assert.IsType((Type)expected[i][0], panels[i]);
                Assert.Equal((string)expected[i][1], panels[i].panelPrefabPath);
                Assert.Equal((int)expected[i][2], panels[i].fixDepth);
                Assert.Same(panels[i], ui.GetPanel((Type)expected[i][0]));
            }
            Assert.Same(ui.GetPanel<MHomePanel>(), V.Panel<MHomePanel>());
            // A panel can also be looked up by a base type; the base loading panel resolves to the
            // first loading panel.
            Assert.IsType<VFirstLoadingPanel>(ui.GetPanel<VBaseLoadingPanel>());
        }
        finally
        {
            V.host = null;
            VClientSetting.instance = null;
        }
    }

    /// <summary>
    /// Kind decides the folder and the ending: panels and components get .prefab and atlases get
    /// .spriteatlas, while a texture keeps the ending in its name. A kind outside the enum, such as
    /// 7, yields the bare game folder and logs an error instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Home_Panel", EUIAsset.Panel, "lirrabel/assets/vbundles/uipanels/home_panel.prefab")]
    [InlineData("level_item", EUIAsset.Component, "lirrabel/assets/vbundles/uicomponents/level_item.prefab")]
    [InlineData("Common", EUIAsset.Atlas, "lirrabel/assets/vbundles/spriteatlas/common.spriteatlas")]
    [InlineData("level_bg/Chapter_1.png", EUIAsset.Texture, "lirrabel/assets/vbundles/texture/level_bg/chapter_1.png")]
    [InlineData("x", (EUIAsset)7, "lirrabel/")]
    public void UI_asset_short_paths_are_lower_case_under_the_game_folder(string name, EUIAsset kind, string path)
    {
        using var host = new GameHost();
        // The capital letter is deliberate test input: the expected paths show that the folder is
        // put in lower case as well as the name.
        VClientSetting.instance = VClientSetting.Create("kelto", "Lirrabel");
        try
        {
            Assert.Equal(path, MUIModule.GetUIAssetShortPath(name, kind));
            // The log is examined only for the unknown kind, and the message must match in full,
            // including the number.
            if ((int)kind == 7) Assert.Contains("未支持的类型=7", host.log.lines.Where(l => l.level == LogLevel.Error).Select(l => l.message));
        }
        finally
        {
            VClientSetting.instance = null;
        }
    }
}
