namespace Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="isOn"/>, its check <see cref="graphic"/> shows only
/// while on, and in a <see cref="group"/> turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup _group;
    private Graphic _graphic;

    /// <summary>Raised with the new state whenever it changes by the player or by <see cref="isOn"/>.</summary>
    [field: NonSerialized] public UIEvent<bool> onValueChanged { get; set; } = new();

    /// <summary>The check mark shown while on.</summary>
    public Graphic graphic
    {
        get => _graphic;
        set { _graphic = value; ShowGraphic(); }
    }

    public bool isOn { get => _isOn; set => Set(value, true); }

    public ToggleGroup group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && isActiveAndEnabled) _group.RegisterToggle(this);
            if (_group is not null && _isOn && isActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group that needs one toggle on keeps its last one on.
        if (!value && _group is not null && _group.isActiveAndEnabled && !_group.allowSwitchOff && _group.IsOnlyToggleOn(this)) return;
        _isOn = value;
        if (value && _group is not null && _group.isActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged?.Invoke(_isOn);
    }

    internal void SetFromGroup(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        if (notify) onValueChanged?.Invoke(_isOn);
    }

    private void ShowGraphic()
    {
        if (_graphic is not null && !_graphic.isDestroyed) _graphic.enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this, false);
        }
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }
}
