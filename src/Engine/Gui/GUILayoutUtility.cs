using Engine.Core;

namespace Engine.Gui;

/// <summary>Questions about the automatic layout of the current GUI pass.</summary>
public static class GUILayoutUtility
{
    /// <summary>Screen rectangle (top-left origin) of the layout element or group placed last in this pass.</summary>
    public static Rect GetLastRect() => GuiLayoutState.lastRect;
}
