/*
 * Checks the level map panel by running the game in a GamingSession and reading the panel's state
 * at chosen moments. A test boots, prepares the save through the archive and the level records,
 * then opens the map and asserts what it shows. LevelMapPlayer works on the same session: Watch,
 * or Open which calls it, notes the frame on which the map starts to open, and At runs frames up
 * to a time counted from there, so it needs one of them first and times in rising order. Level
 * keys are 10000 plus the number on the button, and boards start ten apart at 10001, 10011, 10021.
 */
using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// The level map as a player meets it: what a board shows, where the map opens, how the arrow
/// places itself or walks after a win, what tapping a level does, the coins and the buttons.
/// </summary>
public sealed class LevelPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no save or panel state
    /// carries over, and Dispose ends the session after each one.
    /// </summary>
    private readonly GamingSession _s = new();
    private readonly LevelMapPlayer _map;

    public LevelPanelTests() => _map = new LevelMapPlayer(_s);

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Here the map is opened by the home screen's own button, not by LevelMapPlayer.Open, so the
    /// route from home is covered as well.
    /// </summary>
    [Fact]
    public void Play_on_a_fresh_save_pops_the_first_boards_in_and_bobs_the_arrow_over_level_1_without_a_walk()
    {
        _map.Boot();
        _s.archive.ModifyItemNum(EItem.gold, 345, true);
        var home = _s.ui.GetPanel<MHomePanel>();
        // Must come before the tap: the frame is noted by a state-change handler, and an opening
        // that began earlier would be missed and make At fail.
        _map.Watch();
        _map.Tap(home.view.play_button.transform as RectTransform, home.camera);
        var map = _s.UntilOpened<MLevelPanel>();
        _s.UntilClosed<MHomePanel>();

        // Heads sorts the keys, so this says which three boards exist and nothing about their
        // order in routeItemList.
        Assert.Equal(new[] { 10001, 10011, 10021 }, LevelMapPlayer.Heads(map));
        Assert.Equal("345", LevelMapPlayer.Label(map.view.coin_recttransform));
        Assert.False(map.view.coming_soon_recttransform.gameObject.activeSelf);
        var level1 = LevelMapPlayer.Item(map, 10001);
        var level2 = LevelMapPlayer.Item(map, 10002);
        Assert.True(level1.unlocked);
        Assert.False(level2.unlocked);
        Assert.Equal("1", LevelMapPlayer.Label(level1.view.level_num_recttransform));
        Assert.False(level1.view.star_1_image.gameObject.activeSelf);
        // The opening is under way: the boards and their buttons come in over it, the arrow last.
        Assert.Null(map.levelArrowItem);

        // At 0.8 s the boards are fully opaque while the button of level 5 still has scale 0,
        // which pins the order: boards first, buttons after.
        _map.At(0.8f);
        Assert.All(map.routeItemList, r => Assert.Equal(1f, r.bg.color.a, 3));
        Assert.Equal(0f, LevelMapPlayer.Item(map, 10005).recttransform.localScale.X);
        // The two checks bracket the arrow's arrival: absent 115 frames after the opening began,
        // present at 121.
        _map.At(1.9f);
        Assert.Null(map.levelArrowItem);
        _map.At(2f);
        var arrow = map.levelArrowItem;
        Assert.NotNull(arrow);
        Assert.Equal(10001, arrow.levelKey);
        Assert.Equal("1", arrow.label);
        Assert.True(arrow.animator.enabled);
        Assert.True(arrow.animator.GetCurrentAnimatorStateInfo(0).IsName(LevelArrowItem.FIRST_LEVEL_STATE));
        Assert.Same(LevelMapPlayer.Route(map, 10001).recttransform, arrow.recttransform.parent);

        // Three more seconds leave time for a walk to start if one were wrongly queued; the same
        // arrow object must still be there and idle.
        _s.Seconds(3f);
        Assert.False(map.isPlayingLevelArrowAnim);
        Assert.Same(arrow, map.levelArrowItem);
        Assert.All(map.routeItemList, r => Assert.All(r.levelItemList, i => Assert.Equal(1f, i.recttransform.localScale.X, 3)));
        // Level 1 is open from the start, so showing it must not mark its unlock animation as
        // played.
        Assert.False(_s.levels.GetLevelDynamicData(10001).hasPlayedUnlockAnim);
    }

    /// <summary>
    /// An opened key of -1 means no level was opened, and the map then falls back to the latest
    /// one. With 10045 and 10030 the opened level wins: 10030 is shown, on the board headed 10021.
    /// </summary>
    [Theory]
    [InlineData(10010, -1)]
    [InlineData(10020, -1)]
    [InlineData(10045, 10030)]
    [InlineData(10140, -1)]
    public void The_map_builds_the_board_of_the_level_it_opens_on_and_centres_that_level(int latest, int opened)
    {
        _map.Boot();
        _s.ReachLevel(latest);
        _s.archive.openedLevelKey = opened;
        int shown = opened != -1 ? opened : latest;
        // The save is set before this call because the map chooses its boards and scroll position
        // while opening.
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());

        int head = MLevelPanel.HeadOfBoard(shown);
        Assert.Equal(3, map.routeItemList.Count);
        Assert.Contains(head, LevelMapPlayer.Heads(map));
        Assert.Equal(head, map.centerRoute.headLevelKey);
        // Compares the middle of the button with the height 960 in reference units, to one decimal
        // place, so a small scroll offset already fails.
        Assert.Equal(960f, _map.ScreenHeight(LevelMapPlayer.Item(map, shown).recttransform, map), 1);
        // The tenth level belongs to the board that starts nine below it, not to the next one.
        Assert.Equal(shown - MLevelPanel.SlotOfLevel(shown), head);
    }

    /// <summary>
    /// The first case stays on one board: 10004 and 10005 both belong to head 10001. The other two
    /// cross, from 10010 to 10011 and from 10020 to 10021, where the won level is the last of its
    /// board and the new one is the first of the next.
    /// </summary>
    [Theory]
    [InlineData(10005, "arrow_0_3", false)]
    [InlineData(10011, "arrow_a_0_1", true)]
    [InlineData(10021, "arrow_a_1_2", true)]
    public void After_a_won_level_the_new_level_unlocks_and_the_arrow_walks_there_from_the_level_won(int reached, string state, bool crossesBoards)
    {
        _map.Boot();
        _s.ReachLevel(reached);
        int won = reached - 1;
        // The arrow sets out from the opened level, so this has to be the level just won and not
        // the one reached.
        _s.archive.openedLevelKey = won;
        var record = _s.levels.GetLevelDynamicData(reached);
        Assert.False(record.hasPlayedUnlockAnim);
        var map = _map.Open(_s.ui.GetPanel<MBalancePanel>());

        var item = LevelMapPlayer.Item(map, reached);
        // Although the record already exists, the button must still look locked while its unlock
        // animation plays; it turns unlocked only by the 2 s check.
        Assert.False(item.unlocked);
        Assert.True(item.view.disenable_image.gameObject.activeSelf);
        Assert.True(item.view.disenable_animator.GetCurrentAnimatorStateInfo(0).IsName(LevelItem.PLAY_TRIGGER));
        Assert.Null(map.levelArrowItem);

        _map.At(2f);
        Assert.True(item.unlocked);
        var arrow = map.levelArrowItem;
        Assert.NotNull(arrow);
        // The arrow first appears over the level won, with that level's number, and only then sets
        // off.
        Assert.Equal(won, arrow.levelKey);
        Assert.Equal((won - 10000).ToString(), arrow.label);
        var fromBoard = LevelMapPlayer.Route(map, MLevelPanel.HeadOfBoard(won));
        Assert.Same(fromBoard.recttransform, arrow.recttransform.parent);
        Assert.True(map.isPlayingLevelArrowAnim);
        Assert.True(record.hasPlayedUnlockAnim);
        // The played flag lives in the save data, so the data must be marked dirty, or the unlock
        // would not be known as played later.
        Assert.True(MAllLevelDynamicData.isDirty);

        // The key changes as the walk starts, well before the arrow arrives. Code that reads
        // levelKey during the walk therefore gets the destination, while the parent board can
        // still be the old one.
        _map.At(2.75f);
        Assert.Equal(reached, arrow.levelKey);
        Assert.True(arrow.animator.GetCurrentAnimatorStateInfo(0).IsName(state));
        var toBoard = LevelMapPlayer.Route(map, MLevelPanel.HeadOfBoard(reached));
        _map.At(4.7f);
        // Across boards the arrow still belongs to the board it started on until its crossing is over.
        Assert.Same(fromBoard.recttransform, arrow.recttransform.parent);
        _map.At(4.8f);
        Assert.Equal((reached - 10000).ToString(), arrow.label);
        Assert.Same(toBoard.recttransform, arrow.recttransform.parent);
        // After crossing boards the animator is left off; after a walk within one board it stays
        // on.
        Assert.Equal(!crossesBoards, arrow.animator.enabled);
        Assert.False(map.isPlayingLevelArrowAnim);
        // It ends where an arrow placed over the new level stands, on that level's board.
        var at = toBoard.rowData.arrowPos[MLevelPanel.SlotOfLevel(reached)].list;
        // Precision 0 compares after rounding to whole units, so a fraction left over by the
        // movement does not matter.
        Assert.Equal(at[0], arrow.recttransform.anchoredPosition.X, 0);
        Assert.Equal(at[1], arrow.recttransform.anchoredPosition.Y, 0);
    }

    [Fact]
    public void A_level_beyond_the_latest_is_locked_and_a_tap_on_it_starts_nothing_while_a_tap_on_an_open_level_starts_it()
    {
        _map.Boot();
        _s.ReachLevel(10003);
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());
        var locked = LevelMapPlayer.Item(map, 10005);
        Assert.False(locked.unlocked);
        Assert.False(locked.view.enable_image.gameObject.activeSelf);

        // The level is tried in two ways: a real tap at its screen position, then a direct call of
        // the handler, which skips hit testing and so proves that the handler itself refuses a
        // locked level.
        _map.Tap(locked.recttransform, map.camera);
        _s.host.Frames(30);
        locked.OnEnableBtnClick();
        _s.host.Frames(30);
        Assert.False(_s.ui.IsPanelWillOpened<MGamingPanel>());
        Assert.True(map.isOpened);

        var open = LevelMapPlayer.Item(map, 10002);
        Assert.True(open.unlocked);
        _map.Tap(open.recttransform, map.camera);
        _s.UntilOpened<MGamingPanel>();
        // Both the running game and the save must name the tapped level, not the latest one, which
        // is 10003 here.
        Assert.Equal(10002, _s.gaming.levelKey);
        Assert.Equal(10002, _s.archive.openedLevelKey);
        _s.UntilClosed<MLevelPanel>();
    }

    [Fact]
    public void Two_taps_on_a_level_before_it_opens_start_it_once_and_hold_its_layout_once()
    {
        _map.Boot();
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());
        var first = LevelMapPlayer.Item(map, 10001);
        // Two calls with no frame between them are the tightest double tap: the second arrives
        // before any panel has had a frame to open or close.
        first.OnEnableBtnClick();
        first.OnEnableBtnClick();
        _s.UntilOpened<MGamingPanel>();
        _s.UntilClosed<MLevelPanel>();

        string layout = MLevelStarter.LayoutShortPath(V.SheetData<LevelSheetData>(string.Empty).GetRowData(10001));
        // The pool counts holders of the layout asset. A second start would raise the count to 2,
        // and one release would then not free it.
        Assert.Equal(1, V.Pool<VSheetDataPool>().GetAssetUseCount(layout));
    }

    [Fact]
    public void The_coin_label_shows_the_coins_owned_and_counts_to_a_new_amount_over_a_second()
    {
        _map.Boot();
        _s.archive.ModifyItemNum(EItem.gold, 120, true);
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());
        Assert.Equal("120", LevelMapPlayer.Label(map.view.coin_recttransform));

        // The label is at 120 and the new total is 420. After half a second the number must lie
        // strictly between them, and after 1.1 s in all it must have arrived.
        _s.archive.ModifyItemNum(EItem.gold, 300);
        _s.Seconds(0.5f);
        Assert.InRange(map.shownCoins, 121, 419);
        _s.Seconds(0.6f);
        Assert.Equal("420", LevelMapPlayer.Label(map.view.coin_recttransform));

        _s.ui.ClosePanel(map, true);
        _s.UntilClosed<MLevelPanel>();
        // A closed map must not react to the save: the total is now 425, but the shown number
        // stays at 420.
        _s.archive.ModifyItemNum(EItem.gold, 5);
        Assert.Equal(420, map.shownCoins);
    }

    [Fact]
    public void On_the_guide_level_the_map_shows_its_guide_and_the_menu_tap_completes_it_and_opens_the_menu()
    {
        _map.Boot();
        // The guide appears only for the right latest level, so the save is brought to level 5
        // before opening.
        _s.ReachLevel(10005);
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());
        var guide = _s.UntilOpened<MGuidePanel>();
        Assert.Equal(MLevelPanel.MAP_GUIDE, guide.data.key);

        // One tap does two things: it reaches the menu button although the guide is showing, and
        // it completes that guide.
        _map.Tap(map.view.menu_button.transform as RectTransform, map.camera);
        _s.UntilOpened<MLevelSettingPanel>();
        Assert.Contains(MLevelPanel.MAP_GUIDE, _s.archive.GetCompletedGuideKey());
        _s.UntilClosed<MGuidePanel>();
    }

    [Fact]
    public void The_shop_button_changes_its_sprite_while_pressed_and_opens_the_shop_over_the_map()
    {
        _map.Boot();
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());
        var shop = VEventTriggerListener.Get(map.view.shop_button.gameObject);
        // The listener is called directly so the sprite can be read between press and release; the
        // full tap further down then goes through the input path.
        shop.OnPointerDown(null);
        Assert.Equal(MLevelPanel.SHOP_PRESS_SPRITE, map.view.shop_image.sprite.name);
        shop.OnPointerUp(null);
        Assert.Equal(MLevelPanel.SHOP_SPRITE, map.view.shop_image.sprite.name);

        _map.Tap(map.view.shop_button.transform as RectTransform, map.camera);
        _s.host.FramesUntil(() => _s.ui.IsPanelWillOpened<MShopPanel>(), "the shop asked for");
        // The map hands itself to the shop as its only opening argument, and this must be read
        // before the shop has finished opening, while the argument is still waiting.
        Assert.Same(map, Assert.Single(_s.WaitingArgs(_s.ui.GetPanel<MShopPanel>())));
        _s.UntilOpened<MShopPanel>();
        Assert.True(_s.ui.IsPanelOnTop<MShopPanel>());
    }

    [Fact]
    public void After_a_chapter_picture_the_picture_shrinks_away_the_new_chapter_head_lights_up_and_the_arrow_crosses_into_it()
    {
        _map.Boot();
        _s.ReachLevel(10021);
        // Level 10020 ends one chapter and 10021 begins the next, so this pair makes the arrow
        // cross into a new chapter.
        _s.archive.openedLevelKey = 10020;
        var picture = _s.ui.GetPanel<MCollectionComposePanel>();
        Assert.True(_s.ui.OpenPanel(picture, true, null, _s.levels.GetLevelDynamicData(10020)));
        _s.UntilOpened<MCollectionComposePanel>();

        var map = _map.Open(picture);
        var head = Assert.Single(LevelMapPlayer.Route(map, 10021).chapterHeadItemList);
        Assert.Equal(1002, head.chapterKey);
        Assert.True(head.view.bg_animator.enabled);
        Assert.True(head.view.bg_animator.GetCurrentAnimatorStateInfo(0).IsName(ChapterHeadItem.PLAY_TRIGGER));
        // The picture's own animator must be off while the map shrinks the picture, or both would
        // drive the same transform.
        Assert.False(picture.animator.enabled);

        _s.UntilClosed<MCollectionComposePanel>();
        // Scale and animator are put back once it has closed, because the panel object is used
        // again and would otherwise reopen shrunken.
        Assert.Equal(1f, picture.rectTransform.localScale.X, 3);
        Assert.True(picture.animator.enabled);

        // The arrow comes half a second later than after an ordinary win: it is absent at 2.4 s
        // and present at 2.5 s, against 2 s there.
        _map.At(2.4f);
        Assert.Null(map.levelArrowItem);
        _map.At(2.5f);
        Assert.Equal(10020, map.levelArrowItem.levelKey);
        _map.At(3.3f);
        Assert.True(map.levelArrowItem.animator.GetCurrentAnimatorStateInfo(0).IsName("arrow_a_1_2"));
    }

    [Fact]
    public void A_chapter_not_reached_yet_shows_its_head_dimmed()
    {
        _map.Boot();
        _s.ReachLevel(10015);
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());
        var next = Assert.Single(LevelMapPlayer.Route(map, 10021).chapterHeadItemList);
        // Only the alpha is lowered, to 61/255 or about 0.24; the head of the chapter the player
        // is in keeps full alpha.
        Assert.Equal(61f / 255f, next.view.bg_rawimage.color.a, 3);
        var own = Assert.Single(LevelMapPlayer.Route(map, 10001).chapterHeadItemList);
        Assert.Equal(1f, own.view.bg_rawimage.color.a, 3);
    }

    [Fact]
    public void Stars_on_the_buttons_follow_the_best_stars_of_each_record()
    {
        _map.Boot();
        _s.ReachLevel(10005);
        // The stars go into the records before the map opens, and the buttons read them from
        // there.
        _s.levels.GetLevelDynamicData(10001).star = 3;
        _s.levels.GetLevelDynamicData(10002).star = 1;
        _s.levels.GetLevelDynamicData(10003).star = 2;
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());

        foreach (var (key, stars) in new[] { (10001, 3), (10002, 1), (10003, 2), (10004, 0), (10005, 0) })
        {
            var v = LevelMapPlayer.Item(map, key).view;
            // Each star image is a threshold: a record of 2 gives on, on, off, and a record of 0
            // turns all three off.
            Assert.Equal(new[] { stars >= 1, stars >= 2, stars >= 3 },
                new[] { v.star_1_image.gameObject.activeSelf, v.star_2_image.gameObject.activeSelf, v.star_3_image.gameObject.activeSelf });
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_arrow_keys_pass_or_take_back_the_latest_level_only_with_developer_keys_on(bool devKeys)
    {
        _map.Boot(devKeys ? new[] { "DEV_KEYS=true" } : Array.Empty<string>());
        _s.ReachLevel(10003);
        // With the unlock already marked as played, level 3 brings no walk of its own, so a walk
        // seen after the key press can only come from that key.
        _s.levels.GetLevelDynamicData(10003).hasPlayedUnlockAnim = true;
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());

        _s.host.PressKey(KeyCode.UpArrow);
        _s.host.Frames(2);
        Assert.Equal(devKeys ? 10004 : 10003, _s.levels.GetLastestLevelDynamicData().key);
        Assert.Equal(devKeys, map.isPlayingLevelArrowAnim);
        _s.Seconds(3f);
        Assert.Equal(devKeys ? 10004 : 10003, map.levelArrowItem.levelKey);

        _s.host.PressKey(KeyCode.DownArrow);
        _s.host.Frames(2);
        // Both cases end on 10003 for different reasons: with developer keys, level 4 was passed
        // and taken back; without them, nothing ever moved.
        Assert.Equal(10003, _s.levels.GetLastestLevelDynamicData().key);
        Assert.Equal(10003, map.levelArrowItem.levelKey);
    }
}

/// <summary>
/// Opens the map in the shipped game and looks at it and taps it as a player would: by screen
/// position, through the input path.
/// </summary>
public sealed class LevelMapPlayer
{
    private readonly GamingSession _s;

    /// <summary>
    /// The value -1 means no opening has been seen yet, which At refuses. A later opening
    /// overwrites it, so times count from the most recent one.
    /// </summary>
    private int _openFrame = -1;

    public LevelMapPlayer(GamingSession session) => _s = session;

    /// <summary>Boots the game and waits until the first loading panel has gone, so taps reach the home screen.</summary>
    public void Boot(params string[] config)
    {
        _s.Boot(config);
        _s.UntilClosed<VFirstLoadingPanel>();
    }

    /// <summary>Starts noting the frame on which the map begins to open, however it is asked to.</summary>
    public void Watch()
    {
        var map = _s.ui.GetPanel<MLevelPanel>();
        // Subscribing to the panel's state change catches the opening whoever asks for it. A
        // second Watch only adds a handler that stores the same frame number.
        map.onPanelStateChange += (_, state) =>
        {
            if (state == EPanelState.Opening) _openFrame = Time.frameCount;
        };
    }

    /// <summary>Opens the map as <paramref name="from"/> opens it and waits until it is open.</summary>
    public MLevelPanel Open(VPanel from)
    {
        Watch();
        Assert.True(_s.ui.OpenPanel<MLevelPanel>(false, null, from));
        var map = _s.UntilOpened<MLevelPanel>();
        // Two further frames let the panel settle before a test reads it, so the first time given
        // to At must lie beyond them.
        _s.host.Frames(2);
        return map;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of map time have passed since the map began to open (and one frame more).</summary>
    public void At(float seconds)
    {
        Assert.True(_openFrame >= 0, "the map's opening was not watched");
        // Time is counted in frames at 60 a second: 2.75 s gives 165, plus one, so the run stops
        // 166 frames after the opening frame.
        int frame = _openFrame + (int)MathF.Ceiling(seconds * 60f) + 1;
        // Frames cannot be run backwards, so a time already past fails here rather than letting a
        // test read the wrong moment.
        Assert.True(Time.frameCount <= frame, "already past " + seconds + " s after the opening");
        _s.host.Frames(frame - Time.frameCount);
    }

    /// <summary>Taps the middle of <paramref name="rect"/> where it shows on screen: down in the next frame, up in the one after.</summary>
    public void Tap(RectTransform rect, Camera camera)
    {
        var screen = RectTransformUtility.GetScreenRect(rect, camera);
        _s.host.Click(TappingPlayer.ToReference(new Vector2(screen.x + screen.width * 0.5f, screen.y + screen.height * 0.5f)));
    }

    /// <summary>
    /// Swipes the map by <paramref name="units"/> reference units (positive: on towards the later
    /// levels, so the finger moves down), in strokes of at most 1200 units, and lets it come to rest.
    /// <paramref name="eachFrame"/>, when given, looks at the map after every frame of it.
    /// </summary>
    public void Swipe(MLevelPanel map, float units, Action eachFrame = null)
    {
        // Long swipes are split: 3000 units become strokes of 1200, 1200 and 600. The clamp keeps
        // the sign, so negative amounts work the same way, and a remainder of one unit or less is
        // dropped.
        while (MathF.Abs(units) > 1f)
        {
            float stroke = Math.Clamp(units, -1200f, 1200f);
            // The stroke is centred on height 960: one of 1200 units runs from 360 to 1560.
            var from = new Vector2(540f, 960f - stroke * 0.5f);
            var to = new Vector2(540f, 960f + stroke * 0.5f);
            // The map is at rest before the drag begins too, so without this frame limit the wait
            // could end at once and the next stroke would start too early.
            int released = Time.frameCount + 20 + 20 + 2;
            _s.host.Drag(from, to, 20, 20);
            var scroll = map.view.route_scrollrect;
            _s.host.FramesUntil(() =>
            {
                eachFrame?.Invoke();
                return Time.frameCount > released && !scroll.isDragging && scroll.velocity == Vector2.Zero;
            }, "the map at rest");
            units -= stroke;
        }
    }

    /// <summary>How high the middle of <paramref name="rect"/> shows on screen, in reference units from the bottom.</summary>
    public float ScreenHeight(RectTransform rect, MLevelPanel map)
    {
        var screen = RectTransformUtility.WorldToScreenPoint(map.camera, rect.position);
        return screen.Y * InputScript.REFERENCE_HEIGHT / Screen.height;
    }

    public static int[] Heads(MLevelPanel map)
    {
        // The sorted copy leaves routeItemList untouched and lets tests compare against keys in
        // rising order.
        var heads = new List<int>();
        foreach (var r in map.routeItemList) heads.Add(r.headLevelKey);
        heads.Sort();
        return heads.ToArray();
    }

    public static RouteItem Route(MLevelPanel map, int head)
    {
        foreach (var r in map.routeItemList)
            if (r.headLevelKey == head) return r;
        // Assert.Fail throws, so the return below it only satisfies the compiler; callers never
        // receive null.
        Assert.Fail("no board " + head + " among " + string.Join(", ", Heads(map)));
        return null;
    }

    public static LevelItem Item(MLevelPanel map, int key)
    {
        foreach (var r in map.routeItemList)
        {
            // A board answers null for a level it does not hold, so the search goes on to the next
            // board.
            var item = r.FindLevelItem(key);
            if (item != null) return item;
        }
        Assert.Fail("no button for level " + key + " on boards " + string.Join(", ", Heads(map)));
        return null;
    }

    /// <summary>
    /// Passing true also finds labels on inactive objects, so a hidden label can still be read.
    /// </summary>
    public static string Label(RectTransform rect) => rect.gameObject.GetComponentInChildren<Text>(true).text;
}
