namespace Engine.UI;

/// <summary>The animator triggers a control sets on entering each state when it animates its transitions.</summary>
public sealed class AnimationTriggers
{
    public string normalTrigger { get; set; } = "Normal";

    public string highlightedTrigger { get; set; } = "Highlighted";

    public string pressedTrigger { get; set; } = "Pressed";

    public string selectedTrigger { get; set; } = "Selected";

    public string disabledTrigger { get; set; } = "Disabled";
}
