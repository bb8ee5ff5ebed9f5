using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// A question with yes and no. args[0] = title (may be empty), args[1] = message, args[2] = yes
/// label, args[3] = no label (strings), args[4] = yes action, args[5] = no action (either may be
/// none). The window never closes itself: each action closes it.
/// </summary>
public class MNormalWindowTwoPanel : MPanel<NormalWindowTwoPanelView>
{
    private const int AUDIO_OPEN = 10002;
    private const int AUDIO_TAP = 10005;

    private Action _callback1;
    private Action _callback2;
    private Text _titleLabel;
    private Text _msgLabel;
    private Text _yesLabel;
    private Text _noLabel;

    public MNormalWindowTwoPanel() : base("normal_window_two_panel") { }

    /// <summary>The title on show.</summary>
    public string title => _titleLabel != null ? _titleLabel.text : string.Empty;

    /// <summary>The message on show.</summary>
    public string message => _msgLabel != null ? _msgLabel.text : string.Empty;

    /// <summary>The yes button's label.</summary>
    public string yesLabel => _yesLabel != null ? _yesLabel.text : string.Empty;

    /// <summary>The no button's label.</summary>
    public string noLabel => _noLabel != null ? _noLabel.text : string.Empty;

    protected override void DoBind()
    {
        _titleLabel = LabelOf(_view.title_recttransform);
        _msgLabel = LabelOf(_view.msg_recttransform);
        _yesLabel = LabelOf(_view.yes_recttransform);
        _noLabel = LabelOf(_view.no_recttransform);
        _view.yes_button.onClick.AddListener(OnYesBtnClick);
        _view.no_button.onClick.AddListener(OnNoBtnClick);
    }

    public override void Open(bool direct, params object[] args)
    {
        base.Open(direct, args);
        // The base refuses an open that did not come through the UI module, or a second one.
        if (!requestOpened) return;
        V.AudioModule()?.Play(AUDIO_OPEN);
        SetText(_titleLabel, args, 0);
        SetText(_msgLabel, args, 1);
        SetText(_yesLabel, args, 2);
        SetText(_noLabel, args, 3);
        _callback1 = args != null && args.Length > 4 ? args[4] as Action : null;
        _callback2 = args != null && args.Length > 5 ? args[5] as Action : null;
    }

    /// <summary>The yes button: runs the caller's yes action, if any.</summary>
    public void OnYesBtnClick()
    {
        V.AudioModule()?.Play(AUDIO_TAP);
        _callback1?.Invoke();
    }

    /// <summary>The no button: runs the caller's no action, if any.</summary>
    public void OnNoBtnClick()
    {
        V.AudioModule()?.Play(AUDIO_TAP);
        _callback2?.Invoke();
    }

    private static void SetText(Text label, object[] args, int index)
    {
        if (label == null) return;
        label.text = args != null && args.Length > index ? args[index] as string ?? string.Empty : string.Empty;
    }

    private static Text LabelOf(RectTransform rect) => rect != null ? rect.gameObject.GetComponentInChildren<Text>(true) : null;
}
