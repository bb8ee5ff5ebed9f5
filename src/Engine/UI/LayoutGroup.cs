using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Base of the components that place their children: it gathers the children that take part
/// (active, not ignoring layout), reports the sizes the arrangement needs to its own parent, and
/// offers the helpers that move a child to a spot measured from the top-left inner corner.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    [NonSerialized] private readonly List<RectTransform> _rectChildren = new();
    [NonSerialized] private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    /// <summary>Space kept free inside each edge.</summary>
    public RectOffset padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }

    /// <summary>Where the children sit when they do not fill the rectangle.</summary>
    public TextAnchor childAlignment { get => _childAlignment; set => SetProperty(ref _childAlignment, value); }

    public RectTransform rectTransform => transform as RectTransform;

    /// <summary>The children placed by the last layout pass, in order.</summary>
    protected List<RectTransform> rectChildren => _rectChildren;

    public virtual float minWidth => GetTotalMinSize(0);
    public virtual float preferredWidth => GetTotalPreferredSize(0);
    public virtual float flexibleWidth => GetTotalFlexibleSize(0);
    public virtual float minHeight => GetTotalMinSize(1);
    public virtual float preferredHeight => GetTotalPreferredSize(1);
    public virtual float flexibleHeight => GetTotalFlexibleSize(1);
    public virtual int layoutPriority => 0;

    /// <summary>Collects the children that take part; subclasses then work out their horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var t = transform;
        if (t is null) return;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform child || !child.gameObject.activeInHierarchy) continue;
            if (IgnoresLayout(child.gameObject)) continue;
            _rectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin.X = totalMin; _totalPreferred.X = totalPreferred; _totalFlexible.X = totalFlexible; }
        else { _totalMin.Y = totalMin; _totalPreferred.Y = totalPreferred; _totalFlexible.Y = totalFlexible; }
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom along <paramref name="axis"/>.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)_childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Where content needing <paramref name="requiredSpaceWithoutPadding"/> starts, from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        var rt = rectTransform;
        float available = rt is null ? 0f : axis == 0 ? rt.rect.width : rt.rect.height;
        float surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis at <paramref name="pos"/> from the top-left inner corner, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect is null) return;
        AnchorTopLeft(rect);
        float size = axis == 0 ? rect.sizeDelta.X : rect.sizeDelta.Y;
        var p = rect.anchoredPosition;
        if (axis == 0) p.X = pos + size * rect.pivot.X * scaleFactor;
        else p.Y = -pos - size * (1f - rect.pivot.Y) * scaleFactor;
        if (p != rect.anchoredPosition) rect.anchoredPosition = p;
    }

    /// <summary>Places and sizes a child along an axis.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect is null) return;
        AnchorTopLeft(rect);
        var s = rect.sizeDelta;
        if (axis == 0) s.X = size; else s.Y = size;
        // Writing only real changes keeps meshes of unchanged children from rebuilding.
        if (s != rect.sizeDelta) rect.sizeDelta = s;
        var p = rect.anchoredPosition;
        if (axis == 0) p.X = pos + size * rect.pivot.X * scaleFactor;
        else p.Y = -pos - size * (1f - rect.pivot.Y) * scaleFactor;
        if (p != rect.anchoredPosition) rect.anchoredPosition = p;
    }

    private static void AnchorTopLeft(RectTransform rect)
    {
        var up = new Vector2(0f, 1f);
        if (rect.anchorMin != up) rect.anchorMin = up;
        if (rect.anchorMax != up) rect.anchorMax = up;
    }

    internal static bool IgnoresLayout(GameObject go)
    {
        for (int i = 0; i < go.componentCount; i++)
        {
            if (go.ComponentAt(i) is not ILayoutIgnorer ignorer) continue;
            if (ignorer is Behaviour b && !b.isActiveAndEnabled) continue;
            if (ignorer.ignoreLayout) return true;
        }
        return false;
    }

    /// <summary>A value that changes whenever a setting of this group changes (padding fields included).</summary>
    internal virtual int SettingsHash() =>
        HashCode.Combine(_padding.left, _padding.right, _padding.top, _padding.bottom, _childAlignment);

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Asks for this group (and the layout it belongs to) to be rebuilt before the next draw.</summary>
    protected void SetDirty()
    {
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>A copied group gets its own padding, so changing one never moves the other's children.</summary>
    protected internal override void OnCloned() => _padding = new RectOffset(_padding.left, _padding.right, _padding.top, _padding.bottom);

    protected internal override void OnEnable()
    {
        LayoutRebuilder.Register(this);
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        LayoutRebuilder.Unregister(this);
        SetDirty();
    }
}
