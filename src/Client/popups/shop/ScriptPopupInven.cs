/*
 * Shows the player's inventory as a capacity gauge and clickable slots, drawn from the inventory
 * cached on Net_ST.I. When the opening ends, Update calls LoadInven, and the server's answers come
 * back through Event. A good INVEN_NOW reply runs SetLayout, which rebuilds the slots through
 * Design_AttachSlot and leaves the table's relayout to the next Update. Clicking a slot runs
 * ItemDetail, whose popup calls SetLayout here again after a sale.
 */
using System.Text.Json.Nodes;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>What the player holds: a capacity gauge (entries out of places) and one slot per inventory entry.</summary>
public sealed class ScriptPopupInven : ScriptPopupWindow, NetEventReceiver
{
    public SceneObject? m_item_panel, m_item_table;
    public Template? m_row_item;
    public SceneObject? m_gage_space;
    public Template? m_ItemDetail;
    public UiToggle? m_initTab;
    public UiLabel? m_Label_Gem, m_Label_Gold, m_Label_Heart, m_Label_Heart_Sec;
    /// <summary>
    /// Maps each slot on show to its inventory entry; SetLayout clears and refills it, so a slot
    /// from an earlier layout is no longer found here.
    /// </summary>
    public readonly Dictionary<SceneObject, JsonNode> m_dic_Items = new();
    public bool m_tableRepaint;
    /// <summary>The note over the empty slots while there is no link to bring the inventory.</summary>
    public SceneObject? m_label_offline;
    /// <summary>
    /// Set by the first SetLayout call and not reset afterwards, which keeps the offline note
    /// hidden from then on.
    /// </summary>
    private bool _laidOut;

    protected override string CloseLogText => "인벤 닫기 요청";

    protected override void Awake()
    {
        if (m_initTab != null) m_initTab.startsActive = true;
    }

    protected override void Update()
    {
        if (m_tableRepaint)
        {
            m_tableRepaint = false;
            ShopCommon.Relayout(m_item_table, m_item_panel);
        }
        // Read before base.Update, which can move the state on, so the requests go out once, on
        // the frame the popup becomes ready.
        bool wasCreated = m_UI_SATATE == POPUP_STATE.CREATED;
        base.Update();
        if (wasCreated && IsReady) LoadInven();
        ShowOffline(m_label_offline, _laidOut);
    }

    public void LoadInven()
    {
        Net_ST.I.Call_InvenDB(this);
        Net_ST.I.Call_InvenNow(this);
    }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        switch (_msg_type)
        {
            case MSG_TYPE.INVEN_NOW:
                // A missing message counts as a failure too. The reply is only checked for "ok"
                // here; SetLayout takes the data from the cache.
                if (_msg?.NextToken() != "ok") { InvenError(); return; }
                SetLayout(0);
                m_UI_SATATE = POPUP_STATE.READY_TOUCH;
                return;
            case MSG_TYPE.INVEN_DB:
                if (_msg?.NextToken() != "ok") InvenError();
                return;
            default:
                STM.Default_Event(this, Transform, _msg_type, _msg);
                m_UI_SATATE = POPUP_STATE.READY_TOUCH;
                return;
        }
    }

    private void InvenError()
        => STM.PopupOk(this, Transform, "인벤 정보 오류", "인벤토리 정보 수신을 \r\n 실패했습니다.", nameof(CallBack), "ok_인벤실패");

    public void CallBack(string? tag)
    {
        Log.Info("CallBack: " + tag);
        // Close acts only while the popup is ready, so a tag arriving in another state closes
        // nothing.
        if (tag == "ok_인벤실패") Close();
    }

    /// <summary>The gauge's bar width: entries × full width ÷ places; an empty bar when there are no places.</summary>
    public static int GaugeWidth(int entries, int fullWidth, int places)
        => places <= 0 ? 0 : (int)((long)entries * fullWidth / places);

    public void SetLayout(int tab)
    {
        m_tableRepaint = true;
        _laidOut = true;
        // Hiding the slot first takes it off the screen regardless of when Destroy takes effect.
        foreach (var slot in m_dic_Items.Keys) { slot.SetActive(false); Destroy(slot); }
        m_dic_Items.Clear();
        try
        {
            var inv = Net_ST.I.JSON_INVEN_NOW ?? throw new InvalidOperationException("no inventory yet");
            int max = inv["max"] != null ? ShopCommon.Int(inv["max"]) : throw new KeyNotFoundException("no \"max\"");
            var list = inv["item_list"] as JsonArray ?? throw new KeyNotFoundException("no \"item_list\"");
            // The full width comes from the gauge's frame, not from the bar, because the bar's own
            // width is overwritten below and would distort the next calculation.
            int w = m_gage_space?.GetComponent<UiWidget>()?.width ?? 0;
            var bar = m_gage_space?.Find("sprite_공간_게이지")?.GetComponent<UiWidget>();
            // With 30 entries, a width of 200 and 40 places the bar is 6000 / 40 = 150 wide;
            // fractions are dropped.
            if (bar != null) bar.width = GaugeWidth(list.Count, w, max);
            ShopCommon.SetLabel(m_gage_space, "label_공간_수치", ShopCommon.N(list.Count) + "/" + ShopCommon.N(max));
            foreach (var entry in list)
            {
                // Null entries and those without a slot are skipped, yet they still count in the
                // gauge, which uses list.Count.
                if (entry == null) continue;
                var slot = Design_AttachSlot(entry);
                if (slot == null) continue;
                m_dic_Items[slot] = entry;
                slot.SetActive(true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // The old slots are already gone by now; slots attached before the exception stay on
            // show.
            Log.Error("SetLayout 에러:" + e.Message);
        }
    }

    /// <summary>
    /// Builds one hidden slot, which SetLayout registers and then shows. Returns null when the item
    /// table has no row for the id, or when the template or table is not set.
    /// </summary>
    public SceneObject? Design_AttachSlot(JsonNode entry)
    {
        string id = ShopCommon.N(ShopCommon.Int(entry["id"]));
        int itemRow = ShopCommon.ItemRow(id);
        if (itemRow < 0) { Log.Error(ShopCommon.MismatchLog("Design_AttachSlot", id)); return null; }
        if (m_row_item == null || m_item_table == null) return null;
        var slot = ShopCommon.MakeRow(m_row_item.Instantiate(), m_item_table, ShopCommon.ItemText(TABLE_ITEM_X.NAME_ID, itemRow));
        slot.SetActive(false);
        ShopCommon.SetLabel(slot, "Label_갯수", entry["count"]?.ToJsonString() ?? "");
        ShopCommon.SetIcon(slot.Find("Sprite_아이콘"), itemRow);
        var me = slot;
        PopupTweens.ClickList(slot)?.Add(new EventDelegate(() => ItemDetail(me)));
        return slot;
    }

    public void ItemDetail(SceneObject slot)
    {
        var prices = Net_ST.I.DIC_JSON_PRICE_DB;
        // Clicks are ignored until the popup is ready and the price table has arrived, and for
        // slots that a newer layout has replaced.
        if (!IsReady || prices == null || !m_dic_Items.TryGetValue(slot, out var entry)) return;
        int id = ShopCommon.Int(entry["id"]);
        // Counted from all the entries on show by id, not read from the clicked entry alone; the
        // result becomes the upper limit of the sale.
        int held = ShopCommon.HeldCount(m_dic_Items.Values, id);
        // An item the price table does not list (a box, most often) still opens, to be looked at: with no
        // record there is nothing to sell, so the sale is not offered.
        var record = prices.TryGetValue(id, out var r) ? r : new JsonObject();
        var popup = ShopCommon.MakeChildPopup(m_ItemDetail, this);
        // Passing this popup's SceneObject lets the detail popup find it again and refresh the
        // slots once a sale is answered.
        popup?.GetComponent<ScriptPopupInvenDetail>()?.InvenDetail_Init(SceneObject, id, held, record);
    }

    public void Link_Label(UiLabel? gem, UiLabel? gold, UiLabel? heart, UiLabel? heartSec)
    {
        m_Label_Gem = gem; m_Label_Gold = gold; m_Label_Heart = heart; m_Label_Heart_Sec = heartSec;
        Log.Info("Link:" + gem + ":" + gold + ":" + heart + ":" + heartSec);
    }

    public void Test() => SetLayout(0);
}
