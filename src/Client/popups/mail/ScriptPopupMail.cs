using System.Globalization;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Popups.MailKit;

namespace Tressvane.Client.Popups;

/// <summary>
/// The mailbox: up to 20 mails as item, message or visit rows. A row opens the mail's detail; receive all claims
/// the attachments of every listed mail; delete read mails removes the rows of mails already read.
/// </summary>
public sealed class ScriptPopupMail : ScriptPopupWindow, NetEventReceiver
{
    public enum ROW_TYPE { ITEM = 0, MSG = 1, VISIT = 2 }

    /// <summary>One mail.</summary>
    public struct item_obj
    {
        public ROW_TYPE type;
        public string mail_id;
        public DateTime date;
        public bool is_new;
        public string sender_id;
        public string sender_nick;
        public string title;
        public string text;
        public string attach;
    }

    public const int PageLength = 20;
    public const string DateFormat = "yyyy-MM-dd-HH-mm";

    public Template? m_MailDetail;
    public SceneObject? m_item_panel, m_item_table;
    public Template? m_row_item, m_row_msg, m_row_visit;
    public readonly Dictionary<string, SceneObject> m_dicRow = new();
    public readonly Dictionary<string, item_obj> m_dicProduct = new();
    public int m_mail_length;
    public int m_mail_full;
    public string m_click_mail_id = "";
    public bool m_tableRepaint;
    /// <summary>The note over the empty list while there is no link to bring the mails.</summary>
    public SceneObject? m_label_offline;
    private bool _listCame;

    /// <summary>Rows whose new-mail mark a receive-all hid, until the server answers it; shown again when it fails.</summary>
    private readonly List<string> _receiving = new();
    private readonly PendingRequest _receive = new();
    private bool _detailPending;
    private bool ReceivePending => _receive.IsPending;

    protected override string CloseLogText => "메일 닫기 요청";

    protected override void Start()
    {
        base.Start();
        LoadMailList(0, PageLength);
    }

    public void LoadMailList(int _startPos, int _length)
    {
        m_mail_length = _length;
        Net_ST.I.Call_MailList(this, _startPos, _length);
    }

    protected override void Update()
    {
        if (m_tableRepaint)
        {
            m_tableRepaint = false;
            Relayout(m_item_table, m_item_panel);
        }
        bool wasCreated = m_UI_SATATE == POPUP_STATE.CREATED;
        base.Update();
        if (wasCreated && m_UI_SATATE == POPUP_STATE.READY_TOUCH) LoadMailList(0, PageLength);
        ShowOffline(m_label_offline, _listCame);
    }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        // The socket's state reports answer no request: a claim still pending stays pending.
        if (!IsAlive() || MsgKinds.IsReport(_msg_type)) return;
        switch (_msg_type)
        {
            case MSG_TYPE.MAIL_LIST:
                if (_msg != null && MailParsing(_msg, false)) m_UI_SATATE = POPUP_STATE.READY_TOUCH;
                break;
            case MSG_TYPE.MAIL_GET:
                _detailPending = false;
                if (_msg != null) MailDetail(_msg);
                m_UI_SATATE = POPUP_STATE.READY_TOUCH;
                break;
            case MSG_TYPE.MAIL_READ:
                string answer = _msg?.NextToken() ?? "";
                if (answer != "ok" && answer != "fail") break;
                ReceiveAnswered(answer == "ok");
                if (answer == "ok") STM.PopupOk(this, Transform, "모두 받기", "메일의 데이터를 모두 받았습니다.", nameof(CallBack), "ok_수령");
                else STM.PopupOk(this, Transform, "받기 실패", "인벤내 공간이 부족합니다.", nameof(CallBack), "ok_수령실패");
                m_UI_SATATE = POPUP_STATE.READY_TOUCH;
                break;
            case MSG_TYPE.MAIL_DEL:
                STM.PopupOk(this, Transform, "메일 삭제", "메일이 삭제 되었습니다.", nameof(CallBack), "ok_삭제");
                m_tableRepaint = true;
                m_UI_SATATE = POPUP_STATE.READY_TOUCH;
                break;
            case MSG_TYPE.REQUEST_UNKNOWN:
                // A claim whose reply was lost: the list shows again what the server holds.
                _receiving.Clear();
                STM.Default_Event(this, Transform, _msg_type, _msg);
                LoadMailList(0, PageLength);
                break;
            default:
                // A refused request leaves nothing claimed and nothing opened.
                if (_receive.IsMine) ReceiveAnswered(false);
                _detailPending = false;
                STM.Default_Event(this, Transform, _msg_type, _msg);
                m_UI_SATATE = POPUP_STATE.READY_TOUCH;
                break;
        }
    }

    /// <summary>
    /// Builds the rows from a list reply; false when a mail does not parse (logged; the rows before it stay).
    /// </summary>
    public bool MailParsing(MSG_paser msg, bool _isAppend)
    {
        m_dicProduct.Clear();
        foreach (var r in m_dicRow.Values) SceneObject.DestroyImmediate(r);
        m_dicRow.Clear();
        _receiving.Clear();
        _receive.Done();
        m_tableRepaint = true;
        _listCame = true;
        if (!TryInt(msg.NextToken(), out int total)) total = 0;
        m_mail_full = total;
        int count = msg.RowsHeld(Math.Min(total, m_mail_length), 7);
        for (int i = 0; i < count; i++)
        {
            string id = msg.NextToken();
            if (id.Length == 0) return true;
            var mail = new item_obj { mail_id = id, sender_id = "", sender_nick = "", title = "", text = "", attach = "" };
            string dateText = msg.NextToken(), newText = msg.NextToken();
            mail.sender_id = msg.NextToken();
            mail.sender_nick = msg.NextToken();
            string titleField = msg.NextToken();
            mail.attach = msg.NextToken().Trim();
            if (!DateTime.TryParseExact(dateText, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out mail.date) || !bool.TryParse(newText, out mail.is_new))
            {
                Log.Error("ScriptPopupMail.파싱 [" + N(i) + "]열 에러:" + "date '" + dateText + "' or new flag '" + newText + "' does not parse");
                return false;
            }
            var parts = titleField.Split(':');
            string marker = parts[0];
            mail.title = parts.Length >= 2 ? parts[1] : titleField;
            mail.type = marker switch { "v" => ROW_TYPE.VISIT, "m" => ROW_TYPE.MSG, _ => ROW_TYPE.ITEM };
            if (marker is not ("v" or "m" or "i")) Log.Warning("경고: [" + mail.title + "] 메일의 타이틀이 타입구분 지정자가 빠져있음");
            string name = "Item_" + N(i);
            var template = mail.type switch { ROW_TYPE.VISIT => m_row_visit, ROW_TYPE.MSG => m_row_msg, _ => m_row_item };
            if (!m_dicRow.ContainsKey(name))
            {
                var row = MakeRow(template, m_item_table, name);
                if (row == null) return false;
                Design_Init(row, mail);
                var open = row.Find("Button_확인");
                OnClick(open, () => Click_ViewDetail(row));
                row.SetActive(true);
                m_dicRow[name] = row;
            }
            m_dicProduct.TryAdd(name, mail);
        }
        return true;
    }

    public SceneObject Design_Init(SceneObject row, item_obj mail)
    {
        var dateFormat = "yyyy" + CultureInfo.CurrentCulture.DateTimeFormat.DateSeparator + "MM" + CultureInfo.CurrentCulture.DateTimeFormat.DateSeparator + "dd";
        Text(row, "Label_수신일자", mail.date.ToString(dateFormat, CultureInfo.CurrentCulture));
        Show(row.Find("Sprite_새메일"), mail.is_new);
        var openSprite = row.Find("Button_확인")?.GetComponent<UiWidget>();
        if (openSprite != null) openSprite.alpha = mail.is_new ? 1f : 0.5f;
        switch (mail.type)
        {
            case ROW_TYPE.ITEM: Text(row, "Label_타이틀", mail.title); break;
            case ROW_TYPE.MSG: Text(row, "Label_타이틀", mail.title); Text(row, "Label_발송자", mail.sender_nick); break;
            case ROW_TYPE.VISIT:
                Text(row, "Label_발송자", mail.sender_nick);
                OneLine(row.Find("Label_발송자"), row.Find("Label_방문"), VisitLineWidth);
                break;
        }
        return row;
    }

    /// <summary>The room a visit note's line has: from the nickname's start to the open button.</summary>
    public const float VisitLineWidth = 320f;

    /// <summary>
    /// Two labels read as one line: the second starts where the first's text ends, in the same size; both
    /// shrink together when the line would run into the row's button.
    /// </summary>
    private static void OneLine(SceneObject? first, SceneObject? second, float maxWidth)
    {
        var a = first?.GetComponent<UiLabel>();
        var b = second?.GetComponent<UiLabel>();
        if (a == null || b == null) return;
        // The note is measured in the player's language, as it will be drawn.
        b.text = STM.Trans(b.text);
        b.fontSize = a.fontSize;
        float width = a.printedSize.X + b.printedSize.X;
        if (width > maxWidth)
        {
            int size = Math.Max(12, (int)(a.fontSize * maxWidth / width));
            a.fontSize = size;
            b.fontSize = size;
        }
        var p = a.Transform.LocalPosition;
        b.Transform.LocalPosition = new System.Numerics.Vector3(p.X + a.printedSize.X, p.Y, p.Z);
    }

    public void Click_ViewDetail(SceneObject row)
    {
        if (!IsReady || _detailPending || !m_dicProduct.TryGetValue(row.Name, out var mail)) return;
        _detailPending = true;
        m_click_mail_id = mail.mail_id;
        Net_ST.I.Call_MailGet(this, m_click_mail_id);
    }

    public void MailDetail(MSG_paser msg)
    {
        if (m_MailDetail == null) return;
        var obj = m_MailDetail.Instantiate();
        obj.SetActive(true);
        obj.SetParent(SceneObject, false);
        obj.Transform.LocalScale = Transform.LocalScale;
        obj.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -1);
        var panel = obj.GetComponent<UiPanel>();
        if (panel != null) panel.depth = (GetComponent<UiPanel>()?.depth ?? 0) + STM.PopupDepthStep;
        obj.GetComponent<ScriptPopupMailDetail>()?.MailDetail_Init(this, m_click_mail_id, msg);
        MarkRead(m_click_mail_id);
    }

    /// <summary>
    /// A mail the player has opened is read, as the server now holds it: its row loses the new-mail mark and its
    /// open button dims, as the next list would show it.
    /// </summary>
    public void MarkRead(string _mail_id)
    {
        foreach (var (name, mail) in m_dicProduct.ToList())
        {
            if (mail.mail_id != _mail_id || !mail.is_new) continue;
            m_dicProduct[name] = mail with { is_new = false };
            if (!m_dicRow.TryGetValue(name, out var row)) continue;
            Show(row.Find("Sprite_새메일"), false);
            var openSprite = row.Find("Button_확인")?.GetComponent<UiWidget>();
            if (openSprite != null) openSprite.alpha = 0.5f;
        }
    }

    /// <summary>Claims the attachments of every listed mail; ignored while an earlier claim waits for its answer.</summary>
    public void Click_Mail_ReceiveAll()
    {
        if (!IsReady || ReceivePending) return;
        var ids = new List<string>();
        _receiving.Clear();
        foreach (var (name, row) in m_dicRow)
        {
            if (!m_dicProduct.TryGetValue(name, out var mail)) { Log.Error("ok_모두받기 에러:" + name + " has no mail"); continue; }
            var mark = row.Find("Sprite_새메일");
            if (Shown(mark)) _receiving.Add(name);
            Show(mark, false);
            ids.Add(mail.mail_id);
        }
        _receive.Start(Net_ST.I.Call_MailRead(this, string.Join("|", ids)));
    }

    /// <summary>
    /// The end of a receive-all. Claimed mails count as read; after a refusal the marks come back, so that
    /// deleting read mails cannot take mails whose items were never received.
    /// </summary>
    private void ReceiveAnswered(bool claimed)
    {
        _receive.Done();
        foreach (var name in _receiving)
        {
            if (claimed)
            {
                if (m_dicProduct.TryGetValue(name, out var mail)) { mail.is_new = false; m_dicProduct[name] = mail; }
            }
            else if (m_dicRow.TryGetValue(name, out var row)) Show(row.Find("Sprite_새메일"), true);
        }
        _receiving.Clear();
    }

    public void Click_ReadMail_Remove()
    {
        if (!IsReady) return;
        STM.PopupYesNo(this, Transform, "메일 삭제 경고", "읽은 메일을 삭제 하시겠습니까?", nameof(CallBack), "ok_읽은메일지운다", null, null);
    }

    public void CallBack(string? _type)
    {
        Log.Info("CallBack: " + _type);
        if (_type == "ok_읽은메일지운다") RemoveReadMails();
    }

    private void RemoveReadMails()
    {
        var ids = new List<string>();
        foreach (var name in m_dicRow.Keys.ToList())
        {
            var row = m_dicRow[name];
            // A receive-all still waiting has hidden the marks of mails that are not claimed yet: those stay.
            if (Shown(row.Find("Sprite_새메일")) || _receiving.Contains(name)) continue;
            if (!m_dicProduct.TryGetValue(name, out var mail)) { Log.Error("ok_읽은메일지운다 에러:" + name + " has no mail"); continue; }
            ids.Add(mail.mail_id);
            SceneObject.DestroyImmediate(row);
            m_dicRow.Remove(name);
            m_dicProduct.Remove(name);
        }
        m_tableRepaint = true;
        Net_ST.I.Call_MailDel(this, string.Join("|", ids));
    }

    public void MailRemove(string _mail_id)
    {
        var name = m_dicProduct.FirstOrDefault(e => e.Value.mail_id == _mail_id).Key;
        if (name != null && m_dicRow.TryGetValue(name, out var row)) SceneObject.DestroyImmediate(row);
        if (name != null)
        {
            m_dicRow.Remove(name);
            m_dicProduct.Remove(name);
        }
        m_tableRepaint = true;
        Net_ST.I.Call_MailDel(this, _mail_id);
    }
}
