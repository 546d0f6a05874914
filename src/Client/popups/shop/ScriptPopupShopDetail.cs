using System.Globalization;
using System.Text.Json.Nodes;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>
/// One package of the package table: its name, description, discount, list and sale price, and a row per item it
/// holds. Its buy button buys the whole package after a yes/no question; a purchase that is pending sends no second.
/// The wallet and inventory of the answer are kept by the client's cache, so closing this popup loses nothing.
/// </summary>
public sealed class ScriptPopupShopDetail : ScriptPopupWindow, NetEventReceiver
{
    public SceneObject? m_popup_inven;
    public UiLabel? m_label_name, m_label_desc, m_label_per, m_label_price_del, m_label_price;
    public SceneObject? m_item_panel, m_item_table;
    public Template? m_row_item;
    public JsonNode? JSON_PAKAGE_DB;
    public Dictionary<int, JsonNode>? DIC_JSON_PRICE_DB;
    public readonly Dictionary<string, string> m_dicAttach = new();
    public readonly Dictionary<SceneObject, JsonNode> m_dic_Items = new();
    public bool m_tableRepaint;
    public readonly PendingRequest m_buyPending = new();

    protected override string CloseLogText => "상점상세 닫기 요청";

    public void InvenDetail_Init(SceneObject? parent, JsonNode record, Dictionary<int, JsonNode> prices)
    {
        m_popup_inven = parent;
        JSON_PAKAGE_DB = record;
        DIC_JSON_PRICE_DB = prices;
        try
        {
            PopupTweens.SetText(m_label_name?.SceneObject, ShopCommon.Text(record, "name"));
            PopupTweens.SetText(m_label_desc?.SceneObject, ShopCommon.Text(record, "desc"));
            int per = ShopCommon.RequiredInt(record, "cost_per");
            PopupTweens.SetText(m_label_per?.SceneObject, ShopCommon.N(per) + "%");
            WritePrices(record, per);
            string data = ShopCommon.Text(record, "data").Trim(',');
            foreach (var piece in data.Split(','))
            {
                if (piece.Length == 0) continue;
                try { AttachPiece(piece.Trim()); }
                catch (Exception e) when (e is FormatException or KeyNotFoundException or IndexOutOfRangeException or InvalidOperationException or OverflowException)
                {
                    Log.Error("InvenDetail_Init 에러 :" + e.Message);
                }
            }
            m_tableRepaint = true;
        }
        catch (KeyNotFoundException e)
        {
            Log.Error("InvenDetail_Init 에러:" + e.Message);
            Destroy(SceneObject);
        }
    }

    /// <summary>
    /// The price by the shop's rule, and above it, struck through, the list price the discount was taken from
    /// (the price grown back by the discount); no list price without a discount.
    /// </summary>
    private void WritePrices(JsonNode record, int per)
    {
        var price = ShopCommon.PriceOf(record);
        string shown = price is { } p ? ShopCommon.N(p.Amount) : "";
        PopupTweens.SetText(m_label_price?.SceneObject, shown);
        string listed = price is { } q && per is > 0 and < 100 ? ShopCommon.N((int)Math.Round(q.Amount * 100.0 / (100 - per))) : "";
        PopupTweens.SetText(m_label_price_del?.SceneObject, listed.Length > 0 ? "[s]" + listed : "");
    }

    private void AttachPiece(string piece)
    {
        var parts = piece.Split(':');
        if (parts.Length < 2) throw new FormatException("no count in '" + piece + "'");
        string idText = parts[0], count = parts[1];
        int id = int.Parse(idText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        int itemRow = ShopCommon.ItemRow(idText);
        if (itemRow < 0) { Log.Error(ShopCommon.MismatchLog("Design_AttachSlot", idText)); return; }
        if (DIC_JSON_PRICE_DB == null || !DIC_JSON_PRICE_DB.TryGetValue(id, out var priceRecord)) throw new KeyNotFoundException("no price record of " + idText);
        if (ShopCommon.PriceOf(priceRecord) is not { } price) return;
        if (!m_dicAttach.TryAdd(idText, count)) return;
        if (m_row_item == null || m_item_table == null) return;
        string name = ShopCommon.ItemText(TABLE_ITEM_X.NAME_ID, itemRow);
        var row = ShopCommon.MakeRow(m_row_item.Instantiate(), m_item_table, name);
        row.Find("Button_낱개구입")?.SetActive(ShopCommon.Bool(priceRecord["is_buy"]));
        ShopCommon.SetIcon(row.Find("Sprite_아이콘"), itemRow);
        ShopCommon.SetLabel(row, "Sprite_정보백판/Label_아이템이름", name);
        var box = row.Find("Sprite_금액백판");
        ShopCommon.SetIcon(box?.Find("Sprite_아이콘"), (int)price.Currency);
        ShopCommon.SetLabel(box, "Label_금액", ShopCommon.N(price.Amount));
        // The count the package holds of the item, beside its icon.
        ShopCommon.SetLabel(row, "Label_개수", "x" + count);
        m_dic_Items[row] = priceRecord;
        row.SetActive(true);
    }

    protected override void Update()
    {
        if (m_tableRepaint)
        {
            m_tableRepaint = false;
            ShopCommon.Relayout(m_item_table, m_item_panel);
        }
        base.Update();
    }

    public void Click_Buy()
    {
        if (JSON_PAKAGE_DB == null) return;
        STM.PopupYesNo(this, Transform, "패키지 상품 구매", (JSON_PAKAGE_DB["name"]?.ToString() ?? "") + " 상품을\n구매 하시겠습니까?", nameof(CallBack), "ok_패키지구매", null, null);
    }

    public void Click_Link() => ShopCommon.OpenServerLink(JSON_PAKAGE_DB?["info_url"]?.ToString());

    public void CallBack(string? tag)
    {
        Log.Info("CallBack: " + tag);
        switch (tag)
        {
            case "ok_패키지구매":
                if (m_buyPending.IsPending || JSON_PAKAGE_DB?["pid"] is not { } pid) return;
                var shop = m_popup_inven;
                // The wallet and inventory of the reply are kept by the client's cache; the shop's rows follow them
                // whether or not this popup is still open when the purchase ends.
                m_buyPending.Start(Net_ST.I.Call_PakageBuy(this, pid is JsonValue v && v.TryGetValue(out string? s) ? s : pid.ToJsonString())
                    .Then(_ => { if (shop != null && shop.IsAlive()) shop.GetComponent<ShopPopupCore>()?.SetLayout(); }));
                break;
            case "ok_구매성공":
                Close();
                break;
        }
    }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        if (MsgKinds.IsReport(_msg_type)) return;
        bool bought = m_buyPending.Answered(_msg_type, MSG_TYPE.PAKAGE_BUY, this, _msg);
        m_UI_SATATE = POPUP_STATE.READY_TOUCH;
        if (!bought) return;
        if (_msg?.NextToken() != "buy") Log.Error("패키지 구매 응답 오류: " + _msg);
        string word = _msg?.NextToken() ?? "";
        switch (word)
        {
            case "ok":
                STM.PopupOk(this, Transform, "아이템 구매 완료", "패키지 상품을 구매하였습니다.", nameof(CallBack), "ok_구매성공");
                break;
            case "fail":
                STM.PopupOk(this, Transform, "아이템 구입 실패", word + ShopPopupCore.BuyFailSuffix, nameof(CallBack), "ok_구입실패");
                break;
        }
    }
}
