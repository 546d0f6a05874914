using System.Text.Json.Nodes;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Net;

public sealed partial class Net_ST
{
    /// <summary>Matches one reply with the head of the queue, keeps the local caches and delivers it.</summary>
    public void Receive_Parse(string text) => Parse(text, m_msgQueue.Count > 0 ? m_msgQueue[0] : null);

    /// <summary>
    /// A reply that came in on a link: it answers the request that went out on that link, and nothing else. A message
    /// that no request of its link waits for answers none (it is logged and handled as the empty slot's).
    /// </summary>
    internal void Receive_Parse(string text, int link)
    {
        var head = m_msgQueue.Count > 0 ? m_msgQueue[0] : null;
        Parse(text, head is { m_life: QueueObj.LIFE.SENT } && head.m_link == link ? head : null);
    }

    private void Parse(string text, QueueObj? request)
    {
        var slot = request ?? new QueueObj();
        if (request != null)
        {
            m_msgQueue.RemoveAt(0);
            request.m_delivered = false;
        }
        try
        {
            if (request == null) Log.Error("Net_ST.Receive_Parse : 메세지큐에 발신 Obj 가 하나도 남아있지 않습니다. 뭔가 잘못된듯함...");
            var reader = slot.m_msg_receive = new MSG_paser(text);
            string first = reader.NextToken();
            if (first == "ERR")
            {
                int n = int.Parse(reader.NextToken(), System.Globalization.CultureInfo.InvariantCulture);
                slot.IsError = QueueObj.ERR_TYPE.ERR;
                Receive_Copy((MSG_TYPE)(1000 + n), slot);
                Receive_Copy(MSG_TYPE.CONNECT_BREAK, slot);
                if (n == 4) { Call_Logout(null); return; }
                if (n == 11) OFF_Set_Quick_Login();
                m_netSocket.CloseSocket();
                m_netSocket.Connect();
                return;
            }
            if (first == "MSG")
            {
                int n = int.Parse(reader.NextToken(), System.Globalization.CultureInfo.InvariantCulture);
                if (n == 4)
                {
                    // Answered all the same: the server refused the request and the player is logged out.
                    slot.m_delivered = true;
                    Live(m_alert_receiver)?.Event(MSG_TYPE.SERVER_MSG_DUPLICATE_LOGIN, new MSG_paser(text));
                    Call_Logout(null);
                    return;
                }
                slot.IsError = QueueObj.ERR_TYPE.MSG;
                Receive_Copy((MSG_TYPE)(1000 + n), slot);
                return;
            }
            if (!m_netSocket.IsTrueChunk(reader))
            {
                slot.IsError = QueueObj.ERR_TYPE.ERR;
                Receive_Copy(MSG_TYPE.SERVER_MSG_BAD_CHUNK, slot);
                Receive_Copy(MSG_TYPE.DETECT_HACKING, slot);
                return;
            }
            string sent = slot.Command;
            if (first != sent)
            {
                Log.Error("Net_ST.Receive_Parse : 메세지큐의 발송과 수신 타입이 다름, 서버로직 버그가 의심됩니다!!!\r\n발신:" + sent + "\r\n수신:" + first);
                return;
            }
            switch (slot.m_netType)
            {
                case MSG_TYPE.LOGIN or MSG_TYPE.LOGIN_SOCIAL or MSG_TYPE.LOGIN_LOSTPASS:
                    ParseLogin(slot, reader);
                    break;
                case MSG_TYPE.NOTICE_1 or MSG_TYPE.NOTICE_2:
                    if (first != "pv") return;
                    ParseNotice(slot, slot.m_netType == MSG_TYPE.NOTICE_1 ? "1" : "2");
                    break;
                case MSG_TYPE.PUBLIC_VALUE:
                    string payload = reader.GetText();
                    SAVETEXT(PublicValueKey(slot.m_msg_sand), payload);
                    break;
                case >= MSG_TYPE.INVEN_DB and <= MSG_TYPE.INVEN_DEL:
                    if (first != "inven") return;
                    // A purchase or sale whose answer the client cannot read may still have been carried out.
                    if (!ParseInventory(slot, text) && slot.m_atMostOnce) return;
                    break;
                case MSG_TYPE.PAKAGE_BUY when first == "pakage":
                    ParsePackageBuy(reader);
                    break;
                case MSG_TYPE.MAIL_LIST when slot.m_readBackOf != null:
                    STD.I.m_myNewMail = NewMails(new MSG_paser(reader.Text, reader.seek_old)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    break;
            }
            Receive_Copy(slot.m_netType, slot);
        }
        catch (Exception e)
        {
            Log.Warning("Receive_Parse : " + e);
        }
        finally
        {
            if (request != null) Settle(request);
        }
    }

    /// <summary>
    /// A request whose reply came: answered when the reply reached its sender. A reply that could not be used (another
    /// command word, a reply that does not parse) leaves a request that spends or grants with an unknown outcome, which
    /// is read back; a read is given up.
    /// </summary>
    private void Settle(QueueObj request)
    {
        if (request.m_delivered) { AfterReply(request); End(request, QueueObj.LIFE.ANSWERED); return; }
        if (request.m_atMostOnce) { m_msgQueue.Remove(request); Unknown(request); }
        else GiveUp(request, "its reply could not be read");
    }

    private void ParseLogin(QueueObj slot, MSG_paser reader)
    {
        // The login that was answered, not the latest one queued: with two queued, the second is not yet accepted.
        m_Q_LoginMsg = slot.m_msg_sand;
        SAVETEXT("Q_LOGIN_MSG", m_Q_LoginMsg);
        var p = new MSG_paser(reader.GetText());
        m_LoginId = p.NextToken();
        p.Skip(5);
        string gem = p.NextToken(), gold = p.NextToken(), hearts = p.NextToken();
        Inven_DataUpdate(new MSG_paser(gem + "|" + gold + "|" + hearts));
    }

    /// <summary>
    /// A package purchase that the server carried out brings the new wallet and inventory: they are kept here, so that
    /// they hold whether or not the screen that bought is still open. The receiver's reader stays at the first field.
    /// </summary>
    private void ParsePackageBuy(MSG_paser reader)
    {
        var copy = new MSG_paser(reader.Text, reader.seek_old);
        if (copy.NextToken() == "buy" && copy.NextToken() == "ok") Inven_DataUpdate(copy);
    }

    /// <summary>The mails flagged new in a mail-list reply (the count, then rows of seven fields).</summary>
    private static int NewMails(MSG_paser list)
    {
        list.NextToken();
        int n = 0;
        for (int row = 0; row < 20; row++)
        {
            if (list.NextToken().Length == 0) break;
            list.NextToken();
            if (list.NextToken() == "true") n++;
            list.Skip(4);
        }
        return n;
    }

    /// <summary>What follows a reply: once the automatic re-login is answered, values saved while offline go up at once.</summary>
    private void AfterReply(QueueObj request)
    {
        if (request.m_netType != MSG_TYPE.NONE || request.IsError != QueueObj.ERR_TYPE.NONE || request.Command is not ("login" or "login_s" or "login_p")) return;
        if (ReadPending().Count > 0) m_netSocket.StartTask(OFF_Load(null, null));
    }

    private void ParseNotice(QueueObj slot, string suffix)
    {
        var reader = slot.m_msg_receive!;
        string noticeText = reader.NextToken(), version = reader.NextToken();
        if (noticeText.Length > 0 && version != LOADTEXT("NOTICE_VER" + suffix, ""))
        {
            SAVETEXT("NOTICE_VER" + suffix, version);
            SAVETEXT("NOTICE_TEXT" + suffix, noticeText);
        }
        slot.m_msg_receive = new MSG_paser(LOADTEXT("NOTICE_TEXT" + suffix, " "));
    }

    /// <summary>Keeps what an inventory reply carries; false for a sub-command the client does not know (answered as "fail").</summary>
    private bool ParseInventory(QueueObj slot, string text)
    {
        var reader = slot.m_msg_receive!;
        string sub = reader.NextToken();
        switch (sub)
        {
            case "db":
                string json = reader.NextToken(), version = reader.NextToken();
                if (json.Length > 0 && version != LOADTEXT("INVEN_VER", ""))
                {
                    SAVETEXT("INVEN_VER", version);
                    SAVETEXT("INVEN_TEXT", json);
                }
                var table = new Dictionary<int, JsonNode>();
                foreach (var row in JsonNode.Parse(LOADTEXT("INVEN_TEXT", " "))!.AsArray())
                    table[row!["uid"]!.GetValue<int>()] = row;
                DIC_JSON_PRICE_DB = table;
                slot.m_msg_receive = new MSG_paser("ok");
                break;
            case "now" or "money":
                Inven_DataUpdate(reader);
                slot.m_msg_receive = new MSG_paser("ok");
                break;
            case "buy" or "add" or "use" or "sell" or "del":
                string result = reader.NextToken();
                if (result == "ok") Inven_DataUpdate(reader);
                slot.m_msg_receive = new MSG_paser(result);
                break;
            default:
                Log.Error("인벤 정보 오류 :" + text);
                slot.m_msg_receive = new MSG_paser("fail");
                return false;
        }
        return true;
    }

    public void OFF_Set_Quick_Login() => m_Q_LoginMsg = LOADTEXT("Q_LOGIN_MSG", "");
}
