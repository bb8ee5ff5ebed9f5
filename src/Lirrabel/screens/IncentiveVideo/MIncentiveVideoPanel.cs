using Kelto;

namespace Lirrabel;

/// <summary>The waiting screen of a reward video. args[0] = reward action, args[1] = start action.</summary>
public class MIncentiveVideoPanel : VPanel
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "incentive_video_panel";

    public const string COMMON_ATLAS = "common";

    private const int TEXT_MESSAGE = 10034;

    private IncentiveVideoPanelView _view;

    public MIncentiveVideoPanel() : base(MUIModule.GetUIAssetShortPath(PREFAB_NAME, EUIAsset.Panel)) { }

    /// <summary>The bound elements.</summary>
    public IncentiveVideoPanelView view => _view;

    public override void DoStart()
    {
        bool bound = gameobject != null;
        base.DoStart();
        if (bound) return;
        _view = BindView<IncentiveVideoPanelView>();
        if (_view == null) return;
        MScreenText.Set(_view.msg_recttransform, VTools.GetLanguageText(TEXT_MESSAGE));
    }

    protected override List<string> PreLoadSpriteAtlas(params object[] args)
    {
        var list = base.PreLoadSpriteAtlas(args);
        list.Add(MUIModule.GetUIAssetShortPath(COMMON_ATLAS, EUIAsset.Atlas));
        return list;
    }
}
