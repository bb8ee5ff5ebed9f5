namespace Engine.Render;

/// <summary>
/// A drawable that, outside canvases, takes its place among a camera's canvases and sprites by a
/// sorting order of its own (particle effects over the board). Drawables without it sort at 0.
/// </summary>
public interface ISortedDrawable : ICanvasDrawable
{
    int sortingOrder { get; }
}
