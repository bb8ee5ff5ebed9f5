using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Input;
using TextAnchor = Engine.UI.TextAnchor;

namespace Engine.Gui;

/// <summary>
/// Immediate-mode controls for tools such as the debug panel: call them from a behaviour's OnGUI
/// (with <c>wantsGUI</c> returning true) every frame. Rectangles are screen pixels with the origin
/// at the top-left, whatever the canvases do. A button reports its click on the frame the pointer
/// is released over it after being pressed over it.
/// </summary>
public static class GUI
{
    private const float CARET_WIDTH = 2f;
    private const float TOGGLE_GAP = 6f;

    private static GUISkin _skin;
    private static readonly StringBuilder _edit = new();

    /// <summary>Tints everything the GUI draws; reset to white every frame.</summary>
    public static Color color = Color.white;

    /// <summary>Tints control backgrounds, on top of <see cref="color"/>; reset every frame.</summary>
    public static Color backgroundColor = Color.white;

    /// <summary>Tints text, on top of <see cref="color"/>; reset every frame.</summary>
    public static Color contentColor = Color.white;

    /// <summary>False greys controls out and makes them ignore input; reset to true every frame.</summary>
    public static bool enabled = true;

    /// <summary>Font for GUI text; the executable sets the package font once the host runs. Null lays text out with a fixed advance and draws no glyphs.</summary>
    public static Font font { get; set; }

    /// <summary>The styles the controls use when none is given; setting null brings back the default look.</summary>
    public static GUISkin skin
    {
        get => _skin ??= GUISkin.CreateDefault();
        set => _skin = value ?? GUISkin.CreateDefault();
    }

    /// <summary>
    /// True while the pointer is over a control or panel the GUI drew in its last pass, or a GUI
    /// control holds the pointer. The scene UI checks this before taking a press, so a click on the
    /// debug panel does not also reach the game below it.
    /// </summary>
    public static bool mouseOverGUI =>
        GUIUtility.hotControl != 0 || GuiSystem.IsOverLastPass(GuiSystem.ToGui(Engine.Input.Input.mousePosition));

    /// <summary>Text in a rectangle, wrapped by the default label style.</summary>
    public static void Label(Rect position, string text) => Label(position, text, skin.label);

    public static void Label(Rect position, string text, GUIStyle style)
    {
        if (!GuiSystem.CheckPass()) return;
        style ??= skin.label;
        var state = style.StateFor(false, false, false);
        DrawBackground(position, state);
        DrawText(position, text, style, state);
    }

    /// <summary>A panel with its text at the top; it covers the scene UI under it.</summary>
    public static void Box(Rect position, string text) => Box(position, text, skin.box);

    public static void Box(Rect position, string text, GUIStyle style)
    {
        if (!GuiSystem.CheckPass()) return;
        style ??= skin.box;
        GuiSystem.Block(position);
        var state = style.StateFor(false, false, false);
        DrawBackground(position, state);
        DrawText(position, text, style, state);
    }

    /// <summary>True on the frame the pointer is released over the button after being pressed over it.</summary>
    public static bool Button(Rect position, string text) => Button(position, text, skin.button);

    public static bool Button(Rect position, string text, GUIStyle style)
    {
        if (!GuiSystem.CheckPass()) return false;
        style ??= skin.button;
        int id = GuiSystem.NextId();
        bool clicked = Press(id, position, out bool hovered, out bool pressed);
        var state = style.StateFor(hovered, pressed, false);
        DrawBackground(position, state);
        DrawText(position, text, style, state);
        return clicked;
    }

    /// <summary>Flips <paramref name="value"/> when clicked; the box shows it, the text sits to its right.</summary>
    public static bool Toggle(Rect position, bool value, string text) => Toggle(position, value, text, skin.toggle);

    public static bool Toggle(Rect position, bool value, string text, GUIStyle style)
    {
        if (!GuiSystem.CheckPass()) return value;
        style ??= skin.toggle;
        int id = GuiSystem.NextId();
        if (Press(id, position, out bool hovered, out bool pressed)) value = !value;
        float side = ToggleBoxSize(style, position.height);
        var box = new Rect(position.x, position.y + (position.height - side) * 0.5f, side, side);
        DrawBackground(box, style.StateFor(hovered, pressed, false));
        if (value)
        {
            float inset = Math.Max(2f, side * 0.22f);
            var mark = style.active ?? style.normal;
            DrawBackground(new Rect(box.x + inset, box.y + inset, side - 2 * inset, side - 2 * inset), mark);
        }
        var label = new Rect(box.x + side + TOGGLE_GAP, position.y, Math.Max(0f, position.width - side - TOGGLE_GAP), position.height);
        var textState = style.StateFor(hovered, false, false);
        DrawText(label, text, style, textState);
        return value;
    }

    /// <summary>
    /// A one-line field: a click gives it the keyboard, typed characters are appended, Backspace
    /// removes the last one, Return, Escape or a click elsewhere give the keyboard back. Returns
    /// the edited text (the same string when nothing changed).
    /// </summary>
    public static string TextField(Rect position, string text) => TextField(position, text, skin.textField);

    public static string TextField(Rect position, string text, GUIStyle style)
    {
        text ??= string.Empty;
        if (!GuiSystem.CheckPass()) return text;
        style ??= skin.textField;
        int id = GuiSystem.NextId();
        bool hovered = enabled && GuiSystem.PointerOver(position);
        GuiSystem.Block(position);
        if (hovered && GuiSystem.pressed && GUIUtility.hotControl == 0)
        {
            GUIUtility.hotControl = id;
            GUIUtility.keyboardControl = id;
            GuiSystem.pressTakenByField = true;
        }
        bool focused = GUIUtility.keyboardControl == id;
        if (focused && !enabled)
        {
            GUIUtility.keyboardControl = 0;
            focused = false;
        }
        if (focused)
        {
            GuiSystem.focusedFieldDrawn = true;
            text = Edit(text);
            focused = GUIUtility.keyboardControl == id;
        }
        var state = style.StateFor(hovered, false, focused);
        DrawBackground(position, state);
        DrawField(position, text, style, state, focused);
        return text;
    }

    /// <summary>Button-like pointer handling: takes the pointer on a press over the control, clicks on a release over it.</summary>
    private static bool Press(int id, Rect position, out bool hovered, out bool pressed)
    {
        bool over = GuiSystem.PointerOver(position);
        GuiSystem.Block(position);
        bool live = enabled && over;
        if (live && GuiSystem.pressed && GUIUtility.hotControl == 0) GUIUtility.hotControl = id;
        bool mine = GUIUtility.hotControl == id;
        hovered = live && (GUIUtility.hotControl == 0 || mine);
        pressed = live && mine && GuiSystem.held;
        if (!mine || !GuiSystem.released) return false;
        GUIUtility.hotControl = 0;
        return live;
    }

    private static string Edit(string text)
    {
        if (Engine.Input.Input.GetKeyDown(KeyCode.Return) || Engine.Input.Input.GetKeyDown(KeyCode.Escape))
        {
            GUIUtility.keyboardControl = 0;
            return text;
        }
        bool backspace = Engine.Input.Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0;
        var typed = Engine.Input.Input.typedCharacters;
        int printable = 0;
        for (int i = 0; i < typed.Count; i++)
            if (!char.IsControl(typed[i])) printable++;
        if (!backspace && printable == 0) return text;
        _edit.Clear().Append(text);
        if (backspace)
        {
            int cut = _edit.Length >= 2 && char.IsLowSurrogate(_edit[^1]) && char.IsHighSurrogate(_edit[^2]) ? 2 : 1;
            _edit.Length -= cut;
        }
        for (int i = 0; i < typed.Count; i++)
            if (!char.IsControl(typed[i])) _edit.Append(typed[i]);
        return _edit.ToString();
    }

    internal static float ToggleBoxSize(GUIStyle style, float height)
    {
        GuiText.LineMetrics(style.effectiveFontSize, out _, out float line);
        return Math.Min(height > 0f ? height : line, line);
    }

    internal static void DrawBackground(Rect position, GUIStyleState state)
    {
        if (state == null) return;
        var c = state.backgroundColor * backgroundColor * color;
        if (!enabled) c.a *= 0.5f;
        GuiDrawing.Quad(position, c);
    }

    private static Color TextColor(GUIStyleState state)
    {
        var c = (state?.textColor ?? Color.white) * contentColor * color;
        if (!enabled) c.a *= 0.5f;
        return c;
    }

    internal static Rect Inner(Rect position, GUIStyle style)
    {
        var p = style.padding;
        if (p == null) return position;
        return new Rect(position.x + p.left, position.y + p.top,
            Math.Max(0f, position.width - p.left - p.right), Math.Max(0f, position.height - p.top - p.bottom));
    }

    private static void DrawText(Rect position, string text, GUIStyle style, GUIStyleState state)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = TextColor(state);
        if (c.a <= 0f) return;
        GuiText.Draw(GuiDrawing.buffer, Inner(position, style), text, style.effectiveFontSize, style.alignment, style.wordWrap, c);
    }

    private static void DrawField(Rect position, string text, GUIStyle style, GUIStyleState state, bool focused)
    {
        var inner = Inner(position, style);
        int size = style.effectiveFontSize;
        var c = TextColor(state);
        float width = GuiText.LineWidth(text, size);
        bool overflow = width > inner.width;
        if (overflow)
        {
            GuiDrawing.PushClip(inner);
            // A focused field too short for its text shows the end, where typing happens.
            if (focused) inner.x -= width - inner.width;
            inner.width = width;
        }
        var pen = GuiText.Draw(GuiDrawing.buffer, inner, text, size, LeftOf(style.alignment), false, c);
        if (focused && ((int)(Time.unscaledTime * 2f) & 1) == 0)
        {
            GuiText.LineMetrics(size, out float ascent, out float line);
            GuiDrawing.Quad(new Rect(pen.X + 1f, pen.Y - ascent, CARET_WIDTH, line), c);
        }
        if (overflow) GuiDrawing.PopClip();
    }

    private static TextAnchor LeftOf(TextAnchor alignment) => alignment switch
    {
        TextAnchor.UpperCenter or TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleCenter or TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerCenter or TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => alignment,
    };

    internal static void ResetFrameState()
    {
        color = Color.white;
        backgroundColor = Color.white;
        contentColor = Color.white;
        enabled = true;
    }

    internal static void ResetAll()
    {
        ResetFrameState();
        _skin = null;
        font = null;
    }
}
