/*
 * Checks how GUI controls react to pointer and keyboard input. Script lines give a frame number,
 * counted from the moment the script is set, and an action; t.Frames then plays them while a
 * GuiProbe callback draws the controls and stores their results in captured variables. The tests
 * look at those variables and at the hot and keyboard control ids, where 0 means that no control
 * holds the pointer or the focus.
 */
using Engine.Core;
using Engine.Gui;
using Engine.Input;
using Xunit;

namespace Engine.Tests.AudioGui;

// Script points are in the 1080 x 1920 reference space; the test screen is 540 x 960, so a GUI
// point (x, y) is the reference point (2x, 2y).
public class GuiInputTests
{
    /// <summary>
    /// Covers x 100 to 220 and y 100 to 140, so the theory's points (150, 120) and (160, 130) are
    /// inside and (300, 300) is outside.
    /// </summary>
    private static readonly Rect BUTTON = new(100, 100, 120, 40);

    [Theory]
    [InlineData("150 120", "160 130", true, 1)]
    [InlineData("300 300", "160 130", true, 0)]
    [InlineData("150 120", "300 300", true, 0)]
    [InlineData("150 120", "160 130", false, 0)]
    public void Button_clicks_only_for_a_press_and_release_over_it(string down, string up, bool enabled, int expected)
    {
        using var t = new TestHost();
        var clickFrames = new List<int>();
        GuiProbe.Create(() =>
        {
            GUI.enabled = enabled;
            if (GUI.Button(BUTTON, "Deal")) clickFrames.Add(Time.frameCount);
        });
        t.Frames(1);
        t.Script($"0 down {Ref(down)}\n2 up {Ref(up)}");

        t.Frames(5);

        Assert.Equal(expected, clickFrames.Count);
        // One frame ran before the script, so script frame 2, the release, has frameCount 3. The
        // click must be reported on that very frame, not on the press.
        if (expected == 1) Assert.Equal(3, clickFrames[0]);
    }

    [Fact]
    public void Pressing_a_button_holds_the_pointer_and_the_panel_covers_the_ui_below()
    {
        using var t = new TestHost();
        GuiProbe.Create(() => GUI.Button(BUTTON, "Deal"));
        // In GUI points the pointer starts at (300, 300), off the button, presses at (150, 120)
        // and goes back. The frame counts below stop after script frames 1, 2, 4 and 6.
        t.Script("0 move 600 600\n2 down 300 240\n4 up 300 240\n6 move 600 600");

        t.Frames(2);
        Assert.False(GUI.mouseOverGUI);
        t.Frames(1);
        Assert.NotEqual(0, GUIUtility.hotControl);
        Assert.True(GUI.mouseOverGUI);
        t.Frames(2);
        Assert.Equal(0, GUIUtility.hotControl);
        // The button has let go, but the pointer still rests on it, so the UI below stays covered.
        Assert.True(GUI.mouseOverGUI);
        t.Frames(2);
        Assert.False(GUI.mouseOverGUI);
    }

    [Fact]
    public void Text_field_takes_focus_on_click_then_types_and_deletes()
    {
        using var t = new TypingHost();
        string level = "12";
        var field = new Rect(20, 20, 200, 30);
        GuiProbe.Create(() => level = GUI.TextField(field, level));
        t.Frames(1);

        // Without focus the typed character must be dropped.
        t.Type("x");
        Assert.Equal("12", level);

        // GUI point (40, 35), inside the field.
        t.Script("0 click 80 70");
        t.Frames(2);
        Assert.NotEqual(0, GUIUtility.keyboardControl);

        t.Type("34");
        Assert.Equal("1234", level);

        // Two separate scripts make two key presses, taking 1234 back to 12 before the 5 is added.
        t.Script("0 key Backspace");
        t.Frames(1);
        t.Script("0 key Backspace");
        t.Frames(1);
        t.Type("5");
        Assert.Equal("125", level);
    }

    [Theory]
    [InlineData("0 key Return")]
    [InlineData("0 key Escape")]
    [InlineData("0 click 900 1800")]
    public void Text_field_loses_focus_on_return_escape_or_a_click_elsewhere(string blur)
    {
        using var t = new TypingHost();
        string text = "";
        GuiProbe.Create(() => text = GUI.TextField(new Rect(20, 20, 200, 30), text));
        t.Frames(1);
        t.Script("0 click 80 70");
        t.Frames(2);
        t.Type("ab");

        t.Script(blur);
        t.Frames(2);
        // Typed after the blur, so it must not reach the text.
        t.Type("cd");

        Assert.Equal(0, GUIUtility.keyboardControl);
        Assert.Equal("ab", text);
    }

    [Fact]
    public void Toggle_flips_its_value_on_click()
    {
        using var t = new TestHost();
        bool sound = true;
        GuiProbe.Create(() =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 300, 200));
            sound = GUILayout.Toggle(sound, "Sound");
            GUILayout.EndArea();
        });
        t.Frames(1);

        // GUI point (10, 10), within the toggle at the top left of the area.
        t.Script("0 click 20 20");
        t.Frames(3);
        Assert.False(sound);

        t.Script("0 click 20 20");
        t.Frames(3);
        Assert.True(sound);
    }

    [Theory]
    [InlineData("0 key F1", EventType.KeyDown)]
    [InlineData("0 down 300 240", EventType.MouseDown)]
    [InlineData("0 move 300 240", EventType.Repaint)]
    public void The_current_event_names_what_happened_this_frame_until_it_is_used(string line, EventType expected)
    {
        using var t = new TestHost();
        var seen = new List<(EventType, KeyCode)>();
        GuiProbe.Create(() =>
        {
            seen.Add((Event.current.type, Event.current.keyCode));
            // Using the event marks it for probes that run later in the frame; the second probe
            // below must then see Used.
            if (Event.current.type == EventType.KeyDown) Event.current.Use();
        });
        GuiProbe.Create(() => seen.Add((Event.current.type, Event.current.keyCode)));
        t.Frames(1);
        // Drops what was seen before the script, leaving entry 0 for the first probe and entry 1
        // for the second.
        seen.Clear();
        t.Script(line);

        t.Frames(1);

        // A move by itself has no event of its own here and shows up as Repaint. Only the key case
        // carries a key code.
        var key = expected == EventType.KeyDown ? KeyCode.F1 : KeyCode.None;
        Assert.Equal((expected, key), seen[0]);
        Assert.Equal(expected == EventType.KeyDown ? EventType.Used : expected, seen[1].Item1);
    }

    /// <summary>
    /// Doubles a GUI point into reference space: "150 120" becomes "300 240". Whole numbers only,
    /// as int.Parse rejects others.
    /// </summary>
    private static string Ref(string gui)
    {
        var parts = gui.Split(' ');
        return $"{int.Parse(parts[0]) * 2} {int.Parse(parts[1]) * 2}";
    }
}
