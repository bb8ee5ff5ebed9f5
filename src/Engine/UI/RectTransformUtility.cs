using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Conversions between screen points (pixels, origin bottom-left, y up) and UI rectangles. Pass the
/// canvas's camera, or null for an overlay canvas, whose world space is the screen itself.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The point in <paramref name="rect"/>'s own space under a screen point; false when the rectangle is degenerate.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (rect is null) return false;
        var toScreen = rect.localToWorldMatrix * WorldToScreen(camera);
        if (!Matrix3x2.Invert(toScreen, out var inverse)) return false;
        localPoint = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>The world point on <paramref name="rect"/>'s plane under a screen point.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (rect is null) return false;
        float z = rect.position.Z;
        if (camera is null)
        {
            worldPoint = new Vector3(screenPoint, z);
            return true;
        }
        if (!Matrix3x2.Invert(camera.worldToScreenMatrix, out var inverse)) return false;
        worldPoint = new Vector3(Vector2.Transform(screenPoint, inverse), z);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.rect.Contains(local);

    /// <summary>The screen point of a world point (unchanged for an overlay canvas).</summary>
    public static Vector2 WorldToScreenPoint(Camera camera, Vector3 worldPoint) =>
        Vector2.Transform(new Vector2(worldPoint.X, worldPoint.Y), WorldToScreen(camera));

    /// <summary>The screen rectangle (y up) around <paramref name="rect"/>.</summary>
    public static Rect GetScreenRect(RectTransform rect, Camera camera)
    {
        if (rect is null) return default;
        var m = rect.localToWorldMatrix * WorldToScreen(camera);
        var r = rect.rect;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    private static Matrix3x2 WorldToScreen(Camera camera) => camera is null ? Matrix3x2.Identity : camera.worldToScreenMatrix;
}
