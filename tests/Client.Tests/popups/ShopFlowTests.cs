/*
 * Drives the client's shop, package, inventory, mailbox and offerwall screens in a headless scene
 * and checks both what the player sees and which requests reach the scripted server. Each test
 * builds a harness, changes server data if it needs to, boots to the menu, opens a popup, then
 * steps frames until a row, dialog or state appears. Popups and balances are read through statics
 * such as SceneHarness.MainMenu, SceneObject.FindComponent and Net_ST.I, so nothing can be read
 * before the boot. Requests recorded by command are the proof that a repeated press sends nothing
 * more. The second class reuses the first one's Open helper for the tabbed shop.
 */
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Popups;
using Tressvane.Client.Scenes;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.TestServer;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Popups;

/// <summary>The shop, the package detail, the inventory with its sale and the offerwall credit, from the menu against the scripted server.</summary>
public sealed class ShopFlowTests
{
    /// <summary>
    /// Makes the popup through the menu and returns without stepping a frame, so the popup is not
    /// ready yet; callers must step until the state or rows they need are there.
    /// </summary>
    internal static T Open<T>(SceneHarness h, Template? template) where T : Component
    {
        var popup = SceneHarness.MainMenu!.Make_Popup(template, true);
        Assert.NotNull(popup);
        return popup!.GetComponent<T>()!;
    }

    /// <summary>
    /// Searches again on each step, so it copes with a popup that does not exist yet and with one
    /// that exists but fails the ready test. Without a ready test the first component found will
    /// do, even one still opening. When the steps run out the test fails with the type's name.
    /// </summary>
    internal static T WaitFor<T>(SceneHarness h, Func<T, bool>? ready = null) where T : Component
    {
        T? found = null;
        Assert.True(h.StepUntil(() => (found = SceneObject.FindComponent<T>()) != null && (ready == null || ready(found))), "no " + typeof(T).Name);
        return found!;
    }

    /// <summary>
    /// Rows are named "Item_" plus the item's display name, not its id. Single makes a missing row
    /// or a second row of the same name fail the test here.
    /// </summary>
    internal static SceneObject Row(Dictionary<SceneObject, System.Text.Json.Nodes.JsonNode> rows, string name)
        => rows.Keys.Single(r => r.Name == "Item_" + name);

    /// <summary>
    /// Counts recorded requests of a command whose first field is the sub-command: "inven" with
    /// "buy" counts purchases but not sales or list requests. The payload, such as "1001:1", is
    /// field 1.
    /// </summary>
    private static int Requests(SceneHarness h, string command, string sub) => h.Server!.Of(command).Count(r => r.Field(0) == sub);

    private const string Package = "pk_start";

    /// <summary>
    /// Returns a harness that has not booted, so a test can still change the account before the
    /// menu comes up. The package's content list is deliberately uneven: 1001 appears twice (2 and
    /// 5), one piece is gold rather than an item id, and commas stand at both ends. The package
    /// detail test relies on all of this.
    /// </summary>
    private static SceneHarness Harness()
    {
        var h = new SceneHarness();
        h.Session!.PackageTable = "[" + DesktopSession.PackageRecord(Package, "시작 패키지", "처음 시작하는 분께", 20, "2027-03-09[12]", 0, 500, "", "https://tressvane.example/pk", ",1001:2,1004:1,gold:100,1001:5,") + "]";
        return h;
    }

    [Fact]
    public void An_item_bought_in_the_lobby_shop_costs_its_price_once_joins_the_inventory_and_flies_to_the_gem_counter()
    {
        using var h = Harness();
        h.BootToMenu();
        var menu = SceneHarness.MainMenu!;
        menu.Show_Shop();
        var shop = WaitFor<ScriptPopupShopLite>(h, s => s.m_dic_Items.Count > 0 && s.m_dic_Package.Count > 0);
        // Items for sale only: 1010 is not offered, and the package has its own row.
        Assert.Equal(new[] { "Item_스토리 펜", "Item_힌트 사탕", "Item_작은 하트", "Item_작은 상자" }, shop.m_dic_Items.Keys.Select(r => r.Name).ToArray());
        Assert.Equal("Item_" + Package, shop.m_dic_Package.Keys.Single().Name);
        var pkgRow = shop.m_dic_Package.Keys.Single();
        // Month and day come from the end stamp "2027-03-09[12]"; the year is not shown.
        Assert.Equal("03월 09일 " + ShopPopupCore.SaleEndSuffix, ShopCommon.LabelText(pkgRow, "Sprite_정보백판/Label_마감날짜"));
        var pen = Row(shop.m_dic_Items, "스토리 펜");
        Assert.False(pen.Find("Sprite_보유백판")!.ActiveSelf);
        // Both gem and gold prices: the gem price shows with the gem icon.
        var small = Row(shop.m_dic_Items, "작은 하트");
        Assert.Equal("3", ShopCommon.LabelText(small, "Sprite_금액백판/Label_금액"));
        Assert.Equal("icon_gem", small.Find("Sprite_금액백판/Sprite_아이콘")!.GetComponent<UiSprite>()!.spriteName);

        // Taken before the purchase because the later checks are relative: the pen costs 5 gems,
        // so the balance must end at this value minus 5, whatever the account started with.
        int gemBefore = Net_ST.I.INVEN_GEM;
        shop.ShopDetail(pen);
        var ask = h.WaitForDialog("상품 구매");
        SceneHarness.PressOk(ask);
        shop.CallBack("ok_아이템구입");  // a second confirmation while the first is pending sends nothing
        Assert.True(h.StepUntil(() => SceneObject.FindComponent<ScriptFlyItem>() != null), "no flying icon");
        // The flying icon appears only after the purchase is answered, so by now a second request
        // from the extra confirmation would have been recorded.
        Assert.Equal(1, Requests(h, "inven", "buy"));
        Assert.Equal("1001:1", h.Server!.Of("inven").Single(r => r.Field(0) == "buy").Field(1));
        Assert.Equal(gemBefore - 5, Net_ST.I.INVEN_GEM);
        // The new balance is already in Net_ST.I; a frame runs before the label is read, so the
        // label need not change in the same step.
        h.Frame();
        Assert.Equal(ShopCommon.N(gemBefore - 5), shop.m_Label_Gem!.text);
        // Looked up again rather than reusing the earlier reference, since a purchase can rebuild
        // the rows and leave the old object out of the dictionary.
        pen = Row(shop.m_dic_Items, "스토리 펜");
        Assert.True(pen.Find("Sprite_보유백판")!.ActiveSelf);
        Assert.Equal("1", ShopCommon.LabelText(pen, "Sprite_보유백판/Label_개수"));
        Assert.Equal(1, ShopCommon.OwnedCount(Net_ST.I.JSON_INVEN_NOW, 1001));
        // The icon lands on the gem counter and goes.
        var fly = SceneObject.FindComponent<ScriptFlyItem>()!;
        Assert.Equal(menu.m_Gem!.Transform.Position, fly.m_pos_end);
        Assert.True(h.StepUntil(() => !fly.IsAlive()), "the flying icon never landed");
    }

    [Fact]
    public void A_refused_purchase_shows_the_servers_word_and_frees_the_buy_button()
    {
        using var h = Harness();
        h.BootToMenu();
        // Adds the negative of the whole balance, so 40 gems would become 0. The server then has
        // to refuse the pen's price of 5.
        h.Session!.AddMoney(h.Session.LastAccount, "gem", -h.Session.Account(h.Session.LastAccount).Gem);
        SceneHarness.MainMenu!.Show_Shop();
        var shop = WaitFor<ScriptPopupShopLite>(h, s => s.m_dic_Items.Count > 0);
        shop.ShopDetail(Row(shop.m_dic_Items, "스토리 펜"));
        SceneHarness.PressOk(h.WaitForDialog("상품 구매"));
        var fail = h.WaitForDialog("아이템 구입 실패");
        Assert.Equal("no_money" + ShopPopupCore.BuyFailSuffix, fail.m_textLabel!.GetComponent<UiLabel>()!.text);
        // The pending flag is what blocks a second confirmation, so a refusal has to clear it or
        // the player could not buy again in this shop.
        Assert.False(shop.BuyPending);
    }

    [Fact]
    public void A_package_bought_from_its_detail_fills_the_inventory_once_and_rebuilds_the_shops_owned_counts()
    {
        using var h = Harness();
        h.BootToMenu();
        SceneHarness.MainMenu!.Show_Shop();
        // Waits for both lists and the touch state together, since rows can be filled while the
        // popup is still opening.
        var shop = WaitFor<ScriptPopupShopLite>(h, s => s.m_dic_Package.Count > 0 && s.m_dic_Items.Count > 0 && s.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
        shop.ShopDetail_Pakage(shop.m_dic_Package.Keys.Single());
        var detail = WaitFor<ScriptPopupShopDetail>(h, d => d.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
        // Each item once with its first count; the gold piece is left out.
        Assert.Equal(new[] { "Item_스토리 펜", "Item_힌트 사탕" }, detail.m_dic_Items.Keys.Select(r => r.Name).ToArray());
        // The detail keeps the first count of a repeated id, so 1001 shows 2 although the package
        // lists it again with 5.
        Assert.Equal("2", detail.m_dicAttach["1001"]);
        // The expected log entry shows that a piece the detail cannot use is reported and skipped,
        // without stopping the popup from opening.
        Assert.True(h.Logged("InvenDetail_Init 에러 :"));
        Assert.Equal("20%", detail.m_label_per!.text);
        Assert.Equal("500", detail.m_label_price!.text);
        // The price before the discount, worked back from the sale price: 500 / (1 - 0.20) = 625.
        Assert.Equal("[s]625", detail.m_label_price_del!.text);

        detail.Click_Buy();
        SceneHarness.PressOk(h.WaitForDialog("패키지 상품 구매"));
        // Replays the confirmation the dialog has just delivered; the request count below must
        // still be one.
        detail.CallBack("ok_패키지구매");
        SceneHarness.PressOk(h.WaitForDialog("아이템 구매 완료"));
        Assert.Equal(1, Requests(h, "pakage", "buy"));
        Assert.Equal(Package, h.Server!.Of("pakage").Single(r => r.Field(0) == "buy").Field(1));
        // The server grants both entries of 1001, 2 + 5 = 7, unlike the detail, which showed only
        // the first. The shop row behind the detail must show the same 7 without being reopened.
        Assert.Equal(7, ShopCommon.OwnedCount(Net_ST.I.JSON_INVEN_NOW, 1001));
        Assert.Equal("7", ShopCommon.LabelText(Row(shop.m_dic_Items, "스토리 펜"), "Sprite_보유백판/Label_개수"));
        Assert.True(h.StepUntil(() => !detail.IsAlive()), "the detail did not close after its OK");
        Assert.True(shop.IsAlive());

        detail = null!;
        // Opens the detail a second time from the same shop, which also shows that the shop still
        // works after a package purchase. The host records the opened address instead of starting
        // a browser.
        shop.ShopDetail_Pakage(shop.m_dic_Package.Keys.Single());
        var again = WaitFor<ScriptPopupShopDetail>(h, d => d.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
        again.Click_Link();
        Assert.Contains("https://tressvane.example/pk", h.Host.OpenedUrls);
    }

    [Fact]
    public void Part_of_a_stack_is_sold_with_the_slider_once_and_the_inventory_shows_the_rest()
    {
        using var h = Harness();
        h.BootToMenu();
        h.Session!.GrantItem(h.Session.LastAccount, 1005, 5);
        h.Session.GrantItem(h.Session.LastAccount, 9999, 1);
        SceneHarness.MainMenu!.Show_Inven();
        var inven = WaitFor<ScriptPopupInven>(h, p => p.m_dic_Items.Count > 0);
        // The unknown id makes no slot but counts in the gauge.
        Assert.Single(inven.m_dic_Items);
        Assert.Equal("2/20", ShopCommon.LabelText(inven.m_gage_space, "label_공간_수치"));
        // The gauge counts stacks, not pieces: 5 of one item and 1 of another make 2 of 20 places.
        // The full bar is 300 wide, so its width here is 2 * 300 / 20 = 30.
        Assert.Equal(2 * 300 / 20, inven.m_gage_space!.Find("sprite_공간_게이지")!.GetComponent<UiWidget>()!.width);
        int gold = Net_ST.I.INVEN_GOLD;

        inven.ItemDetail(inven.m_dic_Items.Keys.Single());
        var detail = WaitFor<ScriptPopupInvenDetail>(h, d => d.m_UI_SATATE == ScriptPopupInvenDetail.UI_STATE.READY_TOUCH);
        Assert.Equal("5", detail.m_label_count!.text);
        Assert.False(detail.m_group_control!.ActiveSelf);
        // The first press only opens the amount controls; a sale is sent by a press made while
        // they are open. That is why no request is expected yet.
        detail.Click_Sell();
        Assert.True(detail.m_group_control.ActiveSelf);
        Assert.Equal(0, Requests(h, "inven", "sell"));
        // Half of a stack of 5 selects 3 pieces. The totals follow from that: 30 gold and 3 gems,
        // or 10 gold and 1 gem a piece.
        detail.m_control_slider!.value = 0.5f;
        Assert.Equal(3, detail.m_sell_count);
        Assert.Equal("30", ShopCommon.LabelText(detail.m_sell_gold, "Label_금액"));
        Assert.Equal("3", ShopCommon.LabelText(detail.m_sell_gem, "Label_금액"));
        Assert.False(detail.m_sell_heart!.ActiveSelf);
        detail.Click_Sell();
        detail.Click_Sell();  // pressed again while the sale is pending: nothing more is sent
        Assert.True(h.StepUntil(() => !detail.IsAlive()), "the detail did not close after the sale");
        Assert.Equal(1, Requests(h, "inven", "sell"));
        Assert.Equal("1005:3", h.Server!.Of("inven").Single(r => r.Field(0) == "sell").Field(1));
        // The 3 pieces sold leave 5 - 3 = 2 in the slot, and the gold rises by exactly the total
        // the detail showed.
        Assert.Equal(gold + 30, Net_ST.I.INVEN_GOLD);
        Assert.Equal("2", ShopCommon.LabelText(inven.m_dic_Items.Keys.Single(), "Label_갯수"));
    }

    [Fact]
    public void A_box_slot_opens_its_item_to_be_looked_at_and_use_says_that_items_are_not_used_from_the_bag()
    {
        using var h = Harness();
        h.BootToMenu();
        // The big box has no price record: nothing to sell, but a tap on it still shows what it is.
        h.Session!.GrantItem(h.Session.LastAccount, 1009, 2);
        SceneHarness.MainMenu!.Show_Inven();
        var inven = WaitFor<ScriptPopupInven>(h, p => p.m_dic_Items.Count > 0 && p.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
        Assert.False(inven.m_label_offline!.ActiveInHierarchy);
        h.StepSeconds(0.3f);
        // Goes through the host's input at the drawn position instead of calling ItemDetail, so it
        // also fails if the slot is covered or does not receive touches.
        TapOn(h, inven.m_dic_Items.Keys.Single());
        var detail = WaitFor<ScriptPopupInvenDetail>(h, d => d.m_UI_SATATE == ScriptPopupInvenDetail.UI_STATE.READY_TOUCH);
        Assert.Equal(("큰 상자", "2"), (detail.m_label_name!.text, detail.m_label_count!.text));
        Assert.False(detail.m_button_sell!.ActiveSelf);
        // Without a price record there is no currency to show, so all three price groups stay
        // hidden along with the sell button.
        Assert.All(new[] { detail.m_sell_gem, detail.m_sell_gold, detail.m_sell_heart }, g => Assert.False(g!.ActiveSelf));
        h.StepSeconds(0.3f);
        TapOn(h, detail.m_button_use!);
        var dialog = h.WaitForDialog(ScriptPopupInvenDetail.UseTitle);
        Assert.Equal(ScriptPopupInvenDetail.UseText, dialog.m_textLabel!.GetComponent<UiLabel>()!.text);
        Assert.Equal(0, Requests(h, "inven", "sell"));
    }

    /// <summary>A tap where a player sees the object: the middle of its widget on the window.</summary>
    internal static void TapOn(SceneHarness h, SceneObject o)
    {
        // The object must carry a UiWidget. The tap lands in the middle of its box: X 100 and
        // width 40 give 120. Two frames are stepped here so that callers need not do it
        // themselves.
        var box = Drawn.Box(o.GetComponent<UiWidget>()!);
        h.Host.Tap(new System.Numerics.Vector2(box.X + box.Width / 2, box.Y + box.Height / 2));
        h.Frame();
        h.Frame();
    }

    /// <summary>
    /// One body covers both popups: true opens the bag, false the mailbox. Each branch only has to
    /// leave its offline label in note.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_the_bag_and_the_mailbox_say_so_until_the_link_brings_their_list(bool bag)
    {
        using var h = new SceneHarness(withServer: false);
        h.BootToMenu();
        var menu = SceneHarness.MainMenu!;
        SceneObject note;
        string text;
        if (bag)
        {
            menu.Show_Inven();
            var inven = WaitFor<ScriptPopupInven>(h, p => p.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
            note = inven.m_label_offline!;
            h.Frame();
            // No inventory has come: the gauge claims no count.
            Assert.Equal("-", ShopCommon.LabelText(inven.m_gage_space, "label_공간_수치"));
        }
        else
        {
            menu.Show_Mail();
            note = WaitFor<ScriptPopupMail>(h, p => p.m_UI_SATATE == POPUP_STATE.READY_TOUCH).m_label_offline!;
            h.Frame();
        }
        text = note.GetComponent<UiLabel>()!.text;
        Assert.StartsWith("오프라인", text);
        // The note comes translated from the lang table, whose line breaks are "\r\n".
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        // Text is looked up as drawn, one line at a time, so the note is split first. Each line
        // must be drawn exactly once, which catches a note that is active but not visible.
        Assert.All(lines, line => Assert.Single(Drawn.Of(line)));

        // The popup stays open while the server starts, so the note has to vanish because the list
        // arrives, not because the player reopens the screen. The wait has its own limit of 1500
        // to leave time for connecting.
        h.StartServer();
        Assert.True(h.StepUntil(() => !note.ActiveInHierarchy, 1500), "the note stayed after the link came back");
        Assert.All(lines, line => Assert.Empty(Drawn.Of(line)));
    }

    /// <summary>
    /// A record with a count of 0 or -3 still makes a slot that can be opened, so the detail itself
    /// has to refuse the sale.
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(0)]
    public void An_item_the_server_counts_below_one_offers_no_sale_and_sends_none(int held)
    {
        using var h = Harness();
        h.BootToMenu();
        h.Session!.GrantItem(h.Session.LastAccount, 1005, held);
        SceneHarness.MainMenu!.Show_Inven();
        var inven = WaitFor<ScriptPopupInven>(h, p => p.m_dic_Items.Count > 0);
        inven.ItemDetail(inven.m_dic_Items.Keys.Single());
        var detail = WaitFor<ScriptPopupInvenDetail>(h, d => d.m_UI_SATATE == ScriptPopupInvenDetail.UI_STATE.READY_TOUCH);
        Assert.False(detail.m_button_sell!.ActiveSelf);
        // Reached all the same (the controls opened, the slider at either end): nothing goes out.
        detail.Click_Sell();
        foreach (var value in new[] { 1f, 0f })
        {
            detail.m_control_slider!.value = value;
            detail.Click_Sell();
        }
        // Leaves time for a late request to be recorded before the count is checked. A completed
        // sale closes the detail, so its still being alive is a second sign that nothing was sold.
        h.StepSeconds(1);
        Assert.Equal(0, Requests(h, "inven", "sell"));
        Assert.True(detail.IsAlive());
    }

    /// <summary>
    /// Both templates share ShopPopupCore but answer the same failed inventory message differently:
    /// the lobby shop returns to READY_TOUCH even while closing, the full shop stays in CLOSE_ANI.
    /// </summary>
    [Theory]
    [InlineData("PopupShopLite", POPUP_STATE.READY_TOUCH)]
    [InlineData("PopupShop", POPUP_STATE.CLOSE_ANI)]
    public void An_inventory_error_shows_its_dialog_and_puts_only_the_lobby_shop_back_to_taking_touches(string template, POPUP_STATE after)
    {
        using var h = Harness();
        h.BootToMenu();
        var shop = Open<ShopPopupCore>(h, ScenePopups.Load(template));
        Assert.True(h.StepUntil(() => shop.m_UI_SATATE == POPUP_STATE.READY_TOUCH && shop.m_dic_Items.Count > 0));
        // Close and the message follow each other with no frame between, so the state checked next
        // comes from the message handler and not from the closing animation moving on.
        shop.Close();
        shop.Event(MSG_TYPE.INVEN_NOW, new MSG_paser("fail"));
        Assert.Equal(after, shop.m_UI_SATATE);
        // The dialog opens over the shop (and goes with it: a shop that closes still closes).
        Assert.Contains(SceneHarness.Dialogs(), d => SceneHarness.Title(d) == "인벤 정보 오류");
    }

    [Fact]
    public void The_lobby_shops_loading_task_shows_the_loading_popup_for_two_seconds()
    {
        using var h = Harness();
        h.BootToMenu();
        SceneHarness.MainMenu!.Show_Shop();
        var shop = WaitFor<ScriptPopupShopLite>(h, s => s.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
        shop.StartTask(shop.ProcessShowLoading(shop.Transform));
        h.Frame();
        Assert.NotNull(SceneObject.FindByName("PopupLoading(Clone)"));
        // The two checks bracket the duration: the popup is still there at about 1.8 seconds and
        // gone at about 2.2, which leaves room for frame rounding.
        h.StepSeconds(1.8f);
        Assert.NotNull(SceneObject.FindByName("PopupLoading(Clone)"));
        h.StepSeconds(0.4f);
        Assert.Null(SceneObject.FindByName("PopupLoading(Clone)"));
    }

    [Fact]
    public void Offerwall_currency_spent_after_the_shop_closed_is_still_credited_once()
    {
        using var h = Harness();
        h.BootToMenu();
        // Makes sure no shop exists, so the credit that follows cannot depend on a popup listening
        // for the event.
        Assert.Null(SceneObject.FindComponent<ScriptPopupShopLite>());
        int gem = h.Session!.Account(h.Session.LastAccount).Gem;
        // Balance in this event is the amount spent at the offerwall, not what remains, so 25
        // means 25 gems to credit.
        G.EventSystem.Trigger(new OnSpendTapjoyCurrency { Balance = 25, CurrencyName = "Jewel" });
        Assert.True(h.StepUntil(() => Net_ST.I.INVEN_GEM == gem + 25), "the spent currency was not credited");
        Assert.Equal(1, h.Server!.Of("ad").Count(r => r.Field(0) == "gem" && r.Field(1) == "25"));
        Assert.True(h.Logged("탭조이 차감 :: 25Jewel"));

        // With the shop open the credit is the same one request, with its dialog over the shop.
        SceneHarness.MainMenu!.Show_Shop();
        WaitFor<ScriptPopupShopLite>(h, s => s.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
        // No currency name is given this time, yet the dialog must still read "30Jewel".
        G.EventSystem.Trigger(new OnSpendTapjoyCurrency { Balance = 30 });
        Assert.Equal("30Jewel", h.WaitForDialog("탭조이 차감").m_textLabel!.GetComponent<UiLabel>()!.text);
        // Both credits are measured from the starting balance: 25 + 30 = 55. One "ad" request for
        // each event makes two in all.
        Assert.True(h.StepUntil(() => Net_ST.I.INVEN_GEM == gem + 55));
        Assert.Equal(2, h.Server!.Of("ad").Count(r => r.Field(0) == "gem"));
    }

    [Fact]
    public void The_store_buttons_go_through_the_store_and_say_how_it_went()
    {
        using var h = Harness();
        h.BootToMenu();
        SceneHarness.MainMenu!.Show_Shop();
        var shop = WaitFor<ScriptPopupShopLite>(h, s => s.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
        try
        {
            // The billing outcomes are static and outlive the harness, so the finally block resets
            // them even when an assertion fails; otherwise later tests would see failed purchases.
            Tressvane.Sdk.Billing.BillingSdk.PurchaseScript.Outcome = Tressvane.Sdk.SdkOutcome.Fail;
            shop.ShopDetail_Cash_Buy_Gem_0();
            var bought = h.WaitForDialog("별 구매");
            Assert.Equal("실패", bought.m_textLabel!.GetComponent<UiLabel>()!.text);
            // The loading popup has to go after a failed purchase too, or it would stay over the
            // shop.
            Assert.True(h.StepUntil(() => SceneObject.FindByName("PopupLoading(Clone)") == null), "the loading popup stayed");
            shop.Cash_RESTORE();
            h.WaitForDialog("결제 복구");
        }
        finally
        {
            Tressvane.Sdk.Billing.BillingSdk.PurchaseScript.Reset();
            Tressvane.Sdk.Billing.BillingSdk.RestoreScript.Reset();
        }
    }

    [Fact]
    public void The_shops_video_grants_fifteen_gems_and_its_loading_popup_goes()
    {
        using var h = Harness();
        h.BootToMenu();
        SceneHarness.MainMenu!.Show_Shop();
        var shop = WaitFor<ScriptPopupShopLite>(h, s => s.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
        int gem = h.Session!.Account(h.Session.LastAccount).Gem;
        // The dialog's OK is never pressed here, so the 15 gems must arrive without it.
        shop.Show_VideoAd();
        Assert.Equal("리워드 동영상 광고\r\n보상: ★15", h.WaitForDialog("광고 보상").m_textLabel!.GetComponent<UiLabel>()!.text);
        Assert.True(h.StepUntil(() => Net_ST.I.INVEN_GEM == gem + 15), "gem " + Net_ST.I.INVEN_GEM + " after " + string.Join(", ", h.Server!.Built.TakeLast(4)));
        Assert.True(h.StepUntil(() => SceneObject.FindByName("PopupLoading(Clone)") == null), "the loading popup stayed");
    }
}

/// <summary>The three-tab shop, which no menu button opens: made directly as a screen would make it.</summary>
public sealed class FullShopTests
{
    [Fact]
    public void The_full_shop_waits_for_its_fade_lists_every_priced_item_and_asks_for_packages_once()
    {
        using var h = new SceneHarness();
        h.Session!.PackageTable = "[" + DesktopSession.PackageRecord("pk", "꾸러미", "작은 꾸러미", 10, "2027-01-02[00]", 5, 0, "", "", "1001:1") + "]";
        h.BootToMenu();
        var server = h.Server!;
        // Booting may already have asked for the inventory, so the check after opening compares
        // with this count instead of zero.
        int invenBefore = server.Count("inven");
        var shop = ShopFlowTests.Open<ScriptPopupShop>(h, ScenePopups.Load("PopupShop"));
        var target = new SceneObject("FlyTarget");
        shop.Link_fly_target(target);
        Assert.Equal(invenBefore, server.Count("inven"));
        Assert.True(h.StepUntil(() => shop.m_dic_Items.Count > 0), "no item rows");
        // No "is_buy" test here: 1010 is listed too; none of the item table's types is "normal", so all go to tab 1.
        Assert.Equal(5, shop.m_dic_Items.Count);
        Assert.All(shop.m_dic_Items.Keys, r => Assert.Same(shop.m_shop_1_item_table, r.Parent));
        // Packages are not requested when the shop opens; choosing the package tab is what asks
        // for them.
        Assert.Equal(0, server.Count("pakage"));

        var tab2 = shop.SceneObject.FindDeep("Tab 2")!.GetComponent<UiToggle>()!;
        tab2.value = true;
        Assert.True(h.StepUntil(() => shop.m_dic_Package.Count == 1));
        Assert.True(shop.m_shop_2_item_panel!.ActiveSelf);
        // Leaves the package tab and comes back, then waits briefly so that a repeated request
        // would show up. The count must stay at one because the list is already loaded.
        shop.SceneObject.FindDeep("Tab 0")!.GetComponent<UiToggle>()!.value = true;
        tab2.value = true;
        h.StepSeconds(0.3f);
        Assert.Equal(1, server.Count("pakage"));

        // The icon flies to where the target stands when the purchase is answered.
        shop.ShopDetail(shop.m_dic_Items.Keys.First());
        SceneHarness.PressOk(h.WaitForDialog("상품 구매"));
        // Moved after the purchase is confirmed but before any frame brings the answer. An end
        // point stored when the target was linked or the dialog opened would miss (123, 45, 0).
        target.Transform.Position = new System.Numerics.Vector3(123, 45, 0);
        Assert.True(h.StepUntil(() => SceneObject.FindComponent<ScriptFlyItem>() != null));
        Assert.Equal(new System.Numerics.Vector3(123, 45, 0), SceneObject.FindComponent<ScriptFlyItem>()!.m_pos_end);
    }
}
