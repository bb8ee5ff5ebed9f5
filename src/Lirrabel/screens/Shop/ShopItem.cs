using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.Tweening;
using Kelto;

namespace Lirrabel;

/// <summary>
/// One coin pack of the shop: its picture, coins, bonus and discount badges, the store's price and
/// a buy button that asks the store for the pack.
/// </summary>
public class ShopItem : VPoolUIComponent
{
    private const int TEXT_COINS_PREFIX = 10019;
    private const int TEXT_PERCENT = 10021;
    private const int TEXT_MORE = 10023;
    private const int TEXT_OFF = 10024;
    private const int TEXT_CANNOT_BUY = 10025;
    private const int AUDIO_BUY = 10003;

    private static readonly Action _closeWindow = () => V.UIModule()?.ClosePanel<MNormalWindowOnePanel>();

    private readonly ShopItemView _view;
    private readonly Action _onBuy;
    private readonly VEventTriggerListener.VoidDelegate _onDown;
    private readonly VEventTriggerListener.VoidDelegate _onUp;
    private VEventTriggerListener _buyTrigger;

    /// <summary>The Product row of the pack.</summary>
    public readonly ProductRowData data;

    /// <summary>The pack of <paramref name="row"/> under <paramref name="parent"/>, drawn with the sprites of <paramref name="panel"/>.</summary>
    public ShopItem(VPanel panel, ProductRowData row, Transform parent)
        : base(MUIModule.GetUIAssetShortPath(MShopPanel.SHOP_ITEM, EUIAsset.Component), parent)
    {
        data = row;
        _onBuy = OnBuyBtnClick;
        _onDown = OnBuyDown;
        _onUp = OnBuyUp;
        _view = GetView<ShopItemView>();
        RecoverSprites(panel?.spriteAtlas);
        if (_view == null || row == null) return;

        var icon = panel?.GetSprite(row.iconSprite);
        if (icon != null) _view.icon_image.sprite = icon;
        ShowBadge(_view.more_image.gameObject, _view.more_recttransform, row.more, TEXT_MORE);
        ShowBadge(_view.off_image.gameObject, _view.off_recttransform, row.off, TEXT_OFF);
        MScreenText.Set(_view.product_num_recttransform, VTools.GetLanguageText(TEXT_COINS_PREFIX) + row.coinNum.ToString(CultureInfo.InvariantCulture));
        ShowPrice();

        _view.buy_button.onClick.AddListener(_onBuy);
        _buyTrigger = VEventTriggerListener.Get(_view.buy_button.gameObject);
        _buyTrigger.onDown += _onDown;
        _buyTrigger.onUp += _onUp;
        _view.buy_recttransform.localScale = Vector3.One;
    }

    /// <summary>The bound elements, or none when the template lacks them.</summary>
    public ShopItemView view => _view;

    /// <summary>The price as the store gives it; before the store is ready (or for a pack it does not sell), the table's price.</summary>
    public string price { get; private set; } = string.Empty;

    /// <summary>Writes the price again, as the store now knows it.</summary>
    public void ShowPrice()
    {
        if (data == null) return;
        var product = V.IAP()?.GetStoreProduct(data.key);
        string text = product?.metadata?.localizedPriceString;
        price = string.IsNullOrEmpty(text) ? MIAP.TablePrice(data) : text;
        if (_view != null) MScreenText.Set(_view.price_recttransform, price);
    }

    /// <summary>The buy button: asks the store for the pack, or says that nothing can be bought now.</summary>
    public void OnBuyBtnClick()
    {
        V.AudioModule()?.Play(AUDIO_BUY);
        var iap = V.IAP();
        if (iap != null && iap.inited)
        {
            iap.RequestPurchasing(data.key);
            return;
        }
        V.UIModule()?.OpenPanel<MNormalWindowOnePanel>(false, null, VTools.GetLanguageText(TEXT_CANNOT_BUY), _closeWindow);
    }

    public override void DoDestroy()
    {
        if (!isDestroyed && _view != null)
        {
            // The object goes back to the pool: the next pack made from it must not answer for this one.
            _view.buy_button.onClick.RemoveListener(_onBuy);
            if (_buyTrigger != null)
            {
                _buyTrigger.onDown -= _onDown;
                _buyTrigger.onUp -= _onUp;
            }
            Tweens.Kill(this);
            _view.buy_recttransform.localScale = Vector3.One;
            if (recttransform != null) recttransform.localScale = Vector3.One;
        }
        _buyTrigger = null;
        base.DoDestroy();
    }

    private static void ShowBadge(GameObject badge, RectTransform label, int amount, int word)
    {
        badge.SetActive(amount != 0);
        if (amount == 0) return;
        MScreenText.Set(label, amount.ToString(CultureInfo.InvariantCulture) + VTools.GetLanguageText(TEXT_PERCENT) + " " + VTools.GetLanguageText(word));
    }

    private void OnBuyDown(GameObject go)
    {
        Tweens.Kill(_view.buy_recttransform);
        _view.buy_recttransform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
    }

    private void OnBuyUp(GameObject go)
    {
        var body = _view.buy_recttransform;
        Tweens.Kill(body);
        Tweens.Sequence()
            .Append(body.DOScale(1.1f, 0.15f))
            .Append(body.DOScale(1f, 0.15f))
            .SetId(this)
            .SetTarget(body);
    }
}
