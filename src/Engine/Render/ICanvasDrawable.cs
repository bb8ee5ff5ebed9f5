namespace Engine.Render;

/// <summary>
/// A component that draws itself in hierarchy order inside a canvas, alongside images and texts
/// (particle systems and similar effects). The canvas pass calls <see cref="Draw"/> when the
/// object is active and the component enabled.
/// </summary>
public interface ICanvasDrawable
{
    /// <summary>Appends this component's geometry; <paramref name="context"/> converts its world space to screen pixels.</summary>
    void Draw(DrawContext context);
}
