using System.Numerics;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The tutorial overlay with its hole. Opened with the Guide row and an optional completion action.</summary>
public class MGuidePanel : MPanel<GuidePanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "guide_panel";

    /// <summary>How long the hole takes to close in on its element.</summary>
    public const float MASK_TWEEN_TIME = 0.5f;

    /// <summary>How long the bubble and the hand take to fade in.</summary>
    public const float TIPS_FADE_TIME = 0.25f;

    /// <summary>After how many seconds a step that any tap completes goes by itself.</summary>
    public const float AUTO_COMPLETE_TIME = 5f;

    /// <summary>The hole shape (a Guide row's <c>maskSprite</c>) that is cut as an ellipse, not as a rectangle.</summary>
    public const string ROUND_MASK_SPRITE = "guide_mask_circle";

    // The hole starts larger than any screen, so it closes in from everywhere.
    private static readonly Vector2 OPENING_MASK_SIZE = new(3000f, 3000f);

    private GuideRowData _data;
    private Action _callback;
    private readonly Action<VPanel> _runCallbackOnClosed;
    private readonly Action _onMaskInPlace;
    private readonly Action _onTipsShown;
    private RectTransform _hand;
    private Vector2 _handOffset;
    // Counts the steps shown, so a late timer of an earlier step never completes a later one.
    private int _showing;

    public MGuidePanel() : base(PREFAB_NAME)
    {
        _runCallbackOnClosed = RunCallbackOnClosed;
        _onMaskInPlace = OnMaskInPlace;
        _onTipsShown = OnTipsShown;
    }

    protected override void DoBind()
    {
        _view.mask_button?.onClick.AddListener(OnMaskBtnClick);
        _hand = _view.tips_recttransform?.Find("hand") as RectTransform;
        if (_hand != null) _handOffset = _hand.anchoredPosition;
    }

    /// <summary>The mask button's handler: completes the step like <see cref="CompleteThisGuide"/>.</summary>
    public void OnMaskBtnClick() => CompleteThisGuide();

    /// <summary>The Guide row being shown, or none.</summary>
    public GuideRowData data => _data;

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        _data = args != null && args.Length > 0 ? args[0] as GuideRowData : null;
        _callback = args != null && args.Length > 1 ? args[1] as Action : null;
        _showing++;
        if (_view == null || _data == null) return;

        var mask = _view.mask_recttransform;
        Tweens.Kill(mask);
        mask.sizeDelta = OPENING_MASK_SIZE;
        var shape = GetSprite(_data.maskSprite);
        if (shape != null && _view.mask_image != null) _view.mask_image.sprite = shape;
        if (_view.mask_mholeimage != null) _view.mask_mholeimage.round = _data.maskSprite == ROUND_MASK_SPRITE;
        if (_view.tips_canvasgroup != null)
        {
            Tweens.Kill(_view.tips_canvasgroup);
            _view.tips_canvasgroup.alpha = 0f;
        }
        if (_view.mask_button != null) _view.mask_button.interactable = false;
        mask.DOAnchorPos(_data.maskPos, MASK_TWEEN_TIME);
        mask.DOSizeDelta(_data.maskAspect, MASK_TWEEN_TIME).OnComplete(_onMaskInPlace);
    }

    private void OnMaskInPlace()
    {
        if (_data == null || _view == null) return;
        if (_view.bubble_recttransform != null)
        {
            _view.bubble_recttransform.anchoredPosition = _data.textPos;
            var label = _view.bubble_text_recttransform?.GetComponent<Text>();
            if (label != null) label.text = VTools.GetLanguageText(_data.textMsg);
            LayoutRebuilder.ForceRebuildLayoutImmediate(_view.bubble_recttransform);
        }
        // The hand points at the hole's lower right, whatever its size.
        if (_hand != null)
        {
            var half = _data.maskAspect * 0.5f;
            _hand.anchoredPosition = _data.maskPos + new Vector2(MathF.Min(half.X, _handOffset.X), -MathF.Min(half.Y, -_handOffset.Y));
        }
        if (_view.tips_canvasgroup != null) _view.tips_canvasgroup.DOFade(1f, TIPS_FADE_TIME).OnComplete(_onTipsShown);
        else OnTipsShown();
    }

    private void OnTipsShown()
    {
        if (_data == null || _data.haveToDealWithMask) return;
        if (_view?.mask_button != null) _view.mask_button.interactable = true;
        int step = _showing;
        DOVirtual.DelayedCall(AUTO_COMPLETE_TIME, () =>
        {
            // Only the step this timer was started for: a chained step that opened in the
            // meantime gets its own five seconds.
            if (step == _showing && uiModule != null && uiModule.IsPanelWillOpened(this)) OnMaskBtnClick();
        });
    }

    /// <summary>Completes the shown step: records it in the archive and closes, then runs the completion action.</summary>
    public void CompleteThisGuide()
    {
        var ui = uiModule;
        if (ui == null || !ui.IsPanelWillOpened(this)) return;
        if (_data != null) V.ArchiveModule<MArchiveModule>()?.CompleteOneGuide(_data.key);
        ui.ClosePanel(this, false, _runCallbackOnClosed, false);
    }

    private void RunCallbackOnClosed(VPanel panel)
    {
        var callback = _callback;
        _callback = null;
        _data = null;
        callback?.Invoke();
    }
}
