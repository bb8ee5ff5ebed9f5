using Kelto;

namespace Lirrabel;

/// <summary>The coin shop: one item per Product row. args[0] = the panel on whose behalf it opens.</summary>
public class MShopPanel : VPanel
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "shop_panel";

    public const string COMMON_ATLAS = "common";

    /// <summary>Template of one coin pack.</summary>
    public const string SHOP_ITEM = "shop_item";

    private const int TEXT_TITLE = 10008;

    private ShopPanelView _view;

    public MShopPanel() : base(MUIModule.GetUIAssetShortPath(PREFAB_NAME, EUIAsset.Panel)) { }

    /// <summary>The bound elements.</summary>
    public ShopPanelView view => _view;

    public override void DoStart()
    {
        bool bound = gameobject != null;
        base.DoStart();
        if (bound) return;
        _view = BindView<ShopPanelView>();
        if (_view == null) return;
        MScreenText.Set(_view.title_recttransform, VTools.GetLanguageText(TEXT_TITLE));
        _view.close_button?.onClick.AddListener(OnCloseBtnClick);
    }

    protected override List<string> PreLoadSpriteAtlas(params object[] args)
    {
        var list = base.PreLoadSpriteAtlas(args);
        list.Add(MUIModule.GetUIAssetShortPath(COMMON_ATLAS, EUIAsset.Atlas));
        return list;
    }

    protected override List<string> PreLoadComponents(params object[] args)
    {
        var list = base.PreLoadComponents(args);
        list.Add(MUIModule.GetUIAssetShortPath(SHOP_ITEM, EUIAsset.Component));
        return list;
    }

    /// <summary>Closes the shop.</summary>
    public void OnCloseBtnClick() => uiModule?.ClosePanel(this);
}
