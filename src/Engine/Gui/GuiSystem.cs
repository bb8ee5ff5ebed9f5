using System.Numerics;
using Engine.Core;
using Engine.Device;

namespace Engine.Gui;

/// <summary>
/// The GUI's frame: before the behaviours' OnGUI it reads the pointer once (in GUI coordinates:
/// top-left origin, y down) and clears the buffer; after them it settles focus and the pointer
/// owner; in the overlay step it puts the drawn GUI on top of the frame.
/// </summary>
internal static class GuiSystem
{
    private static int _nextId;
    private static bool _inPass;
    private static bool _warnedOutsidePass;
    private static List<Rect> _blocking = new();
    private static List<Rect> _blockingLastPass = new();

    /// <summary>Pointer position this frame, GUI coordinates.</summary>
    internal static Vector2 pointer;

    /// <summary>Pointer movement since the last frame, GUI coordinates.</summary>
    internal static Vector2 pointerDelta;

    /// <summary>Primary button went down / came up / is held this frame.</summary>
    internal static bool pressed, released, held;

    /// <summary>Wheel this frame; positive y means the wheel turned away from the user (scroll up).</summary>
    internal static Vector2 wheel;

    /// <summary>A text field took this frame's press, so focus stays where it went.</summary>
    internal static bool pressTakenByField;

    /// <summary>The focused text field was drawn this frame (a field that disappears loses the keyboard).</summary>
    internal static bool focusedFieldDrawn;

    /// <summary>The scroll view that saw the press and may turn it into a drag.</summary>
    internal static int dragCandidate;
    internal static Vector2 dragStart;

    internal static int NextId() => ++_nextId;

    internal static Vector2 ToGui(Vector3 screenPoint) => new(screenPoint.X, Screen.height - screenPoint.Y);

    /// <summary>True inside OnGUI; elsewhere logs once and tells the caller to do nothing.</summary>
    internal static bool CheckPass()
    {
        if (_inPass) return true;
        if (!_warnedOutsidePass)
        {
            _warnedOutsidePass = true;
            Log.Error("GUI functions can only be called from OnGUI");
        }
        return false;
    }

    /// <summary>Whether the pointer is over <paramref name="area"/> and not clipped away.</summary>
    internal static bool PointerOver(Rect area) => area.Contains(pointer) && GuiDrawing.IsVisible(pointer);

    /// <summary>Marks a control's area (clipped) as covering the scene UI, for the next frame's check.</summary>
    internal static void Block(Rect area)
    {
        var visible = Rect.Intersect(area, GuiDrawing.clip);
        if (visible.width > 0f && visible.height > 0f) _blocking.Add(visible);
    }

    /// <summary>Whether a GUI point lies on an interactive control or panel drawn in the last pass.</summary>
    internal static bool IsOverLastPass(Vector2 guiPoint)
    {
        for (int i = 0; i < _blockingLastPass.Count; i++)
            if (_blockingLastPass[i].Contains(guiPoint)) return true;
        return false;
    }

    internal static void BeginFrame()
    {
        _nextId = 0;
        _inPass = true;
        pointer = ToGui(Engine.Input.Input.mousePosition);
        var delta = Engine.Input.Input.pointerDelta;
        pointerDelta = new Vector2(delta.X, -delta.Y);
        pressed = Engine.Input.Input.GetMouseButtonDown(0);
        released = Engine.Input.Input.GetMouseButtonUp(0);
        held = Engine.Input.Input.GetMouseButton(0);
        wheel = Engine.Input.Input.mouseScrollDelta;
        pressTakenByField = false;
        focusedFieldDrawn = false;
        _blocking.Clear();
        GuiDrawing.Begin();
        GuiLayoutState.BeginFrame();
        GUI.ResetFrameState();
        Event.current.Capture();
    }

    internal static void EndFrame()
    {
        _inPass = false;
        GuiLayoutState.EndFrame();
        if (pressed && !pressTakenByField) GUIUtility.keyboardControl = 0;
        if (!focusedFieldDrawn) GUIUtility.keyboardControl = 0;
        if (released || !held)
        {
            GUIUtility.hotControl = 0;
            dragCandidate = 0;
        }
        (_blocking, _blockingLastPass) = (_blockingLastPass, _blocking);
    }

    internal static void Overlay() => GuiDrawing.Flush(EngineHost.current?.drawList);

    internal static void Reset()
    {
        _nextId = 0;
        _inPass = false;
        _warnedOutsidePass = false;
        _blocking.Clear();
        _blockingLastPass.Clear();
        pressTakenByField = false;
        focusedFieldDrawn = false;
        dragCandidate = 0;
        GUIUtility.Reset();
        GuiDrawing.Begin();
        GuiLayoutState.Reset();
        GUI.ResetAll();
        Event.current.Clear();
    }
}
