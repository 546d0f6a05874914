using System.Collections;
using System.Globalization;
using Tressvane.Client.Framework;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Scenes;

/// <summary>
/// The main menu's controller. Every entry walks the start-up steps (terms, event banner, social or guest
/// login with a join when the login fails, account link, cross-promotion, attendance) and then stays ready,
/// where the buttons work. Without a connection the steps jump to ready and the local copies are used.
/// </summary>
public sealed partial class SceneMain : BaseNetWorkCall, NetEventReceiver
{
    public const string SceneName = "01_MainScene";

    public enum UI_STATE
    {
        CREATED = 0, CHECK_POLICY = 1, CHECK_NOTICE = 2, CHECK_LOGIN_SOCIAL = 3, CHECK_JOIN = 4, CHECK_LOGIN = 5,
        CHECK_SOCIAL = 6, CHECK_OTHRTGAME = 7, CHECK_ATTENDANCE = 8, READY_TOUCH = 9,
    }

    /// <summary>The controller of the current main menu; kept after the menu is gone.</summary>
    public static SceneMain? Instance;
    /// <summary>The menu's state; the stage list polls it and waits for <see cref="UI_STATE.READY_TOUCH"/>.</summary>
    public static UI_STATE m_UI_SATATE;

    public SceneObject? m_PopupParent;
    public Template? m_PopupBigBanner, m_PopupPolicy, m_PopupFiveStar;
    public SceneObject? m_top_message;
    public UiLabel? m_nickname;
    public UiLabel? m_MailCount;
    public UiLabel? m_rank_now;
    public SceneObject? m_Panel_Middle, m_Panel_Down;
    public SceneObject? m_Panel_StageSelect, m_Panel_StageSelectBottom;
    public bool m_lastConnectState;
    public int m_rank = -1;
    public List<SceneObject> _gameBG = new();
    public MainManager? _mainMng;
    public SceneObject? _widgetMoreGameAd;
    public SceneObject? _newCharacterMark;

    private TaskHandle? _accountTask;
    private int _accountTasksStarted;
    // Unscaled seconds the link has been away while a start-up step waits for it, whether the link was ready at some
    // time in this entry, and whether the entry went on to ready without its login (to log in again once it is back).
    private float _linkAwayFor;
    private bool _linkSeen, _loginSkipped;
    private TaskHandle? _loginAgain;
    /// <summary>Guest joins made during this entry: one is enough, a second failing login goes on without an account.</summary>
    private int _joinsThisEntry;

    public static bool IsDebugBuild => BuildSettings.Build == BuildType.Test;
    public bool IsPopupOpen => m_PopupParent != null && m_PopupParent.IsAlive() && m_PopupParent.ChildCount > 0;

    protected override void Start()
    {
        Instance = this;
        G.Init();
        GameWiring.UseClientServices();
        GameScene.Register();
        var net = Net_ST.I;
        net.Connect(true, this);
        net.Regist_AlertForm(this);
        STD.I.m_isView_MainPolicy = VIEW_STATE.NONE;
        m_UI_SATATE = UI_STATE.CREATED;
        STM.PopupEyecatch(m_PopupParent?.Transform, false, null);
        StartAds();
    }

    protected override void Update()
    {
        var net = Net_ST.I;
        bool connected = net.IsConnect();
        bool linkUp = SceneCi.LinkUp && connected;
        if (linkUp && !m_lastConnectState && m_UI_SATATE == UI_STATE.READY_TOUCH) LinkBack();
        m_lastConnectState = linkUp;
        if (linkUp) { _linkSeen = true; _linkAwayFor = 0; }
        else _linkAwayFor += Time.UnscaledDeltaTime;

        int rank = STD.I.PLAYING_RANK;
        if (rank != m_rank)
        {
            m_rank = rank;
            if (m_rank_now != null) m_rank_now.text = RankText(rank);
        }

        if (IsPopupOpen) return;

        // Without a connection the steps jump to ready; a link that was up and went away is waited for a while (the
        // step's requests go out again on the new link), and the menu logs in again once it is back.
        if (m_UI_SATATE is >= UI_STATE.CHECK_NOTICE and <= UI_STATE.CHECK_ATTENDANCE && (_linkSeen ? _linkAwayFor > SceneCi.ReconnectWaitSeconds : !connected))
        {
            if (IsDebugBuild) STM.ShowToast("[오프라인 감지] READY_TOUCH 상태로 변환");
            if (m_UI_SATATE <= UI_STATE.CHECK_LOGIN) _loginSkipped = true;
            SetState(UI_STATE.READY_TOUCH);
        }

        switch (m_UI_SATATE)
        {
            case UI_STATE.CREATED: SetState(UI_STATE.CHECK_POLICY); break;
            case UI_STATE.CHECK_POLICY: Show_Policy(); break;
            case UI_STATE.CHECK_NOTICE: Show_BigBanner(); break;
            case UI_STATE.CHECK_OTHRTGAME: Show_Othergame(); break;
            case UI_STATE.CHECK_ATTENDANCE: SetState(UI_STATE.READY_TOUCH); break;
        }

        if (m_UI_SATATE == UI_STATE.READY_TOUCH && STM.Is_PRESS_BACK(this)) Back();

        var std = STD.I;
        if (m_nickname != null && m_nickname.text != std.m_myNick)
        {
            m_nickname.Enabled = false;
            m_nickname.text = std.m_myNick;
            m_nickname.Enabled = true;
        }
        if (m_MailCount != null && m_MailCount.text != std.m_myNewMail)
        {
            m_MailCount.SceneObject.Parent?.SetActive(std.m_myNewMail != "0");
            m_MailCount.text = std.m_myNewMail;
        }
        if (_newCharacterMark != null && _newCharacterMark.ActiveSelf)
        {
            _newCharacterMark.SetActive(false);
            _newCharacterMark.SetActive(HasCharacterGift());
        }
    }

    /// <summary>The back key in the ready state: the exit question on the main view, else back from a world's stages.</summary>
    private void Back()
    {
        if (IsPopupOpen) return;
        if (m_Panel_Middle != null && m_Panel_Middle.ActiveSelf) OpenExitQuestion();
        else SetSceneMainActive(0, true);
    }

    private void OpenExitQuestion()
    {
        var parent = m_PopupParent?.Transform;
        if (ScenePopups.Has("PopupExit"))
            STM.PopupExit(this, parent, "게임 종료", "게임을 종료 하시겠습니까?", nameof(CallBack), "ok_게임종료", nameof(CallBack), "ok_게임종료취소", ScriptPopupExit.POPUP_TYPE.EXIT);
        else
            // Until the exit popup is in the package, the same question in the two-button dialog, whose "no" closes it.
            STM.PopupYesNo(this, parent, "게임 종료", "게임을 종료 하시겠습니까?", nameof(CallBack), "ok_게임종료", null, null);
    }

    /// <summary>A rank with its English ordinal suffix: 1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st.</summary>
    /// <summary>What an unranked player's badge reads: no rank, so no ordinal.</summary>
    public const string NoRankText = "-";

    public static string RankText(int rank)
    {
        if (rank <= 0) return NoRankText;
        int last2 = Math.Abs(rank) % 100, last = Math.Abs(rank) % 10;
        string suffix = last2 is 11 or 12 or 13 ? "th" : last switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return rank.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    public static bool HasCharacterGift() => GameData.Instance._characterInfo.Contains(1);

    public void SetState(UI_STATE state)
    {
        if (IsDebugBuild) STM.ShowToast(state.ToString());
        m_UI_SATATE = state;
        switch (state)
        {
            case UI_STATE.CHECK_LOGIN_SOCIAL: RunAccountTask(Check_Login_Social()); break;
            case UI_STATE.CHECK_JOIN:
                _joinsThisEntry++;
                RunAccountTask(Net_ST.I.QUICK_JOIN(r => SetState(r.IsSuccess ? UI_STATE.CHECK_LOGIN : UI_STATE.READY_TOUCH)));
                break;
            case UI_STATE.CHECK_LOGIN: RunAccountTask(Check_Login()); break;
            case UI_STATE.CHECK_SOCIAL: RunAccountTask(Check_Social()); break;
            case UI_STATE.READY_TOUCH:
                // An account step still waiting must not move the menu out of ready later.
                StopTask(_accountTask);
                _accountTask = null;
                EnterReady();
                break;
        }
    }

    /// <summary>
    /// Starts an account step as the one the ready entry stops. A task's first step runs inside StartTask, so a step
    /// that at once moves to the next state has already started that state's task: the newer one stays tracked.
    /// </summary>
    private void RunAccountTask(IEnumerator task)
    {
        int started = ++_accountTasksStarted;
        var handle = StartTask(task);
        if (started == _accountTasksStarted) _accountTask = handle;
    }

    /// <summary>Opens a popup of the menu; refused (none) while another popup is open, unless forced.</summary>
    public SceneObject? Make_Popup(Template? template, bool isMust) => ScenePopups.Make(m_PopupParent, template, isMust, IsDebugBuild);

    /// <summary>Shows the main view (index 0) or a world's stage view (1 to 4).</summary>
    public void SetSceneMainActive(int index, bool flag)
    {
        for (int i = 0; i < _gameBG.Count; i++) _gameBG[i].SetActive(i == index);
        m_Panel_Middle?.SetActive(flag);
        m_Panel_Down?.SetActive(flag);
        m_Panel_StageSelect?.SetActive(!flag);
        m_Panel_StageSelectBottom?.SetActive(!flag);
        if (index != 0) _mainMng?.SetPlayCharacterIcon();
        _newCharacterMark?.SetActive(HasCharacterGift());
    }

    // ---- start-up steps ----

    private void Show_Policy()
    {
        var std = STD.I;
        switch (std.m_isView_MainPolicy)
        {
            case VIEW_STATE.OPENED: SetState(UI_STATE.CHECK_NOTICE); break;
            case VIEW_STATE.NONE:
                if (!SceneMenuText.IsKorean || std.MAINMENU_POLICY) { SetState(UI_STATE.CHECK_NOTICE); return; }
                var popup = Make_Popup(m_PopupPolicy, false);
                if (popup == null) return;
                popup.GetComponent<ScriptPopupPolicy>()?.Init_Callback(this, nameof(CallBack), "ok_약관동의", "ok_약관거부");
                std.m_isView_MainPolicy = VIEW_STATE.SHOWING;
                break;
        }
    }

    private void Show_BigBanner()
    {
        var std = STD.I;
        switch (std.m_isView_MainNotice)
        {
            case VIEW_STATE.OPENED: SetState(UI_STATE.CHECK_LOGIN_SOCIAL); break;
            case VIEW_STATE.NONE:
                // The event banner popup comes with the shop's popups; a build without it has no banner to show.
                if (m_PopupBigBanner == null) { std.m_isView_MainNotice = VIEW_STATE.OPENED; return; }
                var popup = Make_Popup(m_PopupBigBanner, false);
                if (popup == null) return;
                ScenePopups.Call(popup, "Init_Callback", this, nameof(CallBack), "ok_전면팝업종료");
                std.m_isView_MainNotice = VIEW_STATE.SHOWING;
                break;
        }
    }

    private void Show_Othergame()
    {
        switch (STD.I.m_isView_MainOthergame)
        {
            case VIEW_STATE.OPENED: SetState(UI_STATE.CHECK_ATTENDANCE); break;
            case VIEW_STATE.NONE:
                // Without the recommended-games popup in the package the step has nothing to wait for.
                STD.I.m_isView_MainOthergame = Show_Othergame_Must() ? VIEW_STATE.SHOWING : VIEW_STATE.OPENED;
                break;
        }
    }

    /// <summary>Opens the recommended-games popup; false when the package has none.</summary>
    public bool Show_Othergame_Must()
    {
        if (!ScenePopups.Has("PopupExit"))
        {
            Log.Info("recommended games: popup not in this build yet");
            return false;
        }
        return STM.PopupExit(this, m_PopupParent?.Transform, "추천 게임", "---", nameof(CallBack), "ok_추천게임창닫음", nameof(CallBack), "ok_추천게임창닫음", ScriptPopupExit.POPUP_TYPE.OTHERS) != null;
    }

    // ---- account tasks ----

    private IEnumerator Check_Login_Social()
    {
        string type = Net_ST.LOADTEXT("SOCIAL_TYPE", "");
        string id = Net_ST.LOADTEXT("SOCIAL_ID", "");
        if (type.Length == 0)
        {
            if (Net_ST.LOADTEXT("LOGIN_UID", "").Length > 0)
            {
                Log.Warning("Check_Login_Social 진행중에 소셜이 빈값이라 조인하려했지만 게스트계정이발견되어 로그인으로 이동");
                SetState(UI_STATE.CHECK_LOGIN);
                yield break;
            }
            var profile = new PlatformProfile();
            yield return StartTask(ProcessPlatformProfile(profile));
            if (profile.Type.Length > 0 && profile.Info.Id != id)
            {
                type = profile.Type;
                id = profile.Info.Id;
                Net_ST.SAVETEXT("SOCIAL_TYPE", type);
                Net_ST.SAVETEXT("SOCIAL_ID", id);
            }
        }
        if (type.Length == 0) { SetState(UI_STATE.CHECK_LOGIN); yield break; }

        var net = Net_ST.I;
        var sender = new ScriptNet();
        var slot = new Net_ST.QueueObj();
        net.Call_SocialLogin(sender, type, id, "", Net_ST.AppType);
        yield return StartTask(net.Receive_Coroutine(sender, slot));
        var reader = slot.m_msg_receive ?? new MSG_paser("");
        if (slot.IsError == Net_ST.QueueObj.ERR_TYPE.NONE)
        {
            Log.Info("로그인 - " + reader.GetText());
            reader.Skip(4);
            STD.I.m_myNick = reader.NextToken();
            reader.Skip(6);
            STD.I.m_myNewMail = reader.NextToken();
            SetState(UI_STATE.CHECK_OTHRTGAME);
        }
        else if (slot.m_netType == MSG_TYPE.SERVER_MSG_NOT_FOUND_ID)
        {
            if (IsDebugBuild) STM.ShowToast("네트워크 에러 Check_Login  - 소셜정보가 있지만 서버에는 없으므로 소셜정보를지운다");
            Net_ST.SAVETEXT("SOCIAL_TYPE", "");
            Net_ST.SAVETEXT("SOCIAL_ID", "");
            RunAccountTask(Check_Login());
        }
        else
        {
            Log.Error("네트워크 에러 Check_Login_2: " + slot.m_netType + "[" + slot.m_msg_sand + "]");
            STM.Default_Event(this, m_PopupParent?.Transform, slot.m_netType, reader);
            STM.PopupOk(this, m_PopupParent?.Transform, "소셜 로그인 실패", "게임을 재시작 합니다.", nameof(CallBack), "ok_로고로이동");
        }
    }

    private IEnumerator Check_Login()
    {
        bool stopped = false;
        yield return Net_ST.I.QUICK_LOGIN(r =>
        {
            if (r.IsSuccess) return;
            stopped = true;
            if (_joinsThisEntry == 0) { SetState(UI_STATE.CHECK_JOIN); return; }
            Log.Warning("guest login failed again after a new join: the menu goes on without an account");
            SetState(UI_STATE.READY_TOUCH);
        });
        if (stopped) yield break;
        // The progress upload runs inside this task: when the menu leaves the account steps (a lost connection jumps
        // to ready), it ends with the task and cannot move the menu on to a second ready entry later.
        bool loaded = false;
        yield return Net_ST.I.OFF_Load(null, () => loaded = true);
        if (loaded) SetState(UI_STATE.CHECK_SOCIAL);
    }

    private IEnumerator Check_Social()
    {
        string storedId = Net_ST.LOADTEXT("SOCIAL_ID", "");
        var profile = new PlatformProfile();
        yield return StartTask(ProcessPlatformProfile(profile));
        if (profile.Type.Length == 0 || profile.Info.Id == storedId) { SetState(UI_STATE.CHECK_OTHRTGAME); yield break; }

        var net = Net_ST.I;
        var sender = new ScriptNet();
        var slot = new Net_ST.QueueObj();
        net.Call_SocialLink(sender, profile.Type, profile.Info.Id, false);
        yield return StartTask(net.Receive_Coroutine(sender, slot));
        var reader = slot.m_msg_receive ?? new MSG_paser("");
        if (slot.IsError == Net_ST.QueueObj.ERR_TYPE.NONE)
        {
            string first = reader.NextToken();
            if (first == "ok")
            {
                Net_ST.SAVETEXT("SOCIAL_TYPE", profile.Type);
                Net_ST.SAVETEXT("SOCIAL_ID", profile.Info.Id);
            }
            else Log.Info("소셜 연결 실패:" + first);
            SetState(UI_STATE.CHECK_OTHRTGAME);
        }
        else if (slot.m_netType == MSG_TYPE.SERVER_MSG_ALREADY_USE_VAL)
        {
            net.Call_Logout(sender);
            yield return StartTask(net.Receive_Coroutine(sender, slot));
            if (slot.IsError != Net_ST.QueueObj.ERR_TYPE.NONE) { SetState(UI_STATE.CHECK_OTHRTGAME); yield break; }
            net.ACCOUNT_Init();
            net.Call_Logout(this);
            Net_ST.SAVETEXT("SOCIAL_TYPE", profile.Type);
            Net_ST.SAVETEXT("SOCIAL_ID", profile.Info.Id);
            STM.PopupOk(this, m_PopupParent?.Transform, "데이터 동기화", "[" + profile.Type + "]\r\n" + profile.Info.Name, nameof(CallBack), "ok_소셜로그인시도");
        }
        else
        {
            Log.Error("네트워크 에러 Check_Social: " + slot.m_netType + "[" + slot.m_msg_sand + "]");
            STM.Default_Event(this, m_PopupParent?.Transform, slot.m_netType, reader);
            SetState(UI_STATE.CHECK_OTHRTGAME);
        }
    }

    /// <summary>
    /// The link is back while the menu is ready: the wallet is asked for again, and an entry that went on without its
    /// login (the link was away) logs in again, so that the session does not run on without an account.
    /// </summary>
    private void LinkBack()
    {
        var net = Net_ST.I;
        if (_loginSkipped && net.m_Q_LoginMsg.Length == 0 && (_loginAgain == null || _loginAgain.IsDone))
        {
            _loginSkipped = false;
            _loginAgain = StartTask(LogInAgain());
            return;
        }
        net.Call_InvenMoney(null);
    }

    /// <summary>The login of the entry, run again in the background: the guest (joined first when there is none yet) or the stored social account.</summary>
    private IEnumerator LogInAgain()
    {
        var net = Net_ST.I;
        bool ok = false;
        string socialType = Net_ST.LOADTEXT("SOCIAL_TYPE", "");
        if (socialType.Length > 0)
        {
            var slot = net.Call_SocialLogin(new ScriptNet(), socialType, Net_ST.LOADTEXT("SOCIAL_ID", ""), "", Net_ST.AppType);
            yield return StartTask(net.Receive_Coroutine(slot));
            if (slot.IsError == Net_ST.QueueObj.ERR_TYPE.NONE && slot.m_msg_receive != null)
            {
                var r = slot.m_msg_receive;
                r.Skip(4);
                STD.I.m_myNick = r.NextToken();
                r.Skip(6);
                STD.I.m_myNewMail = r.NextToken();
                ok = true;
            }
        }
        else
        {
            if (Net_ST.LOADTEXT("LOGIN_UID", "").Length == 0) yield return StartTask(net.QUICK_JOIN(null));
            yield return StartTask(net.QUICK_LOGIN(r => ok = r.IsSuccess));
        }
        if (!ok) { Log.Warning("the menu's login again failed: it goes on without an account"); yield break; }
        bool loaded = false;
        yield return StartTask(net.OFF_Load(null, () => loaded = true));
        if (loaded) Sample_OffLine_GET();
        net.Call_InvenMoney(null);
    }

    /// <summary>The platform's signed-in game-service profile: Google games on Android, Game Center on iPhone, none elsewhere.</summary>
    private sealed class PlatformProfile
    {
        public string Type = "";
        public readonly SocialInfo Info = new();
    }

    private IEnumerator ProcessPlatformProfile(PlatformProfile profile)
    {
        var platform = PlatformServices.Platform;
        var (service, type, prefix) = Platform.Kind switch
        {
            RuntimePlatform.Android => (ServiceType.Google, "google", "구글 로그인:"),
            RuntimePlatform.IPhone => (ServiceType.GameCenter, "gamecenter", "게임센터 로그인:"),
            _ => (ServiceType.None, "", ""),
        };
        if (platform == null || service == ServiceType.None) yield break;
        if (!platform.IsAuth(service))
            yield return StartTask(ProcessStartAuth(service, r => Log.Info(prefix + r.IsSuccess)));
        if (!platform.IsAuth(service)) yield break;
        yield return StartTask(platform.ProcessGetSocialInfo(service, profile.Info));
        profile.Type = type;
    }

    /// <summary>Runs the platform's sign-in for a service into a fresh result and hands it to the completion.</summary>
    public IEnumerator ProcessStartAuth(ServiceType serviceType, Action<AuthResult>? completeAction)
    {
        var result = new AuthResult();
        if (PlatformServices.Platform != null) yield return StartTask(PlatformServices.Platform.ProcessAuth(serviceType, result));
        completeAction?.Invoke(result);
    }

    // ---- ready ----

    private void EnterReady()
    {
        Net_ST.SAVETEXT("IS_FIRST_PLAY", "false");
        Sample_OffLine_GET();
        Show_FiveStar();
        _mainMng?.CallFirstServerData();
        _widgetMoreGameAd?.SetActive(true);
        StartReadyParts();
    }

    /// <summary>Reads the nickname and the wallet's gems from the offline-first store (the server's when logged in).</summary>
    private void Sample_OffLine_GET()
    {
        // The store starts from the values the login brought, and a key it holds no value for keeps them:
        // an empty answer must not blank the nickname or empty the wallet the server just sent.
        var net = Net_ST.I;
        var data = new Dictionary<string, string>
        {
            ["nick"] = STD.I.m_myNick,
            ["gem"] = net.INVEN_GEM.ToString(CultureInfo.InvariantCulture),
            ["gold"] = net.INVEN_GOLD.ToString(CultureInfo.InvariantCulture),
        };
        StartTask(Net_ST.I.OFF_Load(data, () =>
        {
            if (data["nick"].Length > 0) STD.I.m_myNick = data["nick"];
            if (int.TryParse(data["gem"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int gem)) Net_ST.I.INVEN_GEM = gem;
            Log.Warning("[GET]" + string.Concat(data.Select(e => "  [" + e.Key + ":" + e.Value + "]")));
            // Nothing is written back: a player with no gems keeps the gold they hold.
        }));
    }

    private void Show_FiveStar()
    {
        string text = Net_ST.LOADTEXT("FIVE_STAR_VIEW", "0");
        if (text == "end") return;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int count)) { Net_ST.SAVETEXT("FIVE_STAR_VIEW", "end"); return; }
        count++;
        Net_ST.SAVETEXT("FIVE_STAR_VIEW", count.ToString(CultureInfo.InvariantCulture));
        if (count == 5)
        {
            var popup = Make_Popup(m_PopupFiveStar, false);
            if (popup != null) ScenePopups.Call(popup, "Init_Callback", this, nameof(CallBack), "ok_별점평가종료");
        }
        else if (count > 5) Net_ST.SAVETEXT("FIVE_STAR_VIEW", "0");
    }

    public void Event(MSG_TYPE type, MSG_paser? msg)
    {
        switch (type)
        {
            case MSG_TYPE.SERVER_MSG_NOT_FOUND_ID or MSG_TYPE.SERVER_MSG_LOG_OUT_FIRST or MSG_TYPE.SERVER_MSG_ALREADY_USE_VAL: return;
            case MSG_TYPE.SERVER_ALERT: PlayTicker(msg?.NextToken() ?? ""); return;
            case MSG_TYPE.MAIL_ADMIN: MailAdminReply(msg?.NextToken() ?? ""); return;
            default: STM.Default_Event(this, m_PopupParent?.Transform, type, msg); return;
        }
    }

    /// <summary>The ticker plays its slide again from the start with the alert's text.</summary>
    private void PlayTicker(string text)
    {
        if (m_top_message == null) return;
        // The strip behind the ticker shows from the first alert on.
        m_top_message.Parent?.SetActive(true);
        var tween = m_top_message.GetComponent<TweenPosition>();
        if (tween != null)
        {
            tween.Enabled = true;
            tween.PlayForward();
            tween.ResetToBeginning();
            tween.PlayForward();
        }
        var label = m_top_message.Find("Label")?.GetComponent<UiLabel>();
        if (label != null) label.text = text;
    }

    protected override void OnDestroy()
    {
        VESK_STM.I.Resource_Clear();
        // A menu left behind must not be held (with its pictures) by what outlives it.
        if (Instance == this) Instance = null;
        if (Net_ST.I.m_alert_receiver == this) Net_ST.I.Regist_AlertForm(null);
    }
}
