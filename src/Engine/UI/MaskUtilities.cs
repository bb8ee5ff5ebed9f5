using Engine.Scene;

namespace Engine.UI;

/// <summary>Questions about the masks above an element, answered by walking up its parents.</summary>
public static class MaskUtilities
{
    /// <summary>
    /// How many active stencil masks sit above <paramref name="transform"/> (its own object not
    /// counted), looking no further than <paramref name="stopAfter"/>, which is counted.
    /// </summary>
    public static int GetStencilDepth(Transform transform, Transform stopAfter)
    {
        int depth = 0;
        if (transform is null || ReferenceEquals(transform, stopAfter)) return depth;
        for (var t = transform.parent; t != null; t = t.parent)
        {
            if (HasActiveMask(t.gameObject)) depth++;
            if (ReferenceEquals(t, stopAfter)) break;
        }
        return depth;
    }

    /// <summary>
    /// The canvas that decides an element's drawing order: the nearest canvas above it (or on it)
    /// with its own sorting, else the root canvas. Masks never reach across it.
    /// </summary>
    public static Transform FindRootSortOverrideCanvas(Transform start)
    {
        Canvas found = null;
        for (var t = start; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is null || !c.isActiveAndEnabled) continue;
            found = c;
            if (c.overrideSorting) break;
        }
        return found?.transform;
    }

    /// <summary>The nearest enabled rectangle mask above <paramref name="transform"/>, within its sorting canvas.</summary>
    public static RectMask2D GetRectMaskForClippable(Transform transform)
    {
        for (var t = transform?.parent; t != null; t = t.parent)
        {
            var mask = t.gameObject.GetComponent<RectMask2D>();
            if (mask is not null && mask.isActiveAndEnabled) return mask;
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled && c.overrideSorting) break;
        }
        return null;
    }

    internal static bool HasActiveMask(GameObject go)
    {
        for (int i = 0; i < go.componentCount; i++)
            if (go.ComponentAt(i) is Mask m && m.MaskEnabled()) return true;
        return false;
    }
}
