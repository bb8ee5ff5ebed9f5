using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The state of the pointer as the UI sees it: where it is, what it pressed, what it drags, what it
/// is over. One object per pointer, reused from frame to frame. Positions are screen pixels with
/// the origin at the bottom-left.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>The object the pointer is over (the one that last received an enter event).</summary>
    public GameObject pointerEnter { get; set; }

    /// <summary>The object that received the press (the down handler, or the click handler when nothing handles down).</summary>
    public GameObject pointerPress { get; set; }

    /// <summary>The object under the pointer when it went down, whether or not it handles anything.</summary>
    public GameObject rawPointerPress { get; set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject pointerDrag { get; set; }

    /// <summary>The object pressed last time, for counting double clicks.</summary>
    public GameObject lastPress { get; internal set; }

    /// <summary>The objects hovered, innermost first; each received an enter event and will get an exit.</summary>
    public List<GameObject> hovered { get; } = new();

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    public Vector2 position { get; set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    public Vector2 scrollDelta { get; set; }

    /// <summary>Whether letting go now would count as a click (cleared when a drag starts).</summary>
    public bool eligibleForClick { get; set; }

    public bool dragging { get; set; }

    /// <summary>Whether a drag waits until the pointer moved past the event system's threshold; a handler may clear it.</summary>
    public bool useDragThreshold { get; set; } = true;

    public InputButton button { get; set; }

    /// <summary>Clicks in a row on the same object (2 for a double click).</summary>
    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float clickTime { get; set; }

    public int pointerId { get; set; }

    /// <summary>Whether the pointer moved this frame.</summary>
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    /// <summary>The camera of the canvas the pointer is over (null for an overlay canvas).</summary>
    public Camera enterEventCamera => pointerCurrentRaycast.camera;

    /// <summary>The camera of the canvas the press went to (null for an overlay canvas).</summary>
    public Camera pressEventCamera => pointerPressRaycast.camera;

    public override string ToString() =>
        $"position {position} delta {delta} press {pointerPress?.name} drag {pointerDrag?.name} enter {pointerEnter?.name} dragging {dragging} click {eligibleForClick}";
}
