using Engine.Device;
using Kelto;

namespace Lirrabel;

/// <summary>Choice of the game language: one item per language, English first. Opened with no arguments.</summary>
public class MLanguagePanel : MPanel<LanguagePanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "language_panel";

    /// <summary>Template of one language row.</summary>
    public const string LANGUAGE_ITEM = "language_item";

    /// <summary>The languages the game is written in, in the order the panel lists them.</summary>
    public static readonly SystemLanguage[] LANGUAGES = { SystemLanguage.English, SystemLanguage.Chinese };

    private const int TEXT_TITLE = 10005;
    private const int AUDIO_OPEN = 10002;

    private readonly List<LanguageItem> _languageItemList = new();

    public MLanguagePanel() : base(PREFAB_NAME, null, new[] { LANGUAGE_ITEM }) { }

    /// <summary>The items on show, in the panel's order.</summary>
    public IReadOnlyList<LanguageItem> languageItems => _languageItemList;

    protected override void DoBind()
    {
        MScreenText.Set(_view.title_recttransform, VTools.GetLanguageText(TEXT_TITLE));
        _view.close_button?.onClick.AddListener(OnCloseBtnClick);
    }

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        // The base refuses an open that did not come through the UI module, or a second one.
        if (!requestOpened) return;
        V.AudioModule()?.Play(AUDIO_OPEN);
        ReleaseItems();
        var parent = _view?.rect_recttransform;
        if (parent == null) return;
        for (int i = 0; i < LANGUAGES.Length; i++) _languageItemList.Add(new LanguageItem(parent, LANGUAGES[i], this));
    }

    public override void Closed()
    {
        // The rows stay on show while the window fades out.
        ReleaseItems();
        base.Closed();
    }

    public override void DoDestroy()
    {
        if (!isDestroyed) ReleaseItems();
        base.DoDestroy();
    }

    /// <summary>Closes the panel.</summary>
    public void OnCloseBtnClick() => uiModule?.ClosePanel(this);

    private void ReleaseItems()
    {
        for (int i = 0; i < _languageItemList.Count; i++)
            if (!_languageItemList[i].isDestroyed) _languageItemList[i].DoDestroy();
        _languageItemList.Clear();
    }
}
