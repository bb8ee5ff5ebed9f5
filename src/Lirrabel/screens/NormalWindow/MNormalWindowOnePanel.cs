using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// A message with one confirm button. args[0] = the message (string), args[1] = the confirm action
/// (may be none). The window never closes itself: the action closes it.
/// </summary>
public class MNormalWindowOnePanel : MPanel<NormalWindowOnePanelView>
{
    private const int TEXT_CONFIRM = 10013;
    private const int AUDIO_OPEN = 10002;
    private const int AUDIO_TAP = 10005;

    private Action _callback;
    private Text _msgLabel;

    public MNormalWindowOnePanel() : base("normal_window_one_panel") { }

    /// <summary>The message on show.</summary>
    public string message => _msgLabel != null ? _msgLabel.text : string.Empty;

    protected override void DoBind()
    {
        _msgLabel = LabelOf(_view.msg_recttransform);
        _view.confirm_button.onClick.AddListener(OnConfirmBtnClick);
        var confirm = LabelOf(_view.confirm_recttransform);
        if (confirm != null) confirm.text = VTools.GetLanguageText(TEXT_CONFIRM);
    }

    public override void Open(bool direct, params object[] args)
    {
        base.Open(direct, args);
        // The base refuses an open that did not come through the UI module, or a second one.
        if (!requestOpened) return;
        V.AudioModule()?.Play(AUDIO_OPEN);
        if (_msgLabel != null) _msgLabel.text = args != null && args.Length > 0 ? args[0] as string ?? string.Empty : string.Empty;
        _callback = args != null && args.Length > 1 ? args[1] as Action : null;
    }

    /// <summary>The confirm button: runs the caller's action, if any.</summary>
    public void OnConfirmBtnClick()
    {
        V.AudioModule()?.Play(AUDIO_TAP);
        _callback?.Invoke();
    }

    private static Text LabelOf(RectTransform rect) => rect != null ? rect.gameObject.GetComponentInChildren<Text>(true) : null;
}
