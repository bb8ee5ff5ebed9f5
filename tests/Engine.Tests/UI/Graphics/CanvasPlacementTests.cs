/*
 * Checks where UI rectangles land on the screen, with expected numbers that can be worked out by
 * hand. One test varies anchors, pivot, size, scale and rotation on an overlay canvas, one varies
 * how CanvasScaler fits a reference resolution, and one places a canvas in front of an
 * orthographic camera. Each builds its objects under a TestHost of known size, sets all
 * properties, runs one frame, and only then reads the resulting bounds.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Graphics;

public class CanvasPlacementTests
{
    // Screen 540 x 960 with an overlay canvas at scale 1: world space is screen pixels, centre (270, 480).
    public static TheoryData<string, float[], float[]> RectCases => new()
    {
        // name, {anchorMinX, anchorMinY, anchorMaxX, anchorMaxY, pivotX, pivotY, posX, posY, sizeX, sizeY, scale, rotation}, {minX, minY, maxX, maxY}
        { "centred", new[] { .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 50f, 1f, 0f }, new[] { 220f, 455f, 320f, 505f } },
        { "bottom-left pivot", new[] { 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 1f, 0f }, new[] { 10f, 20f, 110f, 70f } },
        { "top-right corner", new[] { 1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 50f, 50f, 1f, 0f }, new[] { 485f, 905f, 535f, 955f } },
        { "stretched with insets", new[] { 0f, 0f, 1f, 1f, .5f, .5f, -10f, -10f, -40f, -60f, 1f, 0f }, new[] { 10f, 20f, 510f, 920f } },
        { "stretched across only", new[] { 0f, .5f, 1f, .5f, .5f, 0f, 0f, 100f, 0f, 30f, 1f, 0f }, new[] { 0f, 580f, 540f, 610f } },
        { "scaled about the pivot", new[] { .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 50f, 2f, 0f }, new[] { 170f, 430f, 370f, 530f } },
        { "scaled about a corner pivot", new[] { .5f, .5f, .5f, .5f, 0f, 0f, 0f, 0f, 100f, 50f, 2f, 0f }, new[] { 270f, 480f, 470f, 580f } },
        { "turned a quarter", new[] { .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 50f, 1f, 90f }, new[] { 245f, 430f, 295f, 530f } },
        { "turned about a corner pivot", new[] { .5f, .5f, .5f, .5f, 0f, 0f, 0f, 0f, 100f, 50f, 1f, 90f }, new[] { 220f, 480f, 270f, 580f } },
    };

    /// <summary>
    /// In "stretched with insets" the anchors span 540 x 960, and the size adds -40 and -60, giving
    /// 500 x 900. The pivot sits at (270 - 10, 480 - 10) = (260, 470), so the rectangle runs from
    /// (10, 20) to (510, 920).
    /// </summary>
    [Theory]
    [MemberData(nameof(RectCases))]
    public void World_corners_follow_anchors_pivot_scale_and_rotation(string name, float[] p, float[] expected)
    {
        using var t = new TestHost(540, 960);
        var canvas = UiFixture.OverlayCanvas();
        var rt = GameObject.CreateUI(name, canvas.transform).rectTransform;
        rt.anchorMin = new Vector2(p[0], p[1]);
        rt.anchorMax = new Vector2(p[2], p[3]);
        rt.pivot = new Vector2(p[4], p[5]);
        rt.anchoredPosition = new Vector2(p[6], p[7]);
        rt.sizeDelta = new Vector2(p[8], p[9]);
        rt.localScale = new Vector3(p[10], p[10], 1f);
        // A positive angle turns counter-clockwise. With the pivot in the bottom-left corner at
        // (270, 480), a quarter turn sends the 100-unit width upwards and the 50-unit height to
        // the left, giving (220, 480) to (270, 580).
        rt.localEulerAngles = new Vector3(0f, 0f, p[11]);
        t.Frames(1);

        // Only the lowest and highest coordinates are compared, so a turned rectangle is judged by
        // its upright bounding box.
        var (min, max) = UiFixture.WorldBounds(rt);
        Assert.Equal(expected[0], min.X, 3);
        Assert.Equal(expected[1], min.Y, 3);
        Assert.Equal(expected[2], max.X, 3);
        Assert.Equal(expected[3], max.Y, 3);
    }

    /// <summary>
    /// On a 1080 x 1080 screen the width ratio is 1 and the height ratio 1080 / 1920 = 0.5625.
    /// Match 0 takes the width and 1 the height, while 0.5 blends them geometrically: the square
    /// root of 0.5625 is 0.75, where a plain average would give 0.78125. Expand takes the smaller
    /// ratio and Shrink the larger. At 540 x 960 both ratios are 0.5, so the match factor makes no
    /// difference.
    /// </summary>
    [Theory]
    // screen, match mode, match factor -> scale factor for the 1080 x 1920 reference
    [InlineData(1080, 1920, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(540, 960, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.3f, 0.5f)]
    [InlineData(1080, 1080, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1080, 1080, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 0.5625f)]
    [InlineData(1080, 1080, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.75f)]
    [InlineData(1080, 1080, CanvasScaler.ScreenMatchMode.Expand, 0f, 0.5625f)]
    [InlineData(1080, 1080, CanvasScaler.ScreenMatchMode.Shrink, 0f, 1f)]
    public void Scaler_maps_the_reference_resolution_onto_the_screen(int w, int h, CanvasScaler.ScreenMatchMode mode, float match, float expected)
    {
        using var t = new TestHost(w, h);
        var canvas = UiFixture.OverlayCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        var full = UiFixture.Node(canvas.transform, "full").GetComponent<RectTransform>();
        t.Frames(1);

        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The canvas rectangle is the screen in canvas units, and still covers the whole screen.
        Assert.Equal(w / expected, canvas.GetComponent<RectTransform>().rect.width, 2);
        // World bounds stay in screen pixels whatever the scale: a canvas 1920 units wide at
        // 0.5625 still spans 1080 pixels.
        var (min, max) = UiFixture.WorldBounds(full);
        Assert.Equal(0f, min.X, 2);
        Assert.Equal(0f, min.Y, 2);
        Assert.Equal(w, max.X, 2);
        Assert.Equal(h, max.Y, 2);
    }

    [Fact]
    public void Camera_canvas_fills_the_view_of_its_camera()
    {
        using var t = new TestHost(540, 960);
        var cam = UiFixture.MakeCamera("cam", 0);
        // The orthographic size is half the view height, so the view is 10 world units high and,
        // at 540 x 960, 5.625 wide.
        cam.orthographicSize = 5f;
        // The camera is moved off the origin, so a canvas that stayed centred on the world origin
        // would miss the screen edges checked below.
        cam.transform.position = new Vector3(3f, -2f, -10f);
        var canvas = UiFixture.CameraCanvas(cam, "panel");
        canvas.scaleFactor = 0.5f;
        var full = UiFixture.Node(canvas.transform, "full").GetComponent<RectTransform>();
        var corner = GameObject.CreateUI("corner", canvas.transform).rectTransform;
        // Anchors and pivot all sit at (1, 1), which puts the element's own top-right corner
        // exactly on that of the canvas.
        corner.anchorMin = corner.anchorMax = Vector2.One;
        corner.pivot = Vector2.One;
        corner.sizeDelta = new Vector2(20, 20);
        t.Frames(1);

        // The canvas is measured in its own units: 540 pixels at a scale of 0.5 make 1080.
        Assert.Equal(1080f, canvas.GetComponent<RectTransform>().rect.width, 2);
        var (min, max) = UiFixture.WorldBounds(full);
        // World units are not pixels under this camera, so the bounds are projected back to the
        // screen before they are compared.
        var screenMin = RectTransformUtility.WorldToScreenPoint(cam, new Vector3(min, 0));
        var screenMax = RectTransformUtility.WorldToScreenPoint(cam, new Vector3(max, 0));
        Assert.Equal(0f, screenMin.X, 2);
        Assert.Equal(0f, screenMin.Y, 2);
        Assert.Equal(540f, screenMax.X, 2);
        Assert.Equal(960f, screenMax.Y, 2);
        // A 20-unit corner element at half scale covers the top-right 10 screen pixels.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(corner, new Vector2(535, 955), cam));
        // The element covers x from 530 to 540, so 525 lies just outside while 535 is inside.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(corner, new Vector2(525, 955), cam));
        // The screen centre maps to the local origin, since local points are measured from the
        // pivot and this node's pivot is at its centre.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(full, new Vector2(270, 480), cam, out var local));
        Assert.Equal(Vector2.Zero.X, local.X, 2);
        Assert.Equal(Vector2.Zero.Y, local.Y, 2);
    }
}
