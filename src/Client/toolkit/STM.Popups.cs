using System.Globalization;
using System.Numerics;
using Tressvane.Client.Net;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Toolkit;

public static partial class STM
{
    /// <summary>The resource folder of the popup templates.</summary>
    public const string TemplateFolder = "templates/";
    public const string ErrorTitle = "오류";
    public const string BootScene = "CiScene";
    public const int PopupDepthStep = 10;

    private static bool m_pre_press_back;
    private static object? m_last_press_popup;

    /// <summary>The screen stays on for the whole process; a host restart starts the toolbox clean.</summary>
    static STM()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        HeadlessHost.Restarting += ResetToolkitState;
    }

    // ---- factories ----

    public static SceneObject? PopupOk(Component? _sender, Transform? _parent, string _title, string _text, string? _Ok_method, string? _Ok_return)
        => Dialog<ScriptPopupOk>("PopupOk", _parent, d => d.init_ok(_sender, _Ok_method, _Ok_return, _title, _text));

    public static SceneObject? PopupOk(Component? _sender, Transform? _parent, string _title, string _text, EventDelegate? _ok_ED)
        => Dialog<ScriptPopupOk>("PopupOk", _parent, d => d.init_ok(_sender, _ok_ED, _title, _text));

    public static SceneObject? PopupYesNo(Component? _sender, Transform? _parent, string _title, string _text, string? _Ok_method, string? _Ok_return, string? _Cancel_method, string? _Cancel_return)
        => Dialog<ScriptPopupOk>("PopupOk", _parent, d => d.init_yes_no(_sender, _Ok_method, _Ok_return, _Cancel_method, _Cancel_return, _title, _text));

    public static SceneObject? PopupText(Component? _sender, Transform? _parent, string? _Ok_method, string? _Ok_return, string _title, string _text, string _order, bool _isMultiLine, int minTextCount, int maxTextCount)
        => Dialog<ScriptPopupText>("PopupText", _parent, d => d.init_ok(_sender, _Ok_method, _Ok_return, _title, _text, _order, _isMultiLine, minTextCount, maxTextCount));

    public static SceneObject? PopupExit(Component? _sender, Transform? _parent, string _title, string _text, string? _Ok_method, string? _Ok_return, string? _Cancel_method, string? _Cancel_return, ScriptPopupExit.POPUP_TYPE _view_type)
        => Dialog<ScriptPopupExit>("PopupExit", _parent, d => d.init_yes_no(_sender, _Ok_method, _Ok_return, _Cancel_method, _Cancel_return, _title, _text, _view_type));

    public static SceneObject? PopupLoading(Transform? _parent)
    {
        var obj = Make("PopupLoading", _parent);
        if (obj == null) return null;
        obj.SetActive(true);
        Attach(obj, _parent!);
        return obj;
    }

    public static SceneObject? PopupEyecatch(Transform? _parent, bool _IsFadeOut, string? _moveScene)
    {
        var obj = Make("PopupEyeCatch", _parent);
        if (obj == null) return null;
        obj.SetActive(true);
        Attach(obj, _parent!);
        var overlay = obj.GetComponent<ScriptPopupEyeCatch>();
        if (overlay == null) Log.Error($"template '{TemplateFolder}PopupEyeCatch' has no ScriptPopupEyeCatch");
        else overlay.Init(_IsFadeOut, _moveScene ?? "");
        return obj;
    }

    public static SceneObject? FlyItem(Component? _sender, Vector3 _pos_start, Vector3 _pos_end, string _item_id, EventDelegate? _end_ED)
    {
        if (!Component.IsAlive(_sender)) { Log.Error("FlyItem: no live sender to fly from"); return null; }
        var parent = _sender!.Transform;
        var obj = Make("FlyItem", parent);
        if (obj == null) return null;
        obj.SetActive(true);
        Place(obj, parent);
        var fly = obj.GetComponent<ScriptFlyItem>();
        if (fly == null) Log.Error($"template '{TemplateFolder}FlyItem' has no ScriptFlyItem");
        else fly.init_fly(_sender, _pos_start, _pos_end, _item_id, _end_ED);
        return obj;
    }

    /// <summary>Makes a dialog: set up, shown, put under the parent with its scale, one step in front, ten depth steps above.</summary>
    private static SceneObject? Dialog<T>(string template, Transform? parent, Action<T> init) where T : Component
    {
        var obj = Make(template, parent);
        if (obj == null) return null;
        var dialog = obj.GetComponent<T>();
        if (dialog == null)
        {
            Log.Error($"template '{TemplateFolder}{template}' has no {typeof(T).Name}");
            SceneObject.DestroyImmediate(obj);
            return null;
        }
        init(dialog);
        obj.SetActive(true);
        Place(obj, parent!);
        return obj;
    }

    /// <summary>A copy of a popup template, or none (logged) when the template or the parent is missing.</summary>
    private static SceneObject? Make(string template, Transform? parent)
    {
        if (parent == null || !parent.SceneObject.IsAlive())
        {
            Log.Error($"popup '{template}' has no live parent to open under");
            return null;
        }
        var t = Templates.Load(TemplateFolder + template);
        if (t == null)
        {
            Log.Error($"popup template '{TemplateFolder}{template}' is missing or damaged");
            return null;
        }
        return t.Instantiate();
    }

    private static void Attach(SceneObject obj, Transform parent)
    {
        obj.SetParent(parent.SceneObject, false);
        obj.Transform.LocalScale = parent.LocalScale;
    }

    private static void Place(SceneObject obj, Transform parent)
    {
        Attach(obj, parent);
        obj.Transform.LocalPosition = parent.LocalPosition + new Vector3(0, 0, -1);
        var panel = obj.GetComponent<UiPanel>();
        var parentPanel = parent.SceneObject.GetComponentInParent<UiPanel>();
        if (parentPanel == null) Log.Warning($"'{parent.SceneObject.Path}' has no panel: '{obj.Name}' opens at depth {PopupDepthStep}");
        if (panel != null) panel.depth = (parentPanel?.depth ?? 0) + PopupDepthStep;
    }

    // ---- back key ----

    /// <summary>
    /// True once, on its next poll, for the object that polled last in the frame the back key was released;
    /// false for every other poll.
    /// </summary>
    public static bool Is_PRESS_BACK(object obj)
    {
        if (Input.GetKeyUp(Key.Escape))
        {
            m_pre_press_back = true;
            m_last_press_popup = obj;
            return false;
        }
        if (m_pre_press_back && ReferenceEquals(obj, m_last_press_popup))
        {
            m_last_press_popup = null;
            m_pre_press_back = false;
            return true;
        }
        return false;
    }

    // ---- server errors ----

    private static readonly Dictionary<MSG_TYPE, string> s_errorTexts = new()
    {
        [MSG_TYPE.SERVER_MSG_BAD_CHUNK] = "청크값이 틀렸음",
        [MSG_TYPE.SERVER_MSG_TYPE_NOT_FOUND] = "없는 형식을 요청",
        [MSG_TYPE.SERVER_MSG_EMPTY_PACKET] = "빈 메세지를 보냈음",
        [MSG_TYPE.SERVER_MSG_SERVER_BUSY] = "서버 혼잡, 20초 뒤에 재시도 바람",
        [MSG_TYPE.SERVER_MSG_DUPLICATE_LOGIN] = "다른 기기에서 접속, 연결을 종료",
        [MSG_TYPE.SERVER_MSG_FAIL] = "실패",
        [MSG_TYPE.SERVER_MSG_LOGIN_FIRST] = "로그인 먼저 해야함",
        [MSG_TYPE.SERVER_MSG_REQ_INVALID_VAL] = "잘못된 값을 요청하였음",
        [MSG_TYPE.SERVER_MSG_NOT_FOUND_ID] = "아이디를 찾을 수 없습니다.",
        [MSG_TYPE.SERVER_MSG_LOG_OUT_FIRST] = "로그아웃을 먼저 해야함",
        [MSG_TYPE.SERVER_MSG_ALREADY_USE_VAL] = "중복된 닉네임입니다.",
        [MSG_TYPE.SERVER_MSG_NO_PUSH_ID] = "Push 값 미등록",
        [MSG_TYPE.SERVER_MSG_NO_OS_TYPE] = "OS 타입(1:and,2:ios) 값 미등록",
        [MSG_TYPE.SERVER_MSG_PASSWORD_WRONG] = "패스워드 틀렸음",
        [MSG_TYPE.SERVER_MSG_NO_TASK_PERMISSION] = "작업 권한이 없음",
        [MSG_TYPE.SERVER_MSG_SOCIAL_TOKENS_EXPIRE] = "Social 엑세스토큰 이 유효하지않음",
    };

    /// <summary>What a screen says where what it shows needs the server and no link is up.</summary>
    public const string OfflineNoteText = "오프라인 상태입니다\n서버에 연결되면 볼 수 있어요";
    /// <summary>What a screen says while what it shows is still on its way.</summary>
    public const string PleaseWaitText = "잠시만 기다려 주세요";

    /// <summary>A request that was never answered (its tries or its wait for a link ran out).</summary>
    public const string NoAnswerText = "서버의 응답이 없습니다.\n잠시 후 다시 시도해 주세요.";
    /// <summary>A request whose reply was lost on the way: what the server holds has been read back and is shown.</summary>
    public const string UnknownReadBackText = "연결이 끊겨 결과를 받지 못했습니다.\n서버에 저장된 정보를 다시 불러왔습니다.";
    /// <summary>The same, when the server's state could not be read back either.</summary>
    public const string UnknownNotReadText = "연결이 끊겨 결과를 받지 못했습니다.\n잠시 후 다시 확인해 주세요.";

    /// <summary>The error codes whose dialog sends the player back to the boot scene however it is closed.</summary>
    public static bool IsFatalError(MSG_TYPE t) => t is MSG_TYPE.SERVER_MSG_BAD_CHUNK or MSG_TYPE.SERVER_MSG_DUPLICATE_LOGIN or MSG_TYPE.SERVER_MSG_LOG_OUT_FIRST;

    /// <summary>The standard error text of a message type, or none for a type that shows nothing.</summary>
    public static string? ErrorText(MSG_TYPE t, MSG_paser? msg)
    {
        if (s_errorTexts.TryGetValue(t, out var text)) return text;
        if (t == MSG_TYPE.SERVER_MSG_BLOCK_USER)
        {
            var until = msg?.NextToken() ?? "";
            var reason = msg?.NextToken() ?? "";
            // A date in another form is shown as it came rather than hiding the whole message.
            var shown = DateTime.TryParseExact(until, "yyyy-MM-dd-HH-mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
                ? d.ToString("[yyyy년 MM월 dd일 HH시]", CultureInfo.InvariantCulture)
                : "[" + until + "]";
            return "시스템에 의해 " + shown + " 까지\n 게임 접속을 제한 합니다.\n사유 : " + reason;
        }
        if (t == MSG_TYPE.SERVER_MSG_DB_MAINTENANCE) return "서버 점검중\n" + (msg?.NextToken() ?? "");
        if (t == MSG_TYPE.SOCKET_TIMEOUT) return NoAnswerText;
        if (t == MSG_TYPE.REQUEST_UNKNOWN) return msg?.Text == "ok" ? UnknownReadBackText : UnknownNotReadText;
        return null;
    }

    /// <summary>Shows the standard dialog of a server error the screen did not handle itself.</summary>
    public static void Default_Event(Component? _sender, Transform? _parent, MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        if (!Component.IsAlive(_sender) || _parent == null || !_parent.SceneObject.IsAlive()) return;
        var text = ErrorText(_msg_type, _msg);
        if (text == null) return;
        if (IsFatalError(_msg_type)) PopupOk(null, _parent, ErrorTitle, text, new EventDelegate(MoveCi));
        else PopupOk(_sender, _parent, ErrorTitle, text, null, null);
    }

    /// <summary>Back to the boot scene.</summary>
    public static void MoveCi() => Tressvane.Engine.Scenes.Load(BootScene);
}
