/*
 * Drives a match through the server client and mirrors its progress on screen. Button handlers
 * only send requests, passing this component as the receiver; Event then reads the answers token
 * by token and changes the shared battle record. Update redraws from that record each frame, so
 * handlers need not touch most of the panel. The usual path is room list, enter room, "match",
 * exchange of texts and emotions, then "result". Tokens are consumed as they are read, so the
 * order of the NextToken calls is part of the message format.
 */
using System.Globalization;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Samples;

/// <summary>Ids of the PVP animation file.</summary>
public static class G_PVP
{
    public const int PVP__MODULE_FIND = 10001, PVP__MODULE_HAT_T = 10002, PVP__MODULE_HAT_B = 10003, PVP__MODULE_FACE_ANGRY = 10004,
        PVP__MODULE_FACE_HI = 10005, PVP__MODULE_FACE_RELIEF = 10006, PVP__MODULE_FACE_SCARY = 10007, PVP__MODULE_FACE_SAD = 10008,
        PVP__MODULE_FACE_BOO = 10009;
    /// <summary>
    /// The emoticon ids must stay consecutive, because a received number n is added to
    /// PVP__ANI_EMOTICON_0: n = 5 gives 40008.
    /// </summary>
    public const int PVP__ANI_FINDING = 40001, PVP__ANI_ICON_P = 40002, PVP__ANI_EMOTICON_0 = 40003, PVP__ANI_EMOTICON_1 = 40004,
        PVP__ANI_EMOTICON_2 = 40005, PVP__ANI_EMOTICON_3 = 40006, PVP__ANI_EMOTICON_4 = 40007, PVP__ANI_EMOTICON_5 = 40008;
}

/// <summary>
/// A sample panel that drives the server's PVP rooms by hand: one toggle finds a room, enters it, leaves it and,
/// once matched, sends a text; further buttons send an emotion or report a win or a loss. Every server step is
/// answered with an OK dialog. The room state is the server client's battle record.
/// </summary>
public sealed class ScriptPVPbutton : Component, NetEventReceiver
{
    public SceneObject? m_PopupParent;
    public SceneObject? m_Ani_pvp;
    public UiLabel? m_Text_Elo_me;
    public UiLabel? m_Text_Elo_enemy;
    public UiLabel? m_Text_Nick_enemy;
    public SceneObject? m_Panel_Battle;
    /// <summary>
    /// Played for emotions received from the opponent; sending one does not start it.
    /// </summary>
    public VESK_SPRITE_ANI? m_Ani_Emotion;

    /// <summary>
    /// Read through the client on every access, so this panel and the state caption work on the
    /// same record.
    /// </summary>
    private static NetBattle Battle => Net_ST.I.PVP_INFO;

    protected override void Start()
    {
        Net_ST.I.OFF_Set_Quick_Login();
        Net_ST.I.Regist_AlertForm_PVP(this);
        // Hides the ratings from the start; from then on Update decides their visibility by state.
        m_Text_Elo_me?.SceneObject.SetActive(false);
        m_Text_Elo_enemy?.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        var b = Battle;
        // Visibility depends only on the current state, so a message handler just sets STATE and
        // the panel follows at the next update.
        switch (b.STATE)
        {
            case NetBattle.PVP_STATE.OFF:
                Show(m_Ani_pvp, false); Show(m_Text_Elo_me?.SceneObject, false); Show(m_Text_Elo_enemy?.SceneObject, false); Show(m_Panel_Battle, false);
                break;
            case NetBattle.PVP_STATE.JOIN_ROOM:
                Show(m_Ani_pvp, true); Show(m_Text_Elo_me?.SceneObject, true); Show(m_Text_Elo_enemy?.SceneObject, false); Show(m_Panel_Battle, false);
                // Clears an emotion left from an earlier battle before a new opponent is found.
                Show(m_Ani_Emotion?.SceneObject, false);
                break;
            case NetBattle.PVP_STATE.BATTLE:
                Show(m_Ani_pvp, false); Show(m_Text_Elo_me?.SceneObject, true); Show(m_Text_Elo_enemy?.SceneObject, true); Show(m_Panel_Battle, true);
                break;
        }
        // The texts are copied in every state, even while their labels are hidden, so they are
        // already right when shown.
        SetText(m_Text_Elo_me, b.m_ME_score);
        SetText(m_Text_Elo_enemy, b.m_ENEMY_score);
        SetText(m_Text_Nick_enemy, b.m_ENEMY_nick);
    }

    /// <summary>
    /// Accepts a missing object and calls SetActive only on a real change, which makes it cheap to
    /// run each frame.
    /// </summary>
    private static void Show(SceneObject? o, bool on) { if (o != null && o.ActiveSelf != on) o.SetActive(on); }
    private static void SetText(UiLabel? l, string text) { if (l != null && l.text != text) l.text = text; }

    private void Dialog(string title, string text) => STM.PopupOk(this, m_PopupParent?.Transform, title, text, null, null);

    // ---- buttons ----

    public void Sample_PVP_TOGGLE()
    {
        var b = Battle;
        // Without a room id there is nothing to enter, so the first tap asks for the list whatever
        // the state is. The reply stores an id, and later taps take the branch for the state.
        if (string.IsNullOrEmpty(b.m_ROOM_id)) { Net_ST.I.Pvp_rooms(this); return; }
        switch (b.STATE)
        {
            case NetBattle.PVP_STATE.OFF: Net_ST.I.Pvp_in(this, b.m_ROOM_id); break;
            case NetBattle.PVP_STATE.JOIN_ROOM: Net_ST.I.Pvp_out(this); break;
            case NetBattle.PVP_STATE.BATTLE:
                // The popup finds its callback by name and returns the tag given here, so the tag
                // must match the literal compared in CallBack.
                STM.PopupText(this, m_PopupParent?.Transform, nameof(CallBack), "ok_정보전송", "게임정보 전송", "", "상대에게 보낼 정보를 기입~♡", true, -1, 0);
                break;
        }
    }

    public void Sample_PVP_WIN()
    {
        // Only reports the outcome. The battle stays open locally until the server's "result"
        // message arrives.
        if (Battle.STATE == NetBattle.PVP_STATE.BATTLE) Net_ST.I.Pvp_end(this, PVP_RESULT.win, "서버측에 남길 승리에 대한 자료");
    }

    public void Sample_PVP_LOST()
    {
        if (Battle.STATE == NetBattle.PVP_STATE.BATTLE) Net_ST.I.Pvp_end(this, PVP_RESULT.lost, "서버측에 남길 패배에 대한 자료");
    }

    /// <summary>
    /// Receives the popup's answer as tag and typed text joined by '|': "ok_정보전송|hello" sends
    /// "hello". A tag without a second part sends an empty text, and other tags are ignored.
    /// </summary>
    public void CallBack(string tag)
    {
        if (string.IsNullOrEmpty(tag)) return;
        var parts = tag.Split('|');
        if (parts[0] == "ok_정보전송") Sample_PVP_MESSAGE(parts.Length > 1 ? parts[1] : "");
    }

    public void Sample_PVP_MESSAGE(string text)
    {
        // The state is checked again because the battle may have ended while the text popup was
        // open. The leading "M" is the kind that OnPvpMessage branches on.
        if (Battle.STATE == NetBattle.PVP_STATE.BATTLE) Net_ST.I.Pvp_msg(this, "M|" + text);
    }

    /// <summary>An emotion button is named "x,n": n is the emotion sent.</summary>
    public void Sample_PVP_EMOTION(SceneObject? button)
    {
        if (Battle.STATE != NetBattle.PVP_STATE.BATTLE || button == null) return;
        var parts = button.Name.Split(',');
        // A button named "x,3" sends "E|3". A name without exactly one comma is ignored, so
        // renaming these buttons silences them.
        if (parts.Length != 2) return;
        Net_ST.I.Pvp_msg(this, "E|" + parts[1]);
    }

    // ---- replies and pushes ----

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        if (_msg == null) return;
        var b = Battle;
        switch (_msg_type)
        {
            case MSG_TYPE.PVP_ROOMS:
            {
                // The first token must name the expected reply; otherwise the method returns
                // before the record is changed.
                if (_msg.NextToken() != "rooms") return;
                string ids = _msg.NextToken();
                // Picks the first room offered: "7,9,12" gives "7". An empty list gives an empty
                // id, since Split still returns one element.
                string first = ids.Split(',')[0];
                Dialog("PVP_ROOM", "[" + ids + "]\n중에 [" + first + "]방 선택");
                // The id is stored before Init runs, so entering the room on the next tap depends
                // on Init leaving it in place.
                b.m_ROOM_id = first;
                b.Init();
                break;
            }
            case MSG_TYPE.PVP_IN:
            {
                if (_msg.NextToken() != "in") return;
                string result = _msg.NextToken();
                // "already" counts as success, so the panel catches up when the server still has
                // the player in the room. Only the dialog's wording differs.
                if (result is "ok" or "already")
                {
                    Dialog("PVP_IN", result == "ok" ? b.m_ROOM_id + " 방에 입장" : "이미 " + b.m_ROOM_id + " 방에 입장중!");
                    // The player's rating is the token after the result, so it can only be read
                    // once the result has been taken.
                    b.m_ME_score = _msg.NextToken();
                    b.STATE = NetBattle.PVP_STATE.JOIN_ROOM;
                }
                else
                {
                    Dialog("PVP_IN", b.m_ROOM_id + " 입장 실패");
                    b.Init();
                }
                break;
            }
            case MSG_TYPE.PVP_OUT:
                // Unless the server confirms with "ok", the record is left as it was and the
                // player still counts as being in the room.
                if (_msg.NextToken() != "out" || _msg.NextToken() != "ok") return;
                // The dialog text is built before Init, while the record is still as it was in the
                // room.
                Dialog("PVP_OUT", b.m_ROOM_id + " 방에서 퇴장.");
                b.Init();
                break;
            case MSG_TYPE.PVP_MSG:
                if (_msg.NextToken() != "msg") return;
                OnPvpMessage(b, _msg);
                break;
        }
    }

    private void OnPvpMessage(NetBattle b, MSG_paser msg)
    {
        switch (msg.NextToken())
        {
            case "text":
            {
                // A text that arrives after the battle has ended is dropped.
                if (b.STATE != NetBattle.PVP_STATE.BATTLE) return;
                string kind = msg.NextToken();
                if (kind == "E")
                {
                    // A number that does not parse is ignored and the current emotion stays. The
                    // culture is fixed so parsing does not vary with the device's language.
                    if (!int.TryParse(msg.NextToken(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return;
                    if (m_Ani_Emotion == null) return;
                    m_Ani_Emotion.SceneObject.SetActive(true);
                    m_Ani_Emotion.SetAnimation(G_PVP.PVP__ANI_EMOTICON_0 + n);
                }
                else if (kind == "M") Dialog("적이 보낸 메세지", msg.NextToken());
                break;
            }
            case "match":
                // The tokens come as id, score, nickname. STATE is set last, when the opponent's
                // data is complete; this is the only place in the class that starts a battle.
                b.m_ENEMY_id = msg.NextToken();
                b.m_ENEMY_score = msg.NextToken();
                b.m_ENEMY_nick = msg.NextToken();
                b.STATE = NetBattle.PVP_STATE.BATTLE;
                break;
            case "result":
            {
                string outcome = msg.NextToken();
                var ratings = msg.NextToken().Split(',');
                // New ratings come as "mine,theirs", such as "1510,1490". If the second is
                // missing, it is shown as empty.
                string mine = ratings[0], theirs = ratings.Length > 1 ? ratings[1] : "";
                string nick = b.m_ENEMY_nick.Length == 0 ? "Enemy" : b.m_ENEMY_nick;
                // The labels still hold the ratings from before the result, because the new ones
                // are not written to the record here. With 1500 on the label and 1510 received,
                // the line reads "me:1500=>1510".
                string text = "me:" + (m_Text_Elo_me?.text ?? "") + "=>" + mine + "\n" + nick + ":" + (m_Text_Elo_enemy?.text ?? "") + "=>" + theirs;
                if (outcome == "win") Dialog("PVP 승리!! ^-^", text);
                else if (outcome == "lost") Dialog("PVP 패배!! T^T", text);
                else if (outcome == "draw") Dialog("PVP 무승부!!", "PVP 비겼음... ㅍ_ㅍ");
                // Runs for every outcome, even an unknown one that shows no dialog, and only after
                // the nickname has been read for the text.
                b.Init();
                break;
            }
        }
    }
}
