using System.Text.Json.Nodes;
using Tressvane.Engine;

namespace Tressvane.Client.Net;

public sealed partial class Net_ST
{
    /// <summary>Matches one reply with the head of the queue, keeps the local caches and delivers it.</summary>
    public void Receive_Parse(string text)
    {
        try
        {
            QueueObj slot;
            if (m_msgQueue.Count > 0) { slot = m_msgQueue[0]; m_msgQueue.RemoveAt(0); }
            else
            {
                Log.Error("Net_ST.Receive_Parse : 메세지큐에 발신 Obj 가 하나도 남아있지 않습니다. 뭔가 잘못된듯함...");
                slot = new QueueObj();
            }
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
                    ParseInventory(slot, text);
                    break;
            }
            Receive_Copy(slot.m_netType, slot);
        }
        catch (Exception e)
        {
            Log.Warning("Receive_Parse : " + e);
        }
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

    private void ParseInventory(QueueObj slot, string text)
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
                break;
        }
    }

    public void OFF_Set_Quick_Login() => m_Q_LoginMsg = LOADTEXT("Q_LOGIN_MSG", "");
}
