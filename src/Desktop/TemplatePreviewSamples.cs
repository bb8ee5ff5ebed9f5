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
/// shop's packs, the styles and the two languages. Everything comes from the first rows of the
/// tables, so a preview shows what the content holds now. These are pictures for looking at, not the
/// screens' behaviour: nothing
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
                case MStylePanel style: FillStyles(style); break;
                case MLanguagePanel language: FillLanguages(language); break;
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

    private static void FillStyles(MStylePanel panel)
    {
        var parent = panel.view?.rect_recttransform;
        if (parent == null) return;
        var archive = V.ArchiveModule<MArchiveModule>();
        int current = archive != null ? archive.mahjongStyle : 0;
        var rows = V.SheetData<Mahjong_skinSheetData>(string.Empty).rows;
        var atlases = V.Pool<VSpriteAtlasPool>();
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var item = Item<StyleItemView>(MStylePanel.STYLE_ITEM, parent);
            if (item == null) return;
            // The panel's preload holds every style atlas while it is open; this look-up's use goes straight back.
            var atlasPath = MUIModule.GetUIAssetShortPath(row.atlasName, EUIAsset.Atlas);
            var atlas = atlases?.GetAsset<SpriteAtlas>(atlasPath);
            if (atlas != null) atlases.RetrieveAsset(atlasPath);
            var faces = new[] { row.usePic.X, row.usePic.Y, row.usePic.Z };
            var samples = new[] { item.style_1_image, item.style_2_image, item.style_3_image };
            var bodies = new[] { item.unlick_1_image, item.unlick_2_image, item.unlick_3_image };
            var body = panel.GetSprite(row.isSpherical ? "mahjong_white_1" : "mahjong_white_2");
            for (int f = 0; f < samples.Length; f++)
            {
                var face = atlas?.GetSprite(((int)faces[f]).ToString(CultureInfo.InvariantCulture));
                if (face != null) samples[f].sprite = face;
                if (body != null) bodies[f].sprite = body;
            }
            bool locked = row.price != 0 && row.key != current;
            item.check_image.gameObject.SetActive(row.key == current);
            item.unlock_recttransform.gameObject.SetActive(locked);
            item.coin_image.gameObject.SetActive(locked);
            MScreenText.Set(item.price_recttransform, N(row.price));
            item.new_image.gameObject.SetActive(row.key == 10004);
        }
    }

    private static void FillLanguages(MLanguagePanel panel)
    {
        var parent = panel.view?.rect_recttransform;
        if (parent == null) return;
        var current = V.GameConfig()?.currentLanguage ?? SystemLanguage.English;
        var languages = new[] { SystemLanguage.English, SystemLanguage.Chinese };
        for (int i = 0; i < languages.Length; i++)
        {
            var item = Item<LanguageItemView>(MLanguagePanel.LANGUAGE_ITEM, parent);
            if (item == null) return;
            // Each language writes its own name in itself.
            MScreenText.Set(item.language_recttransform, VTools.GetLanguageText(10000, languages[i]));
            item.check_image.gameObject.SetActive(languages[i] == current);
        }
    }
}
