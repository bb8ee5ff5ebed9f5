/*
 * Checks how a ScrollRect moves its content under pointer drags, the wheel, a linked scrollbar and
 * values set from code. A test creates a host, builds a list with View, feeds it pointer events as
 * text (often made by Drag), steps frames, then reads the content offset, the velocity or the bar.
 * Canvas y points up, so offset 0 shows the top of the list and content height minus 400 shows its
 * end. Script frame numbers restart at 0 with each t.Script call, so a test must step enough
 * frames to play the whole script before it asserts.
 */
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Interaction;

public class ScrollRectTests
{
    /// <summary>
    /// Width and height of the view. Expected end offsets rest on it: a 1200 high list can scroll
    /// 1200 - 400 = 800.
    /// </summary>
    private const float VIEW = 400f;

    /// <summary>A 400 x 400 vertical view at the canvas centre whose content hangs from the view's top edge.</summary>
    private static ScrollRect View(float contentHeight, ScrollRect.MovementType movement, float startY = 0f)
    {
        var canvas = Ui.Canvas();
        var view = Ui.Box(canvas.transform, "view", Vector2.Zero, new Vector2(VIEW, VIEW));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = GameObject.CreateUI("content", view.transform).rectTransform;
        // Anchor and pivot both sit on a top edge, so anchoredPosition.Y is the distance the
        // content has been pulled up past the view's top. The offsets asserted below hold only
        // with this setup.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(VIEW, contentHeight);
        content.anchoredPosition = new Vector2(0f, startY);
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        return scroll;
    }

    /// <summary>Press at the centre, move past the threshold, then move <paramref name="stepY"/> a frame for <paramref name="steps"/> frames.</summary>
    private static string Drag(float stepY, int steps, bool release = true, float startY = 0f)
    {
        var s = new StringBuilder();
        // The sign makes the threshold move go the same way as the later steps; a stepY of 0 would
        // give no threshold move at all.
        float sign = MathF.Sign(stepY);
        s.AppendLine($"0 down {Ui.AtCanvas(0, startY)}");
        // These first 15 units only start the drag and do not move the content. Drag(50f, 2) ends
        // with the pointer at 115 but the content at 100.
        float y = startY + 15f * sign;
        s.AppendLine($"1 move {Ui.AtCanvas(0, y)}");
        for (int i = 0; i < steps; i++)
        {
            y += stepY;
            s.AppendLine($"{2 + i} move {Ui.AtCanvas(0, y)}");
        }
        // The release comes one frame after the last move, at the same point. A released script
        // therefore spans steps + 3 frames, an unreleased one steps + 2.
        if (release) s.AppendLine($"{2 + steps} up {Ui.AtCanvas(0, y)}");
        return s.ToString();
    }

    /// <summary>
    /// Runs once over bare content and once with a button under the pointer, where the list must
    /// take over the press.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dragging_moves_the_content_with_the_pointer_even_from_a_button(bool pressOnButton)
    {
        using var t = new TestHost();
        var scroll = View(3000f, ScrollRect.MovementType.Elastic);
        var clicks = new List<string>();
        Button button = null;
        if (pressOnButton)
        {
            // A button 200 down the content sits under the view's centre.
            button = Ui.Button(scroll.content, "item", Vector2.Zero, new Vector2(300, 100), clicks);
            var rt = (RectTransform)button.transform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
            rt.anchoredPosition = new Vector2(0f, -200f);
        }
        var changes = new List<Vector2>();
        scroll.onValueChanged.AddListener(changes.Add);
        // One frame runs before the script so that the press meets a list that has already been
        // updated once.
        t.Frames(1);

        t.Script(Drag(50f, 2, release: false));
        t.Frames(4);
        Assert.Equal(100f, scroll.content.anchoredPosition.Y, 3);
        Assert.True(scroll.isDragging);
        Assert.NotEmpty(changes);
        // The vertical position is 1 at the top of the list, so a value below 1 shows that the
        // listener was told of the scroll.
        Assert.True(changes[^1].Y < 1f);

        // 115 is where Drag left the pointer: 15 + 2 * 50. Lifting there must not count as a
        // click, though the press began on the button.
        t.Script($"0 up {Ui.AtCanvas(0, 115)}");
        t.Frames(1);
        Assert.Empty(clicks);
        if (button != null) Assert.False(button.isPointerDown);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // paused game time must not freeze a list
    public void After_release_the_content_coasts_and_slows_by_the_deceleration_rate(float timeScale)
    {
        using var t = new TestHost();
        // With 20000 of content the end is 19600 away, so the coasting is slowed by deceleration
        // alone and not by an edge.
        var scroll = View(20000f, ScrollRect.MovementType.Elastic);
        t.Frames(1);
        Time.timeScale = timeScale;

        t.Script(Drag(20f, 10));
        // Ten steps and a release take exactly 13 frames, so v1 is read in the frame of the
        // release.
        t.Frames(13);
        float released = scroll.content.anchoredPosition.Y;
        float v1 = scroll.velocity.Y;
        Assert.True(v1 > 200f, $"velocity after release {v1}");

        t.Frames(60);
        float v2 = scroll.velocity.Y;
        Assert.True(scroll.content.anchoredPosition.Y > released + 100f, "the content coasted on");
        // The rate is the share of speed left after these 60 frames, not a loss per frame. The
        // tolerance is one percent of v1.
        Assert.Equal(v1 * scroll.decelerationRate, v2, v1 * 0.01f);

        t.Frames(600);
        // Velocity must reach exactly 0 rather than shrink for ever; otherwise the content would
        // keep creeping and the exact comparison of rest below would fail.
        Assert.Equal(0f, scroll.velocity.Y);
        float rest = scroll.content.anchoredPosition.Y;
        t.Frames(5);
        Assert.Equal(rest, scroll.content.anchoredPosition.Y);
    }

    [Fact]
    public void Coasting_and_springing_back_do_not_allocate()
    {
        using var t = new TestHost();
        // Starting 100 below the top leaves a short run to the edge, so the 100 measured updates
        // cover both coasting and the spring.
        var scroll = View(20000f, ScrollRect.MovementType.Elastic, startY: 100f);
        int changes = 0;
        scroll.onValueChanged.AddListener(_ => changes++);
        t.Frames(2);

        scroll.velocity = new Vector2(0f, -3000f); // coasts up past the top edge and springs back
        scroll.LateUpdate(); // the first change event builds the listener snapshot
        long before = GC.GetAllocatedBytesForCurrentThread();
        // LateUpdate is called directly so that the count covers the scroll code and its listener,
        // not a whole engine frame.
        for (int i = 0; i < 100; i++) scroll.LateUpdate();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty pass: content that stood still would allocate nothing and prove
        // nothing. The message string is built after the measurement, so it does not spoil the
        // count.
        Assert.True(changes > 50, $"only {changes} changes: the content did not move");
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(40f, 800f)]  // pulled up: the bottom edge stops it (1200 - 400)
    [InlineData(-40f, 0f)]   // pulled down: the top edge stops it
    public void Clamped_never_passes_the_edge(float step, float edge)
    {
        using var t = new TestHost();
        var scroll = View(1200f, ScrollRect.MovementType.Clamped);
        t.Frames(1);

        // Thirty steps of 40 ask for 1200 units of travel, more than the 800 available. Starting
        // at -180 or 180 keeps the press inside the view, which spans -200 to 200.
        t.Script(Drag(step, 30, startY: step > 0 ? -180f : 180f));
        float extreme = 0f;
        for (int i = 0; i < 60; i++)
        {
            t.Frames(1);
            float y = scroll.content.anchoredPosition.Y;
            // Checked after each frame, since an overshoot that was corrected later would not show
            // in the final position. The 60 frames cover the 33 of the script and the coasting
            // after it.
            Assert.InRange(y, 0f, 800f);
            extreme = step > 0 ? MathF.Max(extreme, y) : MathF.Min(extreme, y);
        }
        Assert.Equal(edge, scroll.content.anchoredPosition.Y, 3);
        Assert.Equal(edge, extreme, 3);
    }

    [Fact]
    public void Elastic_stretches_past_the_edge_and_springs_back()
    {
        using var t = new TestHost();
        var scroll = View(1200f, ScrollRect.MovementType.Elastic);
        t.Frames(1);

        // Pull the top of the content 200 below the view's top edge.
        t.Script(Drag(-50f, 4, release: false, startY: 150f));
        t.Frames(6);
        float stretched = scroll.content.anchoredPosition.Y;
        // The pointer pulled 200 past the edge, so a value above -199 proves resistance, while one
        // below -20 proves that the content did stretch.
        Assert.InRange(stretched, -199f, -20f);

        t.Script($"0 up {Ui.AtCanvas(0, 150 - 15 - 200)}");
        t.Frames(6);
        float returning = scroll.content.anchoredPosition.Y;
        // After six frames the content must be on its way but not home, which rules out both a
        // stuck list and a snap to the edge.
        Assert.InRange(returning, stretched + 1f, -0.01f);

        t.Frames(120);
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 1);
        // The spring has to end with a velocity of exactly zero, while the position is compared to
        // one decimal.
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void Moving_the_content_from_code_while_dragging_keeps_the_drag_going_from_there()
    {
        using var t = new TestHost();
        var scroll = View(6000f, ScrollRect.MovementType.Elastic, startY: 2000f);
        t.Frames(1);

        t.Script(Drag(50f, 2, release: false));
        t.Frames(4);
        Assert.Equal(2100f, scroll.content.anchoredPosition.Y, 3);

        // The level map swaps its boards and moves the content by a board height mid-drag.
        scroll.content.anchoredPosition -= new Vector2(0f, 1000f);
        t.Frames(1);
        t.Script($"0 move {Ui.AtCanvas(0, 165)}");
        t.Frames(1);
        // The pointer goes from 115 to 165, so 1100 + 50 = 1150. A drag still measured from its
        // first content position would give 2000 + 150 = 2150 and undo the move made by code.
        Assert.Equal(1150f, scroll.content.anchoredPosition.Y, 3);

        t.Script($"0 up {Ui.AtCanvas(0, 165)}");
        t.Frames(1);
        // The jump of -1000 made by code must not be taken for pointer speed, or the list would
        // shoot off on release.
        Assert.InRange(scroll.velocity.Y, -100f, 2000f);
    }

    /// <summary>
    /// The position is 1 - offset / 800 for this list: an offset of 600 gives 0.25. Both directions
    /// are checked, from offset to position and back.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(800f, 0f)]
    [InlineData(400f, 0.5f)]
    [InlineData(600f, 0.25f)]
    public void Vertical_normalized_position_maps_the_content_offset(float contentY, float normalized)
    {
        using var t = new TestHost();
        var scroll = View(1200f, ScrollRect.MovementType.Elastic, startY: contentY);
        t.Frames(1);
        Assert.Equal(normalized, scroll.verticalNormalizedPosition, 4);

        // Moves the content away first, so that the setter has to bring it back and cannot pass by
        // doing nothing.
        scroll.content.anchoredPosition = new Vector2(0f, 123f);
        scroll.verticalNormalizedPosition = normalized;
        Assert.Equal(contentY, scroll.content.anchoredPosition.Y, 2);
    }

    /// <summary>A pointer resting at one screen point whose wheel turns once when asked.</summary>
    private sealed class Wheel : Engine.Input.IInputBackend
    {
        public Vector2 point;
        public float pendingTurn;

        public void Poll(Engine.Input.InputFrame frame)
        {
            frame.pointerPosition = point;
            frame.scrollDelta = new Vector2(0f, pendingTurn);
            // Cleared after one poll, so a turn reaches a single frame and is not repeated in the
            // next.
            pendingTurn = 0f;
        }
    }

    [Fact]
    public void The_wheel_over_a_button_in_the_list_scrolls_the_list()
    {
        // The centre of the 540 x 960 screen, which is also the centre of the view.
        var wheel = new Wheel { point = new Vector2(270, 480) };
        using var host = new EngineHost(new Engine.Headless.HeadlessPlatform(540, 960, 1f / 60f, wheel));
        var scroll = View(1200f, ScrollRect.MovementType.Clamped, startY: 400f);
        scroll.scrollSensitivity = 30f;
        // The button is as tall as the content, so it lies under the pointer at the starting
        // offset and the wheel has to get past it to the list.
        Ui.Button(scroll.content, "item", Vector2.Zero, new Vector2(300, 1200));
        host.RunFrame();

        wheel.pendingTurn = 2f;
        host.RunFrame();

        // A turn of 2 at sensitivity 30 moves the content by 60, from 400 to 340.
        Assert.Equal(340f, scroll.content.anchoredPosition.Y, 3);
    }

    private static Scrollbar Bar(Transform parent, Scrollbar.Direction direction, Vector2 position, Vector2 size)
    {
        var track = Ui.Box(parent, "bar", position, size);
        var bar = track.gameObject.AddComponent<Scrollbar>();
        var handle = GameObject.CreateUI("handle", track.transform).rectTransform;
        // With no size of its own the handle fills exactly the span between its anchors, which the
        // bar sets.
        handle.sizeDelta = Vector2.Zero;
        bar.handleRect = handle;
        bar.direction = direction;
        return bar;
    }

    /// <summary>
    /// The handle starts at value * (1 - size) along the direction. LeftToRight at 0.5 with size
    /// 0.2 gives 0.5 * 0.8 = 0.4, ending at 0.6; the reversed directions measure from the far end.
    /// No frame is stepped, so the anchors must change as soon as the properties are set.
    /// </summary>
    [Theory]
    [InlineData(Scrollbar.Direction.LeftToRight, 0.5f, 0.2f, 0.4f, 0.6f)]
    [InlineData(Scrollbar.Direction.RightToLeft, 0.25f, 0.2f, 0.6f, 0.8f)]
    [InlineData(Scrollbar.Direction.BottomToTop, 1f, 0.5f, 0.5f, 1f)]
    [InlineData(Scrollbar.Direction.TopToBottom, 0f, 0.5f, 0.5f, 1f)]
    public void A_scroll_bar_handle_spans_its_size_at_its_value(Scrollbar.Direction direction, float value, float size, float from, float to)
    {
        using var t = new TestHost();
        var bar = Bar(Ui.Canvas().transform, direction, Vector2.Zero, new Vector2(20, 400));
        bar.size = size;
        bar.value = value;

        bool horizontal = direction is Scrollbar.Direction.LeftToRight or Scrollbar.Direction.RightToLeft;
        var min = bar.handleRect.anchorMin;
        var max = bar.handleRect.anchorMax;
        Assert.Equal(from, horizontal ? min.X : min.Y, 4);
        Assert.Equal(to, horizontal ? max.X : max.Y, 4);
        // Across its direction the handle covers the full track, from 0 to 1.
        Assert.Equal(0f, horizontal ? min.Y : min.X);
        Assert.Equal(1f, horizontal ? max.Y : max.X);
    }

    [Fact]
    public void A_scroll_bar_follows_the_content_and_moves_it()
    {
        using var t = new TestHost();
        var scroll = View(1200f, ScrollRect.MovementType.Clamped);
        var bar = Bar(scroll.transform.parent, Scrollbar.Direction.BottomToTop, new Vector2(220, 0), new Vector2(20, 400));
        scroll.verticalScrollbar = bar;
        t.Frames(1);
        // The size is the visible share of the list, 400 / 1200, and the value is 1 at the top.
        Assert.Equal(1f / 3f, bar.size, 4);
        Assert.Equal(1f, bar.value, 4);

        scroll.content.anchoredPosition = new Vector2(0f, 400f);
        t.Frames(1);
        Assert.Equal(0.5f, bar.value, 4);

        // Dragging the bar's handle to the bottom of its track shows the end of the list.
        t.Script($"0 down {Ui.AtCanvas(220, 0)}\n1 move {Ui.AtCanvas(220, -300)}\n2 up {Ui.AtCanvas(220, -300)}");
        t.Frames(3);
        Assert.Equal(0f, bar.value, 4);
        Assert.Equal(800f, scroll.content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void The_wheel_turned_up_moves_the_content_down_by_the_sensitivity()
    {
        using var t = new TestHost();
        var scroll = View(1200f, ScrollRect.MovementType.Clamped, startY: 400f);
        scroll.scrollSensitivity = 30f;
        t.Frames(1);

        // Calls the handler directly, without a frame or a pointer position, so the offset must
        // change within the call: 400 - 30 = 370.
        scroll.OnScroll(new PointerEventData(EventSystem.current) { scrollDelta = new Vector2(0f, 1f) });
        Assert.Equal(370f, scroll.content.anchoredPosition.Y, 3);

        // Clamped: a big turn stops at the top edge.
        scroll.OnScroll(new PointerEventData(EventSystem.current) { scrollDelta = new Vector2(0f, 100f) });
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 3);
    }
}
