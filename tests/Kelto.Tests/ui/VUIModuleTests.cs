/*
 * Tests how the UI module orders, stacks and refuses requests when several panels are involved.
 * Requests wait in a queue: each panel preloads on its own, but panels open in request order, so
 * most tests either let a later one finish first or break the one at the head. Callbacks arrive on
 * later frames, so tests collect them in lists and step the host before looking. Stacking is read
 * from camera depths, which follow each panel's level, and mistakes in use are recognised by the
 * exact text logged.
 */
using Engine.Assets;
using Engine.Core;
using Xunit;

namespace Kelto.Tests;

public class VUIModuleTests
{
    [Fact]
    public void Requests_open_in_request_order_even_when_a_later_preload_finishes_first()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA(UIFixture.PanelPath("a_panel")));
        var b = f.ui.Register(new PanelB(UIFixture.PanelPath("b_panel")));
        var order = new List<string>();
        f.ui.onPanelStateChange += (p, s) => { if (s == EPanelState.Opening) order.Add(p.GetType().Name); };

        Assert.True(f.ui.OpenPanel<PanelA>());
        Assert.True(f.ui.OpenPanel<PanelB>());
        // The second panel is ready first, yet it has to wait behind the first. Once the first
        // template arrives, a single frame opens both, in request order.
        f.loader.Deliver(UIFixture.PanelPath("b_panel"), UIFixture.MakePanelTemplate("b_panel"));
        f.host.Frames(3);
        Assert.Empty(order);
        Assert.False(b.isOpening);

        f.loader.Deliver(UIFixture.PanelPath("a_panel"), UIFixture.MakePanelTemplate("a_panel"));
        f.host.Frames(1);
        Assert.Equal(new[] { "PanelA", "PanelB" }, order);
        Assert.Equal(new VPanel[] { a, b }, f.ui.dynamicDepthPanelList);
    }

    [Fact]
    public void A_panel_closed_before_its_preload_finished_never_opens_and_hears_its_close_on_the_next_frame()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA(UIFixture.PanelPath("a_panel")));
        var heard = new List<string>();
        f.ui.OpenPanel<PanelA>(false, p => heard.Add("open"));
        // Closing withdraws the pending open: its callback is dropped for good, and the close
        // callback still waits for the next frame. The template delivered later must not bring the
        // panel back.
        f.ui.ClosePanel<PanelA>(false, p => heard.Add("close"));
        Assert.Empty(heard);
        Assert.False(f.ui.IsPanelWillOpened(a));

        f.host.Frames(1);
        Assert.Equal(new[] { "close" }, heard);
        f.loader.Deliver(UIFixture.PanelPath("a_panel"), UIFixture.MakePanelTemplate("a_panel"));
        f.host.Frames(5);
        Assert.Equal(new[] { "close" }, heard);
        Assert.False(a.isOpened);
        Assert.Empty(f.ui.dynamicDepthPanelList);
    }

    [Fact]
    public void Callbacks_run_on_a_later_frame_never_inside_the_call_and_an_open_panel_still_hears_a_second_request()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA());
        var heard = new List<VPanel>();
        Assert.True(f.ui.OpenPanel<PanelA>(false, heard.Add));
        Assert.Empty(heard);
        // FramesUntil returns -1 when it gives up, so the comparison with 0 also guards against a
        // callback that never comes.
        Assert.True(f.FramesUntil(() => heard.Count > 0) > 0);
        Assert.Equal(new VPanel[] { a }, heard);
        Assert.True(a.isOpened);

        // The panel is already open, so the request is refused with false, but its callback is
        // still queued and runs one frame later.
        Assert.False(f.ui.OpenPanel(a, false, heard.Add));
        Assert.Single(heard);
        f.host.Frames(1);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void Levels_follow_the_use_stack_with_fixed_depth_panels_above_and_focus_moves_a_panel_to_the_top()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA());
        var b = f.ui.Register(new PanelB());
        var c = f.ui.Register(new PanelC());
        var l = f.ui.Register(new PanelL(1000));
        // The fixed-depth panel is requested first and must still end on top, at level 4: 20 + 4 x
        // 4 = 36.
        f.ui.OpenPanel<PanelL>();
        f.ui.OpenPanel<PanelA>();
        f.ui.OpenPanel<PanelB>();
        f.ui.OpenPanel<PanelC>();
        f.host.Frames(1);

        // depth = 20 + 4 x level
        Assert.Equal(new float[] { 24, 28, 32, 36 }, new[] { a.camera.depth, b.camera.depth, c.camera.depth, l.camera.depth });
        Assert.Equal(-200f * (4 + 1), l.camera.transform.position.Z);

        Assert.True(f.ui.IsPanelOnTop(c));
        Assert.False(f.ui.IsPanelOnTop(c, containFixDepth: true));
        Assert.True(f.ui.IsPanelOnTop<PanelL>());
        // The list names panels to pass over, so with c skipped b is the top. Fixed-depth panels
        // count only when the second argument is true, which is why skipping a, b and c gives null
        // although l is open.
        Assert.Same(b, f.ui.GetTopPanel(new List<VPanel> { c }));
        Assert.Same(l, f.ui.GetTopPanel(null, true));
        Assert.Null(f.ui.GetTopPanel(new List<VPanel> { a, b, c }));
        Assert.False(f.ui.IsPanelOnTop(c, false, null, requestOpened: true));

        // Focus takes effect inside the call, with no frame run. The first panel rises from 24 to
        // 32, and the two that were above it each drop one level.
        f.ui.FocusPanel<PanelA>();
        Assert.Equal(new float[] { 24, 28, 32, 36 }, new[] { b.camera.depth, c.camera.depth, a.camera.depth, l.camera.depth });
        // A fixed-depth panel keeps its place when focused, and the top of the use stack is
        // unchanged.
        f.ui.FocusPanel<PanelL>();
        Assert.Equal(36f, l.camera.depth);
        Assert.Same(a, f.ui.GetTopPanel());
    }

    [Fact]
    public void Fixed_depth_panels_stack_by_depth_not_by_request_and_always_above_the_use_stack()
    {
        using var f = new UIFixture();
        var high = f.ui.Register(new PanelL(2000));
        var low = f.ui.Register(new VOtherLoadingPanelLike(1000));
        var a = f.ui.Register(new PanelA());
        // The higher depth is opened a frame before the lower one, so stacking by request would
        // put low on top. The expected list runs from the lowest depth to the highest.
        f.ui.OpenPanel(high);
        f.host.Frames(1);
        f.ui.OpenPanel(low);
        f.ui.OpenPanel(a);
        f.host.Frames(1);
        Assert.Equal(new float[] { 24, 28, 32 }, new[] { a.camera.depth, low.camera.depth, high.camera.depth });
        Assert.Equal(new VPanel[] { low, high }, f.ui.fixDepthPanelList);
    }

    /// <summary>
    /// Gives the test a second fixed-depth panel of another class than PanelL, as the module finds
    /// panels by their class.
    /// </summary>
    private sealed class VOtherLoadingPanelLike : TestPanel
    {
        public VOtherLoadingPanelLike(int depth) : base("", depth) { }
    }

    [Fact]
    public void Closing_all_but_a_list_closes_directly_and_leaves_the_loading_panels_open()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA());
        var b = f.ui.Register(new PanelB());
        // The test never registers this panel; the module brings it along itself.
        var loading = f.ui.GetPanel<VFirstLoadingPanel>();
        Assert.NotNull(loading);
        f.ui.OpenPanel<VFirstLoadingPanel>(true);
        f.ui.OpenPanel<PanelA>(true);
        f.ui.OpenPanel<PanelB>(true);
        f.loader.Deliver(VFirstLoadingPanel.PREFAB_PATH, UIFixture.MakePanelTemplate(VFirstLoadingPanel.PREFAB_PATH));
        f.host.Frames(3);
        Assert.True(loading.isOpened && a.isOpened && b.isOpened);

        // With true the array names the panels that stay, so a closes and b does not. The loading
        // panel stays open without being listed.
        f.ui.ClosePanel(new[] { typeof(PanelB) }, true);
        Assert.True(a.isClosing);
        f.host.Frames(2);
        Assert.True(a.isClosed);
        Assert.True(b.isOpened);
        Assert.True(loading.isOpened);

        // With false the array names the panels to close. This time b goes, while the loading
        // panel stays open even though it is listed.
        f.ui.ClosePanel(new[] { typeof(VFirstLoadingPanel), typeof(PanelB) }, false);
        f.host.Frames(2);
        Assert.True(loading.isOpened);
        Assert.True(b.isClosed);
    }

    [Fact]
    public void Unregistered_classes_are_refused_with_a_warning()
    {
        using var f = new UIFixture();
        Assert.False(f.ui.OpenPanel<PanelA>());
        f.ui.ClosePanel<PanelB>();
        // The cast selects the overload that takes a Type. A null has no name to report, so it
        // gets a warning of its own.
        f.ui.ClosePanel((Type)null);
        var warnings = f.host.Lines(LogLevel.Warning);
        Assert.Contains(typeof(PanelA).FullName + ",未注册，无法打开!", warnings);
        Assert.Contains("关闭一个未注册的界面," + typeof(PanelB).FullName, warnings);
        Assert.Contains("关闭一个未注册的界面!", warnings);
    }

    [Fact]
    public void A_panel_opens_and_closes_only_through_the_module()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA());
        // Calling the panel directly must change nothing and only log an error. The same call on a
        // panel the module has already opened logs a different message, and a direct Close leaves
        // it open.
        a.Open();
        Assert.False(a.isOpening);
        Assert.Contains("调用不规范,界面的打开只能通过VUIModule的接口进行操作", f.host.Lines(LogLevel.Error));

        f.ui.OpenPanel(a, true);
        f.host.Frames(2);
        a.Open();
        Assert.Contains("逻辑异常……", f.host.Lines(LogLevel.Error));
        a.Close();
        Assert.Contains("调用不规范,界面的关闭只能通过VUIModule的接口进行操作……", f.host.Lines(LogLevel.Error));
        Assert.True(a.isOpened);
    }

    [Fact]
    public void A_touch_counts_as_on_the_UI_only_over_an_element_of_an_open_panel()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA());
        f.ui.OpenPanel(a, true);
        f.FramesUntil(() => a.isOpened);
        var button = Engine.Scene.GameObject.CreateUI("button", a.gameobject.transform);
        ((Engine.Scene.RectTransform)button.transform).sizeDelta = new System.Numerics.Vector2(200, 200);
        button.AddComponent<Engine.UI.Image>().raycastTarget = true;
        f.host.Frames(1);
        // The middle of the 540 x 960 headless screen. The button is 200 canvas units wide, which
        // is 100 pixels at half scale, so the point (5, 5) lies well clear of it.
        var centre = new System.Numerics.Vector2(270, 480);
        var corner = new System.Numerics.Vector2(5, 5);
        Assert.True(f.ui.IsTouchOrMouseOnUI(centre));
        Assert.False(f.ui.IsTouchOrMouseOnUI(corner));

        f.ui.ClosePanel(a, true);
        f.FramesUntil(() => a.isClosed);
        // The same point no longer counts once the panel has closed.
        Assert.False(f.ui.IsTouchOrMouseOnUI(centre));
    }

    private static readonly string TexA = UIFixture.PathOf("texture/a.png");
    private static readonly string TexB = UIFixture.PathOf("texture/b.png");
    private static readonly string TexC = UIFixture.PathOf("texture/c.png");

    /// <summary>
    /// Public because the public theory method takes it as a parameter, and C# does not allow a
    /// less accessible type there.
    /// </summary>
    public enum Join
    {
        // A booster button pressed twice in one frame: close and reopen its offer window twice.
        ReopenedInTheSameFrame,
        // Closed while its preload ran, and asked for again before that preload ended.
        ReopenedAFrameLater,
        // A bare preload (the module's preload-all) under way when the open request comes.
        OpenedDuringABarePreload,
    }

    [Theory]
    [InlineData(Join.ReopenedInTheSameFrame)]
    [InlineData(Join.ReopenedAFrameLater)]
    [InlineData(Join.OpenedDuringABarePreload)]
    public void An_open_joining_a_preload_of_a_panel_already_made_opens_with_its_own_assets_and_lets_later_requests_through(Join how)
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA());
        var b = f.ui.Register(new PanelB());
        a.textures.Add(TexA);
        // Shown once before, so its content object exists from here on.
        f.ui.OpenPanel(a, true);
        f.loader.Deliver(TexA, new Texture2D(2, 2));
        Assert.True(f.FramesUntil(() => a.isOpened) > 0);
        // A close never unloads textures, so TexA remains in the pool. The preloads below
        // therefore wait only for TexB and TexC.
        f.ui.ClosePanel(a, true);
        Assert.True(f.FramesUntil(() => a.isClosed && !a.isClosing) > 0);

        var heard = new List<string>();
        switch (how)
        {
            case Join.ReopenedInTheSameFrame:
                // The first request names TexC and is withdrawn, then the second names TexB with
                // no frame between. Both textures belong to one running preload, and the second
                // request's callback must still be heard.
                f.ui.OpenPanel(a, true, null, "tex:" + TexC);
                f.ui.ClosePanel(a);
                f.ui.OpenPanel(a, true, p => heard.Add("a"), "tex:" + TexB);
                break;
            case Join.ReopenedAFrameLater:
                f.ui.OpenPanel(a, true, null, "tex:" + TexC);
                f.ui.ClosePanel(a);
                f.host.Frames(1);
                // Makes sure the case is the intended one: the withdrawn preload is still waiting
                // for TexC when the next request comes.
                Assert.True(a.inLoading);
                f.ui.OpenPanel(a, true, p => heard.Add("a"), "tex:" + TexB);
                break;
            case Join.OpenedDuringABarePreload:
                // This preload carries no arguments, so for panel a it names TexA alone. The open
                // that follows has to add TexB to it.
                f.ui.PreLoadAllPanel();
                f.ui.OpenPanel(a, true, p => heard.Add("a"), "tex:" + TexB);
                break;
        }
        // Queued behind the first panel, so it can open only if the joined preload really ends.
        f.ui.OpenPanel(b, true, p => heard.Add("b"));
        f.loader.Deliver(TexB, new Texture2D(2, 2));
        f.loader.Deliver(TexC, new Texture2D(2, 2));

        Assert.True(f.FramesUntil(() => heard.Count == 2) > 0, "the joined preload never ended");
        Assert.Equal(new[] { "a", "b" }, heard);
        Assert.False(a.inLoading);
        // The reopened panel holds what its own request named.
        Assert.True(f.Pool<VTexturePool>().GetAssetUseCount(TexB) >= 1);
        // All holds must be returned by this one close, including the one on TexC that the
        // withdrawn request took.
        f.ui.ClosePanel(a, true);
        Assert.True(f.FramesUntil(() => a.isClosed && !a.isClosing) > 0);
        Assert.Equal(0, f.Pool<VTexturePool>().GetAssetUseCount(TexA));
        Assert.Equal(0, f.Pool<VTexturePool>().GetAssetUseCount(TexB));
        Assert.Equal(0, f.Pool<VTexturePool>().GetAssetUseCount(TexC));
    }

    [Fact]
    public void A_panel_destroyed_while_it_waits_to_open_does_not_hold_back_the_requests_behind_it()
    {
        using var f = new UIFixture();
        var a = f.ui.Register(new PanelA(UIFixture.PanelPath("a_panel")));
        var b = f.ui.Register(new PanelB());
        var heard = new List<string>();
        f.ui.OpenPanel(a, true, p => heard.Add("a"));
        f.ui.OpenPanel(b, true, p => heard.Add("b"));
        // The template is never delivered, so the panel at the head of the queue would wait for
        // ever. The module has to drop it with a warning for b to open, and its callback is never
        // called.
        a.DoDestroy();
        Assert.True(f.FramesUntil(() => heard.Count > 0) > 0);
        Assert.Equal(new[] { "b" }, heard);
        Assert.False(f.ui.IsPanelWillOpened(a));
        Assert.Contains(typeof(PanelA).FullName + ",已被销毁,无法打开!", f.host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_panel_whose_set_up_throws_still_ends_its_preload_so_later_requests_open()
    {
        using var f = new UIFixture();
        var broken = f.ui.Register(new ThrowingPanel());
        var b = f.ui.Register(new PanelB());
        var heard = new List<string>();
        f.ui.OpenPanel(broken, true, p => heard.Add("broken"));
        f.ui.OpenPanel(b, true, p => heard.Add("b"));
        // Waits for b alone: the exception must be caught and logged on the way, not reach the
        // test, and the broken panel must stop loading so that the queue moves on.
        Assert.True(f.FramesUntil(() => heard.Contains("b")) > 0);
        Assert.False(broken.inLoading);
        Assert.Contains(f.host.log.lines, l => l.level == LogLevel.Error && l.message.Contains("set-up failed"));
    }

    private sealed class ThrowingPanel : TestPanel
    {
        public override void DoStart()
        {
            // The base set-up runs first, so the failure comes after the content has been made.
            base.DoStart();
            throw new InvalidOperationException("set-up failed");
        }
    }
}
