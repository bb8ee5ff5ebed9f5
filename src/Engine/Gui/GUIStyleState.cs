using Engine.Core;

namespace Engine.Gui;

/// <summary>How a style looks in one state (normal, hovered, pressed, focused).</summary>
public sealed class GUIStyleState
{
    /// <summary>Colour of the text, before the GUI's content tint.</summary>
    public Color textColor = Color.white;

    /// <summary>Colour of the solid panel behind the content; fully transparent draws none.</summary>
    public Color backgroundColor = Color.clear;

    public GUIStyleState() { }

    public GUIStyleState(Color textColor, Color backgroundColor)
    {
        this.textColor = textColor;
        this.backgroundColor = backgroundColor;
    }

    public GUIStyleState Copy() => new(textColor, backgroundColor);
}
