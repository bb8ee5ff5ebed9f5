using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The result screen after a won level. args[0] = the won level's <see cref="MLevelDynamicData"/>,
/// args[1] = the stars of this play (boxed int). The panel preloads the picture pieces of the
/// chapter being played, so the collection display never waits for a texture.
/// </summary>
public class MBalancePanel : MPanel<BalancePanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "balance_panel";

    /// <summary>Folder of the picture pieces among the textures.</summary>
    public const string PATCH_FOLDER = "collection_patch/";

    private const int TEXT_CONGRATULATE = 10010;
    private const int TEXT_CONTINUE = 10011;
    private const int TEXT_COINS = 10012;
    private const int TEXT_TIMES = 10020;

    public MBalancePanel() : base(PREFAB_NAME) { }

    protected override void DoBind()
    {
        MScreenText.Set(_view.congratulate_recttransform, VTools.GetLanguageText(TEXT_CONGRATULATE));
        MScreenText.Set(_view.continue_recttransform, VTools.GetLanguageText(TEXT_CONTINUE));
        MScreenText.Set(_view.double_coin_recttransform, VTools.GetLanguageText(TEXT_COINS) + VTools.GetLanguageText(TEXT_TIMES) + "2");
    }

    /// <summary>The pieces of the chapter of the level opened last (<c>openedLevelKey</c>).</summary>
    protected override List<string> PreLoadTextures(params object[] args)
    {
        var list = base.PreLoadTextures(args);
        var archive = V.ArchiveModule<MArchiveModule>();
        var levels = V.Module<MLevelModule>();
        if (archive == null || levels == null) return list;
        int chapter = levels.GetChapterOfTheLevel(archive.openedLevelKey);
        MScreenText.AddPatchTextures(list, chapter);
        return list;
    }
}
