/*
 * Covers the tool that shifts UI elements away from screen margins, in three layers: looking up
 * the margin for a side and an orientation, detecting the device from its model name, and moving a
 * real element on a scaled canvas. The moving tests run frames on a host, since the tool reacts to
 * the device and the orientation as frames pass. Both of those are static state shared with other
 * tests, so whoever changes them must put them back.
 */
using System.Numerics;
using Engine.Device;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Kelto.Tests;

public class VUIFitToolTests
{
    /// <summary>
    /// The four margins form the ring top, right, bottom, left for portrait, and each turn shifts
    /// the lookup by one place. LandscapeLeft top reads the second entry, 2, and its left wraps
    /// round to the first, 1. LandscapeRight shifts by three, so top reads 4 and bottom, two places
    /// further on, wraps to 2.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, VUIFitTool.Side.Top, 1)]
    [InlineData(ScreenOrientation.Portrait, VUIFitTool.Side.Left, 4)]
    [InlineData(ScreenOrientation.LandscapeLeft, VUIFitTool.Side.Top, 2)]
    [InlineData(ScreenOrientation.LandscapeLeft, VUIFitTool.Side.Left, 1)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, VUIFitTool.Side.Top, 3)]
    [InlineData(ScreenOrientation.LandscapeRight, VUIFitTool.Side.Bottom, 2)]
    [InlineData(ScreenOrientation.LandscapeRight, VUIFitTool.Side.Top, 4)]
    public void Turning_the_screen_walks_the_ring_of_margins(ScreenOrientation orientation, VUIFitTool.Side side, int expected)
    {
        var info = new VMobileScreenInfo(1, 2, 3, 4);
        Assert.Equal(expected, info.GetPadding(side, orientation));
    }

    [Fact]
    public void An_unknown_orientation_reads_as_portrait_with_an_error()
    {
        using var host = new KeltoHost();
        // AutoRotation names no actual position, so the lookup falls back to the portrait ring,
        // where top is 1, and logs an error through the host made above.
        Assert.Equal(1, new VMobileScreenInfo(1, 2, 3, 4).GetPadding(VUIFitTool.Side.Top, ScreenOrientation.AutoRotation));
        Assert.Contains("未兼容朝向,AutoRotation", host.Lines(Engine.Core.LogLevel.Error));
    }

    [Theory]
    [InlineData("iPhone10,3", VUIFitTool.DeviceType.Apple_X)]
    [InlineData("iPhone10,6", VUIFitTool.DeviceType.Apple_X)]
    [InlineData("Desktop PC", VUIFitTool.DeviceType.UnKnow)]
    public void Only_the_two_known_models_are_detected(string model, VUIFitTool.DeviceType device)
    {
        Assert.Equal(device, VUIFitTool.DetectDevice(model));
    }

    /// <summary>
    /// Builds an element at (10, -50) on a canvas scaled by height alone, because the match value
    /// is 1. The side is set after the component is added, so callers must run frames before they
    /// expect a shift.
    /// </summary>
    private static (VUIFitTool tool, RectTransform rect) Element(VUIFitTool.Side side)
    {
        var canvasObject = GameObject.CreateUI("canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 1f;
        var element = GameObject.CreateUI("top_bar", canvasObject.transform);
        var rect = (RectTransform)element.transform;
        rect.anchoredPosition = new Vector2(10, -50);
        var tool = element.AddComponent<VUIFitTool>();
        tool.fitSide = side;
        return (tool, rect);
    }

    [Fact]
    public void On_the_desktop_the_device_is_unknown_and_the_element_stays_where_it_was_placed()
    {
        using var host = new KeltoHost();
        var (tool, rect) = Element(VUIFitTool.Side.Top);
        // Frames give the tool its chance to move the element; without them an unchanged position
        // would prove nothing.
        host.Frames(2);
        Assert.Equal(VUIFitTool.DeviceType.UnKnow, VUIFitTool.currentDevice);
        Assert.Equal(new Vector2(10, -50), rect.anchoredPosition);
        Assert.NotNull(tool);
    }

    [Fact]
    public void A_notched_phone_moves_a_top_element_down_by_its_margin_in_canvas_units_and_turning_back_restores_it()
    {
        using var host = new KeltoHost();
        var saved = Screen.orientation;
        try
        {
            VUIFitTool.SetCurrentDevice(VUIFitTool.DeviceType.Apple_X);
            var (tool, rect) = Element(VUIFitTool.Side.Top);
            var (left, leftRect) = Element(VUIFitTool.Side.Left);
            Screen.orientation = ScreenOrientation.Portrait;
            host.Frames(2);
            // Headless 540 x 960 matching height: 0.5 screen pixels per canvas unit.
            Assert.Equal(new Vector2(10, -50 - 66 / 0.5f), rect.anchoredPosition);
            // In portrait the margin of 66 pixels lies at the top, so the left element stays put.
            Assert.Equal(new Vector2(10, -50), leftRect.anchoredPosition);

            // Turning moves the margin from the top to the left. The top element returns to its
            // place, and the left one moves right by 66 / 0.5 = 132 units, from x 10 to 142.
            Screen.orientation = ScreenOrientation.LandscapeLeft;
            host.Frames(1);
            Assert.Equal(new Vector2(10, -50), rect.anchoredPosition);
            Assert.Equal(new Vector2(10 + 66 / 0.5f, -50), leftRect.anchoredPosition);

            Screen.orientation = ScreenOrientation.Portrait;
            host.Frames(1);
            // The shift is taken from the placed position and not added to the last one: -50 - 132
            // gives -182 again, not -314.
            Assert.Equal(new Vector2(10, -50 - 66 / 0.5f), rect.anchoredPosition);

            EngineObject.DestroyImmediate(tool);
            Assert.Equal(new Vector2(10, -50), rect.anchoredPosition);
            Assert.NotNull(left);
        }
        finally
        {
            // Runs even when an assertion fails, so that the static orientation and device do not
            // leak into other tests.
            Screen.orientation = saved;
            VUIFitTool.SetCurrentDevice(VUIFitTool.DeviceType.UnKnow);
        }
    }
}
