/*
 * Follows single panels through preload, open, close and destruction, and checks their states and
 * how many holds they keep on pooled assets. A test registers a panel with the fixture's module,
 * requests it through f.ui, delivers the assets it waits for through the fake loader, and runs
 * frames until a state is reached. Nothing arrives until a test delivers it, so the order of
 * requests, deliveries and frames is what each test is about. Asset lists and state handlers have
 * to be set before the open they are meant to affect.
 */
using Engine.Assets;
using Engine.Scene;
using Xunit;

namespace Kelto.Tests;

public class VPanelTests
{
    private static readonly string TexA = UIFixture.PathOf("texture/a.png");
    private static readonly string TexB = UIFixture.PathOf("texture/b.png");
    private static readonly string OwnAtlas = UIFixture.PathOf("spriteatlas/a.spriteatlas");
    private static readonly string SharedAtlas = UIFixture.PathOf("spriteatlas/common.spriteatlas");

    [Fact]
    public void Without_an_animation_set_a_panel_goes_through_its_states_on_consecutive_updates()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA());
        // TestPanel does not fill its states list itself. The handler is attached before the open
        // so that the first change is recorded too.
        a.onPanelStateChange += (p, s) => a.states.Add(s);
        Assert.True(a.isClosed);
        f.ui.OpenPanel(a);
        f.host.Frames(1);
        Assert.Equal(new[] { EPanelState.Opening }, a.states);
        Assert.Equal(EPanelState.Opening, a.panelState);
        Assert.True(a.canvas.enabled && a.camera.enabled);
        f.host.Frames(2);
        Assert.Equal(new[] { EPanelState.Opening, EPanelState.Opened }, a.states);
        Assert.True(a.canvasGroup.interactable);
        Assert.Equal(EPanelState.Opened, a.panelState);

        f.ui.ClosePanel(a);
        // No frame has run since ClosePanel, so the Closing state and the loss of interaction must
        // come from the call itself. The canvas and camera go dark only once the panel is Closed.
        Assert.True(a.isClosing);
        Assert.Equal(EPanelState.Closing, a.panelState);
        Assert.False(a.canvasGroup.interactable);
        f.host.Frames(3);
        Assert.Equal(new[] { EPanelState.Opening, EPanelState.Opened, EPanelState.Closing, EPanelState.Closed }, a.states);
        Assert.True(a.isClosed);
        Assert.False(a.canvas.enabled || a.camera.enabled);
        Assert.False(f.ui.IsDriven(a));
    }

    [Fact]
    public void With_an_animation_set_opening_and_closing_wait_for_their_clips_to_play_through()
    {
        using var f = new UIFixture(UIFixture.MakeAnimationSet(0.25f));
        var a = f.ui.Register(new PanelA());
        f.ui.OpenPanel(a);
        f.host.Frames(5);
        Assert.Same(f.ui.defaultAnimatorController, a.animator.controller);
        Assert.True(a.isOpening);
        Assert.True(a.animator.GetCurrentAnimatorStateInfo(0).IsName(VDefine.Opening));
        // 0.25 s at 60 frames per second: 15 frames of the clip, plus the hand-over.
        int frames = f.FramesUntil(() => a.isOpened);
        // FramesUntil counts from the sixth frame, so the five already run are added back; the
        // wait itself must therefore take 10 to 15 frames. If it gives up it returns -1, which
        // makes 4 and falls outside the range.
        Assert.InRange(frames + 5, 15, 20);

        f.ui.ClosePanel(a);
        f.host.Frames(5);
        Assert.True(a.isClosing);
        Assert.InRange(f.FramesUntil(() => a.isClosed) + 5, 15, 20);
        Assert.True(a.animator.GetCurrentAnimatorStateInfo(0).IsName(VDefine.Closed));
    }

    [Fact]
    public void A_direct_open_and_close_skip_the_clips()
    {
        // A clip of 10 seconds needs 600 frames at 60 per second, more than the 200 FramesUntil
        // allows. A direct open that still played it would yield -1 and fail the range of 1 to 3.
        using var f = new UIFixture(UIFixture.MakeAnimationSet(10f));
        var a = f.ui.Register(new PanelA());
        f.ui.OpenPanel(a, true);
        Assert.InRange(f.FramesUntil(() => a.isOpened), 1, 3);
        f.ui.ClosePanel(a, true);
        Assert.InRange(f.FramesUntil(() => a.isClosed && !a.isClosing), 1, 3);
    }

    [Fact]
    public void Two_preloads_before_the_first_finished_call_both_back_once_when_every_asset_of_both_arrived()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA(UIFixture.PanelPath("a_panel")));
        var heard = new List<string>();
        // The "tex:" argument adds a texture to this one preload, so the two calls share the
        // panel's template but wait for different textures.
        a.PreLoad(p => heard.Add("first"), "tex:" + TexA);
        a.PreLoad(p => heard.Add("second"), "tex:" + TexB);
        f.loader.Deliver(UIFixture.PanelPath("a_panel"), UIFixture.MakePanelTemplate("a_panel"));
        f.host.Frames(2);
        f.loader.Deliver(TexA, new Texture2D(2, 2));
        f.host.Frames(2);
        // The template and TexA are in, which is all the first call named, yet its callback must
        // wait as well: the second call joined the same preload and TexB is still out.
        Assert.Empty(heard);
        f.loader.Deliver(TexB, new Texture2D(2, 2));
        f.host.Frames(2);
        Assert.Equal(new[] { "first", "second" }, heard);
        // startCount rises only when DoStart finds no content object, so 1 means the content was
        // made once for both preloads.
        Assert.Equal(1, a.startCount);
        Assert.Equal(1, f.Pool<VTexturePool>().GetAssetUseCount(TexA));
        Assert.Equal(1, f.Pool<VTexturePool>().GetAssetUseCount(TexB));
    }

    [Fact]
    public void A_preload_naming_nothing_finishes_inside_the_call_once_the_content_is_there()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA());
        var heard = new List<string>();
        // With no prefab path and empty lists there is nothing to wait for, so the callback runs
        // before PreLoad returns and no frame is needed. The content object then takes the full
        // type name, as there is no path to name it after.
        a.PreLoad(p => heard.Add("once"));
        Assert.Equal(new[] { "once" }, heard);
        Assert.NotNull(a.gameobject);
        Assert.Equal("Kelto.Tests.PanelA", a.gameobject.name);
    }

    /// <summary>
    /// The use counts drop to 0 in both rows. The release flag decides only whether the atlases are
    /// also unloaded: true removes them from the pool, false leaves them loaded with no user.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Closing_gives_the_assets_back_and_unloads_the_atlases_only_when_asked(bool release, bool atlasesStay)
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA(UIFixture.PanelPath("a_panel")));
        a.atlases.Add(SharedAtlas);
        a.textures.Add(TexA);
        f.ui.OpenPanel(a, true);
        // The panel's own lists never name OwnAtlas. It is wanted because the template's collector
        // names atlas "a", which can be read only once the template is there, so a frame runs
        // before that atlas is delivered.
        f.loader.Deliver(UIFixture.PanelPath("a_panel"), UIFixture.MakePanelTemplate("a_panel", "a"));
        f.host.Frames(1);
        f.loader.Deliver(OwnAtlas, UIFixture.MakeAtlas("a", "star"));
        f.loader.Deliver(SharedAtlas, UIFixture.MakeAtlas("common"));
        f.loader.Deliver(TexA, new Texture2D(2, 2));
        f.FramesUntil(() => a.isOpened);
        var atlases = f.Pool<VSpriteAtlasPool>();
        Assert.Equal(1, atlases.GetAssetUseCount(OwnAtlas));
        Assert.NotNull(a.GetSprite("star"));

        f.ui.ClosePanel(a, true, null, release);
        f.FramesUntil(() => a.isClosed);
        Assert.Equal(0, atlases.GetAssetUseCount(OwnAtlas));
        Assert.Equal(0, atlases.GetAssetUseCount(SharedAtlas));
        Assert.Equal(0, f.Pool<VTexturePool>().GetAssetUseCount(TexA));
        Assert.Equal(atlasesStay, atlases.IsAssetExists(OwnAtlas));
        Assert.Equal(atlasesStay, atlases.IsAssetExists(SharedAtlas));
        // Textures are never unloaded by a close.
        Assert.True(f.Pool<VTexturePool>().IsAssetExists(TexA));
    }

    [Fact]
    public void An_atlas_another_user_holds_is_kept_when_the_panel_releases_its_atlases()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA());
        a.atlases.Add(SharedAtlas);
        var atlases = f.Pool<VSpriteAtlasPool>();
        // Stands for another user of the atlas. The panel adds its own hold and drops it on
        // closing, which leaves this one, so a count of 1 must stop the release from unloading the
        // atlas.
        atlases.GetAsset(SharedAtlas, null);
        f.ui.OpenPanel(a, true);
        f.loader.Deliver(SharedAtlas, UIFixture.MakeAtlas("common"));
        f.FramesUntil(() => a.isOpened);
        f.ui.ClosePanel(a, true, null, true);
        f.FramesUntil(() => a.isClosed);
        Assert.True(atlases.IsAssetExists(SharedAtlas));
        Assert.Equal(1, atlases.GetAssetUseCount(SharedAtlas));
    }

    [Fact]
    public void A_panel_reopened_while_its_close_is_under_way_keeps_the_assets_of_its_new_preload_held()
    {
        // Clips of 0.5 seconds last about 30 frames, so three frames after the close request the
        // panel is still closing and the reopen catches it midway.
        using var f = new UIFixture(UIFixture.MakeAnimationSet(0.5f));
        var a = f.ui.Register(new PanelA());
        a.textures.Add(TexA);
        var textures = f.Pool<VTexturePool>();
        f.ui.OpenPanel(a, true);
        f.loader.Deliver(TexA, new Texture2D(2, 2));
        f.FramesUntil(() => a.isOpened);
        Assert.Equal(1, textures.GetAssetUseCount(TexA));

        f.ui.ClosePanel(a);
        f.host.Frames(3);
        Assert.True(a.isClosing);
        // Still shown while it closes: its texture is still held.
        Assert.Equal(1, textures.GetAssetUseCount(TexA));

        // The new preload takes TexA again while the running close has not yet given back the
        // first hold. The count must settle at exactly 1: at 0 the old close would have dropped
        // the new hold, at 2 the first would have leaked.
        f.ui.OpenPanel(a);
        Assert.True(f.FramesUntil(() => a.isOpened) > 0);
        Assert.Equal(1, textures.GetAssetUseCount(TexA));

        f.ui.ClosePanel(a, true);
        f.FramesUntil(() => a.isClosed && !a.isClosing);
        Assert.Equal(0, textures.GetAssetUseCount(TexA));
    }

    [Fact]
    public void A_reopen_given_up_before_the_close_finished_gives_its_assets_back_with_the_close()
    {
        using var f = new UIFixture(UIFixture.MakeAnimationSet(0.5f));
        var a = f.ui.Register(new PanelA());
        a.textures.Add(TexA);
        var textures = f.Pool<VTexturePool>();
        f.ui.OpenPanel(a, true);
        f.loader.Deliver(TexA, new Texture2D(2, 2));
        f.FramesUntil(() => a.isOpened);
        f.ui.ClosePanel(a);
        f.host.Frames(2);
        // Open and close follow with no frame between them, so the reopen is dropped while the
        // first close still plays. A final count of 0 shows that neither the first hold nor the
        // reopen's is left behind.
        f.ui.OpenPanel(a);
        f.ui.ClosePanel(a);
        f.FramesUntil(() => a.isClosed && !a.isClosing);
        Assert.Equal(0, textures.GetAssetUseCount(TexA));
    }

    [Fact]
    public void Content_placed_under_the_panel_canvas_is_used_without_the_pool_and_destroyed_with_the_panel()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA("scene_panel"));
        // The object must carry the panel's prefab path as its name and sit under the panel's
        // canvas before the open. The panel then adopts it, and the loader sees no request at all.
        var placed = GameObject.CreateUI("scene_panel", a.canvas.transform);
        f.ui.OpenPanel(a, true);
        f.FramesUntil(() => a.isOpened);
        Assert.Same(placed, a.gameobject);
        Assert.False(a.gameObjectFromPool);
        Assert.Empty(f.loader.requests);

        a.DoDestroy();
        f.host.Frames(1);
        // The variable still refers to the object, so this can hold only through the engine's own
        // ==, which treats a destroyed object as null. Assert.Null would look at the bare
        // reference and fail.
        Assert.True(placed == null);
    }

    [Fact]
    public void A_missing_template_gives_an_empty_content_object_of_its_name()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA(UIFixture.PanelPath("gone_panel")));
        f.ui.OpenPanel(a, true);
        // Delivering null plays a failed load. The panel must still open, with an empty object
        // named after the file without folder or extension: "uipanels/gone_panel.prefab" gives
        // "gone_panel".
        f.loader.Deliver(UIFixture.PanelPath("gone_panel"), null);
        Assert.True(f.FramesUntil(() => a.isOpened) > 0);
        Assert.Equal("gone_panel", a.gameobject.name);
        Assert.Null(a.GetSprite("any"));
    }

    [Fact]
    public void An_asset_arriving_after_the_panel_was_destroyed_goes_back_to_its_pool()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA());
        a.textures.Add(TexA);
        a.PreLoad();
        // The hold is counted at the request, before the texture has arrived. That is why a panel
        // destroyed in between must still end with a count of 0 after the late delivery.
        Assert.Equal(1, f.Pool<VTexturePool>().GetAssetUseCount(TexA));
        a.DoDestroy();
        f.loader.Deliver(TexA, new Texture2D(2, 2));
        f.host.Frames(2);
        Assert.Equal(0, f.Pool<VTexturePool>().GetAssetUseCount(TexA));
    }

    [Fact]
    public void The_panel_copies_its_canvas_camera_and_scaler_from_the_templates()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA());
        Assert.Same(f.templetCanvas.transform.parent, a.canvas.transform.parent);
        Assert.Equal("Kelto.Tests.PanelA_canvas", a.canvas.gameObject.name);
        Assert.Equal(VDefine.Layer_UI, a.canvas.gameObject.layer);
        Assert.Same(a.camera, a.canvas.worldCamera);
        // A culling mask has one bit per layer, hence the shift. The panel's camera draws the UI
        // layer alone, while the template camera must draw nothing.
        Assert.Equal(1 << VDefine.Layer_UI, a.camera.cullingMask);
        Assert.Equal(f.templetCamera.orthographicSize, a.camera.orthographicSize);
        Assert.Equal(0, f.templetCamera.cullingMask);
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), a.canvasScale.referenceResolution);
        Assert.Equal(1f, a.canvasScale.matchWidthOrHeight);
        // Headless screen 540 x 960 matching height: half scale.
        Assert.Equal(0.5f, a.uiScale, 3);
        Assert.Equal(0.5f, f.ui.templetUIScale, 3);
    }

    [Fact]
    public void A_panel_keeps_the_arguments_of_its_open_until_it_has_closed()
    {
        using var f = new UIFixture(UIFixture.MakeAnimationSet(0.25f));
        var a = f.ui.Register(new PanelA());
        var seenInClose = new List<object[]>();
        // Reads the arguments at the moment Closing is raised, to show that a handler can still
        // use them then. They are emptied only when the close has finished.
        a.onPanelStateChange += (p, s) => { if (s == EPanelState.Closing) seenInClose.Add(p.openArgs); };
        Assert.Empty(a.openArgs);
        f.ui.OpenPanel(a, true, null, "for", 7);
        f.FramesUntil(() => a.isOpened);
        Assert.Equal(new object[] { "for", 7 }, a.openArgs);

        f.ui.ClosePanel(a);
        Assert.Equal(new object[] { "for", 7 }, Assert.Single(seenInClose));
        Assert.True(f.FramesUntil(() => a.isClosed && !a.isClosing) > 0);
        Assert.Empty(a.openArgs);
    }
}
