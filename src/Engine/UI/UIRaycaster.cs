using System.Numerics;
using Engine.Core;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Ray casts at a screen point against every raycast-target graphic, topmost first. The order is
/// the drawing order reversed, across cameras and canvases. A graphic is skipped when a canvas group
/// on it or above lets ray casts through, when a mask above it clips the point away, or when an
/// <see cref="IRaycastFilter"/> on it or above (up to its sorting canvas) refuses the point.
/// Works without a renderer.
/// </summary>
public static class UIRaycaster
{
    private static List<RaycastResult> _results;
    private static Vector2 _point;
    private static Camera _camera;
    private static Canvas _onlyRoot;
    private static Matrix3x2 _canvasToScreen;
    private static int _order;

    /// <summary>How many ray casts walked the canvases (diagnostics and tests).</summary>
    internal static long casts { get; private set; }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the graphics under the point, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => Raycast(screenPoint, results, null);

    /// <summary>Like <see cref="RaycastAll"/>, limited to the canvases under the root canvas <paramref name="onlyRoot"/> (null: all).</summary>
    internal static void Raycast(Vector2 screenPoint, List<RaycastResult> results, Canvas onlyRoot)
    {
        if (results is null) return;
        casts++;
        results.Clear();
        _results = results;
        _point = screenPoint;
        _onlyRoot = onlyRoot;
        _order = 0;
        DrawOrder.Collect();
        var groups = DrawOrder.groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.canvas is null || !g.primary) continue;
            if (onlyRoot is not null && !ReferenceEquals(g.rootCanvas, onlyRoot)) continue;
            _camera = g.camera;
            _canvasToScreen = g.camera is null ? Matrix3x2.Identity : g.camera.worldToScreenMatrix;
            var root = g.root;
            bool blocked = root.parent is not null && !CanvasGroup.BlocksRaycasts(root.parent);
            var parentWorld = root.parent is null ? Matrix3x2.Identity : root.parent.localToWorldMatrix;
            Visit(root, parentWorld, blocked, true);
        }
        results.Reverse();
        _results = null;
        _camera = null;
        _onlyRoot = null;
    }

    private static void Visit(Transform t, in Matrix3x2 parentWorld, bool blocked, bool isGroupRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        if (!isGroupRoot)
        {
            var nested = DrawOrder.EnabledCanvas(go);
            if (nested is not null && nested.overrideSorting) return;
        }
        var world = t.localToParentMatrix * parentWorld;
        int count = go.componentCount;
        for (int i = 0; i < count; i++)
        {
            if (go.ComponentAt(i) is not CanvasGroup cg || !cg.enabled) continue;
            blocked = cg.ignoreParentGroups ? !cg.blocksRaycasts : blocked || !cg.blocksRaycasts;
        }

        var toScreen = world * _canvasToScreen;
        bool haveLocal = Matrix3x2.Invert(toScreen, out var toLocal);
        var local = haveLocal ? Vector2.Transform(_point, toLocal) : default;
        bool clips = false;
        for (int i = 0; i < count; i++)
        {
            var c = go.ComponentAt(i);
            if (c is Graphic g && g.enabled)
            {
                _order++;
                if (blocked || !g.raycastTarget || !haveLocal) continue;
                if (!g.GetPixelAdjustedRect().Contains(local)) continue;
                if (!g.Raycast(_point, _camera)) continue;
                _results.Add(new RaycastResult
                {
                    gameObject = go,
                    graphic = g,
                    canvas = g.canvas,
                    camera = _camera,
                    drawOrder = _order,
                    screenPosition = _point,
                });
            }
            else if (c is RectMask2D rm && rm.enabled)
            {
                if (!haveLocal || !rm.canvasRect.Contains(local)) clips = true;
            }
            else if (c is Mask m && m.MaskEnabled())
            {
                if (!haveLocal || !m.rectTransform.rect.Contains(local)) clips = true;
            }
        }
        if (clips) return;
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], world, blocked, false);
    }
}
