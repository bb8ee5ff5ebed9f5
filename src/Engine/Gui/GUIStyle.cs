using System.Numerics;
using RectOffset = Engine.UI.RectOffset;
using TextAnchor = Engine.UI.TextAnchor;

namespace Engine.Gui;

/// <summary>Look and text settings of an immediate-mode control: font size, colours per state, alignment, padding, wrapping.</summary>
public sealed class GUIStyle
{
    /// <summary>Size used when <see cref="fontSize"/> is 0.</summary>
    public const int DEFAULT_FONT_SIZE = 16;

    public string name = string.Empty;

    /// <summary>Em size in screen pixels; 0 takes <see cref="DEFAULT_FONT_SIZE"/>.</summary>
    public int fontSize;

    public GUIStyleState normal = new();

    /// <summary>Under the pointer; a null state falls back to <see cref="normal"/>.</summary>
    public GUIStyleState hover;

    /// <summary>Pressed (buttons) or switched on (toggles).</summary>
    public GUIStyleState active;

    /// <summary>Holding the keyboard (text fields).</summary>
    public GUIStyleState focused;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Space between the control's edge and its text.</summary>
    public RectOffset padding = new();

    /// <summary>Breaks text into lines at spaces to fit the width.</summary>
    public bool wordWrap;

    /// <summary>Width the control always takes in a layout; 0 lets it size itself.</summary>
    public float fixedWidth;

    /// <summary>Height the control always takes in a layout; 0 lets it size itself.</summary>
    public float fixedHeight;

    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        if (other == null) return;
        name = other.name;
        fontSize = other.fontSize;
        normal = other.normal?.Copy() ?? new GUIStyleState();
        hover = other.hover?.Copy();
        active = other.active?.Copy();
        focused = other.focused?.Copy();
        alignment = other.alignment;
        padding = new RectOffset(other.padding?.left ?? 0, other.padding?.right ?? 0, other.padding?.top ?? 0, other.padding?.bottom ?? 0);
        wordWrap = other.wordWrap;
        fixedWidth = other.fixedWidth;
        fixedHeight = other.fixedHeight;
    }

    /// <summary>A style that draws text with no panel and no padding.</summary>
    public static GUIStyle none => new() { name = "none" };

    internal int effectiveFontSize => fontSize > 0 ? fontSize : DEFAULT_FONT_SIZE;

    /// <summary>Size of <paramref name="text"/> on one line (no wrapping), padding included.</summary>
    public Vector2 CalcSize(string text)
    {
        var size = GuiText.Measure(text, effectiveFontSize, float.PositiveInfinity);
        return new Vector2(size.X + PadX, size.Y + PadY);
    }

    /// <summary>Height of <paramref name="text"/> laid out in <paramref name="width"/> (wrapping when <see cref="wordWrap"/>), padding included.</summary>
    public float CalcHeight(string text, float width)
    {
        float inner = wordWrap ? Math.Max(1f, width - PadX) : float.PositiveInfinity;
        return GuiText.Measure(text, effectiveFontSize, inner).Y + PadY;
    }

    internal float PadX => padding == null ? 0f : padding.left + padding.right;

    internal float PadY => padding == null ? 0f : padding.top + padding.bottom;

    internal GUIStyleState StateFor(bool hovered, bool pressed, bool hasFocus)
    {
        if (hasFocus && focused != null) return focused;
        if (pressed && active != null) return active;
        if (hovered && hover != null) return hover;
        return normal ?? _fallbackState;
    }

    private static readonly GUIStyleState _fallbackState = new();
}
