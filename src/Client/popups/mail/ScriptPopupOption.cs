/*
 * Drives the settings, the support mail and the social account link from one popup. The toggle
 * buttons write to STD and redraw from it, so the popup holds no copy of the settings. Linking
 * runs as the coroutine Check_Social: sign in, fetch the social id, send the link request and wait
 * for its reply. Failures and the player's answer to the question about an id already in use come
 * back to CallBack as string tags, and a relink ends by loading the boot scene.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Popups.MailKit;

namespace Tressvane.Client.Popups;

/// <summary>
/// The options: music, effects and notification toggles, the version, the language and tutorial popups, a
/// support mail composed in the mail application, and linking the account to a social account.
/// </summary>
public sealed class ScriptPopupOption : ScriptPopupWindow, NetEventReceiver
{
    /// <summary>
    /// Head of a longer answer string, tag|type|id, which Check_Social builds and CallBack takes
    /// apart.
    /// </summary>
    public const string RelinkTag = "ok_소셜로_재그인";

    /// <summary>The support address (a setting).</summary>
    public static string SupportMail { get; set; } = "support@quillmoss.example";

    public SceneObject? m_Label_title, m_Label_version;
    public SceneObject? m_group_BGM, m_group_SFX, m_group_NOTI;
    public Template? m_PopupTutorial, m_PopupLanguage;
    /// <summary>
    /// Takes the setting when the popup is created; a later change of SupportMail doesn't reach a
    /// popup that already exists.
    /// </summary>
    public string m_support_mail = SupportMail;

    /// <summary>
    /// Null until the first press; afterwards it keeps the last link coroutine, finished or not, so
    /// Button_Social can tell whether to start another.
    /// </summary>
    private TaskHandle? _socialTask;

    protected override string CloseLogText => "옵션 닫기 요청";

    protected override void Start()
    {
        base.Start();
        ResetState();
        Text(m_Label_version, VersionText(Platform.Kind == RuntimePlatform.IPhone ? G.BuildSettings.ApkVersion_APPLE : G.BuildSettings.ApkVersion_GOOGLE, STD.I.m_server_app_ver));
    }

    public static string VersionText(int app, int server) => "Ver." + N(app) + " (sv." + N(server) + ")";

    /// <summary>
    /// Reads the flags afresh on each call, so it must run after a setting is written, as the
    /// toggle buttons do.
    /// </summary>
    public void ResetState()
    {
        var std = STD.I;
        Toggle(m_group_BGM, std.m_isBGM);
        Toggle(m_group_SFX, std.m_isFX);
        Toggle(m_group_NOTI, std.m_isNOTI);
    }

    /// <summary>
    /// Each group holds two children, "On" and "Off", and exactly one of them is meant to be
    /// visible.
    /// </summary>
    private static void Toggle(SceneObject? group, bool on)
    {
        Show(group?.Find("On"), on);
        Show(group?.Find("Off"), !on);
    }

    public void Button_BGM() { STD.I.OPTION_BGM = !STD.I.m_isBGM; ResetState(); }
    public void Button_FX() { STD.I.OPTION_FX = !STD.I.m_isFX; ResetState(); }
    public void Button_NOTI() { STD.I.OPTION_NOTI = !STD.I.m_isNOTI; ResetState(); }
    public void Button_Language() => Make_Popup(m_PopupLanguage);
    public void Button_Tutorial() => Make_Popup(m_PopupTutorial);

    /// <summary>
    /// Opens a child popup above this one; without a template nothing is made and null is returned.
    /// </summary>
    public SceneObject? Make_Popup(Template? template)
    {
        if (template == null) return null;
        var obj = template.Instantiate();
        obj.SetActive(true);
        obj.SetParent(SceneObject, false);
        obj.Transform.LocalScale = Transform.LocalScale;
        obj.Transform.LocalPosition = Transform.LocalPosition + new Vector3(0, 0, -1);
        var panel = obj.GetComponent<UiPanel>();
        // The depth is one step above this popup's own panel, so the child draws over it; with no
        // panel here the step counts from 0.
        if (panel != null) panel.depth = (GetComponent<UiPanel>()?.depth ?? 0) + STM.PopupDepthStep;
        return obj;
    }

    /// <summary>URL escaping in UTF-8 with every blank written as "%20".</summary>
    public static string EscapeURL(string text) => System.Net.WebUtility.UrlEncode(text).Replace("+", "%20");

    /// <summary>The support mail's link: subject and body in the player's language, with the account and the device.</summary>
    public static string SupportLink(string address, bool korean, RuntimePlatform platform, string userId, string deviceModel, string os)
    {
        // Only Android players are asked for a payment receipt number; on other platforms that
        // paragraph is left out in both languages.
        bool android = platform == RuntimePlatform.Android;
        string subject, body;
        if (korean)
        {
            subject = "버그 리포트 / 기타 문의사항";
            body = "________\n\n유저 ID : " + userId + "\n\n유저 정보: 유저 닉네임 / 이용 국가\n\nDevice Model : " + deviceModel + "\n\nDevice OS : " + os + "\n\n"
                + (android ? "결제 문제: 구글 결제 영수증 번호를 적어주세요.\n\n" : "") + "요청 사항: \n\n________";
        }
        else
        {
            subject = "Bug report / Other inquiry";
            body = "________\n\n※ Contents in only English writing\n\nUser ID : " + userId + "\n\nUser info: Nickname  / country \n\nDevice Model : " + deviceModel + "\n\nDevice OS : " + os + "\n\n"
                + (android ? "Payment issue: Attach a google wallet receipt number.\n\n" : "") + "Requests : \n\n________";
        }
        // Subject and body are escaped separately, so an "&" or a line break inside them can't end
        // the field: "\n" becomes "%0A". Blanks must be "%20", since mail applications may show a
        // "+" literally.
        return "mailto:" + address + "?subject=" + EscapeURL(subject) + "&body=" + EscapeURL(body);
    }

    public void Button_Support()
    {
        string uid = Net_ST.LOADTEXT("LOGIN_UID", "");
        // Without a login id the saved social account identifies the player, for example "facebook
        // - 123".
        if (uid.Length == 0) uid = Net_ST.LOADTEXT("SOCIAL_TYPE", "") + " - " + Net_ST.LOADTEXT("SOCIAL_ID", "");
        // A prefix test, so both "ko" and "ko-KR" select the Korean text; any other language gets
        // the English one.
        bool korean = Platform.SystemLanguage.StartsWith("ko", StringComparison.OrdinalIgnoreCase);
        Platform.OpenUrl(SupportLink(m_support_mail, korean, Platform.Kind, uid, "Desktop " + RuntimeInformation.OSArchitecture, RuntimeInformation.OSDescription));
    }

    /// <summary>Links the account to a social account; a press while a link is under way does nothing.</summary>
    public void Button_Social()
    {
        if (_socialTask != null && !_socialTask.IsDone) return;
        _socialTask = StartTask(Check_Social());
    }

    /// <summary>
    /// Every exit before the link request leaves the saved account as it was. The social keys are
    /// written only after the server's "ok", or in CallBack once the player agrees to relink.
    /// </summary>
    public IEnumerator Check_Social()
    {
        const string type = "facebook";
        var platform = PlatformServices.Platform;
        if (platform == null) { CallBack(SocialFailTag); yield break; }
        // The desktop's social service is the stand-in with its own sign-in face, so the sign-in runs here too.
        if (!platform.IsAuth(ServiceType.Facebook))
            yield return StartTask(ProcessStartAuth(ServiceType.Facebook, r => Log.Info("페북 로그인:" + (r.IsSuccess ? "True" : "False")), CallBack));
        // Asked again because the sign-in coroutine also ends when the player didn't sign in. It
        // was given CallBack for its own reports, so this exit shows nothing.
        if (!platform.IsAuth(ServiceType.Facebook)) yield break;
        var info = new SocialInfo();
        yield return StartTask(platform.ProcessGetSocialInfo(ServiceType.Facebook, info));
        string id = info.Id ?? "";
        if (BuildSettings.Build == BuildType.Test) STM.ShowToast("페북아이디 : " + id);
        // Without an id there is nothing to link, so the request isn't sent and the attempt counts
        // as failed.
        if (id.Length == 0) { CallBack(SocialFailTag); yield break; }
        var net = Net_ST.I;
        // The request uses a sender of its own, and the coroutine waits on that same sender, so
        // the outcome is read from slot here and not through Event.
        var sender = new ScriptNet();
        var slot = new Net_ST.QueueObj();
        net.Call_SocialLink(sender, type, id);
        yield return StartTask(net.Receive_Coroutine(sender, slot));
        if (slot.IsError == Net_ST.QueueObj.ERR_TYPE.NONE)
        {
            // A reply without a network error isn't enough: its first token must be "ok", and a
            // missing message counts as a failure.
            if (slot.m_msg_receive?.NextToken() == "ok")
            {
                Net_ST.SAVETEXT("SOCIAL_TYPE", type);
                Net_ST.SAVETEXT("SOCIAL_ID", id);
                STM.PopupOk(this, Transform, "연결 성공", "소셜 계정이 등록되었습니다.", null, null);
            }
            else CallBack(SocialFailTag);
        }
        else if (slot.m_netType == MSG_TYPE.SERVER_MSG_ALREADY_USE_VAL)
            STM.PopupYesNo(this, Transform, "사용중인 소셜아이디", "연결된 계정을 불러올까요?\n주의:현재 진행중인 게임은 소실됩니다.", nameof(CallBack), RelinkTag + "|" + type + "|" + id, null, null);
        else
        {
            // Errors other than an id already in use get no special answer here; they are logged
            // and handed to the common handler.
            Log.Error("네트워크 에러 Check_Social: " + slot.m_netType + "[" + slot.m_msg_sand + "]");
            STM.Default_Event(this, Transform, slot.m_netType, slot.m_msg_receive);
        }
    }

    public IEnumerator ProcessStartAuth(ServiceType type, Action<AuthResult>? completeAction, Action<string?> callBack)
        => MailKit.ProcessStartAuth(type, completeAction, t => callBack(t));

    /// <summary>
    /// Answers with other tags fall through and do nothing.
    /// </summary>
    public void CallBack(string? _type)
    {
        switch (Tag(_type))
        {
            case SocialFailTag:
                SocialFailed(this);
                break;
            case RelinkTag:
                // The limit of 3 keeps an id containing "|" whole: "tag|facebook|a|b" gives the id
                // "a|b".
                var parts = _type!.Split('|', 3);
                var net = Net_ST.I;
                // The present account is reset and logged out first and the social keys are saved
                // after that, so the new values are the last ones written before the boot scene
                // loads.
                net.ACCOUNT_Init();
                net.Call_Logout(this);
                Net_ST.SAVETEXT("SOCIAL_TYPE", parts.Length > 1 ? parts[1] : "");
                Net_ST.SAVETEXT("SOCIAL_ID", parts.Length > 2 ? parts[2] : "");
                Tressvane.Engine.Scenes.Load(STM.BootScene);
                break;
        }
    }

    /// <summary>
    /// Nothing to do for messages sent to this popup: the link reply is read in Check_Social, and
    /// the logout is followed by a scene change.
    /// </summary>
    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg) { }
}
