/*
 * Maps animation-set names to enum values and writes animated floats onto scene objects. TryParse
 * resolves a name when a clip is built, FindComponent picks the object to write to, and Apply
 * takes that component with each sampled value. FindComponent and Apply must agree on the
 * component type of a property, because Apply skips the write when the type does not match. A new
 * property therefore needs a table entry, a case in Apply and, unless it lives on the transform,
 * an arm in FindComponent.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Animation;

/// <summary>
/// The table from property names, as written in animation sets, to the setters that apply them.
/// Only names in this table can be animated, so a data file can never reach arbitrary members.
/// </summary>
public static class AnimatedProperties
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive, so "color.a" is found and "Color.a" is not.
    /// </summary>
    private static readonly Dictionary<string, AnimatedProperty> _byName = new(StringComparer.Ordinal)
    {
        ["anchoredPosition.x"] = AnimatedProperty.AnchoredPositionX,
        ["anchoredPosition.y"] = AnimatedProperty.AnchoredPositionY,
        ["localPosition.x"] = AnimatedProperty.LocalPositionX,
        ["localPosition.y"] = AnimatedProperty.LocalPositionY,
        ["localScale.x"] = AnimatedProperty.LocalScaleX,
        ["localScale.y"] = AnimatedProperty.LocalScaleY,
        ["localScale"] = AnimatedProperty.LocalScale,
        ["localEulerAngles.z"] = AnimatedProperty.LocalEulerAnglesZ,
        ["sizeDelta.x"] = AnimatedProperty.SizeDeltaX,
        ["sizeDelta.y"] = AnimatedProperty.SizeDeltaY,
        ["color.r"] = AnimatedProperty.ColorR,
        ["color.g"] = AnimatedProperty.ColorG,
        ["color.b"] = AnimatedProperty.ColorB,
        ["color.a"] = AnimatedProperty.ColorA,
        ["CanvasGroup.alpha"] = AnimatedProperty.CanvasGroupAlpha,
        ["Image.fillAmount"] = AnimatedProperty.ImageFillAmount,
        ["active"] = AnimatedProperty.Active,
    };

    /// <summary>Every name an animation set may use.</summary>
    public static IReadOnlyCollection<string> names => _byName.Keys;

    public static bool TryParse(string name, out AnimatedProperty property)
    {
        // The null test can skip the lookup, so the out value needs setting first. On failure it
        // is AnchoredPositionX, a real property, so callers must test the result before using it.
        property = default;
        return name != null && _byName.TryGetValue(name, out property);
    }

    /// <summary>Whether keys of this property hold their value instead of blending.</summary>
    public static bool IsStep(AnimatedProperty property) => property == AnimatedProperty.Active;

    /// <summary>The component a property is written to, looked up once when an animator binds.</summary>
    internal static Component FindComponent(Transform transform, AnimatedProperty property) => property switch
    {
        AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB or AnimatedProperty.ColorA =>
            transform.GetComponent<Graphic>(),
        AnimatedProperty.CanvasGroupAlpha => transform.GetComponent<CanvasGroup>(),
        AnimatedProperty.ImageFillAmount => transform.GetComponent<Image>(),
        _ => transform,
    };

    /// <summary>Writes <paramref name="value"/> to the bound object; <paramref name="component"/> comes from <see cref="FindComponent"/>.</summary>
    internal static void Apply(Transform transform, Component component, AnimatedProperty property, float value)
    {
        // Null for a plain Transform. Anchored positions then fall back to the local position,
        // while size writes are dropped, having no counterpart there.
        var rect = transform as RectTransform;
        switch (property)
        {
            case AnimatedProperty.AnchoredPositionX:
                // The other axis is read back and kept, so separate x and y curves can drive the
                // same object without undoing each other.
                if (rect != null) rect.anchoredPosition = new Vector2(value, rect.anchoredPosition.Y);
                else SetLocalPosition(transform, 0, value);
                break;
            case AnimatedProperty.AnchoredPositionY:
                if (rect != null) rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, value);
                else SetLocalPosition(transform, 1, value);
                break;
            case AnimatedProperty.LocalPositionX: SetLocalPosition(transform, 0, value); break;
            case AnimatedProperty.LocalPositionY: SetLocalPosition(transform, 1, value); break;
            case AnimatedProperty.LocalScaleX:
            {
                // The vector is a copy, so the changed axis reaches the object only through the
                // assignment back. The other two axes keep their values.
                var s = transform.localScale;
                s.X = value;
                transform.localScale = s;
                break;
            }
            case AnimatedProperty.LocalScaleY:
            {
                var s = transform.localScale;
                s.Y = value;
                transform.localScale = s;
                break;
            }
            // Sets x, y and z together, so it overwrites what a single-axis scale curve wrote
            // earlier in the same pass.
            case AnimatedProperty.LocalScale: transform.localScale = new Vector3(value); break;
            case AnimatedProperty.LocalEulerAnglesZ:
            {
                var e = transform.localEulerAngles;
                e.Z = value;
                transform.localEulerAngles = e;
                break;
            }
            case AnimatedProperty.SizeDeltaX:
                if (rect != null) rect.sizeDelta = new Vector2(value, rect.sizeDelta.Y);
                break;
            case AnimatedProperty.SizeDeltaY:
                if (rect != null) rect.sizeDelta = new Vector2(rect.sizeDelta.X, value);
                break;
            case AnimatedProperty.ColorR:
            case AnimatedProperty.ColorG:
            case AnimatedProperty.ColorB:
            case AnimatedProperty.ColorA:
                // One color curve drives one channel. The color is read, changed in that channel
                // and written back, so r, g, b and a curves add up over successive calls.
                if (component is Graphic graphic)
                {
                    var c = graphic.color;
                    if (property == AnimatedProperty.ColorR) c.r = value;
                    else if (property == AnimatedProperty.ColorG) c.g = value;
                    else if (property == AnimatedProperty.ColorB) c.b = value;
                    else c.a = value;
                    graphic.color = c;
                }
                break;
            case AnimatedProperty.CanvasGroupAlpha:
                if (component is CanvasGroup group) group.alpha = value;
                break;
            case AnimatedProperty.ImageFillAmount:
                if (component is Image image) image.fillAmount = value;
                break;
            case AnimatedProperty.Active:
            {
                // Exactly 0.5 counts as off; 0.51 is on.
                bool on = value > 0.5f;
                var go = transform.gameObject;
                // A held key gives the same value frame after frame, so SetActive is called only
                // when the flag really changes.
                if (go != null && go.activeSelf != on) go.SetActive(on);
                break;
            }
        }
    }

    /// <summary>
    /// Axis 0 is x and other values mean y; z is left as it was.
    /// </summary>
    private static void SetLocalPosition(Transform transform, int axis, float value)
    {
        var p = transform.localPosition;
        if (axis == 0) p.X = value; else p.Y = value;
        transform.localPosition = p;
    }
}
