using System.Numerics;
using Engine.Core;

namespace Engine.Gui;

/// <summary>
/// Automatic layout over <see cref="GUI"/>: elements are placed one after another in the current
/// group, down a column (the default) or across a row, with a small gap between them. In a column
/// buttons, fields and labels take the full width; in a row they take their natural width unless
/// <see cref="ExpandWidth"/> is given. <see cref="FlexibleSpace"/> and expanding elements share the
/// room a row or column had left over in the previous frame.
/// </summary>
public static class GUILayout
{
    private const float WHEEL_STEP = 40f;
    private const float DRAG_THRESHOLD = 8f;
    private const float SCROLLBAR_WIDTH = 4f;
    private const float MIN_FIELD_WIDTH = 60f;

    private static readonly Color _scrollbarColor = new(1f, 1f, 1f, 0.35f);
    private static int _warnedMismatch;

    // ---- options ----

    /// <summary>Exactly this many pixels wide.</summary>
    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);

    /// <summary>Exactly this many pixels high.</summary>
    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);

    /// <summary>Never narrower than this, whatever the content or the room.</summary>
    public static GUILayoutOption MinWidth(float width) => new(GUILayoutOption.Kind.MinWidth, width);

    /// <summary>Never wider than this.</summary>
    public static GUILayoutOption MaxWidth(float width) => new(GUILayoutOption.Kind.MaxWidth, width);

    /// <summary>Never lower than this.</summary>
    public static GUILayoutOption MinHeight(float height) => new(GUILayoutOption.Kind.MinHeight, height);

    /// <summary>Never higher than this.</summary>
    public static GUILayoutOption MaxHeight(float height) => new(GUILayoutOption.Kind.MaxHeight, height);

    /// <summary>In a row: share the room left over; in a column: take the full width (true) or the natural width (false).</summary>
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1f : 0f);

    /// <summary>In a row: take the row's full height.</summary>
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1f : 0f);

    // ---- groups ----

    /// <summary>Starts a column in a fixed screen rectangle (top-left origin); the elements until <see cref="EndArea"/> flow inside it.</summary>
    public static void BeginArea(Rect screenRect) => BeginArea(screenRect, null);

    /// <summary>An area drawn with <paramref name="style"/>'s background (a panel), which covers the scene UI under it.</summary>
    public static void BeginArea(Rect screenRect, GUIStyle style)
    {
        if (!GuiSystem.CheckPass()) return;
        if (style != null)
        {
            GuiSystem.Block(screenRect);
            GUI.DrawBackground(screenRect, style.normal);
            screenRect = GUI.Inner(screenRect, style);
        }
        GuiLayoutState.BeginArea(screenRect);
    }

    public static void EndArea()
    {
        if (!GuiSystem.CheckPass()) return;
        if (!GuiLayoutState.EndArea()) Mismatch(1, "EndArea");
    }

    /// <summary>Starts a row: what follows is placed left to right until <see cref="EndHorizontal"/>.</summary>
    public static void BeginHorizontal(params ReadOnlySpan<GUILayoutOption> options)
    {
        if (!GuiSystem.CheckPass()) return;
        GuiLayoutState.BeginGroup(true, GuiLayoutState.SizeRules.From(options, null));
    }

    public static void EndHorizontal()
    {
        if (!GuiSystem.CheckPass()) return;
        if (!GuiLayoutState.EndGroup(GuiLayoutState.GroupKind.Horizontal)) Mismatch(2, "EndHorizontal");
    }

    /// <summary>Starts a column inside the current group, until <see cref="EndVertical"/>.</summary>
    public static void BeginVertical(params ReadOnlySpan<GUILayoutOption> options)
    {
        if (!GuiSystem.CheckPass()) return;
        GuiLayoutState.BeginGroup(false, GuiLayoutState.SizeRules.From(options, null));
    }

    public static void EndVertical()
    {
        if (!GuiSystem.CheckPass()) return;
        if (!GuiLayoutState.EndGroup(GuiLayoutState.GroupKind.Vertical)) Mismatch(4, "EndVertical");
    }

    /// <summary>
    /// Starts a clipped column that scrolls. Without a height the view fills the room left in its
    /// column. The wheel over the view and dragging inside it move the content; the returned
    /// position is clamped to the content's size (known from the previous frame). Pass it back
    /// in next frame.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params ReadOnlySpan<GUILayoutOption> options)
    {
        if (!GuiSystem.CheckPass()) return scrollPosition;
        var view = GuiLayoutState.ReserveScrollView(GuiLayoutState.SizeRules.From(options, null), out int memo);
        int id = GuiSystem.NextId();
        GuiSystem.Block(view);
        bool over = GuiSystem.PointerOver(view);
        if (over && GuiSystem.wheel.Y != 0f) scrollPosition.Y -= GuiSystem.wheel.Y * WHEEL_STEP;
        if (over && GuiSystem.wheel.X != 0f) scrollPosition.X -= GuiSystem.wheel.X * WHEEL_STEP;
        if (over && GuiSystem.pressed && GuiSystem.dragCandidate == 0)
        {
            GuiSystem.dragCandidate = id;
            GuiSystem.dragStart = GuiSystem.pointer;
        }
        if (GuiSystem.held && GuiSystem.dragCandidate == id && GUIUtility.hotControl != id &&
            Vector2.Distance(GuiSystem.pointer, GuiSystem.dragStart) > DRAG_THRESHOLD)
        {
            // Dragging the content takes the pointer from a button pressed inside, so no click follows.
            GUIUtility.hotControl = id;
            scrollPosition -= GuiSystem.pointer - GuiSystem.dragStart;
        }
        else if (GuiSystem.held && GUIUtility.hotControl == id)
        {
            scrollPosition -= GuiSystem.pointerDelta;
        }
        ref var known = ref GuiLayoutState.MemoAt(memo);
        if (known.known)
        {
            float maxX = Math.Max(0f, known.content.X - view.width);
            float maxY = Math.Max(0f, known.content.Y - view.height);
            scrollPosition = new Vector2(Mathf.Clamp(scrollPosition.X, 0f, maxX), Mathf.Clamp(scrollPosition.Y, 0f, maxY));
        }
        GuiDrawing.PushClip(view);
        GuiLayoutState.OpenScrollContent(view, scrollPosition, memo);
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        if (!GuiSystem.CheckPass()) return;
        if (!GuiLayoutState.CloseScrollContent(out var view, out var scroll, out var content))
        {
            Mismatch(8, "EndScrollView");
            return;
        }
        GuiDrawing.PopClip();
        if (content.Y > view.height && view.height > 0f)
        {
            float thumb = Math.Max(12f, view.height * view.height / content.Y);
            float travel = view.height - thumb;
            float at = Mathf.Clamp01(scroll.Y / (content.Y - view.height));
            GuiDrawing.Quad(new Rect(view.x + view.width - SCROLLBAR_WIDTH, view.y + travel * at, SCROLLBAR_WIDTH, thumb), _scrollbarColor * GUI.color);
        }
    }

    // ---- elements ----

    /// <summary>Empty room of <paramref name="pixels"/> along the current group.</summary>
    public static void Space(float pixels)
    {
        if (!GuiSystem.CheckPass()) return;
        GuiLayoutState.Space(pixels);
    }

    /// <summary>Room that grows to fill what the group has left, pushing what follows to the far edge.</summary>
    public static void FlexibleSpace()
    {
        if (!GuiSystem.CheckPass()) return;
        GuiLayoutState.FlexibleSpace();
    }

    /// <summary>Text; in a column it wraps to the column's width.</summary>
    public static void Label(string text, params ReadOnlySpan<GUILayoutOption> options) => Label(text, GUI.skin.label, options);

    public static void Label(string text, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options)
    {
        if (!GuiSystem.CheckPass()) return;
        style ??= GUI.skin.label;
        GUI.Label(TextRect(text, style, options, true), text, style);
    }

    /// <summary>A panel with a title that takes its place in the layout.</summary>
    public static void Box(string text, params ReadOnlySpan<GUILayoutOption> options)
    {
        if (!GuiSystem.CheckPass()) return;
        var style = GUI.skin.box;
        GUI.Box(TextRect(text, style, options, true), text, style);
    }

    /// <summary>True on the frame the button is clicked (pressed and released over it).</summary>
    public static bool Button(string text, params ReadOnlySpan<GUILayoutOption> options) => Button(text, GUI.skin.button, options);

    public static bool Button(string text, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options)
    {
        if (!GuiSystem.CheckPass()) return false;
        style ??= GUI.skin.button;
        return GUI.Button(TextRect(text, style, options, true), text, style);
    }

    /// <summary>An editable line; returns the edited text. See <see cref="GUI.TextField(Rect, string)"/>.</summary>
    public static string TextField(string text, params ReadOnlySpan<GUILayoutOption> options) => TextField(text, GUI.skin.textField, options);

    public static string TextField(string text, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options)
    {
        text ??= string.Empty;
        if (!GuiSystem.CheckPass()) return text;
        style ??= GUI.skin.textField;
        var rules = GuiLayoutState.SizeRules.From(options, style);
        var natural = style.CalcSize(text);
        float w = GuiLayoutState.ResolveWidth(Math.Max(natural.X, MIN_FIELD_WIDTH), rules, true, out bool flexible);
        float h = GuiLayoutState.ResolveHeight(natural.Y, rules);
        return GUI.TextField(GuiLayoutState.Place(w, h, flexible, Math.Max(natural.X, MIN_FIELD_WIDTH)), text, style);
    }

    /// <summary>A check box with a label; returns the value, flipped on the frame it is clicked.</summary>
    public static bool Toggle(bool value, string text, params ReadOnlySpan<GUILayoutOption> options)
    {
        if (!GuiSystem.CheckPass()) return value;
        var style = GUI.skin.toggle;
        var rules = GuiLayoutState.SizeRules.From(options, style);
        var natural = style.CalcSize(text);
        float box = GUI.ToggleBoxSize(style, 0f);
        float naturalWidth = box + 6f + natural.X;
        float w = GuiLayoutState.ResolveWidth(naturalWidth, rules, false, out bool flexible);
        float h = GuiLayoutState.ResolveHeight(Math.Max(natural.Y, box), rules);
        return GUI.Toggle(GuiLayoutState.Place(w, h, flexible, naturalWidth), value, text, style);
    }

    /// <summary>The rectangle of a text element: natural size from the style, then the group's rules.</summary>
    private static Rect TextRect(string text, GUIStyle style, ReadOnlySpan<GUILayoutOption> options, bool stretchInColumn)
    {
        var rules = GuiLayoutState.SizeRules.From(options, style);
        var natural = style.CalcSize(text);
        float w = GuiLayoutState.ResolveWidth(natural.X, rules, stretchInColumn, out bool flexible);
        // Wrapped text grows downwards once its width is known.
        float naturalHeight = style.wordWrap ? style.CalcHeight(text, w) : natural.Y;
        float h = GuiLayoutState.ResolveHeight(naturalHeight, rules);
        return GuiLayoutState.Place(w, h, flexible, natural.X);
    }

    private static void Mismatch(int bit, string call)
    {
        if ((_warnedMismatch & bit) != 0) return;
        _warnedMismatch |= bit;
        Log.Error($"GUILayout.{call} does not match the group that is open");
    }
}
