using System.Collections;
using System.Globalization;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Scenes;

/// <summary>
/// The boot scene's controller: plays the logo, connects, checks the client version against the server,
/// joins or logs in with the device's guest account, asks for the terms where they apply, reschedules the
/// weekly reminders and moves on to the main menu. Offline it skips the server steps.
/// </summary>
public sealed class SceneCi : Component, NetEventReceiver
{
    public const string SceneName = "CiScene";
    public const string NextScene = "01_MainScene";
    public const int LogoBootAnimation = 40005;
    public const int LogoLoopAnimation = 40002;

    public enum UI_STATE { CREATED = 0, OPEN_ANI = 1, CALL_VER = 2, CHECK_POLICY = 3 }

    public bool m_isEventSkip;
    public Template? m_PopupPolicy;
    public SceneObject? m_PopupParent;
    public UI_STATE m_UI_SATATE;
    public UiLabel? m_VerText;
    public VESK_SPRITE_ANI? m_ani_ci;
    public bool m_isPushed;

    private TaskHandle? _checkVer;
    private bool _accountSteps;
    private float _linkAwayFor;

    /// <summary>
    /// Unscaled seconds a step that needs the server waits for a lost link to come back before the boot goes on
    /// offline. The requests of the step stay queued meanwhile (a read goes out again on the new link).
    /// </summary>
    public static float ReconnectWaitSeconds { get; set; } = 30f;

    /// <summary>Whether the link is greeted and takes requests.</summary>
    public static bool LinkUp => Net_ST.I.Get_State() is SOCKET_STATE.MSGREADY or SOCKET_STATE.MSGWAITING;

    /// <summary>The build's own version number and store page for this platform.</summary>
    public static int BuildVersion => Platform.Kind == RuntimePlatform.IPhone ? G.BuildSettings.ApkVersion_APPLE : G.BuildSettings.ApkVersion_GOOGLE;
    public static string PatchUrl => Platform.Kind == RuntimePlatform.IPhone ? G.BuildSettings.PatchUrl_APPLE : G.BuildSettings.PatchUrl_GOOGLE;
    public static string VersionValueName => Platform.Kind == RuntimePlatform.IPhone ? "ver_ios" : "ver_and";
    public static bool IsDebugBuild => BuildSettings.Build == BuildType.Test;

    protected override void Start()
    {
        m_UI_SATATE = UI_STATE.CREATED;
        STD.I.m_isView_MainPolicy = VIEW_STATE.NONE;
    }

    /// <summary>The frame from which the menu is readied: the first frames are the window's, not the workers'.</summary>
    public const int PrepareMenuFrame = 3;
    private bool _menuPrepared;

    protected override void Update()
    {
        // The menu's templates and pictures are read on a worker while the logo plays.
        if (!_menuPrepared && Time.FrameCount >= PrepareMenuFrame)
        {
            _menuPrepared = true;
            Tressvane.Engine.Scenes.Prepare(NextScene);
        }
        switch (m_UI_SATATE)
        {
            case UI_STATE.CREATED:
                if (m_ani_ci != null && !m_ani_ci.m_isPause) return;
                if (m_VerText != null) m_VerText.text = BuildVersion.ToString(CultureInfo.InvariantCulture);
                STM.RequestLocalNotificationPermissions();
                m_UI_SATATE = UI_STATE.OPEN_ANI;
                Net_ST.I.Connect(true, this);
                if (m_ani_ci != null)
                {
                    m_ani_ci.m_isLoop = true;
                    m_ani_ci.m_isAutoUpdate = true;
                    m_ani_ci.SetAnimation(LogoLoopAnimation);
                }
                break;
            case UI_STATE.OPEN_ANI:
                var state = Net_ST.I.Get_State();
                bool reachable = Platform.Reachability != NetworkReachability.NotReachable;
                if (reachable && state == SOCKET_STATE.MSGREADY)
                {
                    m_UI_SATATE = UI_STATE.CALL_VER;
                    _linkAwayFor = 0;
                    _checkVer = StartTask(CheckVer());
                }
                else if (!reachable || state == SOCKET_STATE.DISCONNECT)
                {
                    if (IsDebugBuild) STM.ShowToast("[오프라인 감지] 버전체크 건너뜀");
                    m_UI_SATATE = UI_STATE.CHECK_POLICY;
                }
                break;
            case UI_STATE.CALL_VER:
                // A link lost mid-check is waited for: the check's request goes out again on the new link and the boot
                // goes on with the accounts. Only when the link stays away does the boot go on offline (the check stops,
                // so that no late dialog appears). Once the account steps have begun they run to their end (every
                // request ends, its wait for a link is bounded): stopping them between a join and its login would
                // leave an account that is never logged in.
                _linkAwayFor = LinkUp && Platform.Reachability != NetworkReachability.NotReachable ? 0 : _linkAwayFor + Time.UnscaledDeltaTime;
                if (!_accountSteps && _linkAwayFor > ReconnectWaitSeconds)
                {
                    if (IsDebugBuild) STM.ShowToast("[오프라인 감지] 버전체크 건너뜀");
                    GoToPolicy();
                }
                break;
            case UI_STATE.CHECK_POLICY:
                Show_Policy();
                break;
        }
    }

    private void GoToPolicy()
    {
        StopTask(_checkVer);
        _checkVer = null;
        m_UI_SATATE = UI_STATE.CHECK_POLICY;
    }

    /// <summary>The version check and the guest account steps.</summary>
    public IEnumerator CheckVer()
    {
        var net = Net_ST.I;
        string name = VersionValueName;
        var slot = net.Call_PublicValue(new ScriptNet(), name);
        Log.Info(Platform.Kind == RuntimePlatform.IPhone ? "[IOS 버젼 콜]" : "[안드로이드 버젼 콜]");
        int buildVersion = BuildVersion;
        yield return StartTask(net.Receive_Coroutine(slot));

        var reader = slot.m_msg_receive ?? new MSG_paser("");
        if (!reader.NextToken().Contains("ver_", StringComparison.Ordinal))
            Log.Error("네트워크 에러 not ver_ios or ver_and : 원하지않는값 전달");
        m_isEventSkip = true;
        Log.Info("[" + name + "]:" + reader.GetText());
        // A reply that timed out or holds no number cannot ask for an update: the check passes on.
        if (int.TryParse(reader.NextToken(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int serverVersion))
        {
            STD.I.m_server_app_ver = serverVersion;
            if (buildVersion < serverVersion)
            {
                STM.PopupOk(this, m_PopupParent?.Transform, "클라이언트 업데이트", "신규 업데이트가 있습니다.\n스토어로 이동합니다.", nameof(CallBack), "ok_업데이트");
                yield break;
            }
        }
        else Log.Warning("version reply without a number: the update check is skipped");

        string socialType = Net_ST.LOADTEXT("SOCIAL_TYPE", "");
        string guestId = Net_ST.LOADTEXT("LOGIN_UID", "");
        if (socialType.Length > 0)
        {
            Net_ST.SAVETEXT("IS_FIRST_PLAY", "false");
            m_UI_SATATE = UI_STATE.CHECK_POLICY;
            yield break;
        }
        _accountSteps = true;
        if (guestId.Length == 0) yield return StartTask(net.QUICK_JOIN(null));
        yield return StartTask(net.QUICK_LOGIN(null));
        m_UI_SATATE = UI_STATE.CHECK_POLICY;
    }

    public void Show_Policy()
    {
        var std = STD.I;
        switch (std.m_isView_MainPolicy)
        {
            case VIEW_STATE.OPENED:
                Goto_Next_Scene();
                break;
            case VIEW_STATE.NONE:
                bool androidNotKorean = Platform.Kind == RuntimePlatform.Android && !SceneMenuText.IsKorean;
                if (std.MAINMENU_POLICY || androidNotKorean) { Goto_Next_Scene(); return; }
                var popup = Make_Popup(m_PopupPolicy, false);
                if (popup == null) return;
                popup.GetComponent<ScriptPopupPolicy>()?.Init_Callback(this, nameof(CallBack), "ok_약관동의", "ok_약관거부");
                std.m_isView_MainPolicy = VIEW_STATE.SHOWING;
                break;
        }
    }

    public void Goto_Next_Scene()
    {
        if (!m_isPushed)
        {
            m_isPushed = true;
            STD.I.Local_Push();
        }
        Tressvane.Engine.Scenes.Load(NextScene);
    }

    /// <summary>Opens a popup of the scene; refused (none) while another popup is open, unless forced.</summary>
    public SceneObject? Make_Popup(Template? template, bool isMust) => ScenePopups.Make(m_PopupParent, template, isMust, IsDebugBuild);

    public void CallBack(string? tag)
    {
        Log.Info("CallBack: " + tag);
        if (string.IsNullOrEmpty(tag)) return;
        switch (tag)
        {
            case "ok_재시도":
                m_isEventSkip = false;
                break;
            case "ok_업데이트":
                m_isEventSkip = false;
                Platform.OpenUrl(PatchUrl);
                // Gone offline while the dialog was open, the boot has already moved on without the check.
                if (m_UI_SATATE == UI_STATE.CALL_VER) _checkVer = StartTask(CheckVer());
                break;
            case "ok_약관동의":
                STD.I.m_isView_MainPolicy = VIEW_STATE.OPENED;
                STD.I.MAINMENU_POLICY = true;
                break;
            case "ok_약관거부":
                STM.PopupOk(this, m_PopupParent?.Transform, "게임진행 안내", "약관 동의가 필요합니다.\r\n게임을 종료합니다.", nameof(CallBack), "ok_약관보기");
                break;
            case "ok_약관보기":
                STD.I.m_isView_MainPolicy = VIEW_STATE.NONE;
                break;
        }
    }

    public void Event(MSG_TYPE type, MSG_paser? msg)
    {
        if (m_isEventSkip) return;
        if (type == MSG_TYPE.SERVER_NOTFOUND) { m_isEventSkip = true; return; }
        STM.Default_Event(this, SceneObject.Parent?.Transform ?? m_PopupParent?.Transform, type, msg);
    }

    protected override void OnDestroy() => VESK_STM.I.Resource_Clear();
}
