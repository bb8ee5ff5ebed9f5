/*
 * Checks that instantiating a UI template yields controls that work on their own, with listeners,
 * settings and component references kept apart from the template's. Each test starts a TestHost,
 * builds an original under a canvas, copies it with EngineObject.Instantiate, then acts on one of
 * the two and checks the other. The host has to exist before the scene is built, and frames have
 * to run before the simulated input takes effect.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Interaction;

/// <summary>List items and panels are copied from templates; a copy's controls must be its own.</summary>
public class CloneTests
{
    [Fact]
    public void A_copied_button_has_its_own_click_listeners()
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        var clicks = new List<string>();
        var original = Ui.Button(canvas.transform, "original", new Vector2(0, 200), new Vector2(200, 100), clicks);
        var copyObject = EngineObject.Instantiate(original.gameObject, canvas.transform);
        var copy = copyObject.GetComponent<Button>();
        // The copy moves 200 below the centre while the original stays 200 above, so each scripted
        // click can hit just one of them.
        copy.transform.localPosition = new Vector3(0, -200, 0);
        copy.onClick.AddListener(() => clicks.Add("copy"));
        t.Frames(1);

        t.Script($"0 click {Ui.AtCanvas(0, -200)}");
        t.Frames(3);
        // The original's listener adds "original" to the same list, so a listener carried over to
        // the copy would show up here as a second entry.
        Assert.Equal(new[] { "copy" }, clicks);
        Assert.Same(copyObject.GetComponent<Image>(), copy.targetGraphic);

        t.Script($"0 click {Ui.AtCanvas(0, 200)}");
        t.Frames(3);
        Assert.Equal(new[] { "copy", "original" }, clicks);
    }

    [Fact]
    public void A_copied_layout_has_its_own_padding()
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        var row = GameObject.CreateUI("row", canvas.transform);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.padding = new RectOffset(10, 0, 0, 0);
        var copy = EngineObject.Instantiate(row, canvas.transform).GetComponent<HorizontalLayoutGroup>();

        // If both groups held one RectOffset, this write would also change the original's left
        // padding from 10 to 50.
        copy.padding.left = 50;

        Assert.Equal(10, layout.padding.left);
    }

    [Fact]
    public void A_copied_scroll_view_is_driven_by_its_own_scroll_bar()
    {
        using var t = new TestHost();
        var canvas = Ui.Canvas();
        var root = GameObject.CreateUI("list", canvas.transform);
        var view = Ui.Box(root.transform, "view", Vector2.Zero, new Vector2(400, 400));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = GameObject.CreateUI("content", view.transform).rectTransform;
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(400, 1200);
        scroll.content = content;
        var track = Ui.Box(root.transform, "bar", new Vector2(220, 0), new Vector2(20, 400));
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        scroll.verticalScrollbar = bar;

        var copyRoot = EngineObject.Instantiate(root, canvas.transform);
        var copyScroll = copyRoot.GetComponentInChildren<ScrollRect>();
        var copyBar = copyRoot.GetComponentInChildren<Scrollbar>();
        t.Frames(1);

        copyBar.value = 0f;

        // The content is 1200 high in a view of 400, so 800 is hidden. It hangs from the top, and
        // value 0 on a bottom-to-top bar means the end of the list, which puts the content at 1200
        // - 400 = 800.
        Assert.Equal(800f, copyScroll.content.anchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 2);
        Assert.NotSame(scroll.content, copyScroll.content);
    }
}
