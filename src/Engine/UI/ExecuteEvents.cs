using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Sends a UI event to the components of an object that implement its handler interface, or to the
/// first object up the parent chain that has one. Components that are disabled, or on inactive
/// objects, do not receive events. A handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls one handler method of <typeparamref name="T"/>.</summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    // Cached once, so sending an event never allocates a delegate.
    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly EventFunction<IDropHandler> dropHandler = static (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly EventFunction<ISelectHandler> selectHandler = static (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = static (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = static (h, e) => h.OnUpdateSelected(e);

    /// <summary>Sends the event to every handler on <paramref name="target"/> itself. True when at least one received it.</summary>
    public static bool Execute<T>(GameObject target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target == null || functor == null || !target.activeInHierarchy) return false;
        bool handled = false;
        // Handlers may add or remove components; re-checking the count each step keeps the walk safe.
        for (int i = 0; i < target.componentCount; i++)
        {
            if (target.ComponentAt(i) is not T handler || !IsLive(handler)) continue;
            handled = true;
            try { functor(handler, eventData); }
            catch (Exception e) { Log.Exception(e); }
            if (target.isDestroyed) break;
        }
        return handled;
    }

    /// <summary>
    /// Sends the event to the first object from <paramref name="root"/> up its parents that handles it,
    /// and returns that object (null when none does).
    /// </summary>
    public static GameObject ExecuteHierarchy<T>(GameObject root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> up its parents with a live handler of <typeparamref name="T"/>.</summary>
    public static GameObject GetEventHandler<T>(GameObject root) where T : class, IEventSystemHandler
    {
        if (root == null) return null;
        for (var t = root.transform; t != null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Whether <paramref name="go"/> itself has an enabled, active component implementing <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (go == null || !go.activeInHierarchy) return false;
        for (int i = 0; i < go.componentCount; i++)
            if (go.ComponentAt(i) is T handler && IsLive(handler)) return true;
        return false;
    }

    private static bool IsLive(object handler) => handler is not Behaviour b || b.isActiveAndEnabled;
}
