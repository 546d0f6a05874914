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
public sealed class ScriptPopupPolicy : Component, NetEventReceiver
{
    public enum UI_STATE { CREATED = 0, OPEN_ANI = 1, READY_TOUCH = 2, CLOSE_ANI = 3, CLOSED = 4 }

    /// <summary>The sites holding the agreement texts: one for the editions with texts of their own, one for the rest.</summary>
    public static string AgreementSite { get; set; } = "https://terms.quillmoss.example";
    public static string AgreementSiteOwnEditions { get; set; } = "https://terms.wickenfell.example";

    public UI_STATE m_UI_SATATE;
    public SceneObject? m_sprite_shadow;
    public SceneObject? m_toggle_apply1, m_toggle_apply2;
    public SceneObject? m_buttonOk;
    public string m_Callback_return = "";
    public string m_Callback_return_ok = "", m_Callback_return_cancel = "";
    public EventDelegate? m_Callback_Btn;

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
        m_UI_SATATE = UI_STATE.CREATED;
        m_Callback_return = "";
    }

    protected override void OnDestroy() => ToolkitAds.HoldBanner(false);

    private static bool IsOn(SceneObject? toggle) => toggle?.GetComponent<UiToggle>()?.value ?? false;

    protected override void Update()
    {
        switch (m_UI_SATATE)
        {
            case UI_STATE.CREATED:
                if (PopupTweens.FadeInOver(m_sprite_shadow)) m_UI_SATATE = UI_STATE.READY_TOUCH;
                break;
            case UI_STATE.READY_TOUCH:
                if (STM.Is_PRESS_BACK(this)) CloseWith(m_Callback_return_cancel);
                break;
        }
    }

    /// <summary>After the frame's touches and code have set the toggles, the agree button follows them in the same frame.</summary>
    protected override void LateUpdate() => m_buttonOk?.SetActive(IsOn(m_toggle_apply1) && IsOn(m_toggle_apply2));

    public void Click_Apply()
    {
        if (m_UI_SATATE == UI_STATE.READY_TOUCH && IsOn(m_toggle_apply1) && IsOn(m_toggle_apply2)) CloseWith(m_Callback_return_ok);
    }

    public void Close_Back()
    {
        if (m_UI_SATATE == UI_STATE.READY_TOUCH) CloseWith(m_Callback_return_cancel);
    }

    private void CloseWith(string tag)
    {
        m_Callback_return = tag;
        m_UI_SATATE = UI_STATE.CLOSE_ANI;
        PopupTweens.PlayClose(SceneObject);
        if (m_Callback_Btn != null) PopupTweens.CloseTween(m_sprite_shadow)?.onFinished.Add(new EventDelegate(m_Callback_Btn.Execute) { OneShot = true });
        Log.Info("약관동의 닫기 요청");
    }

    public void Closed()
    {
        if (!PopupTweens.ShadowFaded(m_sprite_shadow)) return;
        m_UI_SATATE = UI_STATE.CLOSED;
        Destroy(SceneObject);
    }

    public void CALL_TERMS_OF_USE() => Platform.OpenUrl(AgreementUrl(ScriptPopupEyeCatch.Edition(), Net_ST.I.m_LANG, terms: true));
    public void CALL_PRIVACY() => Platform.OpenUrl(AgreementUrl(ScriptPopupEyeCatch.Edition(), Net_ST.I.m_LANG, terms: false));

    /// <summary>The address of an agreement text for an edition and a language code.</summary>
    public static string AgreementUrl(PublisherType edition, string lang, bool terms)
    {
        var suffix = edition switch { PublisherType.Wickenfell => "_wicken", PublisherType.Bramblecourt => "_bramble", _ => "" };
        var site = edition is PublisherType.Wickenfell or PublisherType.Bramblecourt ? AgreementSiteOwnEditions : AgreementSite;
        var page = (terms ? "service" : "personal") + suffix + (lang == "ko" ? "" : "_en") + ".txt";
        return site.TrimEnd('/') + "/agreement/" + page;
    }
}
