using Engine.Scene;
using Engine.UI;

namespace Engine.Render;

/// <summary>
/// One unit of drawing order: a root canvas, a nested canvas with its own sorting, or a sprite or
/// drawable outside every canvas. Inside a group elements follow the hierarchy.
/// </summary>
internal struct SortGroup
{
    /// <summary>Index of the drawing camera in <see cref="DrawOrder.cameras"/>; the camera count for overlays.</summary>
    public int cameraSlot;
    public int sortingOrder;
    /// <summary>Order of discovery in the hierarchy walk; breaks ties so the sort is stable.</summary>
    public int sequence;
    public Transform root;
    /// <summary>The group's canvas; null for a sprite or drawable outside canvases.</summary>
    public Canvas canvas;
    public Canvas rootCanvas;
    public Component drawable;
    public Camera camera;
    /// <summary>False for the repeats of a world-space group drawn by more than one camera (ray casts use the first only).</summary>
    public bool primary;
}

/// <summary>
/// The order in which the frame is drawn, shared by the draw-list builder and the ray caster so
/// that what is hit first is what is drawn last: cameras by depth, in each its groups by sorting
/// order then hierarchy, and overlay canvases after every camera. Root screen canvases are placed
/// for the frame while the groups are gathered.
/// </summary>
internal static class DrawOrder
{
    internal static readonly List<Camera> cameras = new();
    internal static readonly List<SortGroup> groups = new();
    private static int _sequence;

    private static readonly Comparison<SortGroup> _compare = static (a, b) =>
    {
        if (a.cameraSlot != b.cameraSlot) return a.cameraSlot < b.cameraSlot ? -1 : 1;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder ? -1 : 1;
        return a.sequence.CompareTo(b.sequence);
    };

    /// <summary>The slot of overlay groups: after every camera.</summary>
    internal static int overlaySlot => cameras.Count;

    internal static void Collect()
    {
        Camera.GetCamerasByDepth(cameras);
        groups.Clear();
        _sequence = 0;
        for (int s = 0; s < SceneManager.sceneCount; s++)
        {
            var roots = SceneManager.GetSceneAt(s)._roots;
            for (int i = 0; i < roots.Count; i++) Walk(roots[i].transform, null);
        }
        var persistent = SceneManager.persistentScene._roots;
        for (int i = 0; i < persistent.Count; i++) Walk(persistent[i].transform, null);
        groups.Sort(_compare);
    }

    private static void Walk(Transform t, Canvas rootCanvas)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var canvas = EnabledCanvas(go);
        if (canvas is not null)
        {
            if (rootCanvas is null)
            {
                rootCanvas = canvas;
                canvas.PlaceRoot();
                AddCanvas(canvas, canvas);
            }
            else if (canvas.overrideSorting) AddCanvas(canvas, rootCanvas);
        }
        else
        {
            // Sprites are world objects wherever they sit; other drawables inside a canvas are drawn by it, inline.
            for (int i = 0; i < go.componentCount; i++)
            {
                var c = go.ComponentAt(i);
                if (c is SpriteRenderer sr)
                {
                    if (sr.enabled) AddWorld(c, go.layer, sr.sortingOrder);
                }
                else if (rootCanvas is null && c is ICanvasDrawable && (c is not Behaviour b || b.enabled))
                    AddWorld(c, go.layer, c is ISortedDrawable sd ? sd.sortingOrder : 0);
            }
        }
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], rootCanvas);
    }

    internal static Canvas EnabledCanvas(GameObject go)
    {
        for (int i = 0; i < go.componentCount; i++)
            if (go.ComponentAt(i) is Canvas c && c.enabled) return c;
        return null;
    }

    private static void AddCanvas(Canvas canvas, Canvas root)
    {
        int layerBit = 1 << (canvas.gameObject.layer & 31);
        var mode = root.renderMode;
        if (mode == RenderMode.ScreenSpaceCamera && root.worldCamera is null) mode = RenderMode.ScreenSpaceOverlay;
        var group = new SortGroup
        {
            sortingOrder = canvas.sortingOrder,
            sequence = _sequence++,
            root = canvas.transform,
            canvas = canvas,
            rootCanvas = root,
            primary = true,
        };
        switch (mode)
        {
            case RenderMode.ScreenSpaceOverlay:
                group.cameraSlot = overlaySlot;
                groups.Add(group);
                return;
            case RenderMode.ScreenSpaceCamera:
            {
                int slot = cameras.IndexOf(root.worldCamera);
                if (slot < 0 || (cameras[slot].cullingMask & layerBit) == 0) return;
                group.cameraSlot = slot;
                group.camera = cameras[slot];
                groups.Add(group);
                return;
            }
            default:
                // A world canvas is seen by every camera that looks at its layer (its own camera first for ray casts).
                AddPerCamera(group, layerBit, root.worldCamera);
                return;
        }
    }

    private static void AddWorld(Component drawable, int layer, int sortingOrder)
    {
        var group = new SortGroup
        {
            sortingOrder = sortingOrder,
            sequence = _sequence++,
            root = drawable.transform,
            drawable = drawable,
            primary = true,
        };
        AddPerCamera(group, 1 << (layer & 31), null);
    }

    private static void AddPerCamera(SortGroup group, int layerBit, Camera preferred)
    {
        bool first = true;
        int preferredSlot = preferred is null ? -1 : cameras.IndexOf(preferred);
        for (int slot = 0; slot < cameras.Count; slot++)
        {
            if ((cameras[slot].cullingMask & layerBit) == 0) continue;
            group.cameraSlot = slot;
            group.camera = cameras[slot];
            group.primary = preferredSlot >= 0 ? slot == preferredSlot : first;
            first = false;
            groups.Add(group);
        }
    }
}
