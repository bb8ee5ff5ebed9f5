using Engine.Core;
using Engine.Device;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// One language in the language panel: its name written in itself, and the check mark on the
/// language the game shows. Choosing another language stores it and restarts the game.
/// </summary>
public class LanguageItem : VPoolUIComponent
{
    /// <summary>The text that names each language in that language.</summary>
    public const int TEXT_LANGUAGE_NAME = 10000;

    private readonly LanguageItemView _view;
    private readonly SystemLanguage _language;
    private readonly Button _button;
    private readonly Action _onClick;

    /// <summary>The item of <paramref name="language"/> under <paramref name="parent"/> of <paramref name="languagePanel"/>.</summary>
    public LanguageItem(Transform parent, SystemLanguage language, MLanguagePanel languagePanel)
        : base(MUIModule.GetUIAssetShortPath(MLanguagePanel.LANGUAGE_ITEM, EUIAsset.Component), parent)
    {
        _language = language;
        _view = GetView<LanguageItemView>();
        _onClick = OnBtnClick;
        RecoverSprites(languagePanel?.spriteAtlas);
        if (_view != null)
        {
            MScreenText.Set(_view.language_recttransform, VTools.GetLanguageText(TEXT_LANGUAGE_NAME, language));
            if (_view.check_image != null) _view.check_image.gameObject.SetActive(isCurrent);
        }
        _button = gameobject?.GetComponent<Button>();
        _button?.onClick.AddListener(_onClick);
    }

    /// <summary>The language this item stands for.</summary>
    public SystemLanguage language => _language;

    /// <summary>The elements of this item.</summary>
    public LanguageItemView view => _view;

    /// <summary>The game shows this language now.</summary>
    public bool isCurrent
    {
        get
        {
            var current = V.GameConfig()?.currentLanguage ?? SystemLanguage.English;
            return Same(current, _language);
        }
    }

    /// <summary>The tap: another language is stored and the game restarts in it, saving first.</summary>
    public void OnBtnClick()
    {
        if (isDestroyed || isCurrent) return;
        var config = V.GameConfig();
        var launcher = VLaunchManager.instance;
        if (config == null || launcher == null)
        {
            Log.Error("LanguageItem: 没有配置或启动管理器,无法切换语言 " + _language);
            return;
        }
        config.ChangeLanguage(_language);
        launcher.ReStart(true);
    }

    public override void DoDestroy()
    {
        if (!isDestroyed) _button?.onClick.RemoveListener(_onClick);
        base.DoDestroy();
    }

    // The table reads simplified Chinese from its Chinese column, so the two are one choice here.
    private static bool Same(SystemLanguage a, SystemLanguage b) => Normal(a) == Normal(b);

    private static SystemLanguage Normal(SystemLanguage language) =>
        language == SystemLanguage.ChineseSimplified ? SystemLanguage.Chinese : language;
}
