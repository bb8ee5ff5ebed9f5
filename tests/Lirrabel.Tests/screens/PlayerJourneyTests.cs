/*
 * Plays the game through JourneyPlayer taps on a freshly booted GamingSession. One test repeats
 * map, board and result for levels 10001 to 10021, comparing coins, level records and the stored
 * archive on each round; the other visits the shop, style and language screens. The private
 * helpers each carry one leg of the way and expect the screen that the leg before left open.
 * KeptFrameCheck is static state, switched on for the length of each test, and its reports must be
 * empty at the end.
 */
using System.Globalization;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// A new player's first hour, from a fresh install, through the real screens with taps alone: home,
/// the map, each level, its result and back to the map, across the first board and the first
/// chapter, up to level 21. Every frame also checks that what it kept from the frame before (the
/// draw list, the drawing order, the pointer's hit) is what the screens would give anew.
/// </summary>
public sealed class PlayerJourneyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each starts with the check on and no old
    /// reports, which would otherwise fail the closing Assert.Empty.
    /// </summary>
    public PlayerJourneyTests()
    {
        KeptFrameCheck.enabled = true;
        KeptFrameCheck.ClearReports();
    }

    /// <summary>
    /// The check is static and would outlive this class, so it is switched off and emptied for
    /// whichever tests run next.
    /// </summary>
    public void Dispose()
    {
        KeptFrameCheck.enabled = false;
        KeptFrameCheck.ClearReports();
    }

    /// <summary>
    /// These are table keys, not level numbers: 10001 to 10021 covers 21 levels. A level 10022 must
    /// exist as well, because the journey ends on the map with that one as the latest.
    /// </summary>
    private const int FIRST_LEVEL = 10001;
    private const int LAST_LEVEL = 10021;
    /// <summary>
    /// Seeds both the game's random source and the simulated player, so the two draw from
    /// repeatable sequences.
    /// </summary>
    private const int SEED = 7;

    /// <summary>
    /// Pairs each booster with the key of its tutorial. CheckBoostersHandedOut looks for the item
    /// only while that key is missing from the completed guides.
    /// </summary>
    private static readonly (EItem item, int guide)[] BOOSTERS =
    {
        (EItem.prompt, MGuideModule.PROMPT_GUIDE), (EItem.shuffle, MGuideModule.SHUFFLE_GUIDE),
        (EItem.stick, MGuideModule.STICK_GUIDE), (EItem.clean, MGuideModule.CLEAN_GUIDE),
    };

    [Fact]
    public void From_home_through_the_map_and_the_results_to_level_21_with_taps_alone()
    {
        using var s = new GamingSession();
        s.Boot();
        // Has to be set before the first level starts, so that the boards are played with the
        // seeded source.
        MPlayGame.random = new Random(SEED);
        var player = new JourneyPlayer(s, SEED);
        int coinsPerStar = V.SheetData<ConstanceSheetData>(string.Empty).GetRowData(10002).value;

        var home = player.Sees<MHomePanel>();
        Assert.Equal(Coins(s), LabelNumber(home.view.coin_recttransform));
        player.Tap(home.view.play_button.transform as RectTransform, home, "the play button");
        s.UntilClosed<MHomePanel>();

        for (int key = FIRST_LEVEL; key <= LAST_LEVEL; key++)
        {
            var map = OnTheMap(s, player, key);
            StartFromTheMap(s, player, map, key);
            // The same record object is read again after the board is won, for its star, isPass
            // and hasPlayed. This relies on the game updating the record in place.
            var record = s.levels.GetLevelDynamicData(key);
            CheckBoostersHandedOut(s, record);

            // Read once the board is open and before it is played, so the later difference is what
            // winning this level paid.
            int coinsBefore = Coins(s);
            Assert.True(player.PlayBoard(), "level " + key + " could not be cleared: " + player.Situation());

            var result = player.Sees<MBalancePanel>();
            s.UntilClosed<MGamingPanel>();
            // The payment is worked out from the record rather than read off the screen: three
            // stars pay three times the value of Constance row 10002. The balance, the result
            // label and the stored archive are then all held against this one number.
            int paid = record.star * coinsPerStar;
            Assert.True(record.isPass && record.hasPlayed, "level " + key + " not recorded as won and paid");
            Assert.Equal(coinsBefore + paid, Coins(s));
            Assert.Contains(paid.ToString(CultureInfo.InvariantCulture), MScreenText.LabelOf(result.view.coin_recttransform).text);
            // What a process killed now would find at the next start: the win and its coins.
            var stored = MArchiveModule.Restore(DateTime.Now, out _);
            Assert.Equal(coinsBefore + paid, stored.GetItemNum(EItem.gold));
            Assert.Contains(stored.allLevelDynamicData.dynamicDataList, d => d.key == key && d.isPass && d.hasPlayed);

            LeaveTheResult(s, player, result, key);
            // Paid once: nothing more reaches the player on the way back to the map.
            Assert.Equal(coinsBefore + paid, Coins(s));
        }

        var last = OnTheMap(s, player, LAST_LEVEL + 1);
        Assert.Equal(LAST_LEVEL + 1, s.levels.GetLastestLevelDynamicData().key);
        Assert.Contains(MGuideModule.PROMPT_GUIDE, player.guidesSeen);
        Assert.Contains(MGuideModule.SHUFFLE_GUIDE, player.guidesSeen);
        Assert.Contains(MGuideModule.STICK_GUIDE, player.guidesSeen);
        // The second chapter's banner heads its first board, lit now that the chapter is reached.
        var head = last.routeItemList.SelectMany(r => r.chapterHeadItemList).Single(h => h.chapterKey == 1002);
        // Compared to two decimal places, so an alpha of 0.999 still counts as fully lit.
        Assert.Equal(1f, head.GetView<ChapterHeadItemView>().bg_rawimage.color.a, 2);
        Assert.Equal(1002, s.levels.GetChapterOfTheLevel(last.centerRoute.headLevelKey));
        Assert.Empty(KeptFrameCheck.reports);
    }

    [Fact]
    public void From_home_a_player_buys_coins_buys_and_picks_a_style_and_switches_to_Chinese_and_back()
    {
        using var s = new GamingSession();
        s.Boot();
        var player = new JourneyPlayer(s, SEED);
        var home = player.Sees<MHomePanel>();

        // Coins from the store: the test store says plainly that nothing is charged.
        player.Tap(home.view.shop_button.transform as RectTransform, home, "the shop button");
        var shop = player.Sees<MShopPanel>();
        // The count is tested first because All is true for an empty list. The scale must have
        // nearly reached 1, so the buy button is tapped only after its pack has grown to full
        // size.
        s.host.FramesUntil(() => shop.shopItems.Count > 0 && shop.shopItems.All(i => i.recttransform.localScale.X >= 0.999f), "the packs shown");
        // Enough for the cheapest priced style.
        int cheapest = V.SheetData<Mahjong_skinSheetData>(string.Empty).rows.Where(r => r.price > 0).Min(r => r.price);
        // The pack has to cover the price by itself, so finding an affordable style further down
        // does not depend on what the player owned before.
        var pack = shop.shopItems.First(i => i.data.coinNum >= cheapest);
        int coins = Coins(s);
        player.Tap(pack.view.buy_button.transform as RectTransform, shop, "the buy button of the " + pack.data.coinNum + " coins pack");
        var question = player.Sees<MNormalWindowTwoPanel>();
        Assert.Contains(VTools.GetLanguageText(10090), question.title);
        player.Tap(question.view.yes_button.transform as RectTransform, question, "yes to the test purchase");
        s.host.FramesUntil(() => Coins(s) == coins + pack.data.coinNum, "the pack's coins");
        var thanks = player.Sees<MNormalWindowOnePanel>();
        player.Tap(thanks.view.confirm_button.transform as RectTransform, thanks, "the purchase message's button");
        s.UntilClosed<MNormalWindowOnePanel>();
        player.Tap(shop.view.close_button.transform as RectTransform, shop, "the shop's close button");
        s.UntilClosed<MShopPanel>();
        // The home screen counts up to what the player owns; a visit that bought something offers no free coins.
        s.host.FramesUntil(() => LabelNumber(home.view.coin_recttransform) == Coins(s), "the home coin label counted up");
        Assert.False(s.ui.IsPanelWillOpened<MGetFreeCoinPanel>() || s.ui.GetPanel<MGetFreeCoinPanel>().isOpened);

        // A style bought with those coins, and chosen.
        var menu = OpenSettings(s, player);
        player.Tap(menu.view.style_button.transform as RectTransform, menu, "the style row");
        var styles = player.Sees<MStylePanel>();
        s.host.FramesUntil(() => styles.styleItems.Count > 0, "the styles listed");
        var priced = styles.styleItems.First(i => !i.isOwned && i.data.price <= Coins(s));
        // Read again because the shop purchase raised the balance; the style's price is subtracted
        // from this newer figure.
        coins = Coins(s);
        player.Tap(priced.view.transform as RectTransform, styles, "style " + priced.data.key);
        var buy = player.Sees<MNormalWindowTwoPanel>();
        player.Tap(buy.view.yes_button.transform as RectTransform, buy, "yes to the style");
        // No second tap picks the style: confirming the purchase is expected to put it in use as
        // well.
        s.host.FramesUntil(() => s.archive.mahjongStyle == priced.data.key, "the bought style in use");
        Assert.Equal(coins - priced.data.price, Coins(s));
        Assert.Contains(priced.data.key, s.archive.GetUnlockedMahjongStyle());
        s.UntilClosed<MNormalWindowTwoPanel>();
        // The panels are closed from the top down, each wait finishing before the next tap, so a
        // tap is not aimed at a panel that another one still covers.
        player.Tap(styles.view.close_button.transform as RectTransform, styles, "the styles' close button");
        s.UntilClosed<MStylePanel>();
        player.Tap(menu.view.close_button.transform as RectTransform, menu, "the menu's close button");
        s.UntilClosed<MLevelSettingPanel>();

        // Chinese: the game starts again in it, keeps the style, and back to English the same way.
        SwitchLanguage(s, player, Engine.Device.SystemLanguage.Chinese);
        // The home panel is looked up anew, because the one held in home dates from before the
        // game started again.
        Assert.Equal("开始", MScreenText.LabelOf(V.Panel<MHomePanel>().view.play_recttransform).text);
        Assert.Equal(priced.data.key, s.archive.mahjongStyle);
        SwitchLanguage(s, player, Engine.Device.SystemLanguage.English);
        Assert.Equal("Play", MScreenText.LabelOf(V.Panel<MHomePanel>().view.play_recttransform).text);
        Assert.Empty(KeptFrameCheck.reports);
    }

    /// <summary>
    /// Needs the home screen open. It returns only when the style button is active in the
    /// hierarchy, since the rows tapped by the callers belong to the settings tab and not to the
    /// tab the menu may open on.
    /// </summary>
    private static MLevelSettingPanel OpenSettings(GamingSession s, JourneyPlayer player)
    {
        var home = player.Sees<MHomePanel>();
        player.Tap(home.view.menu_button.transform as RectTransform, home, "the menu button");
        var menu = player.Sees<MLevelSettingPanel>();
        player.Tap(menu.view.setting_box_button.transform as RectTransform, menu, "the settings tab");
        s.host.FramesUntil(() => menu.view.style_button.gameObject.activeInHierarchy, "the settings tab shown");
        return menu;
    }

    private static void SwitchLanguage(GamingSession s, JourneyPlayer player, Engine.Device.SystemLanguage language)
    {
        // Kept to recognise the restart. The old entry is itself in the Running stage, so waiting
        // for the stage alone could succeed at once, before anything had restarted.
        var entry = VEntry.instance;
        var menu = OpenSettings(s, player);
        player.Tap(menu.view.language_button.transform as RectTransform, menu, "the language row");
        var languages = player.Sees<MLanguagePanel>();
        s.host.FramesUntil(() => languages.languageItems.Count > 0, "the languages listed");
        var item = languages.languageItems.Single(i => i.language == language);
        player.Tap(item.view.transform as RectTransform, languages, language + " in the list");
        s.host.FramesUntil(() => VEntry.instance != null && VEntry.instance != entry && VEntry.instance.stage == EEntryStage.Running &&
            s.ui.GetPanel<MHomePanel>()?.isOpened == true, "the game started again in " + language);
        Assert.Equal(language, V.GameConfig().currentLanguage);
    }

    // The map is open on the board of the latest level, every tutorial step on it followed.
    private static MLevelPanel OnTheMap(GamingSession s, JourneyPlayer player, int latest)
    {
        var map = player.Sees<MLevelPanel>();
        Assert.Equal(latest, s.levels.GetLastestLevelDynamicData().key);
        // A followed step may open the menu, and closing the menu may bring up another step, so
        // both are tried in turn until neither finds anything to do.
        while (player.FollowGuide() || CloseTheMenu(s, player)) { }
        Assert.Equal(Coins(s), LabelNumber(map.view.coin_recttransform));
        Assert.InRange(map.routeItemList.Count, 1, MLevelPanel.ROUTE_ITEM_NUM);
        return map;
    }

    // The map's menu guide opens the menu; the player reads its steps and closes it again.
    private static bool CloseTheMenu(GamingSession s, JourneyPlayer player)
    {
        // Asks for the panel without waiting, because a menu that is not there is the usual case
        // and simply ends the caller's loop.
        var menu = s.ui.GetPanel<MLevelSettingPanel>();
        // requestOpened covers a menu that was asked for but has not arrived yet. Without it the
        // loop could stop early and the menu would then open over the map.
        if (menu == null || !(menu.isOpened || menu.requestOpened)) return false;
        menu = player.Sees<MLevelSettingPanel>();
        while (player.FollowGuide()) { }
        player.Tap(menu.view.close_button.transform as RectTransform, menu, "the menu's close button");
        s.UntilClosed<MLevelSettingPanel>();
        return true;
    }

    /// <summary>
    /// Takes the player from the map into the given level and returns once the board has replaced
    /// the map. On the way it checks that the following level is still locked, so a win is what
    /// opens it.
    /// </summary>
    private static void StartFromTheMap(GamingSession s, JourneyPlayer player, MLevelPanel map, int key)
    {
        LevelItem item = null;
        // The item is looked up on each frame because the map may not list it yet. The arrow must
        // point at this key and have finished its animation, so the map is at rest before the tap.
        s.host.FramesUntil(() => (item = ItemOf(map, key)) != null && Unlocked(item) && item.recttransform.localScale.X >= 0.999f &&
                map.levelArrowItem != null && map.levelArrowItem.levelKey == key && !map.isPlayingLevelArrowAnim,
            "level " + key + " shown unlocked on the map with the arrow at rest");
        var next = ItemOf(map, key + 1);
        // The following level may not be listed on the map, in which case there is nothing to
        // check. While 10001 is the latest, for example, 10002 has to show as locked.
        if (next != null) Assert.False(Unlocked(next), "level " + (key + 1) + " is open before " + key + " was won");

        var view = item.view;
        if (!OnScreen(view.enable_button.transform as RectTransform, map))
        {
            player.Tap(map.view.plane_button.transform as RectTransform, map, "the plane button");
            // Moving the map may hand the level to another item, so the lookup is repeated and the
            // view is taken from whatever item it finds.
            s.host.FramesUntil(() => (item = ItemOf(map, key)) != null && OnScreen(item.view.enable_button.transform as RectTransform, map),
                "level " + key + " brought into view");
            view = item.view;
        }
        player.Tap(view.enable_button.transform as RectTransform, map, "level " + key + " on the map");
        player.Sees<MGamingPanel>();
        s.UntilClosed<MLevelPanel>();
        Assert.Equal(key, s.game.levelDynamicData.key);
    }

    // The level that opens a booster hands one out to try, so its tutorial step can be followed.
    private static void CheckBoostersHandedOut(GamingSession s, MLevelDynamicData record)
    {
        var guides = V.Module<MGuideModule>();
        foreach (var (item, guide) in BOOSTERS)
        {
            // Despite its name, DecideItemIsUnlocked gives a number that is compared with the
            // level's index. If it gives 5 for a booster, only the level with index 5 is checked,
            // and only while the booster's guide is not completed.
            if (guides.DecideItemIsUnlocked(item) != record.rowData.index || s.archive.GetCompletedGuideKey().Contains(guide)) continue;
            Assert.True(s.archive.GetItemNum(item) >= 1, item + " not handed out at level " + record.rowData.index);
        }
    }

    /// <summary>
    /// Leaves the result by one of two ways, after which the caller expects the map. The level's
    /// place in its chapter decides which way, so the key must be that of the level just won.
    /// </summary>
    private static void LeaveTheResult(GamingSession s, JourneyPlayer player, MBalancePanel result, int key)
    {
        var chapter = V.SheetData<ChapterSheetData>(string.Empty).GetRowData(s.levels.GetChapterOfTheLevel(key));
        // The second entry of levels is the key of the chapter's last level. There the completed
        // picture takes the tap, and the continue button of the result is not used.
        if (chapter.levels[1] == key)
        {
            // The chapter's last piece completes its picture; a tap anywhere goes back to the map.
            var picture = player.Sees<MCollectionComposePanel>();
            while (player.FollowGuide()) { }
            player.Tap(picture.view.bg_button.transform as RectTransform, picture, "the completed picture");
            return;
        }
        var button = result.view.continue_button;
        // A button that is not interactable ignores presses, so a tap made too early would be lost
        // and the map would not come.
        s.host.FramesUntil(() => button.IsInteractable(), "the result's continue button");
        while (player.FollowGuide()) { }
        player.Tap(button.transform as RectTransform, result, "the result's continue button");
    }

    /// <summary>
    /// Searches the routes the map currently holds, passing over items that have no level data.
    /// Null means the level is not listed now: waiting callers try again on the next frame, and the
    /// check of the following level is skipped.
    /// </summary>
    private static LevelItem ItemOf(MLevelPanel map, int key)
    {
        foreach (var route in map.routeItemList)
            foreach (var item in route.levelItemList)
                if (item.dynamicData != null && item.dynamicData.key == key) return item;
        return null;
    }

    /// <summary>
    /// Both pictures have to agree, so an item that shows the two at once, or neither, counts as
    /// locked.
    /// </summary>
    private static bool Unlocked(LevelItem item)
    {
        var view = item.view;
        return view.enable_image.gameObject.activeInHierarchy && !view.disenable_image.gameObject.activeInHierarchy;
    }

    /// <summary>
    /// Judges by the centre of the element alone. With a width of 100, an x of -40 puts the centre
    /// at 10, which is on screen, while an x of -60 puts it at -10, which is not.
    /// </summary>
    private static bool OnScreen(RectTransform element, VPanel panel)
    {
        var rect = RectTransformUtility.GetScreenRect(element, panel.camera);
        float x = rect.x + rect.width / 2f, y = rect.y + rect.height / 2f;
        // Whether something covers it there (the coin bar, say) the tap itself checks.
        return x > 0 && x < Engine.Device.Screen.width && y > 0 && y < Engine.Device.Screen.height;
    }

    private static int Coins(GamingSession s) => s.archive.GetItemNum(EItem.gold);

    /// <summary>
    /// The label must hold a plain integer: NumberStyles.Integer does not accept group separators,
    /// so "1,200" would throw a FormatException.
    /// </summary>
    private static int LabelNumber(RectTransform rect) =>
        int.Parse(MScreenText.LabelOf(rect).text, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
