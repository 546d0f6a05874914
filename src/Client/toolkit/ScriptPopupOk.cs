using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Toolkit;

/// <summary>
/// The message dialog, with one button or yes and no. It answers the opener by calling its method by name
/// with the return tag. An answer is given once: a tap while the dialog fades in is ignored, and taps after
/// the first answer find the dialog already closing.
/// </summary>
public sealed class ScriptPopupOk : ScriptPopupBase<ScriptPopupOk.UI_STATE>
{
    public enum UI_STATE { CREATED = 0, READY_TOUCH = 1, CLOSE_ANI = 2, CLOSED = 3 }

    public const float OneButtonLeft = -115, OneButtonRight = 115;

    public SceneObject? m_titleLabel, m_textLabel;
    public SceneObject? m_BtnOk;
    public string m_Ok_return = "";
    public SceneObject? m_BtnCancel;
    public string m_Cancel_return = "";
    public SceneObject? m_BtnClose;

    private bool _answered;

    public ScriptPopupOk() : base(UI_STATE.CREATED, UI_STATE.READY_TOUCH, UI_STATE.CLOSE_ANI, UI_STATE.CLOSED) { }

    /// <summary>One button, answering the opener's method with the tag on OK, close, shadow and back key.</summary>
    public void init_ok(Component? _sender, string? _Ok_method, string? _Ok_return, string _title, string _text)
    {
        if (PopupTweens.CanCall(_sender, _Ok_method))
        {
            m_Ok_return = _Ok_return ?? "";
            var answer = PopupTweens.Named(_sender!, _Ok_method!, this, nameof(m_Ok_return));
            Bind(answer, m_BtnOk, m_BtnClose, m_sprite_shadow);
        }
        OneButton();
        SetTexts(_title, _text);
    }

    /// <summary>One button with a ready delegate (the error dialogs that go back to the boot scene).</summary>
    public void init_ok(Component? _sender, EventDelegate? _ok_ED, string _title, string _text)
    {
        if (_ok_ED != null) Bind(_ok_ED, m_BtnOk, m_BtnClose, m_sprite_shadow);
        OneButton();
        SetTexts(_title, _text);
    }

    public void init_yes_no(Component? _sender, string? _Yes_method, string? _Yes_return, string? _No_method, string? _No_return, string _title, string _text)
    {
        if (PopupTweens.CanCall(_sender, _Yes_method))
        {
            m_Ok_return = _Yes_return ?? "";
            m_Cancel_return = _No_return ?? "";
            Bind(PopupTweens.Named(_sender!, _Yes_method!, this, nameof(m_Ok_return)), m_BtnOk);
            if (!string.IsNullOrEmpty(_No_method))
                Bind(PopupTweens.Named(_sender!, _No_method, this, nameof(m_Cancel_return)), m_BtnCancel, m_BtnClose, m_sprite_shadow);
        }
        SetTexts(_title, _text);
    }

    /// <summary>Puts the answer first in each control's click list, behind a guard that lets it through once, when ready.</summary>
    private void Bind(EventDelegate answer, params SceneObject?[] controls)
    {
        var guarded = new EventDelegate(() => Answer(answer));
        foreach (var c in controls) PopupTweens.ClickList(c)?.Insert(0, guarded);
    }

    private void Answer(EventDelegate answer)
    {
        if (!IsReady || _answered) return;
        _answered = true;
        answer.Execute();
        Close();
    }

    private void OneButton()
    {
        var w = m_BtnOk?.GetComponent<UiWidget>();
        if (w != null)
        {
            w.leftAnchor.absolute = OneButtonLeft;
            w.rightAnchor.absolute = OneButtonRight;
            w.UpdateAnchors();
        }
        m_BtnCancel?.SetActive(false);
    }

    private void SetTexts(string title, string text)
    {
        PopupTweens.SetText(m_titleLabel, title);
        PopupTweens.SetText(m_textLabel, text);
    }

    /// <summary>The back key works as the close button, answering as it does.</summary>
    protected override void OnBackKey()
    {
        var close = m_BtnClose?.GetComponent<UiButton>();
        if (close != null) close.SimulateClick(); else Close();
    }

    public void Close()
    {
        if (IsReady) PlayClosing(null, "확인팝업 닫기 요청");
    }

    public void Button_OK() { }
    public void Button_CANCEL() { }
}
