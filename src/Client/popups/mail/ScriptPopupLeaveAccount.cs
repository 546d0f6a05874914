using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>Deletes the player's game account, with an optional parting message; the game then starts afresh.</summary>
public sealed class ScriptPopupLeaveAccount : ScriptPopupWindow<ScriptPopupLeaveAccount.UI_STATE>, NetEventReceiver
{
    public enum UI_STATE { CREATED = 0, OPEN_ANI = 1, READY_TOUCH = 2, CALL_KILLME = 3, CLOSE_ANI = 4, CLOSED = 5 }
    public const string ResetTag = "ok_프로그램리셋";

    public UiInput? m_textbox_testament;

    public ScriptPopupLeaveAccount() : base(UI_STATE.CREATED, UI_STATE.READY_TOUCH, UI_STATE.CLOSE_ANI, UI_STATE.CLOSED) { }

    protected override string CloseLogText => "계정탈퇴 닫기 요청";

    /// <summary>Sends the deletion once; a press while it waits for the answer does nothing.</summary>
    public void Click_LeaveAccount()
    {
        if (m_UI_SATATE != UI_STATE.READY_TOUCH) return;
        // The request builder quotes the message, so a '|' in it stays one field.
        Net_ST.I.KILL_ME(this, m_textbox_testament?.value ?? "");
        m_UI_SATATE = UI_STATE.CALL_KILLME;
    }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        if (!IsAlive()) return;
        if (_msg_type != MSG_TYPE.KILL_ME)
        {
            STM.Default_Event(this, Transform, _msg_type, _msg);
            m_UI_SATATE = UI_STATE.READY_TOUCH;
            return;
        }
        if (_msg?.NextToken() == "ok")
        {
            // The deleted account must not come back at the next start: its login, social ids and local progress go.
            Net_ST.I.ACCOUNT_Init();
            STM.PopupOk(this, Transform, "탈퇴 완료", "게임 초기화면으로 이동합니다.", nameof(CallBack), ResetTag);
            return;
        }
        STM.PopupOk(this, Transform, "탈퇴 실패", "계정 탈퇴를 처리하지 못했습니다.\n잠시 후 다시 시도해 주세요.", null, null);
        m_UI_SATATE = UI_STATE.READY_TOUCH;
    }

    public void CallBack(string? _type)
    {
        Log.Info("CallBack: " + _type);
        if (_type == ResetTag) Tressvane.Engine.Scenes.Load(STM.BootScene);
    }
}
