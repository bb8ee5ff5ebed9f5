using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Scene;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// A root of UI drawing: its elements are drawn in hierarchy order, canvases by sorting order. A
/// root canvas in a screen mode is placed by the engine every frame so that its rectangle covers
/// the screen (divided by <see cref="scaleFactor"/>); a nested canvas with
/// <see cref="overrideSorting"/> is drawn as its own group at its own <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private Camera _worldCamera;
    private int _sortingOrder;
    private bool _overrideSorting;
    private float _planeDistance = 100f;
    private float _referencePixelsPerUnit = 100f;

    public RenderMode renderMode
    {
        get => _renderMode;
        set => SceneChanges.SetStructure(ref _renderMode, value);
    }

    /// <summary>The camera that draws a canvas in camera mode; without one the canvas is drawn as an overlay.</summary>
    public Camera worldCamera
    {
        get => _worldCamera;
        set => SceneChanges.SetStructure(ref _worldCamera, value);
    }

    public int sortingOrder
    {
        get => _sortingOrder;
        set => SceneChanges.SetStructure(ref _sortingOrder, value);
    }

    /// <summary>For a nested canvas: draw it as its own group at <see cref="sortingOrder"/> instead of inline.</summary>
    public bool overrideSorting
    {
        get => _overrideSorting;
        set => SceneChanges.SetStructure(ref _overrideSorting, value);
    }

    /// <summary>Kept for game code and templates; the engine sorts by <see cref="sortingOrder"/> alone.</summary>
    public string sortingLayerName { get; set; } = "Default";

    /// <summary>How far in front of its camera a camera-mode canvas sits, in world units.</summary>
    public float planeDistance
    {
        get => _planeDistance;
        set => SceneChanges.SetContent(ref _planeDistance, value);
    }

    /// <summary>UI units per sprite "unit": a sprite of this many pixels per unit shows one pixel per UI unit.</summary>
    public float referencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set => SceneChanges.SetContent(ref _referencePixelsPerUnit, value);
    }

    /// <summary>Screen pixels per UI unit of a root canvas (its canvas scaler sets it). Nested canvases report their root's.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Log.Error($"Canvas '{name}': scale factor must be positive, got {value}");
                return;
            }
            SceneChanges.SetContent(ref _scaleFactor, value);
        }
    }

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool isRootCanvas => FindParentCanvas() is null;

    /// <summary>The topmost enabled canvas of this one's hierarchy (itself for a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var top = this;
            for (var c = FindParentCanvas(); c is not null; c = c.FindParentCanvas()) top = c;
            return top;
        }
    }

    /// <summary>Raised every frame right before the canvases are drawn (last chance to change what they show).</summary>
    public static event Action willRenderCanvases;

    /// <summary>Places every root canvas for the current screen now, so rectangles read right away are up to date.</summary>
    public static void ForceUpdateCanvases() => Engine.Render.DrawOrder.Collect();

    internal static void RaiseWillRenderCanvases()
    {
        try { willRenderCanvases?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void ResetStatics() => willRenderCanvases = null;

    /// <summary>The screen area this canvas covers, in pixels.</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    /// <summary>The canvas's render mode as its root decides it: a camera canvas without a camera draws as an overlay.</summary>
    internal RenderMode effectiveMode
    {
        get
        {
            var root = rootCanvas;
            if (root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera is null) return RenderMode.ScreenSpaceOverlay;
            return root.renderMode;
        }
    }

    /// <summary>The camera that draws this canvas: the root's camera, or none for an overlay.</summary>
    internal Camera drawingCamera
    {
        get
        {
            var root = rootCanvas;
            switch (root.renderMode)
            {
                case RenderMode.ScreenSpaceCamera: return root.worldCamera is not null && root.worldCamera.isActiveAndEnabled ? root.worldCamera : null;
                case RenderMode.WorldSpace: return root.worldCamera is not null ? root.worldCamera : Camera.main;
                default: return null;
            }
        }
    }

    private Canvas FindParentCanvas()
    {
        for (var t = transform?.parent; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (!go.activeInHierarchy) continue;
            var c = go.GetComponent<Canvas>();
            if (c is not null && c.enabled) return c;
        }
        return null;
    }

    /// <summary>
    /// From this canvas's world space to screen pixels (origin bottom-left, y up). Overlay canvases
    /// live in screen pixels already; camera canvases go through their camera.
    /// </summary>
    internal Matrix3x2 WorldToScreenUp()
    {
        var cam = effectiveMode == RenderMode.ScreenSpaceOverlay ? null : drawingCamera;
        return cam is null ? Matrix3x2.Identity : cam.worldToScreenMatrix;
    }

    /// <summary>
    /// Sizes and places a root screen canvas for this frame: its rectangle is the screen divided by
    /// the scale factor, centred on the screen (overlay) or in front of its camera. Fields are
    /// written only when they change so that meshes under the canvas keep their caches.
    /// </summary>
    internal void PlaceRoot()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.isActiveAndEnabled) scaler.Apply(this);
        if (transform is not RectTransform rt || renderMode == RenderMode.WorldSpace) return;

        float s = _scaleFactor;
        var size = new Vector2(Screen.width / s, Screen.height / s);
        Vector2 centre;
        float scale, z = rt._localPosition.Z;
        var cam = renderMode == RenderMode.ScreenSpaceCamera ? worldCamera : null;
        if (cam is not null)
        {
            var cp = cam.transform.position;
            centre = new Vector2(cp.X, cp.Y);
            scale = s / cam.pixelsPerUnit;
            z = cp.Z + planeDistance;
        }
        else
        {
            centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
            scale = s;
        }

        bool changed = rt._anchorMin != Vector2.Zero || rt._anchorMax != Vector2.Zero ||
                       rt._pivot != new Vector2(0.5f, 0.5f) || rt._sizeDelta != size;
        if (changed)
        {
            rt._anchorMin = Vector2.Zero;
            rt._anchorMax = Vector2.Zero;
            rt._pivot = new Vector2(0.5f, 0.5f);
            rt._sizeDelta = size;
            rt.Touch();
        }
        rt.localEulerAngles = Vector3.Zero;
        var parent = rt.parent;
        if (parent is null)
        {
            rt.localScale = new Vector3(scale, scale, 1f);
            rt.anchoredPosition3D = new Vector3(centre, z);
        }
        else
        {
            // A canvas kept under a plain holder object: undo the holder's placement.
            var ps = parent.lossyScale;
            rt.localScale = new Vector3(ps.X == 0 ? scale : scale / ps.X, ps.Y == 0 ? scale : scale / ps.Y, 1f);
            rt.position = new Vector3(centre, z);
        }
    }
}
