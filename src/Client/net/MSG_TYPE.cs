namespace Tressvane.Client.Net;

/// <summary>What a message delivered to a receiver is: a request kind, a socket state, a push or a server code (1000 + n).</summary>
public enum MSG_TYPE
{
    DETECT_HACKING = -2,
    CONNECT_BREAK = -1,
    NONE = 0,
    SOCKET_DISCONNECT = 1,
    SOCKET_CONNECTING = 2,
    SOCKET_MSGREADY = 3,
    SOCKET_MSGWAITING = 4,
    SOCKET_TIMEOUT = 5,
    NOTICE_1 = 6, NOTICE_2, PUBLIC_VALUE, JOIN, LOGIN, SOCIAL_LINK, LOGIN_SOCIAL, LOGIN_LOSTPASS, LOGOUT, FRIEND_CHECK,
    VALUE_GET_NICK, VALUE_GET, VALUE_GET_SOCIAL, VALUE_SET, VALUE_ADD, VALUE_APPEND, ARRAY_VALUE_GET, ARRAY_VALUE_SET,
    RESET_TIME, LOG_ADD, LOG_Mid, LOG_MAX, LOG_PATTERN, PAKAGE_DB, PAKAGE_BUY, INVEN_DB, INVEN_NOW, INVEN_MONEY,
    INVEN_BUY, INVEN_ADD, INVEN_USE, INVEN_SELL, INVEN_DEL, MAIL_SAND, MAIL_LIST, MAIL_GET, MAIL_GET_PART, MAIL_READ,
    MAIL_DEL, MAIL_ADMIN, PUSH, FIND_ID, PARENT, PAY_LOG, PAY_AD_LOG, EXIST, COUPON, COUPON_GET, RANK_INFO, RANK_MY,
    GACHA_MSG, GACHA, FRIEND_FIND, FRIEND_MY_LIST, FRIEND_SAND, FRIEND_REQ_LIST, FRIEND_MAX_ADD, FRIEND_ACCEPT,
    FRIEND_DENIED, FRIEND_DELETE, FRIEND_MSG, PVP_ROOMS, PVP_IN, PVP_OUT, PVP_END, PVP_MSG, OFFERWALL_VER,
    OFFERWALL_LIST, OFFERWALL_INSTALL, RAND_NICK, KILL_ME,
    SERVER_CONNECT = 100,
    SERVER_NOTFOUND = 101,
    SERVER_ALERT = 102,
    /// <summary>
    /// The client's own report (never on the wire): a request that spends or grants went out and its reply never came
    /// (its link ended or its reply time ran out), so it was not sent again and its outcome was read back after the next
    /// login. The reader's field is "ok" when the wallet, inventory and the rest now hold what the server holds, "fail"
    /// when they could not be read back.
    /// </summary>
    REQUEST_UNKNOWN = 103,
    SERVER_MSG_BAD_CHUNK = 1000,
    SERVER_MSG_TYPE_NOT_FOUND = 1001,
    SERVER_MSG_EMPTY_PACKET = 1002,
    SERVER_MSG_SERVER_BUSY = 1003,
    SERVER_MSG_DUPLICATE_LOGIN = 1004,
    SERVER_MSG_BLOCK_USER = 1005,
    SERVER_MSG_FAIL = 1010,
    SERVER_MSG_LOGIN_FIRST = 1011,
    SERVER_MSG_REQ_INVALID_VAL = 1012,
    SERVER_MSG_NOT_FOUND_ID = 1013,
    SERVER_MSG_LOG_OUT_FIRST = 1014,
    SERVER_MSG_ALREADY_USE_VAL = 1015,
    SERVER_MSG_NO_PUSH_ID = 1016,
    SERVER_MSG_NO_OS_TYPE = 1017,
    SERVER_MSG_PASSWORD_WRONG = 1018,
    SERVER_MSG_NO_TASK_PERMISSION = 1019,
    SERVER_MSG_SOCIAL_TOKENS_EXPIRE = 1020,
    SERVER_MSG_DB_MAINTENANCE = 1100,
}

public enum SOCKET_STATE { DISCONNECT = 0, CONNECTING = 1, MSGREADY = 2, MSGWAITING = 3 }

/// <summary>What kind of message a receiver got.</summary>
public static class MsgKinds
{
    /// <summary>The socket's state reports and system messages: they go to the last sender and answer no request.</summary>
    public static bool IsReport(MSG_TYPE t) => t is >= MSG_TYPE.SOCKET_DISCONNECT and <= MSG_TYPE.SOCKET_MSGWAITING or MSG_TYPE.SERVER_CONNECT or MSG_TYPE.SERVER_NOTFOUND;
}

/// <summary>Every component that sends requests or listens for pushes.</summary>
public interface NetEventReceiver
{
    /// <summary>The reader stands at the first payload field; it is absent for the four socket-state reports.</summary>
    void Event(MSG_TYPE _msg_type, MSG_paser? _msg);
}

/// <summary>A throw-away sender: made for one awaited request so that its reply can be found in the reply cache.</summary>
public sealed class ScriptNet : NetEventReceiver
{
    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg) { }
}

/// <summary>The outcome of the guest join and login tasks.</summary>
public sealed class Net_Result
{
    public bool IsSuccess;
    public string Token = "";
}

/// <summary>The PVP room state of the sample panel.</summary>
public sealed class NetBattle
{
    public enum PVP_STATE { OFF = 0, JOIN_ROOM = 1, BATTLE = 2 }
    public PVP_STATE STATE;
    public string? m_ROOM_id;
    public string? m_ENEMY_id;
    public string m_ME_score = "";
    public string m_ENEMY_score = "";
    public string m_ENEMY_nick = "";
    public string m_ENEMY_moreinfo = "";

    public void Init()
    {
        STATE = PVP_STATE.OFF;
        m_ENEMY_id = null;
        m_ME_score = "";
        m_ENEMY_score = "";
        m_ENEMY_nick = "";
    }
}

public enum AD_TYPE { band = 0, full = 1, movie_s = 2, movie_e = 3, offerwall = 4 }
public enum PVP_RESULT { win = 0, lost = 1, draw = 2 }
