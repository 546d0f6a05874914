using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>
/// Deletes the player's game account, with an optional parting message; the game then starts afresh. The deletion
/// goes out once and its end is handled for the whole process: a deleted account is wiped and the game restarts at
/// the boot scene, whatever became of this popup. While it is pending the popup neither sends again nor closes.
/// </summary>
public sealed class ScriptPopupLeaveAccount : ScriptPopupWindow<ScriptPopupLeaveAccount.UI_STATE>, NetEventReceiver
{
    public enum UI_STATE { CREATED = 0, OPEN_ANI = 1, READY_TOUCH = 2, CALL_KILLME = 3, CLOSE_ANI = 4, CLOSED = 5 }
    public const string ResetTag = "ok_프로그램리셋";

    public UiInput? m_textbox_testament;
    private readonly PendingRequest _deletion = new();
    private static readonly ScriptNet s_sender = new();

    public ScriptPopupLeaveAccount() : base(UI_STATE.CREATED, UI_STATE.READY_TOUCH, UI_STATE.CLOSE_ANI, UI_STATE.CLOSED) { }

    protected override string CloseLogText => "계정탈퇴 닫기 요청";

    /// <summary>The deletion sent and not yet ended.</summary>
    public bool DeletionPending => _deletion.IsPending;

    /// <summary>Sends the deletion once; a press while it waits for the answer does nothing.</summary>
    public void Click_LeaveAccount()
    {
        if (m_UI_SATATE != UI_STATE.READY_TOUCH || DeletionPending) return;
        m_UI_SATATE = UI_STATE.CALL_KILLME;
        var parent = Transform.Parent;
        // The request builder quotes the message, so a '|' in it stays one field.
        _deletion.Start(Net_ST.I.KILL_ME(s_sender, m_textbox_testament?.value ?? "").Then(k => Ended(k, parent)));
    }

    /// <summary>Whether the server deleted the account: it said so, or after a lost reply it no longer knows the account's login.</summary>
    public static bool Deleted(Net_ST.QueueObj killMe)
    {
        if (killMe.m_life == Net_ST.QueueObj.LIFE.ANSWERED)
            return killMe.IsError == Net_ST.QueueObj.ERR_TYPE.NONE && killMe.FirstField == "ok";
        return killMe.ReadBackOk && killMe.ReadBackReplies.Count > 0 && killMe.ReadBackReplies[0].m_netType == MSG_TYPE.SERVER_MSG_NOT_FOUND_ID;
    }

    private void Ended(Net_ST.QueueObj killMe, Transform? parent)
    {
        if (Deleted(killMe))
        {
            // The deleted account must not come back at the next start: its login, social ids and local progress go.
            Net_ST.I.ACCOUNT_Init();
            var host = parent != null && parent.SceneObject.IsAlive() ? parent : null;
            // The notice stands under the screen's popup layer, not under this popup, and its OK restarts the game
            // even if this popup is gone by then; with no layer to show it on, the game restarts at once.
            if (host == null || STM.PopupOk(null, host, "탈퇴 완료", "게임 초기화면으로 이동합니다.", new EventDelegate(STM.MoveCi)) == null) STM.MoveCi();
            if (IsAlive()) Destroy(SceneObject);
            return;
        }
        if (!IsAlive()) return;
        m_UI_SATATE = UI_STATE.READY_TOUCH;
        if (killMe.m_life == Net_ST.QueueObj.LIFE.ANSWERED && killMe.IsError != Net_ST.QueueObj.ERR_TYPE.NONE)
            STM.Default_Event(this, Transform, killMe.m_netType, killMe.m_msg_receive);
        else if (killMe.m_life == Net_ST.QueueObj.LIFE.ANSWERED || killMe.ReadBackOk)
            STM.PopupOk(this, Transform, "탈퇴 실패", "계정 탈퇴를 처리하지 못했습니다.\n잠시 후 다시 시도해 주세요.", null, null);
        else STM.Default_Event(this, Transform, killMe.m_netType, killMe.m_msg_receive);
    }

    /// <summary>Not while the deletion is pending (its end is bounded: the popup closes again then).</summary>
    public override void Close()
    {
        if (DeletionPending) return;
        base.Close();
    }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg) { }

    public void CallBack(string? _type)
    {
        Log.Info("CallBack: " + _type);
        if (_type == ResetTag) Tressvane.Engine.Scenes.Load(STM.BootScene);
    }
}
