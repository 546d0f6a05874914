using System.Collections;
using Tressvane.Client.Framework;
using Tressvane.Engine;

namespace Tressvane.Client.Net;

/// <summary>
/// The client of the game server: the one-in-flight request queue, delivery of replies and pushes,
/// the reply cache for waiting tasks, the encoded local store, the account flows, the request builders,
/// the offline-first store and the wallet mirror. Main thread only.
/// </summary>
public sealed partial class Net_ST
{
    /// <summary>One request and, once answered, its reply.</summary>
    public sealed class QueueObj
    {
        public enum ERR_TYPE { NONE = 0, ERR = 1, MSG = 2 }

        public ERR_TYPE IsError;
        public NetEventReceiver? m_sender;
        public MSG_TYPE m_netType;
        public string m_msg_sand = "";
        public MSG_paser? m_msg_receive;

        public QueueObj() { }
        public QueueObj(NetEventReceiver? sender, MSG_TYPE type, string text) { Init(sender, type, text); }

        public QueueObj Init(NetEventReceiver? sender, MSG_TYPE type, string text)
        {
            IsError = ERR_TYPE.NONE;
            m_sender = sender;
            m_netType = type;
            m_msg_sand = text ?? "";
            m_msg_receive = null;
            return this;
        }

        public void DeepCopy(QueueObj other)
        {
            m_sender = other.m_sender;
            IsError = other.IsError;
            m_msg_receive = other.m_msg_receive;
            m_msg_sand = other.m_msg_sand;
            m_netType = other.m_netType;
        }

        /// <summary>True once the slot holds a reply.</summary>
        public bool IsDone => m_msg_receive != null;

        /// <summary>The command word of the request.</summary>
        internal string Command => CommandOf(m_msg_sand);
    }

    private static Net_ST? s_instance;
    public static Net_ST I => s_instance ??= new Net_ST();

    /// <summary>Forgets the instance so that a test starts with a fresh client; a restarted host is a new process.</summary>
    internal static void ResetForTests() => s_instance = null;
    static Net_ST() => HeadlessHost.Restarting += ResetForTests;

    public string m_LANG = "en";
    public NetSocket m_netSocket;
    public NetBattle m_netBattle = new();
    public NetEventReceiver? m_last_sender;
    public NetEventReceiver? m_alert_receiver;
    public NetEventReceiver? m_pvp_receiver;
    public string m_login_msg = "";
    public string m_Q_LoginMsg = "";
    public string m_LoginId = "";
    public readonly Dictionary<string, Texture> eventImage = new();
    public readonly List<QueueObj> m_msgQueue = new();
    public readonly List<QueueObj> m_coroutineQueue = new();
    private const int ReplyCacheSize = 10;

    private Net_ST()
    {
        m_Time_Heart_Charge = m_Time_Heart2_Charge = DateTime.Now;
        string lang = LOADTEXT("SELECT_LANG", "").ToLowerInvariant();
        m_LANG = lang.Length > 0 ? lang : LanguageCode(Platform.SystemLanguage);
        var obj = SceneObject.FindByName(NetSocket.ObjectName) ?? new SceneObject(NetSocket.ObjectName);
        m_netSocket = obj.GetComponent<NetSocket>() ?? obj.AddComponent<NetSocket>();
    }

    private static readonly Dictionary<string, string> s_langCodes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "af", ["ar"] = "ar", ["eu"] = "eu", ["be"] = "be", ["bg"] = "bg", ["ca"] = "ca", ["zh"] = "zh_cn",
        ["zh-cn"] = "zh_cn", ["zh-hans"] = "zh_cn", ["zh-tw"] = "zh_tw", ["zh-hant"] = "zh_tw", ["cs"] = "cs", ["da"] = "da",
        ["nl"] = "nl", ["et"] = "et", ["fo"] = "fo", ["fi"] = "fi", ["fr"] = "fr", ["de"] = "de", ["el"] = "el", ["he"] = "he",
        ["hu"] = "hu", ["is"] = "is", ["id"] = "id", ["it"] = "it", ["ja"] = "ja", ["ko"] = "ko", ["lv"] = "lv", ["lt"] = "lt",
        ["no"] = "no", ["nb"] = "no", ["nn"] = "no", ["pl"] = "pl", ["pt"] = "pt", ["ro"] = "ro", ["ru"] = "ru", ["hr"] = "hr",
        ["sh"] = "hr", ["sk"] = "sk", ["sl"] = "sl", ["es"] = "es", ["sv"] = "sv", ["th"] = "th", ["tr"] = "tr", ["uk"] = "uk",
        ["vi"] = "vi",
    };

    /// <summary>The protocol's language code of a system language ("ko", "zh-TW", ...); English and the rest give "en".</summary>
    public static string LanguageCode(string? systemLanguage)
    {
        if (string.IsNullOrEmpty(systemLanguage)) return "en";
        var l = systemLanguage.Replace('_', '-');
        if (s_langCodes.TryGetValue(l, out var code)) return code;
        int dash = l.IndexOf('-');
        return dash > 0 && s_langCodes.TryGetValue(l[..dash], out code) ? code : "en";
    }

    internal static string CommandOf(string text)
    {
        int bar = text.IndexOf('|');
        return bar < 0 ? text : text[..bar];
    }

    /// <summary>A receiver whose component was destroyed reads as absent.</summary>
    private static NetEventReceiver? Live(NetEventReceiver? r) => r switch
    {
        null => null,
        Component c => c.IsAlive() ? r : null,
        _ => r,
    };

    // ---- queue and delivery ----

    public void Send(NetEventReceiver? _sender, MSG_TYPE _netType, string _msg, bool _mustFirst = false)
    {
        if (m_netSocket.STATE == SOCKET_STATE.DISCONNECT)
        {
            if (OfflineException(_sender, _netType, _msg)) return;
            Connect(false, null);
        }
        if (_netType is MSG_TYPE.LOGIN or MSG_TYPE.LOGIN_SOCIAL or MSG_TYPE.LOGIN_LOSTPASS) m_login_msg = _msg;
        m_msgQueue.Add(new QueueObj(_sender, _netType, _msg));
        m_last_sender = _sender;
    }

    private bool OfflineException(NetEventReceiver? sender, MSG_TYPE type, string text)
    {
        string answer;
        switch (type)
        {
            case MSG_TYPE.PUBLIC_VALUE:
                answer = LOADTEXT(PublicValueKey(text), "");
                break;
            case MSG_TYPE.NOTICE_1:
            case MSG_TYPE.NOTICE_2:
                answer = LOADTEXT("NOTICE_TEXT" + (type == MSG_TYPE.NOTICE_1 ? "1" : "2"), " ");
                break;
            default:
                return false;
        }
        var slot = new QueueObj(sender, type, "") { m_msg_receive = new MSG_paser(answer) };
        Receive_Copy(type, slot);
        return true;
    }

    public void Connect(bool isReconnect, NetEventReceiver? sender)
    {
        if (sender != null) m_last_sender = sender;
        if (!isReconnect && m_netSocket.STATE != SOCKET_STATE.DISCONNECT) return;
        m_netSocket.Connect();
    }

    public void Connect() => Connect(false, null);

    public bool IsConnect() => Platform.Reachability != NetworkReachability.NotReachable && m_netSocket.STATE != SOCKET_STATE.DISCONNECT;

    public SOCKET_STATE Get_State() => m_netSocket.STATE;

    public void Exit()
    {
        m_netSocket.Send("exit");
        m_Q_LoginMsg = "";
        m_netSocket.CloseSocket();
    }

    public void Regist_AlertForm(NetEventReceiver? receiver) => m_alert_receiver = receiver;
    public void Regist_AlertForm_PVP(NetEventReceiver? receiver) => m_pvp_receiver = receiver;

    public NetBattle PVP_INFO { get => m_netBattle; set => m_netBattle = value; }

    public void Get_Sand_Msg()
    {
        if (m_msgQueue.Count > 0) m_netSocket.Send(m_msgQueue[0].m_msg_sand);
    }

    public void Receive_Copy(MSG_TYPE type, QueueObj slot)
    {
        slot.m_netType = type;
        Live(slot.m_sender)?.Event(type, slot.m_msg_receive);
        m_coroutineQueue.Insert(0, slot);
        if (m_coroutineQueue.Count > ReplyCacheSize) m_coroutineQueue.RemoveRange(ReplyCacheSize, m_coroutineQueue.Count - ReplyCacheSize);
    }

    public void SYSTEM_MESSAGE(MSG_TYPE type, string text)
    {
        if (type == MSG_TYPE.PVP_MSG && Live(m_pvp_receiver) is { } pvp) { pvp.Event(type, new MSG_paser(text)); return; }
        if (type == MSG_TYPE.SERVER_ALERT && Live(m_alert_receiver) is { } alert) { alert.Event(type, new MSG_paser(text)); return; }
        if (type == MSG_TYPE.SERVER_CONNECT && m_Q_LoginMsg.Length > 0)
        {
            var relogin = new QueueObj(null, MSG_TYPE.NONE, m_Q_LoginMsg + "|q");
            m_msgQueue.RemoveAll(q => q.m_msg_sand == relogin.m_msg_sand);
            m_msgQueue.Insert(0, relogin);
        }
        var last = Live(m_last_sender);
        if (last == null) return;
        try { last.Event(type, new MSG_paser(text)); }
        catch (Exception e)
        {
            Log.Warning("SYSTEM_MESSAGE : " + e.Message);
            m_last_sender = null;
        }
    }

    public void SOCKET_MESSAGE(SOCKET_STATE state) => Live(m_last_sender)?.Event((MSG_TYPE)((int)state + 1), null);

    // ---- reply cache and waiting tasks ----

    /// <summary>Waits, polling the reply cache every 0.1 s of unscaled time, for the oldest reply of a sender; 71 waits at most.</summary>
    public IEnumerator Receive_Coroutine(NetEventReceiver? _sender, QueueObj _find)
    {
        _find.Init(_sender, MSG_TYPE.NONE, "");
        float remaining = 7.0f;
        while (true)
        {
            QueueObj? found = null;
            foreach (var q in m_coroutineQueue)
                if (ReferenceEquals(q.m_sender, _sender)) { _find.DeepCopy(q); found = q; }
            if (found != null && _find.m_msg_receive != null)
            {
                m_coroutineQueue.Remove(found);
                yield break;
            }
            remaining -= 0.1f;
            yield return new WaitForUnscaledSeconds(0.1f);
            if (!(remaining > 0))
            {
                _find.IsError = QueueObj.ERR_TYPE.ERR;
                _find.m_netType = MSG_TYPE.SOCKET_TIMEOUT;
                _find.m_msg_receive = new MSG_paser("");
                yield break;
            }
        }
    }

    public void Clear_Coroutine(NetEventReceiver? _sender = null)
    {
        if (_sender == null) m_coroutineQueue.Clear();
        else m_coroutineQueue.RemoveAll(q => ReferenceEquals(q.m_sender, _sender));
    }
}
