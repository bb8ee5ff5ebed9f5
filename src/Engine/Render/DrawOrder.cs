using Engine.Core;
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
/// <remarks>
/// The groups depend only on the hierarchy, activation, enabled flags, layers, canvas sorting and
/// the cameras, so they are gathered again only when <see cref="SceneChanges.structure"/> moved,
/// the cameras changed or another host's world runs; otherwise only the root canvases are placed.
/// </remarks>
internal static class DrawOrder
{
    internal static readonly List<Camera> cameras = new();
    internal static readonly List<SortGroup> groups = new();
    private static int _sequence;

    private static readonly List<Canvas> _rootCanvases = new();
    private static readonly List<Camera> _camerasGathered = new();
    private static readonly List<SortGroup> _checkCopy = new();
    private static long _structureGathered = -1;
    private static EngineWorld _worldGathered;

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
        long structure = SceneChanges.structure;
        var world = EngineWorld.current;
        if (structure == _structureGathered && ReferenceEquals(world, _worldGathered) && SameCameras())
        {
            if (KeptFrameCheck.enabled) CheckKept();
            else
                for (int i = 0; i < _rootCanvases.Count; i++) _rootCanvases[i].PlaceRoot();
            return;
        }
        Gather();
        _structureGathered = structure;
        _worldGathered = world;
        _camerasGathered.Clear();
        _camerasGathered.AddRange(cameras);
    }

    /// <summary>Forgets the gathered groups: the next <see cref="Collect"/> walks the scenes.</summary>
    internal static void Invalidate()
    {
        _structureGathered = -1;
        _worldGathered = null;
        _rootCanvases.Clear();
        _camerasGathered.Clear();
    }

    private static bool SameCameras()
    {
        if (cameras.Count != _camerasGathered.Count) return false;
        for (int i = 0; i < cameras.Count; i++)
            if (!ReferenceEquals(cameras[i], _camerasGathered[i])) return false;
        return true;
    }

    private static void CheckKept()
    {
        _checkCopy.Clear();
        _checkCopy.AddRange(groups);
        Gather();
        if (_checkCopy.Count != groups.Count)
        {
            KeptFrameCheck.Report($"drawing order kept {_checkCopy.Count} groups, the scenes have {groups.Count}");
            return;
        }
        for (int i = 0; i < groups.Count; i++)
        {
            var a = _checkCopy[i];
            var b = groups[i];
            if (a.cameraSlot == b.cameraSlot && a.sortingOrder == b.sortingOrder && a.sequence == b.sequence &&
                ReferenceEquals(a.root, b.root) && ReferenceEquals(a.canvas, b.canvas) && ReferenceEquals(a.rootCanvas, b.rootCanvas) &&
                ReferenceEquals(a.drawable, b.drawable) && ReferenceEquals(a.camera, b.camera) && a.primary == b.primary) continue;
            KeptFrameCheck.Report($"drawing order group {i} kept '{a.root?.name}' (order {a.sortingOrder}), the scenes have '{b.root?.name}' (order {b.sortingOrder})");
            return;
        }
    }

    /// <summary>How many times the scenes were walked for the groups (diagnostics and tests).</summary>
    internal static long gathers { get; private set; }

    private static void Gather()
    {
        gathers++;
        groups.Clear();
        _rootCanvases.Clear();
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
                _rootCanvases.Add(canvas);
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
