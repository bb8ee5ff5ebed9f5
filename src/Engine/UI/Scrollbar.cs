using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A bar whose handle shows how much of a list is visible (<see cref="size"/>) and where
/// (<see cref="value"/>, 0 to 1). Dragging the handle, or pressing the track, moves the value;
/// a scroll view keeps its scroll bars in step with its content.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    private RectTransform _handleRect;
    private Direction _direction = Direction.LeftToRight;
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;

    // Where inside the handle the press landed, so grabbing it off-centre does not make it jump.
    [NonSerialized] private Vector2 _grabOffset;

    /// <summary>Raised with the new value when it changes, except through <see cref="SetValueWithoutNotify"/>.</summary>
    [field: NonSerialized] public UIEvent<float> onValueChanged { get; set; } = new();

    /// <summary>The handle; its parent is the track it slides along.</summary>
    public RectTransform handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>Position of the handle along the track, 0 to 1 (snapped to steps when there are any).</summary>
    public float value
    {
        get => Snap(_value);
        set => Set(value, true);
    }

    /// <summary>The handle's length as a fraction of the track.</summary>
    public float size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }

    /// <summary>How many positions the handle may take; 0 or 1 for any position.</summary>
    public int numberOfSteps { get => _numberOfSteps; set { _numberOfSteps = Math.Max(0, value); Set(_value, true); UpdateVisuals(); } }

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reverseValue => _direction is Direction.RightToLeft or Direction.TopToBottom;

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    private float Snap(float v)
    {
        if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
        return v;
    }

    private void Set(float input, bool sendCallback)
    {
        float v = float.IsNaN(input) ? 0f : Snap(Mathf.Clamp01(input));
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged?.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (_handleRect is null || _handleRect.isDestroyed) return;
        float movement = Snap(Mathf.Clamp01(_value)) * (1f - _size);
        float lo = reverseValue ? 1f - movement - _size : movement;
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (axis == 0) { min.X = lo; max.X = lo + _size; }
        else { min.Y = lo; max.Y = lo + _size; }
        if (_handleRect.anchorMin != min) _handleRect.anchorMin = min;
        if (_handleRect.anchorMax != max) _handleRect.anchorMax = max;
    }

    private RectTransform track => _handleRect is not null && !_handleRect.isDestroyed ? _handleRect.parent as RectTransform : null;

    private bool MayDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!MayDrag(eventData) || track is null) return;
        var cam = eventData.pressEventCamera;
        _grabOffset = Vector2.Zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.position, cam) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, cam, out var local))
        {
            _grabOffset = local - _handleRect.rect.center;
            return;
        }
        // A press on the track brings the handle's centre under the pointer.
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var container = track;
        if (container is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, eventData.pressEventCamera, out var local))
            return;
        var r = container.rect;
        float length = axis == 0 ? r.width : r.height;
        float remaining = length * (1f - _size);
        if (remaining <= 0f) return;
        float centre = (axis == 0 ? local.X - _grabOffset.X - r.x : local.Y - _grabOffset.Y - r.y);
        float n = Mathf.Clamp01((centre - length * _size * 0.5f) / remaining);
        value = reverseValue ? 1f - n : n;
    }
}
