using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Reads the layout sizes of an object from every enabled <see cref="ILayoutElement"/> on it: the
/// highest <see cref="ILayoutElement.layoutPriority"/> that gives a value (not negative) wins, and
/// among equal priorities the largest value. A preferred size is never below the minimum.
/// </summary>
public static class LayoutUtility
{
    private static readonly Func<ILayoutElement, float> _minWidth = static e => e.minWidth;
    private static readonly Func<ILayoutElement, float> _preferredWidth = static e => e.preferredWidth;
    private static readonly Func<ILayoutElement, float> _flexibleWidth = static e => e.flexibleWidth;
    private static readonly Func<ILayoutElement, float> _minHeight = static e => e.minHeight;
    private static readonly Func<ILayoutElement, float> _preferredHeight = static e => e.preferredHeight;
    private static readonly Func<ILayoutElement, float> _flexibleHeight = static e => e.flexibleHeight;

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, _minWidth, 0f);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, _minWidth, 0f), GetLayoutProperty(rect, _preferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, _flexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, _minHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, _minHeight, 0f), GetLayoutProperty(rect, _preferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, _flexibleHeight, 0f);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>The winning value of <paramref name="property"/> and the component that gave it (null when none did).</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement source)
    {
        source = null;
        if (rect is null || rect.isDestroyed || property is null) return 0f;
        var go = rect.gameObject;
        float result = defaultValue;
        int bestPriority = int.MinValue;
        for (int i = 0; i < go.componentCount; i++)
        {
            if (go.ComponentAt(i) is not ILayoutElement element) continue;
            if (element is Behaviour b && !b.isActiveAndEnabled) continue;
            int priority = element.layoutPriority;
            if (priority < bestPriority) continue;
            float value = property(element);
            // Negative (or NaN) means this component has no say.
            if (!(value >= 0f)) continue;
            if (priority > bestPriority)
            {
                result = value;
                bestPriority = priority;
                source = element;
            }
            else if (value > result)
            {
                result = value;
                source = element;
            }
        }
        return result;
    }
}
