using Engine.Particles;

namespace Lirrabel.Tests.gameplay;

/// <summary>One tile on screen: what its state shows and that it goes back to the pool clean.</summary>
public sealed class MahjongItemTests : IDisposable
{
    private readonly PlayGameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static Engine.Core.Color Overlay(MahjongItem t) => t.view.select_image.color;

    [Fact]
    public void The_overlay_shows_blocked_free_hinted_and_selected_tiles()
    {
        var game = _world.Start(10001);
        var blocked = game.mahjongList.Find(t => !t.canOperate);
        var free = game.mahjongList.Find(t => t.canOperate);
        Assert.Equal(new Engine.Core.Color(27f / 255f, 27f / 255f, 27f / 255f, 170f / 255f), Overlay(blocked));
        Assert.Equal(0f, Overlay(free).a);

        // A state only shows once the tile has drawn it, at the end of the frame.
        blocked.isPrompt = true;
        Assert.Equal(170f / 255f, Overlay(blocked).a, 3);
        _world.host.Frames(1);
        Assert.Equal(new Engine.Core.Color(65f / 255f, 208f / 255f, 252f / 255f, 125f / 255f), Overlay(blocked));
        Assert.True(blocked.view.effect_prompt_recttransform.gameObject.activeSelf);
        // Clearing the hint on a blocked tile leaves it clear until the next overlay update.
        blocked.isPrompt = false;
        blocked.Repaint();
        Assert.Equal(0f, Overlay(blocked).a);
        Assert.False(blocked.view.effect_prompt_recttransform.gameObject.activeSelf);
        blocked.UpdateImgSelectColor();
        Assert.Equal(170f / 255f, Overlay(blocked).a, 3);

        free.isSelected = true;
        free.Repaint();
        Assert.Equal(new Engine.Core.Color(1, 1, 1, 1), Overlay(free));
    }

    [Fact]
    public void Selecting_twice_changes_nothing_and_a_selected_tile_is_drawn_on_top()
    {
        var game = _world.Start(10001);
        var t = game.mahjongList.Find(x => x.canOperate);
        var canvas = t.gameobject.GetComponent<Engine.UI.Canvas>();
        Assert.Equal(MahjongGeometry.DefaultOrder(t.pos), canvas.sortingOrder);
        t.isSelected = true;
        t.Repaint();
        Assert.Equal(10000, canvas.sortingOrder);
        canvas.sortingOrder = 5;
        t.isSelected = true;
        t.Repaint();
        Assert.Equal(5, canvas.sortingOrder);
        t.isSelected = false;
        t.Repaint();
        Assert.Equal(MahjongGeometry.DefaultOrder(t.pos), canvas.sortingOrder);
    }

    [Fact]
    public void Kinds_show_their_cover_and_only_face_down_tiles_turn_plain_by_BackSideToNormal()
    {
        var game = _world.Start(10001);
        var t = game.mahjongList[0];
        t.currentType = MahjongType.Stone;
        t.Repaint();
        Assert.True(t.view.stone_image.gameObject.activeSelf);
        t.BackSideToNormal();
        Assert.Equal(MahjongType.Stone, t.currentType);
        t.StoneToNormal();
        Assert.Equal(MahjongType.Normal, t.currentType);
        Assert.False(t.view.stone_image.gameObject.activeSelf);

        t.isBeLocked = false; // never held: only the cover is hidden
        t.Repaint();
        Assert.False(t.view.beLock_image.gameObject.activeSelf);
        t.isBeLocked = true;
        t.Repaint();
        Assert.True(t.view.beLock_image.gameObject.activeSelf);
    }

    [Fact]
    public void A_state_tried_and_taken_back_before_the_repaint_draws_nothing()
    {
        var game = _world.Start(10001);
        var t = game.mahjongList.Find(x => x.canOperate && !x.isBeLocked);
        var cover = t.view.beLock_image;
        // Held and let go within the frame: no cover, no flip, and the face stays on show.
        t.isBeLocked = true;
        t.isBeLocked = false;
        _world.host.Frames(30);
        Assert.False(cover.gameObject.activeSelf);
        Assert.True(t.view.front_image.gameObject.activeSelf);
        // Shown held, then let go: the cover flips away and is gone when the flip ends.
        t.isBeLocked = true;
        t.Repaint();
        Assert.True(cover.gameObject.activeSelf);
        t.isBeLocked = false;
        t.Repaint();
        Assert.True(cover.gameObject.activeSelf);
        Assert.False(t.view.front_image.gameObject.activeSelf);
        _world.host.Frames(30);
        Assert.False(cover.gameObject.activeSelf);
        Assert.True(t.view.front_image.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(10051)]
    [InlineData(10057)] // three locks
    public void After_the_deal_every_tile_a_lock_holds_shows_the_cover_and_no_other_does(int level)
    {
        // Dealing the faces tries the locks out on the tiles themselves: a tile held and let go in
        // that trial must not come out of it with the cover flipped away.
        var game = _world.Start(level);
        Assert.Contains(game.mahjongList, t => t.isBeLocked);
        Assert.All(game.mahjongList, t => Assert.Equal(t.isBeLocked, t.view.beLock_image.gameObject.activeSelf));
    }

    [Fact]
    public void Particle_sizes_come_back_to_the_template_values_when_the_tile_goes_back_to_the_pool()
    {
        var game = _world.Start(10001);
        var t = game.mahjongList[0];
        var particles = t.view.effect_prompt_1_recttransform.gameObject.GetComponent<ParticleSystem>();
        // The board was already fitted (scaled) at construction.
        float scaled = particles.main.startSizeX.constant;
        t.ChangeParticleSystemSize(1.5f);
        Assert.Equal(scaled * 1.5f, particles.main.startSizeX.constant, 3);
        var item = t.gameobject;
        t.DoDestroy();
        Assert.Equal(34f, particles.main.startSizeX.constant, 3); // the value in mahjong_item.template.json
        Assert.Equal(new System.Numerics.Vector2(0, 1), item.GetComponent<Engine.Scene.RectTransform>().pivot);
    }
}
