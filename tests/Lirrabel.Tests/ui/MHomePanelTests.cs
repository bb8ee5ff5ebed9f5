/*
 * Boots a whole game session for each test and checks the home panel in it: background, coin
 * label, button feedback, navigation and open and close animation. Boot ends with the panel on
 * top, after which a test acts on the archive, the listeners or the buttons. Opening, closing and
 * counting are spread over frames, so tests move on with Seconds, Frames or the Until waits before
 * they look at the result.
 */
using Engine.Assets;
using Kelto;
using Lirrabel.Tests.screens;

namespace Lirrabel.Tests.ui;

public class MHomePanelTests
{
    [Fact]
    public void A_fresh_launch_ends_on_the_home_panel_with_the_first_chapter_background_and_the_coins_owned()
    {
        using var s = new GamingSession();
        s.Boot();
        var home = s.ui.GetPanel<MHomePanel>();
        Assert.True(s.ui.IsPanelOnTop(home));

        var first = V.SheetData<ChapterSheetData>(string.Empty).rows[0];
        string path = MUIModule.GetUIAssetShortPath("level_bg/" + first.bg, EUIAsset.Texture);
        Assert.Equal(path, home.backgroundPath);
        var texture = home.view.bg_rawimage.texture;
        Assert.NotNull(texture);
        var textures = V.Pool<VTexturePool>();
        // Asking the pool for the texture adds a use, and RetrieveAsset gives it back. Without
        // that pairing the count below would include the test's own use.
        Assert.Same(textures.GetAsset<Texture2D>(path), texture);
        textures.RetrieveAsset(path);
        // Held once, by the open panel.
        Assert.Equal(1, textures.GetAssetUseCount(path));

        int coins = s.archive.GetItemNum(EItem.gold);
        Assert.Equal(coins.ToString(), home.view.coin_recttransform.gameObject.GetComponent<Engine.UI.Text>().text);
        Assert.NotNull(home.spriteAtlas);
    }

    [Fact]
    public void The_background_follows_the_chapter_of_the_latest_level()
    {
        using var s = new GamingSession();
        s.Boot();
        var chapters = V.SheetData<ChapterSheetData>(string.Empty).rows;
        var second = chapters[1];
        // The first level of the second chapter is the lowest that belongs to it, so this also
        // checks the chapter boundary. The panel is then closed and opened again so that it
        // chooses its background anew.
        s.ReachLevel(second.levels[0]);
        s.ui.ClosePanel<MHomePanel>(true);
        s.UntilClosed<MHomePanel>();
        s.ui.OpenPanel<MHomePanel>(true);
        var home = s.UntilOpened<MHomePanel>();
        Assert.Equal(MUIModule.GetUIAssetShortPath("level_bg/" + second.bg, EUIAsset.Texture), home.backgroundPath);
        Assert.NotNull(home.view.bg_rawimage.texture);
    }

    [Fact]
    public void Coins_earned_while_the_panel_is_open_count_up_in_its_label_over_a_second()
    {
        using var s = new GamingSession();
        s.Boot();
        var home = s.ui.GetPanel<MHomePanel>();
        var label = home.view.coin_recttransform.gameObject.GetComponent<Engine.UI.Text>();
        int before = s.archive.GetItemNum(EItem.gold);
        s.archive.ModifyItemNum(EItem.gold, 600);
        // The archive already holds the new amount here, but the label starts from the old one and
        // catches up only as frames run.
        Assert.Equal(before, home.shownCoins);
        s.Seconds(0.5f);
        // Half way through, the number must lie strictly between the old and new amounts. The
        // further 0.6 seconds bring the total to 1.1, just past the one second the count takes.
        Assert.InRange(home.shownCoins, before + 1, before + 599);
        s.Seconds(0.6f);
        Assert.Equal(before + 600, home.shownCoins);
        Assert.Equal((before + 600).ToString(), label.text);

        // Other items leave the label alone.
        s.archive.ModifyItemNum(EItem.prompt, 1);
        s.Seconds(1.1f);
        Assert.Equal(before + 600, home.shownCoins);
    }

    [Fact]
    public void Press_feedback_scales_the_play_button_and_swaps_the_shop_sprite()
    {
        using var s = new GamingSession();
        s.Boot();
        var home = s.ui.GetPanel<MHomePanel>();
        var play = VEventTriggerListener.Get(home.view.play_button.gameObject);
        // The handlers are called directly with null event data, so the feedback must not depend
        // on a pointer position.
        play.OnPointerDown(null);
        Assert.Equal(0.95f, home.view.play_recttransform.localScale.X, 3);
        play.OnPointerUp(null);
        s.Seconds(0.15f);
        // On release the button first overshoots to about 1.04 and is back at 1 by 0.35 seconds,
        // so the two waits sample the bounce and its end.
        Assert.InRange(home.view.play_recttransform.localScale.X, 1.03f, 1.05f);
        s.Seconds(0.2f);
        Assert.Equal(1f, home.view.play_recttransform.localScale.X, 3);

        var shop = VEventTriggerListener.Get(home.view.shop_button.gameObject);
        shop.OnPointerDown(null);
        Assert.Equal(MHomePanel.SHOP_PRESS_SPRITE, home.view.shop_image.sprite.name);
        shop.OnPointerUp(null);
        Assert.Equal(MHomePanel.SHOP_SPRITE, home.view.shop_image.sprite.name);
    }

    [Fact]
    public void Play_opens_the_level_map_and_the_home_panel_closes_once_it_is_open()
    {
        using var s = new GamingSession();
        s.Boot();
        var home = s.ui.GetPanel<MHomePanel>();
        home.view.play_button.onClick.Invoke();
        s.UntilOpened<MLevelPanel>();
        s.UntilClosed<MHomePanel>();
        Assert.False(s.ui.IsPanelWillOpened(home));

        // Play has closed the home panel, so it is opened again before the other buttons are
        // tried. The old reference stays usable, because the module keeps one object per panel
        // type. Invoke bypasses hit testing, so the shop button works even with the settings panel
        // open.
        s.ui.OpenPanel<MHomePanel>(true);
        s.UntilOpened<MHomePanel>();
        home.view.menu_button.onClick.Invoke();
        s.UntilOpened<MLevelSettingPanel>();
        home.view.shop_button.onClick.Invoke();
        s.UntilOpened<MShopPanel>();
        Assert.True(s.ui.IsPanelOnTop<MShopPanel>());
    }

    [Fact]
    public void Steady_frames_with_the_home_panel_open_allocate_nothing()
    {
        using var s = new GamingSession();
        s.Boot();
        // Lets the opening and other start-up work finish, so that only steady frames are
        // measured.
        s.Seconds(2f);
        // The counter covers the current thread alone. The comparison is with exactly zero, so
        // even one small string or boxed value in 120 frames fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.host.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_packaged_default_animation_set_drives_an_animated_open_and_close()
    {
        using var s = new GamingSession();
        s.Boot();
        var set = s.ui.defaultAnimatorController;
        Assert.NotNull(set);
        // FindState gives a negative index for a missing state; the state name is passed as the
        // message so that a failure says which one.
        foreach (var state in new[] { VDefine.Opening, VDefine.Opened, VDefine.Closing, VDefine.Closed })
            Assert.True(set.FindState(state) >= 0, state);

        var home = s.ui.GetPanel<MHomePanel>();
        Assert.Same(set, home.animator.controller);
        s.ui.ClosePanel(home);
        // A few frames start the animation but do not finish it. A panel that jumped straight to
        // its end state would no longer report isClosing here, or isOpening further down.
        s.host.Frames(3);
        Assert.True(home.isClosing);
        s.UntilClosed<MHomePanel>();
        s.ui.OpenPanel(home);
        s.host.Frames(5);
        Assert.True(home.isOpening);
        // Input stays blocked while the panel is opening and is allowed only once it has opened.
        Assert.False(home.canvasGroup.interactable);
        s.UntilOpened<MHomePanel>();
        Assert.True(home.canvasGroup.interactable);
        Assert.Equal(1f, home.canvasGroup.alpha, 2);
    }
}
