using System.Numerics;
using Engine.Core;
using Engine.Purchasing;
using Engine.Tweening;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The coin shop: one item per Product row, scaling in one after another, priced by the store.
/// Buying goes through the store wrapper, which gives the coins. A visit that ends without a
/// purchase offers free coins for a video. args[0] = the panel on whose behalf it opens.
/// </summary>
public class MShopPanel : MPanel<ShopPanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "shop_panel";

    /// <summary>Template of one coin pack.</summary>
    public const string SHOP_ITEM = "shop_item";

    /// <summary>Seconds between the shop being open and its packs appearing.</summary>
    public const float ITEMS_DELAY = 0.1f;

    /// <summary>Seconds between one pack starting to scale in and the next.</summary>
    public const float ITEM_INTERVAL = 0.1f;

    private const int TEXT_TITLE = 10008;
    private const int TEXT_CANNOT_BUY = 10025;
    private const int AUDIO_ITEM = 10004;

    private static readonly Action _closeWindow = () => V.UIModule()?.ClosePanel<MNormalWindowOnePanel>();

    private readonly List<ShopItem> _shopItemList = new();
    private readonly Action _createItems;
    private readonly Action _playItemSound;
    private readonly Action<bool, int, PurchaseFailureReason> _onPurchaseResult;
    private readonly Action<bool, IStoreController, IExtensionProvider> _onInitialized;
    private MArchiveModule _archive;
    private VEngineIAP _iap;

    /// <summary>The panel that opened the shop.</summary>
    public VPanel fromPanel;

    public MShopPanel() : base(PREFAB_NAME, null, new[] { SHOP_ITEM })
    {
        _createItems = CreateItems;
        _playItemSound = () => V.AudioModule()?.Play(AUDIO_ITEM);
        _onPurchaseResult = OnPurchaseResult;
        _onInitialized = OnStoreInitialized;
    }

    /// <summary>The coin packs on show, in table order; empty until they appear and after the shop closes.</summary>
    public IReadOnlyList<ShopItem> shopItems => _shopItemList;

    protected override void DoBind()
    {
        MScreenText.Set(_view.title_recttransform, VTools.GetLanguageText(TEXT_TITLE));
        _view.close_button?.onClick.AddListener(OnCloseBtnClick);
    }

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        // The base refuses an open that did not come through the UI module, or a second one.
        if (!requestOpened) return;
        fromPanel = args != null && args.Length > 0 ? args[0] as VPanel : null;
        _archive = V.ArchiveModule<MArchiveModule>();
        Subscribe(V.IAP());
        if (_archive != null) _archive.haveBoughtProductInThisTime = false;
    }

    public override void Opened()
    {
        base.Opened();
        Tweens.Kill(this);
        DOVirtual.DelayedCall(ITEMS_DELAY, _createItems, true).SetId(this);
    }

    /// <summary>Closes the shop.</summary>
    public void OnCloseBtnClick() => uiModule?.ClosePanel(this);

    public override void Close(bool direct = false, bool releaseAtlasWhenClosed = false)
    {
        // The gaming panel stopped the level's timer when it opened the shop for itself.
        var from = openArgs.Length > 0 ? openArgs[0] as VPanel : null;
        base.Close(direct, releaseAtlasWhenClosed);
        // The base refuses a close that did not come through the UI module.
        if (!requestClosed) return;
        Tweens.Kill(this);
        DestroyItems();
        var game = MPlayGame.current;
        if (from is MGamingPanel && game != null && !game.isDestroyed && game.isGameBegin) game.timing = true;
        Subscribe(null);
    }

    public override void Closed()
    {
        var archive = _archive ?? V.ArchiveModule<MArchiveModule>();
        // Whichever screen opened the shop, leaving it empty-handed offers coins for a video.
        if (archive == null || !archive.haveBoughtProductInThisTime) uiModule?.OpenPanel<MGetFreeCoinPanel>();
        base.Closed();
    }

    public override void DoDestroy()
    {
        Tweens.Kill(this);
        DestroyItems();
        Subscribe(null);
        base.DoDestroy();
    }

    /// <summary>A purchase ended: a failure tells the player; the store wrapper has given the coins of a success.</summary>
    public void OnPurchaseResult(bool success, int productKey, PurchaseFailureReason reason)
    {
        if (V.logEnable) Log.Info("OnPurchaseResult " + success + " " + productKey + " " + reason);
        if (success) return;
        uiModule?.OpenPanel<MNormalWindowOnePanel>(false, null, VTools.GetLanguageText(TEXT_CANNOT_BUY), _closeWindow);
    }

    // The store became ready while the shop was open: the packs show its prices from now on.
    private void OnStoreInitialized(bool success, IStoreController controller, IExtensionProvider extensions)
    {
        if (!success) return;
        for (int i = 0; i < _shopItemList.Count; i++) _shopItemList[i].ShowPrice();
    }

    private void Subscribe(VEngineIAP iap)
    {
        if (ReferenceEquals(_iap, iap)) return;
        if (_iap != null)
        {
            _iap.onPurchaseResult -= _onPurchaseResult;
            _iap.onInitialized -= _onInitialized;
        }
        _iap = iap;
        if (_iap != null)
        {
            _iap.onPurchaseResult += _onPurchaseResult;
            _iap.onInitialized += _onInitialized;
        }
    }

    private void CreateItems()
    {
        if (!isOpened || _view == null) return;
        DestroyItems();
        var parent = _view.content_recttransform;
        var rows = V.SheetData<ProductSheetData>(string.Empty).rows;
        for (int i = 0; i < rows.Count; i++)
        {
            var item = new ShopItem(this, rows[i], parent);
            if (item.recttransform == null)
            {
                item.DoDestroy();
                continue;
            }
            _shopItemList.Add(item);
        }
        for (int i = 0; i < _shopItemList.Count; i++)
        {
            var item = _shopItemList[i];
            var rect = item.recttransform;
            rect.localScale = Vector3.Zero;
            Tweens.Sequence()
                .AppendInterval(i * ITEM_INTERVAL)
                .Append(rect.DOScale(1.1f, 0.15f))
                .AppendCallback(_playItemSound)
                .Append(rect.DOScale(0.95f, 0.15f))
                .Append(rect.DOScale(1f, 0.1f))
                .SetId(item)
                .SetTarget(rect);
        }
    }

    private void DestroyItems()
    {
        for (int i = 0; i < _shopItemList.Count; i++) _shopItemList[i].DoDestroy();
        _shopItemList.Clear();
    }
}
