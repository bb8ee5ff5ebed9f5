using Engine.Assets;
using Kelto;

namespace Lirrabel;

/// <summary>Choice of the tile style: one item per Mahjong_skin row with three sample tiles of that style. Opened with no arguments.</summary>
public class MStylePanel : MPanel<StylePanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "style_panel";

    /// <summary>Template of one style.</summary>
    public const string STYLE_ITEM = "style_item";

    private const int TEXT_TITLE = 10007;
    private const int AUDIO_OPEN = 10002;

    /// <summary>Each style's atlas by style key, held while the panel is open; the items draw their samples from it.</summary>
    public readonly Dictionary<int, SpriteAtlas> allSpriteAltas = new();

    private readonly Dictionary<int, string> _atlasPaths = new();
    private readonly List<StyleItem> _styleItemList = new();

    public MStylePanel() : base(PREFAB_NAME, null, new[] { STYLE_ITEM }) { }

    /// <summary>The items on show, in table order.</summary>
    public IReadOnlyList<StyleItem> styleItems => _styleItemList;

    /// <summary>The atlas of the style <paramref name="styleKey"/> while the panel is open, or none.</summary>
    public SpriteAtlas StyleAtlas(int styleKey) => allSpriteAltas.TryGetValue(styleKey, out var atlas) ? atlas : null;

    protected override void DoBind()
    {
        MScreenText.Set(_view.title_recttransform, VTools.GetLanguageText(TEXT_TITLE));
        _view.close_button?.onClick.AddListener(OnCloseBtnClick);
    }

    protected override List<string> PreLoadSpriteAtlas(params object[] args)
    {
        var list = base.PreLoadSpriteAtlas(args);
        // Every style's own atlas: the items draw their sample faces from it.
        var skins = V.SheetData<Mahjong_skinSheetData>(string.Empty).rows;
        for (int i = 0; i < skins.Count; i++)
            if (!string.IsNullOrEmpty(skins[i].atlasName)) list.Add(MUIModule.GetUIAssetShortPath(skins[i].atlasName, EUIAsset.Atlas));
        return list;
    }

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        // The base refuses an open that did not come through the UI module, or a second one.
        if (!requestOpened) return;
        V.AudioModule()?.Play(AUDIO_OPEN);
        // A reopen while the last close was still under way finds the last items gone already.
        ReleaseItems();

        var skins = V.SheetData<Mahjong_skinSheetData>(string.Empty).rows;
        var atlases = V.Pool<VSpriteAtlasPool>();
        for (int i = 0; i < skins.Count; i++)
        {
            var skin = skins[i];
            if (string.IsNullOrEmpty(skin.atlasName) || atlases == null) continue;
            string path = MUIModule.GetUIAssetShortPath(skin.atlasName, EUIAsset.Atlas);
            var atlas = atlases.GetAsset<SpriteAtlas>(path);
            if (atlas == null) continue;
            allSpriteAltas[skin.key] = atlas;
            _atlasPaths[skin.key] = path;
        }

        var parent = _view?.rect_recttransform;
        if (parent == null) return;
        for (int i = 0; i < skins.Count; i++) _styleItemList.Add(new StyleItem(parent, skins[i], this));
    }

    public override void Closed()
    {
        // The items stay on show while the window fades out, and go with the atlases they draw from.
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
        for (int i = 0; i < _styleItemList.Count; i++)
            if (!_styleItemList[i].isDestroyed) _styleItemList[i].DoDestroy();
        _styleItemList.Clear();
        var atlases = V.Pool<VSpriteAtlasPool>();
        foreach (var path in _atlasPaths.Values) atlases?.RetrieveAsset(path);
        _atlasPaths.Clear();
        allSpriteAltas.Clear();
    }
}
