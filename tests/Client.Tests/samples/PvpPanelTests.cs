/*
 * Plays the PVP sample panel against a test server session, from choosing a room to the battle's
 * result and leaving. Panel calls send requests or battle messages to the session, and pushes from
 * the session come back as state changes, label texts and dialogs. The battle state lives in the
 * shared Net_ST instance, so tests read it through Battle and not from the panel. By default the
 * test sends the pushes itself, which fixes their order, and one test lets the server's bot do it.
 */
using Tressvane.Client.Net;
using Tressvane.Client.Samples;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.TestServer;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Samples;

/// <summary>The PVP sample panel against the test server's rooms: list, enter, match, texts and emotions, result, leave.</summary>
public sealed class PvpPanelTests
{
    /// <summary>
    /// Gives "" when the label is missing, so a comparison fails with a readable difference and not
    /// with a null reference.
    /// </summary>
    private static string Text(ScriptPopupOk d) => d.m_textLabel?.GetComponent<UiLabel>()?.text ?? "";
    private static NetBattle Battle => Net_ST.I.PVP_INFO;

    /// <summary>
    /// Builds the harness and loads the sample scene. A bot delay of 0 keeps the bot silent, so a
    /// match comes only when the test pushes one. The caller owns the returned harness and must
    /// dispose it.
    /// </summary>
    private static (SceneHarness H, ScriptPVPbutton Panel) Open(bool botPushes = false)
    {
        var h = new SceneHarness();
        h.Session!.PvpBotDelayMs = botPushes ? 50 : 0;
        Tressvane.Engine.Scenes.LoadNow(PvpSampleLayout.SceneName);
        h.Frame();
        return (h, SceneObject.FindComponent<PvpSampleLayout>()!.Controller!);
    }

    /// <summary>
    /// Waits for the titled dialog and presses OK before returning it, so callers read its text
    /// after the press. It has to be closed this way before the next panel step.
    /// </summary>
    private static ScriptPopupOk Dialog(SceneHarness h, string title)
    {
        var d = h.WaitForDialog(title);
        SceneHarness.PressOk(d);
        return d;
    }

    /// <param name="bot">The server's bot matches on its own a moment (of real time) after the join: by the time the
    /// join has been told, the battle may have begun.</param>
    private static void Enter(SceneHarness h, ScriptPVPbutton panel, bool bot = false)
    {
        // The same toggle does two things. With no room id it asks for the list and picks the
        // first entry, and with an id it enters that room.
        panel.Sample_PVP_TOGGLE();
        Assert.Equal("[room_1,room_2,room_3]\n중에 [room_1]방 선택", Text(Dialog(h, "PVP_ROOM")));
        Assert.Equal("room_1", Battle.m_ROOM_id);
        panel.Sample_PVP_TOGGLE();
        Assert.Equal("room_1 방에 입장", Text(Dialog(h, "PVP_IN")));
        if (bot) Assert.Contains(Battle.STATE, new[] { NetBattle.PVP_STATE.JOIN_ROOM, NetBattle.PVP_STATE.BATTLE });
        else Assert.Equal(NetBattle.PVP_STATE.JOIN_ROOM, Battle.STATE);
    }

    /// <summary>
    /// Covers one full battle with pushes sent by the test, so the waiting stage between join and
    /// match can be checked: the search animation is on and the battle panel is off.
    /// </summary>
    [Fact]
    public void The_panel_joins_a_room_battles_through_the_pushes_and_leaves()
    {
        var (h, panel) = Open();
        using var _ = h;
        Assert.False(panel.m_Text_Elo_me!.SceneObject.ActiveSelf);
        Enter(h, panel);
        h.Frame();
        Assert.True(panel.m_Ani_pvp!.ActiveSelf);
        Assert.Equal("1500", panel.m_Text_Elo_me.text);
        Assert.False(panel.m_Panel_Battle!.ActiveSelf);

        h.Session!.PushPvp(h.Session.PvpMatchPush());
        Assert.True(h.StepUntil(() => Battle.STATE == NetBattle.PVP_STATE.BATTLE), "no match");
        h.Frame();
        Assert.Equal(("bot7", "1480", "달리는곰"), (Battle.m_ENEMY_id, panel.m_Text_Elo_enemy!.text, panel.m_Text_Nick_enemy!.text));
        Assert.True(panel.m_Panel_Battle.ActiveSelf);
        Assert.False(panel.m_Ani_pvp.ActiveSelf);

        // An emotion button is named "x,n"; a text is cut at its first "|".
        panel.m_Panel_Battle.FindDeep("x,3")!.GetComponent<UiButton>()!.SimulateClick();
        panel.CallBack("ok_정보전송|안녕|뒤");
        Assert.True(h.StepUntil(() => h.Session.PvpSent.Count == 2), "sent: " + string.Join(";", h.Session.PvpSent));
        // The button "x,3" becomes "E|3", and the callback text "안녕|뒤" becomes "M|안녕". The list
        // also fixes the order of sending.
        Assert.Equal(new[] { "E|3", "M|안녕" }, h.Session.PvpSent);

        h.Session.PushPvp(DesktopSession.PvpTextPush("E", "2"));
        Assert.True(h.StepUntil(() => panel.m_Ani_Emotion!.SceneObject.ActiveSelf && panel.m_Ani_Emotion.m_visual_id == G_PVP.PVP__ANI_EMOTICON_2));
        h.Session.PushPvp(DesktopSession.PvpTextPush("M", "a|b"));
        // Only outgoing texts are cut at "|". An incoming "a|b" is shown whole.
        Assert.Equal("a|b", Text(Dialog(h, "적이 보낸 메세지")));

        panel.Sample_PVP_WIN();
        Assert.True(h.StepUntil(() => h.Session.PvpSent.Count == 3));
        Assert.Equal("win|서버측에 남길 승리에 대한 자료", h.Session.PvpSent[2]);
        h.Session.PushPvp(h.Session.PvpResultPush("win"));
        // A win moves 16 points: 1500 + 16 = 1516 for the player and 1480 - 16 = 1464 for the
        // opponent.
        Assert.Equal("me:1500=>1516\n달리는곰:1480=>1464", Text(Dialog(h, "PVP 승리!! ^-^")));
        Assert.Equal(NetBattle.PVP_STATE.OFF, Battle.STATE);
        Assert.Equal("room_1", Battle.m_ROOM_id);

        // The room id is kept: the toggle enters again, then leaves.
        panel.Sample_PVP_TOGGLE();
        Assert.Equal("room_1 방에 입장", Text(Dialog(h, "PVP_IN")));
        panel.Sample_PVP_TOGGLE();
        Assert.Equal("room_1 방에서 퇴장.", Text(Dialog(h, "PVP_OUT")));
        Assert.Equal(NetBattle.PVP_STATE.OFF, Battle.STATE);
        Assert.Null(h.Session.PvpRoom);
        h.Frame();
        Assert.False(panel.m_Text_Elo_me.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// No pushes are sent by the test here: the match, the echoed message and the result all come
    /// from the bot. The loss mirrors the win, with 1500 - 16 = 1484 and 1480 + 16 = 1496.
    /// </summary>
    [Fact]
    public void The_server_bot_matches_echoes_and_reports_by_itself()
    {
        var (h, panel) = Open(botPushes: true);
        using var _ = h;
        Enter(h, panel, bot: true);
        Assert.True(h.StepUntil(() => Battle.STATE == NetBattle.PVP_STATE.BATTLE), "the bot never matched");
        panel.Sample_PVP_MESSAGE("같이 달려요");
        Assert.Equal("같이 달려요", Text(Dialog(h, "적이 보낸 메세지")));
        panel.Sample_PVP_LOST();
        Assert.Equal("me:1500=>1484\n달리는곰:1480=>1496", Text(Dialog(h, "PVP 패배!! T^T")));
    }

    /// <summary>
    /// Tries the battle buttons before any room is entered, then sends malformed input during a
    /// battle. Both halves are judged together at the end by the empty list of sent messages.
    /// </summary>
    [Fact]
    public void Outside_a_battle_the_battle_buttons_send_nothing_and_odd_messages_change_nothing()
    {
        var (h, panel) = Open();
        using var _ = h;
        var emotion = new SceneObject("x,1");
        panel.Sample_PVP_EMOTION(emotion);
        panel.Sample_PVP_WIN();
        panel.Sample_PVP_LOST();
        panel.Sample_PVP_MESSAGE("hi");
        Enter(h, panel);
        h.Session!.PushPvp(h.Session.PvpMatchPush());
        Assert.True(h.StepUntil(() => Battle.STATE == NetBattle.PVP_STATE.BATTLE));
        // An emotion name must be two parts around one comma, so "x3" has too few and "x,3,4" too
        // many. The callbacks below fail on an empty text and on an unknown prefix, and the pushed
        // "two" is not a number.
        panel.Sample_PVP_EMOTION(new SceneObject("x3"));
        panel.Sample_PVP_EMOTION(new SceneObject("x,3,4"));
        panel.CallBack("");
        panel.CallBack("ok_다른것|hi");
        h.Session.PushPvp(DesktopSession.PvpTextPush("E", "two"));
        // Gives a wrongly sent message or a started animation time to show up before the checks.
        h.StepSeconds(0.3f);
        Assert.Empty(h.Session.PvpSent);
        Assert.False(panel.m_Ani_Emotion!.SceneObject.ActiveSelf);
        int requests = h.Server!.Of("pvp").Count;
        // The two requests are the room list and the entry made by Enter, so the earlier button
        // presses added none.
        Assert.Equal(2, requests);
    }

    /// <summary>
    /// A full room and a bare "in" with no further fields are both refused and leave the state OFF.
    /// "already" counts as being in the room, so the state becomes JOIN_ROOM.
    /// </summary>
    [Theory]
    [InlineData("in|full|", "room_1 입장 실패")]
    [InlineData("in", "room_1 입장 실패")]
    [InlineData("in|already|1490", "이미 room_1 방에 입장중!")]
    public void The_entry_answers_of_the_server(string reply, string text)
    {
        var (h, panel) = Open();
        using var _ = h;
        panel.Sample_PVP_TOGGLE();
        Dialog(h, "PVP_ROOM");
        // Replaced only after the room list has been answered, so the canned reply meets the entry
        // request alone.
        h.Server!.On("pvp", r => reply);
        panel.Sample_PVP_TOGGLE();
        Assert.Equal(text, Text(Dialog(h, "PVP_IN")));
        Assert.Equal(reply.StartsWith("in|already", StringComparison.Ordinal) ? NetBattle.PVP_STATE.JOIN_ROOM : NetBattle.PVP_STATE.OFF, Battle.STATE);
    }

    /// <summary>
    /// With no rooms the chosen id stays empty, so the second toggle asks for the list again and
    /// does not try to enter. That makes two "rooms" requests.
    /// </summary>
    [Fact]
    public void An_empty_room_list_asks_for_the_list_again_and_a_result_outside_a_battle_still_shows()
    {
        var (h, panel) = Open();
        using var _ = h;
        h.Session!.PvpRooms.Clear();
        panel.Sample_PVP_TOGGLE();
        Assert.Equal("[]\n중에 []방 선택", Text(Dialog(h, "PVP_ROOM")));
        panel.Sample_PVP_TOGGLE();
        Dialog(h, "PVP_ROOM");
        Assert.Equal(2, h.Server!.Of("pvp").Count(r => r.Field(0) == "rooms"));

        // Pushed as raw text while no battle is running. The draw dialog shows a fixed sentence
        // and not the two ratings, and the state stays OFF.
        h.Session.PushPvp(DesktopSession.PvpPush + "msg|result|draw|1500,1480");
        Assert.Equal("PVP 비겼음... ㅍ_ㅍ", Text(Dialog(h, "PVP 무승부!!")));
        Assert.Equal(NetBattle.PVP_STATE.OFF, Battle.STATE);
    }
}
