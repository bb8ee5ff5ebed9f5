/*
 * Tests two things a frame may reuse from the frame before, the draw list with its order and the
 * pointer's hit, by comparing results and reading counters. The first class builds one scene in
 * its constructor, runs frames through a TestHost, and matches the host's draw list against one
 * that DrawListBuilder makes on the spot. The second rests a scripted pointer on a box and reads
 * the box's event log. The counters walks, gathers and casts are static and run on from test to
 * test, so a test reads them first and then asserts on the difference.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Particles;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.UI.Graphics;
using Engine.Tests.UI.Interaction;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Render;

/// <summary>
/// A frame hands back the draw list, the drawing order and the pointer's ray cast of the frame
/// before while nothing in the scenes changed, and builds them anew after any change that shows.
/// The oracle is a list built from scratch for the same frame.
/// </summary>
public sealed class KeptFrameTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// scene object is made.
    /// </summary>
    private readonly TestHost _t = new();
    private readonly Camera _camera;
    private readonly Canvas _canvas, _nested;
    private readonly Image _a, _b, _c, _faded, _masked;
    private readonly GameObject _holder;
    private readonly CanvasGroup _group;
    private readonly Shadow _shadow;
    private readonly Mask _mask;
    private readonly RectMask2D _clip;
    private readonly Text _label;
    private readonly SpriteRenderer _sprite;
    /// <summary>
    /// Held here so that the "material colour" case can write to the material without touching the
    /// Image that uses it.
    /// </summary>
    private readonly Material _material = new();

    /// <summary>
    /// xUnit makes a new instance for each case, so each change starts from this scene and not from
    /// one that another case has altered.
    /// </summary>
    public KeptFrameTests()
    {
        _camera = UiFixture.MakeCamera("camera", 0, CameraClearFlags.SolidColor);
        _canvas = UiFixture.CameraCanvas(_camera, "canvas");
        // Parent of a and b. The "parent moved" case shifts it, which must move both on screen
        // although neither one's own transform is written.
        _holder = UiFixture.Node(_canvas.transform, "holder");
        _a = UiFixture.Tagged(_holder.transform, "a", 1, new Vector2(80, 80), new Vector2(-100, 0));
        _a.sprite = UiFixture.SolidSprite(8, 8);
        _a.material = _material;
        _b = UiFixture.Tagged(_holder.transform, "b", 2, new Vector2(80, 80), new Vector2(-60, 20));
        _shadow = _b.gameObject.AddComponent<Shadow>();
        _c = UiFixture.Tagged(_canvas.transform, "c", 3, new Vector2(80, 80), new Vector2(-80, 10));
        // The nested canvas sorts by its own order, 5 here and -5 in the "nested canvas order"
        // case, so c crosses from one side of order 0 to the other. The world sprite does the same
        // with 10 and -10.
        _nested = _c.gameObject.AddComponent<Canvas>();
        _nested.overrideSorting = true;
        _nested.sortingOrder = 5;
        _faded = UiFixture.Tagged(_canvas.transform, "faded", 4, new Vector2(60, 60), new Vector2(100, 100));
        _group = _faded.gameObject.AddComponent<CanvasGroup>();
        _masked = UiFixture.Tagged(_canvas.transform, "mask", 5, new Vector2(100, 100), new Vector2(0, -200));
        _mask = _masked.gameObject.AddComponent<Mask>();
        // 150 wide inside a mask 100 wide, so the mask has something to cut off.
        UiFixture.Tagged(_masked.transform, "inside", 6, new Vector2(150, 50));
        var clipped = UiFixture.Tagged(_canvas.transform, "clip", 7, new Vector2(100, 100), new Vector2(150, -200));
        _clip = clipped.gameObject.AddComponent<RectMask2D>();
        UiFixture.Tagged(clipped.transform, "clipped", 8, new Vector2(90, 90), new Vector2(40, 0));
        _label = GameObject.CreateUI("label", _canvas.transform).AddComponent<Text>();
        _label.rectTransform.sizeDelta = new Vector2(300, 60);
        // When LoadFont gives null, a Font made from no bytes takes its place, so the label has a
        // font object either way.
        _label.font = UiFixture.LoadFont(UiFixture.LatinFontPath) ?? new Font("stand-in", Array.Empty<byte>());
        _label.fontSize = 30;
        _label.text = "Score 10";
        var world = new GameObject("world sprite");
        _sprite = world.AddComponent<SpriteRenderer>();
        _sprite.sprite = UiFixture.SolidSprite(10, 10);
        _sprite.sortingOrder = 10;
        // The reports are static; one left by an earlier test would break the Assert.Empty below.
        KeptFrameCheck.ClearReports();
    }

    /// <summary>
    /// The switch and the reports outlive this instance, so both are put back here. Otherwise the
    /// check would stay on for whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        KeptFrameCheck.enabled = false;
        KeptFrameCheck.ClearReports();
        _t.Dispose();
    }

    /// <summary>
    /// Each name must have a case in Change. A new kind of change needs an entry in both places.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "colour", "sprite", "fill", "material colour", "text", "moved", "resized", "scaled", "turned", "parent moved",
        "deactivated", "disabled", "destroyed", "created", "copied", "sibling order", "reparented", "nested canvas order",
        "group alpha", "shadow offset", "mask graphic hidden", "clip padding", "world sprite colour", "world sprite order",
        "camera background", "camera size", "camera culling", "screen size",
    };

    /// <summary>
    /// Makes one change through the public setters and runs no frame itself; the caller does that,
    /// so the change is seen by exactly one frame before the lists are compared.
    /// </summary>
    private void Change(string change)
    {
        switch (change)
        {
            case "colour": _a.color = new Color32(1, 200, 0, 255); break;
            // Swaps the sprite and the image type together, so this one case covers both setters.
            case "sprite": _a.sprite = UiFixture.SolidSprite(4, 4, new Vector4(1, 1, 1, 1)); _a.type = Image.Type.Sliced; break;
            case "fill": _a.type = Image.Type.Filled; _a.fillAmount = 0.25f; break;
            // Nothing is written to the Image here. The change has to be noticed through the
            // material it refers to.
            case "material colour": _material.color = new Color(0.5f, 0.5f, 0.5f, 1f); break;
            case "text": _label.text = "Score 20"; break;
            case "moved": _a.rectTransform.anchoredPosition += new Vector2(7, 0); break;
            case "resized": _a.rectTransform.sizeDelta = new Vector2(90, 40); break;
            case "scaled": _a.transform.localScale = new Vector3(2, 2, 1); break;
            case "turned": _a.transform.localEulerAngles = new Vector3(0, 0, 30); break;
            case "parent moved": _holder.transform.localPosition += new Vector3(0, 15, 0); break;
            case "deactivated": _b.gameObject.SetActive(false); break;
            case "disabled": _b.enabled = false; break;
            case "destroyed": EngineObject.DestroyImmediate(_b.gameObject); break;
            case "created": UiFixture.Tagged(_canvas.transform, "new", 9, new Vector2(20, 20)); break;
            // The copy takes b's Shadow with it and hangs under the canvas, not under the holder.
            case "copied": EngineObject.Instantiate(_b.gameObject, _canvas.transform); break;
            case "sibling order": _a.transform.SetAsLastSibling(); break;
            case "reparented": _a.transform.SetParent(_canvas.transform, false); break;
            case "nested canvas order": _nested.sortingOrder = -5; break;
            case "group alpha": _group.alpha = 0.5f; break;
            case "shadow offset": _shadow.effectDistance = new Vector2(6, -6); break;
            case "mask graphic hidden": _mask.showMaskGraphic = false; break;
            case "clip padding": _clip.padding = new Vector4(30, 0, 0, 0); break;
            case "world sprite colour": _sprite.color = new Color(0f, 1f, 0f, 1f); break;
            case "world sprite order": _sprite.sortingOrder = -10; break;
            case "camera background": _camera.backgroundColor = new Color(1f, 0f, 0f, 1f); break;
            case "camera size": _camera.orthographicSize = 3f; break;
            case "camera culling": _camera.cullingMask = 0; break;
            // Changes the window and no scene object, so the frame has to notice the new size by
            // itself.
            case "screen size": _t.window.screenSize = new Vector2Int(480, 800); break;
            // A name without a case stops the test here, with the name in the message.
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>A list built from scratch for the scenes as they are now.</summary>
    private DrawList BuiltAnew()
    {
        // A new list knows nothing of the window, so the size is copied from the host's list
        // before Build runs. With another size the two lists could differ for a reason that has
        // nothing to do with reuse.
        var list = new DrawList { screenWidth = _t.host.drawList.screenWidth, screenHeight = _t.host.drawList.screenHeight };
        DrawListBuilder.Build(list);
        return list;
    }

    /// <summary>A copy of <see cref="BuiltAnew"/>, to match the frame's list against.</summary>
    private DrawListSnapshot Fresh()
    {
        var copy = new DrawListSnapshot();
        copy.Take(BuiltAnew());
        return copy;
    }

    /// <summary>
    /// The two assertions work as a pair. The first shows that the change altered the list, so a
    /// stale list cannot pass the second by chance. For "colour", the list from before holds a's
    /// old colour, while the host's list and the fresh one must both hold the new one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_that_shows_is_drawn_the_next_frame(string change)
    {
        _t.Frames(3);
        // A snapshot is taken because the host's list is read again after the next frame, and the
        // old content is needed for comparison.
        var before = new DrawListSnapshot();
        before.Take(_t.host.drawList);

        Change(change);
        _t.Frames(1);

        Assert.False(before.Matches(_t.host.drawList), $"'{change}' does not show in the list; the case proves nothing");
        Assert.True(Fresh().Matches(_t.host.drawList), $"after '{change}' the frame drew a list kept from before");
    }

    /// <summary>
    /// Writes the private field _color by reflection, so the color setter does not run. If that
    /// field is renamed, GetField gives null and the test ends in an exception.
    /// </summary>
    [Fact]
    public void The_check_reports_a_change_that_moved_no_counter_and_draws_what_is_true()
    {
        KeptFrameCheck.enabled = true;
        _t.Frames(3);
        Assert.Empty(KeptFrameCheck.reports);

        // Behind the setters' back, as a forgotten counter would leave it.
        typeof(Graphic).GetField("_color", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(_a, new Color(0f, 1f, 0f, 1f));
        _t.Frames(1);

        // One stale frame gives exactly one report. The last assertion shows that the frame still
        // drew the true colour, so the check corrects the list as well as reporting it.
        var report = Assert.Single(KeptFrameCheck.reports);
        Assert.Contains("draw command", report);
        Assert.True(Fresh().Matches(_t.host.drawList));
    }

    /// <summary>A quad of the list's last texture, as a GUI drawn on top might add; it would merge into that command.</summary>
    private static void DrawOnTop(DrawList list)
    {
        // Needs a list with at least one command; the index throws on an empty one. Texture, blend
        // and stencil are copied from that command because a difference in them could keep the
        // quad from merging.
        var last = list.commands[^1];
        list.AddQuad(last.texture, new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10), new Vector2(0, 10),
            Vector2.Zero, Vector2.One, new Color32(9, 9, 9, 255), last.blend, last.stencil);
    }

    [Fact]
    public void What_is_drawn_on_top_of_a_kept_list_never_changes_the_list_the_next_frame_gets_back()
    {
        // Runs in each frame's overlay phase and writes straight into the host's list, the same
        // one that later frames may get back.
        _t.host.loop.Add(FramePhase.Overlay, () => DrawOnTop(_t.host.drawList));
        _t.Frames(2);
        Assert.Equal(DrawCommandKind.Triangles, BuiltAnew().commands[^1].kind); // so that the quad on top could merge into it
        for (int i = 0; i < 4; i++)
        {
            // Read again in each pass, because BuiltAnew further down calls DrawListBuilder.Build
            // too and may move the counter.
            long walks = DrawListBuilder.walks;
            _t.Frames(1);
            Assert.Equal(walks, DrawListBuilder.walks);
            // The expected list is a fresh one plus a single quad. The overlay has run at least
            // three times by now, so quads left in the kept list would add up and the match would
            // fail.
            var expected = BuiltAnew();
            DrawOnTop(expected);
            var copy = new DrawListSnapshot();
            copy.Take(expected);
            Assert.True(copy.Matches(_t.host.drawList), $"frame {i}: the list drawn on top of went into the next frame");
        }
    }

    [Fact]
    public void A_scene_at_rest_is_walked_once_and_a_change_walks_only_what_it_needs()
    {
        // The first frames build the list and the order; the counters are read once the scene has
        // settled.
        _t.Frames(3);
        long walks = DrawListBuilder.walks, gathers = DrawOrder.gathers;
        _t.Frames(20);
        Assert.Equal(walks, DrawListBuilder.walks);
        Assert.Equal(gathers, DrawOrder.gathers);

        // A new colour changes what is drawn, not the order: the list is built, the order kept.
        _a.color = new Color32(1, 50, 50, 255);
        _t.Frames(1);
        // Counts are relative to the reading after the first three frames: one walk for the
        // colour, and later two walks and one gather once b is hidden.
        Assert.Equal(walks + 1, DrawListBuilder.walks);
        Assert.Equal(gathers, DrawOrder.gathers);

        // Writing the value a property already has changes nothing.
        _a.color = new Color32(1, 50, 50, 255);
        _a.rectTransform.anchoredPosition = _a.rectTransform.anchoredPosition;
        _t.Frames(1);
        Assert.Equal(walks + 1, DrawListBuilder.walks);

        // Hiding an object takes it out of the drawing order, so this change costs a gather as
        // well as a walk.
        _b.gameObject.SetActive(false);
        _t.Frames(1);
        Assert.Equal(walks + 2, DrawListBuilder.walks);
        Assert.Equal(gathers + 1, DrawOrder.gathers);
    }

    [Fact]
    public void Live_particles_are_drawn_anew_every_frame_until_they_are_gone()
    {
        // Emission lasts 0.2 s and a particle lives 0.3 s, so the last one is gone after about 0.2
        // + 0.3 = 0.5 s. At 50 a second, that makes around ten particles.
        var go = new GameObject("sparks");
        var particles = go.AddComponent<ParticleSystem>();
        particles.main.duration = 0.2f;
        particles.main.looping = false;
        particles.main.startLifetime = 0.3f;
        particles.emission.rateOverTime = 50f;
        particles.Play();
        _t.Frames(2);
        for (int i = 0; i < 10; i++)
        {
            // Exactly one more walk per frame: the list is rebuilt while particles live, but not
            // twice in the same frame.
            long walks = DrawListBuilder.walks;
            _t.Frames(1);
            Assert.Equal(walks + 1, DrawListBuilder.walks);
        }
        Assert.True(Fresh().Matches(_t.host.drawList));

        _t.Frames(60); // the burst's half second has long passed
        Assert.Equal(0, particles.particleCount);
        // Read after the particle count has reached zero. From here the scene is at rest again,
        // and five more frames must not add a walk.
        long rested = DrawListBuilder.walks;
        _t.Frames(5);
        Assert.Equal(rested, DrawListBuilder.walks);
        Assert.True(Fresh().Matches(_t.host.drawList));
    }
}

/// <summary>A pointer resting over the screen keeps its last hit only while nothing under it changes.</summary>
public sealed class KeptPointerTests : IDisposable
{
    private readonly TestHost _t = new();
    /// <summary>
    /// The recorder on the box appends to this same list, so the assertions read events such as
    /// "enter:box" in the order they came.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly Image _box;

    public KeptPointerTests()
    {
        var canvas = Ui.Canvas();
        _box = Ui.Box(canvas.transform, "box", Vector2.Zero, new Vector2(100, 100));
        _box.gameObject.AddComponent<EventRecorder>().log = _log;
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_resting_pointer_is_not_cast_again_until_the_scene_changes()
    {
        _t.Script($"0 move {Ui.AtCanvas(0, 0)}");
        _t.Frames(3);
        Assert.Equal(new[] { "enter:box" }, _log);
        // Read after the pointer has entered the box, so the first cast is already counted and ten
        // idle frames must add none.
        long casts = UIRaycaster.casts;
        _t.Frames(10);
        Assert.Equal(casts, UIRaycaster.casts);

        // The box slides away from under the still pointer, and comes back.
        _box.rectTransform.anchoredPosition = new Vector2(300, 0);
        // The pointer gets no new input here. The exit can come only from noticing that the box,
        // 100 wide, now sits 300 units away.
        _t.Frames(1);
        Assert.Equal(new[] { "enter:box", "exit:box" }, _log);
        _box.rectTransform.anchoredPosition = Vector2.Zero;
        _t.Frames(1);
        Assert.Equal(new[] { "enter:box", "exit:box", "enter:box" }, _log);

        // Hidden and shown again under the pointer (a hidden object hears nothing, so no exit).
        _box.gameObject.SetActive(false);
        _t.Frames(1);
        _box.gameObject.SetActive(true);
        _t.Frames(1);
        // The fourth entry is a second enter with no exit between, since hiding the box logged
        // nothing.
        Assert.Equal(new[] { "enter:box", "exit:box", "enter:box", "enter:box" }, _log);
    }

    [Fact]
    public void A_click_on_a_resting_pointer_is_always_cast()
    {
        _t.Script($"0 move {Ui.AtCanvas(0, 0)}");
        _t.Frames(3);
        // With the box no longer a target, this frame leaves the resting pointer with nothing
        // under it. The target is switched back on just before the click, so a hit kept from this
        // frame would miss the box.
        _box.raycastTarget = false;
        _t.Frames(1);
        long casts = UIRaycaster.casts;
        _box.raycastTarget = true;
        // Drops the earlier enter and exit events, so that the log holds just what follows from
        // here.
        _log.Clear();
        _t.Script($"0 click {Ui.AtCanvas(0, 0)}");
        _t.Frames(3);
        Assert.True(UIRaycaster.casts > casts);
        Assert.Contains("click:box", _log);
    }
}
