using System.Numerics;
using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// The rectangle of a UI object, placed inside its parent's rectangle by anchors (fractions of the
/// parent), a pivot (fraction of its own rectangle) and an anchored position (the pivot's offset
/// from the anchor reference point). Sizes grow with the anchors' spread plus <see cref="sizeDelta"/>.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    internal Vector2 _anchorMin = new(0.5f, 0.5f);
    internal Vector2 _anchorMax = new(0.5f, 0.5f);
    internal Vector2 _pivot = new(0.5f, 0.5f);
    internal Vector2 _anchoredPosition;
    internal Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>Raised after a change of size or anchoring; layout and graphics listen to it.</summary>
    [NonSerialized] internal int version;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Touch(); } }

    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Touch(); } }

    /// <summary>Changing the pivot keeps the anchored position, so the rectangle moves around it.</summary>
    public Vector2 pivot { get => _pivot; set { _pivot = value; Touch(); } }

    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => SceneChanges.SetContent(ref _anchoredPosition, value);
    }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, _localPosition.Z);
        set
        {
            if (_anchoredPosition == new Vector2(value.X, value.Y) && _localPosition.Z == value.Z) return;
            _anchoredPosition = new Vector2(value.X, value.Y);
            _localPosition.Z = value.Z;
            SceneChanges.Content();
        }
    }

    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Touch(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - offsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Touch();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - offsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Touch();
        }
    }

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = RectSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 RectSize()
    {
        var parentSize = ParentRect().size;
        return new Vector2(
            parentSize.X * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X,
            parentSize.Y * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
    }

    private Rect ParentRect() => _parent is RectTransform prt ? prt.rect : default;

    /// <summary>Where the pivot sits in the parent's space, from the anchors and the anchored position.</summary>
    public override Vector3 localPosition
    {
        get
        {
            var pr = ParentRect();
            var reference = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return new Vector3(
                pr.x + pr.width * reference.X + _anchoredPosition.X,
                pr.y + pr.height * reference.Y + _anchoredPosition.Y,
                _localPosition.Z);
        }
        set
        {
            var pr = ParentRect();
            var reference = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            var anchored = new Vector2(value.X - pr.x - pr.width * reference.X, value.Y - pr.y - pr.height * reference.Y);
            if (_anchoredPosition == anchored && _localPosition.Z == value.Z) return;
            _anchoredPosition = anchored;
            _localPosition.Z = value.Z;
            SceneChanges.Content();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        int i = (int)axis;
        if (i == 0) _sizeDelta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        Touch();
    }

    /// <summary>Anchors the rectangle to one parent edge at an inset, with a fixed size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool fromMax = edge is Edge.Right or Edge.Top;
        float anchor = fromMax ? 1f : 0f;
        if (horizontal)
        {
            _anchorMin.X = anchor; _anchorMax.X = anchor;
            _sizeDelta.X = size;
            _anchoredPosition.X = fromMax ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            _anchorMin.Y = anchor; _anchorMax.Y = anchor;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = fromMax ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y;
        }
        Touch();
    }

    /// <summary>World corners in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = rect;
        var m = localToWorldMatrix;
        float z = position.Z;
        corners[0] = new Vector3(Vector2.Transform(new Vector2(r.xMin, r.yMin), m), z);
        corners[1] = new Vector3(Vector2.Transform(new Vector2(r.xMin, r.yMax), m), z);
        corners[2] = new Vector3(Vector2.Transform(new Vector2(r.xMax, r.yMax), m), z);
        corners[3] = new Vector3(Vector2.Transform(new Vector2(r.xMax, r.yMin), m), z);
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Stretches to fill the parent exactly (anchors 0..1, no offsets).</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        Touch();
    }

    /// <summary>Marks the rectangle changed so that layouts and meshes depending on it rebuild.</summary>
    public void Touch()
    {
        version++;
        SceneChanges.Content();
    }

    internal override void OnParentChanged() => Touch();

    internal override void CopyTransformTo(Transform target)
    {
        base.CopyTransformTo(target);
        if (target is RectTransform rt)
        {
            rt._anchorMin = _anchorMin;
            rt._anchorMax = _anchorMax;
            rt._pivot = _pivot;
            rt._anchoredPosition = _anchoredPosition;
            rt._sizeDelta = _sizeDelta;
        }
    }
}
