/*
 * Drives a running MPlayGame through clicks, boosters and shuffles, and checks its tile list, map,
 * score, combo, clock and events. Each test calls PlayGameWorld.Start first, picks tiles from the
 * dealt board or changes their kinds to set up a case, then acts. Clicks and boosters change the
 * lists and score at once, while flights, the clock and the combo window move on only as frames
 * are run, 60 to the second.
 */
using System.Numerics;

namespace Lirrabel.Tests.gameplay;

/// <summary>A running level on its tiles: picks, pairs, combo and score, boosters and the end.</summary>
public sealed class MPlayGameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one has a world of its own,
    /// disposed after it.
    /// </summary>
    private readonly PlayGameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_new_game_deals_every_tile_and_sets_its_marks()
    {
        var game = _world.Start(10001);
        Assert.Same(game, MPlayGame.current);
        Assert.Equal(game.mahjongSum, game.mahjongList.Count);
        Assert.All(game.mahjongList, t => Assert.NotEqual(0, t.color));
        Assert.All(game.mahjongList, t => Assert.Same(t, game.GetMahjongWithPos(t.pos)));
        var level = game.levelRowData;
        // The top mark rises with the board's size, by 10 points a pair: 40 tiles, for example,
        // add 10 * 20 = 200 to the level's star3.
        Assert.Equal(level.star3 + 10 * (game.mahjongSum / 2), game.starScore[2]);
        Assert.Equal(0, game.currentComboNum);
        Assert.False(game.timing);
        // The hand-made pair of the first lesson shares a face.
        Assert.Equal(2, game.manualConnectedList.Count);
        Assert.Equal(game.manualConnectedList[0].color, game.manualConnectedList[1].color);
        // While a game is current, CreateGame refuses with null, even for another level, and the
        // running game stays in place.
        Assert.Null(MPlayGame.CreateGame(new MLevelDynamicData(10002)));
        Assert.Same(game, MPlayGame.current);
    }

    [Fact]
    public void Picks_select_move_the_selection_and_remove_a_pair_with_combo_score_and_clock()
    {
        var game = _world.Start(10001);
        var (a, b) = _world.FreePair();
        // Null when the free tiles all share a's face; the step that moves the selection is then
        // left out.
        var other = game.mahjongList.Find(t => t.canOperate && t.color != a.color);
        game.DealWithMahjongClick(a, MahjongEliminateType.normal);
        Assert.Same(a, game.selectedMahjong);
        // A second click on the selected tile keeps it selected; it does not toggle.
        game.DealWithMahjongClick(a, MahjongEliminateType.normal);
        Assert.True(a.isSelected);
        if (other != null)
        {
            game.DealWithMahjongClick(other, MahjongEliminateType.normal);
            Assert.False(a.isSelected);
            Assert.Same(other, game.selectedMahjong);
            // Selects a again, since the click on b removes a pair only when its partner is the
            // selection.
            game.DealWithMahjongClick(a, MahjongEliminateType.normal);
        }
        game.DealWithMahjongClick(b, MahjongEliminateType.normal);

        Assert.Null(game.selectedMahjong);
        Assert.DoesNotContain(a, game.mahjongList);
        Assert.Null(game.GetMahjongWithPos(a.pos));
        // The tile selected first comes first in the list, then the one clicked to complete the
        // pair.
        Assert.Equal(new[] { a, b }, game.EliminatedMahjongList);
        Assert.Equal(1, game.currentComboNum);
        Assert.Equal(10, game.score);
        Assert.True(game.timing);
        Assert.Equal(5f, game.nextComboCountDown, 3);

        // The flight ends and both tiles go back to the pool.
        _world.host.Frames(60);
        Assert.True(a.isDestroyed && b.isDestroyed);
        // The window runs out: the combo falls back to 0 while the clock goes on.
        _world.host.Frames(320);
        // By now 60 + 320 = 380 frames have run, about 6.3 s, which is past the 5 s window.
        Assert.Equal(0, game.currentComboNum);
        Assert.True(game.gamingTime > 5f);
    }

    [Fact]
    public void The_clock_the_combo_window_and_the_star_marks_go_out_as_events()
    {
        var seconds = new List<int>();
        var fills = new List<float>();
        var marks = new List<int[]>();
        // The handlers are attached in the created callback because the first reports go out
        // before Start returns; attached afterwards, they would miss them.
        var game = _world.Start(10001, created: g =>
        {
            g.onGamingTimeChange += seconds.Add;
            g.onComboCountDownChange += fills.Add;
            // Copies the array, so that each entry keeps the marks as they stood when the event
            // came.
            g.onStarScoreChange += () => marks.Add((int[])g.starScore.Clone());
        });
        // Half a second in a play starts: the clock at zero, a full combo ring, the star marks set.
        Assert.Equal(new[] { 0 }, seconds);
        Assert.Equal(new[] { 1f }, fills);
        var set = Assert.Single(marks);
        Assert.Equal(game.starScore, set);
        Assert.True(set[0] < set[1] && set[1] < set[2]);

        // Only the fills are cleared, so their count starts at the pair; seconds keeps its opening
        // 0, which is why it is expected again below.
        fills.Clear();
        var (a, b) = _world.FreePair();
        game.DealWithMahjongClick(a, MahjongEliminateType.normal);
        game.DealWithMahjongClick(b, MahjongEliminateType.normal);
        _world.host.Frames(150);
        // Each whole second once, and the part of the five-second window left on every frame.
        Assert.Equal(new[] { 0, 1, 2 }, seconds);
        // One report per frame: 150 frames are 2.5 s, so two whole seconds have passed.
        Assert.Equal(150, fills.Count);
        Assert.InRange(fills[0], 0.99f, 1f);
        for (int i = 1; i < fills.Count; i++) Assert.True(fills[i] < fills[i - 1]);
        // 2.5 s of the 5 s window are left, and 2.5 / 5 = 0.5.
        Assert.Equal(0.5f, fills[^1], 2);

        // The window runs out: its last report is empty, and no more come.
        _world.host.Frames(180);
        // 150 + 180 = 330 frames make 5.5 s, so the window has closed.
        Assert.True(fills[^1] <= 0f);
        int reports = fills.Count;
        _world.host.Frames(30);
        Assert.Equal(reports, fills.Count);
        Assert.Single(marks);
    }

    [Fact]
    public void ChangeMahjongStyle_draws_the_tiles_in_the_style_it_is_given()
    {
        var game = _world.Start(10001);
        var skins = Kelto.V.SheetData<Kelto.Mahjong_skinSheetData>("").rows;
        // A style other than the one in use, or the check below would pass without any redraw.
        var other = skins.Find(r => r.key != game.mahjongList[0].style);
        Assert.NotNull(other);
        var removed = game.mahjongList[^1];
        game.mahjongList.Remove(removed);
        game.ChangeMahjongStyle(other.key);
        Assert.All(game.mahjongList, t => Assert.Equal(other.key, t.style));
        // Only the tiles still on the board are redrawn.
        Assert.NotEqual(other.key, removed.style);
        // Put back so that the game has its full list again when the world is disposed.
        game.mahjongList.Add(removed);
    }

    [Fact]
    public void A_second_pair_in_the_window_doubles_the_points()
    {
        var game = _world.Start(10001);
        // No frames are run between the two pairs, so the second falls well inside the window
        // opened by the first.
        for (int n = 0; n < 2; n++)
        {
            var (a, b) = _world.FreePair();
            game.DealWithMahjongClick(a, MahjongEliminateType.normal);
            game.DealWithMahjongClick(b, MahjongEliminateType.normal);
        }
        Assert.Equal(2, game.currentComboNum);
        // Points are 10 times the combo: 10 * 1 for the first pair and 10 * 2 for the second, 30
        // in all.
        Assert.Equal(10 + 20, game.score);
        // The window shrinks as the combo grows: 5 s after the first pair, 4 s after the second.
        Assert.Equal(4f, game.nextComboCountDown, 3);
    }

    [Fact]
    public void Clearing_the_board_passes_the_level_with_the_stars_of_the_score()
    {
        var game = _world.Start(10001);
        var record = game.levelDynamicData;
        // The guard ends the loop after 100 pairs, so a board that does not empty fails the checks
        // below instead of hanging the run.
        for (int guard = 0; game.mahjongList.Count > 0 && guard < 100; guard++)
        {
            // The order of pairs matters here: pairs taken at will can leave a board that cannot
            // be cleared.
            var (a, b) = _world.SolvedPair();
            Assert.NotNull(a);
            game.DealWithMahjongClick(a, MahjongEliminateType.normal);
            game.DealWithMahjongClick(b, MahjongEliminateType.normal);
        }
        Assert.Empty(game.mahjongList);
        Assert.True(record.isPass);
        // The stars are settled from the score as the board empties, before the seconds played are
        // taken off it.
        Assert.Equal(MahjongScore.Stars(game.score, game.starScore), record.star);
        Assert.False(game.timing);
        Assert.Equal(0f, game.nextComboCountDown);
        int before = game.score;
        // The clock counts down in a second, then the bonus takes a point per whole second played.
        int seconds = (int)game.gamingTime;
        _world.host.Frames(90);
        // The cast above drops the fraction, so 12.9 s played would cost 12 points. The 90 frames
        // are 1.5 s, enough for the one-second countdown to end.
        Assert.Equal(before - seconds, game.score);
    }

    [Fact]
    public void Stick_takes_a_top_pair_and_leaves_the_board_alone_without_one()
    {
        var game = _world.Start(10001);
        // With all tiles turned to their back side Stick finds no pair, which gives the case where
        // it must change nothing.
        foreach (var t in game.mahjongList) t.currentType = MahjongType.BackSide;
        int count = game.mahjongList.Count;
        game.Stick();
        Assert.Equal(count, game.mahjongList.Count);

        foreach (var t in game.mahjongList) t.currentType = MahjongType.Normal;
        game.Stick();
        // One use takes two pairs, four tiles, and each pair raises the combo by one.
        Assert.Equal(count - 4, game.mahjongList.Count);
        Assert.Equal(2, game.currentComboNum);
        _world.host.Frames(150);
        Assert.All(game.EliminatedMahjongList, t => Assert.True(t.isDestroyed));
    }

    [Fact]
    public void Clean_turns_only_the_first_special_kind_plain()
    {
        var game = _world.Start(10001);
        var list = game.mahjongList;
        list[0].currentType = MahjongType.BackSide;
        list[1].currentType = MahjongType.BackSide;
        list[2].currentType = MahjongType.Stone;
        // One call turns both back-side tiles and leaves the stone for a later one.
        game.Clean();
        Assert.Equal(MahjongType.Normal, list[0].currentType);
        Assert.Equal(MahjongType.Normal, list[1].currentType);
        Assert.Equal(MahjongType.Stone, list[2].currentType);
    }

    [Fact]
    public void Clean_on_three_locks_and_a_key_removes_all_four_and_scores_once()
    {
        var game = _world.Start(10001);
        var list = game.mahjongList;
        // Held in an array of their own, because Clean takes them out of the list and the indexes
        // then point at other tiles.
        var special = new[] { list[0], list[1], list[2], list[3] };
        special[0].currentType = MahjongType.Lock;
        special[1].currentType = MahjongType.Lock;
        special[2].currentType = MahjongType.Lock;
        special[3].currentType = MahjongType.Key;
        int count = list.Count;
        game.Clean();
        Assert.Equal(count - 4, list.Count);
        // No frame has run since Clean, so these tiles are destroyed at once, unlike a clicked
        // pair, which flies first.
        Assert.All(special, t => Assert.True(t.isDestroyed));
        Assert.Equal(2, game.currentComboNum);
        // The combo rises by two but points are given once, at the final combo: 10 * 2 = 20, where
        // two separate pairs would give 30.
        Assert.Equal(20, game.score);
        Assert.True(game.timing);
    }

    [Fact]
    public void A_stone_pair_turns_plain_and_earns_nothing()
    {
        var game = _world.Start(10001);
        var (a, b) = _world.FreePair();
        a.currentType = MahjongType.Stone;
        b.currentType = MahjongType.Stone;
        // The faces are made to differ, which shows that two stones match by kind and not by face.
        b.color = a.color + 1;
        game.DealWithMahjongClick(a, MahjongEliminateType.normal);
        game.DealWithMahjongClick(b, MahjongEliminateType.normal);
        Assert.Equal(MahjongType.Normal, a.currentType);
        Assert.Equal(MahjongType.Normal, b.currentType);
        Assert.Contains(a, game.mahjongList);
        Assert.Equal(0, game.score);
        Assert.False(game.timing);
        // A stone move counts as beginning the game although it does not start the clock.
        Assert.True(game.isGameBegin);
    }

    [Fact]
    public void The_hint_tints_a_free_pair_and_the_next_pick_clears_it()
    {
        var game = _world.Start(10001);
        game.Prompt();
        var hinted = game.mahjongList.FindAll(t => t.isPrompt);
        Assert.Equal(2, hinted.Count);
        Assert.Equal(hinted[0].color, hinted[1].color);
        game.DealWithMahjongClick(hinted[0], MahjongEliminateType.normal);
        // Clicking one of the hinted tiles clears the tint of both.
        Assert.DoesNotContain(game.mahjongList, t => t.isPrompt);
    }

    [Fact]
    public void Destroying_the_game_gives_every_tile_back()
    {
        var game = _world.Start(10001);
        // A copy, so the tiles can still be checked whatever DestroyGame does to the game's own
        // list.
        var tiles = new List<MahjongItem>(game.mahjongList);
        MPlayGame.DestroyGame();
        Assert.Null(MPlayGame.current);
        Assert.True(game.isDestroyed);
        Assert.All(tiles, t => Assert.True(t.isDestroyed));
    }

    // Leaves only the given tiles on the board, at the given cells.
    private static void KeepOnly(MPlayGame game, params (MahjongItem tile, Vector3 cell)[] keep)
    {
        // Walks a copy because the loop removes from the list itself.
        foreach (var t in new List<MahjongItem>(game.mahjongList))
        {
            // Runs for the kept tiles too, since they are about to move and must not stay
            // registered at their old cells.
            MahjongRules.SetCell<MahjongItem>(game.map, t.pos, null);
            if (Array.Exists(keep, k => k.tile == t)) continue;
            game.mahjongList.Remove(t);
            t.DoDestroy();
        }
        // Placing waits until all old cells are empty; done in the same loop, a kept tile put on a
        // cell not yet cleared would be wiped from the map again.
        foreach (var (tile, cell) in keep)
        {
            tile.pos = cell;
            MahjongRules.SetCell(game.map, cell, tile);
        }
        // Whether a tile is free depends on its neighbours, so it is worked out again for the new
        // layout.
        game.UpdateMahjongCanOperate(game.mahjongList, game.map, true);
    }

    /// <summary>
    /// The upper tile lands two cells to the left of the lower one, 6 - 2 = 4; from x 1 that would
    /// be -1, off the grid, so it goes right instead, 1 + 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(6, 4)]
    [InlineData(1, 3)] // no room on the left: beside it on the right
    public void Shuffling_two_stacked_tiles_moves_the_upper_one_beside_the_lower(float lowerX, float expectedX)
    {
        var game = _world.Start(10001);
        var lower = game.mahjongList[0];
        var upper = game.mahjongList[1];
        KeepOnly(game, (lower, new Vector3(lowerX, 6, 0)), (upper, new Vector3(lowerX, 6, 1)));
        // The tile one layer up covers it, so the board starts with no move and the shuffle has to
        // make one by changing the layout.
        Assert.False(lower.canOperate);
        game.ShuffleCards();
        Assert.Equal(new Vector3(expectedX, 6, 0), upper.pos);
        Assert.Same(upper, game.GetMahjongWithPos(upper.pos));
        Assert.Null(game.GetMahjongWithPos(new Vector3(lowerX, 6, 1)));
        Assert.True(lower.canOperate && upper.canOperate);
        // Sharing a face as well as being free is what makes the two a playable pair.
        Assert.Equal(lower.color, upper.color);
        Assert.True(game.isInDealCardsAnim);
        // While the tiles fall in again another shuffle does nothing.
        var before = upper.pos;
        game.ShuffleCards();
        Assert.Equal(before, upper.pos);
    }

    [Fact]
    public void The_hint_with_only_stones_free_shows_nothing_but_a_pair_is_still_there()
    {
        var game = _world.Start(10001);
        var a = game.mahjongList[0];
        var b = game.mahjongList[1];
        // Same layer and well apart, so neither tile blocks the other.
        KeepOnly(game, (a, new Vector3(2, 6, 0)), (b, new Vector3(8, 6, 0)));
        a.currentType = MahjongType.Stone;
        b.currentType = MahjongType.Stone;
        // Equal faces leave the stone kind as the only reason for the hint to stay empty.
        b.color = a.color;
        game.Prompt();
        Assert.Empty(game.promptedMahjongList);
        // HaveMahjongCanEliminate counts a pair of stones, which Prompt passes over.
        Assert.True(game.HaveMahjongCanEliminate());
        a.currentType = MahjongType.Normal;
        b.currentType = MahjongType.Normal;
        game.Prompt();
        Assert.Equal(2, game.promptedMahjongList.Count);
        // The only pair left is the hint on show.
        Assert.False(game.HaveMahjongCanEliminate());
    }

    /// <summary>
    /// The last vector passed to PlayFlyCoinEffect shifts the middle point from the start: (20, 20)
    /// puts it 20 right and 20 up, (-20, 20) 20 left and 20 up. The two vectors before it become
    /// that point's in and out handles.
    /// </summary>
    [Theory]
    [InlineData(20, 20)]   // a tile right of anchored x 600
    [InlineData(-20, 20)]  // left of it
    public void The_stick_star_curve_bends_through_its_start_moved_sideways_and_up(float dx, float dy)
    {
        _world.Start(10001);
        var parent = new Engine.Scene.GameObject("board", typeof(Engine.Scene.RectTransform)).GetComponent<Engine.Scene.RectTransform>();
        MTools.PlayFlyCoinEffect(new Vector2(300, 900), new Vector2(700, 400), parent, null, null,
            new Vector3(8, -8, 0), new Vector3(-8, 8, 0), new Vector3(dx, dy, 0));
        // The curve is added as a component to the parent's own object, so its removal can be
        // checked there later.
        var curve = parent.gameObject.GetComponent<Engine.Curves.BezierCurve>();
        Assert.NotNull(curve);
        Assert.Equal(3, curve.path.pointCount);
        var start = curve.path.GetPoint(0).position;
        var middle = curve.path.GetPoint(1);
        Assert.Equal(start + new Vector3(dx, dy, 0), middle.position);
        Assert.Equal(new Vector3(8, -8, 0), middle.inHandle);
        Assert.Equal(new Vector3(-8, 8, 0), middle.outHandle);
        // The curve is taken away after 5 s.
        _world.host.Frames(320);
        // 320 frames are about 5.3 s, just past the curve's lifetime.
        Assert.Null(parent.gameObject.GetComponent<Engine.Curves.BezierCurve>());
    }
}
