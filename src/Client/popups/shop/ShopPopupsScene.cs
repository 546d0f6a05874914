/*
 * Feeds canned prices, inventory, packages and replies into the shop and reward popups so that
 * each can be seen without a server. Start fills the shared Net_ST state first and only then
 * starts Show, because the popups read prices, inventory and pictures from there while they lay
 * out. Show makes the popup named by Popup and passes it reply texts through its Event method, in
 * the order its screen needs. The two detail popups are reached by opening their parent and acting
 * on one of its rows. The banner branch instead swaps a stored list for a moment and puts the old
 * one back.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>
/// A desktop look at one popup of the shop and reward screens with sample content, without a server: the
/// sample replies are handed to the popup as the server client would. "Popup" names its template.
/// </summary>
public sealed class ShopPopupsScene : Component
{
    /// <summary>
    /// Selects the branch in Show; a template name without a case there is still made and shown,
    /// but gets no replies.
    /// </summary>
    public string Popup = "PopupShopLite";

    /// <summary>
    /// Covers the price rule of ShopCommon.PriceOf: 1005 has both gem 3 and gold 200 and so costs 3
    /// gems, 1004 falls through to 300 gold, and 1011 to 2 hearts.
    /// </summary>
    public const string SamplePrices = "["
        + "{\"uid\":1001,\"buy_gem\":5,\"buy_gold\":0,\"buy_heart\":0,\"sell_gem\":0,\"sell_gold\":50,\"sell_heart\":0,\"is_buy\":true,\"is_sell\":true},"
        + "{\"uid\":1004,\"buy_gem\":0,\"buy_gold\":300,\"buy_heart\":0,\"sell_gem\":0,\"sell_gold\":30,\"sell_heart\":0,\"is_buy\":true,\"is_sell\":true},"
        + "{\"uid\":1005,\"buy_gem\":3,\"buy_gold\":200,\"buy_heart\":0,\"sell_gem\":1,\"sell_gold\":10,\"sell_heart\":0,\"is_buy\":true,\"is_sell\":true},"
        + "{\"uid\":1009,\"buy_gem\":25,\"buy_gold\":0,\"buy_heart\":0,\"sell_gem\":0,\"sell_gold\":0,\"sell_heart\":0,\"is_buy\":true,\"is_sell\":false},"
        + "{\"uid\":1011,\"buy_gem\":0,\"buy_gold\":0,\"buy_heart\":2,\"sell_gem\":0,\"sell_gold\":0,\"sell_heart\":0,\"is_buy\":true,\"is_sell\":false}]";
    /// <summary>
    /// Item 1007 is held but has no price record above, so the shop makes no row for it.
    /// </summary>
    public const string SampleInventory = "{\"max\":20,\"item_list\":[{\"id\":1001,\"count\":3},{\"id\":1005,\"count\":5},{\"id\":1004,\"count\":1},{\"id\":1009,\"count\":2},{\"id\":1011,\"count\":1},{\"id\":1007,\"count\":4}]}";
    /// <summary>
    /// These are lookup keys, not addresses: a package's img_url must equal the key its texture is
    /// stored under, or ImageLoad turns to a web request.
    /// </summary>
    public const string PackagePicture = "sample:package", BannerPicture = "sample:banner";

    private static string Packages => "[" + PackageJson("pk_start", "시작 패키지", 30, "2027-03-09[12]", 120, ",1001:3,1005:2,1004:1,gold:500,")
        + "," + PackageJson("pk_box", "상자 꾸러미", 15, "2027-04-30[23]", 80, "1007:2,1008:1") + "]";

    /// <summary>
    /// The end must match "yyyy-MM-dd[HH]" exactly, as in "2027-03-09[12]", whose label gets month
    /// 03 and day 09. A bad date or a missing name, date_limite or cost_per throws in
    /// SetLayout_pakage, which logs it and drops the packages that follow.
    /// </summary>
    private static string PackageJson(string pid, string name, int per, string end, int gem, string data) => new JsonObject
    {
        ["pid"] = pid, ["name"] = name, ["desc"] = "모험을 시작하는 분께 꼭 필요한 아이템을 모았어요", ["cost_per"] = per, ["date_limite"] = end,
        ["buy_gem"] = gem, ["buy_gold"] = 0, ["buy_heart"] = 0, ["img_url"] = PackagePicture, ["info_url"] = "https://tressvane.example/package", ["data"] = data,
    }.ToJsonString();

    protected override void Start()
    {
        G.Init();
        var net = Net_ST.I;
        net.INVEN_GEM = 120;
        net.JSON_INVEN_NOW = JsonNode.Parse(SampleInventory);
        var prices = new Dictionary<int, JsonNode>();
        // Keyed by uid as the shop layout expects; a repeated uid would keep its last record.
        foreach (var p in JsonNode.Parse(SamplePrices)!.AsArray()) prices[ShopCommon.Int(p!["uid"])] = p;
        net.DIC_JSON_PRICE_DB = prices;
        var picture = Assets.LoadTexture("Texture/main_title", warn: false);
        // With the texture already in eventImage, ImageLoad takes it from there and returns before
        // any download.
        if (picture != null) net.eventImage.TryAdd(PackagePicture, picture);
        STD.I.m_textPOINT = 150;  // shown only: the player's saved points stay as they are
        StartTask(Show());
    }

    /// <summary>
    /// Returns null when the template can't be loaded, which ends Show early. The popup hangs under
    /// this scene's object, where the later search for the inventory detail popup finds it.
    /// </summary>
    private SceneObject? Make(string template)
    {
        var t = Templates.Load(STM.TemplateFolder + template);
        if (t == null) return null;
        var obj = t.Instantiate();
        obj.SetParent(SceneObject, false);
        obj.SetActive(true);
        return obj;
    }

    private static MSG_paser Reply(string text) => new(text);

    private IEnumerator Show()
    {
        // A detail popup needs a row of its parent, so the parent is made here and Popup is
        // checked again further down.
        string name = Popup == "PopupShopDetail" ? "PopupShopLite" : Popup == "PopupInvenDetail" ? "PopupInven" : Popup;
        if (Popup == "PopupBannerBig")
        {
            // Without a server the popup shows the list last stored: the sample list stands there.
            CacheBannerPicture();
            string key = Net_ST.PublicValueKey("ge_pu||" + ScriptPopupBannerBig.ListName);
            // The player's stored list is kept here and written back one frame after the popup is
            // made; leaving between the two writes would keep the sample list in storage.
            string kept = Net_ST.LOADTEXT(key, "");
            // After the list name comes the count, 2, then a title, picture and link for each
            // entry. Only the first picture is put in the cache.
            Net_ST.SAVETEXT(key, "event_urls|2|봄맞이 달리기 대회|" + BannerPicture + "|https://tressvane.example/event|여름 이벤트|" + BannerPicture + "2|https://tressvane.example/summer");
            Make(name);
            yield return null;
            Net_ST.SAVETEXT(key, kept);
            yield break;
        }
        var obj = Make(name);
        if (obj == null) yield break;
        yield return null;
        yield return null;
        switch (name)
        {
            case "PopupShopLite":
            {
                var shop = obj.GetComponent<ScriptPopupShopLite>()!;
                // In ShopPopupCore.Event the first token must be "db" for the next one to be
                // parsed as the package array; any other opens the error dialog.
                shop.Event(MSG_TYPE.PAKAGE_DB, Reply("db|" + Net_ST.CPC(Packages)));
                shop.Event(MSG_TYPE.INVEN_NOW, Reply("ok"));
                if (Popup == "PopupShopDetail")
                {
                    while (shop.m_UI_SATATE != POPUP_STATE.READY_TOUCH || shop.m_dic_Package.Count == 0) yield return null;
                    // The wait above matters twice: ShopDetail_Pakage returns without a popup
                    // while the shop isn't ready, and First throws on an empty dictionary.
                    shop.ShopDetail_Pakage(shop.m_dic_Package.Keys.First());
                }
                break;
            }
            case "PopupShop":
            {
                var shop = obj.GetComponent<ScriptPopupShop>()!;
                while (shop.m_UI_SATATE == POPUP_STATE.CREATED) yield return null;
                shop.Event(MSG_TYPE.INVEN_NOW, Reply("ok"));
                // The sample items are of no "normal" type: they stand on the second tab.
                var tab = shop.SceneObject.FindDeep("Tab 1")?.GetComponent<UiToggle>();
                if (tab != null) tab.value = true;
                break;
            }
            case "PopupInven":
            {
                var inven = obj.GetComponent<ScriptPopupInven>()!;
                inven.Event(MSG_TYPE.INVEN_NOW, Reply("ok"));
                if (Popup == "PopupInvenDetail")
                {
                    while (inven.m_UI_SATATE != POPUP_STATE.READY_TOUCH) yield return null;
                    // Takes the second row, so the sample inventory must yield at least two.
                    inven.ItemDetail(inven.m_dic_Items.Keys.Skip(1).First());
                    yield return null;
                    var detail = SceneObject.GetComponentInChildren<ScriptPopupInvenDetail>();
                    if (detail != null)
                    {
                        detail.Click_Sell();
                        if (detail.m_control_slider != null) detail.m_control_slider.value = 0.5f;
                    }
                }
                break;
            }
            case "PopupGacha":
            {
                var gacha = obj.GetComponent<ScriptPopupGacha>()!;
                gacha.Init("동영상 뽑기 (바꿔줄것)", "normal");
                // The count 4 is followed by four pairs of prize text and number, the numbers
                // adding up to 100. One prize may name several items, as "1005:3,gold:100" does.
                gacha.Event(MSG_TYPE.GACHA_MSG, Reply("4|1001:2|40|1005:3,gold:100|30|1009:1|20|1011:1|10"));
                gacha.ShowTable();
                break;
            }
            case "PopupGachaDetail":
            {
                var detail = obj.GetComponent<ScriptPopupGachaDetail>()!;
                detail.Init("동영상 뽑기 (바꿔줄것) 뽑기 결과", "큰 상자 x1");
                while (detail.m_UI_SATATE != ScriptPopupGachaDetail.UI_STATE.SHOW_LOOP_ANI) yield return null;
                yield return new WaitForUnscaledSeconds(0.3f);
                detail.Button_Open();
                break;
            }
            case "PopupAttendance":
            {
                var board = obj.GetComponent<ScriptPopupAttendance>()!;
                // The 7 must match the number of key and reward pairs, Lo0 to Lo6.
                board.Event(MSG_TYPE.PUBLIC_VALUE, Reply("login_goods|7|Lo0|gold:100|Lo1|1001:1|Lo2|gem:5|Lo3|1005:2|Lo4|1004:1|Lo5|1007:1|Lo6|1011:1"));
                board.Event(MSG_TYPE.VALUE_GET, Reply("3"));
                break;
            }
            case "PopupCoupon":
            {
                var input = obj.GetComponent<ScriptPopupCoupon>()!.m_textbox_coupon_id?.GetComponent<UiInput>();
                if (input != null) input.value = "SPRING-2027-RUN";
                break;
            }
        }
    }

    /// <summary>The banner's sample picture goes into the picture cache, where the banner popup finds it without a download.</summary>
    private static void CacheBannerPicture()
    {
        var bytes = Assets.LoadBytes("Texture/main_title.png", warn: false);
        var root = PathHelper.persistentDataPath;
        if (bytes == null || root == null) return;
        var dir = Path.Combine(root, STM.BannerFolder);
        Directory.CreateDirectory(dir);
        // Overwrites the file of an earlier run, so the scene can be started repeatedly.
        File.WriteAllBytes(Path.Combine(dir, STM.CacheFileName(BannerPicture)), bytes);
    }
}
