using Kelto;

namespace Lirrabel;

/// <summary>Choice of the game language: one item per language, English first. Opened with no arguments.</summary>
public class MLanguagePanel : MPanel<LanguagePanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "language_panel";

    /// <summary>Template of one language row.</summary>
    public const string LANGUAGE_ITEM = "language_item";

    private const int TEXT_TITLE = 10005;

    public MLanguagePanel() : base(PREFAB_NAME, null, new[] { LANGUAGE_ITEM }) { }

    protected override void DoBind()
    {
        MScreenText.Set(_view.title_recttransform, VTools.GetLanguageText(TEXT_TITLE));
        _view.close_button?.onClick.AddListener(OnCloseBtnClick);
    }

    /// <summary>Closes the panel.</summary>
    public void OnCloseBtnClick() => uiModule?.ClosePanel(this);
}
