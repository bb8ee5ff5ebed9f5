using Engine.Scene;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>A root of UI drawing: its elements are drawn in hierarchy order, canvases by sorting order.</summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public Camera worldCamera { get; set; }

    public int sortingOrder { get; set; }

    public bool overrideSorting { get; set; }
}
