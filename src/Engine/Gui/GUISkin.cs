using Engine.Core;
using RectOffset = Engine.UI.RectOffset;
using TextAnchor = Engine.UI.TextAnchor;

namespace Engine.Gui;

/// <summary>The styles the GUI draws with by default; <see cref="GUI.skin"/> holds the one in use.</summary>
public sealed class GUISkin
{
    /// <summary>Plain text, wrapped, no panel.</summary>
    public GUIStyle label;

    /// <summary>Centred text on a panel that lightens under the pointer and darkens while pressed.</summary>
    public GUIStyle button;

    /// <summary>One line of left-aligned text on a dark panel that shows when it has the keyboard.</summary>
    public GUIStyle textField;

    /// <summary>A translucent panel with its title at the top.</summary>
    public GUIStyle box;

    /// <summary>A check box (its <see cref="GUIStyle.active"/> colour marks "on") followed by text.</summary>
    public GUIStyle toggle;

    /// <summary>A dark, translucent look that reads over any game screen.</summary>
    public static GUISkin CreateDefault()
    {
        var text = new Color(0.92f, 0.92f, 0.92f, 1f);
        return new GUISkin
        {
            label = new GUIStyle
            {
                name = "label",
                normal = new GUIStyleState(text, Color.clear),
                padding = new RectOffset(2, 2, 2, 2),
                wordWrap = true,
            },
            button = new GUIStyle
            {
                name = "button",
                normal = new GUIStyleState(text, new Color(0.26f, 0.26f, 0.28f, 0.92f)),
                hover = new GUIStyleState(Color.white, new Color(0.34f, 0.34f, 0.37f, 0.95f)),
                active = new GUIStyleState(Color.white, new Color(0.17f, 0.17f, 0.19f, 0.95f)),
                alignment = TextAnchor.MiddleCenter,
                padding = new RectOffset(8, 8, 4, 4),
            },
            textField = new GUIStyle
            {
                name = "textfield",
                normal = new GUIStyleState(text, new Color(0.08f, 0.08f, 0.09f, 0.92f)),
                hover = new GUIStyleState(text, new Color(0.12f, 0.12f, 0.13f, 0.92f)),
                focused = new GUIStyleState(Color.white, new Color(0.05f, 0.09f, 0.16f, 0.95f)),
                alignment = TextAnchor.MiddleLeft,
                padding = new RectOffset(4, 4, 3, 3),
            },
            box = new GUIStyle
            {
                name = "box",
                normal = new GUIStyleState(text, new Color(0.1f, 0.1f, 0.1f, 0.72f)),
                alignment = TextAnchor.UpperCenter,
                padding = new RectOffset(4, 4, 4, 4),
            },
            toggle = new GUIStyle
            {
                name = "toggle",
                normal = new GUIStyleState(text, new Color(0.08f, 0.08f, 0.09f, 0.92f)),
                hover = new GUIStyleState(Color.white, new Color(0.16f, 0.16f, 0.18f, 0.95f)),
                active = new GUIStyleState(Color.white, new Color(0.3f, 0.62f, 0.95f, 1f)),
                alignment = TextAnchor.MiddleLeft,
                padding = new RectOffset(2, 2, 2, 2),
            },
        };
    }
}
