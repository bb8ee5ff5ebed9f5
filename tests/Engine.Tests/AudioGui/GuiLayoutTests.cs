/*
 * Checks where automatic layout places controls and how scroll views behave. Most tests pass a
 * panel to Layout, which runs it inside a fixed area for some frames and returns the rectangles
 * that Note recorded after chosen controls. No font is loaded, so text sizes follow from the
 * character count and expected positions can be worked out by hand. The scroll tests build their
 * own probe, because they also need the scroll position kept between frames, scripted input or the
 * draw list.
 */
using System.Numerics;
using Engine.Core;
using Engine.Gui;
using Engine.Render;
using Xunit;

namespace Engine.Tests.AudioGui;

public class GuiLayoutTests
{
    // Without a font every character is 0.55 em wide: 8.8 px at the default 16 px size.
    private const float CHAR = 0.55f * GUIStyle.DEFAULT_FONT_SIZE;
    /// <summary>
    /// Added once to a button's text width, so it is the left and right padding together: "One" is
    /// 3 * 8.8 + 16 = 42.4 wide.
    /// </summary>
    private const float BUTTON_PADDING = 16f;
    private const float GAP = 4f;

    /// <summary>
    /// Spans x 10 to 410 and y 20 to 320.
    /// </summary>
    private static readonly Rect AREA = new(10, 20, 400, 300);

    /// <summary>Runs a panel for a few frames and returns the rectangles it noted on the last one.</summary>
    private static List<Rect> Layout(Action<List<Rect>> panel, int frames = 2)
    {
        using var t = new TestHost();
        var rects = new List<Rect>();
        GuiProbe.Create(() =>
        {
            // The panel runs again on every frame, so clearing first leaves only the last frame's
            // rectangles.
            rects.Clear();
            GUILayout.BeginArea(AREA);
            panel(rects);
            GUILayout.EndArea();
        });
        // More than one frame by default, because a result such as flexible space is right only
        // once the whole row has been seen.
        t.Frames(frames);
        return rects;
    }

    /// <summary>
    /// Must directly follow the control or the End call it is meant for, since it reads the most
    /// recent rectangle.
    /// </summary>
    private static void Note(List<Rect> rects) => rects.Add(GUILayoutUtility.GetLastRect());

    [Fact]
    public void Buttons_of_a_horizontal_group_sit_side_by_side_at_their_natural_width()
    {
        var r = Layout(rects =>
        {
            GUILayout.BeginHorizontal();
            GUILayout.Button("One"); Note(rects);
            GUILayout.Button("Three"); Note(rects);
            GUILayout.EndHorizontal(); Note(rects);
        });

        Assert.Equal(new Rect(10, 20, 3 * CHAR + BUTTON_PADDING, r[0].height), r[0]);
        // 10 + 42.4 + 4 = 56.4. The group's own rectangle, checked last, runs from the first
        // button's left edge to the second's right edge.
        Assert.Equal(r[0].xMax + GAP, r[1].x, 3);
        Assert.Equal(r[0].y, r[1].y);
        Assert.Equal(5 * CHAR + BUTTON_PADDING, r[1].width, 3);
        Assert.Equal(r[1].xMax - r[0].x, r[2].width, 3);
    }

    [Fact]
    public void Elements_of_a_column_stack_down_at_the_full_width()
    {
        var r = Layout(rects =>
        {
            GUILayout.Label("Level"); Note(rects);
            GUILayout.Button("Deal"); Note(rects);
            GUILayout.Space(30);
            GUILayout.TextField("7"); Note(rects);
        });

        Assert.All(r, x => Assert.Equal(AREA.width, x.width));
        Assert.Equal(AREA.y, r[0].y);
        Assert.Equal(r[0].yMax + GAP, r[1].y, 3);
        // The space adds its 30 to a single gap; it does not get a gap on both sides.
        Assert.Equal(r[1].yMax + 30 + GAP, r[2].y, 3);
    }

    [Fact]
    public void Columns_of_a_row_are_as_wide_as_their_widest_element()
    {
        var r = Layout(rects =>
        {
            GUILayout.BeginHorizontal();
            GUILayout.BeginVertical();
            GUILayout.Button("Short"); Note(rects);
            GUILayout.Button("Much longer");
            GUILayout.EndVertical(); Note(rects);
            GUILayout.BeginVertical();
            GUILayout.Button("X");
            GUILayout.EndVertical(); Note(rects);
            GUILayout.EndHorizontal();
        });

        // "Much longer" has 11 characters, 112.8 wide with padding. The button "Short" and the
        // column itself must both stretch to that.
        float widest = 11 * CHAR + BUTTON_PADDING;
        Assert.Equal(widest, r[0].width, 3);
        Assert.Equal(widest, r[1].width, 3);
        Assert.Equal(r[1].xMax + GAP, r[2].x, 3);
        Assert.Equal(r[1].y, r[2].y);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Flexible_space_pushes_what_follows_to_the_far_edge_once_the_row_is_known(int spaces)
    {
        var r = Layout(rects =>
        {
            GUILayout.BeginHorizontal();
            GUILayout.Button("A", GUILayout.Width(50)); Note(rects);
            // Two spaces share the free width that one would take, so B ends at the same edge
            // either way.
            for (int i = 0; i < spaces; i++) GUILayout.FlexibleSpace();
            GUILayout.Button("B", GUILayout.Width(60)); Note(rects);
            GUILayout.EndHorizontal();
        });

        Assert.Equal(50f, r[0].width);
        Assert.Equal(60f, r[1].width);
        Assert.Equal(AREA.xMax, r[1].xMax, 3);
    }

    [Fact]
    public void An_expanding_element_of_a_row_takes_the_room_left_over()
    {
        var r = Layout(rects =>
        {
            GUILayout.BeginHorizontal();
            GUILayout.Label("Name", GUILayout.Width(100)); Note(rects);
            GUILayout.TextField("x", GUILayout.ExpandWidth(true)); Note(rects);
            GUILayout.Button("OK", GUILayout.Width(40)); Note(rects);
            GUILayout.EndHorizontal();
        });

        // The last button ends at 410 and starts at 370, so the text field gets what is left: 400
        // - 100 - 40 - 2 * 4 = 252.
        Assert.Equal(AREA.xMax, r[2].xMax, 3);
        Assert.Equal(r[1].xMax + GAP, r[2].x, 3);
    }

    [Theory]
    [InlineData("aaa bbb", 100f, 1)]
    [InlineData("aaa bbb", 60f, 2)]
    [InlineData("aaa\nbbb ccc", 100f, 2)]
    [InlineData("aaaaaaaaaaaaaaa", 60f, 3)]
    public void Wrapped_labels_grow_a_line_at_a_time(string text, float width, int lines)
    {
        var style = new GUIStyle { wordWrap = true };
        var r = Layout(rects => { GUILayout.Label(text, style, GUILayout.Width(width)); Note(rects); });

        // At 8.8 per character a width of 60 holds 6 characters and 100 holds 11. "aaa bbb" needs
        // 61.6, so it breaks at 60 but not at 100; a word of 15 letters is split into 6, 6 and 3.
        // Each line is 1.2 * 16 = 19.2 high.
        Assert.Equal(lines * 1.2f * GUIStyle.DEFAULT_FONT_SIZE, r[0].height, 3);
    }

    [Fact]
    public void Scroll_view_clamps_its_position_to_the_content_and_clips_it()
    {
        using var t = new TestHost();
        // Far beyond the content on purpose. The probe passes this same value on each frame, so
        // the clamped result is read from given.
        var asked = new Vector2(0, 10000);
        var given = Vector2.Zero;
        float contentHeight = 0f;
        GuiProbe.Create(() =>
        {
            GUILayout.BeginArea(AREA);
            given = GUILayout.BeginScrollView(asked, GUILayout.Height(100));
            for (int i = 0; i < 10; i++) GUILayout.Label("line");
            contentHeight = GUILayoutUtility.GetLastRect().yMax;
            GUILayout.EndScrollView();
            GUILayout.EndArea();
        });
        t.Frames(2);

        // A label row is 19.2 of text plus 4 of vertical padding, 23.2. Ten rows and nine gaps
        // make 268, which leaves 168 to scroll in a view 100 high.
        float rowHeight = 1.2f * GUIStyle.DEFAULT_FONT_SIZE + 4f;
        float content = 10 * rowHeight + 9 * GAP;
        Assert.Equal(content - 100f, given.Y, 2);

        asked = new Vector2(-50, -50);
        t.Frames(1);
        Assert.Equal(Vector2.Zero, given);

        var commands = t.host.drawList.commands;
        // Takes the first SetClip and the last ResetClip after it; the view must set its clip and
        // also lift it again.
        int set = -1, reset = -1;
        for (int i = 0; i < commands.Length; i++)
        {
            if (commands[i].kind == DrawCommandKind.SetClip && set < 0) set = i;
            if (commands[i].kind == DrawCommandKind.ResetClip && set >= 0) reset = i;
        }
        Assert.True(set >= 0 && reset > set);
        Assert.Equal(new Rect(AREA.x, AREA.y, AREA.width, 100), commands[set].clip);
    }

    [Theory]
    [InlineData(-1f, "move 100 100", 40f)]
    [InlineData(-2f, "move 100 100", 80f)]
    [InlineData(-50f, "move 100 100", -1f)]
    [InlineData(3f, "move 100 100", 0f)]
    [InlineData(-1f, "move 100 900", 0f)]
    public void Wheel_over_a_scroll_view_scrolls_it_in_steps_within_the_content(float notches, string pointer, float expected)
    {
        using var t = new TypingHost();
        var scroll = Vector2.Zero;
        float maxScroll = 0f;
        GuiProbe.Create(() =>
        {
            GUILayout.BeginArea(AREA);
            scroll = GUILayout.BeginScrollView(scroll, GUILayout.Height(100));
            for (int i = 0; i < 10; i++) GUILayout.Label("line");
            // The rows are drawn shifted up by the scroll, so adding it back gives the content's
            // real bottom, whatever the position. The result is 268 - 100 = 168.
            maxScroll = GUILayoutUtility.GetLastRect().yMax + scroll.Y - AREA.y - 100f;
            GUILayout.EndScrollView();
            GUILayout.EndArea();
        });
        // Reference (100, 100) is GUI (50, 50), inside the view, while (100, 900) is (50, 450),
        // far below it, where the wheel must do nothing.
        t.Script("0 " + pointer);
        t.Frames(2);

        t.Wheel(notches);

        // One notch is 40 pixels, and negative notches scroll down. A negative expectation means
        // the end of the content: -50 notches ask for 2000 and stop at 168.
        Assert.Equal(expected < 0f ? maxScroll : expected, scroll.Y, 2);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_it_and_cancels_the_press_on_a_button_inside()
    {
        using var t = new TestHost();
        var scroll = Vector2.Zero;
        int clicks = 0;
        GuiProbe.Create(() =>
        {
            GUILayout.BeginArea(AREA);
            scroll = GUILayout.BeginScrollView(scroll, GUILayout.Height(100));
            for (int i = 0; i < 10; i++)
                if (GUILayout.Button("row")) clicks++;
            GUILayout.EndScrollView();
            GUILayout.EndArea();
        });
        t.Frames(2);

        // Press on the first row, drag 40 GUI pixels up, release.
        t.Script("0 down 100 60\n1 move 100 40\n2 move 100 20\n3 move 100 -20\n4 up 100 -20");
        t.Frames(6);

        // The pointer goes from reference y 60 to -20, which is 80 there and 40 in GUI pixels.
        // Dragging up moves the content up, so the scroll grows.
        Assert.Equal(40f, scroll.Y, 2);
        // The row moves along with the pointer, 10 pixels below the row's top at both press and
        // release, so the drag itself has to cancel the click.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Unbalanced_groups_are_closed_and_reported_without_breaking_the_next_frame()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var r = Layout(rects =>
            {
                // Left open on purpose; Layout goes on to call EndArea with the group still
                // unfinished.
                GUILayout.BeginHorizontal();
                GUILayout.Button("open"); Note(rects);
            }, frames: 3);

            // After three frames the first button is still at the area's corner, so the open group
            // has not carried over and shifted later frames.
            Assert.Equal(new Vector2(AREA.x, AREA.y), r[0].position);
            Assert.True(log.Contains("never ended"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
