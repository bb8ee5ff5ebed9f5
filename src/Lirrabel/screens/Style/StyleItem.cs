using System.Globalization;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// One tile style in the style panel: three sample tiles drawn from the style's own atlas, the
/// check mark on the style in use and, for a style not yet owned, its price. A tap chooses an
/// owned or free style, or asks to buy a priced one with coins.
/// </summary>
public class StyleItem : VPoolUIComponent
{
    /// <summary>The style that carries the new-style badge.</summary>
    public const int NEW_STYLE_KEY = 10004;

    private const int TEXT_BUY_MESSAGE = 10057;
    private const int TEXT_YES = 10013;
    private const int TEXT_NO = 10014;

    private readonly StyleItemView _view;
    private readonly Mahjong_skinRowData _data;
    private readonly MStylePanel _stylePanel;
    private readonly MArchiveModule _archive;
    private readonly Button _button;
    private readonly Action _onClick;
    private readonly Action<int> _onMahjongStyleChange;

    /// <summary>The item of the style <paramref name="data"/> under <paramref name="parent"/> of <paramref name="stylePanel"/>.</summary>
    public StyleItem(Transform parent, Mahjong_skinRowData data, MStylePanel stylePanel)
        : base(MUIModule.GetUIAssetShortPath(MStylePanel.STYLE_ITEM, EUIAsset.Component), parent)
    {
        _data = data;
        _stylePanel = stylePanel;
        _archive = V.ArchiveModule<MArchiveModule>();
        _view = GetView<StyleItemView>();
        _onClick = OnBtnClick;
        _onMahjongStyleChange = OnMahjongStyleChange;
        RecoverSprites(stylePanel?.spriteAtlas);
        if (_view == null || data == null) return;

        var atlas = stylePanel?.StyleAtlas(data.key);
        SetSprite(_view.style_1_image, atlas, data.usePic.X);
        SetSprite(_view.style_2_image, atlas, data.usePic.Y);
        SetSprite(_view.style_3_image, atlas, data.usePic.Z);

        var body = stylePanel?.GetSprite(data.isSpherical ? "mahjong_white_1" : "mahjong_white_2");
        SetSprite(_view.unlick_1_image, body);
        SetSprite(_view.unlick_2_image, body);
        SetSprite(_view.unlick_3_image, body);

        ShowCheck(_archive != null && _archive.mahjongStyle == data.key);
        ShowPrice(!isOwned);
        MScreenText.Set(_view.price_recttransform, data.price.ToString(CultureInfo.InvariantCulture));
        Show(_view.new_image, data.key == NEW_STYLE_KEY);

        if (_archive != null) _archive.onMahjongStyleChange += _onMahjongStyleChange;
        _button = gameobject?.GetComponent<Button>();
        _button?.onClick.AddListener(_onClick);
    }

    /// <summary>The style's row.</summary>
    public Mahjong_skinRowData data => _data;

    /// <summary>The elements of this item.</summary>
    public StyleItemView view => _view;

    /// <summary>Free, or bought already.</summary>
    public bool isOwned => _data == null || _data.price == 0 || (_archive != null && _archive.GetUnlockedMahjongStyle().Contains(_data.key));

    /// <summary>The tap: an owned style becomes the style in use, a priced one asks to be bought.</summary>
    public void OnBtnClick()
    {
        if (isDestroyed || _data == null || _archive == null) return;
        if (isOwned)
        {
            if (_archive.mahjongStyle != _data.key) Choose();
            return;
        }
        var ui = V.UIModule();
        if (ui == null) return;
        ui.OpenPanel<MNormalWindowTwoPanel>(false, null,
            string.Empty,
            VTools.GetLanguageText(TEXT_BUY_MESSAGE),
            VTools.GetLanguageText(TEXT_YES),
            VTools.GetLanguageText(TEXT_NO),
            (Action)OnBuyConfirmed,
            (Action)CloseWindow);
    }

    private void OnBuyConfirmed()
    {
        var ui = V.UIModule();
        // A second yes that slips in before the window has gone finds the style bought and pays nothing.
        if (isOwned)
        {
            CloseWindow();
            return;
        }
        if (_archive.GetItemNum((int)EItem.gold) < _data.price)
        {
            CloseWindow();
            ui?.OpenPanel<MShopPanel>(false, null, _stylePanel);
            return;
        }
        _archive.ModifyItemNum((int)EItem.gold, -_data.price, false);
        _archive.BuyNewSkin(_data.key);
        _archive.mahjongStyle = _data.key;
        // Coins paid for a style are written at once, so the style survives a crash or a killed process.
        _archive.SaveAll();
        if (_view != null)
        {
            ShowPrice(false);
            Show(_view.new_image, false);
        }
        CloseWindow();
    }

    private void Choose()
    {
        _archive.mahjongStyle = _data.key;
        _archive.SaveAll();
    }

    private static void CloseWindow() => V.UIModule()?.ClosePanel<MNormalWindowTwoPanel>(false, null, false);

    private void OnMahjongStyleChange(int key) => ShowCheck(_data != null && key == _data.key);

    private void ShowCheck(bool shown)
    {
        if (_view != null) Show(_view.check_image, shown);
    }

    private void ShowPrice(bool shown)
    {
        if (_view == null) return;
        Show(_view.coin_image, shown);
        if (_view.unlock_recttransform != null) _view.unlock_recttransform.gameObject.SetActive(shown);
    }

    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            if (_archive != null) _archive.onMahjongStyleChange -= _onMahjongStyleChange;
            _button?.onClick.RemoveListener(_onClick);
        }
        base.DoDestroy();
    }

    private static void SetSprite(Image image, SpriteAtlas atlas, float face)
    {
        if (atlas == null) return;
        SetSprite(image, atlas.GetSprite(face.ToString(CultureInfo.InvariantCulture)));
    }

    private static void SetSprite(Image image, Sprite sprite)
    {
        if (image != null && sprite != null) image.sprite = sprite;
    }

    private static void Show(Component element, bool shown)
    {
        if (element != null) element.gameObject.SetActive(shown);
    }
}
