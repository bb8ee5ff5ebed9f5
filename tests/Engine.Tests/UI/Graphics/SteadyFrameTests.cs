/*
 * Guards against garbage in the frame loop: once a busy canvas has settled, ten more frames with
 * changes and touch casts must allocate no managed memory on the calling thread. The scene mixes
 * sliced, filled, masked, clipped, faded and separately sorted images with text, 502 elements in
 * all. Warm-up has to come before the first counter reading, and the asserts after the second, so
 * that neither is counted.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Graphics;

public class SteadyFrameTests
{
    [Fact]
    public void A_steady_frame_of_a_500_element_canvas_allocates_nothing()
    {
        using var t = new TestHost();
        // A font without data still lays out with fixed advances, so the test can run where the
        // real font cannot be loaded.
        var font = UiFixture.LoadFont(UiFixture.LatinFontPath) ?? new Engine.Assets.Font("stand-in", Array.Empty<byte>());
        var cam = UiFixture.MakeCamera("cam", 0, CameraClearFlags.SolidColor);
        var canvas = UiFixture.CameraCanvas(cam, "board");
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.matchWidthOrHeight = 0.5f;
        var frame = UiFixture.Tagged(canvas.transform, "frame", 1, new Vector2(900, 1500));
        frame.sprite = UiFixture.SolidSprite(30, 30, new Vector4(10, 10, 10, 10));
        frame.type = Image.Type.Sliced;
        frame.gameObject.AddComponent<Mask>();
        var view = UiFixture.Node(frame.transform, "view");
        view.AddComponent<RectMask2D>();
        view.AddComponent<CanvasGroup>().alpha = 0.8f;
        var ring = UiFixture.Tagged(canvas.transform, "ring", 2, new Vector2(200, 200));
        ring.type = Image.Type.Filled;
        ring.fillAmount = 0.3f;

        var elements = new List<Image>();
        for (int i = 0; i < 160; i++)
        {
            // Ten columns 85 apart and sixteen rows 90 apart, by integer division: tile 37 is in
            // column 7, row 3, at (195, -430).
            var tile = UiFixture.Tagged(view.transform, $"tile{i}", 3, new Vector2(80, 100), new Vector2(i % 10 * 85 - 400, i / 10 * 90 - 700));
            var c = tile.gameObject.AddComponent<Canvas>();
            c.overrideSorting = true;
            // Spreads neighbours over three bands, so drawing order differs from creation order:
            // tiles 3, 4 and 5 get 3, 1004 and 2005.
            c.sortingOrder = (i % 3) * 1000 + i;
            UiFixture.Tagged(tile.transform, "face", 4, new Vector2(60, 80));
            elements.Add(tile);
        }
        for (int i = 0; i < 180; i++)
        {
            var label = GameObject.CreateUI($"label{i}", view.transform).AddComponent<Text>();
            label.font = font;
            label.fontSize = 24 + i % 5;
            label.text = i % 2 == 0 ? "Score 1234" : "Combo x3";
            label.alignment = TextAnchor.MiddleCenter;
        }
        // Gives buffers time to reach their final size; the hit list is reused afterwards for the
        // same reason.
        t.Frames(5);
        var hits = new List<RaycastResult>(64);
        UIRaycaster.RaycastAll(new Vector2(270, 480), hits);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 10; f++)
        {
            // A moving, fading scene: positions, alphas and sorting change every frame.
            elements[f].rectTransform.anchoredPosition += new Vector2(1f, 0f);
            // Above the highest starting order, 2158, so another tile jumps to the front in each
            // pass and the sorting really changes.
            elements[f].GetComponent<Canvas>().sortingOrder = 10000;
            ring.fillAmount = 0.3f + f * 0.05f;
            t.Frames(1);
            UIRaycaster.RaycastAll(new Vector2(270, 480), hits);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Proves that the scene was drawn, since an empty one would allocate nothing too. The
        // labels have 9 or 7 visible characters, 1440 together, well over the 1080 asked for.
        Assert.True(t.host.drawList.vertexCount > 300 * 6);
        Assert.True(t.host.drawList.glyphCount > 180 * 6);
        Assert.Equal(0, allocated);
    }
}
