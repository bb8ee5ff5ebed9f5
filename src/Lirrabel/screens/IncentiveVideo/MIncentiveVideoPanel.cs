using Kelto;

namespace Lirrabel;

/// <summary>The waiting screen of a reward video. args[0] = reward action, args[1] = start action.</summary>
public class MIncentiveVideoPanel : MPanel<IncentiveVideoPanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "incentive_video_panel";

    private const int TEXT_MESSAGE = 10034;

    public MIncentiveVideoPanel() : base(PREFAB_NAME) { }

    protected override void DoBind()
    {
        MScreenText.Set(_view.msg_recttransform, VTools.GetLanguageText(TEXT_MESSAGE));
    }
}
