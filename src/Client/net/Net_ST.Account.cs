/*
 * Signs a guest account up or in with the id and password kept in the LOGIN_UID and LOGIN_PASS
 * keys, and wipes stored state for a new account. QUICK_JOIN and QUICK_LOGIN run as coroutines:
 * each queues a request through a Call_ builder, waits for its answer through Ask, then reads the
 * answer token by token. A successful join writes the two keys that a later login reads. Both
 * invoke the callback once, whatever the outcome, with IsSuccess set only after an answer without
 * error.
 */
using System.Collections;
using Tressvane.Client.Framework;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Net;

public sealed partial class Net_ST
{
    /// <summary>Store type sent with a join, app type sent with a login: the desktop's values.</summary>
    public static string StoreType => Platform.Kind switch { RuntimePlatform.IPhone => "apple", RuntimePlatform.Android => "google", _ => "pc" };
    public static string AppType => Platform.Kind switch { RuntimePlatform.IPhone => "ios_free", RuntimePlatform.Android => "android_free", _ => "pc_web" };

    /// <summary>
    /// The guest password: stored, or derived from the device. An empty stored value (a refused login empties it)
    /// counts as none, so the next join sends the device's password and not the hash of an empty text.
    /// </summary>
    private static string GuestPassword()
    {
        string stored = LOADTEXT("LOGIN_PASS", "");
        return stored.Length > 0 ? stored : GetHash(Platform.DeviceId).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
    /// <summary>
    /// Join and login each apply this once to the password. A device password is already a hash, so
    /// the request carries a hash of that hash's text; both sides must keep the same count or the
    /// texts differ.
    /// </summary>
    private static string HashText(string s) => GetHash(s).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A request text fit for a log line: the password hash of a join or login is masked.</summary>
    internal static string MaskCredential(string request)
    {
        // The hash is field 3 because the check-value field counts: "login||7|555|..." splits into
        // "login", "", "7", "555". Joining with the same separator restores the other fields
        // unchanged.
        string word = CommandOf(request);
        if (word is not ("jo" or "login" or "login_s" or "login_p")) return request;
        var f = request.Split('|');
        if (f.Length > 3) f[3] = "***";
        return string.Join("|", f);
    }

    private IEnumerator Ask(NetEventReceiver sender, QueueObj answer) => Receive_Coroutine(sender, answer);

    /// <summary>
    /// Takes two round trips: the first asks for the public value my_name, whose answer supplies
    /// the id, and the second joins with that id.
    /// </summary>
    public IEnumerator QUICK_JOIN(Action<Net_Result>? completeAction)
    {
        var result = new Net_Result();
        string pass = GuestPassword();
        var sender = new ScriptNet();
        var answer = new QueueObj();
        Call_PublicValue(sender, "my_name");
        string request = "ge_pu||my_name";
        yield return m_netSocket.StartTask(Ask(sender, answer));
        if (answer.IsError != QueueObj.ERR_TYPE.NONE)
        {
            Log.Error("네트워크 에러 Check_Join_1: " + answer.m_netType + "[" + request + "]");
            completeAction?.Invoke(result);
            yield break;
        }
        // A wrong first token is only logged; the next token is still taken as the id.
        if (answer.m_msg_receive!.NextToken() != "my_name") Log.Error("네트워크 에러 my_name: 원하지않는값 전달");
        string id = answer.m_msg_receive.NextToken();

        Log.Info("회원가입:리퍼러 스트링 받아오기");
        string referrer = "";
        var bridge = G.AndroidNativeObject;
        // Waits for the bridge to finish, since the join below sends the referrer. Without a
        // bridge, or with a null answer, it stays empty.
        if (bridge != null) yield return m_netSocket.StartTask(bridge.ProcessRequestInstallReferrerString(t => referrer = t ?? ""));
        string line = "-----===== [리퍼러 값:" + referrer + "] =====-----";
        if (BuildSettings.Build == BuildType.Test) STM.ShowToast(line); else Log.Info(line);

        sender = new ScriptNet();
        Call_Join(sender, id, HashText(pass), "", "", StoreType, referrer);
        // Taken before the wait, while the queue may still hold the request, and used only for the
        // error log.
        request = m_msgQueue.Count > 0 ? m_msgQueue[^1].m_msg_sand : "";
        yield return m_netSocket.StartTask(Ask(sender, answer));
        if (answer.IsError != QueueObj.ERR_TYPE.NONE)
        {
            Log.Error("네트워크 에러 Check_Join_2: " + answer.m_netType + "[" + MaskCredential(request) + "]");
            completeAction?.Invoke(result);
            yield break;
        }
        // Stored only after success, so a failed join leaves the old keys alone. The password is
        // saved before HashText, because QUICK_LOGIN hashes it again when sending.
        SAVETEXT("LOGIN_UID", answer.m_msg_receive!.NextToken());
        SAVETEXT("LOGIN_PASS", pass);
        result.IsSuccess = true;
        completeAction?.Invoke(result);
    }

    public IEnumerator QUICK_LOGIN(Action<Net_Result>? completeAction)
    {
        var result = new Net_Result();
        string id = LOADTEXT("LOGIN_UID", "");
        string pass = GuestPassword();
        if (id.Length == 0)
        {
            Log.Warning("로그인 아이디 없음!! Check_Login_1: [" + id + "]");
            completeAction?.Invoke(result);
            yield break;
        }
        var sender = new ScriptNet();
        var answer = new QueueObj();
        Call_Login(sender, id, HashText(pass), AppType);
        string request = m_login_msg;
        yield return m_netSocket.StartTask(Ask(sender, answer));
        if (answer.IsError == QueueObj.ERR_TYPE.NONE)
        {
            var r = answer.m_msg_receive!;
            // Positions are relative: the nickname is token 5 (4 skipped), and the mail value
            // token 12 (5 read or skipped, then 6 more).
            r.Skip(4);
            STD.I.m_myNick = r.NextToken();
            r.Skip(6);
            STD.I.m_myNewMail = r.NextToken();
            result.IsSuccess = true;
            completeAction?.Invoke(result);
            yield break;
        }
        // Only an unknown id clears the stored login. Other errors, such as a failed connection,
        // keep it for another attempt.
        if (answer.m_netType == MSG_TYPE.SERVER_MSG_NOT_FOUND_ID)
        {
            SAVETEXT("LOGIN_UID", "");
            SAVETEXT("LOGIN_PASS", "");
        }
        Log.Error("네트워크 에러 Check_Login_2: " + answer.m_netType + "[" + MaskCredential(request) + "]");
        completeAction?.Invoke(result);
    }

    /// <summary>Wipes the stored state for a new account, keeping the terms agreement and the two big-banner keys.</summary>
    public void ACCOUNT_Init()
    {
        // These values must be read before DeleteAll and written after it. A banner key that was
        // absent comes back as its default, "" or "0".
        bool policy = STD.I.MAINMENU_POLICY;
        string offList = LOADTEXT("BIG_BANNER_OFFLIST", "");
        string offTime = LOADTEXT("BIG_BANNER_OFFTIME", "0");
        Prefs.DeleteAll();
        Log.Info("저장된 정보를 초기화했습니다 (새 가입)");
        STD.I.MAINMENU_POLICY = policy;
        SAVETEXT("BIG_BANNER_OFFLIST", offList);
        SAVETEXT("BIG_BANNER_OFFTIME", offTime);
    }
}
