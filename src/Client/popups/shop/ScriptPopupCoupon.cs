using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>Redeems a typed coupon serial; the server's one-word answer is shown, and the popup stays for another try.</summary>
public sealed class ScriptPopupCoupon : ScriptPopupWindow, NetEventReceiver
{
    public const string FailTitle = "쿠폰등록 실패";
    /// <summary>The longest serial the field takes.</summary>
    public const int SerialLength = 20;
    public const string CharacterRefused = "쿠폰 번호에 쓸 수 없는 글자입니다";
    public static readonly string FieldFull = "쿠폰 번호는 " + SerialLength + "자까지 입력할 수 있습니다";

    public SceneObject? m_textbox_coupon_id;
    /// <summary>Says why typing went nowhere (a character a serial cannot hold, a full field).</summary>
    public SceneObject? m_label_notice;

    protected override string CloseLogText => "쿠폰 닫기 요청";

    private UiInput? Field => m_textbox_coupon_id?.GetComponent<UiInput>();

    /// <summary>
    /// What a serial may hold: letters and digits of any script and the printable ASCII signs. Emoji and other
    /// pictures are turned down with a word, instead of going in unseen.
    /// </summary>
    public static bool Typeable(System.Text.Rune r) => System.Text.Rune.IsLetterOrDigit(r) || r.Value is >= 0x21 and <= 0x7E;

    protected override void Awake()
    {
        var field = Field;
        if (field == null) return;
        field.characterLimit = SerialLength;
        field.characterValidator = Typeable;
        field.onRefused.Add(new EventDelegate(() => Notice(field.lastRefusal == UiInput.Refusal.Full ? FieldFull : CharacterRefused)));
        field.onChange.Add(new EventDelegate(() => Notice("")));
    }

    private void Notice(string text) => PopupTweens.SetText(m_label_notice, text);

    /// <summary>The dialog of each result word, or none for a word outside the table.</summary>
    public static (string title, string text)? ResultDialog(string word, string next) => word switch
    {
        "fake" => (FailTitle, "쿠폰 번호가 올바르지 않습니다."),
        "dateover" => (FailTitle, "쿠폰의 유효기간이 만료되었습니다."),
        "used" => (FailTitle, "이미 사용된 쿠폰입니다"),
        "already_pre" => (FailTitle, "다른 [" + next + "] 사전예약쿠폰을 이미 사용하셨습니다."),
        "already_etc" => (FailTitle, "같은 종류의 쿠폰을 이미 사용하셨습니다."),
        "success" => ("쿠폰등록 성공", "쿠폰이 정상 등록 되었습니다.\n메일함을 확인하세요"),
        _ => null,
    };

    /// <summary>Sends the typed serial; the request builder quotes it for the protocol, once.</summary>
    public void Click_UseCoupon()
    {
        string serial = m_textbox_coupon_id?.GetComponent<UiInput>()?.value ?? "";
        Net_ST.I.Call_UseCoupon(this, serial);
    }

    public void CallBack(string? type) => Log.Info("CallBack: " + type);

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        if (_msg_type != MSG_TYPE.COUPON)
        {
            STM.Default_Event(this, Transform, _msg_type, _msg);
            m_UI_SATATE = POPUP_STATE.READY_TOUCH;
            return;
        }
        Log.Info("[쿠폰]:" + (_msg == null ? "" : RankReplies.Unread(_msg)));
        string word = _msg?.NextToken() ?? "";
        string next = word == "already_pre" ? _msg?.NextToken() ?? "" : "";
        if (ResultDialog(word, next) is { } d)
            STM.PopupOk(this, Transform, d.title, d.text, null, null);
    }
}
