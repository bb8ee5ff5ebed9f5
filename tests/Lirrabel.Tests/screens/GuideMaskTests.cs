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

    private List<Box> Tiles(Func<MahjongItem, bool> which)
    {
        var root = guide.gameobject.rectTransform;
        var list = new List<Box>();
        foreach (var tile in _s.game.mahjongList)
            if (which(tile)) list.Add(InGuideSpace(root, tile.recttransform, false));
        Assert.NotEmpty(list);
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
            case 10003: return Element(PlayUntilStep(10003, key).view.prompt_button, true);
            case 10008: return Element(PlayUntilStep(10007, key).view.shuffle_button, true);
            case 10009: return Element(PlayUntilStep(10012, key).view.stick_button, true);
            case 10010: return Element(PlayUntilStep(10027, key).view.clean_button, true);
            case 10004:
            {
                // The hint picks any free pair, so the hole has to hold every free tile.
                PlayUntilStep(10003, 10003);
                guide.CompleteThisGuide();
                _s.UntilClosed<MGuidePanel>();
                _s.game.Prompt();
                _s.host.FramesUntil(() => guide.isOpened && guide.data?.key == key, "guide 10004 after a hint");
                Assert.Contains(_s.game.mahjongList, t => t.isPrompt);
                return Tiles(t => t.canOperate);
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
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var target in targets)
        {
            AssertHoleHolds(row, hole, target);
            x0 = MathF.Min(x0, target.x0); y0 = MathF.Min(y0, target.y0);
            x1 = MathF.Max(x1, target.x1); y1 = MathF.Max(y1, target.y1);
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
