using Kelto;

namespace Lirrabel;

/// <summary>The coin shop: one item per Product row. args[0] = the panel on whose behalf it opens.</summary>
public class MShopPanel : MPanel<ShopPanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "shop_panel";

    /// <summary>Template of one coin pack.</summary>
    public const string SHOP_ITEM = "shop_item";

    private const int TEXT_TITLE = 10008;

    public MShopPanel() : base(PREFAB_NAME, null, new[] { SHOP_ITEM }) { }

    protected override void DoBind()
    {
        MScreenText.Set(_view.title_recttransform, VTools.GetLanguageText(TEXT_TITLE));
        _view.close_button?.onClick.AddListener(OnCloseBtnClick);
    }

    /// <summary>Closes the shop.</summary>
    public void OnCloseBtnClick() => uiModule?.ClosePanel(this);

    public override void Close(bool direct = false, bool releaseAtlasWhenClosed = false)
    {
        // The gaming panel stopped the level's timer when it opened the shop for itself.
        var fromPanel = openArgs.Length > 0 ? openArgs[0] as VPanel : null;
        base.Close(direct, releaseAtlasWhenClosed);
        // The base refuses a close that did not come through the UI module.
        if (!requestClosed) return;
        var game = MPlayGame.current;
        if (fromPanel is MGamingPanel && game != null && !game.isDestroyed && game.isGameBegin) game.timing = true;
    }
}
