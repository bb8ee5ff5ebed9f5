/*
 * Checks object templates: JSON is parsed into an ObjectTemplate, and Instantiate builds a tree of
 * game objects from it with component values, assets and references filled in. The tests around
 * the SHOP template compare a built copy with the JSON member by member, while the others feed in
 * faulty JSON or missing assets and read the captured error log. The constructor registers the
 * test components and puts a small texture and atlas into AssetStore, which the templates name by
 * path. Probe records in a static list which objects have woken, so each test starts by clearing
 * it through TestComponents.Register.
 */
using System.Numerics;
using ContentBuilder.Art;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Assets;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time assets
    /// are added to the store.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly MemoryLogSink _log = new();

    public TemplateTests()
    {
        Log.AddSink(_log);
        TestComponents.Register();
        // Four bytes for each of 8 by 4 pixels; the content does not matter here, only that the
        // image decodes.
        var rgba = new byte[8 * 4 * 4];
        AssetStore.AddBytes("ui/main.png", PngEncoder.Encode(8, 4, rgba));
        // The atlas names its texture as "main.png", yet the store holds it as "ui/main.png", so
        // the name is taken relative to the atlas's own folder.
        AssetStore.AddBytes("ui/main.atlas.json", """{"texture": "main.png", "sprites": [{"name": "coin", "x": 0, "y": 0, "w": 4, "h": 4}]}"""u8.ToArray());
    }

    public void Dispose()
    {
        // Log is static, so a sink left behind would go on collecting messages from later tests.
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>
    /// Sets one Probe member of each supported kind, so a new kind of value belongs here as well.
    /// Reference paths start below the root: "list/item" is a grandchild, "" is the root, and
    /// "shop" reaches the root by its name. The inactive item holds a second Probe that points back
    /// to the root, which makes the references circular and shows that they cannot be resolved in
    /// plain creation order.
    /// </summary>
    private const string SHOP = """
        {
          "name": "shop",
          "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
          "components": [
            {"type": "Probe", "count": 3, "speed": 2.5, "label": "root", "flag": true, "mode": "Running",
             "offset": [4, -8], "spin": [0, 0, 45], "tint": "#FF800040", "shade": [0.0, 1.0, 0.5], "area": [1, 2, 30, 40],
             "steps": [1, 2, 3], "words": ["a", "b"], "ratio": 0.25, "_hidden": 11,
             "settings": {"level": 4, "glow": [1, 0, 0, 0.5], "tags": ["hot"]},
             "icon": {"sprite": "ui/main.atlas.json#coin"}, "picture": {"asset": "ui/main.png"},
             "peer": {"ref": "list/item"}, "target": {"ref": "list"}, "anchor": {"ref": "world"},
             "frame": {"ref": "list", "component": "RectTransform"}, "others": [{"ref": "list/item"}, {"ref": ""}]}
          ],
          "children": [
            {"name": "list", "rect": {"anchoredPosition": [10, -20], "sizeDelta": [300, 400], "pivot": [0, 1]},
             "children": [
               {"name": "item", "active": false, "layer": 5, "tag": "Item",
                "components": [{"type": "Probe", "count": 7, "mode": 2, "peer": {"ref": "shop"}}]}
             ]},
            {"name": "world", "transform": {"localPosition": [1, 2, 3], "localScale": [2, 2, 1], "localEulerAngles": [0, 0, 90]}}
          ]
        }
        """;

    [Fact]
    public void Builds_the_tree_with_rectangles_transforms_and_component_values()
    {
        var template = ObjectTemplate.Parse("ui/shop.template.json", SHOP);
        var root = template.Instantiate();

        Assert.Equal("shop", root.name);
        // Without a parent argument the copy becomes a root of the active scene.
        Assert.Contains(root, SceneManager.activeScene.GetRootGameObjects());
        Assert.Equal((Vector2.Zero, Vector2.One), (root.rectTransform.anchorMin, root.rectTransform.anchorMax));

        var list = root.transform.Find("list") as RectTransform;
        Assert.NotNull(list);
        Assert.Equal((new Vector2(10, -20), new Vector2(300, 400), new Vector2(0, 1)), (list.anchoredPosition, list.sizeDelta, list.pivot));

        var item = root.transform.Find("list/item").gameObject;
        Assert.IsType<RectTransform>(item.transform); // a child of a UI object is a UI object
        Assert.False(item.activeSelf);
        Assert.Equal((5, "Item"), (item.layer, item.tag));

        var world = root.transform.Find("world");
        // Its "transform" entry asks for a plain Transform and wins over the rule that gives
        // children of UI objects a RectTransform.
        Assert.IsNotType<RectTransform>(world);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 1), new Vector3(0, 0, 90)), (world.localPosition, world.localScale, world.localEulerAngles));

        var probe = root.GetComponent<Probe>();
        Assert.Equal((3, 2.5f, "root", true, ProbeMode.Running), (probe.count, probe.speed, probe.label, probe.flag, probe.mode));
        Assert.Equal((new Vector2(4, -8), new Vector3(0, 0, 45)), (probe.offset, probe.spin));
        // The hex digits are read as red, green, blue, alpha: FF, 80, 00, 40 are 255, 128, 0, 64.
        Assert.Equal(new Color32(255, 128, 0, 64), (Color32)probe.tint);
        // The array form uses fractions of one: 0.5 becomes 127.5 and rounds to 128, and the
        // omitted alpha counts as opaque.
        Assert.Equal(new Color32(0, 255, 128, 255), probe.shade);
        Assert.Equal(new Rect(1, 2, 30, 40), probe.area);
        Assert.Equal(new[] { 1, 2, 3 }, probe.steps);
        Assert.Equal(new[] { "a", "b" }, probe.words);
        // ratio is a property and _hidden a private field marked SerializeField; a template can
        // set both.
        Assert.Equal((0.25, 11), (probe.ratio, probe.hidden));
        Assert.Equal((4, new Color(1, 0, 0, 0.5f)), (probe.settings.level, probe.settings.glow));
        Assert.Equal(new[] { "hot" }, probe.settings.tags);
        // The item gives its mode as the number 2, which is Done because the enum counts from
        // zero.
        Assert.Equal(ProbeMode.Done, item.GetComponent<Probe>().mode);
    }

    [Fact]
    public void Assets_and_references_inside_the_template_are_resolved_per_copy()
    {
        var template = ObjectTemplate.Parse("ui/shop.template.json", SHOP);
        var first = template.Instantiate();
        var second = template.Instantiate();

        var probe = first.GetComponent<Probe>();
        var item = first.transform.Find("list/item").gameObject;
        // Same, not merely equal: the store hands out one shared instance per path, and copies
        // refer to it instead of loading their own.
        Assert.Same(AssetStore.Load<Sprite>("ui/main.atlas.json#coin"), probe.icon);
        Assert.Same(AssetStore.Load<Texture2D>("ui/main.png"), probe.picture);
        // The JSON names only an object; the type of the field decides that its Probe component is
        // taken, just as target receives the GameObject and anchor the Transform.
        Assert.Same(item.GetComponent<Probe>(), probe.peer);
        Assert.Same(first.transform.Find("list").gameObject, probe.target);
        Assert.Same(first.transform.Find("world"), probe.anchor);
        Assert.Same(first.transform.Find("list"), probe.frame);
        // The second entry has an empty path and so yields the root's own Probe.
        Assert.Equal(new[] { item.GetComponent<Probe>(), probe }, probe.others);
        Assert.Same(probe, item.GetComponent<Probe>().peer);

        // The second copy points into itself and owns its own lists.
        var other = second.GetComponent<Probe>();
        Assert.NotSame(first, second);
        Assert.Same(second.transform.Find("list/item").GetComponent<Probe>(), other.peer);
        // If the copies shared a list, a change made through one would show up in the other.
        Assert.NotSame(probe.steps, other.steps);
        Assert.NotSame(probe.words, other.words);
    }

    [Fact]
    public void Hooks_run_after_every_value_and_reference_is_set_and_the_copy_is_placed()
    {
        var parent = GameObject.CreateUI("canvas");
        var template = ObjectTemplate.Parse("ui/shop.template.json", SHOP);

        var root = template.Instantiate(parent.transform);

        Assert.Same(parent.transform, root.transform.parent);
        // The parts are count, label, peer, icon and whether a scene was set. A hook that ran
        // earlier would have recorded "-" for the peer or the icon.
        Assert.Equal("3|root|item|coin|True", root.GetComponent<Probe>().seenAtAwake);
        // The inactive item has not woken; it will when it is shown.
        Assert.Equal(new[] { "shop" }, Probe.awakened);
        var item = root.transform.Find("list/item").gameObject;
        item.SetActive(true);
        // Count 7, no label, the root as peer and no icon: values set at build time are still
        // there when a late Awake runs.
        Assert.Equal("7||shop|-|True", item.GetComponent<Probe>().seenAtAwake);
    }

    /// <summary>
    /// Each case pairs a faulty template with text its error must contain. Positions count from 1
    /// and point at the offending value, not its key: in the 'cout' case the key starts at column
    /// 48, but the error reports 56, where the 3 stands. Inside an array the position is that of
    /// the bad element, as with the "2" in steps at column 61. Malformed JSON is reported where the
    /// unexpected character begins.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "a", "components": [{"type": "Sparkle"}]}""", "(line 1, column 39): unknown component type 'Sparkle'")]
    // A real engine type that was never registered is refused like any other name.
    [InlineData("""{"name": "a", "components": [{"type": "Transform"}]}""", "(line 1, column 39): unknown component type 'Transform'")]
    [InlineData("""{"name": "a", "components": [{"type": "Probe", "cout": 3}]}""", "(line 1, column 56): Probe has no field or property 'cout'")]
    [InlineData("""{"name": "a", "components": [{"type": "Probe", "fixedThing": 3}]}""", "Probe has no field or property 'fixedThing'")]
    [InlineData("""{"name": "a", "components": [{"type": "Probe", "count": "three"}]}""", "(line 1, column 57): Probe.count: expected a whole number (int), found the string \"three\"")]
    [InlineData("""{"name": "a", "components": [{"type": "Probe", "count": 2.5}]}""", "Probe.count: expected a whole number (int), found the number 2.5")]
    [InlineData("""{"name": "a", "components": [{"type": "Probe", "mode": "Flying"}]}""", "Probe.mode: 'Flying' is not a value of ProbeMode (one of: Idle, Running, Done)")]
    [InlineData("""{"name": "a", "components": [{"type": "Probe", "offset": [1]}]}""", "Probe.offset: expected Vector2 as an array of 2 numbers, found an array")]
    [InlineData("""{"name": "a", "components": [{"type": "Probe", "tint": "#GG0000"}]}""", "Probe.tint: '#GG0000' is not a colour")]
    [InlineData("""{"name": "a", "components": [{"type": "Probe", "steps": [1, "2"]}]}""", "(line 1, column 61): Probe.steps: expected a whole number (int), found the string \"2\"")]
    [InlineData("""{"name": "a", "components": [{"type": "Probe", "icon": "ui/main.png"}]}""", "Probe.icon: expected an asset reference")]
    [InlineData("""{"name": "a", "components": [{"type": "Probe", "peer": {"ref": "nowhere"}}]}""", "(line 1, column 56): Probe.peer: reference 'nowhere' names no object of this template")]
    [InlineData("""{"name": "a", "components": [{"type": "Probe", "peer": {"ref": "", "component": "Camera"}}]}""", "object '' has no Camera")]
    [InlineData("""{"name": "a", "components": [{"type": "Probe", "anchor": {"ref": "", "component": "RectTransform"}}]}""", "object '' has no RectTransform")]
    [InlineData("""{"name": "a", "components": [{"type": "Probe", "settings": {"levle": 1}}]}""", "Probe.settings: ProbeSettings has no field or property 'levle'")]
    [InlineData("""{"name": "a", "components": [{"type": "Probe", "settings": 3}]}""", "Probe.settings: expected ProbeSettings as an object of its members, found the number 3")]
    [InlineData("""{"name": "a", "childs": []}""", "(line 1, column 25): an object has no setting 'childs'")]
    [InlineData("""{"name": "a", "rect": {"anchoredPos": [0, 0]}}""", "RectTransform has no field or property 'anchoredPos'")]
    [InlineData("{\n  \"name\": \"a\",\n  \"children\": [{\"name\": \"b\"} {\"name\": \"c\"}]\n}", "Template 'ui/bad.template.json': malformed JSON at line 3, column 30: expected ',' or ']'")]
    [InlineData("{\n  \"name\": \"a\"\n  \"active\": true\n}", "malformed JSON at line 3, column 3: expected ',' or '}'")]
    public void Mistakes_name_the_template_the_type_or_field_and_the_position(string json, string expected)
    {
        var template = ObjectTemplate.Parse("ui/bad.template.json", json);

        // Parse reports a mistake through the log and a null result, not an exception. Bad
        // references are caught here as well, before any object is built.
        Assert.Null(template);
        // Single also demands that one mistake gives one error, with no follow-up messages.
        var error = Assert.Single(_log.lines, l => l.level == LogLevel.Error).message;
        Assert.StartsWith("Template 'ui/bad.template.json'", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_copy_that_cannot_be_completed_leaves_nothing_behind()
    {
        // The file is sound, but the deepest object needs an asset that is not there.
        const string json = """
            {"name": "panel", "components": [{"type": "Probe", "count": 1}],
             "children": [{"name": "inner", "components": [{"type": "Probe", "picture": {"asset": "ui/none.png"}}]}]}
            """;
        var template = ObjectTemplate.Parse("ui/panel.template.json", json);
        // Parsing does not look for assets, so a missing one shows up only in Instantiate.
        Assert.NotNull(template);
        // Compared after the failure to prove that no half-built root stays in the scene.
        int rootsBefore = SceneManager.activeScene.rootCount;

        Assert.Null(template.Instantiate());

        Assert.Equal(rootsBefore, SceneManager.activeScene.rootCount);
        // The outer panel is active and its own Probe is sound, so an empty list shows that no
        // hook runs until the whole tree is complete.
        Assert.Empty(Probe.awakened);
        // The position is that of the picture value in the template text, so it has to be kept
        // from parsing until the copy is built.
        Assert.Contains(_log.lines, l => l.message.Contains("Template 'ui/panel.template.json' (line 2, column 77): Probe.picture: asset 'ui/none.png' (Texture2D) could not be loaded"));
        // Running frames catches a leftover object whose Awake was only postponed.
        _host.Frames(2);
        Assert.Empty(Probe.awakened);
    }

    [Fact]
    public void Templates_load_through_the_store_and_hand_back_the_root_component()
    {
        AssetStore.AddBytes("ui/shop.template.json", System.Text.Encoding.UTF8.GetBytes(SHOP));

        var template = AssetStore.Load<ObjectTemplate>("ui/shop.template.json");
        // The generic form returns the component of that type on the root, which saves the caller
        // a GetComponent.
        var probe = template.Instantiate<Probe>();

        Assert.Equal("shop", template.rootName);
        Assert.Equal(3, probe.count);
    }

    [Fact]
    public void Only_one_type_may_hold_a_name()
    {
        // The constructor has already registered this pair; repeating it is accepted because name
        // and type are the same.
        Assert.True(ComponentRegistry.Register<Probe>("Probe"));
        // Names are compared without regard to case, so "probe" is already taken by another type
        // and the call returns false.
        Assert.False(ComponentRegistry.Register<AssetHolder>("probe"));
        Assert.True(ComponentRegistry.TryGetType("PROBE", out var type));
        Assert.Equal(typeof(Probe), type);
        // TestComponents does not register this name; engine components are known without it.
        Assert.True(ComponentRegistry.TryGetType("CanvasGroup", out var engineType));
        Assert.Equal(typeof(Engine.UI.CanvasGroup), engineType);
    }
}
