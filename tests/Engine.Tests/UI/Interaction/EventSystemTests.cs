/*
 * Drives scripted pointer input through the UI and checks which objects get clicks, hover,
 * selection and ray-cast hits, and that the immediate-mode GUI takes a click before the UI beneath
 * it. A test builds a canvas inside a TestHost, queues pointer steps with Script, runs Frames so
 * they are played, and then reads a shared list of names or the state of EventSystem.current. The
 * order matters: a script has no effect until frames run. Points are given relative to the canvas
 * centre with y upwards, and the static fields hold those that several tests share.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Interaction;

public class EventSystemTests
{
    // Button A sits 200 above the centre, B 200 below; both 200 x 100.
    private static readonly string A = Ui.AtCanvas(0, 200);
    private static readonly string B = Ui.AtCanvas(0, -200);
    private static readonly string ANudged = Ui.AtCanvas(4, 203);     // 5 px away: inside the threshold
    private static readonly string AFarEdge = Ui.AtCanvas(90, 200);   // 90 px away but still on A
    /// <summary>
    /// Clear of the three buttons: A and C lie between y 150 and 250 and B between -250 and -150,
    /// while this point is at y 0.
    /// </summary>
    private static readonly string Nowhere = Ui.AtCanvas(200, 0);

    // C touches A's right edge (A spans x -100..100, C 100..200), so a pointer can cross between them
    // within the drag threshold.
    private static readonly string AEdge = Ui.AtCanvas(96, 200);
    /// <summary>
    /// Only 8 px from AEdge, so a press that slides across is refused because the button changed
    /// and not because of the distance.
    /// </summary>
    private static readonly string CEdge = Ui.AtCanvas(104, 200);

    /// <summary>
    /// Each row holds a story for the failure message, a pointer script and the expected names
    /// joined by spaces, where an empty string means no click. In a script line the leading number
    /// says when the step happens, then come the action and the point. "Leave A and come back"
    /// still clicks, as the button under the release is compared with the one under the press, and
    /// not the path between them.
    /// </summary>
    public static TheoryData<string, string, string> ClickCases => new()
    {
        { "down and up on A", $"0 down {A}\n2 up {A}", "A" },
        { "a click line", $"0 click {A}", "A" },
        { "a small slip stays a click", $"0 down {A}\n1 move {ANudged}\n2 up {ANudged}", "A" },
        { "down on A, up on B", $"0 down {A}\n1 move {B}\n2 up {B}", "" },
        { "down on B, up on A", $"0 down {B}\n1 move {A}\n2 up {A}", "" },
        { "down on A, up on the touching neighbour", $"0 down {AEdge}\n1 move {CEdge}\n2 up {CEdge}", "" },
        { "down on the neighbour, up on A", $"0 down {CEdge}\n1 move {AEdge}\n2 up {AEdge}", "" },
        { "a swipe within A is still a tap", $"0 down {A}\n1 move {AFarEdge}\n2 up {AFarEdge}", "A" },
        { "leave A and come back", $"0 down {A}\n1 move {Nowhere}\n2 move {A}\n3 up {A}", "A" },
        { "down on nothing, up on A", $"0 down {Nowhere}\n1 move {A}\n2 up {A}", "" },
        { "two taps", $"0 click {A}\n4 click {A}", "A A" },
    };

    /// <summary>
    /// Runs one script against three buttons that write their names to one list, so a click on the
    /// wrong button is seen as well as a missing one.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClickCases))]
    public void A_click_needs_down_and_up_on_the_same_button(string story, string script, string expectedClicks)
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        var clicks = new List<string>();
        Ui.Button(canvas.transform, "A", new Vector2(0, 200), new Vector2(200, 100), clicks);
        Ui.Button(canvas.transform, "B", new Vector2(0, -200), new Vector2(200, 100), clicks);
        Ui.Button(canvas.transform, "C", new Vector2(150, 200), new Vector2(100, 100), clicks);
        t.Frames(1);

        t.Script(script);
        // The latest step in the table is due at 4, so eight frames leave room for it to be played
        // and handled.
        t.Frames(8);

        Assert.True(string.Join(" ", clicks) == expectedClicks, $"{story}: clicked '{string.Join(" ", clicks)}'");
    }

    /// <summary>
    /// These strings are matched by the switch in the test below. A new entry needs its own case
    /// there, or the button stays usable and the test fails.
    /// </summary>
    public static TheoryData<string> BlockedCases => new() { "not interactable", "group not interactable", "event system disabled", "button disabled" };

    [Theory]
    [MemberData(nameof(BlockedCases))]
    public void A_button_that_cannot_be_used_does_not_click(string how)
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        var clicks = new List<string>();
        var panel = GameObject.CreateUI("panel", canvas.transform);
        panel.rectTransform.StretchToParent();
        var button = Ui.Button(panel.transform, "A", new Vector2(0, 200), new Vector2(200, 100), clicks);
        // The test adds its own event system so that it has one to switch off; the other tests
        // here rely on EventSystem.current without creating it.
        var system = new GameObject("events").AddComponent<EventSystem>();
        switch (how)
        {
            case "not interactable": button.interactable = false; break;
            case "group not interactable": panel.AddComponent<CanvasGroup>().interactable = false; break;
            case "event system disabled": system.enabled = false; break;
            case "button disabled": button.enabled = false; break;
        }
        t.Frames(1);

        t.Script($"0 click {A}");
        t.Frames(4);

        Assert.Empty(clicks);
        // Matches both "not interactable" and "group not interactable". In these two cases the
        // button must also show the Disabled state, whether the flag is its own or comes from the
        // CanvasGroup on its parent. For the other two, the missing click is the whole check.
        if (how.Contains("interactable"))
            Assert.Equal(Selectable.SelectionState.Disabled, button.currentSelectionState);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_through_parents_and_children()
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        var log = new List<string>();
        var panel = Ui.Box(canvas.transform, "panel", new Vector2(0, 0), new Vector2(300, 300));
        var child = Ui.Box(panel.transform, "child", new Vector2(0, 100), new Vector2(100, 50));
        var other = Ui.Box(canvas.transform, "other", new Vector2(0, -300), new Vector2(100, 100));
        // The recorders share one list, so the order of events between different objects is
        // checked too.
        foreach (var g in new Graphic[] { panel, child, other })
            g.gameObject.AddComponent<EventRecorder>().log = log;
        // Parks the pointer outside the boxes first, so the first step below starts with nothing
        // hovered.
        t.Script($"0 move {Ui.AtCanvas(250, 400)}");
        t.Frames(2);

        // The steps build on each other, as each one starts where the last left the pointer.
        // Entering the child reports the child and then its parent. Moving from the child to bare
        // panel reports just the child's exit, because the panel stayed hovered throughout. Moving
        // to another box sends the exit before the enter.
        var steps = new (string point, string[] expected)[]
        {
            (Ui.AtCanvas(0, 100), new[] { "enter:child", "enter:panel" }),
            (Ui.AtCanvas(0, 0), new[] { "exit:child" }),
            (Ui.AtCanvas(0, 10), Array.Empty<string>()),
            (Ui.AtCanvas(0, -300), new[] { "exit:panel", "enter:other" }),
            (Ui.AtCanvas(250, 400), new[] { "exit:other" }),
        };
        foreach (var (point, expected) in steps)
        {
            // Cleared for each step, so the comparison covers just the events that this one move
            // caused.
            log.Clear();
            t.Script($"0 move {point}");
            t.Frames(1);
            Assert.Equal(expected, log);
        }
    }

    [Fact]
    public void A_press_selects_the_button_and_a_press_elsewhere_deselects_it()
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        var log = new List<string>();
        var button = Ui.Button(canvas.transform, "A", new Vector2(0, 200), new Vector2(200, 100));
        button.gameObject.AddComponent<EventRecorder>().log = log;
        t.Frames(1);

        t.Script($"0 click {A}");
        t.Frames(3);
        Assert.Same(button.gameObject, EventSystem.current.currentSelectedGameObject);
        Assert.Contains("select:A", log);
        Assert.Equal(Selectable.SelectionState.Selected, button.currentSelectionState);
        // The selected object hears about it every frame.
        int before = log.Count(e => e == "updateSelected:A");
        t.Frames(2);
        // Two more frames must add exactly two events, one per frame; counting from "before" keeps
        // the number sent during the click out of the check.
        Assert.Equal(before + 2, log.Count(e => e == "updateSelected:A"));

        // A press on empty canvas clears the selection, so the button gets its deselect event and
        // returns to Normal.
        t.Script($"0 click {Nowhere}");
        t.Frames(3);
        Assert.Null(EventSystem.current.currentSelectedGameObject);
        Assert.Contains("deselect:A", log);
        Assert.Equal(Selectable.SelectionState.Normal, button.currentSelectionState);
    }

    [Fact]
    public void Pointer_over_ui_and_game_ray_casts_see_the_topmost_element()
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        var back = Ui.Box(canvas.transform, "back", Vector2.Zero, new Vector2(300, 300));
        var front = Ui.Box(canvas.transform, "front", Vector2.Zero, new Vector2(100, 100));
        t.Script($"0 move {Ui.AtCanvas(0, 0)}");
        t.Frames(2);
        Assert.True(EventSystem.current.IsPointerOverGameObject());

        // A hand-made event at the canvas centre, in screen pixels, so this query does not depend
        // on where the scripted pointer is. Both boxes are centred there, and the later sibling
        // "front" lies on top and must come first.
        var data = new PointerEventData(EventSystem.current) { position = new Vector2(270, 480) };
        var hits = new List<RaycastResult>();
        EventSystem.current.RaycastAll(data, hits);
        Assert.Equal(new[] { "front", "back" }, hits.Select(h => h.gameObject.name));

        // The back box reaches 150 from the centre, so a point 250 across and 400 up is off both
        // boxes.
        t.Script($"0 move {Ui.AtCanvas(250, 400)}");
        t.Frames(1);
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void A_press_on_a_child_without_handlers_goes_to_the_button_above_it()
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        var clicks = new List<string>();
        var button = Ui.Button(canvas.transform, "A", new Vector2(0, 200), new Vector2(200, 100), clicks);
        // Covers the middle of the button, where A points, so the ray hits this box first. It has
        // no handlers, and the press has to climb to its parent for the click to count.
        Ui.Box(button.transform, "inner", Vector2.Zero, new Vector2(50, 50));
        t.Frames(1);

        t.Script($"0 click {A}");
        t.Frames(3);
        Assert.Equal(new[] { "A" }, clicks);
        // The release must climb the same way, or the button would stay pressed.
        Assert.False(button.isPointerDown);
    }

    [Fact]
    public void A_steady_frame_does_not_allocate()
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        // Hovered and selected, so the steady frame casts, finds handlers and sends the selected-update event.
        var button = Ui.Button(canvas.transform, "A", new Vector2(0, 200), new Vector2(200, 100));
        t.Script($"0 move {A}\n1 click {A}");
        // Lets the move and the click play out and the buffers reach their working size before
        // measuring starts.
        t.Frames(10);
        Assert.Same(button.gameObject, EventSystem.current.currentSelectedGameObject);
        Assert.True(button.isPointerInside);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the event system's step directly instead of running host frames, so allocations
        // elsewhere in a frame do not count. The total over 100 steps must be exactly zero, so
        // even one allocation in one step fails.
        for (int i = 0; i < 100; i++) EventSystem.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}

/// <summary>A debug panel drawn with the immediate-mode GUI over the UI.</summary>
public sealed class GuiOverlay : Behaviour
{
    /// <summary>
    /// Goes up by one each time the debug button reports a click, and is read by the test below.
    /// </summary>
    public int clicks;

    protected internal override bool wantsGUI => true;

    // Covers button A (screen pixels from the top-left; A's centre is at 270, 280).
    protected internal override void OnGUI()
    {
        // The rectangle matches button A exactly: left 270 - 100 = 170 and top 280 - 50 = 230, at
        // 200 x 100.
        if (Engine.Gui.GUI.Button(new Engine.Core.Rect(170, 230, 200, 100), "debug")) clicks++;
    }
}

/// <summary>
/// Puts the debug panel and a UI button on the same pixels and checks that a click goes to one of
/// them, never to both.
/// </summary>
public class GuiOverUiTests
{
    [Fact]
    public void A_click_on_the_debug_gui_does_not_reach_the_ui_beneath()
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        var clicks = new List<string>();
        Ui.Button(canvas.transform, "A", new Vector2(0, 200), new Vector2(200, 100), clicks);
        var overlay = new GameObject("gm").AddComponent<GuiOverlay>();
        t.Frames(2);

        t.Script($"0 click {Ui.AtCanvas(0, 200)}");
        t.Frames(4);
        Assert.Equal(1, overlay.clicks);
        Assert.Empty(clicks);

        // Repeats the same click without the panel. That it now reaches A shows that the empty
        // list above came from the panel taking the click and not from a badly aimed point.
        overlay.enabled = false;
        t.Frames(2);
        t.Script($"0 click {Ui.AtCanvas(0, 200)}");
        t.Frames(4);
        Assert.Equal(new[] { "A" }, clicks);
    }
}
