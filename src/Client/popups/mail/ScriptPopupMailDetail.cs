/*
 * Shows one mail whose reply the mailbox popup hands over, and lets the player claim or delete it.
 * MailDetail_Init reads the fields and only raises two flags; the next Update fills the labels and
 * attachment rows through SetLayout, then places the table. SetLayout may also start ImageLoad,
 * which runs over later frames and asks for another placement. A claim leaves from Click_Receive
 * and ends in Event, with _receive blocking a second one meanwhile. Whether the item group is
 * shown doubles as the record that something is left to claim.
 */
using System.Collections;
using System.Globalization;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Popups.MailKit;

namespace Tressvane.Client.Popups;

/// <summary>
/// One mail in full: title, sender, date, body, an optional banner picture and link, and the attached items with
/// a receive button. Deleting goes through the mailbox, asking first while items are still unclaimed.
/// </summary>
public sealed class ScriptPopupMailDetail : ScriptPopupWindow, NetEventReceiver
{
    /// <summary>How long a banner picture may take to arrive before the mail is shown without it.</summary>
    public static float BannerTimeoutSeconds { get; set; } = 15f;

    public ScriptPopupMail? m_mail_list;
    public ScriptPopupMail.item_obj m_mail_detail;
    public SceneObject? m_label_title, m_label_sender, m_label_date, m_label_text;
    public SceneObject? m_banner;
    public SceneObject? m_banner_img;
    public SceneObject? m_group_link, m_group_item, m_group_text;
    public SceneObject? m_item_panel, m_item_table;
    public Template? m_row_item;
    public readonly Dictionary<string, string> m_dicAttach = new();
    public bool m_isNeedLayout;
    public bool m_tableRepaint;

    private readonly PendingRequest _receive = new();

    protected override string CloseLogText => "메일상세 닫기 요청";

    public static string TitleOf(string field)
    {
        // "m:Hello" gives "Hello"; a title without ':' comes back whole.
        var parts = field.Split(':');
        return parts.Length >= 2 ? parts[1] : field;
    }

    public void MailDetail_Init(ScriptPopupMail? _list, string _mail_id, MSG_paser msg)
    {
        if (string.IsNullOrEmpty(_mail_id)) return;
        m_mail_list = _list;
        m_mail_detail = new ScriptPopupMail.item_obj { mail_id = _mail_id, sender_id = "", sender_nick = "", title = "", text = "", attach = "" };
        // The tokens come in a fixed order: date, sender id, nickname, title, text, attachments.
        // When the date does not parse, the rest is left unread, the strings stay empty, and the
        // layout still runs, with the link and item groups hidden.
        string dateText = msg.NextToken();
        if (DateTime.TryParseExact(dateText, ScriptPopupMail.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            m_mail_detail.date = date;
            m_mail_detail.sender_id = msg.NextToken();
            m_mail_detail.sender_nick = msg.NextToken();
            m_mail_detail.title = msg.NextToken();
            m_mail_detail.text = msg.NextToken();
            m_mail_detail.attach = msg.NextToken().Replace("\r", "").Replace("\n", "").Trim();
            Text(m_label_title, TitleOf(m_mail_detail.title));
        }
        else Log.Info("MailDetail_Parsing 파싱 에러:" + "date '" + dateText + "' is not " + ScriptPopupMail.DateFormat);
        m_isNeedLayout = true;
        m_tableRepaint = true;
    }

    /// <summary>Key and value of an attachment entry: the value runs from the first ':' to a second one.</summary>
    public static (string Key, string Value)? Entry(string entry)
    {
        var parts = entry.Trim().Split(':');
        if (parts.Length < 2) return null;
        return (parts[0], parts[1]);
    }

    public void SetLayout()
    {
        Text(m_label_title, TitleOf(m_mail_detail.title));
        Text(m_label_sender, m_mail_detail.sender_nick);
        Text(m_label_date, m_mail_detail.date.ToString("yyyy'/'MM'/'dd HH':'mm", CultureInfo.InvariantCulture));
        Text(m_label_text, m_mail_detail.text);
        bool hasLink = false, hasItem = false;
        m_dicAttach.Clear();
        // Entries are "key:value" pairs parted by commas. An empty attach still yields one blank
        // piece, which is skipped.
        foreach (var raw in m_mail_detail.attach.Trim(',').Split(','))
        {
            if (raw.Trim().Length == 0) continue;
            var kv = Entry(raw);
            if (kv == null)
            {
                Log.Error("SetLayout 에러:" + "attachment entry '" + raw + "' has no ':'");
                // Entries after a malformed one are dropped; those already laid out stay.
                break;
            }
            var (key, value) = kv.Value;
            // The first entry for a key wins. It has to be stored before Design_AttachSlot runs,
            // which looks the amount up in this dictionary.
            if (!m_dicAttach.TryAdd(key, value)) continue;
            if (key == "url") hasLink = true;
            else if (key == "img")
            {
                StartTask(ImageLoad(m_banner, "http://" + value));
                hasLink = true;
            }
            else
            {
                // Set before the row is made, so the item group stays shown even when the key
                // matches no item.
                hasItem = true;
                var row = Design_AttachSlot(key);
                if (row == null) continue;
                row.Name = key;
                row.SetActive(true);
            }
        }
        if (!hasLink)
        {
            Anchor(m_group_text, top: 11);
            var s = m_group_link?.GetComponent<UiWidget>();
            if (s != null) s.height = 0;
            Show(m_group_link, false);
        }
        if (!hasItem) HideItems();
    }

    /// <summary>
    /// Serves both a mail without items and one just claimed. Hiding the group also turns
    /// Click_Receive off and lets Click_Delete skip its question.
    /// </summary>
    private void HideItems()
    {
        Anchor(m_group_link, right: 11);
        Anchor(m_group_text, right: 11);
        var s = m_group_item?.GetComponent<UiWidget>();
        if (s != null) s.width = 0;
        Show(m_group_item, false);
    }

    private static void Anchor(SceneObject? obj, float? top = null, float? right = null)
    {
        var w = obj?.GetComponent<UiWidget>();
        if (w == null) return;
        if (top != null) w.topAnchor.absolute = top.Value;
        if (right != null) w.rightAnchor.absolute = right.Value;
        w.UpdateAnchors();
    }

    /// <summary>
    /// Returns null, adding no row, when ItemRow gives a negative number for the key or the row
    /// cannot be built. For an entry "key:5" the amount label reads "x5".
    /// </summary>
    public SceneObject? Design_AttachSlot(string _key)
    {
        int row = ItemRow(_key);
        if (row < 0) return null;
        var slot = MakeRow(m_row_item, m_item_table, _key);
        if (slot == null) return null;
        Text(slot, "Label_아이템명", ItemName(row));
        Text(slot, "Label_갯수", "x" + (m_dicAttach.TryGetValue(_key, out var v) ? v : ""));
        ItemIcon(slot.Find("Sprite_아이콘"), row);
        return slot;
    }

    /// <summary>Downloads the banner picture (a plain web address only), giving up after a time limit.</summary>
    public IEnumerator ImageLoad(SceneObject? banner, string url)
    {
        if (WebLink(url.StartsWith("http://", StringComparison.Ordinal) ? url[7..] : "") == null)
        {
            Log.Warning("mail banner not loaded (not a web address): " + url);
            yield break;
        }
        Log.Info("mail banner: " + url);
        using var www = WebRequest.Get(url);
        // Counts unscaled time, so a changed game time scale does not stretch the limit. At the
        // default 15 seconds and half-second frames it gives up after 30 waits.
        float waited = 0;
        while (!www.IsDone)
        {
            if (waited >= BannerTimeoutSeconds) { www.Abort(); Log.Warning("mail banner timed out: " + url); yield break; }
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        var picture = www.Error == null ? www.Texture : null;
        if (picture == null) yield break;
        Log.Warning("www tex : " + picture.Width);
        var tex = m_banner_img?.GetComponent<UiTexture>();
        if (tex != null) tex.mainTexture = picture;
        var sprite = banner?.GetComponent<UiWidget>();
        if (sprite != null) sprite.height = picture.Height;
        var collider = banner?.GetComponent<UiCollider>();
        if (collider != null) collider.size = new System.Numerics.Vector2(collider.size.X, picture.Height);
        Show(banner, true);
        // Raised again because the flag set by MailDetail_Init may have been used up before the
        // picture came.
        m_tableRepaint = true;
        yield return WaitForEndOfFrame.Instance;
    }

    protected override void Update()
    {
        // Layout runs before the repaint, so new rows are already in the table when Relayout
        // places them.
        if (m_isNeedLayout)
        {
            SetLayout();
            m_isNeedLayout = false;
        }
        if (m_tableRepaint)
        {
            m_tableRepaint = false;
            Relayout(m_item_table, m_item_panel);
        }
        base.Update();
    }

    /// <summary>Claims this mail's items; ignored while a claim waits for its answer or once they are claimed.</summary>
    public void Click_Receive()
    {
        if (_receive.IsPending || !Shown(m_group_item)) return;
        _receive.Start(Net_ST.I.Call_MailRead(this, m_mail_detail.mail_id));
    }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        // The socket's state reports answer no request: a claim still pending stays pending.
        if (!IsAlive() || MsgKinds.IsReport(_msg_type)) return;
        if (_msg_type == MSG_TYPE.REQUEST_UNKNOWN && _receive.IsMine)
        {
            // The claim's reply was lost: the mailbox shows again what the server holds, with the notice over it.
            var list = m_mail_list != null && m_mail_list.IsAlive() ? m_mail_list : null;
            // The notice hangs on the mailbox when that is alive, since this popup then closes;
            // otherwise it hangs here and the popup stays open to carry it.
            if (list != null)
            {
                STM.Default_Event(list, list.Transform, _msg_type, _msg);
                list.LoadMailList(0, ScriptPopupMail.PageLength);
            }
            else STM.Default_Event(this, Transform, _msg_type, _msg);
            m_UI_SATATE = POPUP_STATE.READY_TOUCH;
            if (list != null) Close();
            return;
        }
        if (_msg_type != MSG_TYPE.MAIL_READ)
        {
            // The claim's wait ends only when both tests hold; otherwise it stays pending, though
            // the message is still passed on to the default handling.
            if (PendingRequest.EndsWait(_msg_type) && _receive.IsMine) _receive.Done();
            STM.Default_Event(this, Transform, _msg_type, _msg);
            m_UI_SATATE = POPUP_STATE.READY_TOUCH;
            return;
        }
        string answer = _msg?.NextToken() ?? "";
        if (answer == "ok")
        {
            _receive.Done();
            HideItems();
            STM.PopupOk(this, Transform, "첨부 아이템 수령", "아이템을 수령하였습니다.", nameof(CallBack), "ok_수령");
        }
        else if (answer == "fail")
        {
            // The item group stays shown, so the player can make room and claim again.
            _receive.Done();
            STM.PopupOk(this, Transform, "아이템 수령 실패", "아이템을 수령할 공간이\r\n 부족합니다.", nameof(CallBack), "ok_수령실패");
        }
    }

    public void Click_Delete()
    {
        // With nothing left to claim, this takes the same path as a yes to the question, using the
        // same tag.
        if (!Shown(m_group_item)) CallBack("ok_메일지운다");
        else STM.PopupYesNo(this, Transform, "메일 삭제 경고", "수령하지 않은 아이템이 있습니다.\n정말 삭제 하시겠습니까?", nameof(CallBack), "ok_메일지운다", null, null);
    }

    public void CallBack(string? _type)
    {
        Log.Info("CallBack: " + _type);
        // The tags of the two receive notices arrive here too and are only logged.
        if (_type != "ok_메일지운다") return;
        // MailRemove drops the mailbox row and also sends the delete request, so none is sent from
        // here.
        if (m_mail_list != null && m_mail_list.IsAlive()) m_mail_list.MailRemove(m_mail_detail.mail_id);
        Close();
    }

    public void Click_Link()
    {
        if (!m_dicAttach.TryGetValue("url", out var value)) return;
        var link = WebLink(value);
        if (link == null) { Log.Warning("mail link not opened (not a web address): " + value); return; }
        Platform.OpenUrl(link);
    }
}
