using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Rebuilds layouts: first every layout element below a root works out its horizontal sizes
/// (children before parents), then controllers set widths (parents before children, a fitter
/// before the group on the same object), then the same for heights.
/// Layouts marked dirty rebuild once per frame, after late update and before drawing. A layout also
/// rebuilds by itself when something it depends on changed since its last rebuild: its rectangle,
/// its settings, its children (added, removed, reordered, shown, hidden, resized) or the sizes they
/// report (a text whose words changed). Moving a child does not count, so a tween of a child's
/// position plays until the next real change.
/// </summary>
public static class LayoutRebuilder
{
    private const long UNKNOWN = long.MinValue;

    private static readonly List<Behaviour> _controllers = new();
    private static readonly List<long> _signatures = new();
    private static readonly List<RectTransform> _pending = new();

    /// <summary>Asks for the layout <paramref name="rect"/> belongs to to be rebuilt before the next draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || rect.isDestroyed) return;
        var root = FindLayoutRoot(rect);
        if (!_pending.Contains(root)) _pending.Add(root);
    }

    /// <summary>Rebuilds the layout of <paramref name="rect"/> and everything below it now, so sizes can be read at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect is null || rect.isDestroyed)
        {
            Log.Error("LayoutRebuilder.ForceRebuildLayoutImmediate: the rectangle is missing");
            return;
        }
        Rebuild(rect);
        RefreshSignatures();
    }

    /// <summary>The frame step: rebuilds the layouts marked dirty or found changed.</summary>
    internal static void Step()
    {
        for (int i = 0; i < _controllers.Count; i++)
        {
            var c = _controllers[i];
            if (!c.isActiveAndEnabled || c.transform is not RectTransform rt) continue;
            if (Signature(c) != _signatures[i]) MarkLayoutForRebuild(rt);
        }
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var root = _pending[i];
            if (root is null || root.isDestroyed || !root.gameObject.activeInHierarchy) continue;
            Rebuild(root);
        }
        _pending.Clear();
        RefreshSignatures();
    }

    internal static void Register(Behaviour controller)
    {
        if (_controllers.Contains(controller)) return;
        _controllers.Add(controller);
        _signatures.Add(UNKNOWN);
    }

    internal static void Unregister(Behaviour controller)
    {
        int i = _controllers.IndexOf(controller);
        if (i < 0) return;
        _controllers.RemoveAt(i);
        _signatures.RemoveAt(i);
    }

    internal static void ResetAll()
    {
        _controllers.Clear();
        _signatures.Clear();
        _pending.Clear();
    }

    private static void Rebuild(RectTransform root)
    {
        Calculate(root, 0);
        Control(root, 0);
        Calculate(root, 1);
        Control(root, 1);
    }

    /// <summary>Children first: a group's sizes come from its children's.</summary>
    private static void Calculate(RectTransform rect, int axis)
    {
        if (rect is null || !rect.gameObject.activeInHierarchy) return;
        var go = rect.gameObject;
        if (!HasLive<ILayoutElement>(go)) return;
        for (int i = 0; i < rect.childCount; i++)
            if (rect.GetChild(i) is RectTransform child) Calculate(child, axis);
        for (int i = 0; i < go.componentCount; i++)
        {
            if (go.ComponentAt(i) is not ILayoutElement e || !IsLive(e)) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    /// <summary>Parents first: a child's size is known only once its parent set it.</summary>
    private static void Control(RectTransform rect, int axis)
    {
        if (rect is null || !rect.gameObject.activeInHierarchy) return;
        var go = rect.gameObject;
        if (!HasLive<ILayoutController>(go)) return;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < go.componentCount; i++)
            {
                if (go.ComponentAt(i) is not ILayoutController c || !IsLive(c)) continue;
                bool self = c is ILayoutSelfController;
                if (self != (pass == 0)) continue;
                if (axis == 0) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
        for (int i = 0; i < rect.childCount; i++)
            if (rect.GetChild(i) is RectTransform child) Control(child, axis);
    }

    /// <summary>The topmost object of the chain of layout groups above <paramref name="rect"/>.</summary>
    private static RectTransform FindLayoutRoot(RectTransform rect)
    {
        var root = rect;
        for (var p = rect.parent as RectTransform; p is not null; p = p.parent as RectTransform)
        {
            if (!HasLive<ILayoutGroup>(p.gameObject)) break;
            root = p;
        }
        return root;
    }

    private static void RefreshSignatures()
    {
        for (int i = 0; i < _controllers.Count; i++)
            _signatures[i] = _controllers[i].isActiveAndEnabled ? Signature(_controllers[i]) : UNKNOWN;
    }

    /// <summary>A hash of everything the controller's layout depends on, except the children's positions.</summary>
    private static long Signature(Behaviour controller)
    {
        if (controller.transform is not RectTransform rt) return 0;
        var h = new HashCode();
        h.Add(rt.version);
        var r = rt.rect;
        h.Add(r.width);
        h.Add(r.height);
        h.Add(controller is LayoutGroup g ? g.SettingsHash() : controller is ContentSizeFitter f ? f.SettingsHash() : 0);
        AddLayoutInputs(ref h, rt.gameObject);
        h.Add(rt.childCount);
        bool scaled = controller is HorizontalOrVerticalLayoutGroup hv && (hv.childScaleWidth || hv.childScaleHeight);
        for (int i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child) continue;
            h.Add(child.GetInstanceID());
            h.Add(child.gameObject.activeSelf);
            h.Add(child.version);
            if (scaled) h.Add(child.localScale);
            AddLayoutInputs(ref h, child.gameObject);
        }
        return h.ToHashCode();
    }

    private static void AddLayoutInputs(ref HashCode h, GameObject go)
    {
        for (int i = 0; i < go.componentCount; i++)
        {
            var c = go.ComponentAt(i);
            if (c is not ILayoutElement && c is not ILayoutIgnorer) continue;
            h.Add(c is not Behaviour b || b.isActiveAndEnabled);
            switch (c)
            {
                case Graphic graphic:
                    h.Add(graphic.layoutVersion);
                    break;
                case LayoutElement le:
                    h.Add(le.version);
                    break;
                case LayoutGroup:
                    // A nested group watches its own children.
                    break;
                case ILayoutElement e:
                    h.Add(e.minWidth);
                    h.Add(e.preferredWidth);
                    h.Add(e.flexibleWidth);
                    h.Add(e.minHeight);
                    h.Add(e.preferredHeight);
                    h.Add(e.flexibleHeight);
                    h.Add(e.layoutPriority);
                    break;
            }
            if (c is ILayoutIgnorer ignorer and not LayoutElement) h.Add(ignorer.ignoreLayout);
        }
    }

    private static bool HasLive<T>(GameObject go) where T : class
    {
        for (int i = 0; i < go.componentCount; i++)
            if (go.ComponentAt(i) is T item && IsLive(item)) return true;
        return false;
    }

    private static bool IsLive(object component) => component is not Behaviour b || b.isActiveAndEnabled;
}
