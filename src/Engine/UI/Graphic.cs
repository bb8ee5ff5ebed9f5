using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Base of every UI element that draws (images, texts) and can be hit by a ray cast.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;

    /// <summary>Whether ray casts (and so pointer events) can hit this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => transform as RectTransform;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas canvas => GetComponentInParent<Canvas>();
}
