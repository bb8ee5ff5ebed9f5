using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Json;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.Assets;

public enum ProbeMode { Idle, Running, Done }

/// <summary>A plain value of members, as a colour block or a particle module would be.</summary>
public struct ProbeSettings
{
    public int level;
    public Color glow;
    public List<string> tags;
}

/// <summary>A component with one member of every kind a template can set; records what it saw when it woke.</summary>
public sealed class Probe : Behaviour
{
    public static readonly List<string> awakened = new();

    public int count;
    public float speed;
    public string label;
    public bool flag;
    public ProbeMode mode;
    public Vector2 offset;
    public Vector3 spin;
    public Color tint;
    public Color32 shade;
    public Rect area;
    public List<int> steps;
    public string[] words;
    public Sprite icon;
    public Texture2D picture;
    public GameObject target;
    public Probe peer;
    public Transform anchor;
    public RectTransform frame;
    public List<Probe> others;
    public ProbeSettings settings;
#pragma warning disable CS0649 // set only by templates and the view binder
    [SerializeField] private int _hidden;
#pragma warning restore CS0649

    public double ratio { get; set; }

    public int fixedThing => 3;

    public int hidden => _hidden;

    /// <summary>What the members held when Awake ran, and whether the object was in a scene by then.</summary>
    public string seenAtAwake;

    protected internal override void Awake()
    {
        awakened.Add(name);
        seenAtAwake = $"{count}|{label}|{(peer != null ? peer.name : "-")}|{(icon != null ? icon.name : "-")}|{gameObject.scene != null}";
    }
}

/// <summary>Holds assets the way a drawing component would, for the unused-asset sweep.</summary>
public sealed class AssetHolder : Behaviour
{
    public Texture2D texture;
    public List<Sprite> sprites = new();
}

/// <summary>A view whose element fields follow the "object_kind" naming.</summary>
public sealed class ShopView : Behaviour
{
    public Probe points_probe;
#pragma warning disable CS0649
    private GameObject panel_gameobject;
#pragma warning restore CS0649
    public RectTransform title_recttransform;
    public Transform shop_transform;
    public Probe item_probe;
    // Not element fields: no known kind, no underscore, not an object.
    public GameObject helper_thing;
    public GameObject cachedTarget;
    public int max_count;

    public GameObject panel => panel_gameobject;
}

/// <summary>A view over the engine's own UI components.</summary>
public sealed class DialogView : Behaviour
{
    public Image icon_image;
    public Text title_text;
    public RawImage bg_rawimage;
    public Button ok_button;
    public CanvasGroup dialog_canvasgroup;
}

/// <summary>A component type the game registers only after some views were bound.</summary>
public sealed class LateBadge : Behaviour
{
}

/// <summary>A view with an element of that late kind.</summary>
public sealed class LateView : Behaviour
{
    public LateBadge star_latebadge;
}

/// <summary>A view whose elements the template lacks.</summary>
public sealed class BrokenView : Behaviour
{
    public Probe points_probe;
    public Probe missing_probe;
    public Camera title_camera;
}

internal static class TestComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<Probe>("Probe");
        ComponentRegistry.Register<AssetHolder>("AssetHolder");
        ComponentRegistry.Register<ShopView>("ShopView");
        ComponentRegistry.Register<BrokenView>("BrokenView");
        ComponentRegistry.Register<DialogView>("DialogView");
        Probe.awakened.Clear();
    }
}
