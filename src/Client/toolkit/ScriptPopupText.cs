/*
 * Asks the player for a text and hands it to the opener through a delegate built in init_ok. That
 * method also sets the field's limits and the minimum length, which textLabel_OnChange uses to
 * switch the OK button and Button_OK checks again. The base class drives the fade-in, the ready
 * state and the closing, and input counts only while ready.
 */
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Toolkit;

/// <summary>
/// The text-input dialog. OK answers the opener's method with the tag, "|" and the typed text, once;
/// the back key closes it without an answer.
/// </summary>
public sealed class ScriptPopupText : ScriptPopupBase<ScriptPopupText.UI_STATE>
{
    public enum UI_STATE { CREATED = 0, READY_TOUCH = 1, CLOSE_ANI = 2, CLOSED = 3 }

    public const int BodyFrameHeight = 280;

    public SceneObject? m_bodyFramel;
    public SceneObject? m_titleLabel;
    public SceneObject? m_textInput;
    public SceneObject? m_textlabel;
    public SceneObject? m_BtnOk;
    public string m_Ok_return = "";
    public EventDelegate? eventBtn;
    public int _minTextCount;

    public ScriptPopupText() : base(UI_STATE.CREATED, UI_STATE.READY_TOUCH, UI_STATE.CLOSE_ANI, UI_STATE.CLOSED) { }

    private UiInput? Input => m_textInput?.GetComponent<UiInput>();

    public void init_ok(Component? _sender, string? _Ok_method, string? _Ok_return, string _title, string _text, string _order, bool _isMultiLine, int minTextCount, int maxTextCount)
    {
        if (PopupTweens.CanCall(_sender, _Ok_method))
        {
            m_Ok_return = _Ok_return ?? "";
            eventBtn = PopupTweens.Named(_sender!, _Ok_method!, this, nameof(m_Ok_return));
        }
        PopupTweens.SetText(m_titleLabel, _title);
        var input = Input;
        if (input != null)
        {
            // A negative maximum becomes 0, which means no limit.
            input.characterLimit = Math.Max(0, maxTextCount);
            input.multiLine = _isMultiLine;
            input.defaultText = _order ?? "";
            input.value = _text ?? "";
        }
        var label = m_textlabel?.GetComponent<UiLabel>();
        if (label != null) label.maxLineCount = _isMultiLine ? 0 : 1;
        var frame = m_bodyFramel?.GetComponent<UiWidget>();
        if (frame != null) frame.height = BodyFrameHeight;
        _minTextCount = minTextCount;
        // Must follow the new minimum: it sets OK for the opening text without relying on the
        // field to report a change. With a minimum of 2, "a" starts disabled and "ab" enabled.
        textLabel_OnChange(_text ?? "");
    }

    /// <summary>The form without counts: no character limit and no minimum.</summary>
    public void init_ok(Component? _sender, string? _Ok_method, string? _Ok_return, string _title, string _text, string _order, bool _isMultiLine)
        => init_ok(_sender, _Ok_method, _Ok_return, _title, _text, _order, _isMultiLine, 0, 0);

    /// <summary>Called by the input field with its text whenever it changes: OK is enabled from the minimum length on.</summary>
    public void textLabel_OnChange(string _label)
    {
        // Length counts UTF-16 units, so one emoji can count as two; null counts as 0.
        bool ok = (_label ?? "").Length >= _minTextCount;
        var button = m_BtnOk?.GetComponent<UiButton>();
        if (button != null)
        {
            button.isEnabled = ok;
            button.SetState(ok ? UiButton.State.Normal : UiButton.State.Disabled, true);
        }
        Log.Info((ok ? "True" : "False") + " " + _label);
    }

    public void Button_OK()
    {
        if (!IsReady) return;
        if ((Input?.value ?? "").Length < _minTextCount) return;
        // Closing first leaves the ready state, so a second tap stops at the check above and the
        // text is appended only once.
        Close();
        // The delegate reads this field when it runs, so the text must be added before Execute:
        // tag "name" and input "Bo" give "name|Bo".
        m_Ok_return = m_Ok_return + "|" + (Input?.value ?? "");
        eventBtn?.Execute();
    }

    protected override void OnBackKey() => Close();

    public void Close()
    {
        // No answer is passed on, since Button_OK runs the delegate itself without waiting for the
        // animation.
        if (IsReady) PlayClosing(null, "텍스트팝업 닫기 요청");
    }
}
