/*
 * Checks the popups' static helper functions by calling them directly with small inputs and
 * comparing what they return. The cases concentrate on the edges: zero or negative counts, sums
 * past the int range, unknown names, missing prices and null links. Inventory entries and price
 * records are written as JSON text and parsed in the test. Only the prize-name test starts a
 * headless host, because it looks names up in the item table from the assets.
 */
using System.Text.Json.Nodes;
using Tressvane.Client.Popups;
using Tressvane.Client.Toolkit;

namespace Tressvane.Client.Tests.Popups;

/// <summary>The popups' arithmetic and checks that need no screen: the gauge, the sale count, the shares, prices and links.</summary>
public sealed class ShopRulesTests
{
    /// <summary>
    /// The first case is 4 * 200 / 10 = 80. A place count of zero or below must give 0.
    /// </summary>
    [Theory]
    [InlineData(4, 200, 10, 80)]
    [InlineData(3, 100, 10, 30)]
    [InlineData(0, 200, 10, 0)]
    [InlineData(5, 200, 0, 0)]   // no places: an empty bar, not a division by zero
    [InlineData(5, 200, -3, 0)]
    public void The_capacity_bar_is_entries_times_width_over_places(int entries, int width, int places, int bar)
        => Assert.Equal(bar, ScriptPopupInven.GaugeWidth(entries, width, places));

    /// <summary>
    /// The counts fit 1 + value * (held - 1), rounded as a whole. For 0.375 of 5 that is 1 + 1.5 =
    /// 2.5, which goes to 2; rounding the 1.5 first would give 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 5, 1)]
    [InlineData(1f, 5, 5)]
    [InlineData(0.5f, 5, 3)]
    [InlineData(0.375f, 5, 2)]   // 2.5 goes to the even 2
    [InlineData(0.625f, 5, 4)]   // 3.5 goes to the even 4
    [InlineData(1f, 1, 1)]
    [InlineData(1f, -3, 0)]      // nothing held: nothing to sell, never a negative number
    [InlineData(0f, 0, 0)]
    public void The_number_to_sell_follows_the_slider_with_halves_to_even(float value, int held, int count)
        => Assert.Equal(count, ScriptPopupInvenDetail.SellCountFor(value, held));

    /// <summary>
    /// An entry below one is skipped, not subtracted, so 4 and -3 give 4. A sum past int.MaxValue
    /// stops there.
    /// </summary>
    [Theory]
    [InlineData("[{\"id\":7,\"count\":2},{\"id\":7,\"count\":3}]", 5)]
    [InlineData("[{\"id\":7,\"count\":-3}]", 0)]
    [InlineData("[{\"id\":7,\"count\":4},{\"id\":7,\"count\":-3}]", 4)]
    [InlineData("[{\"id\":7,\"count\":2147483647},{\"id\":7,\"count\":2}]", int.MaxValue)]
    public void The_number_held_counts_no_entry_below_one_and_never_wraps(string entries, int held)
        => Assert.Equal(held, ShopCommon.HeldCount(JsonNode.Parse(entries)!.AsArray(), 7));

    // A draw's result names its prizes by the item table's names (or item keys): each becomes an icon.
    [Theory]
    [InlineData("스토리 펜 x2", "1001")]
    [InlineData("큰 상자 x1\n스토리 펜 x2", "1009,1001")]
    [InlineData("작은 하트 x3, 골드 x100", "1005,gold")]
    [InlineData("스토리 펜 (왼쪽) x1", "1002")]
    [InlineData("1011:1", "1011")]
    [InlineData("스토리 펜 x2, 스토리 펜 x1, 큰 상자 x1, 보석 x5", "1001,1009,gem")]
    [InlineData("모르는 상품 x1", "")]
    [InlineData("", "")]
    public void A_draws_result_names_its_prizes_once_each_up_to_the_places_there_are(string text, string ids)
    {
        // The host must be up before PrizeRows runs, since the names are found in the tables under
        // this assets root.
        using var host = new Tressvane.Engine.HeadlessHost(assetsRoot: Tressvane.Engine.Assets.DefaultRoot());
        // The 3 is the number of places. A repeated prize takes no second place: the case with
        // four parts gives three ids, in order of first appearance. An unknown name gives no row,
        // and a name with a bracketed suffix must not be taken for the shorter one.
        var rows = ShopCommon.PrizeRows(text, 3);
        Assert.Equal(ids, string.Join(",", rows.Select(r => ShopCommon.ItemText(TABLE_ITEM_X.ID, r))));
    }

    [Theory]
    [InlineData(1, 4, "25.0%")]
    [InlineData(2, 4, "50.0%")]
    [InlineData(1, 3, "33.3%")]
    [InlineData(0, 0, "0.0%")]   // every weight 0: no division by zero
    public void A_prize_share_has_one_decimal(float weight, float sum, string text)
        => Assert.Equal(text, ScriptPopupGacha.ShareText(weight, sum));

    /// <summary>
    /// Gem is tried before gold and gold before heart, and amounts below one are passed over. In
    /// the second case 100 gold therefore wins over 2 hearts.
    /// </summary>
    [Theory]
    [InlineData("{\"buy_gem\":5,\"buy_gold\":100}", 5, TABLE_ITEM_Y.GEM)]
    [InlineData("{\"buy_gem\":0,\"buy_gold\":100,\"buy_heart\":2}", 100, TABLE_ITEM_Y.GOLD)]
    [InlineData("{\"buy_gem\":-1,\"buy_gold\":0,\"buy_heart\":2}", 2, TABLE_ITEM_Y.HEART)]
    public void The_price_is_the_first_currency_of_one_or_more(string record, int amount, TABLE_ITEM_Y currency)
        => Assert.Equal(new ShopPrice(amount, currency), ShopCommon.PriceOf(JsonNode.Parse(record)));

    [Fact]
    public void A_record_with_no_price_of_one_or_more_has_no_price_and_entries_of_one_id_add_up()
    {
        // With no amount of one or more the result is null, not a price of 0.
        Assert.Null(ShopCommon.PriceOf(JsonNode.Parse("{\"buy_gem\":0,\"buy_gold\":0,\"buy_heart\":0}")));
        var inv = JsonNode.Parse("{\"max\":9,\"item_list\":[{\"id\":7,\"count\":2},{\"id\":8,\"count\":9},{\"id\":7,\"count\":3}]}");
        // OwnedCount takes the whole inventory object and reads its item_list. Id 7 gives 2 + 3 =
        // 5, the entry of id 8 adds nothing, and an absent id gives 0.
        Assert.Equal(5, ShopCommon.OwnedCount(inv, 7));
        Assert.Equal(0, ShopCommon.OwnedCount(inv, 1));
    }

    /// <summary>
    /// The scheme decides: http, https and market pass, while file and javascript do not. Text
    /// without a scheme, empty text and null must return false rather than throw.
    /// </summary>
    [Theory]
    [InlineData("https://tressvane.example/event", true)]
    [InlineData("http://tressvane.example/e?id=1", true)]
    [InlineData("market://details?id=com.example.game", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_and_store_links_from_the_server_are_opened(string? url, bool opens)
        => Assert.Equal(opens, ShopCommon.IsOpenableLink(url));

    /// <summary>
    /// Null stands for no dialog, and an empty word is treated like an unknown one.
    /// </summary>
    [Fact]
    public void A_coupon_word_outside_the_table_has_no_dialog()
    {
        Assert.Null(ScriptPopupCoupon.ResultDialog("maybe", ""));
        Assert.Null(ScriptPopupCoupon.ResultDialog("", ""));
    }
}
