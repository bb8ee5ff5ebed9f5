using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Turns the pointer into UI events. Each frame, right after the devices are read, it casts a ray
/// at the pointer and sends enter/exit, down/up/click, drag and scroll events to the handlers found
/// by walking up from the object hit, then tells the selected object it is still selected.
/// A scene may hold an EventSystem component (disabling it stops all UI input, as during a screen
/// transition); when it holds none, a built-in one serves, so UI always responds.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>The drag threshold is given for a screen this wide and scales with the real width.</summary>
    public const float REFERENCE_SCREEN_WIDTH = 540f;

    /// <summary>Presses this close together on one object count as one more click in a row.</summary>
    public const float MULTI_CLICK_TIME = 0.3f;

    private static readonly List<EventSystem> _all = new();
    private static EventSystem _fallback;

    [NonSerialized] private readonly List<RaycastResult> _raycastResults = new();
    [NonSerialized] private PointerEventData _pointer;
    [NonSerialized] private BaseEventData _baseEvent;
    [NonSerialized] private GameObject _selected;
    [NonSerialized] private bool _selectionGuard;
    [NonSerialized] private bool _hasPointerPosition;

    // The last ray cast and what it was cast at: a pointer resting over a scene that did not change hits the same.
    [NonSerialized] private readonly List<RaycastResult> _checkResults = new();
    [NonSerialized] private bool _castKept;
    [NonSerialized] private Vector2 _castPosition;
    [NonSerialized] private long _castStructure, _castContent;
    [NonSerialized] private int _castWidth, _castHeight;
    [NonSerialized] private EngineWorld _castWorld;
    [NonSerialized] private bool _startedSelection;

    /// <summary>The event system in charge: the first enabled component, or the built-in one when the scene has none.</summary>
    public static EventSystem current
    {
        get
        {
            bool sceneHasOne = false;
            for (int i = 0; i < _all.Count; i++)
            {
                var es = _all[i];
                if (es.isActiveAndEnabled) return es;
                if (!es.isDestroyed && es.gameObject?.scene != null) sceneHasOne = true;
            }
            // A scene that has its own event system but switched it off wants no UI input.
            if (sceneHasOne) return null;
            return _fallback ??= new EventSystem { name = "EventSystem (built-in)" };
        }
    }

    /// <summary>Pixels the pointer must move while pressed before a drag begins, on a screen 540 pixels wide.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Whether the threshold grows with the screen width (true) or is taken in screen pixels as given.</summary>
    public bool scaleDragThresholdWithScreen { get; set; } = true;

    /// <summary>The threshold in screen pixels for the current screen.</summary>
    public float dragThresholdPixels =>
        scaleDragThresholdWithScreen ? pixelDragThreshold * Screen.width / REFERENCE_SCREEN_WIDTH : pixelDragThreshold;

    /// <summary>An object selected when this event system first runs.</summary>
    public GameObject firstSelectedGameObject { get; set; }

    public GameObject currentSelectedGameObject => _selected;

    /// <summary>True while a selection change is sending its select/deselect events.</summary>
    public bool alreadySelecting => _selectionGuard;

    /// <summary>The pointer's state as of the last processed frame.</summary>
    public PointerEventData pointerEventData => _pointer ??= new PointerEventData(this);

    /// <summary>Whether the pointer was over a UI element the last time input was processed.</summary>
    public bool IsPointerOverGameObject() => _pointer != null && _pointer.pointerCurrentRaycast.gameObject != null;

    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    /// <summary>Ray casts at the event's position into <paramref name="raycastResults"/>, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        if (eventData == null || raycastResults == null)
        {
            Log.Error("EventSystem.RaycastAll: event data and result list are needed");
            return;
        }
        UIRaycaster.RaycastAll(eventData.position, raycastResults);
    }

    /// <summary>Makes <paramref name="selected"/> the selected object, sending deselect to the old one and select to the new.</summary>
    public void SetSelectedGameObject(GameObject selected) => SetSelectedGameObject(selected, null);

    public void SetSelectedGameObject(GameObject selected, BaseEventData pointer)
    {
        if (_selectionGuard)
        {
            Log.Error($"Attempting to select {selected?.name} while already selecting an object.");
            return;
        }
        if (selected == _selected) return;
        var data = pointer ?? BaseEvent();
        _selectionGuard = true;
        try
        {
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.selectHandler);
        }
        finally { _selectionGuard = false; }
    }

    internal override void OnAttached()
    {
        if (!_all.Contains(this)) _all.Add(this);
    }

    internal override void OnDetached() => _all.Remove(this);

    protected internal override void OnCloned()
    {
        if (!_all.Contains(this)) _all.Add(this);
    }

    protected internal override void OnDisable() => ReleasePointer();

    protected internal override void OnDestroy() => _all.Remove(this);

    /// <summary>The frame step: processes the pointer for the event system in charge.</summary>
    internal static void Step()
    {
        var system = current;
        system?.Process();
    }

    internal static void ResetAll()
    {
        _all.Clear();
        _fallback = null;
    }

    private BaseEventData BaseEvent()
    {
        _baseEvent ??= new BaseEventData(this);
        _baseEvent.Reset();
        return _baseEvent;
    }

    private void Process()
    {
        if (firstSelectedGameObject != null && _selected == null && !_startedSelection)
        {
            _startedSelection = true;
            SetSelectedGameObject(firstSelectedGameObject);
        }
        ProcessPointer();
        if (_selected != null) ExecuteEvents.Execute(_selected, BaseEvent(), ExecuteEvents.updateSelectedHandler);
    }

    private void ProcessPointer()
    {
        var data = pointerEventData;
        var screen = Engine.Input.Input.mousePosition;
        var position = new Vector2(screen.X, screen.Y);
        data.Reset();
        data.delta = _hasPointerPosition ? position - data.position : Vector2.Zero;
        data.position = position;
        data.scrollDelta = Engine.Input.Input.mouseScrollDelta;
        data.button = PointerEventData.InputButton.Left;
        _hasPointerPosition = true;

        // A pointer that left the window is over nothing (unless it still holds a press).
        // The debug GUI draws on top of everything, so while the pointer is over it the UI beneath sees nothing.
        if (Engine.Gui.GUI.mouseOverGUI)
            ForgetCast();
        else if (Engine.Input.Input.mousePresent || Engine.Input.Input.GetMouseButton(0) || Engine.Input.Input.GetMouseButtonUp(0))
            Cast(position);
        else
            ForgetCast();
        data.pointerCurrentRaycast = FirstValid(_raycastResults);
        var over = data.pointerCurrentRaycast.gameObject;

        bool pressed = Engine.Input.Input.GetMouseButtonDown(0);
        bool released = Engine.Input.Input.GetMouseButtonUp(0);

        // A press that wanders stays a click as long as it is released over the same button and no drag
        // handler (a scroll view) took it over: a shaky hand must not lose a tap.
        if (pressed) ProcessPress(data, over);
        if (released) ProcessRelease(data, over);
        ProcessMove(data, over);
        if (!released) ProcessDrag(data);

        if (data.scrollDelta != Vector2.Zero && over != null)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.scrollHandler);
    }

    /// <summary>
    /// The graphics under the pointer into the results. A pointer at rest over scenes that did not
    /// change keeps the last cast; a press or release is always cast anew.
    /// </summary>
    private void Cast(Vector2 position)
    {
        long structure = SceneChanges.structure, content = SceneChanges.content;
        bool buttons = Engine.Input.Input.GetMouseButton(0) || Engine.Input.Input.GetMouseButtonDown(0) || Engine.Input.Input.GetMouseButtonUp(0);
        var world = EngineWorld.current;
        bool same = _castKept && !buttons && position == _castPosition && structure == _castStructure && content == _castContent &&
                    Screen.width == _castWidth && Screen.height == _castHeight && ReferenceEquals(world, _castWorld);
        if (same && !Engine.Render.KeptFrameCheck.enabled) return;
        if (same)
        {
            _checkResults.Clear();
            _checkResults.AddRange(_raycastResults);
        }
        UIRaycaster.RaycastAll(position, _raycastResults);
        if (same && !SameHits(_checkResults, _raycastResults))
            Engine.Render.KeptFrameCheck.Report($"pointer at {position} kept a hit on '{FirstValid(_checkResults).gameObject?.name}', the scenes give '{FirstValid(_raycastResults).gameObject?.name}'");
        _castKept = true;
        _castPosition = position;
        _castStructure = structure;
        _castContent = content;
        _castWidth = Screen.width;
        _castHeight = Screen.height;
        _castWorld = world;
    }

    private void ForgetCast()
    {
        _raycastResults.Clear();
        _castKept = false;
    }

    private static bool SameHits(List<RaycastResult> a, List<RaycastResult> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i].gameObject, b[i].gameObject) || !ReferenceEquals(a[i].graphic, b[i].graphic) || a[i].drawOrder != b[i].drawOrder) return false;
        return true;
    }

    private static RaycastResult FirstValid(List<RaycastResult> results)
    {
        for (int i = 0; i < results.Count; i++)
            if (results[i].gameObject != null) return results[i];
        return default;
    }

    private void ProcessPress(PointerEventData data, GameObject over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // Pressing anything that cannot be selected clears the selection; selectables select themselves.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != _selected)
            SetSelectedGameObject(null, data);

        var pressHandler = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler);
        if (pressHandler == null) pressHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);

        float now = Time.unscaledTime;
        if (pressHandler != null && pressHandler == data.lastPress && now - data.clickTime < MULTI_CLICK_TIME)
            data.clickCount++;
        else
            data.clickCount = 1;
        data.clickTime = now;

        data.pointerPress = pressHandler;
        data.rawPointerPress = over;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag != null)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    private void ProcessRelease(PointerEventData data, GameObject over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);

        // A click needs the release over the very object that took the press.
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        else if (data.pointerDrag != null && data.dragging && over != null)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);

        data.eligibleForClick = false;
        data.lastPress = data.pointerPress;
        data.pointerPress = null;
        data.rawPointerPress = null;

        if (data.pointerDrag != null && data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag == null || !Engine.Input.Input.GetMouseButton(0)) return;
        if (data.pointerDrag.isDestroyed || !data.pointerDrag.activeInHierarchy)
        {
            data.pointerDrag = null;
            data.dragging = false;
            return;
        }

        if (!data.dragging && PastThreshold(data))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;

        // The drag went to a parent (a scroll view under a button): the press is over, no click follows.
        if (data.pointerPress != null && data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.IsPointerMoving())
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private bool PastThreshold(PointerEventData data)
    {
        if (!data.useDragThreshold) return data.IsPointerMoving();
        float t = dragThresholdPixels;
        return (data.position - data.pressPosition).LengthSquared() >= t * t;
    }

    private void ProcessMove(PointerEventData data, GameObject over)
    {
        if (data.pointerEnter == over) return;
        HandlePointerExitAndEnter(data, over);
    }

    /// <summary>
    /// Sends exit to the objects the pointer left and enter to those it came over, stopping at the
    /// deepest object both share, which the pointer never left.
    /// </summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, GameObject newEnter)
    {
        if (newEnter == null || data.pointerEnter == null)
        {
            for (int i = 0; i < data.hovered.Count; i++)
                ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (newEnter == null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (data.pointerEnter == newEnter && newEnter != null) return;

        var commonRoot = FindCommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter != null)
        {
            for (var t = data.pointerEnter.transform; t != null; t = t.parent)
            {
                if (commonRoot != null && t == commonRoot) break;
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        // Drop objects destroyed while hovered so the list does not grow with dead entries.
        for (int i = data.hovered.Count - 1; i >= 0; i--)
            if (data.hovered[i] == null) data.hovered.RemoveAt(i);

        data.pointerEnter = newEnter;
        for (var t = newEnter.transform; t != null; t = t.parent)
        {
            if (commonRoot != null && t == commonRoot) break;
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            if (!data.hovered.Contains(t.gameObject)) data.hovered.Add(t.gameObject);
        }
    }

    private static Transform FindCommonRoot(GameObject a, GameObject b)
    {
        if (a == null || b == null) return null;
        for (var x = a.transform; x != null; x = x.parent)
            for (var y = b.transform; y != null; y = y.parent)
                if (x == y) return x;
        return null;
    }

    /// <summary>Ends a press or drag in progress (the event system is going away), so no handler is left pressed.</summary>
    private void ReleasePointer()
    {
        var data = _pointer;
        if (data == null) return;
        if (data.pointerPress != null) ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        if (data.pointerDrag != null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        HandlePointerExitAndEnter(data, null);
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        data.eligibleForClick = false;
    }
}
