using System.Text.Json.Nodes;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>
/// One item of the inventory: name, description, icon and number held, and the sale of a chosen number of it
/// for the price table's sale prices. While a sale is pending the sell button sends nothing more.
/// </summary>
public sealed class ScriptPopupInvenDetail : ScriptPopupWindow<ScriptPopupInvenDetail.UI_STATE>, NetEventReceiver
{
    public enum UI_STATE { CREATED = 0, OPEN_ANI = 1, READY_TOUCH = 2, CALL_INVEN_USE = 3, CALL_INVEN_SELL = 4, CLOSE_ANI = 5, CLOSED = 6 }

    public SceneObject? m_popup_inven;
    public UiLabel? m_label_name, m_label_desc, m_label_count;
    public UiSprite? m_sprite_icon;
    public UiLabel? m_label_sell_count;
    public SceneObject? m_sell_gem, m_sell_gold, m_sell_heart;
    public SceneObject? m_group_base, m_group_control;
    public UiSlider? m_control_slider;
    public SceneObject? m_button_use, m_button_sell;
    public int m_item_id;
    public int m_item_max = 1;
    public int m_sell_count = 1;
    public JsonNode? JSON_ITEM_PRICE;
    private readonly PendingRequest _sale = new();

    public ScriptPopupInvenDetail() : base(UI_STATE.CREATED, UI_STATE.READY_TOUCH, UI_STATE.CLOSE_ANI, UI_STATE.CLOSED) { }

    protected override string CloseLogText => "인벤상세 닫기 요청";

    private int ControlsHeight => m_group_control?.GetComponent<UiWidget>()?.height ?? 0;

    public void InvenDetail_Init(SceneObject? parent, int id, int held, JsonNode record)
    {
        m_popup_inven = parent;
        JSON_ITEM_PRICE = record;
        m_item_id = id;
        m_item_max = held;
        if (m_control_slider != null) m_control_slider.numberOfSteps = Math.Max(1, held);
        try
        {
            // With nothing held there is nothing to sell: the sale is not offered.
            m_button_sell?.SetActive(held >= 1 && ShopCommon.Bool(record["is_sell"]));
            m_group_control?.SetActive(false);
            Grow(-ControlsHeight);
            int row = ShopCommon.ItemRow(ShopCommon.N(id));
            if (row < 0)
            {
                Log.Error(ShopCommon.MismatchLog("InvenDetail_Init", ShopCommon.N(id)));
                Destroy(SceneObject);
                return;
            }
            PopupTweens.SetText(m_label_name?.SceneObject, ShopCommon.ItemText(TABLE_ITEM_X.NAME_ID, row));
            PopupTweens.SetText(m_label_desc?.SceneObject, ShopCommon.ItemText(TABLE_ITEM_X.DESCRIPTION_ID, row));
            PopupTweens.SetText(m_label_count?.SceneObject, ShopCommon.N(held));
            ShopCommon.SetIcon(m_sprite_icon?.SceneObject, row);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Error("InvenDetail_Init 에러:" + e.Message);
            Destroy(SceneObject);
        }
    }

    private void Grow(int by)
    {
        var bg = m_group_base?.GetComponent<UiWidget>();
        if (bg != null) bg.height += by;
    }

    protected override void Start()
    {
        base.Start();
        if (m_control_slider != null) m_control_slider.value = 0;
        Change_SellCount();
    }

    /// <summary>
    /// The number to sell for a slider value: value × (held − 1) + 1, an exact half to the even neighbour, always
    /// from 1 to held; 0 when nothing is held.
    /// </summary>
    public static int SellCountFor(float value, int held)
    {
        if (held < 1) return 0;
        float v = value * (held - 1) + 1;
        return (int)Math.Clamp(MathF.Round(v, MidpointRounding.ToEven), 1, held);
    }

    public void Change_SellCount()
    {
        if (JSON_ITEM_PRICE == null) return;
        m_sell_count = SellCountFor(m_control_slider?.value ?? 0, m_item_max);
        PopupTweens.SetText(m_label_sell_count?.SceneObject, ShopCommon.N(m_sell_count));
        SalePrice(m_sell_gem, "sell_gem");
        SalePrice(m_sell_gold, "sell_gold");
        SalePrice(m_sell_heart, "sell_heart");
    }

    private void SalePrice(SceneObject? group, string key)
    {
        if (group == null) return;
        int p = ShopCommon.Int(JSON_ITEM_PRICE![key]);
        group.SetActive(p != 0);
        if (p != 0) ShopCommon.SetLabel(group, "Label_금액", ShopCommon.N(p * m_sell_count));
        else if (group.GetComponent<UiWidget>() is { } w) w.width = 0;
    }

    /// <summary>One slider step down or up; with one piece held there is no step to take.</summary>
    public void Click_Left() => StepSlider(-1);
    public void Click_Right() => StepSlider(1);

    private void StepSlider(int direction)
    {
        if (m_control_slider == null || m_item_max <= 1) return;
        m_control_slider.value += direction / (float)(m_item_max - 1);
    }

    public const string UseTitle = "아이템 사용 불가", UseText = "가방에서는 아이템을 사용할 수 없습니다.";

    /// <summary>Items are not used from the bag: the button says so instead of doing nothing.</summary>
    public void Click_Use() => STM.PopupOk(this, Transform, UseTitle, UseText, null, null);

    public void Click_Sell()
    {
        if (m_group_control != null && !m_group_control.ActiveSelf)
        {
            m_button_use?.SetActive(false);
            m_group_control.SetActive(true);
            Grow(ControlsHeight);
            return;
        }
        if (_sale.IsPending || m_sell_count < 1 || m_sell_count > m_item_max) return;
        m_UI_SATATE = UI_STATE.CALL_INVEN_SELL;
        var inven = m_popup_inven;
        // The inventory follows the server's answer (or its read-back) even when this popup is closed meanwhile.
        _sale.Start(Net_ST.I.Call_InvenSell(this, ShopCommon.N(m_item_id) + ":" + ShopCommon.N(m_sell_count))
            .Then(_ => { if (inven != null && inven.IsAlive()) inven.GetComponent<ScriptPopupInven>()?.SetLayout(0); }));
    }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        if (MsgKinds.IsReport(_msg_type)) return;
        if (_msg_type == MSG_TYPE.REQUEST_UNKNOWN && _sale.IsMine)
        {
            // The sale's reply was lost: the inventory shows what the server holds, with the notice over it.
            var inven = m_popup_inven?.GetComponent<ScriptPopupInven>();
            if (inven != null) STM.Default_Event(inven, inven.Transform, _msg_type, _msg);
            m_UI_SATATE = UI_STATE.READY_TOUCH;
            Close();
            return;
        }
        bool sold = _sale.Answered(_msg_type, MSG_TYPE.INVEN_SELL, this, _msg);
        m_UI_SATATE = UI_STATE.READY_TOUCH;
        if (!sold) return;
        switch (_msg?.NextToken())
        {
            case "ok":
                Close();
                break;
            case "fail":
                STM.PopupOk(this, Transform, "아이템 판매 실패", "판매할 아이템의 수량이 부족합니다.", nameof(CallBack), "ok_판매실패");
                break;
        }
    }

    public void CallBack(string? tag)
    {
        Log.Info("CallBack: " + tag);
        if (tag == "ok_삭제") Close();
    }
}
