/*
 * Checks a Slider's value rules, its change events, the layout of its fill and handle, and its
 * response to the pointer. MakeSlider builds the control in code with the default range, which the
 * tests treat as 0 to 1 unless they set another. The range is set before the value, because a
 * value is clamped to the range in force when it is set. Layout is read from anchors, while the
 * pointer tests step frames and read the value.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Interaction;

public class SliderTests
{
    /// <summary>A 400 x 40 slider at the canvas centre with a fill area and a handle area stretched over it.</summary>
    private static Slider MakeSlider()
    {
        var canvas = Ui.Canvas();
        var back = Ui.Box(canvas.transform, "slider", Vector2.Zero, new Vector2(400, 40));
        var slider = back.gameObject.AddComponent<Slider>();
        var fillArea = GameObject.CreateUI("fill area", back.transform).rectTransform;
        // Both areas cover the whole 400 units, so a canvas x maps to (x + 200) / 400 of the range
        // with no padding to allow for.
        fillArea.StretchToParent();
        var fill = GameObject.CreateUI("fill", fillArea).rectTransform;
        // A size of zero makes the fill match the span between its anchors.
        fill.sizeDelta = Vector2.Zero;
        var handleArea = GameObject.CreateUI("handle area", back.transform).rectTransform;
        handleArea.StretchToParent();
        var handle = Ui.Box(handleArea, "handle", Vector2.Zero, new Vector2(20, 40)).rectTransform;
        // Keeps the handle 20 wide along a horizontal slider. The height becomes 0 because the
        // slider stretches the anchors across that axis, and 40 would be added on top.
        handle.sizeDelta = new Vector2(20, 0);
        slider.fillRect = fill;
        slider.handleRect = handle;
        return slider;
    }

    /// <summary>
    /// Covers clamping at both ends, rounding before normalizing (3.6 becomes 4, then 0.4), and two
    /// awkward inputs. An empty range of 5 to 5 gives a normalized value of 0 instead of dividing
    /// by zero, and NaN becomes the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.5f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, false, 2f, 1f, 1f)]
    [InlineData(0f, 1f, false, -1f, 0f, 0f)]
    [InlineData(10f, 20f, false, 15f, 15f, 0.5f)]
    [InlineData(10f, 20f, false, 5f, 10f, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f, 0.4f)]
    [InlineData(0f, 10f, true, 11f, 10f, 1f)]
    [InlineData(5f, 5f, false, 7f, 5f, 0f)]
    [InlineData(0f, 1f, false, float.NaN, 0f, 0f)]
    public void Value_is_kept_in_range_and_rounded_when_whole(float min, float max, bool whole, float input, float value, float normalized)
    {
        using var t = new TestHost();
        var slider = MakeSlider();
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;

        slider.value = input;

        Assert.Equal(value, slider.value, 4);
        Assert.Equal(normalized, slider.normalizedValue, 4);
    }

    [Fact]
    public void Change_events_fire_once_per_real_change_and_not_when_set_quietly()
    {
        using var t = new TestHost();
        var slider = MakeSlider();
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        // The repeated 0.3 raises one event, and 5 is reported as the clamped 1. The quiet 0.1 is
        // missing from the list, yet it is the value that the smaller maximum then clamps to 0.05.
        slider.value = 0.3f;
        slider.value = 0.3f;
        slider.value = 5f;
        slider.SetValueWithoutNotify(0.1f);
        slider.maxValue = 0.05f; // shrinking the range clamps the value and says so

        Assert.Equal(new[] { 0.3f, 1f, 0.05f }, seen);
        Assert.Equal(0.05f, slider.value, 5);
    }

    /// <summary>
    /// The value 2 of 8 is a quarter. The fill grows from the starting end, so RightToLeft covers
    /// 0.75 to 1. The handle's two anchors meet at the value along the axis and stretch from 0 to 1
    /// across it.
    /// </summary>
    [Theory]
    // direction, fill anchorMin, fill anchorMax, handle anchorMin, handle anchorMax at a quarter
    [InlineData(Slider.Direction.LeftToRight, 0f, 0f, 0.25f, 1f, 0.25f, 0f, 0.25f, 1f)]
    [InlineData(Slider.Direction.RightToLeft, 0.75f, 0f, 1f, 1f, 0.75f, 0f, 0.75f, 1f)]
    [InlineData(Slider.Direction.BottomToTop, 0f, 0f, 1f, 0.25f, 0f, 0.25f, 1f, 0.25f)]
    [InlineData(Slider.Direction.TopToBottom, 0f, 0.75f, 1f, 1f, 0f, 0.75f, 1f, 0.75f)]
    public void Fill_and_handle_anchors_follow_the_normalized_value(Slider.Direction direction,
        float fMinX, float fMinY, float fMaxX, float fMaxY, float hMinX, float hMinY, float hMaxX, float hMaxY)
    {
        using var t = new TestHost();
        var slider = MakeSlider();
        slider.direction = direction;
        slider.minValue = 0f;
        slider.maxValue = 8f;

        slider.value = 2f;

        // Exact comparison works because 0.25 and 0.75 have exact float forms.
        Assert.Equal(new Vector2(fMinX, fMinY), slider.fillRect.anchorMin);
        Assert.Equal(new Vector2(fMaxX, fMaxY), slider.fillRect.anchorMax);
        Assert.Equal(new Vector2(hMinX, hMinY), slider.handleRect.anchorMin);
        Assert.Equal(new Vector2(hMaxX, hMaxY), slider.handleRect.anchorMax);
    }

    [Theory]
    // The handle area spans canvas x -200..200. Press at -100, then drag to +100.
    [InlineData(Slider.Direction.LeftToRight, true, 25f, 75f)]
    [InlineData(Slider.Direction.RightToLeft, true, 75f, 25f)]
    [InlineData(Slider.Direction.LeftToRight, false, 0f, 0f)]
    public void Pressing_and_dragging_over_the_slider_sets_the_value(Slider.Direction direction, bool interactable, float afterPress, float afterDrag)
    {
        using var t = new TestHost();
        var slider = MakeSlider();
        slider.direction = direction;
        slider.maxValue = 100f;
        slider.wholeNumbers = true;
        // Puts the handle at the left end in both directions, away from the press at -100, so the
        // press lands on the track and the value must jump there. The maximum is set earlier, or
        // 100 would be clamped.
        slider.SetValueWithoutNotify(direction == Slider.Direction.LeftToRight ? 0f : 100f);
        slider.interactable = interactable;
        t.Frames(1);

        t.Script($"0 down {Ui.AtCanvas(-100, 0)}");
        t.Frames(1);
        // -100 lies a quarter along the area, giving 25, or 75 when reversed. A slider that is not
        // interactable must stay at 0.
        Assert.Equal(afterPress, slider.value);

        // The pointer also drifts up by 10, which must not affect a horizontal slider.
        t.Script($"0 move {Ui.AtCanvas(0, 5)}\n1 move {Ui.AtCanvas(100, 10)}\n2 up {Ui.AtCanvas(100, 10)}");
        t.Frames(3);
        Assert.Equal(afterDrag, slider.value);
    }

    [Fact]
    public void Grabbing_the_handle_off_centre_does_not_make_it_jump()
    {
        using var t = new TestHost();
        var slider = MakeSlider();
        // A range of 400 over 400 units makes one canvas unit worth one value, so pointer
        // distances can be read directly as values.
        slider.maxValue = 400f;
        slider.SetValueWithoutNotify(200f); // handle centred on canvas x = 0
        t.Frames(1);

        // The handle spans -10 to 10, so 6 is on it but off its centre. The value must stay 200
        // and not become 206.
        t.Script($"0 down {Ui.AtCanvas(6, 0)}");
        t.Frames(1);
        Assert.Equal(200f, slider.value, 3);

        t.Script($"0 move {Ui.AtCanvas(56, 0)}");
        t.Frames(1);
        // The grab offset of 6 is kept during the drag: the pointer moved 50, so the value is 250
        // and not 256.
        Assert.Equal(250f, slider.value, 3);
    }
}
