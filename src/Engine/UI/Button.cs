namespace Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when the player presses and releases it without dragging away.</summary>
public class Button : Selectable, IPointerClickHandler
{
    // Listeners are added by code at run time; a copy of the button starts with none of them.
    [field: NonSerialized] public UIEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick?.Invoke();
    }
}
