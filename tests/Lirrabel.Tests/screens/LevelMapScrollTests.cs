/*
 * Drives the level map through LevelMapPlayer, which opens the panel and swipes it, and checks
 * which boards, pictures and marks the panel shows afterwards. Three boards of ten levels each are
 * reused along the whole map, and a swipe of 1920 moves the centre by one board, so 10001 is
 * followed by 10011. Tests that need progress set it after the boot and before the map is opened,
 * because the map takes its starting place from it. Fades and slides need time, so checks of their
 * end state come after a short wait.
 */
using Engine.Assets;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// Swiping through the level map: the three boards follow the centre of the screen, the
/// background and blur follow the chapter there, the plane brings the latest level back and the
/// coming-soon mark waits at the end of the map.
/// </summary>
public sealed class LevelMapScrollTests : IDisposable
{
    private readonly GamingSession _s = new();
    private readonly LevelMapPlayer _map;

    /// <summary>
    /// Built here and not in a field initialiser, because it needs the session field, which an
    /// initialiser cannot refer to.
    /// </summary>
    public LevelMapScrollTests() => _map = new LevelMapPlayer(_s);

    public void Dispose() => _s.Dispose();

    private static string Texture(string sub) => MUIModule.GetUIAssetShortPath(sub, EUIAsset.Texture);

    [Fact]
    public void Swiping_two_boards_on_moves_the_farthest_board_ahead_and_there_are_never_more_than_three()
    {
        _map.Boot();
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());
        // A copy of the list, taken before any swipe, to show later that the same three objects
        // are still in use.
        var boards = new List<RouteItem>(map.routeItemList);
        // Keeps hold of the object that starts as the lowest board, to follow it when it is moved
        // to the top.
        var bottom = LevelMapPlayer.Route(map, 10001);
        Assert.Equal(10001, map.centerRoute.headLevelKey);

        _map.Swipe(map, 1920f);
        Assert.Equal(10011, map.centerRoute.headLevelKey);
        // Next to the first board there is nothing below to move.
        Assert.Equal(new[] { 10001, 10011, 10021 }, LevelMapPlayer.Heads(map));

        _map.Swipe(map, 1920f);
        Assert.Equal(10021, map.centerRoute.headLevelKey);
        Assert.Equal(new[] { 10011, 10021, 10031 }, LevelMapPlayer.Heads(map));
        // The same objects in the same order: a moved board changes its head level and position,
        // not its place in the list.
        Assert.Equal(boards, map.routeItemList);
        Assert.Equal(10031, bottom.headLevelKey);
        // Position follows from the head level: (10031 − 10001) / 10 = 3 board heights above the
        // start.
        Assert.Equal(3 * MLevelPanel.ROUTE_HEIGHT, bottom.recttransform.anchoredPosition.Y);
        Assert.Equal("10031", bottom.gameobject.name);
        Assert.Equal(10031, bottom.levelItemList[0].dynamicData.key);
        Assert.Equal(10040, bottom.levelItemList[^1].dynamicData.key);
        Assert.All(bottom.levelItemList, i => Assert.Equal(1f, i.recttransform.localScale.X));
        Assert.Equal(3, map.view.rect_recttransform.childCount);

        // Two boards in one swipe: the centre goes from 10021 to 10041, and the boards below it
        // have to move up more than once.
        _map.Swipe(map, 1920f * 2f);
        Assert.Equal(10041, map.centerRoute.headLevelKey);
        Assert.Equal(new[] { 10031, 10041, 10051 }, LevelMapPlayer.Heads(map));
        Assert.Equal(3, map.view.rect_recttransform.childCount);
        // The pool's own count also stays at three, so no further board was taken from it and left
        // out of the list.
        Assert.Equal(3, V.Pool<VComponentPool>().GetUsingInstanceCount(RouteItem.templatePath));
    }

    [Fact]
    public void Scrolling_within_a_board_allocates_nothing()
    {
        _map.Boot();
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());
        _s.Seconds(1f);
        var scroll = map.view.route_scrollrect;
        void Scroll(float speed, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Set again before each frame, so the speed stays the same whatever the scroll
                // view does to it in between.
                scroll.velocity = new System.Numerics.Vector2(0f, speed);
                _s.host.Frames();
            }
        }
        // Once along the stretch and back, so the code on the way has run before.
        Scroll(-1000f, 30);
        Scroll(1000f, 30);
        float before = map.view.rect_recttransform.anchoredPosition.Y;

        // Counts only what this thread allocates, and the warm-up above keeps first-run costs out
        // of the measurement.
        long start = GC.GetAllocatedBytesForCurrentThread();
        Scroll(-1000f, 30);
        long used = GC.GetAllocatedBytesForCurrentThread() - start;

        // Without real movement a result of zero bytes would prove nothing. The next check shows
        // that the centre stayed on the first board, so this covers scrolling within a board and
        // not a change of centre.
        Assert.True(map.view.rect_recttransform.anchoredPosition.Y < before - 300f, "the map did not scroll");
        Assert.Equal(10001, map.centerRoute.headLevelKey);
        Assert.Equal(0, used);
    }

    [Fact]
    public void A_jump_further_than_the_boards_reach_builds_the_boards_again_where_the_map_now_is()
    {
        // A fast fling over a long frame moves the map by more than a board at once.
        _map.Boot();
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());
        // Jumps from the bottom of the map to its top in one step, so none of the three boards is
        // near the new place.
        map.view.route_scrollrect.verticalNormalizedPosition = 1f;
        _s.host.Frames(2);

        int last = V.SheetData<LevelSheetData>(string.Empty).rows[^1].key;
        Assert.Equal(MLevelPanel.HeadOfBoard(last), map.centerRoute.headLevelKey);
        Assert.Equal(3, map.routeItemList.Count);
        // The board below the last one must be there too; its head is ten levels lower.
        Assert.Contains(MLevelPanel.HeadOfBoard(last) - 10, LevelMapPlayer.Heads(map));
        // Boards built again must be fully opaque, not left partly faded.
        Assert.All(map.routeItemList, r => Assert.Equal(1f, r.bg.color.a));
        Assert.Equal(3, map.view.rect_recttransform.childCount);
        Assert.Equal(1005, map.centerRoute.chapterKey);
        _s.Seconds(0.6f);
        Assert.Equal(MLevelPanel.MAX_BLUR, map.blurAmount);

        map.view.route_scrollrect.verticalNormalizedPosition = 0f;
        _s.host.Frames(2);
        Assert.Equal(10001, map.centerRoute.headLevelKey);
        Assert.Equal(10001, map.levelArrowItem.levelKey);
    }

    [Fact]
    public void The_background_follows_the_chapter_at_the_centre_and_a_chapter_not_reached_is_blurred()
    {
        _map.Boot();
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());
        var chapters = V.SheetData<ChapterSheetData>(string.Empty);
        var textures = V.Pool<VTexturePool>();
        // Gives the picture back as soon as it has it, so the lookup leaves the use count as it
        // was. The checks compare object identity, which works because the pool shares one texture
        // per path.
        Texture2D Picture(int chapter)
        {
            var t = textures.GetAsset<Texture2D>(Texture(MLevelPanel.BACKGROUND_FOLDER + chapters.GetRowData(chapter).bg));
            textures.RetrieveAsset(t);
            return t;
        }
        Assert.Same(Picture(1001), map.view.bg_front_rawimage.texture);
        Assert.Equal(0f, map.blurAmount);

        _map.Swipe(map, 1920f * 2f);
        Assert.Equal(1002, map.centerRoute.chapterKey);
        // The new chapter's picture appears on the back layer first; after the fade the front
        // layer holds it at full opacity.
        Assert.Same(Picture(1002), map.view.bg_back_rawimage.texture);
        _s.Seconds(0.6f);
        Assert.Same(Picture(1002), map.view.bg_front_rawimage.texture);
        Assert.Equal(1f, map.view.bg_front_rawimage.color.a);
        Assert.Equal(MLevelPanel.MAX_BLUR, map.blurAmount);

        // One board back is 10011, which still belongs to chapter 1001; chapter 1002 is seen from
        // 10021 on.
        _map.Swipe(map, -1920f);
        Assert.Equal(1001, map.centerRoute.chapterKey);
        _s.Seconds(0.6f);
        Assert.Equal(0f, map.blurAmount);
        Assert.Same(Picture(1001), map.view.bg_front_rawimage.texture);
    }

    [Fact]
    public void Moving_into_a_chapter_already_reached_blurs_the_background_only_for_a_moment()
    {
        _map.Boot();
        // Reaching 10025 opens chapter 1002, while the opened level 10005 makes the map start in
        // chapter 1001, so the swipe crosses into a chapter already reached.
        _s.ReachLevel(10025);
        _s.archive.openedLevelKey = 10005;
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());
        Assert.Equal(1001, map.centerRoute.chapterKey);

        float most = 0f;
        // The blur rises and falls again, so its highest value is gathered during the swipe; a
        // single look afterwards could miss it.
        _map.Swipe(map, 1920f * 2f, () => most = MathF.Max(most, map.blurAmount));
        Assert.Equal(1002, map.centerRoute.chapterKey);
        // Compared to one decimal place, because the blur is seen only at separate moments and may
        // not be caught exactly at its peak.
        Assert.Equal(MLevelPanel.MAX_BLUR, most, 1);
        _s.Seconds(0.6f);
        Assert.Equal(0f, map.blurAmount);
    }

    [Fact]
    public void The_plane_shows_while_the_latest_level_is_out_of_view_and_slides_it_back_into_view()
    {
        _map.Boot();
        _s.ReachLevel(10025);
        // Marked as already played, so that the unlock animation of the latest level does not play
        // a part in this test.
        _s.levels.GetLevelDynamicData(10025).hasPlayedUnlockAnim = true;
        // The map opens around this level, two boards below 10025, which leaves the latest level
        // out of view.
        _s.archive.openedLevelKey = 10003;
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());
        var plane = map.view.plane_button;
        Assert.True(plane.gameObject.activeSelf);

        _map.Tap(plane.transform as Engine.Scene.RectTransform, map.camera);
        _s.Seconds(0.7f);
        Assert.Equal(MLevelPanel.HeadOfBoard(10025), map.centerRoute.headLevelKey);
        float h = _map.ScreenHeight(LevelMapPlayer.Item(map, 10025).recttransform, map);
        // The level must be well inside the view: 100 to 1820 leaves a margin of 100 at both ends
        // of a height of 1920.
        Assert.InRange(h, 100f, 1820f);
        Assert.Equal(10025, map.levelArrowItem.levelKey);

        // Swiped well away, the plane comes back; swiped back to the level, it goes again.
        _map.Swipe(map, -1920f * 2f);
        Assert.True(plane.gameObject.activeSelf);
        _map.Swipe(map, 1920f * 2f);
        Assert.False(plane.gameObject.activeSelf);
    }

    [Fact]
    public void The_plane_finds_a_latest_level_far_from_the_boards_the_map_opened_on()
    {
        _map.Boot();
        _s.ReachLevel(10095);
        _s.levels.GetLevelDynamicData(10095).hasPlayedUnlockAnim = true;
        _s.archive.openedLevelKey = 10003;
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());
        Assert.True(map.view.plane_button.gameObject.activeSelf);

        // The target board 10091 is nine boards above 10001, far beyond the three that exist, so
        // the slide must also bring boards to the new place.
        map.OnPlaneBtnClick();
        _s.Seconds(0.7f);
        Assert.Contains(10091, LevelMapPlayer.Heads(map));
        Assert.InRange(_map.ScreenHeight(LevelMapPlayer.Item(map, 10095).recttransform, map), 100f, 1820f);
        Assert.False(map.view.plane_button.gameObject.activeSelf);
    }

    [Fact]
    public void The_coming_soon_mark_shows_only_at_the_end_of_the_map()
    {
        _map.Boot();
        _s.ReachLevel(10141);
        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());
        var mark = map.view.coming_soon_recttransform.gameObject;
        _s.Seconds(0.6f);
        Assert.False(mark.activeSelf);
        Assert.Equal(10141, map.centerRoute.headLevelKey);

        // One board beyond the latest level brings the end of the map into view; standing on the
        // latest level was not enough.
        _map.Swipe(map, 1920f);
        _s.Seconds(0.6f);
        Assert.True(mark.activeSelf);
        Assert.Equal("More levels coming soon", LevelMapPlayer.Label(map.view.coming_soon_recttransform));

        // A short way back, far less than one board, is already enough to hide the mark.
        _map.Swipe(map, -300f);
        _s.Seconds(0.6f);
        Assert.False(mark.activeSelf);
    }

    [Fact]
    public void After_a_long_swipe_and_a_close_every_picture_and_item_the_map_used_is_given_back()
    {
        _map.Boot();
        var textures = V.Pool<VTexturePool>();
        var components = V.Pool<VComponentPool>();
        // The paths of the pictures the map is expected to hold: chapter backgrounds, chapter
        // heads and route sprites.
        var held = new List<string>();
        foreach (var chapter in V.SheetData<ChapterSheetData>(string.Empty).rows)
        {
            held.Add(Texture(MLevelPanel.BACKGROUND_FOLDER + chapter.bg));
            held.Add(Texture(MLevelPanel.CHAPTER_HEAD_FOLDER + chapter.chapterHeadBg));
        }
        foreach (var route in V.SheetData<RouteSheetData>(string.Empty).rows) held.Add(Texture(MLevelPanel.ROUTE_FOLDER + route.sprite));
        var home = _s.ui.GetPanel<MHomePanel>();
        // Read before the map opens, because the home screen shares one of the backgrounds and its
        // own use must not be counted as the map's.
        int homeUse = textures.GetAssetUseCount(home.backgroundPath);

        var map = _map.Open(_s.ui.GetPanel<MGamingSettingPanel>());
        // Held once each by the open map, however many boards show them; the home screen keeps its own.
        Assert.All(held, p => Assert.Equal(p == home.backgroundPath ? homeUse + 1 : 1, textures.GetAssetUseCount(p)));
        // Five boards up and three down move the boards many times; the counts must stay the same,
        // so a board neither takes a picture again nor lets one go.
        _map.Swipe(map, 1920f * 5f);
        _map.Swipe(map, -1920f * 3f);
        Assert.All(held, p => Assert.Equal(p == home.backgroundPath ? homeUse + 1 : 1, textures.GetAssetUseCount(p)));

        _s.ui.ClosePanel(map, true);
        _s.UntilClosed<MLevelPanel>();
        // After closing, only the home screen's own use remains; a higher count would mean a
        // picture the map never gave back.
        Assert.All(held, p => Assert.Equal(p == home.backgroundPath ? homeUse : 0, textures.GetAssetUseCount(p)));
        foreach (var path in new[] { RouteItem.templatePath, LevelItem.templatePath, ChapterHeadItem.templatePath, LevelArrowItem.templatePath })
            Assert.Equal(0, components.GetUsingInstanceCount(path));
    }
}
