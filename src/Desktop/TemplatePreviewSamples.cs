using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Device;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel.Desktop;

/// <summary>
/// Sample contents for previewed panels whose lists are filled by their screen at run time: the
/// shop's packs. Everything comes from the first rows of the tables, so a preview shows what the
/// content holds now. These are pictures for looking at, not the screens' behaviour: nothing
/// here reacts to taps.
/// </summary>
internal static class TemplatePreviewSamples
{
    /// <summary>Fills <paramref name="panel"/>; every asset use taken is added to <paramref name="held"/>.</summary>
    public static void Fill(VPanel panel, List<KeyValuePair<VNoneInstancePool, string>> held)
    {
        try
        {
            switch (panel)
            {
                case MShopPanel shop: FillShop(shop); break;
            }
        }
        catch (Exception e)
        {
            // A sample that does not fit the content any more must not take the preview down.
            Log.Exception(e);
        }
    }

    private static T Item<T>(string template, Transform parent) where T : VView
    {
        var path = MUIModule.GetUIAssetShortPath(template, EUIAsset.Component);
        var go = V.Pool<VComponentPool>()?.GetInstance(path);
        if (go == null) return null;
        go.transform.SetParent(parent, false);
        VTools.SetLayer(go, parent.gameObject.layer);
        if (go.transform is RectTransform rect)
        {
            rect.anchoredPosition = Vector2.Zero;
            rect.localScale = Vector3.One;
        }
        go.SetActive(true);
        var view = go.GetComponent<T>();
        if (view != null) ViewBinder.Bind(view, go, template);
        return view;
    }

    private static string T(int key) => VTools.GetLanguageText(key);

    private static string N(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static void FillShop(MShopPanel panel)
    {
        var parent = panel.view?.content_recttransform;
        if (parent == null) return;
        var rows = V.SheetData<ProductSheetData>(string.Empty).rows;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var item = Item<ShopItemView>(MShopPanel.SHOP_ITEM, parent);
            if (item == null) return;
            var icon = panel.GetSprite(row.iconSprite);
            if (icon != null) item.icon_image.sprite = icon;
            item.more_image.gameObject.SetActive(row.more != 0);
            MScreenText.Set(item.more_recttransform, N(row.more) + T(10021) + " " + T(10023));
            item.off_image.gameObject.SetActive(row.off != 0);
            MScreenText.Set(item.off_recttransform, N(row.off) + T(10021) + " " + T(10024));
            MScreenText.Set(item.product_num_recttransform, T(10019) + N(row.coinNum));
            MScreenText.Set(item.price_recttransform, T(10022) + N(row.price));
        }
    }
}
