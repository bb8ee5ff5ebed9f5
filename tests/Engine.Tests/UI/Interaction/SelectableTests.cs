/*
 * Checks that a Selectable shows the right look for its state through colour tint, sprite swap and
 * animation triggers, and that toggles switch their check graphic and respect their group. Each
 * test builds a control on a fresh canvas and drives it with pointer scripts or property changes.
 * States build on one another within a test: a release leaves the button selected, and a press
 * elsewhere deselects it, so steps cannot be reordered freely. The looks are read from the target
 * graphic or the animator, not from the button's own state.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Interaction;

public class SelectableTests
{
    /// <summary>
    /// The buttons here are 200 x 100 at the canvas centre, so this point hits them and Away, at
    /// (200, 400), misses.
    /// </summary>
    private static readonly string OnButton = Ui.AtCanvas(0, 0);
    private static readonly string Away = Ui.AtCanvas(200, 400);

    /// <summary>
    /// The states differ in which channel they lower, so a mixed-up state shows up as a wrong
    /// colour. The fade of 0 lets a test read the final tint without waiting for a blend.
    /// </summary>
    private static ColorBlock Tints() => new()
    {
        normalColor = new Color(1f, 1f, 1f, 1f),
        highlightedColor = new Color(1f, 0.5f, 1f, 1f),
        pressedColor = new Color(0.5f, 1f, 1f, 1f),
        selectedColor = new Color(1f, 1f, 0.5f, 1f),
        disabledColor = new Color(1f, 1f, 1f, 0.25f),
        colorMultiplier = 1f,
        fadeDuration = 0f,
    };

    private static void AssertColor(Color expected, Color actual, string when)
    {
        // Compares channel by channel with a small tolerance, because the expected colours are
        // products of floats.
        Assert.True(MathF.Abs(expected.r - actual.r) < 1e-4f && MathF.Abs(expected.g - actual.g) < 1e-4f &&
                    MathF.Abs(expected.b - actual.b) < 1e-4f && MathF.Abs(expected.a - actual.a) < 1e-4f,
            $"{when}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Colour_tint_follows_hover_press_selection_and_keeps_the_colour_the_game_set()
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas.transform, "button", Vector2.Zero, new Vector2(200, 100));
        var image = (Image)button.targetGraphic;
        // A grey that is not white shows that the tint multiplies the game's colour instead of
        // replacing it: hovered gives (0.5, 0.25, 0.5, 1).
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        image.color = grey;
        button.colors = Tints();
        // Parks the pointer off the button so that the first reading is the normal state.
        t.Script($"0 move {Away}");
        t.Frames(2);
        AssertColor(grey, image.color, "normal");

        // One pointer visit in order; each row relies on the state the row before it left behind.
        // The last row returns to plain grey because the normal tint is white.
        var steps = new (string script, Color expected, string when)[]
        {
            ($"0 move {OnButton}", grey * Tints().highlightedColor, "hovered"),
            ($"0 down {OnButton}", grey * Tints().pressedColor, "pressed"),
            ($"0 up {OnButton}", grey * Tints().selectedColor, "released, now selected"),
            ($"0 click {Away}", grey, "deselected by a press elsewhere"),
        };
        foreach (var (script, expected, when) in steps)
        {
            t.Script(script);
            t.Frames(2);
            AssertColor(expected, image.color, when);
        }

        // Game code recolours the button; the tint now applies over the new colour.
        var green = new Color(0f, 1f, 0f, 1f);
        image.color = green;
        t.Script($"0 move {OnButton}");
        t.Frames(2);
        // Green times the hover tint is (0, 0.5, 0, 1). A tint still applied over the old grey
        // would fail here.
        AssertColor(green * Tints().highlightedColor, image.color, "hovered after recolouring");

        button.interactable = false;
        t.Frames(1);
        AssertColor(green * Tints().disabledColor, image.color, "not interactable");

        // No frame is stepped before the check, so switching the control off must give back the
        // game's colour at once.
        button.enabled = false;
        AssertColor(green, image.color, "control switched off");
    }

    [Fact]
    public void A_group_that_is_not_interactable_shows_the_disabled_look()
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        // The group sits on the canvas, above the button, so the button's own interactable flag
        // stays untouched while its look changes.
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        var button = Ui.Button(canvas.transform, "button", Vector2.Zero, new Vector2(200, 100));
        button.colors = Tints();
        t.Frames(1);

        group.interactable = false;
        t.Frames(1);
        Assert.False(button.IsInteractable());
        // The image colour is not set in this test, so the bare tint is expected.
        AssertColor(Tints().disabledColor, button.targetGraphic.color, "group off");

        group.interactable = true;
        t.Frames(1);
        AssertColor(Tints().normalColor, button.targetGraphic.color, "group on again");

        // Moved under a group that is off, and back out of it.
        var locked = Ui.Box(canvas.transform, "locked", Vector2.Zero, new Vector2(300, 300)).gameObject.AddComponent<CanvasGroup>();
        locked.interactable = false;
        t.Frames(1);
        // Changing the parent alone must refresh the look, since no property of the button or the
        // group changes here.
        button.transform.SetParent(locked.transform, false);
        t.Frames(1);
        AssertColor(Tints().disabledColor, button.targetGraphic.color, "under a group that is off");
        // A group that is switched off no longer counts, even though its interactable flag is
        // still false.
        locked.enabled = false;
        t.Frames(1);
        AssertColor(Tints().normalColor, button.targetGraphic.color, "that group switched off");
    }

    [Fact]
    public void Sprite_swap_shows_the_state_sprite_over_the_image_own_sprite()
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas.transform, "button", Vector2.Zero, new Vector2(200, 100));
        var image = (Image)button.targetGraphic;
        var texture = new Texture2D(4, 4);
        // The sprites share one texture and differ only as objects, which is enough because the
        // checks compare references.
        Sprite Make(string n) => new(texture, new Rect(0, 0, 4, 4), name: n);
        var normal = Make("normal");
        image.sprite = normal;
        // The selected sprite is left null on purpose to cover the fallback: a state without a
        // sprite shows the image's own.
        var states = new SpriteState { highlightedSprite = Make("hover"), pressedSprite = Make("pressed"), selectedSprite = null, disabledSprite = Make("off") };
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = states;
        t.Script($"0 move {Away}");
        t.Frames(2);
        // activeSprite is what the image currently shows, while sprite is what the game assigned.
        // The swap may change only the first, as the last line of the test confirms.
        Assert.Same(normal, image.activeSprite);

        t.Script($"0 move {OnButton}");
        t.Frames(1);
        Assert.Same(states.highlightedSprite, image.activeSprite);
        t.Script($"0 down {OnButton}");
        t.Frames(1);
        Assert.Same(states.pressedSprite, image.activeSprite);
        t.Script($"0 up {OnButton}");
        t.Frames(1);
        Assert.Same(normal, image.activeSprite); // selected, with no selected sprite
        button.interactable = false;
        // Read without stepping a frame, so the swap must happen inside the interactable setter.
        Assert.Same(states.disabledSprite, image.activeSprite);
        Assert.Same(normal, image.sprite);
    }

    [Fact]
    public void Animation_transition_sets_the_state_trigger_and_clears_the_others()
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas.transform, "button", Vector2.Zero, new Vector2(200, 100));
        var controller = new AnimatorController("button");
        // No "Selected" trigger in this set: that state simply has no animation.
        foreach (var trigger in new[] { "Normal", "Highlighted", "Pressed", "Disabled" })
            controller.AddParameter(trigger, AnimatorParameterType.Trigger);
        var animator = button.gameObject.AddComponent<Animator>();
        animator.controller = controller;
        button.transition = Selectable.Transition.Animation;
        var logs = new MemoryLogSink();
        // Added after the setup, so only messages from the pointer steps below are collected.
        Log.AddSink(logs);
        try
        {
            t.Script($"0 move {OnButton}");
            t.Frames(1);
            Assert.True(animator.IsTriggerSet("Highlighted"));

            t.Script($"0 down {OnButton}");
            t.Frames(1);
            Assert.True(animator.IsTriggerSet("Pressed"));
            // The earlier trigger must be cleared when the next is set, or both would wait in the
            // animator together.
            Assert.False(animator.IsTriggerSet("Highlighted"));

            t.Script($"0 up {OnButton}");
            t.Frames(1);
            Assert.False(animator.IsTriggerSet("Pressed"));
            // The release selects the button, and the controller has no trigger for that state. It
            // has to be skipped without a warning.
            Assert.DoesNotContain(logs.lines, l => l.level >= LogLevel.Warning);
        }
        finally { Log.RemoveSink(logs); }
    }

    [Fact]
    public void A_toggle_flips_on_click_shows_its_check_and_groups_stay_exclusive()
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var changes = new List<string>();
        Toggle MakeToggle(string name, float x)
        {
            var box = Ui.Box(canvas.transform, name, new Vector2(x, 0), new Vector2(100, 100));
            var toggle = box.gameObject.AddComponent<Toggle>();
            toggle.graphic = Ui.Box(box.transform, name + " check", Vector2.Zero, new Vector2(50, 50));
            toggle.group = group;
            // Records name and new value, which lets the test check the order of events across
            // both toggles.
            toggle.onValueChanged.AddListener(on => changes.Add($"{name}:{on}"));
            return toggle;
        }
        // The boxes are 100 wide at -150 and 150, so they do not overlap and a click at 150 can
        // only reach b.
        var a = MakeToggle("a", -150);
        var b = MakeToggle("b", 150);
        a.isOn = true;
        t.Frames(1);
        Assert.True(a.graphic.enabled);
        Assert.False(b.graphic.enabled);
        // Drops what switching a on recorded, leaving just the events of the click.
        changes.Clear();

        t.Script($"0 click {Ui.AtCanvas(150, 0)}");
        t.Frames(3);
        Assert.False(a.isOn);
        Assert.True(b.isOn);
        Assert.False(a.graphic.enabled);
        Assert.True(b.graphic.enabled);
        // The toggle that loses its place reports before the one that was clicked, and each
        // reports once.
        Assert.Equal(new[] { "a:False", "b:True" }, changes);

        // The group needs one on: clicking the one that is on leaves it on.
        changes.Clear();
        t.Script($"0 click {Ui.AtCanvas(150, 0)}");
        t.Frames(3);
        Assert.True(b.isOn);
        Assert.Empty(changes);

        // With this set, the same click that was refused above now clears the group.
        group.allowSwitchOff = true;
        t.Script($"0 click {Ui.AtCanvas(150, 0)}");
        t.Frames(3);
        Assert.False(b.isOn);
        Assert.False(group.AnyTogglesOn());
    }
}
