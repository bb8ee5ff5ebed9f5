/*
 * Stores each object's placement relative to its parent and derives world values on demand by
 * walking the parent links, so nothing has to be refreshed when an ancestor moves. x and y go
 * through 2D matrices, while z is summed separately as depth. Setters move the SceneChanges
 * counters, and code that writes the fields directly has to move them itself. SetParent is the
 * full way to change the hierarchy: it relinks, restores the world placement if asked, then lets
 * SceneRuntime refresh activation.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// Position, rotation and scale of an object and its place in the hierarchy. The engine is 2D: the
/// z rotation turns the object in the screen plane, and x or y rotations fold it like a card seen
/// edge-on (their cosine scales the other axis), which is how flips are drawn.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Paired with the parent's _children: both sides must change together, since world values walk
    /// up this link and activation and searches walk down the list.
    /// </summary>
    [NonSerialized] internal Transform _parent;
    [NonSerialized] internal readonly List<Transform> _children = new();

    internal Vector3 _localPosition;
    internal Vector3 _localEulerAngles;
    internal Vector3 _localScale = Vector3.One;

    public Transform parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge one, so a single comparison rejects both
        // ends.
        if ((uint)index >= (uint)_children.Count)
        {
            Log.Error($"Transform child out of bounds: {index} of {_children.Count} under '{name}'");
            return null;
        }
        return _children[index];
    }

    /// <summary>
    /// The matrix and position code reads this property rather than the field, so an override also
    /// shifts the world placement.
    /// </summary>
    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set => SceneChanges.SetContent(ref _localPosition, value);
    }

    public Vector3 localEulerAngles
    {
        get => _localEulerAngles;
        set => SceneChanges.SetContent(ref _localEulerAngles, value);
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => SceneChanges.SetContent(ref _localScale, value);
    }

    /// <summary>Sum of the z rotations up the hierarchy, in degrees (x and y kept from this object).</summary>
    public Vector3 eulerAngles
    {
        get
        {
            float z = 0f;
            for (var t = this; t != null; t = t._parent) z += t._localEulerAngles.Z;
            return new Vector3(_localEulerAngles.X, _localEulerAngles.Y, z);
        }
        set
        {
            // Only z is made relative: a world z of 90 under a parent at 30 stores 60, while x and
            // y are stored as given.
            float parentZ = _parent?.eulerAngles.Z ?? 0f;
            localEulerAngles = new Vector3(value.X, value.Y, value.Z - parentZ);
        }
    }

    /// <summary>Product of the scales up the hierarchy.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = Vector3.One;
            // Multiplies axis by axis and leaves rotation out, so the cosine folds of
            // localToParentMatrix do not show here.
            for (var t = this; t != null; t = t._parent) s *= t._localScale;
            return s;
        }
    }

    /// <summary>World position of the object's origin (its pivot for a UI object).</summary>
    public Vector3 position
    {
        get
        {
            var p = Vector2.Transform(Vector2.Zero, localToWorldMatrix);
            float z = 0f;
            for (var t = this; t != null; t = t._parent) z += t.localPosition.Z;
            return new Vector3(p, z);
        }
        set
        {
            Vector2 local = new(value.X, value.Y);
            float parentZ = 0f;
            if (_parent != null)
            {
                // A parent with a zero scale has no inverse; the world x and y are then stored
                // unchanged as the local ones.
                if (Matrix3x2.Invert(_parent.localToWorldMatrix, out var inv)) local = Vector2.Transform(local, inv);
                parentZ = _parent.position.Z;
            }
            localPosition = new Vector3(local, value.Z - parentZ);
        }
    }

    /// <summary>Matrix from this object's space into its parent's space.</summary>
    public Matrix3x2 localToParentMatrix
    {
        get
        {
            var lp = localPosition;
            var e = _localEulerAngles;
            float sx = _localScale.X, sy = _localScale.Y;
            // A y rotation of 180 gives a cosine of -1 and mirrors x; 60 gives 0.5 and draws it at
            // half width.
            if (e.Y != 0f) sx *= MathF.Cos(e.Y * Mathf.Deg2Rad);
            if (e.X != 0f) sy *= MathF.Cos(e.X * Mathf.Deg2Rad);
            var m = Matrix3x2.CreateScale(sx, sy);
            if (e.Z != 0f) m *= Matrix3x2.CreateRotation(e.Z * Mathf.Deg2Rad);
            // The offset is added after scale and rotation, so an object's own scale and turn
            // never move its origin.
            m.M31 += lp.X;
            m.M32 += lp.Y;
            return m;
        }
    }

    /// <summary>Matrix from this object's space into world space.</summary>
    public Matrix3x2 localToWorldMatrix
    {
        get
        {
            var m = localToParentMatrix;
            // Vectors multiply from the left, so the nearest parent must be applied first and the
            // root last.
            for (var t = _parent; t != null; t = t._parent) m *= t.localToParentMatrix;
            return m;
        }
    }

    /// <summary>
    /// Falls back to identity when a zero scale in the chain makes the matrix impossible to invert,
    /// so points then pass through unchanged in x and y.
    /// </summary>
    public Matrix3x2 worldToLocalMatrix => Matrix3x2.Invert(localToWorldMatrix, out var inv) ? inv : Matrix3x2.Identity;

    public Vector3 TransformPoint(Vector3 point) => new(Vector2.Transform(new Vector2(point.X, point.Y), localToWorldMatrix), point.Z + position.Z);

    public Vector3 InverseTransformPoint(Vector3 point) =>
        new(Vector2.Transform(new Vector2(point.X, point.Y), worldToLocalMatrix), point.Z - position.Z);

    /// <summary>
    /// TransformNormal skips the translation, so a direction is turned and scaled but not moved.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => new(Vector2.TransformNormal(new Vector2(v.X, v.Y), localToWorldMatrix), v.Z);

    public Vector3 InverseTransformVector(Vector3 v) => new(Vector2.TransformNormal(new Vector2(v.X, v.Y), worldToLocalMatrix), v.Z);

    public void Translate(Vector3 delta) => position += delta;

    public void SetPositionAndRotation(Vector3 pos, Vector3 euler)
    {
        position = pos;
        eulerAngles = euler;
    }

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: to the root of its scene), as the last
    /// child. With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (isDestroyed || ReferenceEquals(newParent, _parent)) return;
        // Starting at newParent itself also refuses parenting to oneself. A loop in the links
        // would keep the upward walks from ever ending.
        for (var t = newParent; t != null; t = t._parent)
        {
            if (ReferenceEquals(t, this))
            {
                Log.Error($"SetParent: '{name}' cannot become a child of its own descendant");
                return;
            }
        }
        Vector3 worldPos = default, worldEuler = default, worldScale = default;
        // Must be read before relinking, because these values are computed through the old parent.
        if (worldPositionStays)
        {
            worldPos = position;
            worldEuler = eulerAngles;
            worldScale = lossyScale;
        }
        var go = gameObject;
        SceneChanges.Structure();
        SceneChanges.Content();
        // A scene lists only objects without a parent, so the object leaves either its parent's
        // list or the scene's roots. Its _scene is kept, which is where it returns as a root when
        // newParent is null.
        if (_parent != null) _parent._children.Remove(this);
        else go._scene?.RemoveRoot(go);
        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            go.SetSceneRecursive(newParent.gameObject._scene);
        }
        else go._scene?.AddRoot(go);

        if (worldPositionStays)
        {
            // The setters below work against the new parent, so it has to be linked by now. A
            // world scale of 6 under a parent scale of 3 becomes a local 2.
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            eulerAngles = worldEuler;
            position = worldPos;
        }
        OnParentChanged();
        // Comes last because it reads the new parent and may run behaviour hooks, which then see
        // the final placement.
        SceneRuntime.RefreshActive(go);
    }

    /// <summary>
    /// A zero parent scale keeps the world value instead of producing infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    internal virtual void OnParentChanged() { }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return gameObject._scene?.IndexOfRoot(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            gameObject._scene?.SetRootIndex(gameObject, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        // Clamped against the list without this object, which is what lets SetAsLastSibling pass
        // int.MaxValue.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        SceneChanges.Structure();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this object, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of child names separated by '/', e.g. "top/coin".</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        int start = 0;
        // For "top/coin" the first round takes "top" and moves start to 4, and the second finds no
        // slash and ends with "coin". The first child with a matching name is followed without
        // backtracking, even if a later namesake holds the rest of the path.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform next = null;
            for (int i = 0; i < current._children.Count; i++)
            {
                if (part.SequenceEqual(current._children[i].gameObject.name))
                {
                    next = current._children[i];
                    break;
                }
            }
            if (next == null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Depth-first search for a descendant with this name (this object included).</summary>
    public Transform FindDeep(string childName)
    {
        if (gameObject.name == childName) return this;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].FindDeep(childName);
            if (found != null) return found;
        }
        return null;
    }

    public void DetachChildren()
    {
        // SetParent removes each child from this list, so going backwards keeps the remaining
        // indices valid. The children join the scene's roots in reverse order.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    // ---- internals used by GameObject ----

    internal void AddChildRaw(Transform child)
    {
        // Only links the two: it does not leave an earlier parent or root list, check for loops or
        // refresh activation, so the caller must take care of those.
        child._parent = this;
        _children.Add(child);
        SceneChanges.Structure();
    }

    internal void DetachForDestroy()
    {
        // Handles the parent link only; a root's entry in its scene is not touched here.
        if (_parent != null)
        {
            SceneChanges.Structure();
            _parent._children.Remove(this);
            _parent = null;
        }
    }

    /// <summary>Hands hierarchy and placement over to a replacement transform (a plain one becoming a UI rectangle).</summary>
    internal void MoveInto(Transform replacement)
    {
        SceneChanges.Structure();
        SceneChanges.Content();
        replacement._localPosition = _localPosition;
        replacement._localEulerAngles = _localEulerAngles;
        replacement._localScale = _localScale;
        replacement._parent = _parent;
        if (_parent != null)
        {
            int i = _parent._children.IndexOf(this);
            // Taking over the same slot keeps the sibling order. A root needs no swap, since
            // scenes list game objects rather than transforms.
            _parent._children[i] = replacement;
        }
        foreach (var c in _children)
        {
            c._parent = replacement;
            replacement._children.Add(c);
        }
        _children.Clear();
        _parent = null;
        // Marks the emptied transform as dead, so a later SetParent on it returns at once.
        isDestroyed = true;
    }

    /// <summary>
    /// Copies the local placement only; the target keeps its own parent and children.
    /// </summary>
    internal virtual void CopyTransformTo(Transform target)
    {
        SceneChanges.Content();
        target._localPosition = _localPosition;
        target._localEulerAngles = _localEulerAngles;
        target._localScale = _localScale;
    }
}
