using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle that
/// grows with it and a handle that rides at its end. Pressing or dragging over the handle's area
/// sets the value while the slider is interactable. Progress bars are sliders the player cannot use.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    private RectTransform _fillRect;
    private RectTransform _handleRect;
    private Direction _direction = Direction.LeftToRight;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;

    // Where inside the handle the press landed, so grabbing the handle off-centre does not make it jump.
    [NonSerialized] private Vector2 _grabOffset;

    /// <summary>Raised with the new value whenever it changes, except through <see cref="SetValueWithoutNotify"/>.</summary>
    [field: NonSerialized] public UIEvent<float> onValueChanged { get; set; } = new();

    /// <summary>The rectangle stretched from the start to the value; its parent is the fill area.</summary>
    public RectTransform fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    /// <summary>The handle placed at the value; its parent is the area the pointer drags over.</summary>
    public RectTransform handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float minValue { get => _minValue; set { _minValue = value; Set(_value, true); UpdateVisuals(); } }

    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); UpdateVisuals(); } }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    /// <summary>The value, kept between the bounds (and whole when asked).</summary>
    public virtual float value { get => _wholeNumbers ? MathF.Round(_value) : _value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range, 0 at <see cref="minValue"/> and 1 at <see cref="maxValue"/>.</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reverseValue => _direction is Direction.RightToLeft or Direction.TopToBottom;

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    protected virtual void Set(float input, bool sendCallback)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        float v = float.IsNaN(input) ? lo : Mathf.Clamp(input, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged?.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    /// <summary>Moves the fill's end anchor and the handle's anchors to the normalized value.</summary>
    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = axis;
        if (_fillRect is not null && !_fillRect.isDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reverseValue) SetAxis(ref min, a, 1f - n);
            else SetAxis(ref max, a, n);
            if (_fillRect.anchorMin != min) _fillRect.anchorMin = min;
            if (_fillRect.anchorMax != max) _fillRect.anchorMax = max;
        }
        if (_handleRect is not null && !_handleRect.isDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = reverseValue ? 1f - n : n;
            SetAxis(ref min, a, at);
            SetAxis(ref max, a, at);
            if (_handleRect.anchorMin != min) _handleRect.anchorMin = min;
            if (_handleRect.anchorMax != max) _handleRect.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    private static float GetAxis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The area the pointer moves over: the handle's parent, or else the fill's.</summary>
    private RectTransform clickRect =>
        _handleRect is not null && !_handleRect.isDestroyed && _handleRect.parent is RectTransform hp ? hp :
        _fillRect is not null && !_fillRect.isDestroyed && _fillRect.parent is RectTransform fp ? fp : null;

    private bool MayDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) { base.OnPointerDown(eventData); return; }
        base.OnPointerDown(eventData);
        _grabOffset = Vector2.Zero;
        var cam = eventData.pressEventCamera;
        if (_handleRect is not null && !_handleRect.isDestroyed &&
            RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.pointerPressRaycast.screenPosition, cam) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.pointerPressRaycast.screenPosition, cam, out var local))
        {
            _grabOffset = local - _handleRect.rect.center;
        }
        else
        {
            UpdateDrag(eventData, cam);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData, Camera cam)
    {
        var area = clickRect;
        if (area is null) return;
        var size = area.rect.size;
        float length = GetAxis(size, axis);
        if (length <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, cam, out var local)) return;
        local -= area.rect.position;
        float n = Mathf.Clamp01((GetAxis(local - _grabOffset, axis)) / length);
        normalizedValue = reverseValue ? 1f - n : n;
    }
}
