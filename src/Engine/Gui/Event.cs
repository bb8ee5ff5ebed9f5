using System.Numerics;
using Engine.Input;

namespace Engine.Gui;

/// <summary>
/// The input of this frame's GUI pass as one event, for OnGUI code that asks "was F1 pressed?".
/// The GUI runs one pass a frame, so when several things happen in a frame the event names the
/// most telling one: a key, then a press, a release, a drag, the wheel, else a repaint. The
/// controls read the input themselves; using the event does not hide it from them.
/// </summary>
public sealed class Event
{
    private static readonly Event _current = new();

    public static Event current => _current;

    public EventType type { get; private set; }

    /// <summary>Pointer position in GUI coordinates (top-left origin, y down).</summary>
    public Vector2 mousePosition { get; private set; }

    /// <summary>Pointer movement since the last frame, GUI coordinates.</summary>
    public Vector2 delta { get; private set; }

    /// <summary>The first key that went down this frame; None otherwise.</summary>
    public KeyCode keyCode { get; private set; }

    /// <summary>The first character typed this frame; '\0' otherwise.</summary>
    public char character { get; private set; }

    public int button => 0;

    public bool shift => Engine.Input.Input.GetKey(KeyCode.LeftShift) || Engine.Input.Input.GetKey(KeyCode.RightShift);

    public bool control => Engine.Input.Input.GetKey(KeyCode.LeftControl) || Engine.Input.Input.GetKey(KeyCode.RightControl);

    public bool alt => Engine.Input.Input.GetKey(KeyCode.LeftAlt) || Engine.Input.Input.GetKey(KeyCode.RightAlt);

    public bool isKey => type == EventType.KeyDown;

    public bool isMouse => type is EventType.MouseDown or EventType.MouseUp or EventType.MouseDrag;

    /// <summary>Marks the event as handled, so later OnGUI code in this frame sees <see cref="EventType.Used"/>.</summary>
    public void Use() => type = EventType.Used;

    internal void Capture()
    {
        mousePosition = GuiSystem.pointer;
        delta = GuiSystem.pointerDelta;
        keyCode = KeyCode.None;
        for (int k = (int)KeyCode.Backspace; k < (int)KeyCode.Mouse0; k++)
        {
            if (!Engine.Input.Input.GetKeyDown((KeyCode)k)) continue;
            keyCode = (KeyCode)k;
            break;
        }
        var typed = Engine.Input.Input.typedCharacters;
        character = typed.Count > 0 ? typed[0] : '\0';
        if (keyCode != KeyCode.None || character != '\0') type = EventType.KeyDown;
        else if (GuiSystem.pressed) type = EventType.MouseDown;
        else if (GuiSystem.released) type = EventType.MouseUp;
        else if (GuiSystem.held && delta != Vector2.Zero) type = EventType.MouseDrag;
        else if (GuiSystem.wheel != Vector2.Zero) type = EventType.ScrollWheel;
        else type = EventType.Repaint;
    }

    internal void Clear()
    {
        type = EventType.Repaint;
        mousePosition = Vector2.Zero;
        delta = Vector2.Zero;
        keyCode = KeyCode.None;
        character = '\0';
    }
}
