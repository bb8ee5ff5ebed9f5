using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The rows the menu and the pause panel share: the sound switch, the language and tile style
/// rows with their press feedback, and the mail to support. Each panel adds its own button sound.
/// </summary>
public static class MSettingRows
{
    /// <summary>Sprite of the sound switch while sound is on.</summary>
    public const string SOUND_ON_SPRITE = "btn_setting_on";

    /// <summary>Sprite of the sound switch while sound is off.</summary>
    public const string SOUND_OFF_SPRITE = "btn_setting_off";

    /// <summary>The language and style rows' arrow at rest.</summary>
    public const string ROW_SPRITE = "btn_enter_gray";

    /// <summary>The language and style rows' arrow while pressed.</summary>
    public const string ROW_SPRITE_PRESSED = "btn_enter_gray_press";

    private const int AUDIO_BUTTON = 10003;

    /// <summary>Sound counts as on while the music has any volume.</summary>
    public static bool soundOn
    {
        get
        {
            var audio = V.AudioModule();
            return audio != null && audio.music_volume > 0f;
        }
    }

    /// <summary>Sound off mutes music and effects together; on sets both to full volume.</summary>
    public static void ToggleSound()
    {
        var audio = V.AudioModule();
        if (audio == null) return;
        bool on = audio.music_volume > 0f;
        audio.music_volume = on ? 0f : 1f;
        audio.effect_volume = on ? 0f : 1f;
    }

    /// <summary>Puts the switch sprite for the sound as it is now on <paramref name="image"/>, from <paramref name="panel"/>'s atlas.</summary>
    public static void ShowSound(VPanel panel, Image image) => SetSprite(panel, image, soundOn ? SOUND_ON_SPRITE : SOUND_OFF_SPRITE);

    /// <summary>The language row: the language list.</summary>
    public static void OpenLanguage() => V.UIModule()?.OpenPanel<MLanguagePanel>(false, null);

    /// <summary>The tile style row: the style list.</summary>
    public static void OpenStyle() => V.UIModule()?.OpenPanel<MStylePanel>(false, null);

    /// <summary>The mail button: its sound, then a new mail to support.</summary>
    public static void SendMail()
    {
        V.AudioModule()?.Play(AUDIO_BUTTON);
        MSupportMail.Send();
    }

    /// <summary>The row's arrow <paramref name="image"/> shows pressed while the pointer is down on <paramref name="button"/>.</summary>
    public static void BindPressFeedback(VPanel panel, Button button, Image image)
    {
        if (button == null) return;
        var listener = VEventTriggerListener.Get(button.gameObject);
        listener.onDown += _ => SetSprite(panel, image, ROW_SPRITE_PRESSED);
        listener.onUp += _ => SetSprite(panel, image, ROW_SPRITE);
    }

    /// <summary>Shows sprite <paramref name="name"/> of the panel's own atlas on <paramref name="image"/>; a missing sprite leaves the image as it is.</summary>
    public static void SetSprite(VPanel panel, Image image, string name)
    {
        if (panel == null || image == null) return;
        var sprite = panel.GetSprite(name);
        if (sprite != null) image.sprite = sprite;
    }
}
