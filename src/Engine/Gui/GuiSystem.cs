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
    private static GuiState S => EngineWorld.current.gui;

    /// <summary>Pointer position this frame, GUI coordinates.</summary>
    internal static Vector2 pointer
    {
        get => S.pointer;
        set => S.pointer = value;
    }

    /// <summary>Pointer movement since the last frame, GUI coordinates.</summary>
    internal static Vector2 pointerDelta
    {
        get => S.pointerDelta;
        set => S.pointerDelta = value;
    }

    /// <summary>Primary button went down this frame.</summary>
    internal static bool pressed
    {
        get => S.pressed;
        set => S.pressed = value;
    }

    /// <summary>Primary button came up this frame.</summary>
    internal static bool released
    {
        get => S.released;
        set => S.released = value;
    }

    /// <summary>Primary button is held this frame.</summary>
    internal static bool held
    {
        get => S.held;
        set => S.held = value;
    }

    /// <summary>Wheel this frame; positive y means the wheel turned away from the user (scroll up).</summary>
    internal static Vector2 wheel
    {
        get => S.wheel;
        set => S.wheel = value;
    }

    /// <summary>A text field took this frame's press, so focus stays where it went.</summary>
    internal static bool pressTakenByField
    {
        get => S.pressTakenByField;
        set => S.pressTakenByField = value;
    }

    /// <summary>The focused text field was drawn this frame (a field that disappears loses the keyboard).</summary>
    internal static bool focusedFieldDrawn
    {
        get => S.focusedFieldDrawn;
        set => S.focusedFieldDrawn = value;
    }

    /// <summary>The scroll view that saw the press and may turn it into a drag.</summary>
    internal static int dragCandidate
    {
        get => S.dragCandidate;
        set => S.dragCandidate = value;
    }

    internal static Vector2 dragStart
    {
        get => S.dragStart;
        set => S.dragStart = value;
    }

    internal static int NextId() => ++S.nextId;

    internal static Vector2 ToGui(Vector3 screenPoint) => new(screenPoint.X, Screen.height - screenPoint.Y);

    /// <summary>True inside OnGUI; elsewhere logs once and tells the caller to do nothing.</summary>
    internal static bool CheckPass()
    {
        var s = S;
        if (s.inPass) return true;
        if (!s.warnedOutsidePass)
        {
            s.warnedOutsidePass = true;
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
        if (visible.width > 0f && visible.height > 0f) S.blocking.Add(visible);
    }

    /// <summary>Whether a GUI point lies on an interactive control or panel drawn in the last pass.</summary>
    internal static bool IsOverLastPass(Vector2 guiPoint)
    {
        var last = S.blockingLastPass;
        for (int i = 0; i < last.Count; i++)
            if (last[i].Contains(guiPoint)) return true;
        return false;
    }

    internal static void BeginFrame()
    {
        var s = S;
        s.nextId = 0;
        s.inPass = true;
        pointer = ToGui(Engine.Input.Input.mousePosition);
        var delta = Engine.Input.Input.pointerDelta;
        pointerDelta = new Vector2(delta.X, -delta.Y);
        pressed = Engine.Input.Input.GetMouseButtonDown(0);
        released = Engine.Input.Input.GetMouseButtonUp(0);
        held = Engine.Input.Input.GetMouseButton(0);
        wheel = Engine.Input.Input.mouseScrollDelta;
        pressTakenByField = false;
        focusedFieldDrawn = false;
        s.blocking.Clear();
        GuiDrawing.Begin();
        GuiLayoutState.BeginFrame();
        GUI.ResetFrameState();
        Event.current.Capture();
    }

    internal static void EndFrame()
    {
        var s = S;
        s.inPass = false;
        GuiLayoutState.EndFrame();
        if (pressed && !pressTakenByField) GUIUtility.keyboardControl = 0;
        if (!focusedFieldDrawn) GUIUtility.keyboardControl = 0;
        if (released || !held)
        {
            GUIUtility.hotControl = 0;
            dragCandidate = 0;
        }
        (s.blocking, s.blockingLastPass) = (s.blockingLastPass, s.blocking);
    }

    internal static void Overlay() => GuiDrawing.Flush(EngineHost.current?.drawList);

    internal static void Reset()
    {
        var s = S;
        s.nextId = 0;
        s.inPass = false;
        s.warnedOutsidePass = false;
        s.blocking.Clear();
        s.blockingLastPass.Clear();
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

/// <summary>The GUI pass of one world: the pointer as the pass reads it, and what the last pass covered.</summary>
internal sealed class GuiState
{
    internal int nextId;
    internal bool inPass;
    internal bool warnedOutsidePass;
    internal List<Rect> blocking = new();
    internal List<Rect> blockingLastPass = new();
    internal Vector2 pointer;
    internal Vector2 pointerDelta;
    internal bool pressed, released, held;
    internal Vector2 wheel;
    internal bool pressTakenByField;
    internal bool focusedFieldDrawn;
    internal int dragCandidate;
    internal Vector2 dragStart;
}
