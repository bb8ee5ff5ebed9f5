using Kelto;

namespace Lirrabel;

/// <summary>Offer when the board has no removable pair left: a shuffle for a video, a shuffle from stock, or a restart. Opened with no arguments.</summary>
public class MFailVideoPanel : MPanel<FailVideoPanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "fail_video_panel";

    private const int TEXT_TITLE = 10028;
    private const int TEXT_MESSAGE = 10029;

    public MFailVideoPanel() : base(PREFAB_NAME) { }

    protected override void DoBind()
    {
        MScreenText.Set(_view.title_recttransform, VTools.GetLanguageText(TEXT_TITLE));
        MScreenText.Set(_view.msg_recttransform, VTools.GetLanguageText(TEXT_MESSAGE));
    }
}
