/*
 * Builds the request texts for server actions and hands each on with its MSG_TYPE and the receiver
 * of the answer. Plain requests go through Send. Steps that need their outcome read back go
 * through SendOnce, or through Flush with a readBack list, which names the requests that show the
 * resulting state. Flush serves inventory, package purchases and the taking or reading of mail: it
 * runs OFF_Load first and builds the text in the callback. Fields have meaning by position, so an
 * unused one is left empty rather than dropped. Logout and account deletion clear the remembered
 * login before their own request goes out.
 */
using System.Globalization;

namespace Tressvane.Client.Net;

// Request texts are the command word, an empty check-value field, then the fields joined by "|".
// Texts that a player types or that come from outside (nicknames, serials, reasons, mail texts, the
// install referrer) go through CPC, so a "|" in them stays inside its field instead of adding fields.
public sealed partial class Net_ST
{
    /// <summary>One request field that may hold "|" or a backquote.</summary>
    public static string CPC(string? value)
    {
        // Null becomes an empty field, and text without either character passes unchanged.
        // Otherwise a|b becomes `a|b`, and a backquote inside is written as \` so that it does not
        // end the field early.
        if (value == null || (value.IndexOf('`') < 0 && value.IndexOf('|') < 0)) return value ?? "";
        return "`" + value.Replace("`", "\\`") + "`";
    }

    /// <summary>
    /// The invariant culture keeps digits and the minus sign the same on every device; int
    /// arguments widen to long.
    /// </summary>
    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// One tick is 100 nanoseconds, so dividing by 10000 gives whole milliseconds, counted from the
    /// start of year 1 in the device's local time.
    /// </summary>
    private static string JoinTime() => N(DateTime.Now.Ticks / 10000);

    /// <summary>
    /// Uploads what the offline-first store holds, then queues the request; runs on the socket object so it outlives the
    /// caller. The slot is handed back at once: it counts as queued (never sent) while the upload runs.
    /// </summary>
    private QueueObj Flush(NetEventReceiver? sender, MSG_TYPE type, Func<string> build, bool refreshMoney = false, (MSG_TYPE, string)[]? readBack = null)
    {
        // The text starts empty and is filled in later, so a caller must not count on m_msg_sand
        // holding the request when it gets the slot back.
        var slot = new QueueObj(sender, type, "");
        // Marked before the upload starts, so the slot already carries its read-back requests when
        // the callback queues it.
        if (readBack != null) AtMostOnce(slot, readBack);
        m_netSocket.StartTask(OFF_Load(null, () =>
        {
            // Building here, not at the call, lets the text use values as they stand after the
            // upload. It must come before Enqueue, or an empty request would be queued.
            slot.m_msg_sand = build();
            Enqueue(slot);
            // Comes after Enqueue so that the money is asked for behind the request that may
            // change it. Call_InvenMoney leaves refreshMoney false, so the chain ends there, and
            // the null receiver means no caller waits for it.
            if (refreshMoney) Call_InvenMoney(null);
        }));
        return slot;
    }

    /// <summary>
    /// Sends the stored notice version, or an empty field when none is stored, together with the
    /// language.
    /// </summary>
    public QueueObj Call_Notice_1(NetEventReceiver? s) => Send(s, MSG_TYPE.NOTICE_1, "pv||notice1|" + LOADTEXT("NOTICE_VER1", "") + "|" + m_LANG);
    public QueueObj Call_Notice_2(NetEventReceiver? s) => Send(s, MSG_TYPE.NOTICE_2, "pv||notice2|" + LOADTEXT("NOTICE_VER2", "") + "|" + m_LANG);
    public QueueObj Call_PublicValue(NetEventReceiver? s, string _valName) => Send(s, MSG_TYPE.PUBLIC_VALUE, "ge_pu||" + _valName);

    /// <summary>
    /// Splits into 11 fields: 0 command, 1 check value, 2 id, 3 password, 4 and 5 empty, 6
    /// question, 7 answer, 8 time, 9 store, 10 referrer. The caller passes the password already
    /// hashed.
    /// </summary>
    public QueueObj Call_Join(NetEventReceiver? s, string _id, string _pass, string _pw_qustion, string _pw_answer, string _storeType, string _referrer)
        => Send(s, MSG_TYPE.JOIN, "jo||" + _id + "|" + _pass + "|||" + CPC(_pw_qustion) + "|" + CPC(_pw_answer) + "|" + JoinTime() + "|" + _storeType + "|" + CPC(_referrer));

    /// <summary>
    /// Keeps the 11-field layout of Call_Join: the password (3), question (6) and answer (7) are
    /// empty, while 4 and 5 hold the social type and id. The social id also fills field 2. Adding
    /// or dropping a "|" here would shift the time, store and referrer.
    /// </summary>
    public QueueObj Call_Join_S(NetEventReceiver? s, string _social_type, string _social_id, string _storeType, string _referrer)
        => Send(s, MSG_TYPE.JOIN, "jo||" + _social_id + "||" + _social_type + "|" + _social_id + "|||" + JoinTime() + "|" + _storeType + "|" + CPC(_referrer));

    /// <summary>
    /// Expects the password already hashed, as QUICK_LOGIN passes it.
    /// </summary>
    public QueueObj Call_Login(NetEventReceiver? s, string _id, string _pass, string _pushType) => Send(s, MSG_TYPE.LOGIN, "login||" + _id + "|" + _pass + "|" + m_LANG + "|" + _pushType);
    /// <summary>
    /// Linking and unlinking share one command; the extra "del" field is present only when
    /// unlinking.
    /// </summary>
    public QueueObj Call_SocialLink(NetEventReceiver? s, string _type, string _id, bool _isDel = false) => Send(s, MSG_TYPE.SOCIAL_LINK, "li||" + _type + "|" + _id + (_isDel ? "|del" : ""));
    public QueueObj Call_SocialLogin(NetEventReceiver? s, string _type, string _id, string _token, string _pushType) => Send(s, MSG_TYPE.LOGIN_SOCIAL, "login_s||" + _type + "|" + _id + "|" + _token + "|" + m_LANG + "|" + _pushType);
    public QueueObj Call_LostPassLogin(NetEventReceiver? s, string _id, string _token, string _pushType) => Send(s, MSG_TYPE.LOGIN_LOSTPASS, "login_p||" + _id + "|" + _token + "|" + m_LANG + "|" + _pushType);

    public QueueObj Call_Logout(NetEventReceiver? s)
    {
        // Clears the login before the request is queued, so the logout does not leave a saved
        // login behind while its answer is pending.
        ForgetLogin();
        return Send(s, MSG_TYPE.LOGOUT, "logout||");
    }

    /// <summary>
    /// Deletes the account. Its outcome, when unknown, is read back by logging in with the login it forgot: a login
    /// the server refuses as an unknown account means the deletion was carried out.
    /// </summary>
    public QueueObj KILL_ME(NetEventReceiver? s, string _testament)
    {
        // Copied first because ForgetLogin empties the field, and the read-back needs the old
        // text. With no remembered login the read-back list is empty.
        string login = m_Q_LoginMsg;
        ForgetLogin();
        return SendOnce(s, MSG_TYPE.KILL_ME, "KILL_ME||" + CPC(_testament), login.Length > 0 ? new[] { (MSG_TYPE.LOGIN, login) } : Array.Empty<(MSG_TYPE, string)>());
    }

    /// <summary>
    /// Forgets the saved login in memory and in the store: a later "log in first" answer reloads the stored
    /// login, which must not bring back an account that was logged out or deleted.
    /// </summary>
    private void ForgetLogin()
    {
        m_Q_LoginMsg = "";
        SAVETEXT("Q_LOGIN_MSG", "");
    }

    public QueueObj Call_PrivateValGet(NetEventReceiver? s, string _name) => Send(s, MSG_TYPE.VALUE_GET, "ge||" + _name);
    /// <summary>
    /// The nickname goes before the value name on the wire, the reverse of the parameter order.
    /// </summary>
    public QueueObj Call_PrivateValGet_Nick(NetEventReceiver? s, string _name, string _nick) => Send(s, MSG_TYPE.VALUE_GET_NICK, "ge_n||" + CPC(_nick) + "|" + _name);
    public QueueObj Call_PrivateValGet_S(NetEventReceiver? s, string _name) => Send(s, MSG_TYPE.VALUE_GET_SOCIAL, "ge_s||" + _name);
    /// <summary>
    /// Setting the same value twice ends in the same state, so this goes through plain Send, unlike
    /// the add and append below.
    /// </summary>
    public QueueObj Call_PrivateValSet(NetEventReceiver? s, string _name, string _val) => Send(s, MSG_TYPE.VALUE_SET, "se||" + _name + "|" + CPC(_val));
    /// <summary>A prepared list of keys and values already joined by "|".</summary>
    public QueueObj Call_PrivateValSet(NetEventReceiver? s, string _order) => Send(s, MSG_TYPE.VALUE_SET, "se||" + _order);
    /// <summary>
    /// A repeat would add the amount again, hence SendOnce. Adding 50 to gold sends "ad||gold|50"
    /// and reads back through ReadWallet; for a name outside the four wallet values, such as stage,
    /// the read-back is "ge||stage".
    /// </summary>
    public QueueObj Call_PrivateValAdd(NetEventReceiver? s, string _name, int _val) => SendOnce(s, MSG_TYPE.VALUE_ADD, "ad||" + _name + "|" + N(_val), ReadValue(_name));
    /// <summary>
    /// Appending twice would double the text, so it takes the same route as the add; only the
    /// appended text is wrapped by CPC.
    /// </summary>
    public QueueObj Call_PrivateValAppend(NetEventReceiver? s, string _name, string _val) => SendOnce(s, MSG_TYPE.VALUE_APPEND, "ap||" + _name + "|" + CPC(_val), ReadValue(_name));
    public QueueObj Call_ArrayValGet(NetEventReceiver? s, string _array_name, string _val_name) => Send(s, MSG_TYPE.ARRAY_VALUE_GET, "ag||" + _array_name + "|" + _val_name);
    public QueueObj Call_ArrayValSet(NetEventReceiver? s, string _array_name, string _val_name, string _val) => Send(s, MSG_TYPE.ARRAY_VALUE_SET, "as||" + _array_name + "|" + _val_name + "|" + CPC(_val));
    public QueueObj Call_P_Val_ResetTimeGet(NetEventReceiver? s, string _name) => Send(s, MSG_TYPE.RESET_TIME, "r_time||" + _name);

    public QueueObj Call_LogAdd(NetEventReceiver? s, string _name, int _val) => Send(s, MSG_TYPE.LOG_ADD, "log_add||" + _name + "|" + N(_val));
    public QueueObj Call_LogMid(NetEventReceiver? s, string _name, int _val) => Send(s, MSG_TYPE.LOG_Mid, "log_mid||" + _name + "|" + N(_val));
    public QueueObj Call_LogMax(NetEventReceiver? s, string _name, int _val) => Send(s, MSG_TYPE.LOG_MAX, "log_max||" + _name + "|" + N(_val));
    /// <summary>
    /// The order text goes in unwrapped, so a "|" in it starts a further field.
    /// </summary>
    public QueueObj Call_LogPattern(NetEventReceiver? s, string _pattern_name, string _order) => Send(s, MSG_TYPE.LOG_PATTERN, "log_pattern||" + _pattern_name + "|" + _order);

    public QueueObj Call_PakageDB(NetEventReceiver? s) => Send(s, MSG_TYPE.PAKAGE_DB, "pakage||db");
    /// <summary>
    /// The purchase waits for the offline upload, so the server has the locally held changes before
    /// it handles the buy. The inventory is the read-back.
    /// </summary>
    public QueueObj Call_PakageBuy(NetEventReceiver? s, string _pid) => Flush(s, MSG_TYPE.PAKAGE_BUY, () => "pakage||buy|" + _pid, readBack: ReadInventory);
    /// <summary>
    /// INVEN_VER is read inside the delegate, so it is the version stored after the upload and not
    /// the one at the time of the call.
    /// </summary>
    public QueueObj Call_InvenDB(NetEventReceiver? s) => Flush(s, MSG_TYPE.INVEN_DB, () => "inven||db|" + LOADTEXT("INVEN_VER", ""));
    public QueueObj Call_InvenNow(NetEventReceiver? s) => Flush(s, MSG_TYPE.INVEN_NOW, () => "inven||now");
    public QueueObj Call_InvenMoney(NetEventReceiver? s) => Flush(s, MSG_TYPE.INVEN_MONEY, () => "inven||money");
    /// <summary>
    /// The item text is inserted as it is, here and in the add, use, sell and delete requests
    /// below; the caller prepares its format. These five change the inventory, so each names
    /// ReadInventory as its read-back.
    /// </summary>
    public QueueObj Call_InvenBuy(NetEventReceiver? s, string _items) => Flush(s, MSG_TYPE.INVEN_BUY, () => "inven||buy|" + _items, readBack: ReadInventory);
    public QueueObj Call_InvenAdd(NetEventReceiver? s, string _items) => Flush(s, MSG_TYPE.INVEN_ADD, () => "inven||add|" + _items, readBack: ReadInventory);
    public QueueObj Call_InvenUse(NetEventReceiver? s, string _items) => Flush(s, MSG_TYPE.INVEN_USE, () => "inven||use|" + _items, readBack: ReadInventory);
    public QueueObj Call_InvenSell(NetEventReceiver? s, string _items) => Flush(s, MSG_TYPE.INVEN_SELL, () => "inven||sell|" + _items, readBack: ReadInventory);
    public QueueObj Call_InvenDel(NetEventReceiver? s, string _items) => Flush(s, MSG_TYPE.INVEN_DEL, () => "inven||del|" + _items, readBack: ReadInventory);

    /// <summary>
    /// The receiver number goes in bare, while the four texts are wrapped by CPC so that a "|" in a
    /// title or body does not shift the fields after it.
    /// </summary>
    public QueueObj Call_MailSend(NetEventReceiver? s, string _fNum, string _senderName, string _title, string _text, string _data)
        => Send(s, MSG_TYPE.MAIL_SAND, "m_s||" + _fNum + "|" + CPC(_senderName) + "|" + CPC(_title) + "|" + CPC(_text) + "|" + CPC(_data));
    public QueueObj Call_MailSand_Nick(NetEventReceiver? s, string _receiverName, string _senderName, string _title, string _text, string _data)
        => Send(s, MSG_TYPE.MAIL_SAND, "m_s_nick||" + CPC(_receiverName) + "|" + CPC(_senderName) + "|" + CPC(_title) + "|" + CPC(_text) + "|" + CPC(_data));
    public QueueObj Call_MailList(NetEventReceiver? s, int _startPos, int _length) => Send(s, MSG_TYPE.MAIL_LIST, "m_l||" + N(_startPos) + "|" + N(_length));
    /// <summary>
    /// Queues two requests in turn: "m_g||" with the mail id, then, after an upload of its own,
    /// "inven||money" to refresh the balance.
    /// </summary>
    public QueueObj Call_MailGet(NetEventReceiver? s, string _mail_id) => Flush(s, MSG_TYPE.MAIL_GET, () => "m_g||" + _mail_id, refreshMoney: true);
    /// <summary>
    /// Names one item of one mail, so mail 12 and item 3 give "m_gp||12|3". The mail is the
    /// read-back, and the money is refreshed as well.
    /// </summary>
    public QueueObj Call_MailGetPart(NetEventReceiver? s, string _mail_id, string _item_id) => Flush(s, MSG_TYPE.MAIL_GET_PART, () => "m_gp||" + _mail_id + "|" + _item_id, refreshMoney: true, readBack: ReadMail);
    public QueueObj Call_MailRead(NetEventReceiver? s, string _mail_ids) => Flush(s, MSG_TYPE.MAIL_READ, () => "m_r||" + _mail_ids, refreshMoney: true, readBack: ReadMail);
    public QueueObj Call_MailDel(NetEventReceiver? s, string _mail_ids) => Send(s, MSG_TYPE.MAIL_DEL, "m_d||" + _mail_ids);
    /// <summary>
    /// The type is sent first although it is the last parameter.
    /// </summary>
    public QueueObj Call_MailAdmin(NetEventReceiver? s, string _title, string _text, string _type) => Send(s, MSG_TYPE.MAIL_ADMIN, "m_s_admin||" + _type + "|" + CPC(_title) + "|" + CPC(_text));

    public QueueObj Call_SocialFriendCheck(NetEventReceiver? s, string _friends) => Send(s, MSG_TYPE.FRIEND_CHECK, "fc||" + _friends);
    public QueueObj Call_Push(NetEventReceiver? s, string _fNum, int _delaySec, string _msg) => Send(s, MSG_TYPE.PUSH, "push||" + _fNum + "|" + N(_delaySec) + "|" + CPC(_msg));
    /// <summary>
    /// Shares a five-field layout with Call_Find_id_s: command, check value, user id, social type,
    /// social id. The trailing "||" keeps the last two present but empty; the social form leaves
    /// the user id empty instead.
    /// </summary>
    public QueueObj Call_Find_id(NetEventReceiver? s, string _user_id) => Send(s, MSG_TYPE.FIND_ID, "id||" + _user_id + "||");
    public QueueObj Call_Find_id_s(NetEventReceiver? s, string _social_type, string _social_id) => Send(s, MSG_TYPE.FIND_ID, "id|||" + _social_type + "|" + _social_id);
    public QueueObj Call_Parent(NetEventReceiver? s, string _user_nick) => Send(s, MSG_TYPE.PARENT, "pa||" + CPC(_user_nick));

    /// <summary>A purchase report; its outcome, when unknown, is the store's to learn by reporting the same transaction again (the server grants a transaction once).</summary>
    public QueueObj Call_PayLog(NetEventReceiver? s, string _pay_name, int _money, string _signatures, string _description1, string _description2, string _payType)
        => SendOnce(s, MSG_TYPE.PAY_LOG, "pay||" + _pay_name + "|" + N(_money) + "|" + CPC(_signatures) + "|" + CPC(_description1) + "|" + CPC(_description2) + "|" + _payType, ReadWallet);

    /// <summary>The read that tells a player value after a step of unknown outcome: the wallet for its four values, else the value itself.</summary>
    private static (MSG_TYPE, string)[] ReadValue(string name)
        => name is "gem" or "gold" or "heart" or "heart2" ? ReadWallet : new[] { (MSG_TYPE.VALUE_GET, "ge||" + name) };
    /// <summary>
    /// The enum is written by its member name, so renaming a member of AD_TYPE changes the text
    /// sent.
    /// </summary>
    public QueueObj Call_PayAdLog(NetEventReceiver? s, AD_TYPE _ad_type, string _ad_position, int _addVAl) => Send(s, MSG_TYPE.PAY_AD_LOG, "pay_ad||" + _ad_type + "|" + _ad_position + "|" + N(_addVAl));
    public QueueObj Call_Exist(NetEventReceiver? s, string _name, string _val) => Send(s, MSG_TYPE.EXIST, "exist||" + _name + "|" + CPC(_val));
    /// <summary>
    /// The serial is typed by the player, so it is wrapped. The coupon goes through SendOnce with
    /// the mail list as its read-back.
    /// </summary>
    public QueueObj Call_UseCoupon(NetEventReceiver? s, string _sirial) => SendOnce(s, MSG_TYPE.COUPON, "coupon||" + CPC(_sirial), ReadMailList);
    public QueueObj Call_GetCoupon(NetEventReceiver? s, string _sirial) => Send(s, MSG_TYPE.COUPON_GET, "coupon_get||" + CPC(_sirial));

    public QueueObj Call_RankInfo(NetEventReceiver? s, string _type) => Send(s, MSG_TYPE.RANK_INFO, "rank_msg||" + _type);
    /// <summary>
    /// The extra part is added only when it has text: "rank_my||week|0|10" without it,
    /// "rank_my||week|0|10|x" with it. An empty one adds no trailing field. It goes in unwrapped,
    /// so it may hold several fields.
    /// </summary>
    public QueueObj Call_RankMy(NetEventReceiver? s, string _type, int _startPos, int _length, string? _more_info = null)
        => Send(s, MSG_TYPE.RANK_MY, "rank_my||" + _type + "|" + N(_startPos) + "|" + N(_length) + (string.IsNullOrEmpty(_more_info) ? "" : "|" + _more_info));
    public QueueObj Call_GachaInfo(NetEventReceiver? s, string _type) => Send(s, MSG_TYPE.GACHA_MSG, "gacha_msg||" + _type);
    /// <summary>
    /// Goes through SendOnce because a repeat would ask for another draw; the inventory read shows
    /// what the first one left.
    /// </summary>
    public QueueObj Call_GachaUse(NetEventReceiver? s, string _type) => SendOnce(s, MSG_TYPE.GACHA, "gacha||" + _type, ReadInventory);

    public QueueObj Friend_find(NetEventReceiver? s, string _nick) => Send(s, MSG_TYPE.FRIEND_FIND, "friend||find|" + CPC(_nick));
    public QueueObj Friend_my_list(NetEventReceiver? s) => Send(s, MSG_TYPE.FRIEND_MY_LIST, "friend||my_list");
    /// <summary>
    /// The action word is spelled "sand" on the wire, so correcting the spelling here would change
    /// the request.
    /// </summary>
    public QueueObj Friend_send(NetEventReceiver? s, string _nick) => Send(s, MSG_TYPE.FRIEND_SAND, "friend||sand|" + CPC(_nick));
    public QueueObj Friend_req_list(NetEventReceiver? s) => Send(s, MSG_TYPE.FRIEND_REQ_LIST, "friend||req_list");
    public QueueObj Friend_max_add(NetEventReceiver? s, int _val) => Send(s, MSG_TYPE.FRIEND_MAX_ADD, "friend||max_add|" + N(_val));
    public QueueObj Friend_accept(NetEventReceiver? s, string _nick) => Send(s, MSG_TYPE.FRIEND_ACCEPT, "friend||accept|" + CPC(_nick));
    public QueueObj Friend_denied(NetEventReceiver? s, string _nick) => Send(s, MSG_TYPE.FRIEND_DENIED, "friend||denied|" + CPC(_nick));
    public QueueObj Friend_delete(NetEventReceiver? s, string _nick) => Send(s, MSG_TYPE.FRIEND_DELETE, "friend||delete|" + CPC(_nick));
    public QueueObj Friend_msg(NetEventReceiver? s, string _nick) => Send(s, MSG_TYPE.FRIEND_MSG, "friend||msg|" + CPC(_nick));

    public QueueObj Pvp_rooms(NetEventReceiver? s) => Send(s, MSG_TYPE.PVP_ROOMS, "pvp||rooms");
    public QueueObj Pvp_in(NetEventReceiver? s, string _room_id) => Send(s, MSG_TYPE.PVP_IN, "pvp||in|" + _room_id);
    public QueueObj Pvp_out(NetEventReceiver? s) => Send(s, MSG_TYPE.PVP_OUT, "pvp||out");
    /// <summary>
    /// The result is sent as its enum member name, so PVP_RESULT names are part of the request
    /// format.
    /// </summary>
    public QueueObj Pvp_end(NetEventReceiver? s, PVP_RESULT _result, string _description) => Send(s, MSG_TYPE.PVP_END, "pvp||end|" + _result + "|" + CPC(_description));
    /// <summary>
    /// The literal "text" is a field of its own between the action and the message; dropping it
    /// would move the message one place forward.
    /// </summary>
    public QueueObj Pvp_msg(NetEventReceiver? s, string _text) => Send(s, MSG_TYPE.PVP_MSG, "pvp||msg|text|" + CPC(_text));

    public QueueObj OfferWall_ver(NetEventReceiver? s) => Send(s, MSG_TYPE.OFFERWALL_VER, "offerwall||ver");
    public QueueObj OfferWall_list(NetEventReceiver? s, string _Store_Type) => Send(s, MSG_TYPE.OFFERWALL_LIST, "offerwall||list|" + _Store_Type);
    /// <summary>
    /// Uses SendOnce, with the wallet as the read-back that shows whether the balance changed.
    /// </summary>
    public QueueObj OfferWall_install(NetEventReceiver? s, string _Package_Name) => SendOnce(s, MSG_TYPE.OFFERWALL_INSTALL, "offerwall||install|" + _Package_Name, ReadWallet);
    public QueueObj Random_nick(NetEventReceiver? s) => Send(s, MSG_TYPE.RAND_NICK, "rand||");
    /// <summary>
    /// The text is passed on untouched: the caller supplies the command word, the empty check-value
    /// field and any CPC wrapping, and picks the matching type.
    /// </summary>
    public QueueObj FREE_SET(NetEventReceiver? s, string _msg, MSG_TYPE _type) => Send(s, _type, _msg);

    /// <summary>The JSON text with every run of white space outside string literals removed.</summary>
    public static string Json_minify(string result)
    {
        // Characters are only copied or dropped, so the input length is enough capacity. The input
        // must not be null.
        var sb = new System.Text.StringBuilder(result.Length);
        bool inString = false;
        // One pass with a single flag: { "a b" : 1 } becomes {"a b":1}, the space in the name
        // surviving because the flag is set there. The JSON is not validated, and a string left
        // open keeps the rest of the text as it is.
        for (int i = 0; i < result.Length; i++)
        {
            char c = result[i];
            if (inString)
            {
                sb.Append(c);
                // The character after a backslash is copied at once and skipped by the loop, so
                // the quote in "x\"y" does not end the string. The length test covers a backslash
                // that is the last character.
                if (c == '\\' && i + 1 < result.Length) sb.Append(result[++i]);
                else if (c == '"') inString = false;
            }
            else if (c == '"') { inString = true; sb.Append(c); }
            else if (!char.IsWhiteSpace(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Only inside the authoring editor on Windows; never on the desktop build.</summary>
    public static bool VIEW() => Tressvane.Engine.Platform.IsEditor && OperatingSystem.IsWindows();
}
