/*
 * Opens the style panel in a booted game, taps its items and checks the result in four places: the
 * item views, the archive's coins and owned styles, the use counts of the atlas pool, and the
 * tiles of a running level. Tapping a priced style leads through AskToBuy to a yes or no, while an
 * owned or free one is chosen at once. Coins and ownership are set straight in the archive after
 * Boot, so each test starts from a known balance. StartAgainOnTheSameData replaces the session,
 * and panels fetched before it must not be used afterwards.
 */
using System.Globalization;
using Engine.Assets;
using Engine.Storage;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// The tile style panel in the shipped game: its items drawn from each style's own atlas, buying a
/// style with coins or being sent to the shop, choosing an owned style, the board of a running
/// level taking the new style at once, and the choice kept by the save on disk.
/// </summary>
public sealed class StylePanelTests : IDisposable
{
    private const int CLASSIC = 10001; // free, square tiles
    private const int JADE = 10002;    // 500 coins, rounded tiles
    private const int INK = 10003;     // 800 coins, square tiles
    private const int CANDY = 10004;   // 1200 coins, rounded tiles, the new one
    private const int GOLD = (int)EItem.gold;

    // A board of level 112 holds every special kind: face-down, stones, locks, keys and both colours.
    private const int MIXED_LEVEL = 10112;

    /// <summary>
    /// Not readonly, because StartAgainOnTheSameData puts a new session here; Dispose ends
    /// whichever is current.
    /// </summary>
    private GamingSession _s = new();

    public void Dispose() => _s.Dispose();

    private static Mahjong_skinRowData Skin(int key) => V.SheetData<Mahjong_skinSheetData>(string.Empty).GetRowData(key);

    /// <summary>
    /// The pool knows an atlas by this path, so taking, giving back and counting must all use the
    /// same one.
    /// </summary>
    private static string AtlasPath(int key) => MUIModule.GetUIAssetShortPath(Skin(key).atlasName, EUIAsset.Atlas);

    /// <summary>
    /// Takes the atlas and gives it back at once, so the use count ends where it was and calls to
    /// Uses are not disturbed. It is meant for comparing sprites while a panel holds the atlas.
    /// </summary>
    private static SpriteAtlas Atlas(int key)
    {
        var pool = V.Pool<VSpriteAtlasPool>();
        var atlas = pool.GetAsset<SpriteAtlas>(AtlasPath(key));
        pool.RetrieveAsset(AtlasPath(key));
        Assert.NotNull(atlas);
        return atlas;
    }

    private static int Uses(int key) => V.Pool<VSpriteAtlasPool>().GetAssetUseCount(AtlasPath(key));

    /// <summary>
    /// Face sprites are named by number while the table and the tiles hold floats: 5f becomes "5"
    /// whatever the culture of the machine.
    /// </summary>
    private static string Face(float n) => n.ToString(CultureInfo.InvariantCulture);

    private MStylePanel OpenStyles()
    {
        Assert.True(_s.ui.OpenPanel<MStylePanel>());
        return _s.UntilOpened<MStylePanel>();
    }

    /// <summary>
    /// Single also fails when a style is missing or listed twice.
    /// </summary>
    private static StyleItem ItemOf(MStylePanel panel, int key) => panel.styleItems.Single(i => i.data.key == key);

    private void Tap(Engine.Scene.Component element, VPanel panel) => LevelSettingPanelTests.Tap(_s.host, element, panel);

    private void TapItem(MStylePanel panel, int key) => Tap(ItemOf(panel, key).view, panel);

    /// <summary>Taps a priced style and waits for the question whether to buy it.</summary>
    private MNormalWindowTwoPanel AskToBuy(MStylePanel panel, int key)
    {
        TapItem(panel, key);
        var window = _s.UntilOpened<MNormalWindowTwoPanel>();
        Assert.Equal(string.Empty, window.title);
        Assert.Equal("Unlock this tile style?", window.message);
        // The texts are the English ones, which the game shows here without a language setting.
        Assert.Equal(("OK", "Cancel"), (window.yesLabel, window.noLabel));
        return window;
    }

    /// <summary>
    /// Reads the element's own switch and ignores its parents, so it tells what the item decided
    /// and not whether the player can see it.
    /// </summary>
    private static bool Shown(Engine.Scene.Component element) => element.gameObject.activeSelf;

    /// <summary>The game started again on this data folder, as after quitting and starting the program anew.</summary>
    private void StartAgainOnTheSameData()
    {
        // Only the file name is kept, because the new session has another data folder. The bytes
        // are read before the old session ends, so nothing it writes while shutting down can get
        // into them.
        string file = Path.GetFileName(PlayerPrefs.filePath);
        byte[] prefs = File.ReadAllBytes(PlayerPrefs.filePath);
        _s.Dispose();
        _s = new GamingSession();
        // Must be in place before Boot, which loads the save.
        File.WriteAllBytes(Path.Combine(_s.host.dataFolder, file), prefs);
        _s.Boot();
    }

    [Fact]
    public void Each_style_shows_three_samples_of_its_own_atlas_its_price_until_owned_and_the_check_on_the_style_in_use()
    {
        _s.Boot();
        // Gives the style directly, without coins or a question. It does not select it, so the
        // check stays on the classic.
        _s.archive.BuyNewSkin(INK);
        var panel = OpenStyles();

        var rows = V.SheetData<Mahjong_skinSheetData>(string.Empty).rows;
        Assert.Equal(rows.Select(r => r.key), panel.styleItems.Select(i => i.data.key));
        foreach (var row in rows)
        {
            var v = ItemOf(panel, row.key).view;
            var atlas = Atlas(row.key);
            Assert.Same(atlas.GetSprite(Face(row.usePic.X)), v.style_1_image.sprite);
            Assert.Same(atlas.GetSprite(Face(row.usePic.Y)), v.style_2_image.sprite);
            Assert.Same(atlas.GetSprite(Face(row.usePic.Z)), v.style_3_image.sprite);
            // The blank tile behind the samples comes from the panel's own sprites and not from
            // the style's atlas: _1 is the rounded shape and _2 the square one.
            var body = panel.GetSprite(row.isSpherical ? "mahjong_white_1" : "mahjong_white_2");
            // Two nulls would also count as the same, so a missing sprite has to be caught before
            // the comparison.
            Assert.NotNull(body);
            Assert.All(new[] { v.unlick_1_image, v.unlick_2_image, v.unlick_3_image }, b => Assert.Same(body, b.sprite));

            bool priced = row.key == JADE || row.key == CANDY; // the classic is free, the ink was bought
            Assert.Equal(priced, Shown(v.unlock_recttransform));
            Assert.Equal(priced, Shown(v.coin_image));
            // The price text is filled in for every style, even where the coin and the lock beside
            // it are hidden.
            Assert.Equal(row.price.ToString(CultureInfo.InvariantCulture), MScreenText.LabelOf(v.price_recttransform).text);
            Assert.Equal(row.key == CANDY, Shown(v.new_image));
            Assert.Equal(row.key == CLASSIC, Shown(v.check_image));
        }
    }

    [Fact]
    public void The_panel_holds_every_style_atlas_only_while_it_is_open_and_gives_its_items_back()
    {
        _s.Boot();
        var keys = V.SheetData<Mahjong_skinSheetData>(string.Empty).rows.Select(r => r.key).ToArray();
        // Counted and not taken as zero, since the style in use may already be held by another
        // panel.
        var before = keys.Select(Uses).ToArray();

        var panel = OpenStyles();
        Assert.All(keys, k => Assert.True(Uses(k) > 0, "style " + k));
        // Copied, because closing empties the panel's list and the items must still be looked at
        // afterwards.
        var items = panel.styleItems.ToArray();

        _s.ui.ClosePanel(panel);
        _s.UntilClosed<MStylePanel>();
        Assert.Equal(before, keys.Select(Uses).ToArray());
        Assert.Empty(panel.styleItems);
        Assert.All(items, i => Assert.True(i.isDestroyed));
    }

    [Theory]
    [InlineData(JADE)]
    [InlineData(CANDY)]
    public void Buying_with_exactly_the_price_takes_the_coins_owns_and_selects_the_style_and_writes_the_save(int key)
    {
        _s.Boot();
        int price = Skin(key).price;
        // The balance is exactly the price, the lowest that may buy: for jade 500 coins go to 0. A
        // check for strictly more than the price would send the player to the shop instead.
        _s.archive.ModifyItemNum(GOLD, price, true);
        var panel = OpenStyles();
        var changes = new List<int>();
        // Records each call with its key, so a purchase that reported the change twice would give
        // two entries.
        _s.archive.onMahjongStyleChange += changes.Add;

        var window = AskToBuy(panel, key);
        Tap(window.view.yes_button, window);
        _s.UntilClosed<MNormalWindowTwoPanel>();

        Assert.Equal(0, _s.archive.GetItemNum(GOLD));
        Assert.Contains(key, _s.archive.GetUnlockedMahjongStyle());
        Assert.Equal(key, _s.archive.mahjongStyle);
        Assert.Equal(new[] { key }, changes);
        var v = ItemOf(panel, key).view;
        Assert.False(Shown(v.unlock_recttransform));
        Assert.False(Shown(v.coin_image));
        Assert.False(Shown(v.new_image));
        Assert.True(Shown(v.check_image));
        // The check has to leave the old style as well as appear on the new one, without the panel
        // being opened again.
        Assert.False(Shown(ItemOf(panel, CLASSIC).view.check_image));
        Assert.False(_s.ui.IsPanelWillOpened<MShopPanel>());

        // The purchase is in the stored record at once, not only at the next pause or quit.
        var saved = PlayerPrefs.GetString(VArchiveModule.ARCHIVE_KEY);
        // Looks for the field in the raw record, for example "_mahjongStyle":10002, so the choice
        // must already have been written and not just be held by the archive.
        Assert.Contains("\"_mahjongStyle\":" + key.ToString(CultureInfo.InvariantCulture), saved);
    }

    [Fact]
    public void One_coin_short_the_yes_closes_the_question_and_opens_the_shop_for_the_style_panel()
    {
        _s.Boot();
        int price = Skin(JADE).price;
        // The other side of the limit: 499 coins for a style that costs 500.
        _s.archive.ModifyItemNum(GOLD, price - 1, true);
        var panel = OpenStyles();

        var window = AskToBuy(panel, JADE);
        Tap(window.view.yes_button, window);

        var shop = _s.UntilOpened<MShopPanel>();
        // The style panel is the shop's only argument, which is how the shop learns who opened it.
        Assert.Same(panel, Assert.Single(shop.openArgs));
        _s.UntilClosed<MNormalWindowTwoPanel>();
        // Being sent to the shop must cost nothing: coins, ownership and the style in use are as
        // before.
        Assert.Equal(price - 1, _s.archive.GetItemNum(GOLD));
        Assert.DoesNotContain(JADE, _s.archive.GetUnlockedMahjongStyle());
        Assert.Equal(CLASSIC, _s.archive.mahjongStyle);
        Assert.True(Shown(ItemOf(panel, JADE).view.unlock_recttransform));
    }

    [Fact]
    public void No_closes_the_question_and_leaves_coins_and_style_alone()
    {
        _s.Boot();
        // 5000 coins are plenty for the ink style at 800, so only the "no" can have stopped the
        // purchase.
        _s.archive.ModifyItemNum(GOLD, 5000, true);
        var panel = OpenStyles();

        var window = AskToBuy(panel, INK);
        Tap(window.view.no_button, window);
        _s.UntilClosed<MNormalWindowTwoPanel>();

        Assert.Equal(5000, _s.archive.GetItemNum(GOLD));
        // The list holds bought styles only; the free classic is in use without being in it.
        Assert.Empty(_s.archive.GetUnlockedMahjongStyle());
        Assert.Equal(CLASSIC, _s.archive.mahjongStyle);
    }

    [Fact]
    public void A_yes_that_comes_twice_before_the_question_has_gone_pays_once()
    {
        _s.Boot();
        _s.archive.ModifyItemNum(GOLD, 2000, true);
        var panel = OpenStyles();
        var window = AskToBuy(panel, JADE);

        // Called directly twice with no frame in between, so the window has had no time to close.
        // Jade costs 500: paying once leaves 1500 of the 2000 coins, paying twice would leave
        // 1000.
        window.OnYesBtnClick();
        window.OnYesBtnClick();
        _s.UntilClosed<MNormalWindowTwoPanel>();

        Assert.Equal(2000 - Skin(JADE).price, _s.archive.GetItemNum(GOLD));
        Assert.Equal(new[] { JADE }, _s.archive.GetUnlockedMahjongStyle());
        Assert.False(_s.ui.IsPanelWillOpened<MShopPanel>());
    }

    [Fact]
    public void An_owned_or_free_style_is_chosen_with_one_tap_and_choosing_the_style_in_use_changes_nothing()
    {
        _s.Boot();
        // 300 coins are fewer than any priced style costs, so a choice that wrongly charged or
        // asked would show in the balance, the question or the shop.
        _s.archive.ModifyItemNum(GOLD, 300, true);
        _s.archive.BuyNewSkin(CANDY);
        var panel = OpenStyles();
        var changes = new List<int>();
        _s.archive.onMahjongStyleChange += changes.Add;

        TapItem(panel, CLASSIC); // already in use
        Assert.Empty(changes);

        TapItem(panel, CANDY);
        Assert.Equal(new[] { CANDY }, changes);
        Assert.True(Shown(ItemOf(panel, CANDY).view.check_image));
        Assert.False(Shown(ItemOf(panel, CLASSIC).view.check_image));

        TapItem(panel, CLASSIC);
        Assert.Equal(new[] { CANDY, CLASSIC }, changes);
        Assert.Equal(300, _s.archive.GetItemNum(GOLD));
        Assert.False(_s.ui.IsPanelWillOpened<MNormalWindowTwoPanel>());
        // In table order: classic, jade, ink, candy. Exactly one check is shown after the changes
        // back and forth.
        Assert.Equal(new[] { true, false, false, false }, panel.styleItems.Select(i => Shown(i.view.check_image)));
    }

    [Fact]
    public void Choosing_a_style_from_the_pause_panel_redraws_every_tile_of_the_running_level_from_the_new_atlas()
    {
        _s.Boot();
        // Level 112 has to be reached in the save before it can be played.
        _s.ReachLevel(MIXED_LEVEL);
        _s.archive.BuyNewSkin(JADE);
        var gaming = _s.Play(MIXED_LEVEL);
        var game = _s.game;
        var tiles = game.mahjongList.ToList();
        // These make sure that the board really has the special kinds; without them the checks
        // below could pass with nothing to look at.
        Assert.Contains(tiles, t => t.currentType == MahjongType.BackSide);
        Assert.Contains(tiles, t => t.currentType == MahjongType.Stone);
        Assert.Contains(tiles, t => t.currentType == MahjongType.Colorful_Orange);
        // One tile is selected before the change, so that the loop also meets the selected form of
        // the overlay and the end of the test can see that the selection was kept.
        var selected = tiles.First(t => t.canOperate && t.currentType == MahjongType.Normal);
        game.DealWithMahjongClick(selected, MahjongEliminateType.normal);
        Assert.True(selected.isSelected);

        GamingSession.Press(gaming.view.menu_button);
        var pause = _s.UntilOpened<MGamingSettingPanel>();
        Tap(pause.view.style_button, pause);
        var panel = _s.UntilOpened<MStylePanel>();
        // Counted after the style panel has opened, because that panel holds every atlas itself.
        // What changes from here on is due to the choice alone: counts of 2 and 1 would become 1
        // and 2.
        int classicUses = Uses(CLASSIC), jadeUses = Uses(JADE);

        TapItem(panel, JADE);

        var jade = Atlas(JADE);
        // The gaming panel lies under two others and must still switch at the tap, not when it is
        // next opened.
        Assert.Same(jade, gaming.mahjongStyleAtlas);
        // The gaming panel moved its one use from the old style's atlas to the new one's.
        Assert.Equal((classicUses - 1, jadeUses + 1), (Uses(CLASSIC), Uses(JADE)));
        // Every tile is checked with all its covers, shown or not, since a cover in the old shape
        // could come into view later in the level.
        foreach (var tile in tiles)
        {
            var v = tile.view;
            // The tile's colour is the name of its face sprite in the style's atlas.
            Assert.Same(jade.GetSprite(Face(tile.color)), v.front_image.sprite);
            Assert.Same(jade.GetSprite("mahjong_back"), v.back_image.sprite);
            Assert.Same(jade.GetSprite("mahjong_back"), v.beLock_image.sprite);
            // Jade tiles are rounded: every cover and the overlay take the rounded outline.
            Assert.Same(gaming.GetSprite("mahjong_stone_1"), v.stone_image.sprite);
            Assert.Same(gaming.GetSprite("mahjong_lock_1"), v.lock_image.sprite);
            Assert.Same(gaming.GetSprite("mahjong_key_1"), v.key_image.sprite);
            // One image serves both states, so its sprite depends on the tile: the selection
            // outline or the plain white body, each in the rounded form.
            Assert.Same(gaming.GetSprite(tile.isSelected ? "mahjong_selection_1" : "mahjong_white_1"), v.select_image.sprite);
            if (tile.currentType == MahjongType.Colorful_Orange)
                Assert.Same(gaming.GetSprite("mahjong_colour_orange_1"), v.colorful_image.sprite);
        }
        // What each tile shows stays as it was: a face-down tile is still face down.
        Assert.All(tiles.Where(t => t.currentType == MahjongType.BackSide && !t.isSelected), t => Assert.True(Shown(t.view.back_image)));
        Assert.True(selected.isSelected);
    }

    [Fact]
    public void A_bought_and_chosen_style_is_still_in_use_when_the_game_starts_again_on_the_same_data()
    {
        _s.Boot();
        // The ink style costs 800, so 200 of the 1000 coins must be left after the restart. A save
        // with the style but the old balance would fail too.
        _s.archive.ModifyItemNum(GOLD, 1000, true);
        var panel = OpenStyles();
        var window = AskToBuy(panel, INK);
        Tap(window.view.yes_button, window);
        _s.UntilClosed<MNormalWindowTwoPanel>();

        // No pause, no quit: the program is gone right after the purchase.
        StartAgainOnTheSameData();

        Assert.Equal(INK, _s.archive.mahjongStyle);
        Assert.Equal(new[] { INK }, _s.archive.GetUnlockedMahjongStyle());
        Assert.Equal(1000 - Skin(INK).price, _s.archive.GetItemNum(GOLD));
        // The earlier panel belonged to the ended session, so a new one is opened in the new game.
        panel = OpenStyles();
        Assert.True(Shown(ItemOf(panel, INK).view.check_image));
        Assert.False(Shown(ItemOf(panel, INK).view.unlock_recttransform));

        // Choosing the free style again is written at once as well.
        TapItem(panel, CLASSIC);
        StartAgainOnTheSameData();
        Assert.Equal(CLASSIC, _s.archive.mahjongStyle);
        // Going back to the classic does not give up the ink style: it stays owned though no
        // longer in use.
        Assert.Equal(new[] { INK }, _s.archive.GetUnlockedMahjongStyle());
    }
}
