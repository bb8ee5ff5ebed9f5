/*
 * Checks the gaming panel by playing real levels in a headless session: a test boots, sets up
 * progress and stock in the archive, calls Play, then presses buttons or changes the game and
 * reads the view back. Progress and stock go in before Play when the panel's first drawing or the
 * unlock gift depends on them. Waiting is counted in frames, sixty to a second, so timed effects
 * are checked just before and just after they are due. The boosters share one order throughout,
 * prompt, shuffle, stick, clean, which AssertBooster relies on for its index.
 */
using Engine.Core;
using Engine.UI;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>The gaming panel on the shipped game: boosters, purchases, gifts, the score bar and the no-moves check.</summary>
public class GamingPanelTests : IDisposable
{
    // Booster unlock levels of the shipped Guide table: prompt 3, shuffle 7, stick 12, clean 27.
    private const int PROMPT = 10001, SHUFFLE = 10002, STICK = 10003, CLEAN = 10004, GOLD = 10005;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no save or engine state
    /// passes from one case to the next.
    /// </summary>
    private readonly GamingSession _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Checks one booster by index, 0 to 3. A null count means the count badge must be hidden,
    /// which is not the same as a count of zero. The icon must be opaque beside a count and dimmed
    /// to 160/255 (about 0.63) when unlocked without one; for a locked booster its alpha is not
    /// checked.
    /// </summary>
    private static void AssertBooster(MGamingPanel panel, int index, bool locked, int? count, bool plus)
    {
        var v = panel.view;
        var locks = new[] { v.prompt_lock_button, v.shuffle_lock_button, v.stick_lock_button, v.clean_lock_button };
        var lefts = new[] { v.prompt_left_recttransform, v.shuffle_left_recttransform, v.stick_left_recttransform, v.clean_left_recttransform };
        var nums = new[] { v.prompt_left_num_recttransform, v.shuffle_left_num_recttransform, v.stick_left_num_recttransform, v.clean_left_num_recttransform };
        var adds = new[] { v.prompt_add_image, v.shuffle_add_image, v.stick_add_image, v.clean_add_image };
        var icons = new[] { v.prompt_image, v.shuffle_image, v.stick_image, v.clean_image };
        string name = new[] { "prompt", "shuffle", "stick", "clean" }[index];
        Assert.True(locks[index].gameObject.activeSelf == locked, name + " lock cover");
        Assert.True(lefts[index].gameObject.activeSelf == count.HasValue, name + " count badge");
        Assert.True(adds[index].gameObject.activeSelf == plus, name + " plus badge");
        if (count.HasValue)
        {
            Assert.Equal(count.Value.ToString(), nums[index].gameObject.GetComponentInChildren<Text>(true).text);
            Assert.Equal(1f, icons[index].color.a, 3);
        }
        else if (!locked)
        {
            Assert.Equal(160f / 255f, icons[index].color.a, 3);
        }
    }

    [Fact]
    public void On_the_first_level_every_booster_is_locked_and_shows_no_count_even_when_owned()
    {
        _s.Boot();
        _s.archive.ModifyItemNum(PROMPT, 3, true);
        _s.archive.ModifyItemNum(CLEAN, 2, true);
        var panel = _s.Play(10001);

        for (int i = 0; i < 4; i++) AssertBooster(panel, i, locked: true, count: null, plus: false);
        // The lock only hides the count: the three prompts stay in the archive.
        Assert.Equal(3, _s.archive.GetItemNum(PROMPT));
    }

    [Fact]
    public void Unlocked_boosters_show_their_counts_or_a_plus_badge_by_what_is_owned()
    {
        _s.Boot();
        // Levels 10001 to 10011 are marked passed, so progress stands at level 12: past the unlock
        // levels 3 and 7, just at 12, and short of 27.
        _s.ReachLevel(10012);
        _s.archive.ModifyItemNum(PROMPT, 2, true);
        _s.archive.ModifyItemNum(CLEAN, 5, true);
        var panel = _s.Play(10010);

        AssertBooster(panel, 0, locked: false, count: 2, plus: false);
        AssertBooster(panel, 1, locked: false, count: null, plus: true);
        // Unlocked at the latest level's index (12), although level 10010 itself comes before it.
        AssertBooster(panel, 2, locked: false, count: null, plus: true);
        // Five are owned, but the lock wins over the stock: neither count nor plus is shown.
        AssertBooster(panel, 3, locked: true, count: null, plus: false);

        // A count that changes while playing redraws its badge.
        _s.archive.ModifyItemNum(SHUFFLE, 4, false);
        AssertBooster(panel, 1, locked: false, count: 4, plus: false);
        // ModifyItemNum adds to the stock, so -2 takes the two prompts down to zero and the plus
        // badge replaces the count.
        _s.archive.ModifyItemNum(PROMPT, -2, false);
        AssertBooster(panel, 0, locked: false, count: null, plus: true);
        _s.archive.ModifyItemNum(CLEAN, 1, false);
        Assert.False(panel.view.clean_left_recttransform.gameObject.activeSelf, "a locked booster's count stays hidden");
    }

    /// <summary>
    /// The gift only fills an empty stock: none owned becomes 1, while two owned stay 2. With the
    /// guide already done, an empty stock stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(2, false, 2)]
    [InlineData(0, true, 0)]
    public void The_level_that_unlocks_a_booster_gives_one_once_while_its_guide_is_not_done(int owned, bool guideDone, int expected)
    {
        _s.Boot();
        _s.ReachLevel(10003);
        // Both the stock and the guide state must be in place before Play, since the gift is
        // decided while the level starts.
        if (owned > 0) _s.archive.ModifyItemNum(PROMPT, owned, true);
        if (guideDone) _s.archive.CompleteOneGuide(MGuideModule.PROMPT_GUIDE);
        var panel = _s.Play(10003);

        Assert.Equal(expected, _s.archive.GetItemNum(PROMPT));
        AssertBooster(panel, 0, locked: false, count: expected > 0 ? expected : null, plus: expected == 0);
        // The shuffle is not due until level 7: nothing given there.
        Assert.Equal(0, _s.archive.GetItemNum(SHUFFLE));
    }

    [Fact]
    public void A_booster_with_none_owned_and_too_few_coins_sends_the_player_to_the_shop()
    {
        _s.Boot();
        _s.ReachLevel(10004);
        // One coin short of the price of 60, the closest case that must still be refused.
        _s.archive.ModifyItemNum(GOLD, 59, true);
        var panel = _s.Play(10004);

        panel.OnPromptBtnClick();
        var window = _s.UntilOpened<MNormalWindowTwoPanel>();
        Assert.Equal(VTools.GetLanguageText(10017), window.title);
        // The table text holds a %d that the panel fills with the price; the Contains check below
        // proves the number really reached the message, which a text without %d would not show.
        Assert.Equal(VTools.GetLanguageText(10018).Replace("%d", "60"), window.message);
        Assert.Contains("60", window.message);
        Assert.Equal(VTools.GetLanguageText(10013), window.yesLabel);
        Assert.Equal(VTools.GetLanguageText(10014), window.noLabel);

        window.OnYesBtnClick();
        // The shop is already on its way when the click returns, before the offer window has
        // finished closing.
        Assert.True(_s.ui.IsPanelWillOpened<MShopPanel>());
        _s.UntilClosed<MNormalWindowTwoPanel>();
        // Going to the shop must not take coins, hand out a booster or show a hint.
        Assert.Equal(59, _s.archive.GetItemNum(GOLD));
        Assert.Equal(0, _s.archive.GetItemNum(PROMPT));
        Assert.Empty(_s.game.promptedMahjongList);
    }

    [Fact]
    public void A_booster_pressed_twice_in_one_frame_still_offers_it_and_later_screens_still_open()
    {
        _s.Boot();
        _s.ReachLevel(10004);
        var panel = _s.Play(10004);
        Assert.Equal(0, _s.archive.GetItemNum(PROMPT));
        // Shown once, so the offer window's screen is already made when it is asked for again.
        panel.OnPromptBtnClick();
        _s.UntilOpened<MNormalWindowTwoPanel>().OnNoBtnClick();
        _s.UntilClosed<MNormalWindowTwoPanel>();

        // Each press closes any offer window and asks for it again, both before the next frame.
        panel.OnPromptBtnClick();
        panel.OnPromptBtnClick();
        var window = _s.UntilOpened<MNormalWindowTwoPanel>();
        window.OnNoBtnClick();
        _s.UntilClosed<MNormalWindowTwoPanel>();
        // A double press must not leave the UI stuck, so an unrelated panel is opened last to
        // prove that requests are still served.
        GamingSession.Press(panel.view.menu_button);
        _s.UntilOpened<MGamingSettingPanel>();
    }

    /// <summary>
    /// The ways into the shop differ in who stopped the timer and whether it had started, and that
    /// decides whether closing the shop may start it.
    /// </summary>
    public enum ShopFrom { ShopButtonBeforeThePlayBegan, ShopButtonWhilePlaying, StylesOverThePausePanel }

    [Theory]
    [InlineData(ShopFrom.ShopButtonBeforeThePlayBegan, false)]
    [InlineData(ShopFrom.ShopButtonWhilePlaying, true)]
    [InlineData(ShopFrom.StylesOverThePausePanel, false)]
    public void The_shop_opened_from_a_level_stops_its_timer_and_its_close_restarts_it_once_the_play_has_begun(ShopFrom from, bool runsAfter)
    {
        _s.Boot();
        var panel = _s.Play(10001);
        var game = _s.game;
        // Removing a pair is what starts the level timer, so skipping it leaves the play not yet
        // begun.
        if (from != ShopFrom.ShopButtonBeforeThePlayBegan) GamingSession.PlayOnePair(game);

        if (from == ShopFrom.StylesOverThePausePanel)
        {
            // The pause panel stops the timer; its own close restarts it, not the shop's.
            GamingSession.Press(panel.view.menu_button);
            _s.UntilOpened<MGamingSettingPanel>();
            // Passes the style panel as the shop's argument, as if the shop had been opened from
            // there and not from the level's own button.
            Assert.True(_s.ui.OpenPanel<MShopPanel>(false, null, V.Panel<MStylePanel>()));
        }
        else
        {
            GamingSession.Press(panel.view.shop_button);
        }
        // Holds in each case, though for different reasons: the timer had not started, the shop
        // stopped it, or the pause panel did.
        Assert.False(game.timing);
        var shop = _s.UntilOpened<MShopPanel>();
        float stopped = game.gamingTime;
        _s.Seconds(1f);
        // A full second of frames with the shop open must not add to the play time.
        Assert.Equal(stopped, game.gamingTime);

        GamingSession.Press(shop.view.close_button);
        _s.UntilClosed<MShopPanel>();
        Assert.Equal(runsAfter, game.timing);
        // The clock's animation has to agree with the timer: speed 1 while it runs, 0 while it
        // stands.
        Assert.Equal(runsAfter ? 1f : 0f, panel.view.clock_animator.speed);
        _s.Seconds(1f);
        // Compares the time itself as well as the flag, so a timer that only claims to run would
        // fail.
        Assert.Equal(runsAfter, game.gamingTime > stopped);
    }

    /// <summary>
    /// The price is 60, so 60 coins leave 0 and 100 leave 40; the first row shows that having
    /// exactly the price is enough.
    /// </summary>
    [Theory]
    [InlineData(60, 0)]
    [InlineData(100, 40)]
    public void A_booster_bought_with_enough_coins_costs_its_price_and_is_used_at_once(int coins, int left)
    {
        _s.Boot();
        _s.ReachLevel(10004);
        _s.archive.ModifyItemNum(GOLD, coins, true);
        var panel = _s.Play(10004);

        panel.OnPromptBtnClick();
        _s.UntilOpened<MNormalWindowTwoPanel>().OnYesBtnClick();

        Assert.Equal(left, _s.archive.GetItemNum(GOLD));
        // A hint marks two tiles, the pair to pick, so a count of 2 means the booster took effect
        // within the same click.
        Assert.Equal(2, _s.game.promptedMahjongList.Count);
        Assert.Equal(0, _s.archive.GetItemNum(PROMPT)); // bought one, the hint took it
        Assert.Equal(1, panel.promptUseNum);
        Assert.False(_s.ui.IsPanelWillOpened<MShopPanel>());
        _s.UntilClosed<MNormalWindowTwoPanel>();
    }

    [Fact]
    public void Declining_the_purchase_closes_the_window_and_changes_nothing()
    {
        _s.Boot();
        _s.ReachLevel(10004);
        _s.archive.ModifyItemNum(GOLD, 500, true);
        var panel = _s.Play(10004);

        panel.OnPromptBtnClick();
        _s.UntilOpened<MNormalWindowTwoPanel>().OnNoBtnClick();
        _s.UntilClosed<MNormalWindowTwoPanel>();

        Assert.Equal(500, _s.archive.GetItemNum(GOLD));
        Assert.Empty(_s.game.promptedMahjongList);
        Assert.False(_s.ui.IsPanelWillOpened<MShopPanel>());
    }

    [Fact]
    public void A_booster_in_stock_is_used_without_asking()
    {
        _s.Boot();
        _s.ReachLevel(10004);
        _s.archive.ModifyItemNum(PROMPT, 1, true);
        _s.archive.ModifyItemNum(GOLD, 500, true);
        var panel = _s.Play(10004);

        panel.OnPromptBtnClick();
        // Leaves a purchase window, had one been asked for, some frames to show up before its
        // absence is checked.
        _s.host.Frames(2);

        Assert.False(_s.ui.IsPanelWillOpened<MNormalWindowTwoPanel>());
        Assert.Equal(2, _s.game.promptedMahjongList.Count);
        // There are coins enough to buy, yet the owned booster is spent first and the coins stay
        // untouched.
        Assert.Equal(500, _s.archive.GetItemNum(GOLD));
        AssertBooster(panel, 0, locked: false, count: null, plus: true);
    }

    [Fact]
    public void A_locked_booster_says_at_which_level_it_unlocks_and_its_window_closes_on_confirm()
    {
        _s.Boot();
        var panel = _s.Play(10001);

        GamingSession.Press(panel.view.clean_lock_button);
        var window = _s.UntilOpened<MNormalWindowOnePanel>();
        // 27 is the level at which the clean booster unlocks in the Guide table.
        Assert.Equal(VTools.GetLanguageText(10056).Replace("%d", "27"), window.message);
        Assert.Contains("27", window.message);

        window.OnConfirmBtnClick();
        _s.UntilClosed<MNormalWindowOnePanel>();
    }

    [Fact]
    public void The_shuffle_button_rests_for_three_seconds_after_a_shuffle()
    {
        _s.Boot();
        _s.ReachLevel(10008);
        _s.archive.ModifyItemNum(SHUFFLE, 2, true);
        var panel = _s.Play(10008);

        panel.OnShuffleBtnClick();
        // The button is blocked as soon as the click returns, so a second press cannot spend the
        // other shuffle.
        Assert.False(panel.view.shuffle_button.interactable);
        Assert.Equal(1, _s.archive.GetItemNum(SHUFFLE));
        Assert.Equal(1, panel.shuffleUseNum);

        // The two waits end at about 2.8 and 3.2 seconds, one on each side of the three second
        // rest.
        _s.Seconds(2.8f);
        Assert.False(panel.view.shuffle_button.interactable);
        _s.Seconds(0.4f);
        Assert.True(panel.view.shuffle_button.interactable);
    }

    /// <summary>
    /// Up to t1 the value is score / t1 / 3, so 50 of 100 gives 1/6. Beyond it, the remaining two
    /// thirds are spread from t1 to t3: 200 gives 1/3 + 100/200 * 2/3 = 2/3. The value is not
    /// capped, so 450 gives 1/3 + 350/200 * 2/3 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 300, 0f)]
    [InlineData(50, 100, 300, 1f / 6f)]
    [InlineData(100, 100, 300, 1f / 3f)]
    [InlineData(200, 100, 300, 2f / 3f)]
    [InlineData(300, 100, 300, 1f)]
    [InlineData(450, 100, 300, 1.5f)]
    public void The_score_bar_gives_its_first_third_to_the_first_mark_and_the_rest_up_to_the_third(int score, int t1, int t3, float expected)
    {
        Assert.Equal(expected, MGamingPanel.ScoreBarValue(score, t1, t3), 5);
    }

    [Fact]
    public void The_score_bar_follows_the_score_after_its_delay_and_lights_the_star_reached()
    {
        _s.Boot();
        var panel = _s.Play(10001);
        var game = _s.game;
        int t1 = game.starScore[0], t2 = game.starScore[1], t3 = game.starScore[2];
        // The marks must rise strictly, or the division by t3 - t1 below would have no meaning.
        Assert.True(t1 < t2 && t2 < t3);

        // The second marker sits where the second mark falls between the first and the third.
        float x1 = panel.view.star_1_recttransform.anchoredPosition.X, x3 = panel.view.star_3_recttransform.anchoredPosition.X;
        // With marks of 100, 150 and 300, for example, the second marker stands a quarter of the
        // way from the first to the third.
        Assert.Equal(x1 + (x3 - x1) * (t2 - t1) / (t3 - t1), panel.view.star_2_recttransform.anchoredPosition.X, 2);
        Assert.Equal("img_star_empty_01", panel.view.star_1_image.sprite?.name);

        game.score = t1;
        // After 1.2 seconds the bar has not moved yet, and by about 1.9 it has arrived, so the
        // delay and the movement are both covered.
        _s.Seconds(1.2f);
        Assert.Equal(0f, panel.view.points_slider.value, 3);
        _s.Seconds(0.7f);
        Assert.Equal(1f / 3f, panel.view.points_slider.value, 3);
        Assert.Equal("img_star_01", panel.view.star_1_image.sprite?.name);
        Assert.Equal("img_star_empty_01", panel.view.star_2_image.sprite?.name);

        // Above the third mark ScoreBarValue exceeds 1, but the slider must stop at its full end.
        game.score = t3 + 40;
        _s.Seconds(2f);
        Assert.Equal(1f, panel.view.points_slider.value, 3);
        Assert.Equal("img_star_01", panel.view.star_3_image.sprite?.name);
        // Only the marker of the highest mark reached changes in one step.
        Assert.Equal("img_star_empty_01", panel.view.star_2_image.sprite?.name);
    }

    [Fact]
    public void A_combo_of_zero_reads_as_one()
    {
        _s.Boot();
        var panel = _s.Play(10001);

        Assert.Equal(VTools.GetLanguageText(10020) + "1", panel.comboTextLabel.text);
        _s.game.currentComboNum = 3;
        Assert.Equal(VTools.GetLanguageText(10020) + "3", panel.comboTextLabel.text);
        // Going back from 3 to 0 shows that the rule also holds on a change and not just in the
        // first drawing.
        _s.game.currentComboNum = 0;
        Assert.Equal(VTools.GetLanguageText(10020) + "1", panel.comboTextLabel.text);
    }

    [Fact]
    public void A_board_without_pairs_opens_the_no_moves_panel_once_and_not_again_while_it_is_open()
    {
        _s.Boot();
        _s.Play(10001);
        var game = _s.game;
        // Gives every tile a colour of its own, 100, 101 and so on, so that no two can pair.
        for (int i = 0; i < game.mahjongList.Count; i++) game.mahjongList[i].color = 100 + i;
        Assert.False(game.HaveMahjongCanEliminate());

        int opening = 0;
        // Counts the moves into the Opening state, because a panel that closed and opened again
        // would look the same to IsPanelWillOpened.
        Action<VPanel, EPanelState> count = (panel, state) =>
        {
            if (panel is MFailVideoPanel && state == EPanelState.Opening) opening++;
        };
        _s.ui.onPanelStateChange += count;
        // One whole check interval and a frame more, so a check falls inside the wait wherever the
        // panel's count stood.
        _s.host.Frames(MGamingPanel.NO_MOVES_CHECK_FRAMES + 1);
        Assert.True(_s.ui.IsPanelWillOpened<MFailVideoPanel>());
        // Six more intervals give the check several chances to open the panel a second time.
        _s.host.Frames(MGamingPanel.NO_MOVES_CHECK_FRAMES * 6);
        _s.ui.onPanelStateChange -= count;

        Assert.Equal(1, opening);
    }

    [Fact]
    public void A_hint_on_show_is_a_move_left_so_the_no_moves_panel_waits_until_it_is_played()
    {
        _s.Boot();
        _s.ReachLevel(10004);
        _s.archive.ModifyItemNum(PROMPT, 1, true);
        _s.Play(10004);
        var game = _s.game;
        // One free pair left on the board, and the hint shows it.
        var free = game.mahjongList.FindAll(t => t.canOperate && t.currentType == MahjongType.Normal);
        // First makes all colours different, then gives the second free tile the colour of the
        // first, which leaves exactly one pair by colour.
        for (int i = 0; i < game.mahjongList.Count; i++) game.mahjongList[i].color = 100 + i;
        free[1].color = free[0].color;
        game.Prompt();
        Assert.Equal(2, game.promptedMahjongList.Count);
        // The hinted pair is not counted here, so this answer alone would bring up the no-moves
        // panel; the hint on show has to hold it back.
        Assert.False(game.HaveMahjongCanEliminate());

        _s.host.Frames(MGamingPanel.NO_MOVES_CHECK_FRAMES * 3);
        Assert.False(_s.ui.IsPanelWillOpened<MFailVideoPanel>());

        // Once that pair is gone and nothing pairs, the panel comes.
        game.DealWithMahjongClick(free[0], MahjongEliminateType.normal);
        game.DealWithMahjongClick(free[1], MahjongEliminateType.normal);
        _s.host.Frames(MGamingPanel.NO_MOVES_CHECK_FRAMES + 1);
        Assert.True(_s.ui.IsPanelWillOpened<MFailVideoPanel>());
    }

    [Fact]
    public void A_board_with_a_pair_left_does_not_open_the_no_moves_panel()
    {
        _s.Boot();
        _s.Play(10001);
        Assert.True(_s.game.HaveMahjongCanEliminate());

        // Four intervals, so the check has run several times and found the pair each time.
        _s.host.Frames(MGamingPanel.NO_MOVES_CHECK_FRAMES * 4);

        Assert.False(_s.ui.IsPanelWillOpened<MFailVideoPanel>());
    }

    [Fact]
    public void Closing_the_panel_destroys_the_game_and_gives_the_layout_back()
    {
        _s.Boot();
        _s.Play(10001);
        var game = _s.game;
        // Read while the level is open, as the count must be seen to fall; the local game variable
        // is kept because current is null after the close.
        int usesWhilePlaying = V.Pool<VSheetDataPool>().GetAssetUseCount(MLevelStarter.LayoutShortPath(game.levelRowData));

        _s.ui.ClosePanel<MGamingPanel>();
        _s.UntilClosed<MGamingPanel>();

        Assert.Null(MPlayGame.current);
        Assert.True(game.isDestroyed);
        // Works out the layout's path from the level sheet again and not from the destroyed game.
        var layout = MLevelStarter.LayoutShortPath(V.SheetData<LevelSheetData>(string.Empty).GetRowData(10001));
        // Compares both counts at once: one use while playing, none after the close.
        Assert.Equal((1, 0), (usesWhilePlaying, V.Pool<VSheetDataPool>().GetAssetUseCount(layout)));
    }

    [Fact]
    public void The_clock_and_the_combo_ring_follow_the_game_they_listen_to_and_nothing_else()
    {
        _s.Boot();
        var panel = _s.Play(10001);
        var game = _s.game;
        var ring = panel.view.combo_count_down_image;
        Assert.Equal("00:00", panel._time_textLabel.text);
        // No pair has been played yet, so the clock stands at zero and the ring is full.
        Assert.Equal(1f, ring.fillAmount, 3);

        GamingSession.PlayOnePair(game);
        _s.Seconds(1.5f);
        Assert.Equal("00:01", panel._time_textLabel.text);
        // The ring shows the time left as a share of the window for the current combo, so 2
        // seconds left of 4 would fill it to 0.5.
        float window = game.nextComboCountDown / MahjongScore.ComboWindow(game.currentComboNum, 5, 1, 2);
        Assert.Equal(window, ring.fillAmount, 2);

        // Not listening, the screen stands still while the level goes on.
        panel.UnsubscribeGame(game);
        float shownFill = ring.fillAmount;
        _s.Seconds(1.5f);
        // The game itself has gone on to about 3 seconds, which proves that the screen stood still
        // and not the level.
        Assert.True(game.gamingTime > 2.9f);
        Assert.Equal("00:01", panel._time_textLabel.text);
        Assert.Equal(shownFill, ring.fillAmount);

        // Listening again, the clock shows the game's time at once.
        panel.SubscribeGame(game);
        Assert.Equal(MahjongScore.ClockText((int)game.gamingTime), panel._time_textLabel.text);
        // Unlike the clock, the ring is only checked after a frame has run.
        _s.host.Frames(1);
        Assert.True(ring.fillAmount < shownFill);
    }

    [Fact]
    public void The_combo_group_shakes_while_the_window_is_nearly_over_and_settles_when_it_is_not()
    {
        _s.Boot();
        var panel = _s.Play(10001);
        var group = panel.view.combo_parent_recttransform;
        var rest = group.anchoredPosition;

        // Called directly with a share of the window left: 0.2 is low enough to start the shake,
        // 0.6 high enough to end it.
        panel.ChangeComboUI(0.2f);
        Assert.Equal(0.2f, panel.view.combo_count_down_image.fillAmount, 3);
        bool moved = false;
        // Stops at the first frame that differs from the resting place, so the test does not
        // depend on the shake's exact pattern.
        for (int i = 0; i < 30 && !moved; i++)
        {
            _s.host.Frames();
            moved = group.anchoredPosition != rest;
        }
        Assert.True(moved, "the combo group did not shake");

        panel.ChangeComboUI(0.6f);
        // The group must be back at once, and the check ten frames later shows that no leftover
        // shake moves it again.
        Assert.Equal(rest, group.anchoredPosition);
        _s.host.Frames(10);
        Assert.Equal(rest, group.anchoredPosition);
    }

    [Fact]
    public void New_coins_count_up_on_the_coin_label_over_a_second()
    {
        _s.Boot();
        _s.archive.ModifyItemNum(GOLD, 40, true);
        var panel = _s.Play(10001);
        Assert.Equal("40", panel.coinTextLabel.text);

        // Adds 100 to the 40 owned, so the label has to climb to 140.
        _s.archive.ModifyItemNum(GOLD, 100, false);
        _s.Seconds(0.5f);
        int halfway = int.Parse(panel.coinTextLabel.text);
        // The bounds leave out 40 and 140, so a label that has not started or has jumped to the
        // end fails.
        Assert.InRange(halfway, 41, 139);
        _s.Seconds(0.6f);
        Assert.Equal("140", panel.coinTextLabel.text);
    }

    [Fact]
    public void Steady_frames_of_a_dealt_level_allocate_nothing()
    {
        _s.Boot();
        _s.Play(10001);
        // Past the deal, the collection patch and the first no-moves checks.
        _s.Seconds(3f);

        // This counter covers the current thread only and never goes down, so a collection in
        // between cannot hide an allocation. Nothing else that allocates may stand between the two
        // readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Spans eight check intervals, so the periodic no-moves check is measured along with the
        // plain frames.
        _s.host.Frames(MGamingPanel.NO_MOVES_CHECK_FRAMES * 8);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Pressing_the_shop_swaps_its_face_and_a_booster_sinks_then_springs_back()
    {
        _s.Boot();
        var panel = _s.Play(10001);
        var shop = VEventTriggerListener.Get(panel.view.shop_button.gameObject);
        var booster = VEventTriggerListener.Get(panel.view.stick_button.gameObject);
        var body = panel.view.stick_recttransform;

        // Calls the listener's handlers directly, without a tap, so press and release can be
        // checked apart.
        shop.onDown(shop.gameObject);
        Assert.Equal("btn_purchase_green_small_press", panel.view.shop_image.sprite?.name);
        shop.onUp(shop.gameObject);
        Assert.Equal("btn_purchase_green_small", panel.view.shop_image.sprite?.name);

        booster.onDown(booster.gameObject);
        Assert.Equal(0.9f, body.localScale.X, 3);
        booster.onUp(booster.gameObject);
        // The release overshoots: about 1.1 after 0.15 seconds, then back to 1 by 0.35.
        _s.Seconds(0.15f);
        Assert.Equal(1.1f, body.localScale.X, 2);
        _s.Seconds(0.2f);
        Assert.Equal(1f, body.localScale.X, 3);
    }

    /// <summary>
    /// Four stars asked for give four, but twelve give only eight, so large requests are capped.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(12, 8)]
    public void Elimination_stars_fly_along_their_curves_to_the_score_bar_and_clean_up(int asked, int flown)
    {
        _s.Boot();
        var panel = _s.Play(10001);
        var from = _s.game.mahjongList[0].recttransform.position;

        panel.MahjongEliminateAnim(from, asked);

        Assert.Equal(flown, panel.mahjongEliminaEffectList.Count);
        // Each star has a curve component of its own on the panel's object; left behind, they
        // would pile up with every pair removed.
        Assert.Equal(flown, panel.gameobject.GetComponents<Engine.Curves.BezierCurve>().Length);
        _s.Seconds(1.3f);
        Assert.Empty(panel.mahjongEliminaEffectList);
        Assert.Empty(panel.gameobject.GetComponents<Engine.Curves.BezierCurve>());
    }
}
