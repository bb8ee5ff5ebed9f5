namespace Engine.Gui;

/// <summary>What <see cref="Event.current"/> reports for the frame's GUI pass.</summary>
public enum EventType
{
    /// <summary>Nothing happened but drawing.</summary>
    Repaint = 0,
    MouseDown = 1,
    MouseUp = 2,
    /// <summary>The pointer moved with the primary button held.</summary>
    MouseDrag = 3,
    KeyDown = 4,
    ScrollWheel = 5,
    /// <summary>Game code took the event with <see cref="Event.Use"/>.</summary>
    Used = 6,
}
