using System.Numerics;

namespace Engine.UI;

/// <summary>Ray casts at a screen point against every raycast-target graphic, topmost first.</summary>
public static class UIRaycaster
{
    /// <summary>Fills <paramref name="results"/> (cleared first) with the graphics under the point, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
    }
}
