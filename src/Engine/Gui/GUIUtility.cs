namespace Engine.Gui;

/// <summary>
/// Which immediate-mode control owns the pointer and which one owns the keyboard. Scene UI should
/// leave the pointer alone while <see cref="hotControl"/> is not 0 (a GUI button or text field is
/// being pressed, or a GUI scroll view dragged); <see cref="GUI.mouseOverGUI"/> also covers the frame
/// of the press itself, so that is the one check the UI's event system needs.
/// </summary>
public static class GUIUtility
{
    /// <summary>The control holding the pointer from its press until its release; 0 when none.</summary>
    public static int hotControl { get; set; }

    /// <summary>The text field that receives typed characters; 0 when none. Set it to 0 to drop the focus.</summary>
    public static int keyboardControl { get; set; }

    internal static void Reset()
    {
        hotControl = 0;
        keyboardControl = 0;
    }
}
