using Engine.Core;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The pause panel of a running level: sound on/off, language, tile style, mail to support,
/// restart the level and leave it. The level's timer stands still while it is open and runs on
/// when it closes, if the level had begun. Opened with no arguments.
/// </summary>
public class MGamingSettingPanel : MPanel<GamingSettingPanelView>
{
    private const int TEXT_TITLE = 10002;
    private const int TEXT_SOUND = 10003;
    private const int TEXT_LANGUAGE = 10004;
    private const int TEXT_STYLE = 10006;
    private const int AUDIO_OPEN = 10002;
    private const int AUDIO_BUTTON = 10003;

    /// <summary>Sprite of the sound switch while sound is on.</summary>
    public const string SOUND_ON_SPRITE = MSettingRows.SOUND_ON_SPRITE;

    /// <summary>Sprite of the sound switch while sound is off.</summary>
    public const string SOUND_OFF_SPRITE = MSettingRows.SOUND_OFF_SPRITE;

    public MGamingSettingPanel() : base("gaming_setting_panel") { }

    protected override void DoBind()
    {
        _view.close_button.onClick.AddListener(OnCloseBtnClick);
        _view.sound_button.onClick.AddListener(OnSoundBtnClick);
        _view.language_button.onClick.AddListener(OnLanguageBtnClick);
        _view.style_button.onClick.AddListener(OnStyleBtnClick);
        _view.email_button.onClick.AddListener(OnEmailBtnClick);
        _view.exit_button.onClick.AddListener(OnExitBtnClick);
        _view.restart_button.onClick.AddListener(OnRestartBtnClick);

        SetLabel(_view.setting_recttransform, TEXT_TITLE);
        SetLabel(_view.sound_recttransform, TEXT_SOUND);
        SetLabel(_view.language_recttransform, TEXT_LANGUAGE);
        SetLabel(_view.style_recttransform, TEXT_STYLE);

        MSettingRows.BindPressFeedback(this, _view.language_button, _view.language_row_image);
        MSettingRows.BindPressFeedback(this, _view.style_button, _view.style_image);
    }

    public override void Open(bool direct, params object[] args)
    {
        base.Open(direct, args);
        // The base refuses an open that did not come through the UI module, or a second one.
        if (!requestOpened) return;
        V.AudioModule()?.Play(AUDIO_OPEN);
        ShowSound();
    }

    public override void Close(bool direct, bool releaseAtlasWhenClosed)
    {
        base.Close(direct, releaseAtlasWhenClosed);
        if (!requestClosed) return;
        var game = MPlayGame.current;
        if (game != null && !game.isDestroyed && game.isGameBegin) game.timing = true;
    }

    private void OnCloseBtnClick()
    {
        V.AudioModule()?.Play(AUDIO_BUTTON);
        V.UIModule()?.ClosePanel(this, false, null, false);
    }

    /// <summary>Sound off mutes music and effects together; on sets both to full volume.</summary>
    public void OnSoundBtnClick()
    {
        V.AudioModule()?.Play(AUDIO_BUTTON);
        MSettingRows.ToggleSound();
        ShowSound();
    }

    private void OnLanguageBtnClick() => MSettingRows.OpenLanguage();

    private void OnStyleBtnClick() => MSettingRows.OpenStyle();

    private void OnEmailBtnClick() => MSettingRows.SendMail();

    /// <summary>Leaves the level for the level map.</summary>
    public void OnExitBtnClick()
    {
        var ui = V.UIModule();
        V.AudioModule()?.Play(AUDIO_BUTTON);
        if (ui == null) return;
        ui.ClosePanel(this, false, null, false);
        ui.ClosePanel<MGamingPanel>(false, null, false);
        ui.OpenPanel<MLevelPanel>(false, null, this);
    }

    /// <summary>
    /// Plays the level again from a fresh deal, keeping the gaming panel open. Ignored while the
    /// tiles are being dealt; the failure panel's retry comes through here too.
    /// </summary>
    public void OnRestartBtnClick()
    {
        var game = MPlayGame.current;
        if (game == null || game.isInDealCardsAnim) return;
        var ui = V.UIModule();
        V.AudioModule()?.Play(AUDIO_BUTTON);
        var levelData = game.levelDynamicData;
        var gaming = V.Panel<MGamingPanel>();
        // The old game's timer stops while the panel still listens, so the clock stops with it.
        game.timing = false;
        if (gaming != null)
        {
            gaming.UnsubscribeGame(game);
            gaming.RemoveGame(game);
        }
        MPlayGame.DestroyGame();
        var fresh = MPlayGame.CreateGame(levelData);
        if (fresh != null && gaming != null)
        {
            gaming.AddToDirveList(fresh);
            gaming.SubscribeGame(fresh);
        }
        // Closed once the new game runs: the close restarts the timer of the game that has begun,
        // and the new one has not.
        ui?.ClosePanel(this, false, null, false);
    }

    private void ShowSound()
    {
        if (_view == null) return;
        var audio = V.AudioModule();
        SetSprite(_view.sound_image, audio != null && audio.music_volume > 0f ? SOUND_ON_SPRITE : SOUND_OFF_SPRITE);
    }

    private void SetSprite(Image image, string name)
    {
        if (image == null) return;
        var sprite = GetSprite(name);
        if (sprite != null) image.sprite = sprite;
    }

    private static void SetLabel(Engine.Scene.RectTransform rect, int textKey)
    {
        var label = rect != null ? rect.gameObject.GetComponentInChildren<Text>(true) : null;
        if (label != null) label.text = VTools.GetLanguageText(textKey);
    }
}
