using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// Every tutorial step's hole and speech bubble measured against the screen the step is shown on,
/// in the shipped game: the hole must frame what the step points at (a booster, a menu tab, the
/// picture, the level's own tiles) with a small margin, and the bubble must stay clear of the hole
/// and on the 1080 x 1920 screen. Moving an element in a template without moving its row fails here.
/// </summary>
public sealed class GuideMaskTests : IDisposable
{
    // The widest gap allowed between the hole's edge and what it frames, per side.
    private const float MAX_MARGIN = 60f;
    private const float HALF_W = 540f, HALF_H = 960f;

    private readonly GamingSession _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>A rectangle in the guide panel's space; round ones are drawn as the circle inside it.</summary>
    private readonly record struct Box(float x0, float y0, float x1, float y1, bool round)
    {
        public float cx => (x0 + x1) / 2f;
        public float cy => (y0 + y1) / 2f;
    }

    private MGuidePanel guide => V.Panel<MGuidePanel>();

    private static GuideRowData Row(int key) => V.SheetData<GuideSheetData>(string.Empty).key2RowDataDict[key];

    private static Box InGuideSpace(RectTransform root, RectTransform rt, bool round)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = root.InverseTransformPoint(c[i]);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return new Box(x0, y0, x1, y1, round);
    }

    private static RectTransform Rect(Component c) => c.GetComponent<RectTransform>();

    /// <summary>Opens the guide panel on <paramref name="key"/> unless the game has already opened it there.</summary>
    private void ShowStep(int key)
    {
        if (!(guide.isOpened && guide.data?.key == key))
        {
            Assert.False(_s.ui.IsPanelWillOpened(guide), "another step is on show");
            Assert.True(_s.ui.OpenPanel(guide, true, null, Row(key), null));
        }
        _s.host.FramesUntil(() => guide.isOpened && guide.data?.key == key, "guide " + key);
    }

    /// <summary>Plays the step's level and waits until the game itself shows the step.</summary>
    private MGamingPanel PlayUntilStep(int levelKey, int key)
    {
        _s.ReachLevel(levelKey);
        var panel = _s.Play(levelKey);
        _s.host.FramesUntil(() => guide.isOpened && guide.data != null, "a guide at the end of the deal of " + levelKey);
        if (guide.data.key != key)
        {
            // The step before it in the same level (such as the lock before the key): do it first.
            guide.CompleteThisGuide();
            _s.host.FramesUntil(() => guide.isOpened && guide.data?.key == key, "guide " + key);
        }
        return panel;
    }

    // The tiles a tile step points at; none for a step that points at a screen element.
    private Func<MahjongItem, bool> _tileTargets;

    private List<Box> Tiles(Func<MahjongItem, bool> which, bool exact = true)
    {
        var root = guide.gameobject.rectTransform;
        var list = new List<Box>();
        foreach (var tile in _s.game.mahjongList)
            if (which(tile)) list.Add(InGuideSpace(root, tile.recttransform, false));
        Assert.NotEmpty(list);
        if (exact) _tileTargets = which;
        return list;
    }

    /// <summary>A booster button with its count badge (or its plus badge, in the same place): the hole holds both.</summary>
    private List<Box> Booster(Engine.UI.Button button, RectTransform badge)
    {
        var list = Element(button, true);
        list.AddRange(Element(badge, true));
        return list;
    }

    private List<Box> Element(Component element, bool round)
    {
        Assert.NotNull(element);
        return new List<Box> { InGuideSpace(guide.gameobject.rectTransform, Rect(element), round) };
    }

    /// <summary>Brings the game to the step's screen, shows the step and gives what its hole must frame.</summary>
    private List<Box> Targets(int key)
    {
        _s.Boot();
        switch (key)
        {
            case 10001:
                PlayUntilStep(10001, key);
                return Tiles(t => t.connected == 3);
            case 10002:
            {
                _s.ReachLevel(10004);
                _s.Play(10004);
                Assert.NotNull(_s.game.patchItem);
                ShowStep(key);
                return Element(_s.game.patchItem.recttransform, false);
            }
            case 10003: { var v = PlayUntilStep(10003, key).view; return Booster(v.prompt_button, v.prompt_left_recttransform); }
            case 10008: { var v = PlayUntilStep(10007, key).view; return Booster(v.shuffle_button, v.shuffle_left_recttransform); }
            case 10009: { var v = PlayUntilStep(10012, key).view; return Booster(v.stick_button, v.stick_left_recttransform); }
            case 10010: { var v = PlayUntilStep(10027, key).view; return Booster(v.clean_button, v.clean_left_recttransform); }
            case 10004:
            {
                // The hint picks any free pair, so the hole has to hold every free tile.
                PlayUntilStep(10003, 10003);
                guide.CompleteThisGuide();
                _s.UntilClosed<MGuidePanel>();
                _s.game.Prompt();
                _s.host.FramesUntil(() => guide.isOpened && guide.data?.key == key, "guide 10004 after a hint");
                Assert.Contains(_s.game.mahjongList, t => t.isPrompt);
                // One hole over the whole board: the tiles between the free ones show too.
                return Tiles(t => t.canOperate, exact: false);
            }
            case 10012:
                PlayUntilStep(10021, key);
                return Tiles(t => t.currentType == MahjongType.BackSide && t.canOperate);
            case 10013:
                PlayUntilStep(10036, key);
                return Tiles(t => t.currentType == MahjongType.Stone && t.canOperate);
            case 10014:
                PlayUntilStep(10051, key);
                return Tiles(t => t.currentType == MahjongType.Lock);
            case 10015:
                PlayUntilStep(10051, key);
                return Tiles(t => t.currentType == MahjongType.Key && t.canOperate);
            case 10016:
                PlayUntilStep(10081, key);
                return Tiles(t => t.currentType == MahjongType.Colorful_Blue && t.canOperate);
            case 10005:
            {
                _s.ReachLevel(10005);
                var map = V.Panel<MLevelPanel>();
                Assert.True(_s.ui.OpenPanel(map, true, null, V.Panel<MHomePanel>()));
                _s.UntilOpened<MLevelPanel>();
                ShowStep(key);
                return Element(map.view.menu_button, true);
            }
            case 10006:
            case 10007:
            {
                _s.ReachLevel(10005);
                var menu = V.Panel<MLevelSettingPanel>();
                Assert.True(_s.ui.OpenPanel(menu, true, null));
                _s.UntilOpened<MLevelSettingPanel>();
                ShowStep(key);
                var tabs = Element(key == 10006 ? menu.view.item_box_button : menu.view.setting_box_button, false);
                // The tab is raised while chosen: the hole holds it raised or not.
                var other = Element(key == 10006 ? menu.view.setting_box_button : menu.view.item_box_button, false)[0];
                var t = tabs[0];
                tabs.Add(t with { y0 = other.y0, y1 = other.y1 });
                return tabs;
            }
            case 10011:
            {
                _s.ReachLevel(10004);
                var result = V.Panel<MBalancePanel>();
                Assert.True(_s.ui.OpenPanel(result, true, null, _s.levels.GetLevelDynamicData(10003), 3));
                _s.UntilOpened<MBalancePanel>();
                ShowStep(key);
                // The first chapter's picture has four pieces.
                return Element(result.view.collection_4_recttransform, false);
            }
        }
        throw new ArgumentOutOfRangeException(nameof(key));
    }

    private static bool InHole(GuideRowData row, Box hole, float x, float y)
    {
        const float EPS = 0.5f;
        if (row.maskSprite != "guide_mask_circle")
            return x >= hole.x0 - EPS && x <= hole.x1 + EPS && y >= hole.y0 - EPS && y <= hole.y1 + EPS;
        float rx = (hole.x1 - hole.x0) / 2f, ry = (hole.y1 - hole.y0) / 2f;
        float dx = (x - hole.cx) / (rx + EPS), dy = (y - hole.cy) / (ry + EPS);
        return dx * dx + dy * dy <= 1f;
    }

    private static void AssertHoleHolds(GuideRowData row, Box hole, Box target)
    {
        int points = target.round ? 32 : 4;
        for (int i = 0; i < points; i++)
        {
            float x, y;
            if (target.round)
            {
                float a = MathF.Tau * i / points;
                x = target.cx + MathF.Cos(a) * (target.x1 - target.x0) / 2f;
                y = target.cy + MathF.Sin(a) * (target.y1 - target.y0) / 2f;
            }
            else
            {
                x = i < 2 ? target.x0 : target.x1;
                y = i % 2 == 0 ? target.y0 : target.y1;
            }
            Assert.True(InHole(row, hole, x, y),
                $"guide {row.key}: the hole {hole} leaves ({x:0}, {y:0}) of {target} outside");
        }
    }

    /// <summary>
    /// For a step that points at tiles: every part of them that shows on the board lies in the
    /// hole, and no part of a tile drawn over one of them (the row below, a tile of a higher layer)
    /// does. Gives the bounds of the parts that show.
    /// </summary>
    private (float, float, float, float) AssertHoleShowsTheTilesAndNothingOverThem(GuideRowData row, Box hole)
    {
        const float STEP = 2f;
        var root = guide.gameobject.rectTransform;
        var tiles = new List<(MahjongItem tile, Box box, int order, bool target)>();
        foreach (var t in _s.game.mahjongList)
            tiles.Add((t, InGuideSpace(root, t.recttransform, false), MahjongGeometry.DefaultOrder(t.pos), _tileTargets(t)));
        bool Inside(Box b, float x, float y) => x > b.x0 && x < b.x1 && y > b.y0 && y < b.y1;
        int TopAt(float x, float y)
        {
            int top = -1;
            for (int i = 0; i < tiles.Count; i++)
                if (Inside(tiles[i].box, x, y) && (top < 0 || tiles[i].order > tiles[top].order)) top = i;
            return top;
        }
        bool Over(int i)
        {
            for (int j = 0; j < tiles.Count; j++)
            {
                if (!tiles[j].target || tiles[i].order <= tiles[j].order) continue;
                var a = tiles[i].box;
                var b = tiles[j].box;
                if (a.x0 < b.x1 - 1 && b.x0 < a.x1 - 1 && a.y0 < b.y1 - 1 && b.y0 < a.y1 - 1) return true;
            }
            return false;
        }

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < tiles.Count; i++)
        {
            if (!tiles[i].target) continue;
            var b = tiles[i].box;
            for (float x = b.x0 + STEP / 2; x < b.x1; x += STEP)
                for (float y = b.y0 + STEP / 2; y < b.y1; y += STEP)
                {
                    if (TopAt(x, y) != i) continue;
                    x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y);
                    x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
                }
        }
        var shown = new Box(x0 - STEP / 2, y0 - STEP / 2, x1 + STEP / 2, y1 + STEP / 2, false);
        for (float x = hole.x0 + STEP / 2; x < hole.x1; x += STEP)
            for (float y = hole.y0 + STEP / 2; y < hole.y1; y += STEP)
            {
                if (!InHole(row, hole, x, y)) continue;
                int top = TopAt(x, y);
                Assert.False(top >= 0 && !tiles[top].target && Over(top),
                    $"guide {row.key}: the hole {hole} shows the tile at {(top >= 0 ? tiles[top].tile.pos : default)} over its tiles at ({x:0}, {y:0}); the tiles show over {shown}");
            }
        for (int i = 0; i < tiles.Count; i++)
        {
            if (!tiles[i].target) continue;
            var b = tiles[i].box;
            for (float x = b.x0 + STEP / 2; x < b.x1; x += STEP)
                for (float y = b.y0 + STEP / 2; y < b.y1; y += STEP)
                    Assert.False(TopAt(x, y) == i && !InHole(row, hole, x, y),
                        $"guide {row.key}: the hole {hole} leaves ({x:0}, {y:0}) of the tile at {tiles[i].tile.pos} dark; the tiles show over {shown}");
        }
        return (shown.x0, shown.y0, shown.x1, shown.y1);
    }

    [Theory]
    [InlineData(10001)]
    [InlineData(10002)]
    [InlineData(10003)]
    [InlineData(10004)]
    [InlineData(10005)]
    [InlineData(10006)]
    [InlineData(10007)]
    [InlineData(10008)]
    [InlineData(10009)]
    [InlineData(10010)]
    [InlineData(10011)]
    [InlineData(10012)]
    [InlineData(10013)]
    [InlineData(10014)]
    [InlineData(10015)]
    [InlineData(10016)]
    public void The_hole_frames_what_the_step_points_at_and_the_bubble_stays_clear_and_on_screen(int key)
    {
        var targets = Targets(key);
        var row = Row(key);
        var view = guide.view;
        Assert.Equal(new Vector2(HALF_W * 2, HALF_H * 2), new Vector2(guide.gameobject.rectTransform.rect.width, guide.gameobject.rectTransform.rect.height));

        var mask = view.mask_recttransform;
        var hole = new Box(row.maskPos.X - mask.pivot.X * row.maskAspect.X, row.maskPos.Y - mask.pivot.Y * row.maskAspect.Y,
            row.maskPos.X + (1f - mask.pivot.X) * row.maskAspect.X, row.maskPos.Y + (1f - mask.pivot.Y) * row.maskAspect.Y, false);
        // The hole is cut in the shape its row names: the ellipse of a round one, not its rectangle.
        _s.host.FramesUntil(() => Vector2.Distance(mask.sizeDelta, row.maskAspect) < 0.01f, "the hole in place");
        bool round = row.maskSprite == "guide_mask_circle";
        Assert.Equal(round, view.mask_mholeimage.round);
        float area = view.mask_mholeimage.GetMesh().ComputeArea();
        float full = row.maskAspect.X * row.maskAspect.Y;
        Assert.Equal(round ? MathF.PI / 4f * full : full, area, full * 0.01f);

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        if (_tileTargets != null)
        {
            (x0, y0, x1, y1) = AssertHoleShowsTheTilesAndNothingOverThem(row, hole);
        }
        else
        {
            foreach (var target in targets)
            {
                AssertHoleHolds(row, hole, target);
                x0 = MathF.Min(x0, target.x0); y0 = MathF.Min(y0, target.y0);
                x1 = MathF.Max(x1, target.x1); y1 = MathF.Max(y1, target.y1);
            }
        }
        float margin = MathF.Max(MathF.Max(x0 - hole.x0, hole.x1 - x1), MathF.Max(y0 - hole.y0, hole.y1 - y1));
        Assert.True(margin <= MAX_MARGIN, $"guide {key}: the hole {hole} is {margin:0} wider than ({x0:0}, {y0:0}, {x1:0}, {y1:0}) on one side");

        var bubble = view.bubble_recttransform;
        float w = bubble.rect.width, h = bubble.rect.height;
        var b = new Box(row.textPos.X - bubble.pivot.X * w, row.textPos.Y - bubble.pivot.Y * h,
            row.textPos.X + (1f - bubble.pivot.X) * w, row.textPos.Y + (1f - bubble.pivot.Y) * h, false);
        Assert.True(b.x0 >= -HALF_W && b.x1 <= HALF_W && b.y0 >= -HALF_H && b.y1 <= HALF_H, $"guide {key}: the bubble {b} leaves the screen");
        bool overlaps = b.x0 < hole.x1 && hole.x0 < b.x1 && b.y0 < hole.y1 && hole.y0 < b.y1;
        Assert.False(overlaps, $"guide {key}: the bubble {b} covers the hole {hole}");
    }
}
