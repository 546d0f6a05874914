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
    /// <summary>
    /// One request and, once answered, its reply. The slot knows its own life: queued, sent (with the link it went out
    /// on), answered, outcome unknown (read back after the next login), read back, or given up.
    /// </summary>
    public sealed class QueueObj
    {
        public enum ERR_TYPE { NONE = 0, ERR = 1, MSG = 2 }

        public enum LIFE
        {
            /// <summary>Waiting to go out (also again, for a read whose link ended before its reply).</summary>
            QUEUED = 0,
            /// <summary>On the wire, on the link <see cref="m_link"/>; its reply has not come.</summary>
            SENT = 1,
            /// <summary>Its reply came and was delivered.</summary>
            ANSWERED = 2,
            /// <summary>It spends or grants, went out, and its link ended or its reply time ran out: it is not sent again; the state is read back after the next login.</summary>
            UNKNOWN = 3,
            /// <summary>An unknown outcome whose read-back has ended; the caches hold what the server holds (or the read-back failed).</summary>
            READ_BACK = 4,
            /// <summary>Never answered: its tries (or its wait for a link) ran out; the queue moved on.</summary>
            GIVEN_UP = 5,
        }

        public ERR_TYPE IsError;
        public NetEventReceiver? m_sender;
        public MSG_TYPE m_netType;
        public string m_msg_sand = "";
        public MSG_paser? m_msg_receive;

        public LIFE m_life;
        /// <summary>The link the request went out on last; 0 while it never went out.</summary>
        public int m_link;
        /// <summary>How many times it went out.</summary>
        public int m_tries;
        /// <summary>It spends or grants value: it goes out at most once.</summary>
        public bool m_atMostOnce;
        /// <summary>The reads that tell what the server holds when the outcome is unknown.</summary>
        internal (MSG_TYPE Type, string Text)[] m_readBack = Array.Empty<(MSG_TYPE, string)>();
        internal List<QueueObj>? m_readSlots;
        /// <summary>The unknown request this read answers for.</summary>
        internal QueueObj? m_readBackOf;
        /// <summary>Requests of the same read, asked for while this one was still queued: they share its answer.</summary>
        internal List<QueueObj>? m_followers;
        /// <summary>Real seconds spent waiting for a link (queued, or unknown before its read-back).</summary>
        internal double m_waited;
        internal bool m_delivered;
        // Where the reply's first payload field starts (receivers may have read on since).
        internal int m_replyAt;
        private List<Action<QueueObj>>? _then;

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
            m_life = other.m_life;
            m_link = other.m_link;
            m_tries = other.m_tries;
            m_atMostOnce = other.m_atMostOnce;
        }

        /// <summary>True once the slot holds a reply.</summary>
        public bool IsDone => m_msg_receive != null;

        /// <summary>Still in the queue, on the wire, or waiting for its read-back: a screen's guard holds while this is true.</summary>
        public bool IsLive => m_life is LIFE.QUEUED or LIFE.SENT or LIFE.UNKNOWN;

        public bool IsOver => !IsLive;

        /// <summary>Given up before it ever went out: the server never saw it (the only case in which a price may come back).</summary>
        public bool NeverSent => m_life == LIFE.GIVEN_UP && m_tries == 0;

        /// <summary>The first payload field of the reply as it came, however far its receivers have read.</summary>
        public string FirstField => m_msg_receive == null || m_replyAt < 0 ? "" : new MSG_paser(m_msg_receive.Text, m_replyAt).NextToken();

        /// <summary>The outcome was unknown and the server's state has been read back.</summary>
        public bool ReadBackOk => m_life == LIFE.READ_BACK && m_msg_receive?.Text == "ok";

        /// <summary>The reads of the read-back, in order, once it has run (none before).</summary>
        public IReadOnlyList<QueueObj> ReadBackReplies => (IReadOnlyList<QueueObj>?)m_readSlots ?? Array.Empty<QueueObj>();

        /// <summary>Runs an action when the request's life ends (at once when it has ended); on the main thread, whatever screen sent it.</summary>
        public QueueObj Then(Action<QueueObj> action)
        {
            if (IsOver) action(this);
            else (_then ??= new()).Add(action);
            return this;
        }

        internal void RunThen()
        {
            var list = _then;
            _then = null;
            if (list == null) return;
            foreach (var a in list)
            {
                try { a(this); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning("request end action: " + e); }
            }
        }

        /// <summary>The command word of the request.</summary>
        internal string Command => CommandOf(m_msg_sand);
    }

    private static Net_ST? s_instance;
    public static Net_ST I => s_instance ??= new Net_ST();

    /// <summary>Forgets the instance so that a test starts with a fresh client; a restarted host is a new process.</summary>
    internal static void ResetForTests() => s_instance = null;
    static Net_ST()
    {
        HeadlessHost.Restarting += ResetForTests;
        Tressvane.Engine.Scenes.Loaded += _ => s_instance?.ForgetDestroyedSenders();
    }

    /// <summary>
    /// Lets go of the receivers a scene change destroyed: the reply cache keeps the last replies for waits that may
    /// still come, but a reply whose sender is gone can only be waited for through its own slot, and through its
    /// sender it would keep the whole old scene (its objects, pictures and callbacks) alive for good.
    /// </summary>
    internal void ForgetDestroyedSenders()
    {
        m_coroutineQueue.RemoveAll(q => IsDestroyed(q.m_sender));
        foreach (var q in m_coroutineQueue)
            if (q.IsOver) q.m_followers = null; // their answers have been handed on
        if (IsDestroyed(m_last_sender)) m_last_sender = null;
        if (IsDestroyed(m_alert_receiver)) m_alert_receiver = null;
        if (IsDestroyed(m_pvp_receiver)) m_pvp_receiver = null;
    }

    private static bool IsDestroyed(NetEventReceiver? r) => r is Component c && !c.IsAlive();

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
    // The latest request of each sender, for the waits that name only the sender.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<NetEventReceiver, QueueObj> _latest = new();

    private void Remember(QueueObj slot)
    {
        if (slot.m_sender != null) _latest.AddOrUpdate(slot.m_sender, slot);
    }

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

    /// <summary>Queues one request and hands back its slot (the one already queued when the same read still waits to go out).</summary>
    public QueueObj Send(NetEventReceiver? _sender, MSG_TYPE _netType, string _msg, bool _mustFirst = false)
        => Enqueue(new QueueObj(_sender, _netType, _msg));

    private QueueObj Enqueue(QueueObj slot)
    {
        if (m_netSocket.STATE == SOCKET_STATE.DISCONNECT)
        {
            if (OfflineException(slot)) return slot;
            Connect(false, null);
        }
        if (slot.m_netType is MSG_TYPE.LOGIN or MSG_TYPE.LOGIN_SOCIAL or MSG_TYPE.LOGIN_LOSTPASS) m_login_msg = slot.m_msg_sand;
        if (SameReadQueued(slot) is { } leader) (leader.m_followers ??= new()).Add(slot);
        else m_msgQueue.Add(slot);
        Remember(slot);
        m_last_sender = slot.m_sender;
        return slot;
    }

    /// <summary>
    /// The same read still waiting to go out, with no request but reads queued after it: one outstanding read of a kind
    /// is enough, and its answer serves every asker (offline, a wallet refresh per connection attempt would otherwise
    /// pile up and go out in one burst). A read asked for after a request that may change what it reads gets its own.
    /// </summary>
    private QueueObj? SameReadQueued(QueueObj slot)
    {
        if (!IsPureRead(slot.m_netType)) return null;
        for (int i = m_msgQueue.Count - 1; i >= 0; i--)
        {
            var q = m_msgQueue[i];
            if (!IsPureRead(q.m_netType)) return null;
            if (q.m_life == QueueObj.LIFE.QUEUED && q.m_tries == 0 && q.m_readBackOf == null && q.m_netType == slot.m_netType && q.m_msg_sand == slot.m_msg_sand) return q;
        }
        return null;
    }

    /// <summary>Requests that only read what the server holds.</summary>
    private static bool IsPureRead(MSG_TYPE t) => t is MSG_TYPE.NOTICE_1 or MSG_TYPE.NOTICE_2 or MSG_TYPE.PUBLIC_VALUE or MSG_TYPE.VALUE_GET
        or MSG_TYPE.VALUE_GET_NICK or MSG_TYPE.VALUE_GET_SOCIAL or MSG_TYPE.ARRAY_VALUE_GET or MSG_TYPE.RESET_TIME or MSG_TYPE.PAKAGE_DB
        or MSG_TYPE.INVEN_DB or MSG_TYPE.INVEN_NOW or MSG_TYPE.INVEN_MONEY or MSG_TYPE.MAIL_LIST or MSG_TYPE.RANK_INFO or MSG_TYPE.RANK_MY
        or MSG_TYPE.GACHA_MSG or MSG_TYPE.OFFERWALL_VER or MSG_TYPE.OFFERWALL_LIST;

    private bool OfflineException(QueueObj slot)
    {
        string answer;
        switch (slot.m_netType)
        {
            case MSG_TYPE.PUBLIC_VALUE:
                answer = LOADTEXT(PublicValueKey(slot.m_msg_sand), "");
                break;
            case MSG_TYPE.NOTICE_1:
            case MSG_TYPE.NOTICE_2:
                answer = LOADTEXT("NOTICE_TEXT" + (slot.m_netType == MSG_TYPE.NOTICE_1 ? "1" : "2"), " ");
                break;
            default:
                return false;
        }
        slot.m_msg_sand = "";
        slot.m_msg_receive = new MSG_paser(answer);
        Receive_Copy(slot.m_netType, slot);
        End(slot, QueueObj.LIFE.ANSWERED);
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

    /// <summary>Sends the head of the queue when the link is ready and nothing is in flight; the head stays queued until its reply.</summary>
    public void Get_Sand_Msg()
    {
        if (m_msgQueue.Count == 0) return;
        var head = m_msgQueue[0];
        if (head.m_life == QueueObj.LIFE.SENT) return;
        int link = m_netSocket.ReadyLink;
        if (link != 0)
        {
            // Marked before the bytes go: a send that fails half-way may still have reached the server.
            head.m_life = QueueObj.LIFE.SENT;
            head.m_link = link;
            head.m_tries++;
        }
        m_netSocket.Send(head.m_msg_sand);
    }

    /// <summary>The slot whose reply is being delivered now (none for pushes and state reports): a receiver may tell its own requests apart by it.</summary>
    public QueueObj? Delivering { get; private set; }

    public void Receive_Copy(MSG_TYPE type, QueueObj slot)
    {
        slot.m_netType = type;
        slot.m_delivered = true;
        var reader = slot.m_msg_receive;
        int seekOld = reader?.seek_old ?? 0, seekNew = reader?.seek_new ?? 0;
        slot.m_replyAt = seekOld;
        var before = Delivering;
        Delivering = slot;
        try { Live(slot.m_sender)?.Event(type, reader); }
        finally { Delivering = before; }
        m_coroutineQueue.Insert(0, slot);
        if (m_coroutineQueue.Count > ReplyCacheSize) m_coroutineQueue.RemoveRange(ReplyCacheSize, m_coroutineQueue.Count - ReplyCacheSize);
        if (slot.m_followers == null) return;
        foreach (var f in slot.m_followers)
        {
            f.IsError = slot.IsError;
            f.m_msg_receive = reader == null ? null : new MSG_paser(reader.Text) { seek_old = seekOld, seek_new = seekNew };
            Receive_Copy(type, f);
        }
    }

    public void SYSTEM_MESSAGE(MSG_TYPE type, string text)
    {
        if (type == MSG_TYPE.PVP_MSG && Live(m_pvp_receiver) is { } pvp) { pvp.Event(type, new MSG_paser(text)); return; }
        if (type == MSG_TYPE.SERVER_ALERT && Live(m_alert_receiver) is { } alert) { alert.Event(type, new MSG_paser(text)); return; }
        if (type == MSG_TYPE.SERVER_CONNECT)
        {
            int at = 0;
            if (m_Q_LoginMsg.Length > 0)
            {
                var relogin = new QueueObj(null, MSG_TYPE.NONE, m_Q_LoginMsg + "|q");
                m_msgQueue.RemoveAll(q => q.m_msg_sand == relogin.m_msg_sand);
                m_msgQueue.Insert(0, relogin);
                at = 1;
            }
            // Requests whose outcome the lost link left unknown: their reads go right after the login.
            foreach (var unknown in _unknown.ToArray())
                if (unknown.m_readSlots == null) at = QueueReadBack(unknown, at);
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

    /// <summary>
    /// Waits for the end of a request's life: its reply, the read-back of an unknown outcome, or its giving up. The
    /// slot then holds the answer: a reply (<c>IsError</c> as the reply was), <c>SOCKET_TIMEOUT</c> when it was given
    /// up, <c>REQUEST_UNKNOWN</c> when its outcome was unknown and the state has been read back.
    /// </summary>
    public IEnumerator Receive_Coroutine(QueueObj sent)
    {
        while (sent.IsLive) yield return null;
        m_coroutineQueue.Remove(sent);
    }

    /// <summary>Waits for the latest request of a sender (see the form that takes the slot) and copies its answer into a slot of the caller's.</summary>
    public IEnumerator Receive_Coroutine(NetEventReceiver? _sender, QueueObj _find)
    {
        _find.Init(_sender, MSG_TYPE.NONE, "");
        if (_sender == null || !_latest.TryGetValue(_sender, out var sent))
        {
            _find.IsError = QueueObj.ERR_TYPE.ERR;
            _find.m_netType = MSG_TYPE.SOCKET_TIMEOUT;
            _find.m_msg_receive = new MSG_paser("");
            _find.m_life = QueueObj.LIFE.GIVEN_UP;
            yield break;
        }
        yield return Receive_Coroutine(sent);
        _find.DeepCopy(sent);
        _find.m_msg_receive ??= new MSG_paser("");
    }

    public void Clear_Coroutine(NetEventReceiver? _sender = null)
    {
        if (_sender == null) m_coroutineQueue.Clear();
        else m_coroutineQueue.RemoveAll(q => ReferenceEquals(q.m_sender, _sender));
    }
}
