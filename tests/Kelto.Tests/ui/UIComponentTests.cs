/*
 * Exercises three UI building blocks: the collector that puts atlas sprites back on images,
 * renderers and buttons, the component that borrows an instance from the component pool, and the
 * pointer event listener. Each test makes its own UIFixture first, because the pools and the fake
 * loader belong to it, and disposes it at the end. The pool test also relies on order: the asset
 * is requested, then delivered, and only then can a component take an instance.
 */
using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Kelto.Tests;

public class UIComponentTests
{
    private static readonly string ItemPath = UIFixture.PathOf("uicomponents/item.prefab");

    [Fact]
    public void Recovering_sprites_sets_the_named_ones_and_leaves_the_rest_as_they_were()
    {
        using var f = new UIFixture();
        var atlas = UIFixture.MakeAtlas("a", "star", "hover", "down");
        var go = GameObject.CreateUI("item");
        var collector = go.AddComponent<VSpriteAtlasCollector>();
        var found = GameObject.CreateUI("found", go.transform).AddComponent<Image>();
        var missing = GameObject.CreateUI("missing", go.transform).AddComponent<Image>();
        var keep = Sprite.Create(new Texture2D(2, 2), "keep");
        missing.sprite = keep;
        var renderer = new GameObject("renderer").AddComponent<SpriteRenderer>();
        var full = GameObject.CreateUI("full", go.transform).AddComponent<Button>();
        var bare = GameObject.CreateUI("bare", go.transform).AddComponent<Button>();
        bare.spriteState = new SpriteState { pressedSprite = keep };
        collector.images.AddRange(new[] { found, missing });
        collector.imageSpriteNames.AddRange(new[] { "star", "gone" });
        collector.spRenderers.Add(renderer);
        collector.spriteRendererSpriteNames.Add("star");
        collector.buttons.AddRange(new[] { full, bare });
        // Each button takes three names in the order highlighted, pressed, disabled, so full reads
        // entries 0 to 2 and bare reads 3 to 5. An empty name clears its slot: bare starts with
        // keep as its pressed sprite and must end with null. An image differs, as a name the atlas
        // lacks ("gone") leaves its sprite alone.
        collector.buttonSpriteNames.AddRange(new[] { "hover", "", "down", "", "", "" });

        // Without an atlas the call must return quietly and set nothing on the image.
        collector.RecoverSprites(null);
        Assert.Null(found.sprite);

        collector.RecoverSprites(atlas);
        Assert.Equal("star", found.sprite.name);
        Assert.Same(keep, missing.sprite);
        Assert.Equal("star", renderer.sprite.name);
        Assert.Equal("hover", full.spriteState.highlightedSprite.name);
        Assert.Null(full.spriteState.pressedSprite);
        Assert.Equal("down", full.spriteState.disabledSprite.name);
        Assert.Null(bare.spriteState.pressedSprite);
        Assert.Null(bare.spriteState.highlightedSprite);
    }

    [Fact]
    public void A_pooled_component_takes_a_loaded_instance_under_its_parent_and_gives_it_back_when_destroyed()
    {
        using var f = new UIFixture();
        var pool = f.Pool<VComponentPool>();
        var parent = GameObject.CreateUI("list");
        parent.layer = VDefine.Layer_UI;

        // The template has not been delivered yet, so the component stays without an object, and
        // destroying it in that state must not throw.
        var early = new VPoolUIComponent(ItemPath, parent.transform);
        Assert.Null(early.gameobject);
        Assert.Null(early.transform);
        early.DoDestroy();

        pool.GetAsset(ItemPath, null);
        var template = GameObject.CreateDetached("item", true);
        template.AddComponent<VView>();
        // The child carries no UI layer of its own. Finding Layer_UI on it later shows that the
        // parent's layer is applied to descendants as well as to the root.
        GameObject.CreateDetached("icon", true).transform.SetParent(template.transform, false);
        f.loader.Deliver(ItemPath, template);

        var item = new VPoolUIComponent(ItemPath, parent.transform);
        Assert.NotNull(item.gameobject);
        Assert.Same(parent.transform, item.transform.parent);
        Assert.Equal(VDefine.Layer_UI, item.gameobject.transform.GetChild(0).gameObject.layer);
        Assert.NotNull(item.GetView<VView>());
        Assert.True(item.gameobject.activeSelf);
        Assert.Equal(1, pool.GetUsingInstanceCount(ItemPath));

        // Destroying the component returns its instance to the pool: the count moves from using to
        // idle, 1 and 0 becoming 0 and 1.
        item.DoDestroy();
        Assert.Equal(0, pool.GetUsingInstanceCount(ItemPath));
        Assert.Equal(1, pool.GetIdleInstanceCount(ItemPath));
    }

    [Fact]
    public void The_event_listener_is_added_once_and_passes_its_object_to_every_handler()
    {
        using var f = new UIFixture();
        var go = GameObject.CreateUI("target");
        var listener = VEventTriggerListener.Get(go);
        Assert.Same(listener, VEventTriggerListener.Get(go));
        var heard = new List<string>();
        listener.onClick += o => heard.Add("click:" + o.name);
        listener.onClick += o => heard.Add("again");
        listener.onDown += o => heard.Add("down");
        // Null event data will do here, since handlers receive the listener's own object and not
        // the event.
        listener.OnPointerClick(null);
        listener.OnPointerDown(null);
        // No handler is attached for up, so raising it must do nothing and the list keeps its
        // three entries.
        listener.OnPointerUp(null);
        Assert.Equal(new[] { "click:target", "again", "down" }, heard);
        Assert.Null(VEventTriggerListener.Get(null));
    }
}
