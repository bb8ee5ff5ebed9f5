using Kelto;

namespace Lirrabel;

/// <summary>The completed picture of a chapter; it sits above every use-ordered panel. args[0] = the won level's MLevelDynamicData.</summary>
public class MCollectionComposePanel : MPanel<CollectionComposePanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "collection_compose_panel";

    public const int FIX_DEPTH = 2000;

    public MCollectionComposePanel() : base(PREFAB_NAME, null, null, FIX_DEPTH) { }

    /// <summary>The pieces of the chapter of the won level (args[0]).</summary>
    protected override List<string> PreLoadTextures(params object[] args)
    {
        var list = base.PreLoadTextures(args);
        var record = args != null && args.Length > 0 ? args[0] as MLevelDynamicData : null;
        var levels = V.Module<MLevelModule>();
        if (record != null && levels != null) MScreenText.AddPatchTextures(list, levels.GetChapterOfTheLevel(record.key));
        return list;
    }
}
