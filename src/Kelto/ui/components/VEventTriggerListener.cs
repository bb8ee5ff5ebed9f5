using Engine.Scene;
using Engine.UI;

namespace Kelto;

/// <summary>Turns the pointer events of any UI object into plain callbacks that take the object.</summary>
public class VEventTriggerListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler,
    IPointerExitHandler, IPointerUpHandler, ISelectHandler, IUpdateSelectedHandler
{
    /// <summary>A pointer callback; the argument is the listener's object.</summary>
    public delegate void VoidDelegate(GameObject go);

    public VoidDelegate onClick;
    public VoidDelegate onDown;
    public VoidDelegate onEnter;
    public VoidDelegate onExit;
    public VoidDelegate onUp;
    public VoidDelegate onSelect;
    public VoidDelegate onUpdateSelect;

    /// <summary>The listener on <paramref name="go"/>, added when it has none; none for no object.</summary>
    public static VEventTriggerListener Get(GameObject go)
    {
        if (go == null) return null;
        return go.GetComponent<VEventTriggerListener>() ?? go.AddComponent<VEventTriggerListener>();
    }

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(gameObject);

    public void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(gameObject);

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(gameObject);

    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(gameObject);

    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(gameObject);

    public void OnSelect(BaseEventData eventData) => onSelect?.Invoke(gameObject);

    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(gameObject);
}
