using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>
/// What the lobby shop and the full shop share: item rows from the price table with the owned counts, package
/// rows from the package table with their pictures, the item purchase behind a yes/no dialog, the package
/// detail popup, and the replies of those requests. A purchase sent and not yet answered blocks another.
/// </summary>
public abstract class ShopPopupCore : ScriptPopupWindow, NetEventReceiver
{
    public const string SaleEndSuffix = "까지\r\n한정 판매 !!";
    /// <summary>A package's last day of sale, "MM" and "dd" standing for its month and day, as the lang table has it.</summary>
    public const string SaleEndText = "MM월 dd일 " + SaleEndSuffix;
    public const string BuyFailSuffix = "로 아이템 구입을 \r\n 실패했습니다.";

    /// <summary>The sale-end label of a package in the player's language.</summary>
    public static string SaleEnd(DateTime end)
        => STM.Trans(SaleEndText).Replace("MM", end.ToString("MM", CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("dd", end.ToString("dd", CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public Template? m_ShopDetail_Pakage;
    public SceneObject? m_Buy_Target;
    public readonly Dictionary<SceneObject, JsonNode> m_dic_Items = new();
    public readonly Dictionary<SceneObject, JsonNode> m_dic_Package = new();
    public bool m_tableRepaint;
    public Dictionary<string, JsonNode>? DIC_JSON_PAKAGE_DB;

    /// <summary>The item purchase sent and not yet answered (a second confirmation then sends nothing).</summary>
    public readonly PendingRequest m_buyPending = new();
    public bool BuyPending => m_buyPending.IsPending;

    protected Net_ST Net => Net_ST.I;

    /// <summary>The tables that are laid out again when a row changed, each with its scroll view.</summary>
    protected abstract IEnumerable<(SceneObject? table, SceneObject? panel)> Tables { get; }

    /// <summary>The row template and table of an item of that item-table type, or none to leave it out.</summary>
    protected abstract (Template? row, SceneObject? table) ItemPlace(int itemRow);

    protected abstract (Template? row, SceneObject? table) PackagePlace { get; }

    /// <summary>Whether a price record's "is_buy" decides if the item is offered.</summary>
    protected abstract bool HonoursIsBuy { get; }

    /// <summary>Where a bought item's icon flies to, asked when the purchase is answered.</summary>
    protected abstract Vector3 FlyTarget { get; }

    protected override void Update()
    {
        if (m_tableRepaint)
        {
            m_tableRepaint = false;
            foreach (var (table, panel) in Tables) ShopCommon.Relayout(table, panel);
        }
        base.Update();
    }

    protected void LoadInven()
    {
        Net.Call_InvenDB(this);
        Net.Call_InvenNow(this);
    }

    protected void RequestPackages()
    {
        DIC_JSON_PAKAGE_DB = new Dictionary<string, JsonNode>();
        Net.Call_PakageDB(this);
    }

    // ---- rows ----

    public void SetLayout()
    {
        m_tableRepaint = true;
        ClearRows(m_dic_Items);
        try
        {
            var prices = Net.DIC_JSON_PRICE_DB ?? throw new InvalidOperationException("no price table yet");
            foreach (var (uid, record) in prices)
            {
                string id = ShopCommon.N(uid);
                int itemRow = ShopCommon.ItemRow(id);
                if (HonoursIsBuy && !ShopCommon.Bool(record["is_buy"])) continue;
                if (itemRow < 0) { Log.Error(ShopCommon.MismatchLog("Design_AttachSlot", id)); continue; }
                if (ShopCommon.PriceOf(record) is not { } price) continue;
                var (template, table) = ItemPlace(itemRow);
                if (template == null || table == null) continue;
                string name = ShopCommon.ItemText(TABLE_ITEM_X.NAME_ID, itemRow);
                var row = ShopCommon.MakeRow(template.Instantiate(), table, name);
                int owned = ShopCommon.OwnedCount(Net.JSON_INVEN_NOW, uid);
                var badge = row.Find("Sprite_보유백판");
                badge?.SetActive(owned > 0);
                ShopCommon.SetLabel(badge, "Label_개수", ShopCommon.N(owned));
                ShopCommon.SetIcon(row.Find("Sprite_아이콘"), itemRow);
                ShopCommon.SetLabel(row, "Sprite_정보백판/Label_아이템이름", name);
                FillPrice(row, price);
                var buy = row;
                PopupTweens.ClickList(row.Find("Button_구입") ?? row)?.Add(new EventDelegate(() => ShopDetail(buy)));
                m_dic_Items[row] = record;
                row.SetActive(true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or JsonException)
        {
            Log.Error("SetLayout 에러:" + e.Message);
        }
    }

    public void SetLayout_pakage()
    {
        m_tableRepaint = true;
        ClearRows(m_dic_Package);
        try
        {
            var (template, table) = PackagePlace;
            if (template == null || table == null || DIC_JSON_PAKAGE_DB == null) return;
            foreach (var (pid, record) in DIC_JSON_PAKAGE_DB)
            {
                if (ShopCommon.PriceOf(record) is not { } price) continue;
                var row = ShopCommon.MakeRow(template.Instantiate(), table, pid);
                // The row is entered at once, so a failure below still leaves it to the next layout to remove.
                m_dic_Package[row] = record;
                var end = DateTime.ParseExact(ShopCommon.Text(record, "date_limite"), "yyyy-MM-dd[HH]", CultureInfo.InvariantCulture);
                ShopCommon.SetLabel(row, "Sprite_정보백판/Label_상품이름", ShopCommon.Text(record, "name"));
                ShopCommon.SetLabel(row, "Sprite_정보백판/Label_마감날짜", SaleEnd(end));
                ShopCommon.SetLabel(row, "Sprite_할인률/Label_퍼센트", ShopCommon.N(ShopCommon.RequiredInt(record, "cost_per")) + "%");
                FillPrice(row, price);
                var detail = row;
                PopupTweens.ClickList(row.Find("Button_상세") ?? row)?.Add(new EventDelegate(() => ShopDetail_Pakage(detail)));
                StartTask(TextureLoad(row.GetComponentInChildren<UiTexture>(), record["img_url"]?.GetValue<string>()));
                row.SetActive(true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or JsonException)
        {
            Log.Error("SetLayout 에러:" + e.Message);
        }
    }

    private static void FillPrice(SceneObject row, ShopPrice price)
    {
        var box = row.Find("Sprite_금액백판");
        ShopCommon.SetIcon(box?.Find("Sprite_아이콘"), (int)price.Currency);
        ShopCommon.SetLabel(box, "Label_금액", ShopCommon.N(price.Amount));
    }

    private static void ClearRows(Dictionary<SceneObject, JsonNode> rows)
    {
        foreach (var row in rows.Keys)
        {
            row.SetActive(false);
            Destroy(row);
        }
        rows.Clear();
    }

    // ---- package pictures ----

    public IEnumerator TextureLoad(UiTexture? texture, string? url) { yield return StartTask(ImageLoad(texture, url)); }

    public IEnumerator ImageLoad(UiTexture? texture, string? url)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        if (Net.eventImage.TryGetValue(url, out var cached))
        {
            if (texture != null) texture.mainTexture = cached;
            m_tableRepaint = true;
            yield break;
        }
        using var request = WebRequest.Get(url);
        yield return request;
        if (request.Error != null || request.Texture == null) yield break;
        if (texture != null) texture.mainTexture = request.Texture;
        m_tableRepaint = true;
        Net.eventImage.TryAdd(url, request.Texture);
        yield return new WaitForEndOfFrame();
    }

    // ---- buying ----

    public void ShopDetail(SceneObject row)
    {
        if (!IsReady || BuyPending) return;
        m_Buy_Target = row;
        string name = ShopCommon.LabelText(row, "Sprite_정보백판/Label_아이템이름");
        STM.PopupYesNo(this, Transform, "상품 구매", name + " 상품을\n구매 하시겠습니까?", nameof(CallBack), "ok_아이템구입", null, null);
    }

    public void ShopDetail_Pakage(SceneObject row)
    {
        if (!IsReady || Net.DIC_JSON_PRICE_DB == null || !m_dic_Package.TryGetValue(row, out var record)) return;
        var popup = ShopCommon.MakeChildPopup(m_ShopDetail_Pakage, this);
        popup?.GetComponent<ScriptPopupShopDetail>()?.InvenDetail_Init(SceneObject, record, Net.DIC_JSON_PRICE_DB);
    }

    public void CallBack(string? tag)
    {
        Log.Info("CallBack: " + tag);
        if (tag != "ok_아이템구입" || BuyPending) return;
        if (m_Buy_Target == null || !m_dic_Items.TryGetValue(m_Buy_Target, out var record)) return;
        m_buyPending.Start(Net.Call_InvenBuy(this, ShopCommon.N(ShopCommon.Int(record["uid"])) + ":1"));
    }

    public void ToggleChange(UiToggle toggle)
    {
        if (toggle.SceneObject.Name == "Tab 2" && DIC_JSON_PAKAGE_DB == null && toggle.value) RequestPackages();
    }

    // ---- replies ----

    public virtual void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        // The socket's state reports answer no request.
        if (MsgKinds.IsReport(_msg_type)) return;
        bool known = _msg_type is MSG_TYPE.PAKAGE_DB or MSG_TYPE.PAKAGE_BUY or MSG_TYPE.INVEN_DB or MSG_TYPE.INVEN_NOW or MSG_TYPE.INVEN_BUY;
        string first = known ? _msg?.NextToken() ?? "" : "";
        switch (_msg_type)
        {
            case MSG_TYPE.PAKAGE_DB:
                if (first == "db")
                {
                    FillPackages(_msg!.NextToken());
                    SetLayout_pakage();
                }
                else STM.PopupOk(this, Transform, "패키지상품 정보 오류", "패키지 정보 수신을 \r\n 실패했습니다.", nameof(CallBack), "ok_패키지실패");
                break;
            case MSG_TYPE.PAKAGE_BUY:
                break;
            case MSG_TYPE.INVEN_DB or MSG_TYPE.INVEN_NOW:
                if (first != "ok")
                {
                    InvenError();
                    if (!InvenErrorMakesReady) return;
                    break;
                }
                if (_msg_type == MSG_TYPE.INVEN_NOW) SetLayout();
                break;
            case MSG_TYPE.INVEN_BUY:
                m_buyPending.Done();
                if (first == "ok")
                {
                    var record = m_Buy_Target != null && m_dic_Items.TryGetValue(m_Buy_Target, out var r) ? r : null;
                    if (record != null && m_Buy_Target != null)
                        STM.FlyItem(this, m_Buy_Target.Transform.Position, FlyTarget, ShopCommon.N(ShopCommon.Int(record["uid"])), null);
                    SetLayout();
                }
                else STM.PopupOk(this, Transform, "아이템 구입 실패", first + BuyFailSuffix, nameof(CallBack), "ok_구입실패");
                break;
            default:
                // A purchase whose reply was lost: the rows show what the server holds now (the wallet and inventory
                // have been read back), with a notice; nothing is guessed.
                if (_msg_type == MSG_TYPE.REQUEST_UNKNOWN) SetLayout();
                STM.Default_Event(this, Transform, _msg_type, _msg);
                if (!OtherRepliesMakeReady) return;
                break;
        }
        m_UI_SATATE = POPUP_STATE.READY_TOUCH;
    }

    /// <summary>Whether an inventory reply other than "ok" puts the shop back to taking touches, after its dialog.</summary>
    protected virtual bool InvenErrorMakesReady => false;

    /// <summary>Whether a reply this shop does not handle itself puts it back to taking touches.</summary>
    protected virtual bool OtherRepliesMakeReady => false;

    /// <summary>The inventory error dialog; the state stays as it was.</summary>
    protected virtual void InvenError()
        => STM.PopupOk(this, Transform, "인벤 정보 오류", "인벤토리 정보 수신을 \r\n 실패했습니다.", nameof(CallBack), "ok_인벤실패");

    private void FillPackages(string json)
    {
        DIC_JSON_PAKAGE_DB ??= new Dictionary<string, JsonNode>();
        DIC_JSON_PAKAGE_DB.Clear();
        try
        {
            if (JsonNode.Parse(json) is not JsonArray list) return;
            foreach (var p in list)
                if (p?["pid"] is { } pid) DIC_JSON_PAKAGE_DB[pid is JsonValue v && v.TryGetValue(out string? s) ? s : pid.ToJsonString()] = p;
        }
        catch (JsonException e) { Log.Error("SetLayout 에러:" + e.Message); }
    }
}
