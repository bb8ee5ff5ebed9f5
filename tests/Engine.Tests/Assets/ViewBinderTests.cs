/*
 * Checks ViewBinder, which fills the fields of a view component with objects and components found
 * by name in a built tree. A field name is read as object name, underscore, kind: points_probe
 * asks for the Probe on the object named "points". Most tests build the tree from a template, bind
 * a view on its root, then compare the fields with the tree and look for errors in the log. Kinds
 * come from the names in ComponentRegistry, so TestComponents.Register has to run before the first
 * binding.
 */
using ContentBuilder.Art;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Assets;

public sealed class ViewBinderTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// Carries two views on one root, so a test can bind the one that fits or the one that does
    /// not. "points" lies two levels down and "item" sits under an inactive panel, so a search of
    /// direct or active children alone would miss them.
    /// </summary>
    private const string PANEL = """
        {"name": "shop", "rect": {}, "components": [{"type": "ShopView"}, {"type": "BrokenView"}],
         "children": [
           {"name": "top", "children": [
             {"name": "points", "components": [{"type": "Probe", "count": 9}]},
             {"name": "title"}
           ]},
           {"name": "panel", "active": false, "children": [
             {"name": "item", "components": [{"type": "Probe", "count": 2}]}
           ]}
         ]}
        """;

    public ViewBinderTests()
    {
        Log.AddSink(_log);
        TestComponents.Register();
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    [Fact]
    public void Element_fields_bind_to_named_descendants_inactive_ones_included()
    {
        // Instantiating does not bind: the view's fields stay empty until Bind is called.
        var root = ObjectTemplate.Parse("ui/shop.template.json", PANEL).Instantiate();
        var view = root.GetComponent<ShopView>();

        Assert.True(ViewBinder.Bind(view, root, "ui/shop.template.json"));

        Assert.Equal(9, view.points_probe.count);
        // The field behind this property is private, so binding is not limited to public fields.
        Assert.Same(root.transform.Find("panel").gameObject, view.panel);
        // "title" has no rect entry; it gets its RectTransform from being below a UI object.
        Assert.Same(root.transform.Find("top/title"), view.title_recttransform);
        // The search includes the root itself, whose name is "shop".
        Assert.Same(root.transform, view.shop_transform);
        Assert.Equal(2, view.item_probe.count);
        // "thing" is no known kind and cachedTarget has no underscore, so both are passed over
        // without an error.
        Assert.Null(view.helper_thing);
        Assert.Null(view.cachedTarget);
        Assert.DoesNotContain(_log.lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Engine_components_come_from_their_registered_names_and_bind_by_kind()
    {
        AssetStore.AddBytes("ui/main.png", PngEncoder.Encode(8, 4, new byte[8 * 4 * 4]));
        AssetStore.AddBytes("ui/main.atlas.json", """{"texture": "main.png", "sprites": [{"name": "gem", "x": 0, "y": 0, "w": 4, "h": 4, "border": [1, 1, 1, 1]}]}"""u8.ToArray());
        const string json = """
            {"name": "dialog", "rect": {}, "components": [
               {"type": "Canvas", "sortingOrder": 3}, {"type": "CanvasGroup", "alpha": 0.5}, {"type": "DialogView"}],
             "children": [
               {"name": "bg", "components": [{"type": "RawImage", "texture": {"asset": "ui/main.png"}, "uvRect": [0, 0, 0.5, 1]}]},
               {"name": "icon", "components": [{"type": "Image", "sprite": {"sprite": "ui/main.atlas.json#gem"}, "@type": "Sliced", "color": "#00FF00"}]},
               {"name": "title", "components": [{"type": "Text", "text": "Shop", "fontSize": 48, "alignment": "MiddleCenter"}]},
               {"name": "ok", "components": [{"type": "Image"}, {"type": "Button", "interactable": false}]}
             ]}
            """;
        var root = ObjectTemplate.Parse("ui/dialog.template.json", json).Instantiate();
        var view = root.GetComponent<DialogView>();

        Assert.True(ViewBinder.Bind(view, root, "ui/dialog.template.json"));

        Assert.Equal(3, root.GetComponent<Canvas>().sortingOrder);
        Assert.Equal(0.5f, view.dialog_canvasgroup.alpha);
        Assert.Same(AssetStore.Load<Texture2D>("ui/main.png"), view.bg_rawimage.texture);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), view.bg_rawimage.uvRect);
        // The colour was given with six hex digits, so its alpha is full and it equals
        // Color.green.
        Assert.Equal(("gem", Image.Type.Sliced, Color.green), (view.icon_image.sprite.name, view.icon_image.type, view.icon_image.color));
        Assert.Equal(("Shop", 48, TextAnchor.MiddleCenter), (view.title_text.text, view.title_text.fontSize, view.title_text.alignment));
        // Button is a type from the engine with a default of its own, so the false here must come
        // from the template.
        Assert.False(view.ok_button.interactable);
        _host.Frames(2); // the built UI lays out and draws without complaint
        Assert.DoesNotContain(_log.lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_kind_registered_after_a_first_binding_binds_from_then_on()
    {
        var root = GameObject.CreateUI("root");
        var star = GameObject.CreateUI("star", root.transform);
        // AddComponent works from the C# type and needs no registered name; only the binder
        // depends on that.
        star.AddComponent<LateBadge>();
        var view = root.AddComponent<LateView>();
        // Succeeds although the field stays null, because a field of unknown kind is not counted
        // as missing.
        Assert.True(ViewBinder.Bind(view, root, "late"));
        Assert.Null(view.star_latebadge); // not an element field while "latebadge" means nothing

        ComponentRegistry.Register<LateBadge>("LateBadge");

        // The same view type is bound a second time, so whatever the first binding learned about
        // its fields must not outlive a new registration.
        Assert.True(ViewBinder.Bind(view, root, "late"));
        Assert.Same(star.GetComponent<LateBadge>(), view.star_latebadge);
    }

    [Fact]
    public void Missing_elements_are_load_errors_naming_the_template_field_and_what_is_missing()
    {
        // The template itself is valid; the faults lie only between BrokenView's fields and the
        // names in the tree.
        var root = ObjectTemplate.Parse("ui/shop.template.json", PANEL).Instantiate();
        var view = root.GetComponent<BrokenView>();

        Assert.False(ViewBinder.Bind(view, root, "ui/shop.template.json"));

        var errors = _log.lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToArray();
        // One error for each of two different faults: no object is called "missing", while "title"
        // exists but has no Camera. The binder goes on after the first, so both are reported in
        // one run.
        Assert.Equal(2, errors.Length);
        Assert.Contains(errors, e => e.StartsWith("Template 'ui/shop.template.json'") && e.Contains("field 'missing_probe'") && e.Contains("object named 'missing'"));
        Assert.Contains(errors, e => e.StartsWith("Template 'ui/shop.template.json'") && e.Contains("field 'title_camera'") && e.Contains("needs a Camera on object 'title'"));
        // What could be bound still is.
        Assert.Equal(9, view.points_probe.count);
    }
}
