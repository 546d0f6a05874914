using System.Globalization;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>
/// The prize table of one gacha kind with each prize's share, and one draw for 100 play points. One draw is in
/// flight at a time; the points come back only when the server refused the draw or never saw it. A draw whose reply
/// was lost is not sent again: the inventory is read back from the server and the points stay spent.
/// </summary>
public sealed class ScriptPopupGacha : ScriptPopupWindow, NetEventReceiver
{
    public const int DrawCost = 100;

    public sealed class GachaListInfo
    {
        public string _ItemText = "";
        public string _Percent = "0";
    }

    public readonly List<GachaListInfo> infoList = new();
    public Template? m_GachaDetail;
    public UiLabel? m_gacha_name;
    public SceneObject? m_percent_button, m_percent_panel, m_item_panel, m_item_table;
    public Template? m_row_item;
    public string m_gacha_type = "";
    /// <summary>The width the title may take in the header.</summary>
    public float m_titleWidth = 370;
    public bool m_tableRepaint;

    /// <summary>The draw sent and not yet ended (answered, read back after a lost reply, or given up).</summary>
    public bool DrawPending => _draw is { IsLive: true };
    private Net_ST.QueueObj? _draw;
    private static readonly ScriptNet s_drawSender = new();

    protected override string CloseLogText => "뽑기 닫기 요청";

    protected override void Awake() => m_percent_panel?.SetActive(false);

    public void Init(string gacha_name, string gacha_type)
    {
        PopupTweens.SetTextFitting(m_gacha_name?.SceneObject, gacha_name, m_titleWidth, m_gacha_name?.fontSize ?? 42);
        m_gacha_type = gacha_type;
        LoadGachaList(gacha_type);
    }

    public void LoadGachaList(string gacha_type) => Net_ST.I.Call_GachaInfo(this, gacha_type);

    public void ShowTable()
    {
        m_percent_button?.SetActive(false);
        m_percent_panel?.SetActive(true);
        Transform.LocalPosition += new System.Numerics.Vector3(0, 240, 0);
    }

    public void CallBack(string? type) => Log.Info("CallBack: " + type);

    protected override void Update()
    {
        if (m_tableRepaint)
        {
            m_tableRepaint = false;
            ShopCommon.Relayout(m_item_table, m_item_panel);
        }
        base.Update();
    }

    // ---- the draw ----

    public void OpenGacha()
    {
        var std = STD.I;
        if (!IsReady || DrawPending || std.PLAYING_POINT < DrawCost) return;
        std.PLAYING_POINT = Math.Max(0, std.PLAYING_POINT - DrawCost);
        // The end of the draw is handled for the whole process: a price comes back only for a draw that the server
        // refused or never saw, whatever became of this popup.
        _draw = Net_ST.I.Call_GachaUse(s_drawSender, m_gacha_type).Then(DrawEnded);
    }

    /// <summary>Whether a draw that ended left its price paid: refunded only when the server refused it or never saw it.</summary>
    public static bool Refunds(Net_ST.QueueObj draw)
        => draw.NeverSent || (draw.m_life == Net_ST.QueueObj.LIFE.ANSWERED && draw.IsError != Net_ST.QueueObj.ERR_TYPE.NONE);

    private void DrawEnded(Net_ST.QueueObj draw)
    {
        if (Refunds(draw)) STD.I.PLAYING_POINT += DrawCost;
        if (!IsAlive()) return;
        if (draw.m_life == Net_ST.QueueObj.LIFE.ANSWERED && draw.IsError == Net_ST.QueueObj.ERR_TYPE.NONE)
        {
            ShowResult(draw.m_msg_receive?.NextToken() ?? "");
            return;
        }
        Log.Error("뽑기 실패: " + draw.m_netType + " [" + draw.m_msg_sand + "]");
        if (draw.NeverSent) STM.PopupOk(this, Transform, STM.ErrorTitle, "뽑기 응답이 없습니다.\n포인트를 돌려드렸습니다.", null, null);
        // A refusal shows the server's error; a lost reply shows that the inventory was read back from the server.
        else STM.Default_Event(this, Transform, draw.m_netType, draw.m_msg_receive);
    }

    /// <summary>Not while a draw is pending: its result popup opens from this one.</summary>
    public override void Close()
    {
        if (DrawPending) return;
        base.Close();
    }

    private void ShowResult(string text)
    {
        Log.Info(text);
        var parent = Transform.Parent;
        if (m_GachaDetail != null && parent != null)
        {
            var result = m_GachaDetail.Instantiate();
            result.GetComponent<ScriptPopupGachaDetail>()?.Init((m_gacha_name?.text ?? "") + " 뽑기 결과", text);
            result.SetActive(true);
            result.SetParent(parent.SceneObject, false);
            result.Transform.LocalScale = parent.LocalScale;
            var panel = result.GetComponent<UiPanel>();
            if (panel != null) panel.depth = (SceneObject.GetComponent<UiPanel>()?.depth ?? 0) + 1;
        }
        m_UI_SATATE = POPUP_STATE.READY_TOUCH;
        Close();
    }

    // ---- the prize table ----

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        if (MsgKinds.IsReport(_msg_type)) return;
        if (_msg_type == MSG_TYPE.GACHA_MSG && _msg != null)
        {
            m_UI_SATATE = POPUP_STATE.READY_TOUCH;
            BuildTable(_msg);
            return;
        }
        STM.Default_Event(this, Transform, _msg_type, _msg);
        m_UI_SATATE = POPUP_STATE.READY_TOUCH;
    }

    /// <summary>A share text: weight ÷ sum × 100 with one decimal; "0.0%" when every weight is 0.</summary>
    public static string ShareText(float weight, float sum)
        => (sum > 0 ? weight / sum * 100f : 0f).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    private void BuildTable(MSG_paser msg)
    {
        m_tableRepaint = true;
        Log.Info("뽑기 리스트 겟.");
        infoList.Clear();
        int n = msg.RowsHeld(int.Parse(msg.NextToken(), CultureInfo.InvariantCulture), 2);
        var rows = new List<GachaListInfo>();
        for (int i = 0; i < n; i++)
        {
            var info = new GachaListInfo();
            foreach (var piece in msg.NextToken().Split(','))
            {
                var kv = piece.Split(':');
                int row = ShopCommon.ItemRow(kv[0]);
                if (row < 0) { Log.Warning(ShopCommon.MismatchLog("InvenDetail_Init", kv[0])); continue; }
                if (info._ItemText.Length > 0) info._ItemText += ", ";
                info._ItemText += ShopCommon.ItemText(TABLE_ITEM_X.NAME_ID, row) + " x" + kv[1];
            }
            info._Percent = msg.NextToken();
            int.Parse(info._Percent, CultureInfo.InvariantCulture);
            rows.Add(info);
        }
        infoList.AddRange(rows);
        float sum = 0;
        foreach (var r in infoList) sum += int.Parse(r._Percent, CultureInfo.InvariantCulture);
        for (int k = 0; k < infoList.Count; k++)
        {
            var info = infoList[k];
            info._Percent = ShareText(int.Parse(info._Percent, CultureInfo.InvariantCulture), sum);
            if (m_row_item == null || m_item_table == null) continue;
            try
            {
                var row = m_row_item.Instantiate();
                row.SetParent(m_item_table, false);
                row.Transform.LocalScale = m_item_table.Transform.LocalScale;
                Need(row, "Label_순번").text = ShopCommon.N(k + 1) + " .";
                Need(row, "Label_아이템").text = info._ItemText;
                Need(row, "Label_확률").text = info._Percent;
                row.SetActive(true);
            }
            catch (KeyNotFoundException e)
            {
                Log.Error("뽑기 리스트 " + k + " 번 에러: " + e.Message);
                throw;
            }
        }
    }

    private static UiLabel Need(SceneObject row, string name)
        => row.FindDeep(name)?.GetComponent<UiLabel>() ?? throw new KeyNotFoundException("row has no " + name);
}
