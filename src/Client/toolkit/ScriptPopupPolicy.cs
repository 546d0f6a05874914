using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Toolkit;

/// <summary>
/// The terms dialog: two agreement toggles, an agree button shown only while both are on, links to the
/// texts of the build's edition, and refusal by the close button or the back key. The opener hears the
/// agree or refuse tag when the closing animation has ended.
/// </summary>
public sealed class ScriptPopupPolicy : ScriptPopupBase<ScriptPopupPolicy.UI_STATE>, NetEventReceiver
{
    public enum UI_STATE { CREATED = 0, OPEN_ANI = 1, READY_TOUCH = 2, CLOSE_ANI = 3, CLOSED = 4 }


    public SceneObject? m_toggle_apply1, m_toggle_apply2;
    public SceneObject? m_buttonOk;
    public string m_Callback_return = "";
    public string m_Callback_return_ok = "", m_Callback_return_cancel = "";
    public EventDelegate? m_Callback_Btn;

    public ScriptPopupPolicy() : base(UI_STATE.CREATED, UI_STATE.READY_TOUCH, UI_STATE.CLOSE_ANI, UI_STATE.CLOSED) { }

    public void Event(MSG_TYPE type, MSG_paser? msg) { }

    public void Init_Callback(Component? _sender, string? _Ok_method, string? _Ok_return, string? _Cancel_return)
    {
        if (!PopupTweens.CanCall(_sender, _Ok_method)) return;
        m_Callback_return_ok = _Ok_return ?? "";
        m_Callback_return_cancel = _Cancel_return ?? "";
        m_Callback_Btn = PopupTweens.Named(_sender!, _Ok_method!, this, nameof(m_Callback_return));
    }

    protected override void Start()
    {
        ToolkitAds.HoldBanner(true);
        base.Start();
        m_Callback_return = "";
    }

    protected override void OnDestroy() => ToolkitAds.HoldBanner(false);

    private static bool IsOn(SceneObject? toggle) => toggle?.GetComponent<UiToggle>()?.value ?? false;

    protected override void OnBackKey() => CloseWith(m_Callback_return_cancel);

    /// <summary>After the frame's touches and code have set the toggles, the agree button follows them in the same frame.</summary>
    protected override void LateUpdate() => m_buttonOk?.SetActive(IsOn(m_toggle_apply1) && IsOn(m_toggle_apply2));

    public void Click_Apply()
    {
        if (IsReady && IsOn(m_toggle_apply1) && IsOn(m_toggle_apply2)) CloseWith(m_Callback_return_ok);
    }

    public void Close_Back()
    {
        if (IsReady) CloseWith(m_Callback_return_cancel);
    }

    private void CloseWith(string tag)
    {
        m_Callback_return = tag;
        PlayClosing(m_Callback_Btn, "약관동의 닫기 요청");
    }

    public void CALL_TERMS_OF_USE() => Platform.OpenUrl(AgreementUrl(ScriptPopupEyeCatch.Edition(), Net_ST.I.m_LANG, terms: true));
    public void CALL_PRIVACY() => Platform.OpenUrl(AgreementUrl(ScriptPopupEyeCatch.Edition(), Net_ST.I.m_LANG, terms: false));

    /// <summary>The address of an agreement text for an edition and a language code.</summary>
    public static string AgreementUrl(PublisherType edition, string lang, bool terms)
    {
        var suffix = edition switch { PublisherType.Wickenfell => "_wicken", PublisherType.Bramblecourt => "_bramble", _ => "" };
        var build = G.BuildSettings;
        var site = edition is PublisherType.Wickenfell or PublisherType.Bramblecourt ? build.AgreementSiteOwnEditions : build.AgreementSite;
        var page = (terms ? "service" : "personal") + suffix + (lang == "ko" ? "" : "_en") + ".txt";
        return site.TrimEnd('/') + "/agreement/" + page;
    }
}
