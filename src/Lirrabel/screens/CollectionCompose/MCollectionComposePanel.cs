using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The completed picture of a chapter, shown over the result after the chapter's last level; it
/// sits above every use-ordered panel. args[0] = the won level's <see cref="MLevelDynamicData"/>.
/// A tap anywhere goes on to the level map, which shrinks this panel away (through its
/// <see cref="VPanel.animator"/> and root <see cref="VPanel.rectTransform"/>) and closes it.
/// </summary>
public class MCollectionComposePanel : MPanel<CollectionComposePanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "collection_compose_panel";

    public const int FIX_DEPTH = 2000;

    private MLevelDynamicData _levelDynamicData;
    private RawImage[] _pieces4;
    private RawImage[] _pieces6;
    private bool _leaving;
    private readonly MHeldPatchTextures _heldTextures = new();

    public MCollectionComposePanel() : base(PREFAB_NAME, null, null, FIX_DEPTH) { }

    /// <summary>The won level whose chapter is shown, or none before the first opening.</summary>
    public MLevelDynamicData levelDynamicData => _levelDynamicData;

    protected override void DoBind()
    {
        _view.bg_button.onClick.AddListener(OnBgBtnClick);
        _pieces4 = new[] { _view.collection_4_1_rawimage, _view.collection_4_2_rawimage, _view.collection_4_3_rawimage, _view.collection_4_4_rawimage };
        _pieces6 = new[]
        {
            _view.collection_6_1_rawimage, _view.collection_6_2_rawimage, _view.collection_6_3_rawimage,
            _view.collection_6_4_rawimage, _view.collection_6_5_rawimage, _view.collection_6_6_rawimage,
        };
    }

    /// <summary>The pieces of the chapter of the won level (args[0]).</summary>
    protected override List<string> PreLoadTextures(params object[] args)
    {
        var list = base.PreLoadTextures(args);
        var record = args != null && args.Length > 0 ? args[0] as MLevelDynamicData : null;
        var levels = V.Module<MLevelModule>();
        if (record != null && levels != null) MScreenText.AddPatchTextures(list, levels.GetChapterOfTheLevel(record.key));
        return list;
    }

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        // The base refuses an open that did not come through the UI module, or a second one.
        if (!requestOpened) return;
        _leaving = false;
        _levelDynamicData = args != null && args.Length > 0 ? args[0] as MLevelDynamicData : null;
        if (_levelDynamicData == null) Log.Error("MCollectionComposePanel: 打开时没有关卡记录");
        if (_view == null) return;
        // The map shrinks the panel away when it leaves; whatever it left behind, it opens whole.
        if (rectTransform != null) rectTransform.localScale = Vector3.One;
        if (animator != null) animator.enabled = true;
        ShowPicture();
    }

    public override void Closed()
    {
        base.Closed();
        _heldTextures.GiveBack();
    }

    /// <summary>Leaves the picture for the level map; the map takes this panel away.</summary>
    public void OnBgBtnClick()
    {
        var ui = V.UIModule();
        if (ui == null || _leaving || requestClosed || isClosed) return;
        _leaving = true;
        ui.ClosePanel<MBalancePanel>(false, null, false);
        ui.ClosePanel<MGamingPanel>(false, null, false);
        ui.OpenPanel<MLevelPanel>(false, null, this);
    }

    // Chapter 1001 has four pieces, every other chapter six; each row's piece goes to the place
    // its index names, all in full colour. An index outside the picture shows nowhere.
    private void ShowPicture()
    {
        _heldTextures.GiveBack();
        var levels = V.Module<MLevelModule>();
        int chapterKey = _levelDynamicData != null && levels != null ? levels.GetChapterOfTheLevel(_levelDynamicData.key) : 0;
        bool four = chapterKey == MBalancePanel.FOUR_PIECE_CHAPTER;
        _view.collection_4_recttransform.gameObject.SetActive(four);
        _view.collection_6_recttransform.gameObject.SetActive(!four);
        var pieces = four ? _pieces4 : _pieces6;
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i].texture = null;
            pieces[i].color = Color.white;
        }
        var patches = V.SheetData<Collection_patchSheetData>(string.Empty).rows;
        for (int i = 0; i < patches.Count; i++)
        {
            var row = patches[i];
            if (row.chapter != chapterKey || row.index < 1 || row.index > pieces.Length) continue;
            pieces[row.index - 1].texture = _heldTextures.Take(row.textureName);
        }
    }
}
