/*
 * Drives the shop by taps on a booted StoreSession and compares the pack views with the product
 * table, the store's prices and the coins in the archive. A test boots the game, opens the shop,
 * waits for the packs and then reads shop.shopItems, where each item carries its table row and its
 * view. The strings given to Boot choose the language or how the test store answers. A test that
 * needs its own store puts a factory in the static StorePurchasing.storeFactory before Boot, and
 * Dispose clears it again.
 */
using System.Globalization;
using Engine.Purchasing;
using Engine.Tweening;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// The shop in the shipped game: a pack per Product row scaling in one after another, each with
/// its own coins, badges, picture and the store's price; buying from it; and the free-coin offer
/// after every visit that ends without a purchase, whichever screen opened it.
/// </summary>
public sealed class ShopPanelTests : IDisposable
{
    private readonly StoreSession _t = new();

    public void Dispose()
    {
        // The factory is static and outlives the session, so a store described by one test would
        // otherwise be used by the next one.
        StorePurchasing.storeFactory = null;
        _t.Dispose();
    }

    private static List<ProductRowData> Rows() => V.SheetData<ProductSheetData>(string.Empty).rows.ToList();

    private static string Label(Engine.Scene.RectTransform rect) => MScreenText.LabelOf(rect).text;

    /// <summary>
    /// The words expected around the numbers. In English a pack of 300 coins must read "x300", and
    /// a "more" value of 20 must read "20% more".
    /// </summary>
    public static TheoryData<string, string, string, string> Languages => new()
    {
        { "english", "x", "more", "off" },
        { "chinese", "x", "加赠", "优惠" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_pack_of_the_table_shows_its_coins_badges_picture_and_price(string language, string times, string more, string off)
    {
        _t.Boot("FORCE_LANGUAGE=" + language);
        var shop = _t.OpenShopFromHome();
        var rows = Rows();

        // Keys are compared in table order, so a missing, extra or misplaced pack fails here. The
        // loop below could not notice it, because it takes each row from the item itself.
        Assert.Equal(rows.Select(r => r.key), shop.shopItems.Select(i => i.data.key));
        foreach (var item in shop.shopItems)
        {
            var row = item.data;
            var v = item.view;
            Assert.Equal(times + row.coinNum.ToString(CultureInfo.InvariantCulture), Label(v.product_num_recttransform));
            Assert.Equal(row.more != 0, v.more_image.gameObject.activeSelf);
            Assert.Equal(row.off != 0, v.off_image.gameObject.activeSelf);
            // The text of a badge is checked only where the badge is shown; a hidden one may hold
            // any text.
            if (row.more != 0) Assert.Equal(row.more + "% " + more, Label(v.more_recttransform));
            if (row.off != 0) Assert.Equal(row.off + "% " + off, Label(v.off_recttransform));
            Assert.Equal(row.iconSprite, v.icon_image.sprite.name);
            // Boot has waited for the store, so the expected price is the store's own string and
            // not the price in the row.
            Assert.Equal(_t.iap.GetStoreProduct(row.key).metadata.localizedPriceString, Label(v.price_recttransform));
        }
        // The table has packs with neither badge, so the rule above is seen both ways.
        Assert.Contains(rows, r => r.more == 0 && r.off == 0);
    }

    [Fact]
    public void The_packs_appear_a_tenth_of_a_second_after_the_shop_opens_and_scale_in_one_after_another()
    {
        _t.Boot();
        var home = V.Panel<MHomePanel>();
        // Tapped here rather than through OpenShopFromHome, which returns only after all packs
        // have scaled in and would miss the empty start.
        _t.Tap(home.view.shop_button, home);
        var shop = _t.s.UntilOpened<MShopPanel>();
        Assert.Empty(shop.shopItems);

        _t.host.FramesUntil(() => shop.shopItems.Count > 0, "the packs");
        // This is the first frame with packs. The limit of 0.2 leaves room for a pack that has
        // already begun to grow.
        Assert.All(shop.shopItems, i => Assert.True(i.recttransform.localScale.X < 0.2f));
        // Half a second on: the first pack has finished, the last has not begun.
        _t.s.Seconds(0.45f);
        Assert.Equal(1f, shop.shopItems[0].recttransform.localScale.X);
        Assert.Equal(0f, shop.shopItems[^1].recttransform.localScale.X);
        _t.UntilPacksShown();
    }

    [Fact]
    public void The_shop_shows_the_stores_own_price_when_the_store_has_one()
    {
        // Set before Boot, which waits for a ready store. The id "lirrabel.coins.1000" becomes the
        // price "€ 1000", while the decimal price is 1, so the label can only come from the
        // localized string.
        StorePurchasing.storeFactory = () => new TestStore
        {
            describe = d => new ProductMetadata(d.storeSpecificId.Replace("lirrabel.coins.", "€ "), 1m, "EUR", string.Empty, string.Empty),
        };
        _t.Boot();
        var shop = _t.OpenShopFromHome();

        Assert.Equal("€ 1000", Label(StoreSession.Pack(shop, 10002).view.price_recttransform));
    }

    [Fact]
    public void Without_the_store_every_pack_shows_the_tables_price_and_every_buy_says_it_cannot_be_done()
    {
        // Boot must not wait for the store here, since the test is about a store that does not
        // become ready.
        _t.Boot(false, "TEST_STORE_UNAVAILABLE=true");
        var shop = _t.OpenShopFromHome();

        foreach (var item in shop.shopItems)
            Assert.Equal("$" + item.data.price.ToString(CultureInfo.InvariantCulture), Label(item.view.price_recttransform));
        // Two packs are tried in turn with the message closed in between, so a first failure that
        // blocked later purchases would show.
        foreach (var key in new[] { 10001, 10006 })
        {
            _t.Tap(StoreSession.Pack(shop, key).view.buy_button, shop);
            var window = _t.s.UntilOpened<MNormalWindowOnePanel>();
            Assert.Equal("The purchase couldn't be completed. Please try again later.", window.message);
            _t.Tap(window.view.confirm_button, window);
            _t.s.UntilClosed<MNormalWindowOnePanel>();
        }
        Assert.False(_t.ui.IsPanelWillOpened<MNormalWindowTwoPanel>());
        // A refused purchase must not stay behind as one still waiting for the store's answer.
        Assert.Empty(_t.iap.waitingPurchaseProductKeys);
    }

    [Fact]
    public void A_store_that_becomes_ready_while_the_shop_is_open_prices_the_packs_from_then_on()
    {
        // The first tries to start the store fail, so the shop opens with the table's price. The
        // same pack's label is read again later without reopening the shop, which means it has to
        // be updated in place.
        StorePurchasing.storeFactory = () => new TestStore(new TestStoreSettings { initFailures = 3 })
        {
            describe = d => new ProductMetadata("store " + d.id, 1m, "USD", string.Empty, string.Empty),
        };
        _t.Boot(false);
        var shop = _t.OpenShopFromHome();
        var pack = StoreSession.Pack(shop, 10003);
        Assert.Equal("$4.99", Label(pack.view.price_recttransform));

        _t.host.FramesUntil(() => _t.iap.inited, "the store's second try");

        Assert.Equal("store 10003", Label(pack.view.price_recttransform));
    }

    [Fact]
    public void The_home_coin_count_counts_up_to_the_bought_coins_while_the_shop_is_open()
    {
        _t.Boot();
        var home = V.Panel<MHomePanel>();
        int before = _t.coins;
        var shop = _t.OpenShopFromHome();
        var question = _t.Buy(shop, 10001);

        _t.Tap(question.view.yes_button, question);
        // The archive gets the 300 coins of pack 10001 in one step; the number on the home screen
        // is allowed to lag behind it.
        _t.host.FramesUntil(() => _t.coins == before + 300, "the coins");
        Assert.True(home.shownCoins < before + 300);
        // A value strictly between the old and the new total tells counting up from a single jump
        // at the end.
        _t.host.FramesUntil(() => home.shownCoins > before && home.shownCoins < before + 300, "the count between");
        _t.s.Seconds(MHomePanel.COIN_COUNT_SECONDS);
        Assert.Equal(before + 300, home.shownCoins);
    }

    [Fact]
    public void Packs_made_again_from_the_pool_buy_only_their_own_pack_once()
    {
        // With this setting the purchase goes through without the question, so a tap on the buy
        // button is enough.
        _t.Boot("TEST_STORE_PURCHASE=succeed");
        int before = _t.coins;
        var shop = _t.OpenShopFromHome();
        // The first visit only fills the pool. It ends without a purchase and so brings up the
        // free-coin offer, which is dismissed before the shop is opened again.
        _t.CloseShop(shop);
        _t.s.UntilOpened<MGetFreeCoinPanel>().OnNoBtnClick();
        _t.s.UntilClosed<MGetFreeCoinPanel>();
        shop = _t.OpenShopFromHome();

        _t.Tap(StoreSession.Pack(shop, 10001).view.buy_button, shop);
        _t.host.FramesUntil(() => _t.coins != before, "the coins");
        // Ten more frames let a second payment arrive. A click handler left over from the first
        // visit would make it 600 coins instead of 300.
        _t.host.Frames(10);

        Assert.Equal(before + 300, _t.coins);
        Assert.Single(_t.analytics.business);
    }

    [Fact]
    public void Closing_the_shop_takes_its_packs_away()
    {
        _t.Boot();
        var shop = _t.OpenShopFromHome();
        // Collected before closing, because shopItems is empty afterwards.
        var objects = shop.shopItems.Select(i => i.gameobject).ToList();

        _t.CloseShop(shop);

        Assert.Empty(shop.shopItems);
        Assert.All(objects, o => Assert.False(o.activeInHierarchy));
        Assert.False(Tweens.IsTweening(shop));
    }

    public enum Opener { Home, Level, Menu, Gaming, Styles }

    [Theory]
    [InlineData(Opener.Home, false)]
    [InlineData(Opener.Home, true)]
    [InlineData(Opener.Level, false)]
    [InlineData(Opener.Menu, false)]
    [InlineData(Opener.Gaming, false)]
    [InlineData(Opener.Gaming, true)]
    [InlineData(Opener.Styles, false)]
    public void Leaving_the_shop_without_a_purchase_offers_free_coins_whoever_opened_it(Opener opener, bool buy)
    {
        _t.Boot("TEST_STORE_PURCHASE=succeed");
        // The gaming case has no panel to pass here: it goes through the shop button of a running
        // level, and its panel is looked up when fromPanel is checked.
        VPanel from = opener switch
        {
            Opener.Home => V.Panel<MHomePanel>(),
            Opener.Level => V.Panel<MLevelPanel>(),
            Opener.Menu => V.Panel<MLevelSettingPanel>(),
            Opener.Styles => V.Panel<MStylePanel>(),
            _ => null,
        };
        if (opener == Opener.Gaming)
        {
            var gaming = _t.s.Play(10001);
            GamingSession.Press(gaming.view.shop_button);
        }
        else
        {
            // The last argument is the opening panel, which the shop must report as fromPanel.
            Assert.True(_t.ui.OpenPanel<MShopPanel>(false, null, from));
        }
        var shop = _t.UntilPacksShown();
        Assert.Same(opener == Opener.Gaming ? V.Panel<MGamingPanel>() : from, shop.fromPanel);
        if (buy)
        {
            int before = _t.coins;
            _t.Tap(StoreSession.Pack(shop, 10001).view.buy_button, shop);
            _t.host.FramesUntil(() => _t.coins == before + 300, "the coins");
            // The thanks window is confirmed first, so that the tap on the shop's close button
            // comes after it has gone.
            var thanks = _t.s.UntilOpened<MNormalWindowOnePanel>();
            _t.Tap(thanks.view.confirm_button, thanks);
            _t.s.UntilClosed<MNormalWindowOnePanel>();
        }

        _t.CloseShop(shop);
        // The offer gets 30 frames to appear; without them its absence after a purchase would
        // prove nothing.
        _t.host.Frames(30);

        Assert.Equal(!buy, _t.ui.IsPanelWillOpened<MGetFreeCoinPanel>());
    }
}
