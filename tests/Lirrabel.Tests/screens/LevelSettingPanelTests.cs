/*
 * Checks the booster and settings menu by running the game in a GamingSession, mostly opening the
 * menu from the home screen and comparing its view with the save. Tests set level, stock and coins
 * first, then open the menu, and act on it either through GamingSession.Press and handlers or
 * through Tap, which goes by screen position. The helpers returning arrays list the four boosters
 * in one fixed order, prompt, shuffle, stick, clean, which the expected values and the panel's
 * BOOSTER_ITEMS and BOOSTER_GUIDES share, so one index means the same booster everywhere.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>The menu of home and the map: its booster tab with the player's stock, buying, the tabs, the sound row and closing.</summary>
public sealed class LevelSettingPanelTests : IDisposable
{
    /// <summary>
    /// Cast to int because the item sheet is looked up by number and BOOSTER_ITEMS holds plain
    /// numbers too.
    /// </summary>
    private const int PROMPT = (int)EItem.prompt;
    private const int SHUFFLE = (int)EItem.shuffle;
    private const int STICK = (int)EItem.stick;
    private const int CLEAN = (int)EItem.clean;
    private const int GOLD = (int)EItem.gold;

    private readonly GamingSession _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Needs a booted session. It returns only once the menu is fully open, so callers may read the
    /// view straight away.
    /// </summary>
    private MLevelSettingPanel OpenMenu()
    {
        GamingSession.Press(_s.ui.GetPanel<MHomePanel>().view.menu_button);
        return _s.UntilOpened<MLevelSettingPanel>();
    }

    private static string Label(RectTransform rect) => MScreenText.LabelOf(rect).text;

    /// <summary>
    /// Keep the order the same in these four helpers; a swap in one of them would pair a booster
    /// with another one's button or label.
    /// </summary>
    private static RectTransform[] Counts(LevelSettingPanelView v) =>
        new[] { v.prompt_have_recttransform, v.shuffle_have_recttransform, v.stick_have_recttransform, v.clean_have_recttransform };

    private static RectTransform[] OpenGroups(LevelSettingPanelView v) =>
        new[] { v.prompt_enable_recttransform, v.shuffle_enable_recttransform, v.stick_enable_recttransform, v.clean_enable_recttransform };

    private static RectTransform[] OpenLevelLabels(LevelSettingPanelView v) =>
        new[] { v.prompt_open_level_recttransform, v.shuffle_open_level_recttransform, v.stick_open_level_recttransform, v.clean_open_level_recttransform };

    private static Button[] BuyButtons(LevelSettingPanelView v) =>
        new[] { v.prompt_buy_button, v.shuffle_buy_button, v.stick_buy_button, v.clean_buy_button };

    /// <summary>
    /// The invariant culture keeps the expected text the same whatever the regional settings of the
    /// machine running the tests.
    /// </summary>
    private static string Count(int n) => "x " + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Read from the item sheet, so the buying tests keep working when a price is changed there.
    /// </summary>
    private static int Price(int item) => V.SheetData<ItemSheetData>(string.Empty).GetRowData(item).price;

    private void Tap(Component element, VPanel panel) => Tap(_s.host, element, panel);

    /// <summary>
    /// A tap at the middle of <paramref name="element"/> as it shows on screen, through the input
    /// path, once nothing covers it there (a window still fading out would take the tap).
    /// </summary>
    internal static void Tap(GameHost host, Component element, VPanel panel)
    {
        // The middle is measured once, before the wait, so the element must already be at its
        // final place when Tap is called.
        var r = RectTransformUtility.GetScreenRect((RectTransform)element.transform, panel.camera);
        var centre = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        var hits = new List<RaycastResult>();
        // The first raycast hit decides who gets the tap, so the wait lasts until that hit is the
        // element or one of its children. The list is reused and has to be cleared for each try.
        host.FramesUntil(() =>
        {
            hits.Clear();
            UIRaycaster.RaycastAll(centre, hits);
            return hits.Count > 0 && hits[0].gameObject != null && hits[0].gameObject.transform.IsChildOf(element.transform);
        }, element.name + " uncovered on screen");
        host.Click(TappingPlayer.ToReference(centre));
        // The click is spread over the following frames, press and then release, so a few are run
        // here for its effect to be visible to the caller.
        host.Frames(3);
    }

    [Fact]
    public void The_counts_are_the_players_stock_and_follow_every_change_while_the_menu_is_open()
    {
        _s.Boot();
        _s.archive.ModifyItemNum(PROMPT, 2, true);
        _s.archive.ModifyItemNum(STICK, 5, true);
        _s.archive.ModifyItemNum(CLEAN, 1, true);
        var menu = OpenMenu();
        // Holds the rects, not their texts: Label runs again at each comparison, so the same array
        // shows later changes.
        var counts = Counts(menu.view);
        Assert.Equal(new[] { Count(2), Count(0), Count(5), Count(1) }, counts.Select(Label));

        // No frame is run between these changes and the check, so the labels must be updated
        // directly by the change itself. Taking the only cleanse away covers the way back to zero.
        _s.archive.ModifyItemNum(SHUFFLE, 3, false);
        _s.archive.ModifyItemNum(CLEAN, -1, false);
        Assert.Equal(new[] { Count(2), Count(3), Count(5), Count(0) }, counts.Select(Label));

        // Closed, the menu no longer listens; it reads the stock again when it opens.
        _s.ui.ClosePanel(menu, true);
        _s.UntilClosed<MLevelSettingPanel>();
        _s.archive.ModifyItemNum(PROMPT, 4, false);
        // The stock is now 6, but the closed menu still reads 2.
        Assert.Equal(Count(2), Label(counts[0]));
        OpenMenu();
        Assert.Equal(Count(6), Label(counts[0]));
    }

    // Opening levels: hint 3, shuffle 7, magic wand 12, cleanse 27. A booster is open in the menu only
    // once the latest level is past its opening level.
    [Theory]
    [InlineData(10001, false, false, false, false)]
    [InlineData(10003, false, false, false, false)]
    [InlineData(10004, true, false, false, false)]
    [InlineData(10007, true, false, false, false)]
    [InlineData(10013, true, true, true, false)]
    [InlineData(10028, true, true, true, true)]
    public void A_booster_shows_its_buy_group_only_past_its_opening_level_and_otherwise_the_level_that_opens_it(
        int latest, bool prompt, bool shuffle, bool stick, bool clean)
    {
        _s.Boot();
        _s.ReachLevel(latest);
        var menu = OpenMenu();
        var v = menu.view;
        // For example, at 10007 the hint, opening at 3, is already past its level, while the
        // shuffle, opening at 7, is not and still shows its label.
        var expected = new[] { prompt, shuffle, stick, clean };
        var guides = V.SheetData<GuideSheetData>(string.Empty);
        for (int i = 0; i < 4; i++)
        {
            // Looks at the whole parent chain, so a group that is active itself but sits under a
            // hidden parent counts as not shown.
            Assert.Equal(expected[i], OpenGroups(v)[i].gameObject.activeInHierarchy);
            Assert.Equal(expected[i], BuyButtons(v)[i].gameObject.activeInHierarchy);
            Assert.Equal(!expected[i], OpenLevelLabels(v)[i].gameObject.activeInHierarchy);
            int opens = guides.GetRowData(MLevelSettingPanel.BOOSTER_GUIDES[i]).appearLevel;
            // Checked for open boosters as well, so the hidden label has to be filled in too, with
            // the level taken from the booster's guide row.
            Assert.Equal("Unlocks at level " + opens.ToString(CultureInfo.InvariantCulture), Label(OpenLevelLabels(v)[i]));
        }
    }

    [Fact]
    public void A_booster_not_yet_open_cannot_be_bought_even_through_its_handler()
    {
        _s.Boot();
        _s.ReachLevel(10007); // the shuffle opens at 7: at 7 it is still closed here
        // The player has coins, so an unchanged balance and the missing window below show that the
        // closed booster was the reason for refusing, not a lack of money.
        _s.archive.ModifyItemNum(GOLD, 1000, true);
        var menu = OpenMenu();

        // The buy button is hidden at this level and cannot be tapped, so the handler is called
        // directly.
        menu.OnShuffleCardsBtnClick();
        _s.host.Frames(2);

        Assert.Equal(0, _s.archive.GetItemNum(SHUFFLE));
        Assert.Equal(1000, _s.archive.GetItemNum(GOLD));
        Assert.False(_s.ui.IsPanelWillOpened<MNormalWindowTwoPanel>());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Buying_with_exactly_the_price_gives_one_booster_at_once_and_leaves_no_coins(int index)
    {
        _s.Boot();
        _s.ReachLevel(10028);
        int item = MLevelSettingPanel.BOOSTER_ITEMS[index];
        // Exactly the price is the lowest amount that must still be enough; the balance ends at 0
        // and no shortage window may appear.
        _s.archive.ModifyItemNum(GOLD, Price(item), true);
        var menu = OpenMenu();

        Tap(BuyButtons(menu.view)[index], menu);

        Assert.Equal(1, _s.archive.GetItemNum(item));
        Assert.Equal(0, _s.archive.GetItemNum(GOLD));
        Assert.Equal(Count(1), Label(Counts(menu.view)[index]));
        Assert.False(_s.ui.IsPanelWillOpened<MNormalWindowTwoPanel>());
    }

    [Fact]
    public void Short_of_coins_the_window_offers_the_shop_and_yes_opens_it_for_the_menu_and_closes_the_window()
    {
        _s.Boot();
        _s.ReachLevel(10028);
        int price = Price(STICK);
        // One coin short is the other side of that limit, and neither stock nor coins may change.
        _s.archive.ModifyItemNum(GOLD, price - 1, true);
        var menu = OpenMenu();

        GamingSession.Press(menu.view.stick_buy_button);
        var window = _s.UntilOpened<MNormalWindowTwoPanel>();
        Assert.Equal(("Not Enough Coins", "You don't have enough coins for this booster. Visit the shop?", "OK", "Cancel"),
            (window.title, window.message, window.yesLabel, window.noLabel));
        Assert.Equal(0, _s.archive.GetItemNum(STICK));
        Assert.Equal(price - 1, _s.archive.GetItemNum(GOLD));

        // No: only the window goes.
        GamingSession.Press(window.view.no_button);
        _s.UntilClosed<MNormalWindowTwoPanel>();
        Assert.False(_s.ui.IsPanelWillOpened<MShopPanel>());
        Assert.True(menu.isOpened);

        // The refusal must be repeatable: after Cancel, the same button has to bring the window up
        // again.
        GamingSession.Press(menu.view.stick_buy_button);
        _s.UntilOpened<MNormalWindowTwoPanel>();
        // This uses the window object from the first opening, which works because the same panel
        // object is shown again.
        GamingSession.Press(window.view.yes_button);
        var shop = _s.ui.GetPanel<MShopPanel>();
        // Read straight after the press, before a frame runs, while the shop's opening argument is
        // still waiting: the menu itself.
        Assert.True(_s.ui.IsPanelWillOpened(shop));
        Assert.Same(menu, Assert.Single(_s.WaitingArgs(shop)));
        _s.UntilOpened<MShopPanel>();
        _s.UntilClosed<MNormalWindowTwoPanel>();
        Assert.True(menu.isOpened);
        Assert.Equal(price - 1, _s.archive.GetItemNum(GOLD));
    }

    [Fact]
    public void The_menu_opened_from_home_closes_with_a_tap_on_its_close_button()
    {
        _s.Boot();
        var home = _s.ui.GetPanel<MHomePanel>();
        // Both opening and closing go through real taps here, so a button covered by something
        // else would fail the test.
        Tap(home.view.menu_button, home);
        var menu = _s.UntilOpened<MLevelSettingPanel>();

        Tap(menu.view.close_button, menu);

        _s.UntilClosed<MLevelSettingPanel>();
        Assert.True(home.isOpened);
    }

    [Fact]
    public void The_settings_tab_swaps_contents_covers_and_headers_and_every_open_starts_on_the_boosters()
    {
        _s.Boot();
        var menu = OpenMenu();
        var v = menu.view;
        Assert.True(menu.isItemWindow);

        Tap(v.setting_box_recttransform, menu);
        // The tabs slide to their new heights, so the positions are compared only after the move
        // time plus a small margin.
        _s.Seconds(MLevelSettingPanel.TAB_MOVE_SECONDS + 0.1f);

        Assert.False(menu.isItemWindow);
        Assert.True(v.setting_parent_recttransform.gameObject.activeInHierarchy);
        Assert.False(v.item_parent_recttransform.gameObject.activeInHierarchy);
        // The dark cover lies on the tab that is not chosen, so it always sits opposite the
        // visible contents.
        Assert.True(v.item_dark_image.gameObject.activeInHierarchy);
        Assert.False(v.setting_dark_image.gameObject.activeInHierarchy);
        Assert.Equal(MLevelSettingPanel.TAB_DOWN_Y, v.item_box_recttransform.anchoredPosition.Y, 3);
        Assert.Equal(MLevelSettingPanel.TAB_UP_Y, v.setting_box_recttransform.anchoredPosition.Y, 3);

        // Closed while the settings tab is showing, so the next open has to reset contents, covers
        // and tab heights alike.
        _s.ui.ClosePanel(menu, true);
        _s.UntilClosed<MLevelSettingPanel>();
        OpenMenu();
        _s.Seconds(MLevelSettingPanel.TAB_MOVE_SECONDS + 0.1f);

        Assert.True(menu.isItemWindow);
        Assert.True(v.item_parent_recttransform.gameObject.activeInHierarchy);
        Assert.False(v.setting_parent_recttransform.gameObject.activeInHierarchy);
        Assert.False(v.item_dark_image.gameObject.activeInHierarchy);
        Assert.True(v.setting_dark_image.gameObject.activeInHierarchy);
        Assert.Equal(MLevelSettingPanel.TAB_UP_Y, v.item_box_recttransform.anchoredPosition.Y, 3);
        Assert.Equal(MLevelSettingPanel.TAB_DOWN_Y, v.setting_box_recttransform.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Opening_plays_the_window_sound_and_the_sound_switch_toggles_both_volumes_silently()
    {
        _s.Boot();
        var audio = V.AudioModule();
        // Two different volumes, neither 0 nor 1, make it visible what the switch writes: first 0
        // to both, then 1 to both, not the earlier 0.4 and 0.7.
        audio.music_volume = 0.4f;
        audio.effect_volume = 0.7f;
        var menu = _s.ui.GetPanel<MLevelSettingPanel>();
        GamingSession.Press(_s.ui.GetPanel<MHomePanel>().view.menu_button);
        // Waits only until the open is requested, so the voice is looked for as the menu starts to
        // open and not after its opening has run.
        _s.host.FramesUntil(() => menu.requestOpened, "the menu's open");
        Assert.True(audio.VoiceCount(10002) > 0, "the open sound did not play");
        _s.UntilOpened<MLevelSettingPanel>();
        Assert.Equal(MSettingRows.SOUND_ON_SPRITE, menu.view.sound_image.sprite?.name);
        Tap(menu.view.setting_box_recttransform, menu);
        // Counted after the tab tap, so a sound made by that tap is already included and only the
        // two switch taps can change the number.
        int buttonSounds = audio.VoiceCount(10003);

        Tap(menu.view.sound_button, menu);
        Assert.Equal((0f, 0f), (audio.music_volume, audio.effect_volume));
        Assert.Equal(MSettingRows.SOUND_OFF_SPRITE, menu.view.sound_image.sprite?.name);

        Tap(menu.view.sound_button, menu);
        Assert.Equal((1f, 1f), (audio.music_volume, audio.effect_volume));
        Assert.Equal(MSettingRows.SOUND_ON_SPRITE, menu.view.sound_image.sprite?.name);
        Assert.Equal(buttonSounds, audio.VoiceCount(10003));
    }

    [Theory]
    [InlineData(typeof(MLanguagePanel))]
    [InlineData(typeof(MStylePanel))]
    public void The_language_and_style_rows_open_their_lists(Type list)
    {
        _s.Boot();
        var menu = OpenMenu();
        Tap(menu.view.setting_box_recttransform, menu);

        var row = list == typeof(MLanguagePanel) ? menu.view.language_button : menu.view.style_button;
        Tap(row, menu);

        // The list type is known only at run time, so the panel is looked up by Type and its
        // opening awaited by hand.
        var panel = _s.ui.GetPanel(list);
        _s.host.FramesUntil(() => panel.isOpened, list.Name + " opened");
        Assert.True(menu.isOpened);
    }

    [Fact]
    public void At_the_level_of_its_guide_the_menu_shows_the_booster_step_and_then_the_settings_step()
    {
        _s.Boot();
        _s.ReachLevel(10005);
        OpenMenu();

        var guide = _s.UntilOpened<MGuidePanel>();
        Assert.Equal(MLevelSettingPanel.ITEM_GUIDE, guide.data.key);
        guide.CompleteThisGuide();
        // Both steps are shown by the same guide panel, so being open is not enough: the key must
        // have changed too. The data may be null between the steps.
        _s.host.FramesUntil(() => guide.isOpened && guide.data?.key == MLevelSettingPanel.SETTING_GUIDE, "the settings step");
        guide.CompleteThisGuide();
        _s.UntilClosed<MGuidePanel>();
        Assert.Contains(MLevelSettingPanel.ITEM_GUIDE, _s.archive.GetCompletedGuideKey());
        Assert.Contains(MLevelSettingPanel.SETTING_GUIDE, _s.archive.GetCompletedGuideKey());

        // Done once, the steps do not come back.
        var menu = _s.ui.GetPanel<MLevelSettingPanel>();
        _s.ui.ClosePanel(menu, true);
        _s.UntilClosed<MLevelSettingPanel>();
        OpenMenu();
        // A few frames give the menu the chance to ask for a guide before its absence is checked;
        // an immediate check could pass too early.
        _s.host.Frames(5);
        Assert.False(_s.ui.IsPanelWillOpened<MGuidePanel>());
    }
}
