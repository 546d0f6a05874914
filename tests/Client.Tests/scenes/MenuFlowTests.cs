/*
 * Drives the main menu from boot to stage and back, checking both what the player sees and what
 * the scripted server recorded. Nearly every test builds its own SceneHarness, enters through
 * BootToMenu or Menu, then steps frames until a condition holds, because replies arrive over
 * loopback some frames after the request. Server requests are picked out by their command name and
 * fields, so a count taken before an action serves as the baseline for the check after it. The
 * last two theories call static functions of SceneMain and step no frames.
 */
using System.Numerics;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Scenes;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.TestServer;

namespace Tressvane.Client.Tests.SceneFlow;

/// <summary>The main menu against the scripted server: logins on every entry, refused logins, the back key, stages and faults.</summary>
public sealed class MenuFlowTests
{
    [Fact]
    public void A_stored_guest_the_server_does_not_know_is_forgotten_and_one_new_account_is_made()
    {
        // The harness resets the shared client state when it is built, so the stored login goes in
        // after that and before the boot, which then tries it first.
        using var h = new SceneHarness();
        Net_ST.SAVETEXT("LOGIN_UID", "ghost");
        Net_ST.SAVETEXT("LOGIN_PASS", "1");
        h.BootToMenu();
        // Field 0 of a login is the account name. The first must be the stored one and the last
        // the account that the single "jo" request created; logins in between are left open.
        var logins = h.Server!.Of("login").Select(r => r.Field(0)).ToList();
        Assert.Equal("ghost", logins[0]);
        Assert.Equal(1, h.Server!.Count("jo"));
        Assert.Equal(h.Server!.Of("jo")[0].Field(0), logins[^1]);
    }

    [Fact]
    public void Logins_the_server_keeps_refusing_make_one_new_account_in_the_menu_and_then_the_menu_is_ready()
    {
        using var h = new SceneHarness();
        h.Server!.RefuseLogins();
        h.BootToMenu();
        // One join in the boot scene (no account yet), one in the menu after its login failed; no more.
        h.StepSeconds(2);
        Assert.Equal(2, h.Server!.Count("jo"));
        Assert.Equal(SceneMain.UI_STATE.READY_TOUCH, SceneMain.m_UI_SATATE);
        Assert.True(h.Logged("guest login failed again after a new join"));
    }

    [Fact]
    public void Every_entry_into_the_menu_logs_in_again_and_reloads_the_progress()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        // A "ge" request naming world_b_adCount marks one load of the progress, so counting those
        // requests counts the loads.
        int ProgressLoads() => h.Server!.Of("ge").Count(r => r.Fields.Contains("world_b_adCount"));
        Assert.True(h.StepUntil(() => ProgressLoads() == 1));
        // Taken only after the first load has been seen, so that the boot's own logins are part of
        // the baseline and the second entry adds exactly one.
        int logins = h.Server!.Count("login");

        h.Menu();
        Assert.True(h.StepUntil(() => SceneHarness.MenuReady));
        Assert.True(h.StepUntil(() => ProgressLoads() == 2));
        Assert.Equal(logins + 1, h.Server!.Count("login"));
    }

    [Fact]
    public void The_back_key_asks_to_quit_on_the_main_view_and_leaves_the_stage_view()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        var menu = SceneHarness.MainMenu!;

        // Waits for the popup to reach READY_TOUCH, not just to exist, and checks its title, so
        // that another ScriptPopupExit on screen is not taken for the quit question.
        ScriptPopupExit ExitQuestion()
        {
            ScriptPopupExit? e = null;
            Assert.True(h.StepUntil(() => (e = SceneObject.FindComponent<ScriptPopupExit>()) is { m_UI_SATATE: Tressvane.Client.Popups.POPUP_STATE.READY_TOUCH }), "no exit question");
            Assert.Equal("게임 종료", e!.m_titleLabel!.GetComponent<Tressvane.Ui.UiLabel>()!.text);
            return e;
        }

        h.Back();
        ExitQuestion();
        // With the question open, the same key closes it again and must not count as a yes.
        h.Back();
        Assert.True(h.StepUntil(() => !menu.IsPopupOpen));
        Assert.False(h.Host.QuitRequested);

        // In the stage view the key only swaps the two panels back; no popup is expected, and the
        // next press on the main view asks to quit again.
        menu.Show_StageSelect_A();
        Assert.False(menu.m_Panel_Middle!.ActiveSelf);
        Assert.True(menu.m_Panel_StageSelect!.ActiveSelf);
        h.Back();
        Assert.True(menu.m_Panel_Middle.ActiveSelf);
        Assert.False(menu.m_Panel_StageSelect.ActiveSelf);

        h.Back();
        ExitQuestion().m_BtnOk!.GetComponent<Tressvane.Ui.UiButton>()!.SimulateClick();
        Assert.True(h.StepUntil(() => h.Host.QuitRequested));
        // The server's reader thread stores the frame a moment after the client wrote it.
        Assert.True(h.Server!.WaitFor(() => h.Server.Frames.Contains("exit"), 5000), "no exit frame");
    }

    [Fact]
    public void The_character_popup_over_the_stage_list_draws_every_level_while_the_menus_countdowns_tick_behind_it()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        var menu = SceneHarness.MainMenu!;
        menu.Show_StageSelect_A();
        menu._stageListSelect!.Show_PopupCharacter();
        // Nineteen labels in steps of 25, from "Lv.25" to "Lv.475".
        var levels = Enumerable.Range(1, 19).Select(i => "Lv." + (25 * i).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The second hearts' countdown goes on behind the stage list, which hides it: every second it changes text.
        Assert.True(Net_ST.I.INVEN_HEART2 < Net_ST.I.INVEN_HEART2_MAX, "no countdown running");
        for (int frame = 0; frame < 200; frame++)
        {
            // Integer division gives a new value every 20 frames: 500 at frame 0, 499 at frame 20,
            // down to 491 at frame 180. The labels are checked in every frame, so one that
            // vanishes for a single redraw fails the test.
            if (frame % 20 == 0) Net_ST.I.INVEN_HEART2_SEC = 500 - frame / 20;
            h.Frame();
            var drawn = Tressvane.Client.Tests.Popups.Drawn.Texts().Select(t => t.Text).ToHashSet();
            var missing = levels.Where(l => !drawn.Contains(l)).ToList();
            Assert.True(missing.Count == 0, "frame " + frame + ": not drawn " + string.Join(", ", missing));
        }
    }

    [Fact]
    public void Started_without_the_boot_scene_the_menu_asks_a_Korean_player_for_the_terms_and_a_refusal_goes_back_to_the_boot()
    {
        using var h = new SceneHarness();
        h.Menu();
        h.WaitForTerms();
        Assert.Equal(SceneMain.UI_STATE.CHECK_POLICY, SceneMain.m_UI_SATATE);
        // The back key is the menu's only while it is ready: here it refuses the terms.
        h.Back();
        // Refusing does not leave the menu by itself: the state stays CHECK_POLICY under the
        // notice, and the boot scene loads only after its OK is pressed.
        var notice = h.WaitForDialog("게임진행 안내");
        Assert.Equal(SceneMain.UI_STATE.CHECK_POLICY, SceneMain.m_UI_SATATE);
        SceneHarness.PressOk(notice);
        Assert.True(h.StepUntil(() => SceneHarness.ActiveScene == SceneCi.SceneName));
    }

    [Fact]
    public void A_player_of_another_language_is_not_asked_for_the_terms_in_the_menu()
    {
        using var h = new SceneHarness(language: "en");
        h.Menu();
        bool termsSeen = false;
        Assert.True(h.StepUntil(() =>
        {
            // Looked for in every frame and remembered, since a dialog that opened and closed
            // before the menu was ready would be missed by one look at the end.
            termsSeen |= SceneObject.FindComponent<ScriptPopupPolicy>() != null;
            return SceneHarness.MenuReady;
        }));
        Assert.False(termsSeen);
    }

    [Fact]
    public void A_stage_button_starts_a_run_behind_the_curtain_and_game_over_leads_home_to_a_new_login()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        // The stage list is opened only once the stage data is in, so that its first button stands
        // for stage 1.
        Assert.True(h.StepUntil(() => BaseNetWorkCall.StageInfoLoaded));
        SceneHarness.MainMenu!.Show_StageSelect_A();
        h.Frame();
        var first = SceneObject.FindComponent<StageButton>()!;
        Assert.Equal(1, first._stageIndex);
        first.GameStart();
        // No frame is stepped in between: the curtain must exist as soon as GameStart returns,
        // before the scene changes.
        Assert.NotNull(SceneObject.FindComponent<ScriptPopupEyeCatch>());
        Assert.True(h.StepUntil(() => SceneHarness.ActiveScene == GameScene.Name));
        Assert.Equal(GlobalDefines.WORLDNAME.A, GameData.Instance._worldName);
        Assert.Equal(1, GameData.Instance._stageIndex);

        int logins = h.Server!.Count("login");
        PopupGameOver? over = null;
        h.StepSeconds(0.5f);
        // One tap and then no more input, so the run ends by itself; the wait gets 6000 frames,
        // twice the default.
        h.Host.Tap(new Vector2(360, 900));
        Assert.True(h.StepUntil(() => (over = SceneObject.FindComponent<PopupGameOver>()) is { m_UI_SATATE: GamePopup.UI_STATE.READY_TOUCH }, 6000), "no game over");
        over!.Home();
        Assert.True(h.StepUntil(() => SceneHarness.ActiveScene == SceneMain.SceneName && SceneHarness.MenuReady));
        Assert.Equal(logins + 1, h.Server!.Count("login"));
    }

    [Fact]
    public void A_server_alert_plays_the_ticker_and_a_login_elsewhere_sends_the_player_back_to_the_boot()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        var menu = SceneHarness.MainMenu!;
        h.Server!.Push("ALERT|이벤트 진행중");
        Assert.True(h.StepUntil(() => menu.m_top_message!.Find("Label")!.GetComponent<Tressvane.Ui.UiLabel>()!.text == "이벤트 진행중"));
        Assert.True(menu.m_top_message!.Parent!.ActiveSelf);

        h.Server.Push("MSG|4");
        SceneHarness.PressOk(h.WaitForDialog(STM.ErrorTitle));
        Assert.True(h.StepUntil(() => SceneHarness.ActiveScene == SceneCi.SceneName));
    }

    [Fact]
    public void The_wallet_and_the_nickname_the_server_sent_stay_when_the_menu_is_ready()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        h.Menu();
        Assert.True(h.StepUntil(() => SceneHarness.MenuReady));
        // The key-value store holds no "nick" or "gem" for a new guest: its empty answers must not blank them.
        Assert.True(h.StepUntil(() => h.Server!.Of("ge").Any(r => r.Fields.Contains("nick"))));
        h.StepSeconds(1);
        string account = h.Server!.Of("login")[^1].Field(0);
        Assert.Equal((50, 1000, account), (Net_ST.I.INVEN_GEM, Net_ST.I.INVEN_GOLD, STD.I.m_myNick));
        // The client must not write the wallet back either: no "se" request may carry gold or gem.
        Assert.DoesNotContain(h.Server!.Of("se"), r => r.Fields.Contains("gold") || r.Fields.Contains("gem"));
        // What the menu shows follows.
        var money = SceneObject.FindComponent<ScriptwidgetMoney>()!;
        Assert.Equal("50", money.m_Label_Gem!.text);
        Assert.Equal(account, SceneHarness.MainMenu!.m_nickname!.text);
    }

    [Fact]
    public void A_nickname_with_a_bar_goes_to_the_server_as_one_quoted_field()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        // Only the first bar parts the tag from the name; the rest, "a|b", is the nickname. In the
        // raw frame backquotes keep its bar from splitting the field.
        SceneHarness.MainMenu!.CallBack(SceneMain.NickRequestTag + "|a|b");
        h.WaitForDialog("성공");
        var set = h.Server!.Of("se").Single(r => r.Field(0) == "nick");
        Assert.Equal(new[] { "nick", "a|b" }, set.Fields);
        Assert.Contains("`a|b`", set.Raw);
        Assert.Equal("a|b", STD.I.m_myNick);
    }

    /// <summary>
    /// One and nine characters fall just outside the limits. "a b" and "xFUCKx" have a valid
    /// length, so they get the other message; null means accepted.
    /// </summary>
    [Theory]
    [InlineData("a", "잘못된 닉네임입니다. (2~8 글자)")]
    [InlineData("abcdefghi", "잘못된 닉네임입니다. (2~8 글자)")]
    [InlineData("a b", "금지된 단어를 사용한 닉네임입니다.")]
    [InlineData("xFUCKx", "금지된 단어를 사용한 닉네임입니다.")]
    [InlineData("Runner", null)]
    [InlineData("달리기왕", null)]
    public void A_nickname_outside_two_to_eight_characters_or_with_a_filtered_word_is_refused_before_sending(string nick, string? problem)
    {
        using var h = new SceneHarness(withServer: false);
        Assert.Equal(problem, SceneMain.NickProblem(nick));
    }

    /// <summary>
    /// The last digit picks the suffix, except that 11 to 13 take "th", also after a hundred: 111
    /// gives "111th" but 121 gives "121st".
    /// </summary>
    [Theory]
    [InlineData(0, "-")]     // unranked: no ordinal
    [InlineData(-1, "-")]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(23, "23rd")]
    [InlineData(101, "101st")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    [InlineData(113, "113th")]
    [InlineData(121, "121st")]
    public void The_rank_label_takes_its_English_ordinal_suffix(int rank, string text) => Assert.Equal(text, SceneMain.RankText(rank));
}
