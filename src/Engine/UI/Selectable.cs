using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Base of the controls the player presses (buttons, toggles, sliders). It tracks whether the
/// pointer is over it, pressing it, or has selected it, and shows that on its target graphic by a
/// colour tint or a sprite swap. A control is interactable only when its own flag is set and no
/// canvas group above it says otherwise.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }

    /// <summary>The look a control shows, most important first: disabled beats pressed beats selected beats highlighted.</summary>
    public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    private bool _interactable = true;
    private Transition _transition = Transition.ColorTint;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private SpriteState _spriteState;
    private Graphic _targetGraphic;

    [NonSerialized] private SelectionState _shownState = (SelectionState)(-1);

    // The tint multiplies the graphic's own colour. We remember that colour and notice when game
    // code replaces it, so tinting never bakes itself into the colour the game set.
    [NonSerialized] private Color _baseColor;
    [NonSerialized] private Color _writtenColor;
    [NonSerialized] private bool _hasBaseColor;
    [NonSerialized] private Graphic _tintedGraphic;
    [NonSerialized] private Color _tintFrom = Color.white;
    [NonSerialized] private Color _tintTo = Color.white;
    [NonSerialized] private Color _tint = Color.white;
    [NonSerialized] private float _fadeElapsed;
    [NonSerialized] private float _fadeDuration;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.current != null && EventSystem.current.currentSelectedGameObject == gameObject && gameObject != null)
                EventSystem.current.SetSelectedGameObject(null);
            EvaluateAndTransition(false);
        }
    }

    public Transition transition { get => _transition; set { if (_transition == value) return; ClearTransition(); _transition = value; Refresh(true); } }

    public ColorBlock colors { get => _colors; set { _colors = value; Refresh(false); } }

    public SpriteState spriteState { get => _spriteState; set { _spriteState = value; Refresh(true); } }

    /// <summary>The triggers set on this object's animator when <see cref="transition"/> is Animation.</summary>
    public AnimationTriggers animationTriggers { get; set; } = new();

    /// <summary>The animator on this object that plays the Animation transitions.</summary>
    public Animator animator => GetComponent<Animator>();

    /// <summary>The graphic that shows the transitions (usually the control's own background image).</summary>
    public Graphic targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value)) return;
            ClearTransition();
            _targetGraphic = value;
            Refresh(true);
        }
    }

    /// <summary>The target graphic when it is an image (what a sprite swap needs).</summary>
    public Image image { get => _targetGraphic as Image; set => targetGraphic = value; }

    [field: NonSerialized] public bool isPointerInside { get; private set; }

    [field: NonSerialized] public bool isPointerDown { get; private set; }

    [field: NonSerialized] public bool hasSelection { get; private set; }

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Whether the player can use the control now: its flag, and every canvas group above it.</summary>
    public virtual bool IsInteractable() => _interactable && transform != null && GroupsAllowInteraction();

    // Whether the canvas groups above let this control act, kept until the hierarchy, activation or a group changes.
    [NonSerialized] private long _groupsCheckedAt = -1;
    [NonSerialized] private bool _groupsAllow;

    private bool GroupsAllowInteraction()
    {
        long structure = SceneChanges.structure;
        if (structure != _groupsCheckedAt)
        {
            _groupsAllow = CanvasGroup.IsInteractable(transform);
            _groupsCheckedAt = structure;
        }
        return _groupsAllow;
    }

    public bool IsActive() => isActiveAndEnabled;

    /// <summary>Makes this the selected object of the event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable())
        {
            var es = eventData.eventSystem ?? EventSystem.current;
            if (es != null && !es.alreadySelecting) es.SetSelectedGameObject(gameObject, eventData);
        }
        isPointerDown = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransition(false);
    }

    protected internal override void Awake()
    {
        if (_targetGraphic is null) _targetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnCloned()
    {
        var t = animationTriggers;
        if (t is not null)
            animationTriggers = new AnimationTriggers
            {
                normalTrigger = t.normalTrigger, highlightedTrigger = t.highlightedTrigger, pressedTrigger = t.pressedTrigger,
                selectedTrigger = t.selectedTrigger, disabledTrigger = t.disabledTrigger,
            };
    }

    protected internal override void Start()
    {
        // A graphic added after the control still becomes its target.
        if (_targetGraphic is null && GetComponent<Graphic>() is { } g) targetGraphic = g;
    }

    protected internal override void OnEnable() => Refresh(true);

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        hasSelection = false;
        ClearTransition();
    }

    /// <summary>Catches changes the control is not told about (a canvas group switched) and runs the colour fade.</summary>
    protected internal override void Update()
    {
        if (currentSelectionState != _shownState) EvaluateAndTransition(false);
        if (_fadeElapsed < _fadeDuration)
        {
            _fadeElapsed += Time.unscaledDeltaTime;
            _tint = Color.Lerp(_tintFrom, _tintTo, _fadeDuration <= 0f ? 1f : _fadeElapsed / _fadeDuration);
            WriteTint();
        }
    }

    private void Refresh(bool instant)
    {
        _shownState = (SelectionState)(-1);
        EvaluateAndTransition(instant);
    }

    /// <summary>Shows the current state on the target graphic (at once, or fading by the colour block).</summary>
    protected void EvaluateAndTransition(bool instant)
    {
        if (!isActiveAndEnabled) return;
        var state = currentSelectionState;
        if (state == _shownState) return;
        _shownState = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        switch (_transition)
        {
            case Transition.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => _colors.highlightedColor,
                    SelectionState.Pressed => _colors.pressedColor,
                    SelectionState.Selected => _colors.selectedColor,
                    SelectionState.Disabled => _colors.disabledColor,
                    _ => _colors.normalColor,
                };
                StartTint(c * _colors.colorMultiplier, instant || _colors.fadeDuration <= 0f);
                break;
            case Transition.SpriteSwap:
                var img = image;
                if (img is null) break;
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => _spriteState.highlightedSprite,
                    SelectionState.Pressed => _spriteState.pressedSprite,
                    SelectionState.Selected => _spriteState.selectedSprite,
                    SelectionState.Disabled => _spriteState.disabledSprite,
                    _ => null,
                };
                break;
            case Transition.Animation:
                var triggers = animationTriggers;
                if (triggers is null) break;
                PlayTrigger(state switch
                {
                    SelectionState.Highlighted => triggers.highlightedTrigger,
                    SelectionState.Pressed => triggers.pressedTrigger,
                    SelectionState.Selected => triggers.selectedTrigger,
                    SelectionState.Disabled => triggers.disabledTrigger,
                    _ => triggers.normalTrigger,
                }, triggers);
                break;
        }
    }

    /// <summary>Clears the other state triggers (a quick hover must not leave one queued) and sets this state's.</summary>
    private void PlayTrigger(string trigger, AnimationTriggers triggers)
    {
        var anim = animator;
        if (anim is null || !anim.isActiveAndEnabled || anim.controller is null) return;
        var controller = anim.controller;
        ResetIfPresent(anim, controller, triggers.normalTrigger);
        ResetIfPresent(anim, controller, triggers.highlightedTrigger);
        ResetIfPresent(anim, controller, triggers.pressedTrigger);
        ResetIfPresent(anim, controller, triggers.selectedTrigger);
        ResetIfPresent(anim, controller, triggers.disabledTrigger);
        if (HasTrigger(controller, trigger)) anim.SetTrigger(trigger);
    }

    private static void ResetIfPresent(Animator anim, AnimatorController controller, string trigger)
    {
        if (HasTrigger(controller, trigger)) anim.ResetTrigger(trigger);
    }

    // An animation set without one of the triggers simply has no animation for that state.
    private static bool HasTrigger(AnimatorController controller, string trigger)
    {
        if (string.IsNullOrEmpty(trigger)) return false;
        int i = controller.FindParameter(trigger);
        return i >= 0 && controller.parameters[i].type == AnimatorParameterType.Trigger;
    }

    private void StartTint(Color target, bool instant)
    {
        if (_targetGraphic is null || _targetGraphic.isDestroyed) return;
        _tintFrom = _tint;
        _tintTo = target;
        if (instant)
        {
            _tint = target;
            _fadeElapsed = _fadeDuration = 0f;
        }
        else
        {
            _fadeElapsed = 0f;
            _fadeDuration = _colors.fadeDuration;
        }
        WriteTint();
    }

    private void WriteTint()
    {
        var g = _targetGraphic;
        if (g is null || g.isDestroyed) return;
        if (!_hasBaseColor || !ReferenceEquals(_tintedGraphic, g) || g.color != _writtenColor)
        {
            _baseColor = g.color;
            _tintedGraphic = g;
            _hasBaseColor = true;
        }
        _writtenColor = _baseColor * _tint;
        g.color = _writtenColor;
    }

    /// <summary>Puts the target graphic back as the game set it (untinted, its own sprite).</summary>
    private void ClearTransition()
    {
        var g = _targetGraphic;
        if (g is not null && !g.isDestroyed)
        {
            if (_hasBaseColor && ReferenceEquals(_tintedGraphic, g) && g.color == _writtenColor) g.color = _baseColor;
            if (_transition == Transition.SpriteSwap && g is Image img) img.overrideSprite = null;
        }
        _hasBaseColor = false;
        _tintedGraphic = null;
        _tint = _tintFrom = _tintTo = Color.white;
        _fadeElapsed = _fadeDuration = 0f;
        _shownState = (SelectionState)(-1);
    }
}
