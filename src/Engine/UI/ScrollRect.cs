using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A view that the player drags to move its <see cref="content"/> inside its <see cref="viewport"/>.
/// Let go and the content coasts on, slowing by <see cref="decelerationRate"/> each second; past an
/// edge it either springs back (Elastic), stops dead (Clamped) or goes on (Unrestricted). A press on
/// a button inside still scrolls once it moves past the drag threshold. Movement runs on unscaled
/// time, so paused game time does not freeze a list.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    private RectTransform _content;
    private RectTransform _viewport;
    private Scrollbar _horizontalScrollbar;
    private Scrollbar _verticalScrollbar;
    [NonSerialized] private readonly Action<float> _onHorizontalScrollbar;
    [NonSerialized] private readonly Action<float> _onVerticalScrollbar;

    [NonSerialized] private bool _dragging;
    [NonSerialized] private bool _scrolling;
    [NonSerialized] private Vector2 _pointerStartLocal;
    [NonSerialized] private Vector2 _contentStartPosition;
    [NonSerialized] private Vector2 _prevPosition;
    [NonSerialized] private Vector2 _prevContentMin, _prevContentMax, _prevViewMin, _prevViewMax;
    [NonSerialized] private bool _hasPrevData;
    [NonSerialized] private Vector2 _lastWritten;
    [NonSerialized] private bool _hasLastWritten;
    [NonSerialized] private Vector2 _viewMin, _viewMax, _contentMin, _contentMax;

    public ScrollRect()
    {
        _onHorizontalScrollbar = v => SetNormalizedPosition(v, 0);
        _onVerticalScrollbar = v => SetNormalizedPosition(v, 1);
    }

    /// <summary>A bar that shows and sets the horizontal position.</summary>
    public Scrollbar horizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            _horizontalScrollbar?.onValueChanged.RemoveListener(_onHorizontalScrollbar);
            _horizontalScrollbar = value;
            _horizontalScrollbar?.onValueChanged.AddListener(_onHorizontalScrollbar);
            UpdateScrollbars();
        }
    }

    /// <summary>A bar that shows and sets the vertical position.</summary>
    public Scrollbar verticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar?.onValueChanged.RemoveListener(_onVerticalScrollbar);
            _verticalScrollbar = value;
            _verticalScrollbar?.onValueChanged.AddListener(_onVerticalScrollbar);
            UpdateScrollbars();
        }
    }

    /// <summary>The rectangle that moves; usually a child of the viewport.</summary>
    public RectTransform content
    {
        get => _content;
        set { _content = value; _hasLastWritten = false; _hasPrevData = false; }
    }

    /// <summary>The visible window; this object's own rectangle when not set.</summary>
    public RectTransform viewport { get => _viewport; set => _viewport = value; }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds an Elastic view takes, roughly, to spring back to its edge.</summary>
    public float elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after the player lets go.</summary>
    public bool inertia { get; set; } = true;

    /// <summary>The fraction of its speed the content keeps after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per step of the scroll wheel.</summary>
    public float scrollSensitivity { get; set; } = 1f;

    /// <summary>Units per second the content coasts at.</summary>
    [field: NonSerialized] public Vector2 velocity { get; set; }

    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the content or the view moved or changed size.</summary>
    [field: NonSerialized] public UIEvent<Vector2> onValueChanged { get; set; } = new();

    public RectTransform viewRect => _viewport is not null && !_viewport.isDestroyed ? _viewport : transform as RectTransform;

    /// <summary>Whether the player is dragging the content now.</summary>
    public bool isDragging => _dragging;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops the coasting at once.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Touching a moving list catches it.
        velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStartLocal))
            return;
        _contentStartPosition = _content.anchoredPosition;
        _lastWritten = _contentStartPosition;
        _hasLastWritten = true;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !MayDrag(eventData)) return;
        AdoptExternalMove();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local))
            return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - _content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Past the edge the content follows the finger less and less, like stretching a rubber band.
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, _viewMax.X - _viewMin.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, _viewMax.Y - _viewMin.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || _content is null || _content.isDestroyed) return;
        UpdateBounds();
        var delta = eventData.scrollDelta;
        // The wheel turned up shows what is above: the content moves down.
        delta.Y *= -1f;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        var position = _content.anchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped)
            position += CalculateOffset(position - _content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
        _scrolling = true;
    }

    /// <summary>A copied view listens to its own (copied) scroll bars.</summary>
    protected internal override void OnCloned()
    {
        _horizontalScrollbar?.onValueChanged.AddListener(_onHorizontalScrollbar);
        _verticalScrollbar?.onValueChanged.AddListener(_onVerticalScrollbar);
    }

    protected internal override void OnEnable()
    {
        _hasPrevData = false;
        _hasLastWritten = false;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (_content is null || _content.isDestroyed) return;
        AdoptExternalMove();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var v = velocity;
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || v != Vector2.Zero))
        {
            var position = _content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Get(offset, axis);
                float speed = Get(v, axis);
                if (movementType == MovementType.Elastic && off != 0f)
                {
                    float current = Get(position, axis);
                    float smoothTime = _scrolling ? elasticity * 3f : elasticity;
                    Set(ref position, axis, SmoothDamp(current, current + off, ref speed, smoothTime, dt));
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                }
                else if (inertia)
                {
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    Set(ref position, axis, Get(position, axis) + speed * dt);
                }
                else
                {
                    speed = 0f;
                }
                Set(ref v, axis, speed);
            }
            velocity = v;
            if (movementType == MovementType.Clamped)
                position += CalculateOffset(position - _content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }

        if (_dragging && inertia && dt > 0f)
        {
            var newVelocity = (_content.anchoredPosition - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        UpdateBounds();
        if (!_hasPrevData || _viewMin != _prevViewMin || _viewMax != _prevViewMax || _contentMin != _prevContentMin ||
            _contentMax != _prevContentMax || _content.anchoredPosition != _prevPosition)
        {
            bool first = !_hasPrevData;
            UpdatePrevData();
            UpdateScrollbars();
            if (!first) onValueChanged?.Invoke(normalizedPosition);
        }
        _scrolling = false;
    }

    /// <summary>Shows the visible share and the position on the bars without sending their change events back.</summary>
    private void UpdateScrollbars()
    {
        if (_content is null || _content.isDestroyed) return;
        UpdateBounds();
        for (int axis = 0; axis < 2; axis++)
        {
            var bar = axis == 0 ? _horizontalScrollbar : _verticalScrollbar;
            if (bar is null || bar.isDestroyed) continue;
            float contentSize = Get(_contentMax, axis) - Get(_contentMin, axis);
            float viewSize = Get(_viewMax, axis) - Get(_viewMin, axis);
            float over = MathF.Abs(Get(CalculateOffset(Vector2.Zero), axis));
            bar.size = contentSize > 0f ? Mathf.Clamp01((viewSize - over) / contentSize) : 1f;
            bar.SetValueWithoutNotify(GetNormalizedPosition(axis));
        }
    }

    private bool MayDrag(PointerEventData eventData) =>
        eventData.button == PointerEventData.InputButton.Left && isActiveAndEnabled && _content is not null && !_content.isDestroyed;

    /// <summary>
    /// Game code may move the content while it is dragged or coasting (the level map re-targets its
    /// boards that way). The drag then carries on from the new place instead of snapping back, and
    /// the jump does not count as speed.
    /// </summary>
    private void AdoptExternalMove()
    {
        if (!_hasLastWritten) return;
        var now = _content.anchoredPosition;
        if (now == _lastWritten) return;
        var shift = now - _lastWritten;
        _contentStartPosition += shift;
        _prevPosition += shift;
        _lastWritten = now;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        var current = _content.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position != current)
        {
            _content.anchoredPosition = position;
            UpdateBounds();
        }
        _lastWritten = _content.anchoredPosition;
        _hasLastWritten = true;
    }

    private void UpdatePrevData()
    {
        _prevPosition = _content is null || _content.isDestroyed ? Vector2.Zero : _content.anchoredPosition;
        _prevViewMin = _viewMin;
        _prevViewMax = _viewMax;
        _prevContentMin = _contentMin;
        _prevContentMax = _contentMax;
        _hasPrevData = true;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = Get(_contentMax, axis) - Get(_contentMin, axis);
        float viewSize = Get(_viewMax, axis) - Get(_viewMin, axis);
        float viewMin = Get(_viewMin, axis), contentMin = Get(_contentMin, axis);
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin + 0.001f ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null || _content.isDestroyed) return;
        UpdateBounds();
        float hidden = (Get(_contentMax, axis) - Get(_contentMin, axis)) - (Get(_viewMax, axis) - Get(_viewMin, axis));
        float contentMinWanted = Get(_viewMin, axis) - value * hidden;
        var position = _content.anchoredPosition;
        float target = Get(position, axis) + contentMinWanted - Get(_contentMin, axis);
        if (MathF.Abs(Get(position, axis) - target) > 0.01f)
        {
            Set(ref position, axis, target);
            _content.anchoredPosition = position;
            var v = velocity;
            Set(ref v, axis, 0f);
            velocity = v;
            UpdateBounds();
        }
    }

    /// <summary>The view's and the content's rectangles, both in the view's space.</summary>
    private void UpdateBounds()
    {
        var view = viewRect;
        if (view is null) { _viewMin = _viewMax = _contentMin = _contentMax = Vector2.Zero; return; }
        var vr = view.rect;
        _viewMin = vr.min;
        _viewMax = vr.max;
        if (_content is null || _content.isDestroyed)
        {
            _contentMin = _contentMax = Vector2.Zero;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        _content.GetWorldCorners(corners);
        var toView = view.worldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector2.Transform(new Vector2(corners[i].X, corners[i].Y), toView);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // Content smaller than the view is treated as view-sized around its pivot, so it rests
        // where its pivot says instead of bouncing between the two edges.
        var excess = (_viewMax - _viewMin) - (max - min);
        var pivot = _content.pivot;
        if (excess.X > 0f) { min.X -= excess.X * pivot.X; max.X += excess.X * (1f - pivot.X); }
        if (excess.Y > 0f) { min.Y -= excess.Y * pivot.Y; max.Y += excess.Y * (1f - pivot.Y); }
        _contentMin = min;
        _contentMax = max;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit inside its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentMin + delta;
        var max = _contentMax + delta;
        if (horizontal)
        {
            if (min.X > _viewMin.X) offset.X = _viewMin.X - min.X;
            else if (max.X < _viewMax.X) offset.X = _viewMax.X - max.X;
        }
        if (vertical)
        {
            if (max.Y < _viewMax.Y) offset.Y = _viewMax.Y - max.Y;
            else if (min.Y > _viewMin.Y) offset.Y = _viewMin.Y - min.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f) return overStretching;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>A critically damped spring from <paramref name="current"/> towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        // Never overshoot the target.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            speed = 0f;
        }
        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
